using Jarden.Catalogue;
using Jarden.Model;

namespace Jarden.Tests;

/// <summary>The garden's state counts each change made through it, and only changes.</summary>
public class GardenTests
{
    [Fact]
    public void Each_operation_that_changes_a_jar_is_counted_and_told_and_one_that_changes_nothing_is_not()
    {
        var catalogue = new SeedsDB(k => k);
        catalogue.RemplirDB();
        var g = new Garden(catalogue, null);
        int told = 0;
        g.Changed += () => told++;
        var name = catalogue.seeds[0].sName;

        void Changes(bool expected, Action op)
        {
            long before = g.Version;
            int toldBefore = told;
            op();
            Assert.Equal(expected, g.Version != before);
            Assert.Equal(expected ? toldBefore + 1 : toldBefore, told);
        }

        ProdSeed e = null;
        Changes(true, () => e = g.AddJar(name));
        Changes(true, () => g.StartPhase(e, PhaseKind.Soak, 100, "start", t => "end"));
        Assert.Equal(100 + catalogue.seeds[0].sTrempLong, e.trEnd);
        Changes(false, () => g.Complete(e, e.trEnd - 1, false));
        Changes(true, () => g.Complete(e, e.trEnd, false));
        Assert.Equal(Phase.Germination, e.Phase);
        Changes(false, () => g.Complete(e, long.MaxValue, false)); // waits to be started
        Changes(true, () => g.Harvest(e, "today"));
        Assert.Equal((Phase.Finished, true, 1, "today"), (e.Phase, e.addedInStats, catalogue.seeds[0].nbrGrRecolt, catalogue.seeds[0].lastProdDate));
        Changes(true, () => g.SetLanguage(true, "EN"));
        Changes(false, () => g.SetLanguage(true, "EN"));
        Changes(true, () => g.RemoveJarAt(0));
        Changes(false, () => g.RemoveAllJars());
    }
}
