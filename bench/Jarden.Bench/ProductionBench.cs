/*
 * Measures two costs on an app that holds a long harvest log: handing that log to the store, and
 * running a frame with the production screen filled. Setup builds the app once, in a temporary
 * folder, and both benchmarks work on it. CommitStore runs before the iterations of SaveHarvestLog
 * only, and Cleanup disposes the app before deleting its folder.
 */
using BenchmarkDotNet.Attributes;
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>Saving a long harvest log, and frames of a full production screen.</summary>
[MemoryDiagnoser]
public class ProductionBench
{
    string dir;
    JardenApp app;

    [Params(10_000)]
    public int Harvests;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "jarden-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Committed and closed before the app opens its own store on the same folder, so the app
        // finds the language already chosen.
        using (var s = new PrefsStore(dir, null))
        {
            s.SetInt("langIsChosen", 1);
            s.SetString("langChoisie", "EN");
            s.Commit(force: true);
        }
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        app = new JardenApp(new AppOptions { DataDir = dir, Time = time, Log = new DebugLog(toStderr: false), InfoUrl = "x", HomeUrl = "x" });
        app.Frame();
        app.Frame();
        var seeds = app.seedsdb.seeds;
        for (int i = 0; i < Harvests; i++)
        {
            // Seeds are taken in turn, and the log and the seed's own counter grow together: with
            // 40 seeds, i = 40 would go back to seed 0.
            var s = seeds[i % seeds.Count];
            app.Garden.Harvests.Add(s.sName);
            s.nbrGrRecolt++;
        }
        for (int i = 0; i < 10; i++) app.prod.AddSeedFromPopup(seeds[i * 2].sName);
        app.nav.ToutMasquer();
        app.nav.prod_intf.Show();
        app.prod.InstProdElements();
        app.nav.tasks_intf.Show();
        app.Frame();
    }

    /// <summary>The store as a running app leaves it: the previous save committed.</summary>
    [IterationSetup(Target = nameof(SaveHarvestLog))]
    public void CommitStore() => app.Prefs.Commit(force: true);

    [Benchmark]
    public void SaveHarvestLog() => app.donnees.SaveGrRecolt();

    [Benchmark]
    public void ProductionScreenFrame() => app.Frame();

    [GlobalCleanup]
    public void Cleanup()
    {
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
