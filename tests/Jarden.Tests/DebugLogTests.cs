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

    /// <summary>Lines are queued and each frame hands its lines to the log's writer, which writes them
    /// in order; the lines logged after the last frame are written when the app closes.</summary>
    [Fact]
    public void A_harvest_saves_one_line_per_harvested_seed_written_out_after_its_frame()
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
                app.Garden.Harvests.Add(s.sName);
                s.nbrGrRecolt++;
            }
            app.donnees.SaveGrRecolt();
            app.Frame();
            Assert.True(log.Drain());
            var harvestLines = LinesOf(file).Where(l => l.StartsWith("Nombre de graines récoltées de : ", StringComparison.Ordinal)).ToArray();
            string Line(Seed s) => "Nombre de graines récoltées de : " + s.sName + s.nbrGrRecolt;
            Assert.Equal(new[] { Line(seeds[2]), Line(seeds[5]) }, harvestLines);
            log.Log("after the last frame");
        }
        Assert.Equal("after the last frame", LinesOf(file)[^1]);
    }

    /// <summary>A batch of lines is logged as the same lines one by one would be: the same bytes in the
    /// file, after what was buffered before, and the same latest lines kept.</summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(3, 5)]
    [InlineData(7, 5)]
    [InlineData(12, 5)]
    [InlineData(40_000, 2000)]
    public void A_batch_of_lines_is_logged_as_the_same_lines_one_by_one(int count, int keep)
    {
        using var dir = new TempDir();
        var distinct = new[] { "Nombre de graines récoltées de : Blé3", "plain", "« guillemets » 🌱", "" };
        var batch = Enumerable.Range(0, count).Select(i => distinct[(i * 7 + i / 3) % distinct.Length]).ToList();
        string[] Run(string name, Action<DebugLog> logBatch, out List<string> recent)
        {
            var file = dir.File(name);
            using (var log = new DebugLog(file, toStderr: false) { KeepRecent = keep })
            {
                for (int i = 0; i < keep + 3; i++) log.Log("before " + i);
                logBatch(log);
                log.Log("after");
                recent = log.Recent.ToList();
            }
            return File.ReadAllLines(file);
        }
        var one = Run("one.log", log => { foreach (var l in batch) log.Log(l); }, out var recentOne);
        var all = Run("all.log", log => log.LogAll(batch), out var recentAll);
        Assert.Equal(one, all);
        Assert.Equal(keep + 3 + count + 1, all.Length);
        // at least the latest KeepRecent lines, oldest first, at most twice as many
        Assert.InRange(recentAll.Count, keep, 2 * keep);
        Assert.Equal(one.TakeLast(recentAll.Count), recentAll);
        Assert.Equal(one.TakeLast(recentOne.Count), recentOne);
    }

    /// <summary>Batches logged faster than they are written wait for the writer past a backlog: every line
    /// is still written, in order, lines of other threads between batches included.</summary>
    [Fact]
    public void A_burst_of_batches_past_the_backlog_is_written_whole_and_in_order()
    {
        using var dir = new TempDir();
        var file = dir.File("burst.log");
        var expected = new List<string>();
        using (var log = new DebugLog(file, toStderr: false) { MaxBacklog = 16 })
        {
            var batch = new List<string>();
            for (int b = 0; b < 200; b++)
            {
                batch.Clear();
                for (int i = 0; i < 7; i++) batch.Add("batch " + b + " line " + i);
                log.LogAll(batch);
                expected.AddRange(batch);
                log.Log("single " + b);
                expected.Add("single " + b);
                if (b % 3 == 0) log.Flush();
            }
        }
        Assert.Equal(expected, File.ReadAllLines(file));
    }

    /// <summary>The state folder's log is moved aside past its size, at the start of a run and while one
    /// writes, keeping one older file, so it never grows without bound; the lines go on in the new one.</summary>
    [Fact]
    public void The_state_folders_log_is_rotated_past_its_size()
    {
        using var dir = new TempDir();
        var path = dir.File("state/jarden/debug.log");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, new string('o', (int)DebugLog.RotateAt));
        using (var log = DebugLog.ForRun(null, statePath: path))
        {
            log.Log("first of this run");
            Assert.True(log.Drain());
        }
        Assert.Equal(DebugLog.RotateAt, new FileInfo(path + ".1").Length);
        Assert.Equal(new[] { "first of this run" }, LinesOf(path));

        // a run that writes more than the size: moved aside as it goes, the last lines in the new file
        var line = new string('x', 1000);
        using (var log = DebugLog.ForRun(null, statePath: path))
        {
            var batch = Enumerable.Repeat(line, 10_000).ToList();
            log.LogAll(batch);
            log.Log("last");
            Assert.True(log.Drain());
        }
        Assert.True(new FileInfo(path).Length < DebugLog.RotateAt);
        Assert.True(new FileInfo(path + ".1").Length >= DebugLog.RotateAt);
        Assert.Equal("last", LinesOf(path)[^1]);
        Assert.False(File.Exists(path + ".2"));
    }
}
