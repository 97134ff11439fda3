using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Readable at every size: the text-size setting, and an audit of every screen that fails when a
/// control lies outside its screen or card, is covered by a sibling, or a text is too small or too faint.
/// The layout is made in canvas units and the window scales it as a whole, so what holds on the canvas
/// holds at 360x640, at the default window and at 1200x1000 alike.</summary>
public class ReadabilityTests
{
    [Fact]
    public void The_text_size_setting_steps_through_100_125_150_percent_reflows_and_is_kept()
    {
        using var t = new TestApp();
        t.ChooseLanguage("FR");
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        Assert.Equal("100\u00a0%", t.Text("menPar_textVal"));
        t.Tap("menPar_textBtn");
        Assert.Equal("125\u00a0%", t.Text("menPar_textVal"));
        Assert.Equal(125, StoreFile.Int(t.DataDir, TextSizeSetting.StoreKey));
        Assert.Equal(1.25f, t.Tree.TextScale);

        // a wrapped text grows with it and what follows moves down
        t.Tap("ent_menuBtn");
        t.Tap("mp_infosBtn");
        t.Search("Blé");
        var desc = (Label)t.Find("pop_desc");
        float at125 = desc.Height;
        Assert.Equal(42 * 1.25f - 4 * 1.25f, desc.DrawSize, 2);

        using var again = t.Restart();
        again.Frames(2);
        Assert.Equal(1.25f, again.Tree.TextScale);
        again.Tap("home_openBtn");
        again.Tap("mp_setgBtn");
        again.Tap("menPar_textBtn");
        Assert.Equal(150, StoreFile.Int(again.DataDir, TextSizeSetting.StoreKey));
        again.Tap("menPar_textBtn");
        Assert.Equal(100, StoreFile.Int(again.DataDir, TextSizeSetting.StoreKey));
        Assert.Equal(1f, again.Tree.TextScale);
        again.Tap("ent_menuBtn");
        again.Tap("mp_infosBtn");
        again.Search("Blé");
        Assert.True(((Label)again.Find("pop_desc")).Height < at125);
        Assert.Equal("100\u00a0%", TextOfSetting(again));
    }

    /// <summary>On-screen pixels of a text laid out at 28 (the smallest size) and at 42 (the body's), in windows
    /// from the smallest one allowed to a wide one, at each step of the setting.</summary>
    [Theory]
    [InlineData(360, 640, new[] { 11f, 13.75f, 16.5f }, new[] { 14f, 17.5f, 21f })]      // the smallest text is raised to 11 px
    [InlineData(400, 700, new[] { 11f, 13.75f, 16.5f }, new[] { 15.3f, 19.1f, 23f })]
    [InlineData(540, 960, new[] { 14f, 17.5f, 21f }, new[] { 21f, 26.25f, 31.5f })]       // the default window
    [InlineData(1600, 1000, new[] { 14.6f, 18.2f, 21.9f }, new[] { 21.9f, 27.3f, 32.8f })] // wide: the column's height sets the scale
    public void Each_step_of_the_text_size_makes_every_text_bigger_and_none_is_below_11_px(int w, int h, float[] tinyPx, float[] bodyPx)
    {
        var tree = new UiTree { WindowScale = Math.Min(w / UiTree.CanvasWidth, h / UiTree.CanvasHeight) };
        var tiny = tree.Root.Add(new Label("tiny", "Today") { FontSize = Theme.SizeTiny }.Place(0, 0, 1000, 100));
        var body = tree.Root.Add(new Label("body", "Start soaking") { FontSize = Theme.SizeBody }.Place(0, 200, 1000, 100));
        for (int i = 0; i < TextSizeSetting.Steps.Length; i++)
        {
            tree.TextScale = TextSizeSetting.Steps[i] / 100f;
            tree.Layout();
            Assert.Equal(tinyPx[i], tiny.DrawSize * tree.WindowScale, 1);
            Assert.Equal(bodyPx[i], body.DrawSize * tree.WindowScale, 1);
        }
    }

    /// <summary>A one-line label never gets smaller to fit: too wide, it takes the lines its box holds, then ends with
    /// an ellipsis.</summary>
    [Theory]
    [InlineData(600, 60, 1, "Start germination", false)]             // fits on its line
    [InlineData(300, 120, 2, "Start germination", false)]            // two lines in a box that holds two
    [InlineData(300, 60, 1, "Start germina\u2026", true)]            // one line: as much as fits, then an ellipsis
    [InlineData(200, 60, 1, "Aujourd\u2026", true)]                  // a single long word
    [InlineData(200, 120, 1, "Aujourd\u2026", true)]                 // never cut in two across lines, though the box holds two
    public void A_label_too_wide_for_its_box_wraps_then_ends_with_an_ellipsis_at_its_own_size(float w, float h, int lines, string shownFirstOrLast, bool cut)
    {
        var tree = new UiTree();
        string text = w == 200 ? "Aujourd'hui" : "Start germination";
        var l = tree.Root.Add(new Label("l", text) { FontSize = Theme.SizeBody, Fit = true }.Place(0, 0, w, h));
        tree.Layout();
        Assert.Equal(Theme.SizeBody, l.DrawSize);
        Assert.Equal(lines, l.Lines.Count);
        Assert.Equal(cut, l.Cut);
        Assert.Equal(shownFirstOrLast, lines == 1 ? l.LineTexts[0] : string.Join(" ", l.LineTexts));
        foreach (var line in l.LineTexts) Assert.True(tree.Measurer.Measure(line, 0, line.Length, l.DrawSize, l.Weight) <= w + 0.5f, line);
    }

    [Fact]
    public void A_buttons_icon_gives_way_to_a_caption_that_needs_its_room_and_comes_back_when_it_fits()
    {
        var tree = new UiTree();
        var b = UiKit.Btn(tree.Root, "b", 0, 0, 560, 112, "Lancer le trempage", ButtonStyle.Go, "ui/icons/production");
        var icon = b.Child(1);
        // a row high enough for two lines keeps its icon, the caption breaking beside it
        var tall = UiKit.Btn(tree.Root, "tall", 0, 300, 560, 170, "Lancer le trempage", ButtonStyle.Go, "ui/icons/production");
        tree.Layout();
        Assert.Equal(b.IconSize, icon.Width);
        Assert.False(b.Caption().Cut);
        tree.TextScale = 1.5f;
        tree.Layout();
        Assert.Equal(0, icon.Width);
        Assert.Equal(560 - 48, b.Caption().Width);
        Assert.Equal(tall.IconSize, tall.Child(1).Width);
        Assert.Equal(2, tall.Caption().Lines.Count);
        Assert.False(tall.Caption().Cut);
        Assert.True(b.Caption().Lines.Count >= 1 && b.Caption().DrawSize == Theme.SizeBody * 1.5f);
        tree.TextScale = 1f;
        tree.Layout();
        Assert.Equal(b.IconSize, icon.Width);
        Assert.Equal(b.CaptionX, b.Caption().X);
    }

    static string TextOfSetting(TestApp t) => ((Label)t.Tree.FindAny("menPar_textVal")).Text;

    // ----------------------------------------------------------------- the audit

    /// <summary>The screens and states a user meets, each reached from the last.</summary>
    static IEnumerable<(string state, Action<TestApp> go)> Tour()
    {
        yield return ("language", t => t.Frames(3));
        yield return ("home", t => { t.Tap("enBtn"); t.Frames(2); });
        yield return ("menu", t => t.Tap("home_openBtn"));
        yield return ("settings", t => t.Tap("mp_setgBtn"));
        yield return ("credits", t => t.Tap("menPar_credBtn"));
        yield return ("catalogue", t => { t.Tap("cred_closeBtn"); t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn"); });
        yield return ("own seed form", t => t.Tap("ownSeedAddBtn"));
        yield return ("own seed refused", t =>
        {
            t.Type("ownSeedNameField", "");
            t.Type("ownSeedSoakField", "999");
            t.Type("ownSeedGermField", "");
            t.Tap("ownSeedGrassBtn");
            t.Type("ownSeedRinsesField", "9");
            t.Tap("ownSeedSaveBtn");
        });
        yield return ("own seed popup", t =>
        {
            t.Type("ownSeedNameField", "Red clover");
            t.Type("ownSeedSoakField", "8");
            t.Type("ownSeedGermField", "5");
            t.Tap("ownSeedGrassBtn");
            t.Type("ownSeedRinsesField", "2");
            t.Tap("ownSeedSaveBtn");
        });
        yield return ("delete own seed?", t => t.Tap("popOwnDeleteBtn"));
        yield return ("catalogue with an own seed", t => { t.Tap("ownSeedDelCancelBtn"); t.Tap("closePopIntBtn"); });
        yield return ("popup", t => t.Search(t.L("herbeDeBleName")));
        yield return ("edition", t => t.Tap("pop_editIcon"));
        yield return ("edition refused", t => { t.Type("userTrempField", ""); t.Type("userGermField", "99"); t.Tap("savePopEdBtn"); });
        yield return ("comments", t => { t.Tap("closePopEdBtn"); t.Tap("opCmtsInfBtn"); t.Tap("addCmtBtn"); t.Type("Comments0", "Rinse well, twice a day."); });
        yield return ("unsaved comment", t => t.Tap("closeCmtsIntBtn"));
        yield return ("added", t => { t.Tap("cmtUnsavedDiscardBtn"); t.Tap("popProdBtn"); });
        yield return ("production", t => { t.Tap("pop_prodBtn"); });
        yield return ("sheet", t => t.Tap(Card(0) + "/sProdPrefHistBtn"));
        yield return ("sheet soaking", t => t.Tap("histoPhaseBtn"));
        yield return ("remove?", t => t.Tap("histoPoubBtn"));
        yield return ("tasks", t => { t.Tap("histoCancDelSeed"); t.Tap("histoCloseBtn"); t.Tap("openTasksBtn"); });
        yield return ("empty all?", t => { t.Tap("openTasksBtn"); t.Tap("vidProdBtn"); });
        yield return ("statistics", t => { t.Tap("cancelVidProdBtn"); t.Tap("prodRacBtn"); });
        yield return ("reset?", t => t.Tap("vidStatsBtn"));
        yield return ("full", t =>
        {
            t.Tap("cancelVidStatsBtn");
            // by the name in the language in use, so that the French tour fills the production too
            for (int i = 0; i < 9; i++) t.App.prod.AddSeedFromPopup(t.L("bleName"));
            t.Tap("ent_menuBtn");
            t.Tap("mp_prodBtn");
            t.Tap("prodBtnProdInt");
            Assert.True(t.IsShown("fullProdInt"));
        });
        yield return ("search error", t => { t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn"); t.Type("inpFieldRech", "xyzq"); t.Key(Key.Enter); Assert.True(t.IsShown("searchError_intf")); });
        yield return ("favourites", t => { t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn"); t.Tap("lovedSeedsBtn"); });
        yield return ("rating", t =>
        {
            // the first jar, soaking since the tour began, goes through to its harvest
            t.Tap("ent_menuBtn"); t.Tap("mp_prodBtn");
            t.Tap(Card(0) + "/sProdPrefHistBtn");
            for (int i = 0; i < 4 && !t.IsShown("jrnRate_intf"); i++)
            {
                t.Advance(TimeSpan.FromDays(12));
                t.Tap("histoPhaseBtn");
            }
            Assert.True(t.IsShown("jrnRate_intf"));
        });
        yield return ("rating not saved?", t => { t.Tap("jrnRate3"); t.Type("jrnRateNote", "Sweet and crunchy, a little too long in the jar."); t.Tap("jrnRateSkipBtn"); Assert.True(t.IsShown("jrnRateUnsaved")); });
        yield return ("harvested sheet", t => t.Tap("jrnRateUnsavedSaveBtn"));
        yield return ("journal", t => { t.Tap("histoCloseBtn"); t.Tap("ent_menuBtn"); t.Tap("mp_journalBtn"); });
        yield return ("journal entry", t => t.Tap("jrnRow0"));
        yield return ("journal charts", t => { t.Tap("jrnDetailCloseBtn"); t.Tap("jrnChartsBtn"); });
        yield return ("home with jars", t => { t.Nav.ToutMasquer(); t.Nav.home_intf.Show(); t.Frames(2); Assert.True(t.IsShown("home_due0")); });
        yield return ("exported", t => { t.Tap("home_openBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_exportBtn"); Assert.True(t.IsShown("notice_intf")); });
        yield return ("import checked", t => { t.Tap("noticeOkBtn"); t.Tap("menPar_importBtn"); t.Tap("impCheckBtn"); Assert.True(t.IsShown("impReplaceBtn")); });
    }

    /// <summary>The default window, and the smallest one the window allows (360x640), where the texts
    /// are at their smallest on screen.</summary>
    public static TheoryData<string, int, int, int> Cases()
    {
        var d = new TheoryData<string, int, int, int>();
        foreach (var lang in new[] { "EN", "FR" })
        {
            foreach (var p in TextSizeSetting.Steps) d.Add(lang, p, 540, 960);
            foreach (var p in new[] { 100, 150 }) d.Add(lang, p, WindowPlacement.MinW, WindowPlacement.MinH);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_screen_keeps_its_controls_inside_reachable_and_uncovered_and_its_texts_readable(string lang, int percent, int w, int h)
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, (TextSizeSetting.StoreKey, percent));
        using var docs = new TempDir();
        using var t = new TestApp(dir.Path);
        t.App.Options.DocumentsDir = docs.Path;
        t.Tree.WindowScale = Math.Min(w / UiTree.CanvasWidth, h / UiTree.CanvasHeight);
        var faults = new List<string>();
        foreach (var (state, go) in Tour())
        {
            go(t);
            if (state == "home" && lang == "FR") SwitchToFrench(t);
            t.Frames(2);
            Audit(t, $"{lang} {percent}% {w}x{h} {state}", faults);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(60)));
    }

    static void SwitchToFrench(TestApp t)
    {
        t.Tap("home_openBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("frBtn");
        t.Frames(2);
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("ent_menuBtn");
        t.Nav.ToutMasquer();
        t.Nav.home_intf.Show();
    }

    static void Audit(TestApp t, string where, List<string> faults)
    {
        var tree = t.Tree;
        foreach (var c in tree.FocusableControls().ToList())
        {
            string name = $"{where}: {c.PathString()}";
            // inside the canvas across, and down to the end of the scrolled content
            if (c.WorldX < -0.5f || c.WorldX + c.Width > UiTree.CanvasWidth + 0.5f) faults.Add(name + " lies outside the screen");
            // inside the card it is drawn on
            var card = FilledAncestor(c);
            if (card != null && !Inside(c, card)) faults.Add($"{name} overflows {card.PathString()}");
            // reachable: scrolled into view if need be, then nothing covers its centre
            tree.ScrollIntoView(c);
            float cx = c.WorldX + c.Width / 2, cy = c.WorldY - c.Height / 2;
            if (cy < 0 || cy > UiTree.CanvasHeight) { faults.Add(name + " cannot be brought into the screen"); continue; }
            var hit = tree.TapTargetAt(cx, cy);
            // a banner lies over the screen for a few seconds, never over the control that made it
            if (hit != null && IsIn(hit, t.App.Banners)) continue;
            if (hit == null || !(IsIn(hit, c) || IsIn(c, hit))) faults.Add($"{name} is covered by {hit?.PathString() ?? "nothing"}");
        }
        CheckTexts(t.Tree.Root, t.Tree.Root, where, faults, tree.FocusableControls());
        CheckTextsApart(t.Tree, where, faults);
    }

    /// <summary>No two texts of a screen are drawn over each other (a scrolled text passing under a fixed bar aside).</summary>
    static void CheckTextsApart(UiTree tree, string where, List<string> faults)
    {
        var shown = new List<(Label l, Element screen, ScrollView view, (float l, float t, float r, float b) ink)>();
        void Collect(Element e)
        {
            if (!e.Active) return;
            if (e is Label l && l.Text.Trim().Length > 0 && l.Width > 0) shown.Add((l, ScreenOf(l, tree.Root), ViewOf(l), Clip(Ink(l, tree.Measurer), l)));
            foreach (var c in e.Children) Collect(c);
        }
        Collect(tree.Root);
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                if (ReferenceEquals(shown[i].screen, shown[j].screen) && ReferenceEquals(shown[i].view, shown[j].view) && Overlaps(shown[i].ink, shown[j].ink))
                    faults.Add($"{where}: {shown[i].l.PathString()} \"{Short(shown[i].l.Text)}\" and {shown[j].l.PathString()} \"{Short(shown[j].l.Text)}\" are drawn over each other");
    }

    static void CheckTexts(Element root, Element e, string where, List<string> faults, IReadOnlyList<Element> controls)
    {
        if (!e.Active) return;
        if (e is Label l && l.Text.Trim().Length > 0 && l.Width > 0)
        {
            var tree = l.Tree!;
            if (l.FontSize < UiTree.LeastTextSize)
                faults.Add($"{where}: {l.PathString()} \"{Short(l.Text)}\" laid out at {l.FontSize:0}");
            if (l.DrawSize * tree.WindowScale < UiTree.LeastTextPixels - 0.01f)
                faults.Add($"{where}: {l.PathString()} \"{Short(l.Text)}\" {l.DrawSize * tree.WindowScale:0.0} px on screen");
            foreach (var fault in Overflow(l, tree.Measurer)) faults.Add($"{where}: {l.PathString()} \"{Short(l.Text)}\" {fault}");
            var ink = Ink(l, tree.Measurer);
            foreach (var c in controls)
                if (!IsIn(l, c) && SameScreen(l, c, root) && Overlaps(Clip(ink, l), Clip(Box(c), c)))
                    faults.Add($"{where}: {l.PathString()} \"{Short(l.Text)}\" is drawn over {c.PathString()}");
            var bg = Background(l, root);
            if (bg != null)
            {
                double ratio = Contrast(l.Color, bg.Value);
                double need = l.DrawSize >= 48 || (l.DrawSize >= 37 && l.Weight >= FontWeight.Bold) ? 3.0 : 4.5;
                if (ratio < need) faults.Add($"{where}: {l.PathString()} \"{Short(l.Text)}\" contrast {ratio:0.00} < {need}");
            }
        }
        foreach (var c in e.Children) CheckTexts(root, c, where, faults, controls);
    }

    /// <summary>What of a label's text is drawn outside its box: lines below its height, a line past its width.</summary>
    static IEnumerable<string> Overflow(Label l, ITextMeasurer m)
    {
        float need = l.InkHeight(l.Lines.Count);
        if (!l.AutoHeight && need > l.Height + 1) yield return $"needs {need:0} high in a box of {l.Height:0} ({l.Lines.Count} lines)";
        foreach (var line in l.LineTexts)
        {
            float wide = m.Measure(line, 0, line.Length, l.DrawSize, l.Weight);
            if (wide > l.Width + 1) { yield return $"line \"{Short(line)}\" {wide:0} wide in a box of {l.Width:0}"; break; }
        }
        if (l.Cut && !l.MayCut) yield return "cut short: " + l.LineTexts[^1];
    }

    /// <summary>Where a label's text is drawn (left, top, right, bottom; y up as the tree has it), its lines' top
    /// and bottom spacing left out.</summary>
    static (float l, float t, float r, float b) Ink(Label l, ITextMeasurer m)
    {
        float wide = 0;
        foreach (var line in l.LineTexts) wide = Math.Max(wide, m.Measure(line, 0, line.Length, l.DrawSize, l.Weight));
        wide = Math.Min(wide, l.Width);
        float x = l.Align switch { HAlign.Left => l.WorldX, HAlign.Center => l.WorldX + (l.Width - wide) / 2, _ => l.WorldX + l.Width - wide };
        float high = l.InkHeight(l.Lines.Count);
        float top = l.VAlign switch { VAlign.Top => l.WorldY, VAlign.Bottom => l.WorldY - l.Height + high, _ => l.WorldY - (l.Height - high) / 2 };
        return (x, top, x + wide, top - high);
    }

    static (float l, float t, float r, float b) Box(Element e) => (e.WorldX, e.WorldY, e.WorldX + e.Width, e.WorldY - e.Height);

    /// <summary>The part of a rectangle the scroll views around an element let be seen.</summary>
    static (float l, float t, float r, float b) Clip((float l, float t, float r, float b) a, Element e)
    {
        for (var x = e.Parent; x != null; x = x.Parent)
            if (x is ScrollView v)
                a = (Math.Max(a.l, v.WorldX), Math.Min(a.t, v.WorldY), Math.Min(a.r, v.WorldX + v.Width), Math.Max(a.b, v.WorldY - v.Height));
        return a;
    }

    static bool Overlaps((float l, float t, float r, float b) a, (float l, float t, float r, float b) c) =>
        a.r > c.l + 1 && a.l < c.r - 1 && a.b < c.t - 1 && a.t > c.b + 1;

    /// <summary>Whether two elements are on the same screen, panel or layer (one drawn over the other is not a fault).</summary>
    static bool SameScreen(Element a, Element b, Element root) => ReferenceEquals(ScreenOf(a, root), ScreenOf(b, root));

    static ScrollView ViewOf(Element e)
    {
        for (var x = e.Parent; x != null; x = x.Parent) if (x is ScrollView v) return v;
        return null;
    }

    static Element ScreenOf(Element e, Element root)
    {
        for (var x = e; x != null; x = x.Parent) if (ReferenceEquals(x.Parent?.Parent, root)) return x;
        return null;
    }

    static string Short(string s) => s.Length > 24 ? s.Substring(0, 24) + "…" : s;

    /// <summary>The colour behind the middle of an element's first line: the last opaque fill drawn
    /// before it that holds that point (pictures aside).</summary>
    static Rgba? Background(Label l, Element root)
    {
        float x = l.WorldX + Math.Min(l.Width / 2, 20), y = l.WorldY - Math.Min(l.Height / 2, l.DrawSize * 0.6f);
        Rgba? found = null;
        Walk(root);
        return found;

        bool Walk(Element e)
        {
            if (ReferenceEquals(e, l)) return true;
            if (!e.Active) return false;
            if (e.Fill is Rgba f && f.A == 255 && e.ContainsWorld(x, y)) found = f;
            foreach (var c in e.Children) if (Walk(c)) return true;
            return false;
        }
    }

    static Element FilledAncestor(Element c)
    {
        for (var x = c.Parent; x != null; x = x.Parent)
        {
            if (x is ScrollView) return null;
            if (x.Parent?.Parent == null || x.Parent.Parent.Parent == null) return null; // a screen or a layer
            if (x.Fill is Rgba f && f.A == 255) return x;
        }
        return null;
    }

    static bool Inside(Element inner, Element outer) =>
        inner.WorldX >= outer.WorldX - 0.5f && inner.WorldX + inner.Width <= outer.WorldX + outer.Width + 0.5f &&
        inner.WorldY <= outer.WorldY + 0.5f && inner.WorldY - inner.Height >= outer.WorldY - outer.Height - 0.5f;

    static bool IsIn(Element e, Element ancestor)
    {
        for (var x = e; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    static double Lum(Rgba c)
    {
        static double Ch(byte v) { double s = v / 255.0; return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4); }
        return 0.2126 * Ch(c.R) + 0.7152 * Ch(c.G) + 0.0722 * Ch(c.B);
    }

    /// <summary>The contrast ratio of two colours, as WCAG defines it.</summary>
    internal static double Contrast(Rgba a, Rgba b)
    {
        double la = Lum(a), lb = Lum(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
