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
    /// <summary>Makes a fresh catalogue row as the last child of a list.</summary>
    readonly Func<Element, Button> seedPrefab;
    /// <summary>The row made last (null before the first).</summary>
    public Button? seedPrefabClone;

    /// <summary>The catalogue screen's elements its builder made: the search field and button, the scroll
    /// view and its content, the safety card, the headings and lists (in <see cref="Categories.Lists"/>'
    /// order) and the picture below them.</summary>
    public sealed record CatalogueElements(InputField Search, Button SearchButton, ScrollView Scroll, Element Content,
        Element Safety, Label[] Headings, VerticalList[] Lists, Picture Background);
    /// <summary>The search-error panel's elements: the panel, the typed text repeated, "New search".</summary>
    public sealed record SearchErrorElements(Element Panel, Label Query, Button NewSearch);

    // handed over once by the screens' builder (see Attach), before the first frame
    CatalogueElements? catalogue;
    SearchErrorElements? searchError;
    CatalogueElements Screen => Navigation.Attached(catalogue);
    SearchErrorElements ErrorPanel => Navigation.Attached(searchError);

    internal void Attach(CatalogueElements elements)
    {
        if (catalogue != null) throw new InvalidOperationException("The catalogue's elements are already attached.");
        catalogue = elements;
    }

    internal void Attach(SearchErrorElements elements)
    {
        if (searchError != null) throw new InvalidOperationException("The search-error panel is already attached.");
        searchError = elements;
    }

    public Label inf_labCer => Screen.Headings[0];
    public Label inf_labLeg => Screen.Headings[1];
    public Label inf_labHerb => Screen.Headings[2];
    public Label inf_labOlea => Screen.Headings[3];
    public Label inf_labMucila => Screen.Headings[4];
    public Label inf_labAmar => Screen.Headings[5];
    public Label inf_labOmbell => Screen.Headings[6];
    public Label inf_labBrass => Screen.Headings[7];
    public Label inf_labOwn => Screen.Headings[8];
    public VerticalList inf_cerSeedList => Screen.Lists[0];
    public VerticalList inf_legSeedList => Screen.Lists[1];
    public VerticalList inf_herbSeedList => Screen.Lists[2];
    public VerticalList inf_oleaSeedList => Screen.Lists[3];
    public VerticalList inf_mucSeedList => Screen.Lists[4];
    public VerticalList inf_amarSeedList => Screen.Lists[5];
    public VerticalList inf_ombellSeedList => Screen.Lists[6];
    public VerticalList inf_brassSeedList => Screen.Lists[7];
    public VerticalList inf_ownSeedList => Screen.Lists[8];
    /// <summary>"Add your own seed", below the safety card; while the typed text is in no name it offers
    /// that text (absent from a catalogue built without it).</summary>
    public Button? ownSeedAddBtn;
    /// <summary>The search-error panel's offer of the typed text as an own seed's name (absent likewise).</summary>
    public Button? searchErrorAddBtn;
    /// <summary>Opens the own-seed form with a name (what was typed, or nothing).</summary>
    public event Action<string>? AddOwnRequested;
    public Element inf_scrollBckgnd => Screen.Content;
    public Picture inf_imgBckgnd => Screen.Background;
    /// <summary>The "Sprouting safely" card above the lists.</summary>
    public Element inf_safety => Screen.Safety;
    public ScrollView inf_scroll => Screen.Scroll;

    public Button startRechBtn => Screen.SearchButton;
    public Button nouvRech => ErrorPanel.NewSearch;
    public InputField inpFieldRech => Screen.Search;
    public Element searchErrorMesge => ErrorPanel.Panel;
    /// <summary>Repeats the typed text on the search-error panel.</summary>
    public Label searchErrorQuery => ErrorPanel.Query;

    // made at set-up
    Label[] headings = Array.Empty<Label>();
    VerticalList[] lists = Array.Empty<VerticalList>();
    /// <summary>Each list's height from its count (count x pitch + head room), set when the lists are built.</summary>
    float[] ruleHeights = Array.Empty<float>();
    readonly List<ShowSeedDetails> rows = new();
    readonly Dictionary<string, ShowSeedDetails> rowsByImg = new(StringComparer.Ordinal);

    /// <summary>Whether the lists have been built (once the catalogue holds its seeds).</summary>
    public bool Built { get; private set; }
    public IReadOnlyList<ShowSeedDetails> Rows => rows;

    public Infos(Services platform, AppParts parts, Navigation nav, SeedsDB seedsdb, PopUpInfos popup, Func<Element, Button> seedPrefab)
    {
        this.seedPrefab = seedPrefab;
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.popup = popup;
    }

    public override void Setup()
    {
        headings = new[] { inf_labCer, inf_labLeg, inf_labHerb, inf_labOlea, inf_labMucila, inf_labAmar, inf_labOmbell, inf_labBrass, inf_labOwn };
        lists = new[] { inf_cerSeedList, inf_legSeedList, inf_herbSeedList, inf_oleaSeedList, inf_mucSeedList, inf_amarSeedList, inf_ombellSeedList, inf_brassSeedList, inf_ownSeedList };
        ownSeedAddBtn?.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            AddOwnRequested?.Invoke(NoMatch ? inpFieldRech.Text.Trim() : "");
        });
        searchErrorAddBtn?.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            AddOwnRequested?.Invoke(inpFieldRech.Text.Trim());
        });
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
        // an own seed made, changed or taken out elsewhere (an import, an undo)
        else if (builtFor != seedsdb.OwnVersion) Rebuild();
        if (nav.infos_intf.IsShown) PlaceRowsIfChanged();
        else placedShown = false;
    }

    // What the rows were last placed for. Their heights and places follow from the rows' values and
    // texts, the texts' layout (text size, least size, widths), the filter and the add button: while
    // none of these changed, a frame leaves every row as it is.
    int rowsVersion;
    int placedRows = -1, placedCatalogue = -1;
    long placedRelayouts = -1, placedGarden = -1;
    float placedScale = -1, placedLeast = -1, placedAddHeight = -1;
    string? placedFilter;
    bool placedShown, placeAgain;

    void PlaceRowsIfChanged()
    {
        var tree = Element.Tree;
        float scale = tree?.EffectiveTextScale ?? 1, least = tree?.LeastLayoutSize ?? 0, addHeight = ownSeedAddBtn?.Height ?? 0;
        bool same = placedShown && rowsVersion == placedRows && seedsdb.Version == placedCatalogue && parts.Garden.Version == placedGarden
            && (tree?.TextRelayouts ?? 0) == placedRelayouts && scale == placedScale && least == placedLeast && addHeight == placedAddHeight
            && ReferenceEquals(filteredWith, placedFilter);
        // the texts a placing moved are laid out after it: one more placing after the one of a change
        if (same && !placeAgain) return;
        placeAgain = !same;
        KeepRowsWhole();
        (placedShown, placedRows, placedCatalogue, placedGarden) = (true, rowsVersion, seedsdb.Version, parts.Garden.Version);
        (placedRelayouts, placedScale, placedLeast, placedAddHeight, placedFilter) = (tree?.TextRelayouts ?? 0, scale, least, ownSeedAddBtn?.Height ?? 0, filteredWith);
    }

    void SetUpScreen()
    {
        Rechercher();
        CloseErrorMessage();
        BuildLists();
        Built = true;
        Filter();
    }

    /// <summary>The own seeds the lists were built with.</summary>
    int builtFor = -1;

    /// <summary>The rows made again, after an own seed was made, changed or taken out.</summary>
    public void Rebuild()
    {
        if (!Built) return;
        foreach (var list in lists)
            for (int k = list.Children.Count - 1; k >= 0; k--) list.Children[k].Remove();
        rows.Clear();
        rowsByImg.Clear();
        rowsVersion++;
        foldedNames.Clear();
        BuildLists();
        filteredWith = null;
        float keep = inf_scroll.ScrollY;
        Filter();
        inf_scroll.ScrollY = keep;
        inf_scroll.ClampScroll();
    }

    // ----------------------------------------------------------------- lists

    void BuildLists()
    {
        builtFor = seedsdb.OwnVersion;
        KeepSafetyWhole();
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
            list.Height = ruleHeights[c] = seedsdb.CountOf(Categories.Lists[c]) * (int)RowPitch + (int)ListHeadRoom;
            AddRows(list, Categories.Lists[c]);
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
            if (s.IsOwn ? s.Own.Family != categoryKey : s.sType != categoryText) continue;
            var row = seedPrefabClone = seedPrefab(list);
            row.Name = s.sImg;
            ((Picture)row.Children[0]).Resource = s.Picture;
            var name = (Label)row.Children[1];
            name.Text = s.sName;
            var desc = (Label)row.Children[2];
            desc.Text = s.sDesc;
            // an own seed's texts are the user's, the same in every language
            if (!s.IsOwn)
            {
                name.Localize(parts.Loc, s.sImg + "Name");
                desc.Localize(parts.Loc, s.sImg + "Desc");
            }
            var details = row.GetBehaviour<ShowSeedDetails>() ?? throw new InvalidOperationException("a seed row is made with its details");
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
        KeepSafetyWhole();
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
            // with nothing to show, the first list keeps the room of the words that say so
            float h = shown > 0 ? Math.Max(ruleHeights[c], content) : c == 0 && noMatchLabel is { Active: true } ? noMatchLabel.Height + 48 : 0;
            if (list.Height != h) list.Height = h;
            if (c == 0) continue;
            var (hx, hy) = lists[c - 1].BottomLeftCorner;
            var heading = headings[c];
            if (heading.WorldY != hy || heading.WorldX != inf_labCer.WorldX) heading.SetWorldPosition(inf_labCer.WorldX, hy);
            if (list.WorldY != heading.WorldY) list.SetWorldPosition(list.WorldX, heading.WorldY);
        }
        SizeContent();
    }

    /// <summary>The safety card holds its whole text, and the first list starts below it.</summary>
    void KeepSafetyWhole()
    {
        var text = inf_safety.Children[1];
        float h = -text.Y + text.Height + 28;
        if (inf_safety.Height != h) inf_safety.Height = h;
        float top = inf_safety.WorldY - h - 12;
        if (ownSeedAddBtn != null)
        {
            top -= 12;
            if (ownSeedAddBtn.WorldY != top) ownSeedAddBtn.SetWorldPosition(inf_safety.WorldX, top);
            top -= ownSeedAddBtn.Height + 12;
        }
        if (inf_labCer.WorldY != top) inf_labCer.SetWorldPosition(inf_labCer.WorldX, top);
        if (lists[0].WorldY != top) lists[0].SetWorldPosition(lists[0].WorldX, top);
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
        rowsVersion++;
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
        rowsVersion++;
        for (int i = 0; i < rows.Count; i++) rows[i].TakeTextsFromCatalogue();
        filteredWith = null;
        Filter();
    }

    // ----------------------------------------------------------------- search

    public void Rechercher()
    {
        startRechBtn.OnTap(Search);
        inpFieldRech.Submitted += Search;
        inpFieldRech.Changed += Filter;
        if (nearestBtns != null) foreach (var b in nearestBtns) { var btn = b; b.OnTap(() => OpenNearest(btn)); }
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

    /// <summary>
    /// Enter or the search button: the first seed whose whole name is the typed text (accents, letter
    /// case and white space aside) opens its popup; else the one seed whose name holds it; with none, the
    /// search-error panel offers the nearest names. With several, the filtered list stays as it is.
    /// </summary>
    void Search()
    {
        string typed = inpFieldRech.Text;
        string typedFolded = TextFacilities.Fold(typed);
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            platform.Log.Log(typedFolded);
            platform.Log.Log(TextFacilities.Fold(s.sName));
            if (NameMatch.SameName(s.sName, typed)) { Open(s); return; }
        }
        Seed? only = null;
        int found = 0;
        for (int i = 0; i < seeds.Count && found < 2; i++)
            if (NameMatch.Find(seeds[i].sName, typed).start >= 0) { only = seeds[i]; found++; }
        if (found == 1 && only != null) { Open(only); return; }
        if (found > 1) return;
        nav.popup_intf.Hide();
        nav.infos_intf.Hide();
        searchErrorQuery.Text = typed.Length == 0 ? "" : nav.L("quoteOpen") + typed + nav.L("quoteClose");
        OfferNearest(typed);
        if (searchErrorAddBtn != null)
        {
            if (searchErrorAddBtn.Parent is { } place) place.Active = typed.Trim().Length > 0;
            searchErrorAddBtn.Caption().Text = nav.L("ownSeedAddTypedTxt").Replace("{0}", typed.Trim(), StringComparison.Ordinal);
        }
        searchErrorMesge.Show();
    }

    void Open(Seed s)
    {
        nav.OpPopInfo();
        popup.FillFromSearch(s);
        searchErrorMesge.Hide();
    }

    /// <summary>The search-error panel's buttons: each opens one of the names nearest to what was typed.</summary>
    // the search-error panel's offers of the nearest names, and the catalogue's "no match" line (absent
    // from a catalogue built without them)
    public Button[]? nearestBtns;
    public Label? nearestLabel;
    /// <summary>Said in the catalogue while what is typed is in no name.</summary>
    public Label? noMatchLabel;

    void OfferNearest(string typed)
    {
        if (nearestBtns == null) return;
        var seeds = seedsdb.seeds;
        var names = new List<string>(seeds.Count);
        for (int i = 0; i < seeds.Count; i++) names.Add(seeds[i].sName);
        var near = NameMatch.Nearest(names, typed, nearestBtns.Length);
        if (nearestLabel != null) nearestLabel.Active = near.Count > 0;
        for (int i = 0; i < nearestBtns.Length; i++)
        {
            var b = nearestBtns[i];
            if (b.Parent is { } place) place.Active = i < near.Count;
            if (i < near.Count) ((Label)b.Children[0]).Text = near[i];
        }
    }

    /// <summary>Opens the seed a nearest-name button shows.</summary>
    void OpenNearest(Button b)
    {
        string name = ((Label)b.Children[0]).Text;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            if (!string.Equals(seeds[i].sName, name, StringComparison.Ordinal)) continue;
            inpFieldRech.Text = name;
            inpFieldRech.Caret = name.Length;
            Open(seeds[i]);
            return;
        }
    }

    // ----------------------------------------------------------------- filter as you type

    /// <summary>The folded text the list was last filtered with (null before the first filter).</summary>
    string? filteredWith;

    /// <summary>Shows only the rows whose name holds the typed text, its matching part marked, and the
    /// headings of the categories that keep a row; all of them when nothing is typed.</summary>
    void Filter()
    {
        if (!Built) return;
        string q = NameMatch.Fold(inpFieldRech.Text).Text;
        if (q == filteredWith) return;
        filteredWith = q;
        int total = 0;
        for (int c = 0; c < lists.Length; c++)
        {
            var list = lists[c];
            int shown = 0;
            var kids = list.Children;
            for (int k = 0; k < kids.Count; k++)
            {
                if (kids[k].Child(1) is not Label name) continue;
                var (start, length) = q.Length == 0 ? (-1, 0) : NameMatch.Find(FoldedName(name), q, name.Text);
                bool keep = q.Length == 0 || start >= 0;
                kids[k].Active = keep;
                name.HighlightStart = start;
                name.HighlightLength = length;
                if (keep) shown++;
            }
            headings[c].Active = shown > 0;
            total += shown;
            ruleHeights[c] = shown == 0 ? 0 : shown * (int)RowPitch + (int)ListHeadRoom;
        }
        NoMatch = q.Length > 0 && total == 0;
        if (ownSeedAddBtn != null)
            ownSeedAddBtn.Caption().Text = NoMatch
                ? nav.L("ownSeedAddTypedTxt").Replace("{0}", inpFieldRech.Text.Trim(), StringComparison.Ordinal)
                : nav.L("ownSeedAddTxt");
        if (noMatchLabel != null)
        {
            noMatchLabel.Active = q.Length > 0 && total == 0;
            if (noMatchLabel.Active)
            {
                noMatchLabel.Text = nav.L("searchNoMatchTxt").Replace("{0}", inpFieldRech.Text.Trim(), StringComparison.Ordinal);
                noMatchLabel.SetWorldPosition(inf_labCer.WorldX, inf_labCer.WorldY);
            }
        }
        inf_scroll.ScrollY = 0;
        KeepRowsWhole();
    }

    /// <summary>Each row's name folded as the search folds, kept while the name's text is the same.</summary>
    readonly Dictionary<Label, (string text, NameMatch.Folded folded)> foldedNames = new();

    NameMatch.Folded FoldedName(Label name)
    {
        var text = name.Text ?? "";
        if (foldedNames.TryGetValue(name, out var f) && ReferenceEquals(f.text, text)) return f.folded;
        var folded = NameMatch.Fold(text);
        foldedNames[name] = (text, folded);
        return folded;
    }

    /// <summary>Whether the typed text is in no name.</summary>
    public bool NoMatch { get; private set; }

    internal static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
