/*
 * Drives the statistics screen through a whole TestApp: the list with a row per seed, the
 * favourites panel and the reset with its confirmation. A typical test starts the app in English,
 * plants harvest data with Harvested, walks to the screen with OpenStats, then reads labels by
 * name. The data lives in two places that must agree, the count and date on each seed and the
 * garden's log of harvested names, and the rows draw on both. English must come before Harvested
 * because the log stores the seed's name in the current language.
 */
using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class StatisticsTests
{
    const string WheatDate = "05-03-2024 at 21:00:00";

    static TestApp English()
    {
        var t = new TestApp();
        t.ChooseLanguage("EN");
        return t;
    }

    /// <summary>Sets harvest counts and a matching harvest log, as the phase engine leaves them.</summary>
    static void Harvested(TestApp t, params (int index, int count, string date)[] harvests)
    {
        // Sets the seed's count but appends to the log, so it should be called once per seed: a
        // second call would replace the count while the old log entries stayed, and the shares
        // would no longer add up.
        foreach (var (index, count, date) in harvests)
        {
            var s = t.App.seedsdb.seeds[index];
            s.nbrGrRecolt = count;
            s.lastProdDate = date;
            for (int i = 0; i < count; i++) t.App.Garden.Harvests.Add(s.sName);
        }
    }

    /// <summary>
    /// Starts from the home screen, so it works only once per app, before any other navigation.
    /// </summary>
    static void OpenStats(TestApp t)
    {
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_statsBtn");
    }

    /// <summary>
    /// Finds the row by the seed's current name, then a cell by position: 1 is the name, 2 the
    /// count, 3 the share and 5 the last date.
    /// </summary>
    static string Row(TestApp t, int index, int child) => t.Text($"statList/{t.App.seedsdb.seeds[index].sName}/#{child}");

    [Fact]
    public void Rows_show_counts_shares_and_dates_and_the_favourites_rank_them()
    {
        using var t = English();
        Harvested(t, (0, 1, "05-03-2024 at 20:00:00"), (2, 2, WheatDate));
        OpenStats(t);

        var list = t.Find("statList");
        Assert.Equal(41, list.Children.Count);
        Assert.Equal(41 * 120, list.Height);
        var wheatRow = list.Child(2);
        Assert.Equal("Wheat", wheatRow.Name);
        Assert.Equal("Graines/ble", ((Picture)wheatRow.Child(0)).Resource);
        Assert.Equal("Wheat", Row(t, 2, 1));

        // Shares are cut, not rounded: 1 of 3 harvests gives 33 and 2 of 3 gives 66. A count of
        // one takes its own label key, other positive counts share another.
        Assert.Equal("1" + t.L("statsFoisLab1"), Row(t, 0, 2));
        Assert.Equal("33" + t.L("statsPourcentLab"), Row(t, 0, 3));
        Assert.Equal("2" + t.L("statsFoisLab"), Row(t, 2, 2));
        Assert.Equal("66" + t.L("statsPourcentLab"), Row(t, 2, 3));
        Assert.Equal(WheatDate, Row(t, 2, 5));
        // The last seed was never harvested, so a "never" text replaces the count, the share is 0
        // and the date is empty.
        Assert.Equal(t.L("statsNever"), Row(t, 40, 2));
        Assert.Equal("0" + t.L("statsPourcentLab"), Row(t, 40, 3));
        Assert.Equal("", Row(t, 40, 5));
        // the count label's companion carries the key of what it shows
        Assert.Equal("statsFoisLab1", ((Label)list.Child(0).Child(2)).GetBehaviour<Jarden.Shell.LocalizedText>().key);
        Assert.Equal("statsNever", ((Label)list.Child(40).Child(2)).GetBehaviour<Jarden.Shell.LocalizedText>().key);

        // the rows follow the counts frame after frame
        t.App.seedsdb.seeds[0].nbrGrRecolt = 2;
        // The log must grow with the count: 2 of now 4 entries gives the 50 expected below.
        t.App.Garden.Harvests.Add("Amaranth");
        t.Frames(1);
        Assert.Equal("2" + t.L("statsFoisLab"), Row(t, 0, 2));
        Assert.Equal("50" + t.L("statsPourcentLab"), Row(t, 0, 3));
        t.App.seedsdb.seeds[0].nbrGrRecolt = 1;
        // Index 3 is the entry just added after the three planted ones, so count and log are back
        // to 1 of 3.
        t.App.Garden.Harvests.RemoveAt(3);
        t.Frames(1);

        // Harvests exist, yet the ranking is still blank, because seeds are collected into it only
        // when the favourites button is pressed.
        Assert.Equal("???", t.Text("bestSeedTxt"));
        // Earlier taps may have played the same sound, so the test counts from here; opening and
        // closing the panel must add exactly two.
        int navSounds = t.App.Sound.Played.Count(p => p.clip == "btnNavig");
        t.Tap("lovedSeedsBtn");
        Assert.True(t.IsShown("lovedSeed_intf"));
        Assert.Equal("3", t.Text("nbrGrProd"));
        Assert.Equal("Wheat", t.Text("bestSeedTxt"));
        Assert.Equal("Amaranth", t.Text("secondSeedTxt"));
        Assert.Equal("???", t.Text("thirdSeedTxt"));
        Assert.Equal("???", t.Text("thenSeedsTxt"));

        t.Tap("lovedSeedsBtn");
        Assert.False(t.IsShown("lovedSeed_intf"));
        Assert.Equal(navSounds + 2, t.App.Sound.Played.Count(p => p.clip == "btnNavig"));
    }

    [Fact]
    public void Reset_asks_first_cancel_keeps_everything_confirm_empties_everything()
    {
        using var t = English();
        Harvested(t, (0, 1, "05-03-2024 at 20:00:00"), (2, 2, WheatDate));
        OpenStats(t);
        t.Tap("lovedSeedsBtn");

        // Asking for the reset also closes the favourites panel, so the two are not shown
        // together.
        t.Tap("vidStatsBtn");
        Assert.True(t.IsShown("vidStatsConf"));
        Assert.False(t.IsShown("lovedSeed_intf"));
        t.Tap("cancelVidStatsBtn");
        Assert.False(t.IsShown("vidStatsConf"));
        Assert.Contains(("btnCancel", 0.5f), t.App.Sound.Played);
        Assert.Equal(3, t.App.Garden.Harvests.Count);
        Assert.Equal(2, t.App.seedsdb.seeds[2].nbrGrRecolt);
        Assert.Equal("2" + t.L("statsFoisLab"), Row(t, 2, 2));
        // Escape closes the confirmation like its cancel button, then the favourites panel
        t.Tap("vidStatsBtn");
        t.Key(Key.Escape);
        Assert.False(t.IsShown("vidStatsConf"));
        Assert.True(t.IsShown("stats_intf"));
        // One from the cancel button and one from Escape, which shows that both ways out play the
        // same sound at the same volume.
        Assert.Equal(2, t.App.Sound.Played.Count(p => p == ("btnCancel", 0.5f)));
        t.Tap("lovedSeedsBtn");
        t.Key(Key.Escape);
        Assert.False(t.IsShown("lovedSeed_intf"));
        Assert.True(t.IsShown("stats_intf"));

        t.Tap("vidStatsBtn");
        t.Tap("confVidStatsBtn");
        Assert.False(t.IsShown("vidStatsConf"));
        Assert.Single(t.App.Sound.Played, p => p.clip == "btnPoubelle" && p.volume == 0.5f);
        Assert.Empty(t.App.Garden.Harvests);
        // Counts and dates on the seeds must go together with the log, as rows take their text
        // from the seeds and their share from the log as well.
        Assert.All(t.App.seedsdb.seeds, s => { Assert.Equal(0, s.nbrGrRecolt); Assert.Equal("", s.lastProdDate); });
        for (int i = 0; i < 41; i++)
        {
            Assert.Equal(t.L("statsNever"), Row(t, i, 2));
            Assert.Equal("0" + t.L("statsPourcentLab"), Row(t, i, 3));
            Assert.Equal("", Row(t, i, 5));
        }
        foreach (var label in new[] { "bestSeedTxt", "secondSeedTxt", "thirdSeedTxt", "thenSeedsTxt" })
            Assert.Equal("???", t.Text(label));
        t.Tap("lovedSeedsBtn");
        Assert.Equal("0", t.Text("nbrGrProd"));
        Assert.Equal("???", t.Text("bestSeedTxt"));
    }

    /// <summary>
    /// In the first case indexes 0 to 4 are Amaranth, Oats, Wheat, Spelt and Kamut, so the highest
    /// count, 5, puts Kamut first and the last two are joined in one label. In the second, seeds
    /// with a zero count are left out. In the third, eight seeds tie at 2: the first six in
    /// catalogue order are shown, and Millet and Barley are dropped.
    /// </summary>
    public static TheoryData<int[], string[]> Rankings => new()
    {
        // counts by catalogue index 0.. ; expected best, second, third, then
        { new[] { 1, 2, 3, 4, 5 }, new[] { "Kamut", "Spelt", "Wheat", "Oats, Amaranth" } },
        { new[] { 0, 0, 0, 0, 2, 1, 3, 4 }, new[] { "Barley", "Millet", "Kamut", "Maize" } },
        // equal counts keep catalogue order; seven or more show the fourth to sixth
        { new[] { 2, 2, 2, 2, 2, 2, 2, 2 }, new[] { "Amaranth", "Oats", "Wheat", "Spelt, Kamut, Maize" } },
        { new[] { 1, 3, 1, 3, 1, 3, 1 }, new[] { "Oats", "Spelt", "Maize", "Amaranth, Wheat, Kamut" } },
    };

    [Theory]
    [MemberData(nameof(Rankings))]
    public void Favourites_are_ranked_by_count(int[] counts, string[] expected)
    {
        using var t = English();
        // Zero counts are skipped because Harvested would still give the seed a date, as if it had
        // been harvested.
        for (int i = 0; i < counts.Length; i++)
            if (counts[i] > 0) Harvested(t, (i, counts[i], WheatDate));
        OpenStats(t);
        t.Tap("lovedSeedsBtn");
        // The ranking is redone frame after frame, so the extra frames show that seeds with equal
        // counts do not swap places.
        t.Frames(3);
        Assert.Equal(expected, new[] { t.Text("bestSeedTxt"), t.Text("secondSeedTxt"), t.Text("thirdSeedTxt"), t.Text("thenSeedsTxt") });
    }

    [Fact]
    public void Known_favourites_move_every_frame_new_ones_join_at_the_next_press()
    {
        using var t = English();
        Harvested(t, (0, 1, WheatDate), (2, 2, WheatDate));
        OpenStats(t);
        t.Tap("lovedSeedsBtn");
        Assert.Equal(("Wheat", "Amaranth"), (t.Text("bestSeedTxt"), t.Text("secondSeedTxt")));

        t.App.seedsdb.seeds[0].nbrGrRecolt = 5;
        // The radish now has the highest count but is not yet among the collected seeds, so after
        // a frame only Amaranth, at 5, overtakes Wheat, at 2. The log is left alone, as the
        // ranking goes by the seeds' counts.
        t.App.seedsdb.seeds[40].nbrGrRecolt = 9;
        t.Frames(1);
        Assert.Equal(("Amaranth", "Wheat", "???"), (t.Text("bestSeedTxt"), t.Text("secondSeedTxt"), t.Text("thirdSeedTxt")));

        t.Tap("lovedSeedsBtn"); // closes, and collects the radish
        Assert.False(t.IsShown("lovedSeed_intf"));
        Assert.Equal(("Radish", "Amaranth", "Wheat"), (t.Text("bestSeedTxt"), t.Text("secondSeedTxt"), t.Text("thirdSeedTxt")));
    }

    /// <summary>
    /// Row names follow the language, so the same seed is looked up by its position, 2, before and
    /// after the switch. The log was filled while the app was in English, and the share must still
    /// come out as 2 of 2, or 100.
    /// </summary>
    [Fact]
    public void Rows_follow_their_seeds_into_another_language()
    {
        using var t = English();
        Harvested(t, (2, 2, WheatDate));
        OpenStats(t);
        Assert.Equal("Wheat", t.Find("statList").Child(2).Name);

        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("frBtn");
        t.Tap("menPar_statsBtn");
        Assert.Equal("Blé", t.Find("statList").Child(2).Name);
        Assert.Equal("Blé", Row(t, 2, 1));
        Assert.Equal("2" + t.L("statsFoisLab"), Row(t, 2, 2));
        Assert.Equal("100" + t.L("statsPourcentLab"), Row(t, 2, 3));
        Assert.Equal(t.L("statsNever"), Row(t, 0, 2));
    }

    [Fact]
    public void Steady_state_refresh_allocates_nothing()
    {
        using var t = English();
        // Six seeds are harvested, so the three top labels and the joined fourth-to-sixth text are
        // all filled, and the joined text is covered by the measurement too.
        Harvested(t, (0, 1, WheatDate), (2, 2, WheatDate), (3, 1, WheatDate), (4, 1, WheatDate), (5, 3, WheatDate), (6, 1, WheatDate));
        OpenStats(t);
        t.Tap("lovedSeedsBtn");
        t.Frames(2);
        var stats = t.Nav.stats_intf.GetBehaviour<Jarden.Statistics.Statistics>();
        // One call before measuring lets first-time work finish, so only the repeated refresh is
        // counted.
        stats.Step();
        Assert.Equal(0, Allocations.Steady(stats.Step));
    }
}
