using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Shell;
using Jarden.Tests.Support;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Tests;

public class DebugLogTests
{
    static string[] LinesOf(string file)
    {
        using var f = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>Lines are buffered, but each frame ends with its lines in the file, in order, and the
    /// lines logged after the last frame are written when the app closes.</summary>
    [Fact]
    public void A_harvest_saves_one_line_per_log_entry_written_out_by_the_end_of_its_frame()
    {
        using var dir = new TempDir();
        StoreFile.Write(dir.Path, ("langIsChosen", 1), ("langChoisie", "EN"));
        var file = dir.File("debug.log");
        using var log = new DebugLog(file, toStderr: false);
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        using (var app = new JardenApp(new AppOptions
        {
            DataDir = dir.Path, Time = time, Log = log, Urls = new RecordingUrlOpener(),
            Reminders = a => new MemoryReminderScheduler(a.Clock), InfoUrl = "x", HomeUrl = "x",
        }))
        {
            app.Frame();
            app.Frame();
            var seeds = app.seedsdb.seeds;
            foreach (var s in new[] { seeds[2], seeds[5], seeds[2] })
            {
                app.prod.grRecolt.Add(new Seed(s.sName));
                s.nbrGrRecolt++;
            }
            app.donnees.SaveGrRecolt();
            app.Frame();
            var harvestLines = LinesOf(file).Where(l => l.StartsWith("Nombre de graines récoltées de : ", StringComparison.Ordinal)).ToArray();
            string Line(Seed s) => "Nombre de graines récoltées de : " + s.sName + s.nbrGrRecolt;
            Assert.Equal(new[] { Line(seeds[2]), Line(seeds[5]), Line(seeds[2]) }, harvestLines);
            log.Log("after the last frame");
        }
        Assert.Equal("after the last frame", LinesOf(file)[^1]);
    }
}
