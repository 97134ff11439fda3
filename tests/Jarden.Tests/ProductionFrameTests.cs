/*
 * Checks that drawing the production screen in a steady state allocates no memory. A store with
 * ten entries is written first, then the app starts on it, opens the production and its task view,
 * and has 100 frames measured for each of three open sheets. The clock values are offsets from
 * StartTicks, so running phases are still running when the app starts.
 */
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class ProductionFrameTests
{
    /// <summary>Ten entries in every phase, the production screen, its task view and a sheet shown.</summary>
    [Fact]
    public void Steady_frames_of_the_production_allocate_nothing()
    {
        using var dir = new TempDir();
        var entries = new List<StoredEntry>
        {
            new() { Name = Wheat },
            new() { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = StartTicks, TrPer = 12 * Hour, TrEnd = StartTicks + 12 * Hour, DateRecStr = "x\ny" },
            new() { Name = Wheatgrass, Phase = "germination", TrComm = true, TrTerm = true },
            new() { Name = Wheatgrass, Phase = "germination", TrComm = true, TrTerm = true, GermComm = true, DebGerm = StartTicks, GermPer = 2 * Day, GermEnd = StartTicks + 2 * Day },
            new() { Name = Wheatgrass, Phase = "pousse", TrComm = true, TrTerm = true, GermComm = true, GermTerm = true },
            new() { Name = Wheatgrass, Phase = "pousse", TrComm = true, TrTerm = true, GermComm = true, GermTerm = true, PousComm = true, DebPous = StartTicks, PousPer = 8 * Day, PousEnd = StartTicks + 8 * Day },
            new() { Name = Wheat, Phase = "recolte", TrComm = true, TrTerm = true, GermComm = true, GermTerm = true },
            new() { Name = Wheat, Phase = "termine", TrComm = true, TrTerm = true, GermComm = true, GermTerm = true, AddedInStats = true },
            new() { Name = "Unknown seed", Phase = "trempage", TrComm = true, TrEnd = StartTicks + Hour },
            new() { Name = Wheat },
        };
        WriteStore(dir.Path, entries.ToArray());
        using var t = new TestApp(dir.Path);
        t.OpenProduction();
        t.Tap("openTasksBtn");
        // Confirms the setup before measuring. The tasks count entries waiting for a step: the two
        // without a phase for soaking, then one each for germination, growth and harvest. Running
        // and finished entries are not counted.
        Assert.Equal(new[] { "2", "1", "1", "1" },
            new[] { t.Text("warnTrInfo"), t.Text("warnGermInfo"), t.Text("warnPousInfo"), t.Text("warnRecInfo") });

        // These are the entries with a running phase: germination, growth and soaking.
        foreach (var card in new[] { 3, 5, 1 })
        {
            ((Jarden.Platform.UI.Button)t.Find(Card(card) + "/sProdPrefHistBtn")).Tap(); // (the task view covers it)
            t.Frames(3);
            // The three frames before this let the sheet's opening work finish, so only repeated
            // frame work is measured.
            long allocated = Allocations.Steady(t.App.Frame);
            Assert.True(allocated == 0, $"sheet of card {card}: {allocated} bytes allocated per 100 frames");
            t.Tap("histoCloseBtn");
        }
    }
}
