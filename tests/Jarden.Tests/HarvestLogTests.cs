using Jarden.Platform;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The harvest log is read on a worker after the rest of the store: the first frames do not wait
/// for it, and whatever uses it waits, so that nothing is written over a log not read yet.</summary>
public class HarvestLogTests
{
    const string Line = "Nombre de graines récoltées de : ";

    [Fact]
    public async Task A_harvest_made_while_the_log_is_read_lands_after_every_stored_entry()
    {
        using var dir = new TempDir();
        const int stored = 400;
        string wheat = ProdFixture.Wheat, lentil = ProdFixture.En("lentilleName");
        var values = new List<(string, object)>
        {
            ("langIsChosen", 1), ("langChoisie", "EN"), ("grRecNbr", stored),
            ("nbrGrRecolt2", stored / 2), ("nbrGrRecolt16", stored / 2),
            // keys under the log's prefix that are no entry of it
            ("grRecName0007", "Radish"), ("grRecNamex", "Radish"), ("grRecName" + stored, "Radish"),
        };
        var names = Enumerable.Range(0, stored).Select(i => i % 2 == 0 ? wheat : lentil).ToList();
        for (int i = 0; i < stored; i++) values.Add(("grRecName" + i, names[i]));
        StoreFile.Write(dir.Path, values.ToArray());
        var file = dir.File("debug.log");
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var log = new DebugLog(file, toStderr: false);
        var t = new TestApp(dir.Path, harvestLogHold: hold.Task, log: log);
        try
        {
            // the first frames, and screens that do not show the log, run without it
            var frames = Task.Run(() => { t.Tap("home_openBtn"); t.Tap("mp_prodBtn"); t.Frames(5); });
            Assert.True(await Task.WhenAny(frames, Task.Delay(TimeSpan.FromSeconds(30))) == frames, "a frame waited for the harvest log");
            await frames;
            Assert.False(t.App.donnees.HarvestLogLoaded);

            // the harvest's first use of the log waits for it (the read is let go while it waits)
            _ = Task.Run(async () => { await Task.Delay(200); hold.TrySetResult(); });
            var seed = t.App.seedsdb.ByName(wheat);
            t.App.Garden.Harvests.Add(wheat);
            seed.nbrGrRecolt++;
            t.App.donnees.SaveGrRecolt();
            t.Frames(1);
            Assert.Equal(names.Append(wheat), t.App.Garden.Harvests);

            // one debug line per harvested seed, in the order they first come in the log, with the counts after the harvest
            Assert.True(log.Drain());
            var lines = File.ReadAllLines(file).Where(l => l.StartsWith(Line, StringComparison.Ordinal));
            string LineOf(string n) => Line + n + (n == wheat ? stored / 2 + 1 : stored / 2);
            Assert.Equal(new[] { wheat, lentil }.Select(LineOf), lines);
        }
        finally
        {
            hold.TrySetResult();
        }
        using var again = t.Restart();
        Assert.Equal(names.Append(wheat), again.App.Garden.Harvests);
        Assert.Equal(stored + 1, StoreFile.Int(dir.Path, "grRecNbr"));
        Assert.Equal(wheat, StoreFile.Str(dir.Path, "grRecName" + stored));
    }
}
