/*
 * Drives the duration panel of a seed's popup through a test app, from the fields to the store
 * file, the popup's texts and the catalogue in memory. A test opens the catalogue, then the panel
 * through OpenEdition, types, saves or resets, and compares all three places. Soak is entered in
 * hours, germination and growth in days, and each is stored as ticks too, while the rinses are
 * text. A save is all or nothing: one refused field leaves the store and the seed as they were.
 * The two theories at the end of the number checks call the tick conversions directly, without an
 * app.
 */
using Jarden.Platform.UI;
using Jarden.SeedInfo;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class DurationEditTests
{
    /// <summary>
    /// Needs the seed screen to be showing already, since the search is typed there. It checks both
    /// the panel on screen and the popupEdIsOpen flag, because the two are set apart and the tests
    /// rely on them agreeing.
    /// </summary>
    static void OpenEdition(TestApp t, string name)
    {
        t.Search(name);
        t.Tap("pop_editIcon");
        Assert.True(t.IsShown("popupEdition"));
        Assert.True(t.Nav.popupEdIsOpen);
    }

    [Fact]
    public void Saved_durations_reach_the_store_the_popup_the_rows_and_a_restart()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenEdition(t, "wheat");
        // Wheat's defaults are 12 hours of soak, 2 days of germination, no growth and 2 rinses;
        // with nothing saved yet, the user's fields start from the same values.
        Assert.Equal(new[] { "12", "2", "0", "2" }, new[] { t.Text("defTrempValTxt"), t.Text("defGermValTxt"), t.Text("defPousValTxt"), t.Text("defArrosValTxt") });
        Assert.Equal(new[] { "12", "2", "0", "2" }, new[] { t.Text("userTrempField"), t.Text("userGermField"), t.Text("userPousseField"), t.Text("userArrosField") });

        t.Type("userTrempField", "8");
        t.Type("userGermField", "3");
        t.Type("userPousseField", "5");
        t.Type("userArrosField", "4");
        t.Tap("savePopEdBtn");
        Assert.True(t.IsShown("popupEdition"));

        var store = StoreFile.Read(t.DataDir);
        // Saving one seed writes the whole catalogue: the count of 41 is stored, and seed 17, not
        // edited here, gets its own 48 hours (48 x 36,000,000,000 ticks). The suffix of a key is
        // the seed's index, 2 for wheat.
        Assert.Equal(41, StoreFile.Int(t.DataDir, "seedsNbr"));
        Assert.Equal(8, StoreFile.Int(t.DataDir, "userSavedTrempDuration2"));
        // Ticks are 100 ns, so an hour is 36,000,000,000 and a day 864,000,000,000: 8 hours give
        // 288,000,000,000, 3 days 2,592,000,000,000 and 5 days 4,320,000,000,000. They are kept as
        // text in the store.
        Assert.Equal("288000000000", StoreFile.Str(t.DataDir, "userSavedTrempDurLong2"));
        Assert.Equal(3, StoreFile.Int(t.DataDir, "userSavedGermDuration2"));
        Assert.Equal("2592000000000", StoreFile.Str(t.DataDir, "userSavedGermDurLong2"));
        Assert.Equal("4320000000000", StoreFile.Str(t.DataDir, "userSavedPousseDurLong2"));
        Assert.Equal("4", StoreFile.Str(t.DataDir, "userSavedArros2"));
        Assert.Equal(48, StoreFile.Int(t.DataDir, "userSavedTrempDuration17"));
        Assert.Equal("1728000000000", StoreFile.Str(t.DataDir, "userSavedTrempDurLong17"));
        Assert.True(store.Count > 41 * 7);

        Assert.Equal("8" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));
        Assert.Equal("3" + t.L("joursTxt"), t.Text("pop_tpsGerm"));
        // The 5 days of growth are stored, yet wheat's popup still reads n/a after a save; only
        // the germination and soak texts follow the fields.
        Assert.Equal("n/a", t.Text("pop_tpsPousse"));
        Assert.Equal("4" + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));
        Assert.Same(t.Find("pop_tpsTremp"), t.Nav.pop_trempDur);

        // the catalogue row now carries the new values into the popup
        t.Tap("closePopEdBtn");
        t.Tap("closePopIntBtn");
        t.Reveal("ble");
        t.Tap("ble");
        Assert.Equal("8" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));
        Assert.Equal("3" + t.L("joursTxt"), t.Text("pop_tpsGerm"));
        Assert.Equal("4" + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));

        // The restarted app has only the store file to go by, so these values prove that the save
        // is read back, ticks included, while the defaults shown beside the fields stay the
        // catalogue's.
        using var t2 = t.Restart();
        t2.Frames(2);
        t2.Tap("home_openBtn");
        t2.Tap("mp_infosBtn");
        OpenEdition(t2, "Wheat");
        Assert.Equal("8", t2.Text("userTrempField"));
        Assert.Equal("3", t2.Text("userGermField"));
        Assert.Equal("4", t2.Text("userArrosField"));
        Assert.Equal("12", t2.Text("defTrempValTxt"));
        Assert.Equal(288000000000, t2.App.seedsdb.seeds[2].sTrempLong);
    }

    [Fact]
    public void Durations_take_digits_only_refuse_empty_or_out_of_range_values_and_reset_restores_the_defaults()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        OpenEdition(t, "ble");
        // Snapshot of the whole store; comparing it again after each refused save shows that not
        // one key was written, not even for the fields that were valid.
        var before = StoreFile.Read(t.DataDir);

        // letters, signs and points never reach the field, typed or pasted
        t.Type("userTrempField", "5abc");
        Assert.Equal("5", t.Text("userTrempField"));
        t.Type("userGermField", " -2 ");
        Assert.Equal("2", t.Text("userGermField"));
        t.Tree.Clipboard = new FixedClipboard("1.5 j");
        t.Tree.Paste();
        // Typing replaces the field's text but pasting adds to it: "1.5 j" is stripped to "15" and
        // lands after the "2", giving "215".
        Assert.Equal("215", t.Text("userGermField"));

        // 215 days and an empty growth are refused beside their fields, the soak's 5 hours are not
        t.Type("userPousseField", "");
        // Enter in a field saves as the button does, so the same checks run and both messages
        // appear.
        t.Key(Key.Enter);
        Assert.False(t.IsShown("userTrempErr"));
        Assert.Equal(t.L("edDaysErr"), t.Text("userGermErr"));
        Assert.Equal(t.L("edDaysErr"), t.Text("userPousseErr"));
        Assert.Equal(before, StoreFile.Read(t.DataDir));
        // The soak's 5 hours were acceptable, but the two other fields were refused, so the popup
        // and the seed keep 12.
        Assert.Equal("12" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));
        Assert.Equal(12, t.App.seedsdb.seeds[2].sTremp);
        // each message sits just under its own field, inside the sheet
        var germ = t.Find("userGermField");
        var err = t.Find("userGermErr");
        // WorldY is the top edge and y grows upwards, so WorldY minus Height is the bottom edge.
        // The gap from the field's bottom to the message's top must lie between 0 and 40; a
        // negative gap would mean that they overlap.
        Assert.InRange(germ.WorldY - germ.Height - err.WorldY, 0, 40);
        Assert.True(t.Find("popEd_sheet").WorldY >= t.Find("userTrempField").WorldY);
        Assert.True(t.Find("savePopEdBtn").WorldY - t.Find("savePopEdBtn").Height >= 0);

        t.Type("userGermField", "60");
        // The message goes as soon as a valid value is typed, before any new save.
        Assert.False(t.IsShown("userGermErr"));
        t.Type("userPousseField", "0");
        // The soak's upper limit is 240 hours: 241 is refused here and 240 passes below.
        // Germination's 60 days and growth's 0 are valid in both attempts, so only the soak
        // decides.
        t.Type("userTrempField", "241");
        t.Tap("savePopEdBtn");
        Assert.Equal(t.L("edTrempErr"), t.Text("userTrempErr"));
        Assert.Equal(before, StoreFile.Read(t.DataDir));

        t.Type("userTrempField", "240");
        t.Tap("savePopEdBtn");
        Assert.False(t.IsShown("userTrempErr"));
        Assert.Equal(240, StoreFile.Int(t.DataDir, "userSavedTrempDuration2"));
        Assert.Equal("8640000000000", StoreFile.Str(t.DataDir, "userSavedTrempDurLong2"));
        Assert.Equal(60, StoreFile.Int(t.DataDir, "userSavedGermDuration2"));
        Assert.Equal("51840000000000", StoreFile.Str(t.DataDir, "userSavedGermDurLong2"));
        Assert.Equal("0", StoreFile.Str(t.DataDir, "userSavedPousseDurLong2"));
        Assert.Equal("240" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));

        t.Type("userTrempField", "");
        t.Tap("savePopEdBtn");
        Assert.True(t.IsShown("userTrempErr"));
        // Reset works from a refused state: it clears the message, refills the fields and writes
        // the defaults to the store at once, with no tap on save, and leaves the panel open.
        t.Tap("resetPopEdBtn");
        Assert.False(t.IsShown("userTrempErr"));
        Assert.True(t.IsShown("popupEdition"));
        Assert.Equal(12, StoreFile.Int(t.DataDir, "userSavedTrempDuration2"));
        Assert.Equal("432000000000", StoreFile.Str(t.DataDir, "userSavedTrempDurLong2"));
        Assert.Equal("1728000000000", StoreFile.Str(t.DataDir, "userSavedGermDurLong2"));
        Assert.Equal("2", StoreFile.Str(t.DataDir, "userSavedArros2"));
        Assert.Equal(new[] { "12", "2", "0", "2" }, new[] { t.Text("userTrempField"), t.Text("userGermField"), t.Text("userPousseField"), t.Text("userArrosField") });
        Assert.Equal("12" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));
        // a reset writes the growth days whatever the category
        Assert.Equal("0" + t.L("joursTxt"), t.Text("pop_tpsPousse"));
    }

    [Fact]
    public void A_refused_duration_leaves_a_later_germination_its_old_length()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenEdition(t, "wheat");
        // Filtered to "5", this germination is valid by itself. The empty soak refuses the save,
        // so the seed must keep both its 2 days and the matching 48 hours of ticks; a half-applied
        // save would give the next germination a new length.
        t.Type("userGermField", "5abc");
        t.Type("userTrempField", "");
        t.Tap("savePopEdBtn");
        Assert.True(t.IsShown("userTrempErr"));
        Assert.Equal(2, t.App.seedsdb.seeds[2].sGerm);
        Assert.Equal(12, t.App.seedsdb.seeds[2].sTremp);
        Assert.Equal(Jarden.Catalogue.Seed.HourTicks * 48, t.App.seedsdb.seeds[2].sGermLong);
    }

    /// <summary>
    /// Gives Paste a known text, so the test does not depend on the machine's clipboard.
    /// </summary>
    sealed class FixedClipboard(string text) : IClipboard { public string GetText() => text; }

    [Fact]
    public void Edit_icon_toggles_once_per_press_and_closing_drops_the_typed_values()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenEdition(t, "Lentil");
        // A second handler on the icon would toggle the panel twice per press, opening and closing
        // it in one tap.
        Assert.Equal(1, t.Nav.pop_editIcon.HandlerCount);

        t.Type("userTrempField", "99");
        t.Tap("pop_editIcon");
        Assert.False(t.IsShown("popupEdition"));
        Assert.False(t.Nav.popupEdIsOpen);

        t.Tap("pop_editIcon");
        Assert.True(t.IsShown("popupEdition"));
        // The typed 99 was never saved, so reopening fills the field from the seed again.
        Assert.Equal("12", t.Text("userTrempField"));

        t.Type("userTrempField", "77");
        t.Tap("closePopEdBtn");
        Assert.False(t.IsShown("popupEdition"));
        Assert.False(t.Nav.popupEdIsOpen);
        Assert.Equal(12, t.App.seedsdb.seeds[16].sTremp);

        // leaving the popup with the panel open closes it
        t.Tap("pop_editIcon");
        // Going to the menu hides the popup without the close button being pressed, so the panel
        // and its flag must be reset on that path too.
        t.Tap("ent_menuBtn");
        Assert.False(t.IsShown("popupEdition"));
        Assert.False(t.Nav.popupEdIsOpen);

        // Escape closes the panel first, then the popup
        t.Tap("mp_infosBtn");
        t.Search("Lentil");
        t.Tap("pop_editIcon");
        t.Key(Key.Escape);
        Assert.False(t.IsShown("popupEdition"));
        Assert.True(t.IsShown("popup_intf"));
        t.Key(Key.Escape);
        Assert.True(t.IsShown("infos_intf"));
    }

    [Fact]
    public void Grass_growth_saves_with_its_unit_and_huge_day_counts_are_refused()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenEdition(t, "wheatgrass");
        t.Type("userPousseField", "7");
        t.Tap("savePopEdBtn");
        Assert.Equal("7" + t.L("joursTxt"), t.Text("pop_tpsPousse"));
        // 7 days x 864,000,000,000 ticks; wheatgrass is seed 20, and its popup shows the growth
        // days where wheat's shows n/a.
        Assert.Equal("6048000000000", StoreFile.Str(t.DataDir, "userSavedPousseDurLong20"));

        // a huge count can no longer be typed: three digits at most, and refused above 60 days
        t.Type("userGermField", "100000000");
        Assert.Equal("100", t.Text("userGermField"));
        t.Tap("savePopEdBtn");
        Assert.True(t.IsShown("userGermErr"));
        // The earlier save of the growth had already written the default germination, so finding
        // it still there shows that the refused 100 days wrote nothing.
        Assert.Equal(t.App.seedsdb.seeds[20].defGerm, StoreFile.Int(t.DataDir, "userSavedGermDuration20"));
    }

    /// <summary>
    /// A day is 864,000,000,000 ticks, and results past 64 bits stop at the nearest limit instead
    /// of changing sign. The hours must not be worked out in 32 bits on the way: 89,478,486 x 24 is
    /// 2,147,483,664, just over int.MaxValue. The conversion accepts negative days, so the range
    /// check belongs to the fields, not to it.
    /// </summary>
    [Theory]
    [InlineData(3, 2_592_000_000_000L)]
    [InlineData(0, 0L)]
    [InlineData(-2, -1_728_000_000_000L)]
    [InlineData(10_675_199, 9_223_371_936_000_000_000L)] // the largest count whose ticks fit in 64 bits
    [InlineData(10_675_200, long.MaxValue)]
    [InlineData(89_478_486, long.MaxValue)] // first count whose hours leave 32 bits
    [InlineData(100_000_000, long.MaxValue)]
    [InlineData(int.MaxValue, long.MaxValue)]
    [InlineData(-100_000_000, long.MinValue)]
    public void Days_become_ticks_without_wrapping(int days, long ticks) => Assert.Equal(ticks, PopUpInfos.DaysToTicks(days));

    /// <summary>
    /// 256,204,778 hours is the last count that fits; one more would make 9,223,372,044,000,000,000
    /// ticks, above long.MaxValue, and is held at that limit.
    /// </summary>
    [Theory]
    [InlineData(8, 288_000_000_000L)]
    [InlineData(-1, -36_000_000_000L)]
    [InlineData(256_204_778, 9_223_372_008_000_000_000L)]
    [InlineData(256_204_779, long.MaxValue)]
    [InlineData(int.MinValue, long.MinValue)]
    public void Hours_become_ticks_without_wrapping(int hours, long ticks) => Assert.Equal(ticks, PopUpInfos.HoursToTicks(hours));

    [Theory]
    [InlineData("EN", "mung bean", "2 to 3")]
    [InlineData("FR", "haricot mungo", "2 à 3")]
    [InlineData("EN", "wheat", "2")]
    public void A_rinsing_range_reads_in_the_language_in_use_and_keeps_its_stored_text(string lang, string seed, string shown)
    {
        using var t = new TestApp();
        t.OpenCatalogue(lang);
        OpenEdition(t, seed);
        Assert.Equal(shown + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));
        Assert.Equal(shown, t.Text("defArrosValTxt"));
        Assert.Equal(shown, t.Text("userArrosField"));
        // saved as shown: the stored text stays the catalogue's, whatever the language
        t.Tap("savePopEdBtn");
        // The index is found by the title shown and by the rinsing text still equal to its
        // default, so -1 would also mean that the save had replaced the stored text with the
        // translated one.
        int i = t.App.seedsdb.seeds.FindIndex(s => s.sArros == s.defArros && s.sName == t.Text("pop_tit"));
        Assert.True(i >= 0);
        Assert.Equal(t.App.seedsdb.seeds[i].defArros, StoreFile.Str(t.DataDir, "userSavedArros" + i));
        Assert.Equal(shown + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));
        // a range typed in the other language's words is stored as typed and shown in this one's
        t.Type("userArrosField", lang == "EN" ? "1 à 2" : "1 to 2");
        t.Tap("savePopEdBtn");
        // Only the display is translated: the store keeps the words typed, so "1 à 2" saved in
        // English reads "1 to 2" in the popup.
        Assert.Equal(lang == "EN" ? "1 à 2" : "1 to 2", StoreFile.Str(t.DataDir, "userSavedArros" + i));
        Assert.Equal((lang == "EN" ? "1 to 2" : "1 à 2") + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));
    }
}
