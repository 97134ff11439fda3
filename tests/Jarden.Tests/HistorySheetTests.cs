/*
 * Tests the sheet that shows one production entry's phases, dates and buttons, opened from the
 * entry's card. The entries come from a store written beforehand or from seeds added to a running
 * app, and the test clock moves only when a test advances it. The tests then compare the sheet's
 * texts and visible parts with the entry in memory and, in places, with the store. The sheet acts
 * on the selected entry, so several tests also watch isSelected.
 */
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class HistorySheetTests
{
    /// <summary>
    /// A soak one hour into its twelve when the app starts, so eleven hours remain. The date texts
    /// are stored beside the ticks and must agree with them: begun at 21:30, with the clock at
    /// 22:30, it ends at 09:30.
    /// </summary>
    static StoredEntry SoakingWheat() => new()
    {
        Name = Wheat, Phase = "trempage", TrComm = true,
        DebTr = StartTicks - Hour, TrPer = 12 * Hour, TrEnd = StartTicks + 11 * Hour,
        DebTrStr = "05-03-2024 at 21:30:00", FinTrStr = "06-03-2024 at 09:30:00", DateRecStr = "08-03-2024\nat 09:30:00",
    };

    [Fact]
    public void Soaking_entry_opens_its_sheet_and_the_skip_leaves_germination_waiting()
    {
        using var dir = new TempDir();
        // The wheat is put second so that a sheet or a save using the wrong index would show up on
        // the untouched wheatgrass.
        WriteStore(dir.Path, new StoredEntry { Name = Wheatgrass }, SoakingWheat());
        using var t = new TestApp(dir.Path);
        t.OpenProduction();
        t.Tap(Card(1) + "/sProdPrefHistBtn");

        Assert.True(t.IsShown("histoInt"));
        Assert.Equal(Wheat, t.Text("histoSeedName"));
        Assert.Equal("Graines/ble", ((Picture)t.Find("histoSeedImg")).Resource);
        Assert.Equal("5", t.Text("histoCurDay"));
        Assert.Equal(t.L("datePrevue") + "06-03-2024 at 09:30:00", t.Text("histoFinPhaseTxt"));
        Assert.Equal(t.L("histoEndTrempLab"), t.Text("histoFinPhaseLab"));
        Assert.Equal(t.L("from") + "05-03-2024 at 21:30:00", t.Text("hdTrempTxt"));
        // Phases that have not begun have an empty line, while the harvest already shows its
        // expected date.
        Assert.Equal(("", ""), (t.Text("hdGermTxt"), t.Text("hdPousTxt")));
        Assert.Equal(t.L("datePrevue") + "08-03-2024\nat 09:30:00", t.Text("hdRecTxt"));
        Assert.Equal("12" + t.L("trempNotifWarn"), t.Text("histoWarn"));
        Assert.Equal("Deco/trempage", ((Picture)t.Find("histoBckgnImg")).Resource);
        AssertShown(t, phaseBtn: false, skip: true, warn: true, background: true, waiting: false);

        t.Tap("histoSkipBtn");
        Assert.Equal(t.L("histoPhTxtDebGerm"), t.Text("histoPhaseDesc"));
        Assert.Equal(t.L("startGermTxt"), ((Button)t.Find("histoPhaseBtn")).Caption().Text);
        Assert.Equal(t.L("histoGermPhaseInfo"), t.Text("histoPhaseBtnLab"));
        // Skipping ends the soak at the present time, 22:30, not at the planned 09:30.
        Assert.Equal(t.L("from") + "05-03-2024 at 21:30:00\n" + t.L("to") + "05-03-2024 " + t.L("at") + "22:30:00", t.Text("hdTrempTxt"));
        AssertShown(t, phaseBtn: true, skip: false, warn: false, background: false, waiting: true);
        // The phase is already germination while its started mark, germComm, is 0: the soak is
        // over and the next phase waits for the user's press. Entry 0 keeps its own values.
        Assert.Equal(("germination", 1, 0), (t.Store("savedSeedCurPhase1"), t.StoreInt("trTerm1"), t.StoreInt("germComm1")));
        Assert.Equal(("default", 0), (t.Store("savedSeedCurPhase0"), t.StoreInt("trComm0")));
    }

    /// <summary>
    /// Compares the visibility of all the parts at once, so a failure shows the whole state. The
    /// phase button and its label share one flag because they must appear and vanish together.
    /// </summary>
    static void AssertShown(TestApp t, bool phaseBtn, bool skip, bool warn, bool background, bool waiting)
    {
        Assert.Equal(
            (phaseBtn, phaseBtn, skip, warn, background, waiting),
            (t.IsShown("histoPhaseBtn"), t.IsShown("histoPhaseBtnLab"), t.IsShown("histoSkipBtn"), t.IsShown("histoWarn"),
                t.IsShown("histoBckgnImg"), t.IsShown("bckndReveil")));
    }

    [Fact]
    public void New_entry_sheet_is_empty_and_follows_the_soak_to_its_end_while_open()
    {
        using var t = WithSeeds(Wheat);
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        Assert.Equal(t.L("histoPhTxtDebTremp"), t.Text("histoPhaseDesc"));
        Assert.Equal(t.L("startBtnTxt"), ((Button)t.Find("histoPhaseBtn")).Caption().Text);
        Assert.All(new[] { "hdTrempTxt", "hdGermTxt", "hdPousTxt", "hdRecTxt" }, n => Assert.Equal("", t.Text(n)));
        AssertShown(t, phaseBtn: true, skip: false, warn: false, background: false, waiting: true);
        Assert.False(t.IsShown("histoFinPhaseTxt"));

        t.Tap("histoPhaseBtn");
        Assert.True(t.Entry(0).isSelected); // started from the sheet, the entry stays the sheet's
        Assert.Equal(t.L("histoPhTxtTremp"), t.Text("histoPhaseDesc"));
        // Wheat soaks for 12 hours, so this reaches the end exactly; the open sheet must change by
        // itself, with no tap.
        t.Advance(TimeSpan.FromHours(12));
        Assert.Equal(t.L("histoPhTxtDebGerm"), t.Text("histoPhaseDesc"));
        AssertShown(t, phaseBtn: true, skip: false, warn: false, background: false, waiting: true);
    }

    [Fact]
    public void The_sheet_completes_its_entry_even_when_the_production_screen_is_not_shown()
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, SoakingWheat());
        using var t = new TestApp(dir.Path);
        t.OpenProduction();
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        // Hides only the production screen and leaves the sheet open, so the completion cannot
        // come from the screen's own cards.
        t.Nav.prod_intf.Hide();
        t.Advance(TimeSpan.FromHours(11));
        Assert.Equal(("germination", true), (t.Entry(0).psCurrPhase, t.Entry(0).trTerm));
        Assert.Equal(t.L("histoPhTxtDebGerm"), t.Text("histoPhaseDesc"));
        // The entry has moved on in memory, but completing it this way has not written the store,
        // which still holds the soak.
        Assert.Equal("trempage", t.Store("savedSeedCurPhase0"));
    }

    [Fact]
    public void Opening_a_sheet_selects_only_its_entry_and_closing_clears_every_selection()
    {
        using var t = WithSeeds(Wheat, Wheatgrass, Wheat);
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        // leaving through another screen keeps the selection; the next sheet takes it over
        t.Nav.ToutMasquer();
        t.Nav.menu_intf.Show();
        t.Tap("mp_prodBtn");
        t.Tap(Card(1) + "/sProdPrefHistBtn");
        Assert.Equal(new[] { false, true, false }, t.App.Garden.Jars.Select(e => e.isSelected));
        Assert.Equal(Wheatgrass, t.Text("histoSeedName"));
        Assert.Equal(t.L("typeHerbe"), t.Text("histoSeedType"));

        t.Tap("histoPhaseBtn");
        // The phase button acted on the sheet's entry only; with the old selection still set,
        // entry 0 might have been started instead.
        Assert.Equal(("trempage", "default"), (t.Entry(1).psCurrPhase, t.Entry(0).psCurrPhase));
        // A second selection is forced by hand, to show that closing clears them all and not just
        // the sheet's own.
        t.Entry(2).isSelected = true;
        t.Tap("histoCloseBtn");
        Assert.False(t.IsShown("histoInt"));
        Assert.All(t.App.Garden.Jars, e => Assert.False(e.isSelected));
        Assert.Equal("btnBack", t.App.Sound.Played[^1].clip);
    }

    [Fact]
    public void The_sheets_seed_information_button_opens_the_popup_of_its_seed()
    {
        using var t = WithSeeds(Wheatgrass, Wheat);
        t.Tap(Card(1) + "/sProdPrefHistBtn");
        t.Tap("histoInfosBtn");
        Assert.True(t.IsShown("popup_intf"));
        Assert.False(t.IsShown("histoInt"));
        // Wheat is the second card, so the title shows that the popup follows the sheet's entry
        // and not the first one in the list.
        Assert.Equal(Wheat, t.Text("pop_tit"));
        Assert.Equal(t.L("infosTitInt"), t.Text("ent_Title"));
        Assert.Equal("btnNavig", t.App.Sound.Played[^1].clip);
    }
}
