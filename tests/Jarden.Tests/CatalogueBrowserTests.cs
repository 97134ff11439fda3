/*
 * Drives the seed catalogue through a running app, typing, tapping and scrolling as a user would,
 * and checks the screens, texts and positions that follow. Every test builds its own TestApp and
 * picks a language before anything else, so no state passes from one test to the next. Searches
 * end in the popup, the filtered list or the error screen, and a test has to leave the popup or
 * error screen before it works on the list again. ShownRows turns the lists into name labels, and
 * Placing turns the whole layout into strings that two apps can be compared by.
 */
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform.UI;
using Jarden.SeedInfo;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>
/// Positions are in canvas units with WorldY growing upwards: an element's bottom is WorldY -
/// Height, and "below" means a smaller WorldY.
/// </summary>
public class CatalogueBrowserTests
{
    /// <summary>
    /// Parallel to HeadingNames and to Categories.All: index c means the same category in all
    /// three, so a new category has to go in at the same place in each. The order is also the one
    /// from top to bottom on the screen.
    /// </summary>
    static readonly string[] ListNames = { "inf_cerSeedList", "inf_legSeedList", "inf_herbSeedList", "inf_oleaSeedList", "inf_mucSeedList", "inf_amarSeedList", "inf_ombellSeedList", "inf_brassSeedList" };
    static readonly string[] HeadingNames = { "inf_labCer", "inf_labLeg", "inf_labHerb", "inf_labOlea", "inf_labMucila", "inf_labAmar", "inf_labOmbell", "inf_labBrass" };

    [Fact]
    public void French_search_ignores_case_and_accents()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        Assert.Equal(t.L("infosTitInt"), t.Text("ent_Title"));

        // Typed in capitals without the accent, yet the popup's title keeps its É: folding serves
        // the comparison and does not touch what is displayed.
        t.Search("EPEAUTRE");
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Épeautre", t.Text("pop_tit"));
        Assert.Equal(t.L("epeautreName"), t.Text("pop_tit"));
        Assert.Equal("12" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));
        Assert.Equal("2" + t.L("joursTxt"), t.Text("pop_tpsGerm"));
        // This seed has no growth time to show; Herbe de blé, in the popup test below, shows 8
        // days in the same field.
        Assert.Equal("n/a", t.Text("pop_tpsPousse"));
        Assert.Equal("2" + t.L("arrosWarnPart2"), t.Text("pop_nbrArros"));
        Assert.Equal("Graines/epeautre", ((Picture)t.Find("pop_img")).Resource);
        // both folded texts of each comparison, the typed one first
        var log = t.Log.Recent;
        // Looks for the two texts in neighbouring log entries; -1 stays when no such pair exists.
        // The expected "Epeautre" has lost its accent but kept its capital, so the difference in
        // case is left to the comparison itself.
        int at = -1;
        for (int i = 0; i + 1 < log.Count; i++) if (log[i] == "EPEAUTRE" && log[i + 1] == "Epeautre") at = i;
        Assert.True(at >= 0, "folded texts not logged in pairs");

        t.Tap("closePopIntBtn");
        // Begins like Épeautre but is contained in no name, so the error screen takes the place of
        // the list while the header stays.
        t.Search("Épeo");
        Assert.True(t.IsShown("searchError_intf"));
        Assert.Same(t.Nav.searchError_intf, t.Infos().searchErrorMesge);
        Assert.False(t.IsShown("infos_intf"));
        Assert.False(t.IsShown("popup_intf"));
        Assert.True(t.IsShown("entete"));

        // Going back keeps the failed text in the field, so that it can be corrected instead of
        // typed again.
        t.Tap("nouvRech");
        Assert.True(t.IsShown("infos_intf"));
        Assert.False(t.IsShown("searchError_intf"));
        Assert.Equal("Épeo", t.Text("inpFieldRech"));

        // Enter in the field searches too
        t.Type("inpFieldRech", "epeautre");
        t.Key(Key.Enter);
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Épeautre", t.Text("pop_tit"));
    }

    /// <summary>
    /// A whole name wins over names that merely contain the text: "ble" is also inside Herbe de blé
    /// but opens Blé. Without a whole name, a text found in one name opens that one, as EAUTR does.
    /// Spaces count neither in the typed text nor in the name, hence " ble " and "herbedeble".
    /// </summary>
    [Fact]
    public void Search_opens_a_whole_name_or_a_single_match_and_keeps_several_listed()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        // null: several names hold it, the filtered catalogue stays
        var cases = new (string typed, string opens)[]
        {
            ("ble", "Blé"), ("BLE", "Blé"), ("bLÉ", "Blé"), (" ble ", "Blé"), ("herbedeble", "Herbe de blé"),
            ("mungo", "Haricot mungo"), ("EAUTR", "Épeautre"), ("Bl", null), ("haricot", null),
        };
        foreach (var (typed, opens) in cases)
        {
            t.Search(typed);
            Assert.False(t.IsShown("searchError_intf"), $"'{typed}' found nothing");
            // No popup has opened here, so there is none to close before the next case.
            if (opens == null)
            {
                Assert.True(t.IsShown("infos_intf"), $"'{typed}' should keep the list");
                Assert.False(t.IsShown("popup_intf"));
                continue;
            }
            Assert.True(t.IsShown("popup_intf"), $"'{typed}' should open {opens}");
            Assert.Equal(opens, t.Text("pop_tit"));
            // The next search needs the catalogue's field, so the popup has to go first.
            t.Tap("closePopIntBtn");
        }

        // two names that fold alike: the one earlier in the catalogue wins
        t.App.seedsdb.seeds[1].sName = "BLÉ";
        t.Search("ble");
        // The title still reads as avoine although the seed's sName was overwritten, which is what
        // tells the renamed seed from the real Blé.
        Assert.Equal(t.L("avoineName"), t.Text("pop_tit"));
    }

    [Fact]
    public void Typing_filters_the_rows_marks_the_match_and_hides_empty_categories()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        // Typing alone filters; no search is started, so no popup can open even when a single row
        // is left.
        t.Type("inpFieldRech", "bean");
        var shown = ShownRows(t);
        Assert.Equal(new[] { "Adzuki bean", "Mung bean", "Yellow soybean" }, shown.Select(r => r.Text).ToArray());
        // Start and length count characters of the displayed name: "Yellow soybean" has 7
        // characters up to the space and 3 more for "soy", so the mark starts at 10.
        Assert.Equal(new[] { (7, 4), (5, 4), (10, 4) }, shown.Select(r => (r.HighlightStart, r.HighlightLength)).ToArray());
        // only the legumes' heading is left, the rows stacked under it without overlap
        for (int c = 0; c < 8; c++) Assert.Equal(c == 1, t.IsShown(HeadingNames[c]));
        // ShownRows returns the name labels, so Parent is the row itself. Each row must start at
        // or below the bottom of the one before it.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i].Parent.WorldY <= shown[i - 1].Parent.WorldY - shown[i - 1].Parent.Height);

        // a match across a space, marked in the name's own characters
        t.Type("inpFieldRech", "GB");
        // Without its space the name reads "Mungbean", where "gb" is 2 characters long from index
        // 3. Carried back to "Mung bean" the mark still starts at 3 but takes in the space, so its
        // length is 3.
        Assert.Equal(new[] { ("Mung bean", 3, 3) }, ShownRows(t).Select(r => (r.Text, r.HighlightStart, r.HighlightLength)).ToArray());

        // in no name: the list says so
        Assert.False(t.IsShown("inf_noMatch"));
        t.Type("inpFieldRech", "xyzq");
        Assert.Empty(ShownRows(t));
        Assert.True(t.IsShown("inf_noMatch"));
        Assert.Contains("“xyzq”", t.Text("inf_noMatch"));

        // cleared: every seed and heading back, nothing marked
        t.Type("inpFieldRech", "");
        Assert.Equal(t.App.seedsdb.seeds.Count, ShownRows(t).Count);
        // A start of -1 stands for a row without a mark.
        Assert.All(ShownRows(t), r => Assert.Equal(-1, r.HighlightStart));
        for (int c = 0; c < 8; c++) Assert.True(t.IsShown(HeadingNames[c]));
        Assert.False(t.IsShown("inf_noMatch"));

        // the language switched under a filter: the names of the new language are filtered
        t.Type("inpFieldRech", "mung");
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("frBtn");
        t.Frames(2);
        t.Tap("ent_menuBtn");
        t.Tap("mp_infosBtn");
        t.Frames(2);
        // The filter was not typed again: "mung" outlived the way through the settings and now
        // meets the French names, where it starts after the 8 characters of "Haricot ".
        Assert.Equal(new[] { ("Haricot mungo", 8, 4) }, ShownRows(t).Select(r => (r.Text, r.HighlightStart, r.HighlightLength)).ToArray());
    }

    [Fact]
    public void A_search_without_match_offers_the_nearest_names_as_buttons()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        // Two letters swapped: no name contains this, but one is near enough to be offered, so the
        // second suggestion button stays hidden.
        t.Search("lentli");
        Assert.True(t.IsShown("searchError_intf"));
        Assert.True(t.IsShown("searchNearestTxt"));
        Assert.Equal("Lentil", t.Text("searchNearest0"));
        Assert.False(t.IsShown("searchNearest1"));
        t.Tap("searchNearest0");
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Lentil", t.Text("pop_tit"));
        Assert.False(t.IsShown("searchError_intf"));

        // nothing near: no suggestion at all
        t.Tap("closePopIntBtn");
        t.Search("xyzzyq");
        Assert.True(t.IsShown("searchError_intf"));
        Assert.False(t.IsShown("searchNearestTxt"));
        Assert.False(t.IsShown("searchNearest0"));
        t.Tap("nouvRech");
        Assert.Equal("xyzzyq", t.Text("inpFieldRech"));
    }

    /// <summary>
    /// The name labels of the visible rows, from top to bottom, since ListNames follows the screen
    /// order. A child without a Label at index 1 is passed over, and rows of inf_ownSeedList are
    /// left out because ListNames doesn't hold that list.
    /// </summary>
    static List<Label> ShownRows(TestApp t)
    {
        var rows = new List<Label>();
        foreach (var list in ListNames)
            foreach (var row in t.Find(list).Children)
                if (row.IsShown && row.Child(1) is Label name) rows.Add(name);
        return rows;
    }

    [Fact]
    public void Catalogue_lists_every_seed_under_its_heading_without_overlap()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        var db = t.App.seedsdb;
        int rows = 0;
        // Has no value until the first list is measured; the c > 0 check below keeps NaN out of
        // the comparison.
        float previousBottom = float.NaN;
        for (int c = 0; c < 8; c++)
        {
            var list = (VerticalList)t.Find(ListNames[c]);
            var heading = (Label)t.Find(HeadingNames[c]);
            Assert.Equal(t.L(Categories.All[c]), heading.Text);
            // A seed's sType holds the category's text in the current language, not its key, so
            // the key is translated before comparing. FindAll keeps the database order, which the
            // rows must follow too.
            var expected = db.seeds.FindAll(s => s.sType == t.L(Categories.All[c]));
            Assert.Equal(db.CountOf(Categories.All[c]), list.Children.Count);
            for (int k = 0; k < expected.Count; k++)
            {
                var row = list.Children[k];
                var s = expected[k];
                // Rows are named after their image, not after the displayed name, which is why the
                // tests find them as "lentille" or "ble" in any language.
                Assert.Equal(s.sImg, row.Name);
                Assert.Equal("Graines/" + s.sImg, ((Picture)row.Child(0)).Resource);
                Assert.Equal(s.sName, ((Label)row.Child(1)).Text);
                Assert.Equal(s.sDesc, ((Label)row.Child(2)).Text);
                // the row holds its description whole
                var desc = row.Child(2);
                // Y is negative below the row's top, so -Y is the distance down to the
                // description, and adding its height gives its bottom edge.
                Assert.True(-desc.Y + desc.Height <= row.Height, $"{s.sImg}: description cut");
                Assert.True(row.WorldY - row.Height >= list.WorldY - list.Height, $"{s.sImg} leaves its list");
                Assert.True(row.WorldY <= heading.WorldY - heading.Height, $"{s.sImg} under its heading");
            }
            rows += expected.Count;

            // heights: count x 200 + 50, plus what rows with long descriptions need beyond their 200
            float growth = 0;
            // For example, three rows of which one is 60 higher than MinHeight give a list of 3 x
            // 200 + 50 + 60 = 710.
            foreach (var row in list.Children) growth += row.Height - ShowSeedDetails.MinHeight;
            Assert.Equal(expected.Count * 200 + 50 + growth, list.Height, 2);
            // The heading shares the top edge of its list, and each list starts exactly where the
            // one before it ends, so there is neither gap nor overlap between categories.
            Assert.Equal(list.WorldY, heading.WorldY, 2);
            if (c > 0) Assert.Equal(previousBottom, heading.WorldY, 2);
            Assert.Equal(t.Find(HeadingNames[0]).WorldX, heading.WorldX, 2);
            previousBottom = list.WorldY - list.Height;
        }
        // The total over the eight lists is fixed here, so adding or removing a catalogue seed
        // means changing this number.
        Assert.Equal(41, rows);

        var deco = t.Find("inf_imgBckgnd");
        var content = t.Find("inf_scrollBckgnd");
        // The decoration starts where the last list ends, and the content has to enclose it, or
        // scrolling could not bring it fully into view.
        Assert.Equal(previousBottom, deco.WorldY, 2);
        Assert.True(content.WorldY - content.Height <= deco.WorldY - deco.Height, "decoration below the scrolled content");
    }

    [Fact]
    public void Catalogue_scrolls_by_wheel_and_drag_and_a_row_opens_its_popup()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        var view = (ScrollView)t.Find("inf_scroll");
        float x = view.WorldX + view.Width / 2, y = view.WorldY - view.Height / 2;

        // A negative wheel step moves down the catalogue, so ScrollY grows; positive steps lead
        // back to 0.
        t.Tree.Wheel(x, y, -3);
        t.Frames(1);
        Assert.True(view.ScrollY > 0);
        float afterWheel = view.ScrollY;

        // a drag scrolls and opens nothing
        t.Tree.PointerDown(x, y);
        // The pointer goes up in two moves, and the content follows by the full 400 from where it
        // was pressed, with nothing lost to recognising the drag.
        t.Tree.PointerMove(x, y + 150);
        t.Tree.PointerMove(x, y + 400);
        t.Tree.PointerUp(x, y + 400);
        t.Frames(1);
        Assert.Equal(afterWheel + 400, view.ScrollY, 1);
        Assert.False(t.IsShown("popup_intf"));

        // Far more than the content is high, in both directions: ScrollY must stop at exactly 0
        // and at exactly MaxScroll.
        t.Tree.Wheel(x, y, 1000);
        t.Frames(1);
        Assert.Equal(0, view.ScrollY);
        t.Tree.Wheel(x, y, -1000);
        t.Frames(1);
        Assert.Equal(view.MaxScroll, view.ScrollY);
        // At the end of the scroll the decoration's bottom edge must be inside the view, with 1
        // unit allowed for rounding.
        Assert.True(t.Find("inf_imgBckgnd").WorldY - t.Find("inf_imgBckgnd").Height >= view.WorldY - view.Height - 1, "bottom of the catalogue out of reach");

        t.Reveal("lentille");
        t.Tap("lentille");
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Lentil", t.Text("pop_tit"));
        Assert.Equal(t.L("typeLeg"), t.Text("pop_type"));
        Assert.Equal("4" + t.L("joursTxt"), t.Text("pop_tpsGerm"));
        Assert.Equal(t.L("lentilleDesc"), t.Text("pop_desc"));
        Assert.Equal(t.L("lentilleNut"), t.Text("pop_nut"));
        Assert.Equal(t.L("lentilleVert"), t.Text("pop_vertus"));
        Assert.Equal("Graines/lentille", ((Picture)t.Find("pop_img")).Resource);
        Assert.Equal(t.L("infosTitInt"), t.Text("ent_Title"));

        t.Tap("closePopIntBtn");
        Assert.True(t.IsShown("infos_intf"));
        Assert.True(t.IsShown("entete"));
    }

    [Fact]
    public void Popup_places_its_texts_at_fixed_distances_and_keeps_the_add_button_reachable()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        t.Search("herbe de ble");
        t.Frames(3);
        Assert.Equal("8" + t.L("joursTxt"), t.Text("pop_tpsPousse"));
        Assert.Equal("12" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));

        var p = t.Popup();
        var (_, descBottom) = p.popDesc.BottomLeftCorner;
        // Each block hangs from the bottom of the text above it, so a longer text pushes down all
        // that follows. With the description ending at 1000, the heading stands at 904 and its
        // text at 792.
        Assert.Equal(descBottom - 96, p.popNutLab.WorldY, 2);
        Assert.Equal(p.popDesc.WorldX, p.popNutLab.WorldX, 2);
        Assert.Equal(p.popNutLab.WorldY - 112, p.popNut.WorldY, 2);
        var (_, nutBottom) = p.popNut.BottomLeftCorner;
        Assert.Equal(nutBottom - 96, p.popVertLab.WorldY, 2);
        Assert.Equal(p.popVertLab.WorldY - 112, p.popVert.WorldY, 2);
        var (_, vertBottom) = p.popVert.BottomLeftCorner;
        Assert.Equal(vertBottom - 240, p.popProdBtnGO.WorldY, 2);
        Assert.Equal(p.pop_scrollBckgnd.WorldX, p.popProdBtnGO.WorldX, 2);
        // the headings sit between their texts without touching them
        Assert.True(p.popNutLab.WorldY - p.popNutLab.Height >= p.popNut.WorldY);
        Assert.True(p.popVertLab.WorldY - p.popVertLab.Height >= p.popVert.WorldY);

        // Only a lower bound: the gaps checked above already add up to 96 + 112 + 96 + 112 + 240 =
        // 656. The next assertion therefore also requires the content to reach the button's bottom
        // edge.
        float rule = p.popDesc.Height + 550 + p.popNut.Height + p.popVert.Height;
        Assert.True(p.pop_scrollBckgnd.Height >= rule);
        Assert.True(p.pop_scrollBckgnd.WorldY - p.pop_scrollBckgnd.Height <= p.popProdBtnGO.WorldY - p.popProdBtnGO.Height);

        t.Reveal("popProdBtn");
        t.Tap("popProdBtn");
        Assert.Single(t.App.Garden.Jars);
        Assert.Equal("Herbe de blé", t.App.Garden.Jars[0].psName);
        Assert.Equal(Phase.Default, t.App.Garden.Jars[0].Phase);
        Assert.True(t.IsShown("seedAddedWarn"));
        Assert.Equal("Herbe de blé" + t.L("ajoutProd"), t.Text("seedAddedWarn"));
        // The notice stays for about three seconds: still there after 2.9, gone by 3.1.
        t.Advance(TimeSpan.FromSeconds(2.9));
        Assert.True(t.IsShown("seedAddedWarn"));
        t.Advance(TimeSpan.FromSeconds(0.2));
        Assert.False(t.IsShown("seedAddedWarn"));

        // Not the same as popProdBtn, which added the seed and stayed on the popup: this button
        // leaves for the production screen.
        t.Tap("pop_prodBtn");
        Assert.True(t.IsShown("prod_intf"));
        Assert.Equal(t.L("seedsTitInt"), t.Text("ent_Title"));
    }

    [Fact]
    public void History_sheet_opens_the_popup_of_its_seed_by_name()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        // The button looks its seed up by the text of this label, so writing the label is enough
        // and no production entry is needed. A name that matches no seed opens nothing.
        t.App.prod.histoSeedName.Text = "Nothing of the kind";
        t.Nav.histoInfosBtn.Tap();
        t.Frames(1);
        Assert.False(t.IsShown("popup_intf"));

        t.App.prod.histoSeedName.Text = "Chickpea";
        t.Nav.histoInfosBtn.Tap();
        t.Frames(1);
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal(t.L("infosTitInt"), t.Text("ent_Title"));
        Assert.Equal("Chickpea", t.Text("pop_tit"));
        Assert.Equal("48" + t.L("heuresTxt"), t.Text("pop_tpsTremp"));

        // Closing leads to the catalogue list, even though the popup was not opened from there.
        t.Tap("closePopIntBtn");
        Assert.True(t.IsShown("infos_intf"));
    }

    [Fact]
    public void A_language_chosen_again_reaches_the_rows_and_their_popup()
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("enBtn");
        t.Tap("ent_menuBtn");
        t.Tap("mp_infosBtn");
        t.Frames(2);
        // The path takes the row's child at index 1, its name label. The row is still called "ble"
        // after the switch to English.
        Assert.Equal("Wheat", t.Text("ble/#1"));
        Assert.Equal("Cereal grasses", t.Text("inf_labHerb"));
        Assert.Equal(t.L("rechPlaceholder"), ((InputField)t.Find("inpFieldRech")).Placeholder);

        t.Reveal("herbeDeBle");
        t.Tap("herbeDeBle");
        Assert.Equal("Wheatgrass", t.Text("pop_tit"));
        Assert.Equal("Cereal grasses", t.Text("pop_type"));
        Assert.Equal("8" + t.L("joursTxt"), t.Text("pop_tpsPousse"));
        Assert.Equal(t.L("herbeDeBleDesc"), t.Text("pop_desc"));
    }

    /// <summary>
    /// The cases cover a seed without growth days, one whose growth is added to the days chip, a
    /// range of rinses, the singular "1 h", and both languages.
    /// </summary>
    [Theory]
    [InlineData("EN", "ble", "12 h soak", "2 days to sprout", "2 rinses a day")]
    [InlineData("EN", "herbeDeBle", "12 h soak", "2 days to sprout + 8 days of growth", "2 rinses a day")]
    [InlineData("EN", "haricotMungo", "16 h soak", "5 days to sprout", "2 to 3 rinses a day")]
    [InlineData("FR", "cresson", "1 h de trempage", "5 jours de germination", "1 à 2 rinçages par jour")]
    public void Each_row_shows_its_key_facts_as_chips_and_the_safety_advice_is_said_once(string lang, string row, string soak, string days, string rinses)
    {
        using var t = new TestApp();
        t.OpenCatalogue(lang);
        t.Frames(2);
        var r = t.Find(row);
        var chips = r.Child(3);
        Assert.Equal(new[] { soak, days, rinses }, chips.Children.Select(c => ((Label)c).Text).ToArray());
        // inside the row, clear of the name above and of the description below
        foreach (var c in chips.Children)
            Assert.True(c.WorldX >= r.WorldX && c.WorldX + c.Width <= r.WorldX + r.Width, ((Label)c).Text);
        var (_, nameBottom) = r.Child(1).BottomLeftCorner;
        var (_, chipsBottom) = chips.BottomLeftCorner;
        // Half a unit of overlap with the name is tolerated as rounding; the description below
        // gets no such allowance.
        Assert.True(chips.WorldY <= nameBottom + 0.5f);
        Assert.True(r.Child(2).WorldY <= chipsBottom);
        var (_, descBottom) = r.Child(2).BottomLeftCorner;
        Assert.True(descBottom >= r.WorldY - r.Height, "description inside its row");

        // the advice stands once, above the lists, and no description repeats it
        Assert.True(t.IsShown("inf_safety"));
        Assert.Equal(t.L("safetyText"), t.Text("inf_safetyText"));
        var (_, safetyBottom) = t.Find("inf_safety").BottomLeftCorner;
        Assert.True(t.Find("inf_labCer").WorldY < safetyBottom);
        // Index 1 is the advice's second sentence, and the check after next takes its first 20
        // characters, so descriptions are searched for both. The advice text must therefore have
        // at least two sentences and 20 characters in every language tested.
        var firstSentence = t.L("safetyText").Split(". ")[1];
        Assert.All(t.App.seedsdb.seeds, s => Assert.DoesNotContain(firstSentence, s.sDesc));
        Assert.All(t.App.seedsdb.seeds, s => Assert.DoesNotContain(t.L("safetyText")[..20], s.sDesc));
        // and in the popup, below the add button
        t.Tap(row);
        t.Frames(2);
        Assert.Equal(t.L("safetyText"), t.Text("pop_safetyText"));
        Assert.True(t.Find("pop_safety").WorldY < t.Find("popProdBtnGO").WorldY - t.Find("popProdBtnGO").Height);
    }

    [Fact]
    public void A_row_s_chips_follow_an_edit_of_its_durations()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        // "wheat" is also part of Wheatgrass, but as a whole name it opens Wheat directly.
        t.Search("wheat");
        t.Tap("pop_editIcon");
        t.Type("userTrempField", "1");
        t.Type("userGermField", "1");
        t.Type("userArrosField", "1");
        // Saving leaves the editor open; the editor and then the popup are closed one by one to
        // get back to the rows.
        t.Tap("savePopEdBtn");
        t.Tap("closePopEdBtn");
        t.Tap("closePopIntBtn");
        t.Frames(2);
        // The row read 12 h, 2 days and 2 rinses before. Setting all three to 1 also checks the
        // singular wording of the days and rinses.
        Assert.Equal(new[] { "1 h soak", "1 day to sprout", "1 rinse a day" }, t.Find("ble").Child(3).Children.Select(c => ((Label)c).Text).ToArray());
    }
    /// <summary>Where every shown row, heading and list of the catalogue stands, and how high it is.</summary>
    static string[] Placing(TestApp t) =>
        t.Find("infos_intf").Find("inf_ownSeedList")!.Parent!.Children.SelectMany(e => e is VerticalList ? e.Children.Prepend(e) : new[] { e })
            .Where(e => e.IsShown)
            .Select(e => FormattableString.Invariant($"{e.Name} {e.WorldY:F1} {e.Height:F1} {(e.Parent is VerticalList && e.Child(2) is Label d ? d.Height : 0):F1}")).ToArray();

    /// <summary>
    /// The same scale and filter reached in two ways, before opening and while shown, must end in
    /// the same layout. This catches rows that keep a height or position measured under the old
    /// settings.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.5f, "")]
    [InlineData(1f, 0.25f, "")]
    [InlineData(1.25f, 0.5f, "a")]
    public void Rows_placed_while_shown_stand_as_in_a_catalogue_opened_so(float textScale, float windowScale, string filter)
    {
        using var fresh = new TestApp();
        fresh.Tree.TextScale = textScale;
        fresh.Tree.WindowScale = windowScale;
        fresh.OpenCatalogue("EN");
        // An empty filter is not typed at all, so those cases test the change of scale alone.
        if (filter.Length > 0) fresh.Type("inpFieldRech", filter);
        fresh.Frames(4);

        // the same settings reached while the catalogue is shown, after steady frames
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        // Lets the layout settle first, so that the changes below have to cause the new placing
        // themselves rather than profit from the one done on opening.
        t.Frames(4);
        var before = Placing(t);
        t.Tree.TextScale = textScale;
        t.Tree.WindowScale = windowScale;
        if (filter.Length > 0) t.Type("inpFieldRech", filter);
        t.Frames(4);
        // Shows that the settings really move something; otherwise the comparison below would also
        // hold for a catalogue that ignored them.
        Assert.NotEqual(before, Placing(t));
        Assert.Equal(Placing(fresh), Placing(t));
    }
}
