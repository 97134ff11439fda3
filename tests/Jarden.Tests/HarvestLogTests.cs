using Jarden.Platform;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The harvest log is read on a worker after the rest of the store: the first frames do not wait
/// for it, a harvest does not wait for it either (it is written after the stored entries), and whatever
/// else uses it waits, so that nothing is written over a log not read yet.</summary>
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

            // a harvest while the read is held, then a look at the log, which waits for it (the read is let go meanwhile)
            _ = Task.Run(async () => { await Task.Delay(200); hold.TrySetResult(); });
            var seed = t.App.seedsdb.ByName(wheat);
            t.App.Garden.Harvests.Add(wheat);
            seed.nbrGrRecolt++;
            t.App.donnees.SaveGrRecolt();
            t.Frames(1);
            Assert.Equal(names.Append(wheat), t.App.Garden.Harvests);

            // the save made while the log was read said the count of the seed harvested, after the harvest
            Assert.True(log.Drain());
            var lines = File.ReadAllLines(file).Where(l => l.StartsWith(Line, StringComparison.Ordinal));
            Assert.Equal(new[] { Line + wheat + (stored / 2 + 1) }, lines);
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

    /// <summary>A harvest made through the production screen while the log is still read: it does not wait
    /// for the read, the store holds it at once after the stored entries, and it is in the log exactly once
    /// whether the app is killed before the read is done, lets the read finish, or is closed.</summary>
    [Fact]
    public async Task A_harvest_during_the_read_of_the_log_does_not_wait_for_it_and_is_counted_once_after_a_kill_or_a_close()
    {
        using var dir = new TempDir();
        using var killed = new TempDir();
        const int stored = 300;
        string wheat = ProdFixture.Wheat, lentil = ProdFixture.En("lentilleName");
        var values = new List<(string, object)>
        {
            ("langIsChosen", 1), ("langChoisie", "EN"), ("grRecNbr", stored), ("nbrGrRecolt2", stored / 2), ("nbrGrRecolt16", stored / 2),
            // a key left from a longer log, where the harvest goes
            ("grRecName" + stored, "Radish"),
        };
        var names = Enumerable.Range(0, stored).Select(i => i % 2 == 0 ? lentil : wheat).ToList();
        for (int i = 0; i < stored; i++) values.Add(("grRecName" + i, names[i]));
        StoreFile.Write(dir.Path, values.ToArray());
        var file = dir.File("debug.log");
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var log = new DebugLog(file, toStderr: false);
        var t = new TestApp(dir.Path, harvestLogHold: hold.Task, log: log);
        var expected = names.Append(wheat).Append(wheat).ToList();
        try
        {
            var harvests = Task.Run(() =>
            {
                t.App.prod.AddSeedFromPopup(wheat);
                t.App.prod.AddSeedFromPopup(wheat);
                t.Frames(1);
                t.OpenProduction();
                for (int card = 0; card < 2; card++)
                {
                    if (t.IsShown("histoInt")) t.Tap("histoCloseBtn");
                    t.Tap(ProdFixture.Card(card) + "/sProdPrefHistBtn");
                    for (int phase = 0; phase < 2; phase++) { t.Tap("histoPhaseBtn"); t.Tap("histoSkipBtn"); }
                    t.Tap("histoPhaseBtn");   // harvested
                    t.Tap("jrnRate4");
                    t.Tap("jrnRateSaveBtn");
                    t.Frames(1);
                }
            });
            Assert.True(await Task.WhenAny(harvests, Task.Delay(TimeSpan.FromSeconds(30))) == harvests, "a harvest waited for the log");
            await harvests;
            Assert.False(t.App.donnees.HarvestLogLoaded);
            Assert.Equal((stored + 2, wheat, wheat, stored / 2 + 2), (StoreFile.Int(dir.Path, "grRecNbr"), StoreFile.Str(dir.Path, "grRecName" + stored),
                StoreFile.Str(dir.Path, "grRecName" + (stored + 1)), StoreFile.Int(dir.Path, "nbrGrRecolt2")));

            // killed now: the files as they are give the log with the two harvests, once each
            foreach (var f in Directory.GetFiles(dir.Path, "*.db*")) File.Copy(f, Path.Combine(killed.Path, Path.GetFileName(f)));
            using (var after = new TestApp(killed.Path))
            {
                Assert.Equal(expected, after.App.Garden.Harvests);
                Assert.Equal((stored / 2 + 2, stored / 2), (after.App.seedsdb.ByName(wheat).nbrGrRecolt, after.App.seedsdb.ByName(lentil).nbrGrRecolt));
            }

            // the read done: the log takes in the harvests after the stored entries; each harvest's save said
            // its seed's count, and taking the log in saves nothing more
            hold.TrySetResult();
            for (int i = 0; i < 500 && !t.App.donnees.HarvestLogLoaded; i++) { Thread.Sleep(10); t.Frames(1); }
            Assert.True(t.App.donnees.HarvestLogLoaded);
            Assert.Equal(expected, t.App.Garden.Harvests);
            Assert.True(log.Drain());
            var lines = File.ReadAllLines(file).Where(l => l.StartsWith(Line, StringComparison.Ordinal));
            Assert.Equal(new[] { Line + wheat + (stored / 2 + 1), Line + wheat + (stored / 2 + 2) }, lines);
        }
        finally
        {
            hold.TrySetResult();
        }
        // closed, then started again
        using var again = t.Restart();
        Assert.Equal(expected, again.App.Garden.Harvests);
        Assert.Equal((stored + 2, stored / 2 + 2), (StoreFile.Int(dir.Path, "grRecNbr"), again.App.seedsdb.ByName(wheat).nbrGrRecolt));
    }
}
