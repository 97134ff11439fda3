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

    public Button showSeedPopBtn;
    readonly SeedsDB seedsdb;
    readonly Navigation nav;
    readonly PopUpInfos popup;

    public int inf_sTremp;
    public string inf_sType;
    public int inf_sGerm;
    public int inf_sPousse;
    public string inf_sNut;
    public string inf_sVert;
    public string inf_sArros;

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

    /// <summary>Grows the row when its description needs more than the smallest height.</summary>
    internal void FitHeight()
    {
        var desc = Element.Child(2);
        float need = -desc.Y + desc.Height + BottomPad;
        float h = Math.Max(MinHeight, need);
        if (Element.Height != h) Element.Height = h;
    }

    /// <summary>Takes the texts of the catalogue record again (after a language change).</summary>
    internal void TakeTextsFromCatalogue()
    {
        if (seedsdb == null) return;
        Seed s = null;
        foreach (var x in seedsdb.seeds) if (x.sImg == Element.Name) { s = x; break; }
        if (s == null) return;
        ((Label)Element.Child(1)).Text = s.sName;
        ((Label)Element.Child(2)).Text = s.sDesc;
        inf_sType = s.sType;
        inf_sNut = s.sNut;
        inf_sVert = s.sVertus;
    }
}
