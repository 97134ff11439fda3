using System.Globalization;
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// Controller of the catalogue screen: the eight category lists of seed rows, and the search by name.
/// </summary>
public sealed class Infos : Behaviour
{
    /// <summary>Pitch of one seed row in its list, and the room left for the heading at the top of a list.</summary>
    public const float RowPitch = 200, ListHeadRoom = 50;

    readonly Services platform;
    readonly AppParts parts;
    readonly SeedsDB seedsdb;
    readonly Navigation nav;
    readonly PopUpInfos popup;

    /// <summary>The seed row template: builds a fresh row as the last child of a list.</summary>
    public Func<Element, Button> seedPrefab;
    public Button seedPrefabClone;

    public Label inf_labCer, inf_labLeg, inf_labHerb, inf_labOlea, inf_labMucila, inf_labAmar, inf_labOmbell, inf_labBrass;
    public VerticalList inf_cerSeedList, inf_legSeedList, inf_herbSeedList, inf_oleaSeedList, inf_mucSeedList,
        inf_amarSeedList, inf_ombellSeedList, inf_brassSeedList;
    public Element inf_scrollBckgnd;
    public Picture inf_imgBckgnd;
    public ScrollView inf_scroll;

    public Button startRechBtn, nouvRech;
    public InputField inpFieldRech;
    public Element searchErrorMesge;
    /// <summary>Repeats the typed text on the search-error panel.</summary>
    public Label searchErrorQuery;

    Label[] headings;
    VerticalList[] lists;
    /// <summary>Each list's height from its count (count x pitch + head room), set when the lists are built.</summary>
    float[] ruleHeights;
    readonly List<ShowSeedDetails> rows = new();
    readonly Dictionary<string, ShowSeedDetails> rowsByImg = new(StringComparer.Ordinal);

    /// <summary>Whether the lists have been built (once the catalogue holds its seeds).</summary>
    public bool Built { get; private set; }
    public IReadOnlyList<ShowSeedDetails> Rows => rows;

    public Infos(Services platform, AppParts parts, Navigation nav, SeedsDB seedsdb, PopUpInfos popup)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.popup = popup;
    }

    public override void Setup()
    {
        headings = new[] { inf_labCer, inf_labLeg, inf_labHerb, inf_labOlea, inf_labMucila, inf_labAmar, inf_labOmbell, inf_labBrass };
        lists = new[] { inf_cerSeedList, inf_legSeedList, inf_herbSeedList, inf_oleaSeedList, inf_mucSeedList, inf_amarSeedList, inf_ombellSeedList, inf_brassSeedList };
        nav.LanguageSwitchedHooks += _ => RefreshRowTexts();
    }

    public override void Step()
    {
        if (!Built)
        {
            // On a first run the catalogue is filled only once a language has been chosen.
            if (seedsdb.seeds.Count == 0) return;
            SetUpScreen();
        }
        if (nav.infos_intf.IsShown) KeepRowsWhole();
    }

    void SetUpScreen()
    {
        Rechercher();
        CloseErrorMessage();
        BuildLists();
        Built = true;
    }

    // ----------------------------------------------------------------- lists

    void BuildLists()
    {
        ruleHeights = new float[lists.Length];
        for (int c = 0; c < lists.Length; c++)
        {
            var list = lists[c];
            var heading = headings[c];
            if (c > 0)
            {
                var (hx, hy) = lists[c - 1].BottomLeftCorner;
                heading.SetWorldPosition(hx, hy);
                heading.SetWorldPosition(inf_labCer.WorldX, heading.WorldY);
            }
            list.SetWorldPosition(list.WorldX, heading.WorldY);
            list.Height = ruleHeights[c] = seedsdb.CountOf(Categories.All[c]) * (int)RowPitch + (int)ListHeadRoom;
            AddRows(list, Categories.All[c]);
        }
        SizeContent();
    }

    void AddRows(VerticalList list, string categoryKey)
    {
        string categoryText = nav.L(categoryKey);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sType != categoryText) continue;
            var row = seedPrefabClone = seedPrefab(list);
            row.Name = s.sImg;
            ((Picture)row.Child(0)).Resource = "Graines/" + s.sImg;
            var name = (Label)row.Child(1);
            name.Text = s.sName;
            name.Localize(parts.Loc, s.sImg + "Name");
            var desc = (Label)row.Child(2);
            desc.Text = s.sDesc;
            desc.Localize(parts.Loc, s.sImg + "Desc");
            var details = row.GetBehaviour<ShowSeedDetails>();
            rows.Add(details);
            rowsByImg.TryAdd(s.sImg, details);
        }
    }

    /// <summary>
    /// Rows are at least one pitch high and grow when their description needs more room; the headings
    /// and lists then follow one another again, so nothing overlaps and no text is cut.
    /// </summary>
    void KeepRowsWhole()
    {
        for (int i = 0; i < rows.Count; i++) rows[i].FitHeight();
        for (int c = 0; c < lists.Length; c++)
        {
            var list = lists[c];
            float content = 0;
            int shown = 0;
            var kids = list.Children;
            for (int k = 0; k < kids.Count; k++)
            {
                if (!kids[k].Active) continue;
                content += kids[k].Height;
                shown++;
            }
            if (shown > 0) content += list.PaddingTop + list.PaddingBottom + (shown - 1) * list.Spacing;
            float h = Math.Max(ruleHeights[c], content);
            if (list.Height != h) list.Height = h;
            if (c == 0) continue;
            var (hx, hy) = lists[c - 1].BottomLeftCorner;
            var heading = headings[c];
            if (heading.WorldY != hy || heading.WorldX != inf_labCer.WorldX) heading.SetWorldPosition(inf_labCer.WorldX, hy);
            if (list.WorldY != heading.WorldY) list.SetWorldPosition(list.WorldX, heading.WorldY);
        }
        SizeContent();
    }

    void SizeContent()
    {
        var last = lists[^1];
        var (bx, by) = last.BottomLeftCorner;
        inf_imgBckgnd.SetWorldPosition(bx, by);
        inf_imgBckgnd.SetWorldPosition(last.WorldX, inf_imgBckgnd.WorldY);

        float sum = 0;
        for (int c = 0; c < lists.Length; c++) sum += lists[c].Height;
        // The content reaches down to the bottom of the decoration; it is never made shorter than that.
        float needed = inf_scrollBckgnd.WorldY - (inf_imgBckgnd.WorldY - inf_imgBckgnd.Height) + Theme.Margin;
        inf_scrollBckgnd.Height = Math.Max(sum - 1350, needed);
    }

    /// <summary>Refreshes the rows' values from the catalogue for every row that is shown.</summary>
    public void AjustPhase()
    {
        if (!Built) return;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sImg == null || !rowsByImg.TryGetValue(s.sImg, out var row) || !row.Element.IsShown) continue;
            row.inf_sTremp = s.sTremp;
            row.inf_sGerm = s.sGerm;
            row.inf_sPousse = s.sPousse;
            row.inf_sArros = s.sArros;
        }
    }

    /// <summary>After a language change the records hold the new texts: the rows take them too.</summary>
    void RefreshRowTexts()
    {
        if (!Built) return;
        for (int i = 0; i < rows.Count; i++) rows[i].TakeTextsFromCatalogue();
    }

    // ----------------------------------------------------------------- search

    public void Rechercher()
    {
        startRechBtn.OnTap(Search);
        inpFieldRech.Submitted += Search;
    }

    public void CloseErrorMessage()
    {
        nouvRech.OnTap(() =>
        {
            nav.Play(nav.btnBack);
            nav.infos_intf.Show();
            searchErrorMesge.Hide();
        });
    }

    /// <summary>Opens the detail popup of the first seed whose whole name equals the typed text,
    /// letter case and accents aside; otherwise shows the search-error panel.</summary>
    void Search()
    {
        string typed = inpFieldRech.Text;
        string typedFolded = TextFacilities.Fold(typed);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            string nameFolded = TextFacilities.Fold(s.sName);
            platform.Log.Log(typedFolded);
            platform.Log.Log(nameFolded);
            if (TextFacilities.EqualsIgnoreCase(typedFolded, nameFolded))
            {
                nav.OpPopInfo();
                popup.FillFromSearch(s);
                searchErrorMesge.Hide();
                return;
            }
        }
        nav.popup_intf.Hide();
        nav.infos_intf.Hide();
        if (searchErrorQuery != null) searchErrorQuery.Text = typed.Length == 0 ? "" : nav.L("quoteOpen") + typed + nav.L("quoteClose");
        searchErrorMesge.Show();
    }

    internal static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
