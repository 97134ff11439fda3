using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Nothing is added or lost without the user seeing it: banners, unsaved comments, undo.</summary>
public class NoSurpriseTests
{
    static void PressAt(TestApp t, float x, float y)
    {
        t.Tree.PointerDown(x, y);
        t.Tree.PointerUp(x, y);
        t.Frames(1);
    }

    static bool Overlap(Element a, Element b) =>
        a.WorldX < b.WorldX + b.Width && b.WorldX < a.WorldX + a.Width &&
        a.WorldY - a.Height < b.WorldY && b.WorldY - b.Height < a.WorldY;

    [Theory]
    [InlineData(0f)]        // the add button low in the view, where the banner usually sits
    [InlineData(10_000f)]   // scrolled to the end
    public void The_added_banner_leaves_the_add_button_in_sight_and_a_tap_on_it_adds_nothing(float scroll)
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        t.Search("lin");
        var popup = t.Popup();
        popup.pop_scroll.ScrollY = scroll;
        t.Frames(2);
        // the add button the user sees: the one in the text, or its stand-in above the bar
        var add = popup.popProdSticky.IsShown ? popup.popProdStickyBtn : popup.popProdBtn;
        float ax = add.WorldX + add.Width / 2, ay = add.WorldY - add.Height / 2;
        PressAt(t, ax, ay);
        Assert.Single(t.App.Garden.Jars);
        var banner = t.Find("seedAddedWarn");
        Assert.True(banner.IsShown);
        Assert.False(Overlap(banner, add), "the banner covers the add button");

        // a press on the banner stays on it
        PressAt(t, banner.WorldX + banner.Width / 2, banner.WorldY - banner.Height / 2);
        Assert.Single(t.App.Garden.Jars);
        Assert.True(t.IsShown("popup_intf"));
        // a second press on the add button is one the user sees doing its work
        PressAt(t, ax, ay);
        Assert.Equal(2, t.App.Garden.Jars.Count);
    }

    [Fact]
    public void The_saved_banner_blocks_the_taps_on_the_comments_it_lies_over()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        t.Search("lentil");
        t.Tap("opCmtsInfBtn");
        for (int k = 0; k < 8; k++) { t.Tap("addCmtBtn"); t.Type("Comments" + k, "note " + k); }
        t.Tap("saveCmtsBtn");
        var banner = t.Find("cmtAddedWarn");
        Assert.True(banner.IsShown);
        Assert.False(Overlap(banner, t.Find("saveCmtsBtn")));
        var hit = t.Tree.TapTargetAt(banner.WorldX + 40, banner.WorldY - 20);
        Assert.Same(banner, hit);
    }

    static void OpenLentilComments(TestApp t)
    {
        t.Search("lentil");
        t.Tap("opCmtsInfBtn");
        t.Frames(2);
    }

    [Fact]
    public void Leaving_comments_with_unsaved_text_asks_save_discard_or_keep_editing()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenLentilComments(t);

        // an empty new row is nothing to lose
        t.Tap("addCmtBtn");
        t.Tap("closeCmtsIntBtn");
        Assert.False(t.IsShown("cmtUnsavedConf"));
        Assert.True(t.IsShown("popup_intf"));

        t.Tap("opCmtsInfBtn");
        t.Tap("addCmtBtn");
        t.Type("Comments0", "Rinse twice");
        t.Tap("closeCmtsIntBtn");
        Assert.True(t.IsShown("cmtUnsavedConf"));
        Assert.True(t.IsShown("comts_intf"));
        Assert.Equal(t.L("cmtUnsavedTxt"), t.Text("cmtUnsavedTxt"));
        Assert.Equal(new[] { "Save", "Discard", "Keep editing" },
            new[] { t.Text("cmtUnsavedSaveBtn"), t.Text("cmtUnsavedDiscardBtn"), t.Text("cmtUnsavedKeepBtn") });

        // Escape keeps editing, the text stays
        t.Key(Key.Escape);
        Assert.False(t.IsShown("cmtUnsavedConf"));
        Assert.True(t.IsShown("comts_intf"));
        Assert.Equal("Rinse twice", t.Text("Comments0"));
        // Escape on the screen asks too
        t.Key(Key.Escape);
        Assert.True(t.IsShown("cmtUnsavedConf"));
        t.Tap("cmtUnsavedKeepBtn");
        Assert.True(t.IsShown("comts_intf"));

        // Discard leaves, and nothing is stored
        t.Tap("closeCmtsIntBtn");
        t.Tap("cmtUnsavedDiscardBtn");
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal(0, StoreFile.Int(t.DataDir, "nbrUsComm16"));
        Assert.Empty(t.App.seedsdb.seeds[16].userComments);

        // through the header's menu button, Save stores the text and then leaves
        t.Tap("opCmtsInfBtn");
        t.Tap("addCmtBtn");
        t.Type("Comments0", "Sweet on day 3");
        t.Tap("ent_menuBtn");
        Assert.True(t.IsShown("cmtUnsavedConf"));
        Assert.True(t.IsShown("comts_intf"));
        t.Tap("cmtUnsavedSaveBtn");
        Assert.True(t.IsShown("menu_intf"));
        Assert.False(t.IsShown("comts_intf"));
        Assert.Equal(1, StoreFile.Int(t.DataDir, "nbrUsComm16"));
        Assert.Equal("Sweet on day 3", StoreFile.Str(t.DataDir, "userComments16-0"));

        // an edit of a stored comment counts as unsaved too; discarding keeps the stored text
        t.Tap("mp_infosBtn");
        OpenLentilComments(t);
        t.Type("Comments0", "Bitter");
        t.Tap("closeCmtsIntBtn");
        t.Tap("cmtUnsavedDiscardBtn");
        Assert.Equal("Sweet on day 3", StoreFile.Str(t.DataDir, "userComments16-0"));
        t.Tap("opCmtsInfBtn");
        Assert.Equal("Sweet on day 3", t.Text("Comments0"));
    }

    [Fact]
    public void Deleting_a_comment_offers_an_undo_that_restores_the_store_byte_for_byte()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenLentilComments(t);
        string[] notes = { "first", "second", "third" };
        for (int k = 0; k < 3; k++) { t.Tap("addCmtBtn"); t.Type("Comments" + k, notes[k]); }
        t.Tap("saveCmtsBtn");
        t.Advance(TimeSpan.FromSeconds(3.5));
        // an unsaved edit in the deleted row comes back as it was typed
        t.Type("Comments1", "second, edited");
        var before = StoreFile.Read(t.DataDir);

        t.Tap("Comments1/cmtSupprBtn");
        Assert.Equal(2, StoreFile.Int(t.DataDir, "nbrUsComm16"));
        Assert.NotEqual(before, StoreFile.Read(t.DataDir));
        Assert.True(t.IsShown("undoSnack"));
        Assert.Equal(t.L("cmtDeletedTxt"), t.Text("undoSnackTxt"));
        Assert.False(Overlap(t.Find("undoSnack"), t.Find("saveCmtsBtn")));

        t.Tap("undoSnackBtn");
        Assert.False(t.IsShown("undoSnack"));
        Assert.Equal(before, StoreFile.Read(t.DataDir));
        Assert.Equal(new[] { "first", "second, edited", "third" }, new[] { t.Text("Comments0"), t.Text("Comments1"), t.Text("Comments2") });
        Assert.Equal(3, t.App.seedsdb.seeds[16].nbrUsComm);

        // the offer goes after a few seconds; the deletion then stays
        t.Tap("Comments2/cmtSupprBtn");
        t.Advance(TimeSpan.FromSeconds(7));
        Assert.False(t.IsShown("undoSnack"));
        Assert.Equal(2, StoreFile.Int(t.DataDir, "nbrUsComm16"));
    }

    [Fact]
    public void A_second_undo_offer_made_while_the_first_is_shown_keeps_its_own_few_seconds()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        OpenLentilComments(t);
        string[] notes = { "first", "second", "third" };
        for (int k = 0; k < 3; k++) { t.Tap("addCmtBtn"); t.Type("Comments" + k, notes[k]); }
        t.Tap("saveCmtsBtn");
        t.Advance(TimeSpan.FromSeconds(3.5));

        t.Tap("Comments0/cmtSupprBtn");
        t.Advance(TimeSpan.FromSeconds(3));
        t.Tap("Comments0/cmtSupprBtn");
        // the first offer's time runs out here; the second one stays
        t.Advance(TimeSpan.FromSeconds(4));
        Assert.True(t.IsShown("undoSnack"));
        t.Advance(TimeSpan.FromSeconds(2.5));
        Assert.False(t.IsShown("undoSnack"));
        Assert.Equal(1, StoreFile.Int(t.DataDir, "nbrUsComm16"));
    }

    [Fact]
    public void With_ten_jars_the_bottom_bar_add_button_says_at_once_that_the_production_is_full()
    {
        using var t = WithSeeds(Enumerable.Repeat(Wheat, 10).ToArray());
        t.OpenProduction();
        var before = StoreFile.Read(t.DataDir);
        t.Tap("prodBtnProdInt");
        Assert.True(t.IsShown("fullProdInt"));
        Assert.False(t.IsShown("infos_intf"));
        Assert.Equal(t.L("fullProd"), t.Text("fullProdMsg"));
        Assert.Equal("btnNavig", t.App.Sound.Played[^1].clip);
        // back goes where the user came from
        t.Tap("fullProdBackBtn");
        Assert.True(t.IsShown("prod_intf"));
        Assert.Equal(before, StoreFile.Read(t.DataDir));

        // with room left, the same button leads to the catalogue
        t.Tap(Card(9) + "/sProdPrefHistBtn");
        t.Tap("histoPoubBtn");
        t.Tap("histoConfDelSeed");
        t.Tap("prodBtnProdInt");
        Assert.True(t.IsShown("infos_intf"));
        t.Search("lentil");
        t.Tap("popProdBtn");
        Assert.Equal(10, t.App.Garden.Jars.Count);
        // from a popup, the full panel's back button still returns to the popup
        t.Tap("popProdBtn");
        Assert.True(t.IsShown("fullProdInt"));
        t.Tap("fullProdBackBtn");
        Assert.True(t.IsShown("popup_intf"));
    }

    /// <summary>Every row of the reminders file, as text.</summary>
    static List<string> ReminderRows(string dir)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={System.IO.Path.Combine(dir, "reminders.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT *, delivered FROM reminders ORDER BY id"; // each row ends with whether it was delivered
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            var cells = new object[r.FieldCount];
            r.GetValues(cells);
            rows.Add(string.Join("|", cells.Select(x => Convert.ToString(x, System.Globalization.CultureInfo.InvariantCulture))));
        }
        return rows;
    }

    [Theory]
    [InlineData(false)]   // the soak of a seed
    [InlineData(true)]    // the growth of a grass
    public void End_now_offers_an_undo_that_restores_the_store_and_the_pending_reminder_exactly(bool growth)
    {
        using var dir = new TempDir();
        using (var seed = new TestApp(dir.Path)) { seed.ChooseLanguage("EN"); seed.App.prod.AddSeedFromPopup(Wheatgrass); seed.Frames(2); }
        using var t = new TestApp(dir.Path, reminders: app => Jarden.Production.ReminderService.Create(app, ""));
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        if (growth)
        {
            t.Advance(TimeSpan.FromHours(13));
            t.Tap(Card(0) + "/prefStartBtn");
            t.Advance(TimeSpan.FromDays(3));
            t.Advance(TimeSpan.FromSeconds(7)); // the banners of the germination's end and of a rinse close
            t.Tap(Card(0) + "/prefStartBtn");
        }
        t.Advance(TimeSpan.FromMinutes(30));
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        var store = StoreFile.Read(t.DataDir);
        var reminders = ReminderRows(t.DataDir);
        Assert.Contains(reminders, r => r.EndsWith("|0", StringComparison.Ordinal)); // one pending at least

        t.Tap("histoSkipBtn");
        Assert.NotEqual(store, StoreFile.Read(t.DataDir));
        Assert.NotEqual(reminders, ReminderRows(t.DataDir));
        Assert.True(t.IsShown("undoSnack"));
        Assert.Equal(t.L("phaseEndedTxt"), t.Text("undoSnackTxt"));
        var snack = t.Find("undoSnack");
        Assert.False(Overlap(snack, t.Find("histoSkipBtn")) && t.Find("histoSkipBtn").IsShown);

        t.Advance(TimeSpan.FromSeconds(2));
        t.Tap("undoSnackBtn");
        Assert.Equal(store, StoreFile.Read(t.DataDir));
        Assert.Equal(reminders, ReminderRows(t.DataDir));
        Assert.Equal(growth ? "pousse" : "trempage", t.Entry(0).psCurrPhase);
        // the sheet shows the running phase again, with its skip button
        Assert.True(t.IsShown("histoSkipBtn"));

        // and the reminder still comes at the phase's end
        var end = growth ? t.Entry(0).pousEnd : t.Entry(0).trEnd;
        t.Advance(TimeSpan.FromTicks(end - t.App.Clock.NowTicks) + TimeSpan.FromSeconds(1));
        Assert.Contains(ReminderRows(t.DataDir), r => r.StartsWith(unchecked((int)end) + "|", StringComparison.Ordinal) && r.EndsWith("|1", StringComparison.Ordinal));

        Assert.True(t.IsShown("reminderBanner"));
    }
}
