using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>Controller of the production screen and its history sheet.</summary>
public sealed partial class Production : Behaviour
{
    readonly JardenApp app;
    public int allowedSeeds = 10;
    public Element fullProdInt, histoInt, emptyProdInt, prodBtnGpe, secondMenProd;
    public Label histoSeedName, histoSeedType;
    public readonly List<Seed> grRecolt = new();

    public Production(JardenApp app) { this.app = app; }

    public void InstProdElements() { app.donnees.LoadMyProd(); }
    public void AffichSecMenu() { secondMenProd?.SetShown(app.nav.myprod.Count > 0); }
    public void ManagePrefab() { }
    public void ManageHisto() { }
}
