using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Everything a pointer does, the keyboard does: Tab over the controls of the top-most
/// screen or panel, Enter and Space to press, arrows within lists.</summary>
public class KeyboardReachTests
{
    /// <summary>
    /// A frame runs after each key so that its effect on screens and focus is in place before the
    /// next check.
    /// </summary>
    static void Press(TestApp t, Key k, bool shift = false) { t.Tree.KeyPress(k, shift); t.Frames(1); }

    static Element Focused(TestApp t) => t.Tree.FocusedControl;

    /// <summary>Tabs until the control of this name has the focus (at most once round the controls).</summary>
    static void TabTo(TestApp t, string name, bool back = false)
    {
        // One press more than there are controls is enough for a full round. Nothing is pressed if
        // the focus is already there, and where several controls share the name, the first one met
        // is taken.
        int n = t.Tree.FocusableControls().Count + 1;
        for (int i = 0; i < n && Focused(t)?.Name != name; i++) Press(t, Key.Tab, back);
        Assert.True(Focused(t)?.Name == name, $"Tab never reached {name}; at {Focused(t)?.PathString()}");
        Assert.True(t.Tree.FocusVisible);
    }

    [Fact]
    public void From_the_language_screen_to_a_started_soak_and_a_saved_comment_with_keys_only()
    {
        using var t = new TestApp();
        t.Frames(3);
        Assert.True(t.IsShown("lang_intf"));
        // the focus starts on the screen's first control, and Enter presses it
        Assert.Equal("frBtn", Focused(t)?.Name);
        Assert.False(t.Tree.FocusVisible);
        // the first Tab shows the focus where it is, the next moves it
        Press(t, Key.Tab);
        Assert.Equal("frBtn", Focused(t)?.Name);
        Assert.True(t.Tree.FocusVisible);
        Press(t, Key.Tab);
        Assert.Equal("enBtn", Focused(t)?.Name);
        Press(t, Key.Enter);
        t.Frames(2);
        Assert.True(t.IsShown("home_intf"));

        TabTo(t, "home_openBtn");
        Press(t, Key.Space);
        TabTo(t, "mp_infosBtn");
        Press(t, Key.Enter);
        Assert.True(t.IsShown("infos_intf"));
        // the search field is the catalogue's first control: typing goes there
        Assert.Same(t.Find("inpFieldRech"), t.Tree.Focus);
        t.Tree.TypeText("Wheat");
        Press(t, Key.Enter);
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Wheat", t.Text("pop_tit"));

        TabTo(t, "popProdBtn");
        Press(t, Key.Space);
        Assert.Single(t.App.Garden.Jars);

        TabTo(t, "opCmtsInfBtn", back: true);
        Press(t, Key.Enter);
        Assert.True(t.IsShown("comts_intf"));
        TabTo(t, "addCmtBtn");
        Press(t, Key.Enter);
        Assert.Same(t.Find("Comments0/cmtTxtHolder/cmtInput"), t.Tree.Focus);
        t.Tree.TypeText("Soaked at night");
        TabTo(t, "saveCmtsBtn");
        Press(t, Key.Enter);
        Assert.Equal("Soaked at night", StoreFile.Str(t.DataDir, "userComments2-0"));
        Press(t, Key.Escape);
        Assert.True(t.IsShown("popup_intf"));

        TabTo(t, "pop_prodBtn");
        Press(t, Key.Enter);
        Assert.True(t.IsShown("prod_intf"));
        TabTo(t, "prefStartBtn");
        Assert.Equal(Card(0), Focused(t).Parent.Parent.Name);
        Press(t, Key.Enter);
        Assert.Equal("trempage", t.Entry(0).psCurrPhase);
        Assert.Equal("trempage", t.Store("savedSeedCurPhase0"));
    }

    [Fact]
    public void Tab_stays_on_the_top_most_panel_and_reaches_each_shown_control_once()
    {
        using var t = WithSeeds(Wheat, Wheat);
        t.OpenProduction();
        var controls = t.Tree.FocusableControls().ToList();
        Assert.Contains(t.Find("ent_menuBtn"), controls);
        Assert.Contains(t.Find(Card(1) + "/sProdPrefHistBtn"), controls);
        Assert.DoesNotContain(controls, c => !c.IsShown);
        // round the controls once, each visited once, in order
        var seen = new List<Element>();
        for (int i = 0; i < controls.Count; i++) { Press(t, Key.Tab); seen.Add(Focused(t)); }
        Assert.Equal(controls.Count, seen.Distinct().Count());

        t.Tap("vidProdBtn");
        Assert.True(t.IsShown("vidProdConf"));
        // the panel's first control has the focus; nothing behind the panel is reached
        Assert.True(IsIn(Focused(t), t.Find("vidProdConf")));
        for (int i = 0; i < 6; i++)
        {
            Press(t, Key.Tab, shift: i % 2 == 1);
            Assert.True(IsIn(Focused(t), t.Find("vidProdConf")), Focused(t)?.PathString());
        }
        TabTo(t, "cancelVidProdBtn");
        Press(t, Key.Enter);
        Assert.False(t.IsShown("vidProdConf"));
        Assert.Equal(2, t.App.Garden.Jars.Count);
    }

    /// <summary>
    /// An element counts as inside itself, and a null element is inside nothing, so a lost focus
    /// fails the assertion.
    /// </summary>
    static bool IsIn(Element e, Element ancestor)
    {
        for (var x = e; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    [Fact]
    public void Arrows_move_between_the_rows_of_the_catalogue_and_the_cards()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        var cereals = t.Find("inf_cerSeedList");
        var legumes = t.Find("inf_legSeedList");
        TabTo(t, cereals.Child(0).Name);
        Press(t, Key.Down);
        Assert.Same(cereals.Child(1), Focused(t));
        Press(t, Key.Up);
        Assert.Same(cereals.Child(0), Focused(t));
        // past the last cereal comes the first legume, scrolled into view
        for (int i = 1; i < cereals.Children.Count; i++) Press(t, Key.Down);
        Press(t, Key.Down);
        Assert.Same(legumes.Child(0), Focused(t));
        var view = (ScrollView)t.Find("inf_scroll");
        Assert.InRange(Focused(t).WorldY, view.WorldY - view.Height, view.WorldY);
        Press(t, Key.Enter);
        Assert.True(t.IsShown("popup_intf"));

        using var p = WithSeeds(Wheat, Wheat, Wheat);
        p.OpenProduction();
        TabTo(p, "sProdPrefHistBtn");
        var first = Focused(p);
        Press(p, Key.Down);
        Assert.Equal(Card(1), ListCard(Focused(p)).Name);
        Press(p, Key.Down);
        Assert.Equal(Card(2), ListCard(Focused(p)).Name);
        Press(p, Key.Up);
        Press(p, Key.Up);
        Assert.Equal(Card(0), ListCard(Focused(p)).Name);
        Assert.NotNull(first);

        // the statistics rows, one harvest per seed
        foreach (var seed in new[] { Wheat, Wheat, Wheatgrass })
        {
            p.App.Garden.Harvests.Add(seed);
        }
        p.Tap("prodRacBtn");
        p.Frames(2);
        var rows = p.Find("statList").Children.Where(r => r.Active).ToList();
        Assert.True(rows.Count >= 2);
        Assert.Same(rows[0], Focused(p));
        Press(p, Key.Down);
        Assert.Same(rows[1], Focused(p));
        Press(p, Key.Up);
        Assert.Same(rows[0], Focused(p));
    }

    [Fact]
    public void Up_and_Down_between_cards_land_on_the_first_control_of_the_card_reached()
    {
        using var p = WithSeeds(Wheat, Wheat, Wheat);
        Element[] ControlsOf(int card) => p.Tree.FocusableControls().Where(c => ListCard(c)?.Name == Card(card)).ToArray();
        var card0 = ControlsOf(0);
        Assert.True(card0.Length >= 2, "each card has more than one control");
        TabTo(p, card0[^1].Name);
        Assert.Same(card0[^1], Focused(p));
        Press(p, Key.Down);
        Assert.Same(ControlsOf(1)[0], Focused(p));
        // from the last control of a card, up goes to the first control of the card above, not its last
        var card1 = ControlsOf(1);
        while (!ReferenceEquals(Focused(p), card1[^1])) Press(p, Key.Tab);
        Press(p, Key.Up);
        Assert.Same(ControlsOf(0)[0], Focused(p));
    }

    /// <summary>
    /// Climbs from a control to the ancestor that sits directly in a VerticalList, which is the
    /// card itself. Gives null when the element is in no such list.
    /// </summary>
    static Element ListCard(Element e)
    {
        for (var x = e; x != null; x = x.Parent) if (x.Parent is VerticalList) return x;
        return null;
    }
}

/// <summary>Where the focus goes when what it was on changes: a card's next step, a screen or panel opening.</summary>
public class FocusPlacementTests
{
    static void TabTo(TestApp t, Func<Element, bool> which, string what)
    {
        int n = t.Tree.FocusableControls().Count + 1;
        for (int i = 0; i < n && !(t.Tree.FocusedControl is Element e && which(e)); i++) t.Key(Key.Tab);
        Assert.True(t.Tree.FocusedControl is Element f && which(f), "Tab never reached " + what);
    }

    static bool OnCard(Element e, int card) => e.PathString().Contains("/" + Card(card) + "/");

    [Fact]
    public void A_started_phase_keeps_the_focus_on_its_card_and_nothing_opens_on_Remove()
    {
        using var t = WithSeeds(Wheat, "Lentil");
        TabTo(t, e => e.Name == "prefStartBtn" && OnCard(e, 0), "the first card's start button");
        t.Key(Key.Enter);
        Assert.Equal("trempage", t.Entry(0).psCurrPhase);
        var after = t.Tree.FocusedControl;
        Assert.True(after != null && after.IsShown && OnCard(after, 0), "focus left the card: " + after?.PathString());

        // the soak over, "Start germination" by key: the focus again stays on the card
        t.Advance(TimeSpan.FromDays(1), frames: 3);
        TabTo(t, e => e.Name == "prefStartBtn" && OnCard(e, 0), "the start button again");
        t.Key(Key.Enter);
        Assert.Equal("germination", t.Entry(0).psCurrPhase);
        Assert.True(OnCard(t.Tree.FocusedControl, 0), "focus left the card: " + t.Tree.FocusedControl?.PathString());

        // harvested through the sheet, rated by keys: the sheet takes the focus back, not on its bin
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn");
        Assert.True(t.IsShown("jrnRate_intf"));
        TabTo(t, e => e.Name == "jrnRate3", "the third heart");
        t.Key(Key.Enter);
        TabTo(t, e => e.Name == "jrnRateSaveBtn", "save");
        t.Key(Key.Enter);
        Assert.Equal(3, t.App.journal.batches[0].Rating);
        Assert.True(t.IsShown("histoInt"));
        Assert.True(t.Tree.FocusedControl is Button { Destructive: false, IsShown: true }, "on " + t.Tree.FocusedControl?.PathString());
        // the production again: its first card is finished, its Remove is not where the focus lands
        t.Key(Key.Escape);
        Assert.True(t.IsShown("prod_intf"));
        Assert.True(((Button)t.Find(Card(0)).Find("prefStartBtn")).Destructive);
        Assert.True(t.Tree.FocusedControl is Button { Destructive: false }, "on " + t.Tree.FocusedControl?.PathString());
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
        Assert.True(t.Tree.FocusedControl is Button { Destructive: false }, "on " + t.Tree.FocusedControl?.PathString());
    }
}
