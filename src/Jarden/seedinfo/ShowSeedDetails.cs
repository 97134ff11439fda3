using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// One catalogue row: keeps the values it shows in the detail popup and opens the popup when tapped.
/// The row itself is its open button; its children are the picture, the name and the description.
/// </summary>
public sealed class ShowSeedDetails : Behaviour
{
    /// <summary>Smallest height of a row; the description's bottom sits this far above the row's bottom.</summary>
    public const float MinHeight = 176, BottomPad = 24;
    /// <summary>Height of a chip of key facts, and the room kept around a line of them.</summary>
    public const float ChipHeight = 50, ChipGap = 12;

    public Button showSeedPopBtn;
    readonly SeedsDB seedsdb;
    readonly Navigation nav;
    readonly PopUpInfos popup;

    public int inf_sTremp;
    public string inf_sType = "";
    public int inf_sGerm;
    public int inf_sPousse;
    public string inf_sNut = "";
    public string inf_sVert = "";
    public string inf_sArros = "";

    public ShowSeedDetails(Navigation nav, SeedsDB seedsdb, PopUpInfos popup, Button row)
    {
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.popup = popup;
        showSeedPopBtn = row;
    }

    public override void Setup()
    {
        var seeds = seedsdb.seeds;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.sImg != Element.Name) continue;
            inf_sTremp = s.sTremp;
            inf_sType = s.sType;
            inf_sGerm = s.sGerm;
            inf_sPousse = s.sPousse;
            inf_sNut = s.sNut;
            inf_sVert = s.sVertus;
            inf_sArros = s.sArros;
            showSeedPopBtn.OnTap(Open);
            break;
        }
    }

    void Open()
    {
        nav.OpPopInfo();
        popup.FillFromRow(this);
    }

    /// <summary>Whether the row shows a seed of the user's own.</summary>
    bool IsOwn => Element.Name != null && Element.Name.StartsWith(OwnSeedStore.KeyPrefix, StringComparison.Ordinal);

    /// <summary>Grows the row when its description needs more than the smallest height.</summary>
    internal void FitHeight()
    {
        KeepChips();
        var desc = Element.Children[2];
        float need = -desc.Y + desc.Height + BottomPad;
        float h = Math.Max(MinHeight, need);
        if (Element.Height != h) Element.Height = h;
    }

    // what the chips were last laid out for
    int chipsTremp = -1, chipsGerm = -1, chipsPousse = -1;
    // what the chips were last laid out for (null: not yet)
    string? chipsArros, chipsUnit;
    float chipsScale = -1, chipsLeast = -1, chipsWidth = -1;

    /// <summary>The chips of key facts (soak hours, days to sprout and of growth, rinses a day) in the language
    /// in use, each as wide as its text, on as many lines as they need; the description follows them.</summary>
    void KeepChips()
    {
        var chips = Element.Children[3];
        var tree = Element.Tree;
        if (tree == null) return;
        float scale = tree.EffectiveTextScale, least = tree.LeastLayoutSize;
        string unit = nav.L("chipSoak");
        if (chipsTremp == inf_sTremp && chipsGerm == inf_sGerm && chipsPousse == inf_sPousse && ReferenceEquals(chipsArros, inf_sArros)
            && ReferenceEquals(chipsUnit, unit) && chipsScale == scale && chipsLeast == least && chipsWidth == chips.Width) return;
        (chipsTremp, chipsGerm, chipsPousse, chipsArros, chipsUnit, chipsScale, chipsLeast, chipsWidth) = (inf_sTremp, inf_sGerm, inf_sPousse, inf_sArros, unit, scale, least, chips.Width);

        var soak = (Label)chips.Children[0];
        var days = (Label)chips.Children[1];
        var rinse = (Label)chips.Children[2];
        soak.Text = Infos.Num(inf_sTremp) + unit;
        int d = inf_sGerm + inf_sPousse;
        days.Text = inf_sPousse > 0
            ? Infos.Num(inf_sGerm) + nav.L(inf_sGerm == 1 ? "chipGermOne" : "chipGermMany") + " + " + Infos.Num(inf_sPousse) + nav.L(inf_sPousse == 1 ? "chipGrowOne" : "chipGrowMany")
            : Infos.Num(d) + nav.L(d == 1 ? "chipGermOne" : "chipGermMany");
        var arros = string.IsNullOrWhiteSpace(inf_sArros) ? "2" : RinsingText.Shown(inf_sArros.Trim(), nav.L("rinseRangeWord"));
        rinse.Text = arros + nav.L(arros == "1" ? "chipRinseOne" : "chipRinseMany");

        bool own = IsOwn;
        if (own && chips.Children.Count == 3)
        {
            // an own seed's row says it is the user's, in a chip of its own
            var mine = UiKit.Text(chips, "inf_ownMark", 0, 0, 10, ChipHeight, "", Theme.SizeTiny, Theme.RedBrown, FontWeight.Bold, HAlign.Center);
            mine.Fill = Theme.Highlight;
        }
        int count = own ? 4 : 3;
        if (own) ((Label)chips.Children[3]).Text = nav.L("ownSeedMark");
        float x = 0, rowTop = 0, rowH = 0;
        var lines = new List<(int, int)>();
        for (int i = 0; i < count; i++)
        {
            var c = (Label)chips.Children[i];
            float px = Math.Max(c.FontSize, least) * scale;
            float h = Math.Max(ChipHeight, px * 1.6f);
            float w = Math.Min(chips.Width, tree.Measurer.Measure(c.Text, 0, c.Text.Length, px, c.Weight) + 40);
            // a chip wider than the card breaks into lines and grows
            if (w >= chips.Width)
            {
                TextLayout.BreakLines(c.Text, chips.Width, px, c.Weight, tree.Measurer, lines);
                h += (lines.Count - 1) * px * c.LineSpacing;
            }
            if (x > 0 && x + w > chips.Width) { x = 0; rowTop += rowH + ChipGap / 2; rowH = 0; }
            c.Place(x, rowTop, w, h);
            c.CornerRadius = Math.Min(h, Math.Max(ChipHeight, px * 1.6f)) / 2;
            x += w + ChipGap;
            rowH = Math.Max(rowH, h);
        }
        chips.Height = rowTop + rowH;
        var desc = Element.Children[2];
        float top = -chips.Y + chips.Height + ChipGap;
        if (desc.Y != -top) desc.Y = -top;
    }

    /// <summary>Takes the texts of the catalogue record again (after a language change).</summary>
    internal void TakeTextsFromCatalogue()
    {
        if (seedsdb == null) return;
        Seed? s = null;
        foreach (var x in seedsdb.seeds) if (x.sImg == Element.Name) { s = x; break; }
        if (s == null) return;
        ((Label)Element.Children[1]).Text = s.sName;
        ((Label)Element.Children[2]).Text = s.sDesc;
        inf_sType = s.sType;
        inf_sNut = s.sNut;
        inf_sVert = s.sVertus;
    }
}
