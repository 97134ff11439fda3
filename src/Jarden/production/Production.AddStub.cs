using Jarden.Catalogue;

namespace Jarden.Production;

// Stand-in for the production's add handler until the production work lands; drop this file then.
public sealed partial class Production
{
    /// <summary>Adds the seed shown under this name as a new entry, when the production has room.</summary>
    public void AddSeedFromPopup(string title)
    {
        var nav = app.nav;
        if (nav.myprod.Count < allowedSeeds && app.seedsdb.ByName(title) != null)
        {
            nav.myprod.Add(ProdSeed.NewEntry(title));
            nav.seedAddedWarn?.Show();
            nav.DestrAddedSeedWarn();
        }
        app.donnees.SaveMyProd();
    }
}
