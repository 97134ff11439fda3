/*
 * Follows harvests from the taps that make them to the journal's entries, list, detail view, undo
 * and charts. ThreeHarvests plays a full production with a clock moved by hand, and the tests on
 * exact instants, undo and sprouting again start from it. WithBatches writes finished batches
 * straight into the store instead, for the charts and for the large journal. Both hand over a
 * running app that the caller must dispose. Journal rows are numbered newest first, so they run
 * opposite to the order of the three harvests.
 */
using Jarden.Journal;
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class JournalTests
{
    /// <summary>
    /// Opens a card's history sheet from wherever the test stands. A sheet already open is closed
    /// first, so the tap reaches the card.
    /// </summary>
    static void Sheet(TestApp t, int card)
    {
        if (!t.IsShown("prod_intf")) t.OpenProduction();
        if (t.IsShown("histoInt")) t.Tap("histoCloseBtn");
        t.Tap(Card(card) + "/sProdPrefHistBtn");
    }


    /// <summary>Wheat: soak skipped after 3 h, germination started an hour later and run out (2 d).
    /// Lentil: soak and germination run out. Wheatgrass: soak, germination, growth ended early.</summary>
    static (TestApp t, long[] harvests) ThreeHarvests()
    {
        var t = WithSeeds(Wheat, "Lentil", Wheatgrass);
        for (int i = 0; i < 3; i++) { Sheet(t, i); t.Tap("histoPhaseBtn"); }   // three soaks start at Start
        t.Advance(TimeSpan.FromHours(3));
        // two rinses of the wheat's jar, one of the lentil's
        var utc = t.App.Clock.UtcNow.UtcTicks;
        t.App.Journal.RecordRinse(t.Entry(0).jarId, utc);
        // Put an hour ahead to be a different instant, as the same instant recorded twice for a
        // jar counts only once.
        t.App.Journal.RecordRinse(t.Entry(0).jarId, utc + Hour);
        t.App.Journal.RecordRinse(t.Entry(1).jarId, utc);
        Sheet(t, 0); t.Tap("histoSkipBtn");                                  // wheat's soak ends at +3 h
        t.Advance(TimeSpan.FromHours(1));
        t.Tap("histoPhaseBtn");                                              // wheat germinates from +4 h
        t.Advance(TimeSpan.FromHours(9));                                    // +13 h: lentil and wheatgrass soaked
        Sheet(t, 1); t.Tap("histoPhaseBtn");                                 // lentil germinates from +13 h
        Sheet(t, 2); t.Tap("histoPhaseBtn");                                 // wheatgrass germinates from +13 h
        // From +13 h this adds 2 d - 9 h + 1 h, reaching +2 d 5 h. Wheat's germination, begun at
        // +4 h, ran out an hour ago, while wheatgrass, begun at +13 h, still has 8 h to go.
        t.Advance(TimeSpan.FromDays(2) - TimeSpan.FromHours(9) + TimeSpan.FromHours(1)); // +2 d 5 h
        var harvests = new long[3];
        Sheet(t, 0); t.Tap("histoPhaseBtn"); harvests[0] = t.App.Clock.NowTicks;
        Assert.True(t.IsShown("jrnRate_intf"));
        // The rating window opens after each harvest and has to be answered before the next sheet.
        // Skipping it leaves the rating at 0 but still marks the batch as asked.
        t.Tap("jrnRateSkipBtn");
        t.Advance(TimeSpan.FromDays(3));                                     // lentil: 4 d germination, done at +4 d 13 h
        // Now at +5 d 5 h. The clock stands still until the next Advance, so wheatgrass starts its
        // growth at the same instant as this harvest, which the tests use as h[1].
        Sheet(t, 1); t.Tap("histoPhaseBtn"); harvests[1] = t.App.Clock.NowTicks;
        t.Tap("jrnRate4");
        // The outer spaces are there on purpose: the saved note is expected without them.
        t.Type("jrnRateNote", "  crunchy and sweet ");
        t.Tap("jrnRateSaveBtn");
        Sheet(t, 2); t.Tap("histoPhaseBtn");                                 // wheatgrass growth from +5 d 5 h
        t.Advance(TimeSpan.FromDays(1));
        t.Tap("histoSkipBtn");                                               // growth ended after 1 d of 8
        t.Tap("histoPhaseBtn"); harvests[2] = t.App.Clock.NowTicks;
        t.Tap("jrnRateSkipBtn");
        return (t, harvests);
    }

    [Fact]
    public void Three_harvests_give_three_entries_with_their_exact_instants_durations_and_reviews()
    {
        var (t, h) = ThreeHarvests();
        // Disposes the app at the end of the test; the helper itself doesn't.
        using var _ = t;
        var b = t.App.journal.batches;
        Assert.Equal(3, b.Count);
        var (grass, lentil, wheat) = (b[0], b[1], b[2]);   // newest first
        long s = StartTicks;

        Assert.Equal(("ble", "typeCer", Wheat), (wheat.Seed, wheat.Category, wheat.Name));
        // Germination ends at its planned end, s + 4 h + 2 d, not when the button was tapped an
        // hour later; that tap is the harvest. The phase wheat doesn't have stays at 0.
        Assert.Equal(new[] { s, s + 3 * Hour, s + 4 * Hour, s + 4 * Hour + 2 * Day, 0, 0, h[0] },
            new[] { wheat.SoakStart, wheat.SoakEnd, wheat.GermStart, wheat.GermEnd, wheat.GrowthStart, wheat.GrowthEnd, wheat.Harvest });
        // The planned soak remains 12 h although it was cut to 3 h; the shortening shows in
        // SoakEnd and in the skipped flag.
        Assert.Equal((12 * Hour, 2 * Day, 0L, Batch.SkippedSoak), (wheat.SoakPlanned, wheat.GermPlanned, wheat.GrowthPlanned, wheat.Skipped));
        Assert.Equal((0, "", true, 2), (wheat.Rating, wheat.Note, wheat.Asked, wheat.Rinses));
        Assert.Equal((1, 0), (lentil.Rinses, grass.Rinses));

        // The soak ends after its 12 h though germination was started only at +13 h, so the idle
        // hour belongs to neither phase.
        Assert.Equal(new[] { s, s + 12 * Hour, s + 13 * Hour, s + 13 * Hour + 4 * Day, h[1] },
            new[] { lentil.SoakStart, lentil.SoakEnd, lentil.GermStart, lentil.GermEnd, lentil.Harvest });
        Assert.Equal((0, 4, "crunchy and sweet"), (lentil.Skipped, lentil.Rating, lentil.Note));

        Assert.Equal(("herbeDeBle", "typeHerbe"), (grass.Seed, grass.Category));
        // Germination ran out at s + 2 d 13 h, yet growth begins only at h[1], when the button was
        // tapped. The end of growth is the moment it was skipped, one day later.
        Assert.Equal(new[] { s + 13 * Hour + 2 * Day, h[1], h[1] + Day, h[2] },
            new[] { grass.GermEnd, grass.GrowthStart, grass.GrowthEnd, grass.Harvest });
        Assert.Equal((8 * Day, Batch.SkippedGrowth), (grass.GrowthPlanned, grass.Skipped));

        // the harvest log and counts are as they always were
        Assert.Equal(3, t.StoreInt("grRecNbr"));

        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_journalBtn");
        Assert.True(t.IsShown("jrn_intf"));
        Assert.Equal(Wheatgrass, t.Text("jrnRow0/jrnRowName"));
        Assert.Equal("Wheat", t.Text("jrnRow2/jrnRowName"));
        // The start is 5 March at 22:30, so a harvest 2 d 5 h later falls at 03:30 on the 8th.
        Assert.Equal("05-03-2024 – 08-03-2024", t.Text("jrnRow2/jrnRowDates"));
        // The planned time is named only for a phase ended early; one that ran its course shows
        // its length alone.
        Assert.Equal("soak 3 h (planned 12 h, ended early), germination 2 d", t.Text("jrnRow2/jrnRowPhases"));
        Assert.Equal("soak 12 h, germination 4 d", t.Text("jrnRow1/jrnRowPhases"));
        Assert.Equal("crunchy and sweet", t.Text("jrnRow1/jrnRowNote"));
        // A note of 280 characters is cut to 63 and an ellipsis, 64 characters in all.
        Assert.Equal(new string('a', 63) + "…", Jarden.Journal.Journal.RowNote(new string('a', 280)));
        Assert.Equal(("2 rinses", "1 rinse", "No rinse recorded"), (t.Text("jrnRow2/jrnRowRinses"), t.Text("jrnRow1/jrnRowRinses"), t.Text("jrnRow0/jrnRowRinses")));
        Assert.Equal("soak 12 h, germination 2 d, growth 1 d (planned 8 d, ended early)", t.Text("jrnRow0/jrnRowPhases"));

        // the main menu has a tile of its own for the journal
        t.Tap("ent_menuBtn");
        t.Tap("mp_journalBtn");
        Assert.True(t.IsShown("jrn_intf"));
        Assert.Equal(Wheatgrass, t.Text("jrnRow0/jrnRowName"));
    }

    [Fact]
    public void An_entry_is_deleted_and_brought_back_with_undo_and_the_deletion_lasts_once_the_bar_is_gone()
    {
        var (t, _) = ThreeHarvests();
        using var _ = t;
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        t.Tap("statsJournalBtn");
        // Row 1 is the middle harvest, lentil.
        t.Tap("jrnRow1");
        Assert.True(t.IsShown("jrnDetail_intf"));
        Assert.Equal("Lentil", t.Text("jrnDetName"));
        Assert.Contains("Soak started: 05-03-2024 at 22:30", t.Text("jrnDetDates"));
        t.Tap("jrnDeleteBtn");
        Assert.False(t.IsShown("jrnDetail_intf"));
        Assert.Equal(2, t.App.journal.batches.Count);
        // The rows close up at once, before the undo time is over, so wheat moves from row 2 to
        // row 1.
        Assert.Equal("Wheat", t.Text("jrnRow1/jrnRowName"));
        Assert.True(t.IsShown("jrnUndoBar"));
        t.Tap("jrnUndoBtn");
        Assert.Equal("Lentil", t.Text("jrnRow1/jrnRowName"));
        Assert.Equal(3, t.App.journal.batches.Count);

        t.Tap("jrnRow1");
        t.Tap("jrnDeleteBtn");
        // One second past the undo time, so the bar has gone and the deletion can no longer be
        // taken back.
        t.Advance(TimeSpan.FromSeconds(Jarden.Journal.Journal.UndoSeconds + 1));
        Assert.False(t.IsShown("jrnUndoBar"));
        var t2 = t.Restart();
        // Named with two underscores because the using declaration above already made a variable
        // of the single one.
        using var __ = t2;
        Assert.Equal(new[] { "herbeDeBle", "ble" }, t2.App.journal.batches.ConvertAll(x => x.Seed));
        // Wheat's entry read back from disk: asked but unrated must stay distinct from never
        // asked, and the planned soak must survive the restart.
        Assert.Equal((true, 0, 12 * Hour), (t2.App.journal.batches[1].Asked, t2.App.journal.batches[1].Rating, t2.App.journal.batches[1].SoakPlanned));
    }

    /// <summary>An English user whose journal holds these batches (harvest instants), nothing else.</summary>
    internal static TestApp WithBatches(DateTime now, params (string stem, string name, DateTime harvest, double realDays, double plannedDays)[] rows)
    {
        var t = new TestApp(localStart: now);
        t.ChooseLanguage("EN");
        foreach (var r in rows)
        {
            long h = r.harvest.Ticks;
            // Counts back from the harvest, with a fixed soak of 12 h. For 3 real and 2.5 planned
            // days the soak starts 3 d before the harvest and the planned germination is 2.5 d -
            // 12 h = 2 d. plannedDays must be at least 0.5, or that figure turns negative.
            t.App.Journal.InsertBatch(new Batch
            {
                Seed = r.stem, Name = r.name, Category = "typeCer", Harvest = h, SoakStart = h - (long)(r.realDays * Day),
                SoakEnd = h - (long)(r.realDays * Day) + 12 * Hour, SoakPlanned = 12 * Hour, GermPlanned = (long)(r.plannedDays * Day) - 12 * Hour, Asked = true,
            });
        }
        // The rows went straight into the store, so the app's own list has to be read again to
        // contain them.
        t.App.journal.Reload();
        return t;
    }

    /// <summary>
    /// Works from the home screen, from an open menu or from another screen: steps already taken
    /// are left out.
    /// </summary>
    static void OpenJournal(TestApp t)
    {
        if (t.IsShown("home_intf")) t.Tap("home_openBtn");
        if (!t.IsShown("menu_intf")) t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_journalBtn");
    }

    [Fact]
    public void The_month_chart_has_a_bar_per_month_as_high_as_its_harvests_with_its_value_on_hover_and_as_text()
    {
        var now = new DateTime(2025, 3, 10, 12, 0, 0);
        // Wheat averages (3 + 2 + 4) / 3 = 3.0 real days and lentil (5 + 4) / 2 = 4.5. The harvest
        // of 31 March 2024 is outside the twelve months but still counts in the averages per seed.
        using var t = WithBatches(now,
            ("ble", "Wheat", new DateTime(2025, 3, 1), 3, 2.5), ("ble", "Wheat", new DateTime(2025, 3, 2), 2, 2.5),
            ("lentille", "Lentil", new DateTime(2025, 1, 15), 5, 4.5), ("ble", "Wheat", new DateTime(2024, 4, 30), 4, 2.5),
            ("lentille", "Lentil", new DateTime(2024, 3, 31), 4, 4.5)); // 12 months back: not shown
        OpenJournal(t);
        t.Tap("jrnChartsBtn");
        Assert.True(t.IsShown("jrnCharts"));
        Assert.Equal(t.L("jrnListBtnTxt"), ((Button)t.Find("jrnChartsBtn")).Caption().Text);
        var counts = new[] { 1, 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 2 };   // Apr 2024 .. Mar 2025
        for (int i = 0; i < 12; i++)
        {
            var fill = t.Find("jrnMonthBar" + i + "/fill");
            // Heights are relative to the best month: 2 harvests give the full height and 1 gives
            // half. An empty month keeps a stub 6 high, in the paler colour, so it still shows.
            Assert.Equal(counts[i] == 0 ? 6 : Jarden.Journal.Journal.MonthBarMax * counts[i] / 2, fill.Height, 3);
            Assert.Equal(counts[i] > 0 ? Theme.Leaf : Theme.TealSoft, fill.Fill);
        }
        Assert.Equal(("Apr", "Mar"), (t.Text("jrnMonthName0"), t.Text("jrnMonthName11")));
        // With no bar pointed at, the value shown is that of the newest month.
        Assert.Equal("Mar 2025: 2 harvests", t.Text("jrnMonthValue"));
        // Bar 0 is April 2024, so bar 9 is January 2025.
        var bar = t.Find("jrnMonthBar9");
        // Aims at the middle of the bar: half its width to the right and half its height below
        // WorldY.
        t.Tree.PointerMove(bar.WorldX + bar.Width / 2, bar.WorldY - bar.Height / 2);
        t.Frames(1);
        Assert.Equal("Jan 2025: 1 harvest", t.Text("jrnMonthValue"));
        Assert.Equal("Harvests per month, Apr 2024 to Mar 2025: Apr 1, May 0, Jun 0, Jul 0, Aug 0, Sep 0, Oct 0, Nov 0, Dec 0, Jan 1, Feb 0, Mar 2.",
            t.Text("jrnMonthText"));
        // per seed: most harvested first, real against planned days, as bars and as a sentence
        Assert.Equal(("Wheat", "Lentil"), (t.Text("jrnSeedBar0/name"), t.Text("jrnSeedBar1/name")));
        Assert.False(t.IsShown("jrnSeedBar2"));
        Assert.Equal("Wheat: 3.0 d real, 2.5 d planned (3 harvests)", t.Text("jrnSeedValue"));
        // Widths are relative to the longest figure in the chart. Lentil's planned 4.5 days equal
        // that maximum, so its bar has the full width.
        Assert.Equal(Jarden.Journal.Journal.SeedBarMax * 4.5f / 4.5f, t.Find("jrnSeedBar1/planned").Width, 2);
        Assert.Equal("Days from soak to harvest: Wheat 3.0 d real, 2.5 d planned; Lentil 4.5 d real, 4.5 d planned.", t.Text("jrnSeedText"));

        // in French, the same figures in its words and typography
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_langBtn"); t.Tap("frBtn"); t.Frames(2);
        OpenJournal(t);
        // The journal opens on its list again, so the charts have to be chosen anew.
        t.Tap("jrnChartsBtn");
        Assert.Equal("mars 2025\u00a0: 2 récoltes", t.Text("jrnMonthValue"));
        // French writes a decimal comma and a no-break space before the colon, and the seed's name
        // is translated too, though the batch was stored as "Wheat".
        Assert.StartsWith("Jours du trempage à la récolte\u00a0: Blé 3,0 j réel, 2,5 j prévu", t.Text("jrnSeedText"));
    }

    [Fact]
    public void Sprout_again_adds_the_seed_from_a_finished_card_and_from_an_entry_and_meets_a_full_production()
    {
        var (t, _) = ThreeHarvests();
        using var _ = t;
        t.Tap("histoCloseBtn");
        Assert.True(t.IsShown(Card(0) + "/prefAgainBtn"));
        Assert.False(t.IsShown(Card(0) + "/prefDate"));
        t.Tap(Card(0) + "/prefAgainBtn");
        // The three finished jars keep their places, so the new one is the fourth.
        Assert.Equal(4, t.App.Garden.Jars.Count);
        Assert.Equal((Wheat, "default"), (t.Entry(3).psName, t.Entry(3).psCurrPhase));
        Assert.True(t.IsShown(Card(3)));
        Assert.False(t.IsShown(Card(3) + "/prefAgainBtn"));
        Assert.True(t.IsShown("seedAddedWarn"));
        Assert.Equal(Wheat + t.L("ajoutProd"), t.Text("seedAddedWarnTxt"));
        // The new jar is counted in the saved data at once, not only on screen.
        Assert.Equal(4, t.StoreInt("savedSeedNbr"));

        OpenJournal(t);
        t.Tap("jrnRow1");                                    // lentil
        t.Tap("jrnAgainBtn");
        Assert.Equal(("Lentil", 5), (t.Entry(4).psName, t.App.Garden.Jars.Count));
        // Five jars and five more make ten, the most the production holds; the count below must
        // not go past it.
        for (int i = 0; i < 5; i++) t.App.prod.AddSeedFromPopup(Wheat);
        t.Advance(TimeSpan.FromSeconds(4));                  // the seed-added banner has gone
        t.Tap("jrnAgainBtn");                                // the production is full
        Assert.Equal(10, t.App.Garden.Jars.Count);
        Assert.True(t.IsShown("fullProdInt"));
        Assert.False(t.IsShown("jrnDetail_intf"));
    }

    [Fact]
    public void The_journal_screen_with_5000_entries_and_its_charts_allocate_nothing_per_frame()
    {
        var now = new DateTime(2025, 3, 10, 12, 0, 0);
        var rows = new (string, string, DateTime, double, double)[5000];
        // Entry 0 is the newest and each next one is 7 h older. Even entries are wheat and odd
        // ones lentil, which the row check after scrolling relies on.
        for (int i = 0; i < rows.Length; i++) rows[i] = (i % 2 == 0 ? "ble" : "lentille", i % 2 == 0 ? "Wheat" : "Lentil", now.AddHours(-7 * i), 3 + i % 4, 2.5);
        using var t = WithBatches(now, rows);
        OpenJournal(t);
        // A few frames first, so that one-time work after opening the screen isn't counted as a
        // cost of each frame.
        t.Frames(3);
        Assert.Equal(0, Allocations.Steady(t.App.Frame));
        ((ScrollView)t.Find("jrnScroll")).ScrollY = 2500 * Jarden.Journal.Journal.RowStep;
        t.Frames(3);
        // At the top this row showed entry 0, wheat. Lentil proves that the same row object now
        // shows an odd entry further down, so rows are reused and not made for all 5,000.
        Assert.Equal("Lentil", t.Text("jrnRow0/jrnRowName"));
        Assert.Equal(0, Allocations.Steady(t.App.Frame));
        t.Tap("jrnChartsBtn");
        t.Frames(3);
        Assert.Equal(0, Allocations.Steady(t.App.Frame));
    }
}
