/*
 * Measures the journal screen and the export and import of a user's data on large states.
 * JournalState builds the shared starting point, an app with 5,000 batches, for both
 * BenchmarkDotNet classes and for TransferSteps, which times the stages of a transfer by hand.
 * LargeTransfer needs no app: it writes a store with FullState and moves it from one folder to
 * another. Exports read a data folder, so the paths that start from a live app commit its
 * preferences first. Everything lives in uniquely named temporary places that each path removes
 * when it ends.
 */
using BenchmarkDotNet.Attributes;
using Jarden.Journal;
using Jarden.Persistence;

namespace Jarden.Bench;

/// <summary>The full state of <see cref="FullState"/> with a journal of 5,000 harvested batches.</summary>
static class JournalState
{
    /// <summary>
    /// The caller owns the returned app and must dispose it, which also deletes its data folder.
    /// </summary>
    public static BenchApp Make()
    {
        var app = BenchApp.Full();
        long start = new DateTime(2023, 1, 1).Ticks, day = TimeSpan.TicksPerDay;
        string[] stems = { "ble", "lentille", "alfalfa", "radis", "herbeDeBle" };
        for (int i = 0; i < 5000; i++)
        {
            // Four batches start per day, so 5,000 of them cover about 1,250 days. Each soaks for
            // 12 h, germinates from hour 13 to hour 72 and is harvested at hour 73.
            long s = start + i * day / 4;
            app.App.Journal.InsertBatch(new Batch
            {
                Seed = stems[i % stems.Length], Name = "seed " + i, Category = "typeCer", SoakStart = s, SoakEnd = s + 12 * day / 24,
                GermStart = s + 13 * day / 24, GermEnd = s + 3 * day, Harvest = s + 3 * day + day / 24, SoakPlanned = day / 2, GermPlanned = 2 * day,
                Rinses = i % 7, Rating = i % 6, Note = i % 3 == 0 ? "a note about batch " + i : "", Asked = true,
            });
        }
        // The batches were inserted directly into the store, so the journal screen has to read
        // them again before frames are run.
        app.App.journal.Reload();
        app.Frames(2);
        return app;
    }
}

/// <summary>One steady-state frame of the journal screen with 5,000 entries: at the top, scrolled to the
/// middle, and with its charts open.</summary>
[MemoryDiagnoser]
public class JournalFrameBenchmarks
{
    BenchApp app;

    /// <summary>
    /// "journal" has no branch in Setup: it is the screen as first opened, at the top.
    /// </summary>
    [Params("journal", "journal-scrolled", "charts")]
    public string Screen;

    [GlobalSetup]
    public void Setup()
    {
        app = JournalState.Make();
        app.Tap("home_openBtn");
        app.Tap("mp_setgBtn");
        app.Tap("menPar_journalBtn");
        app.ExpectShown("jrnRow0");
        // Half of the 5,000 rows times the height of one step puts the view in the middle of the
        // list. The offset is set directly, and only works once the journal is on screen, as
        // checked just above.
        if (Screen == "journal-scrolled") ((Jarden.Platform.UI.ScrollView)app.App.Tree.FindShown("jrnScroll")).ScrollY = 2500 * Journal.Journal.RowStep;
        if (Screen == "charts") { app.Tap("jrnChartsBtn"); app.ExpectShown("jrnCharts"); }
        // Lets the screen settle after the scroll or the opened charts, so the benchmark sees
        // steady frames.
        app.Frames(10);
    }

    [Benchmark]
    public void Frame() => app.App.Frame();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}

/// <summary>Export of that whole state to a file, and its import (read, checked, the current data saved,
/// staged, committed and put in place) into another data folder.</summary>
[MemoryDiagnoser]
public class TransferBenchmarks
{
    BenchApp app;
    string file, target;

    [GlobalSetup]
    public void Setup()
    {
        app = JournalState.Make();
        // Export is given the folder, not the app, so preferences still held in memory must be on
        // disk first.
        app.App.Prefs.Commit(force: true);
        // Placed beside the data folder, not in it, so the export isn't part of the state it
        // exports. Disposing the app therefore doesn't delete it, and Cleanup does.
        file = Path.Combine(app.Dir, "..", Path.GetFileName(app.Dir) + "-export.json");
        // Import needs this file even when the Export benchmark hasn't run before it.
        DataTransfer.Export(app.Dir, file, DateTimeOffset.UtcNow);
        // The extra "data" level leaves room for backup.json next to the target, under a parent
        // that can be deleted whole.
        target = Path.Combine(Path.GetTempPath(), "jarden-bench-import-" + Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(target);
    }

    [Benchmark]
    public void Export() => DataTransfer.Export(app.Dir, file, DateTimeOffset.UtcNow);

    [Benchmark]
    public void Import()
    {
        // Reading and checking the file counts in the measured time. The target isn't emptied
        // between calls, so after the first one each import replaces the data of the one before.
        var content = BackupFormat.ReadFile(file);
        var backup = Path.Combine(Path.GetDirectoryName(target), "backup.json");
        DataTransfer.ImportNow(target, content, backup, DateTimeOffset.UtcNow);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        app.Dispose();
        try { File.Delete(file); Directory.Delete(Path.GetDirectoryName(target), true); } catch (IOException) { }
    }
}

/// <summary>The time of each step of an export and an import of the journal state, once warmed up.</summary>
static class TransferSteps
{
    public static void Run()
    {
        using var app = JournalState.Make();
        app.App.Prefs.Commit(force: true);
        var file = Path.Combine(Path.GetTempPath(), "jarden-steps-" + Guid.NewGuid().ToString("N") + ".json");
        var target = Path.Combine(Path.GetTempPath(), "jarden-steps-" + Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(target);
        var w = new System.Diagnostics.Stopwatch();
        // Each round prints its own line. The first includes JIT compilation, so the later ones
        // show the warmed-up cost.
        for (int round = 0; round < 4; round++)
        {
            w.Restart(); DataTransfer.Export(app.Dir, file, DateTimeOffset.UtcNow); var export = w.Elapsed.TotalMilliseconds;
            w.Restart(); var bytes = DataTransfer.ExportBytes(app.Dir, DateTimeOffset.UtcNow); var exportMem = w.Elapsed.TotalMilliseconds;
            w.Restart(); var content = BackupFormat.ReadFile(file); var read = w.Elapsed.TotalMilliseconds;
            var steps = new List<string>();
            var last = System.Diagnostics.Stopwatch.StartNew();
            // Each named step gets the time since the previous one: calls at 5 and 12 ms give 5.0
            // and 7.0. Time after the last call shows only in the import total.
            Action<string> step = s => { steps.Add($"{s} {last.Elapsed.TotalMilliseconds:F1}"); last.Restart(); };
            DataTransfer.Trace += step;
            w.Restart(); DataTransfer.ImportNow(target, content, Path.Combine(Path.GetDirectoryName(target), "backup.json"), DateTimeOffset.UtcNow); var import = w.Elapsed.TotalMilliseconds;
            // Removes the very delegate that was added. Left in place, it would be called again in
            // later rounds and go on filling a list already printed.
            DataTransfer.Trace -= step;
            Console.WriteLine($"export {export:F1} ms (in memory {exportMem:F1} ms, {bytes.Length / 1024} KB); read and check {read:F1} ms; import {import:F1} ms: {string.Join(", ", steps)}");
        }
        File.Delete(file);
        Directory.Delete(Path.GetDirectoryName(target), true);
    }
}

/// <summary>An export and import of a returning user with many harvests (1,000,000: the most the store
/// counts): the size of the file, the time and the memory of each step, in one process.</summary>
static class LargeTransfer
{
    /// <summary>
    /// One cold pass with no warm-up, so the times include JIT compilation.
    /// </summary>
    public static void Run(int harvests)
    {
        var root = Path.Combine(Path.GetTempPath(), "jarden-large-" + Guid.NewGuid().ToString("N"));
        var src = Path.Combine(root, "src");
        var dst = Path.Combine(root, "dst");
        try
        {
            FullState.Write(src, harvests);
            var file = Path.Combine(root, "export.json");
            var w = System.Diagnostics.Stopwatch.StartNew();
            DataTransfer.Export(src, file, DateTimeOffset.UtcNow);
            var export = w.Elapsed.TotalMilliseconds;
            long size = new FileInfo(file).Length;
            // Collects what the export left behind, so that it weighs less on the working set
            // taken as the baseline.
            GC.Collect();
            long before = Environment.WorkingSet;
            w.Restart();
            var content = BackupFormat.ReadFile(file);
            var read = w.Elapsed.TotalMilliseconds;
            // A single sample taken after the read, while its content is still referenced, not a
            // tracked maximum.
            long peakRead = Environment.WorkingSet;
            Directory.CreateDirectory(dst);
            w.Restart();
            // Reuses the content already read, so this time leaves out reading and checking,
            // unlike the Import benchmark.
            DataTransfer.ImportNow(dst, content, Path.Combine(root, "backup.json"), DateTimeOffset.UtcNow);
            var import = w.Elapsed.TotalMilliseconds;
            Console.WriteLine($"{harvests} harvests: export {size / 1e6:F1} MB in {export:F0} ms; read and check {read:F0} ms " +
                $"(working set {before / 1048576} -> {peakRead / 1048576} MiB); import {import:F0} ms; {content.Count("prefs")} values");
        }
        finally { Directory.Delete(root, true); }
    }
}
