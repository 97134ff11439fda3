/*
 * Runs the built desktop program's import in child processes, kills each one and checks what is
 * left on disk. One old and one new data folder are made once through the app itself and reduced
 * to fingerprints. The rounds then run in parallel, each on its own copy of the old folder, while
 * the exported file is shared and only read. After the kill, recovery must come before the
 * fingerprint is taken, because it may still have to finish or undo an interrupted import.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Jarden.Journal;
using Jarden.Persistence;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>
/// `--import FILE` in a child process, killed (SIGKILL) at a random moment of the import; the data
/// folder, opened again as the app's start-up does, must hold either all the old data or all the new.
/// </summary>
[Trait("Speed", "Slow")]
public class ImportCrashTests
{
    const int Rounds = 50, Parallelism = 8;
    readonly ITestOutputHelper output;
    public ImportCrashTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Climbs from the test's output folder to the one holding Jarden.slnx, then builds the path
    /// with the configuration this test assembly was compiled in, so a Release test run starts the
    /// Release program. A missing build fails here with its path instead of as fifty failed child
    /// processes.
    /// </summary>
    static string DesktopDll()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var config = typeof(ImportCrashTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var dll = Path.Combine(dir.FullName, "src", "Jarden.Desktop", "bin", config, "net10.0", "Jarden.Desktop.dll");
        Assert.True(File.Exists(dll), "the desktop app is not built: " + dll);
        return dll;
    }

    /// <summary>
    /// Copies the top level only, without subfolders. File.Copy refuses to overwrite, so the target
    /// must not hold files of the same names.
    /// </summary>
    static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    [Fact]
    public void An_import_killed_at_random_moments_leaves_the_old_data_or_the_new_never_a_mix()
    {
        var dll = DesktopDll();
        using var work = new TempDir();
        var oldDir = Path.Combine(work.Path, "old");
        Directory.CreateDirectory(oldDir);
        using (var t = new TestApp(oldDir))
        {
            t.ChooseLanguage("FR");
            t.App.prod.AddSeedFromPopup("Blé");
            t.Frames(2);
        }
        // the new data: another language, a production and 2,000 journal entries (the import takes a while)
        var newDir = Path.Combine(work.Path, "new");
        Directory.CreateDirectory(newDir);
        using (var t = new TestApp(newDir))
        {
            t.ChooseLanguage("EN");
            t.App.prod.AddSeedFromPopup(Wheat);
            for (int i = 0; i < 2000; i++)
                t.App.Journal.InsertBatch(new Batch { Seed = "ble", Name = Wheat, Category = "typeCer", SoakStart = StartTicks + i * Day, Harvest = StartTicks + i * Day + 3 * Day, Note = "entry " + i });
            t.Frames(2);
        }
        var file = Path.Combine(work.Path, "new.json");
        DataTransfer.Export(newDir, file, DateTimeOffset.UtcNow);
        // Pooled SQLite connections can keep database files open after their owners are disposed,
        // so they are released before the folders are read and copied.
        SqliteConnection.ClearAllPools();
        string oldFp = BackupTests.Fingerprint(oldDir), newFp = BackupTests.Fingerprint(newDir);
        // If the two states had the same fingerprint, no round could tell old from new.
        Assert.NotEqual(oldFp, newFp);

        var outcomes = new ConcurrentBag<(int round, int killedAfter, string state)>();
        Parallel.For(0, Rounds, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, r =>
        {
            // The seed depends only on the round (1, 7920, 15839 and so on), so the choices repeat
            // from run to run, though where the kill lands in the import still varies with the
            // machine's load.
            var rng = new Random(7919 * r + 1);
            var dir = Path.Combine(work.Path, "round" + r, "data");
            CopyDir(oldDir, dir);
            // kill after the k-th step reported (0: before the first), then a random instant more
            int killAfter = rng.Next(0, 8);
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--data-dir", dir, "--import", file }) psi.ArgumentList.Add(a);
            // Presumably makes the child print the "import: " lines counted below; without such
            // lines the reading loop would run until the child closes its output.
            psi.Environment["JARDEN_TRACE_IMPORT"] = "1";
            int steps = 0;
            using (var p = Process.Start(psi))
            {
                // Drains the error stream in the background, so the child can't block on a full
                // pipe while only its standard output is read.
                p.BeginErrorReadLine();
                string line;
                // Stops at the chosen step or at the end of the output, so steps may stay below
                // killAfter when the import finishes first. With killAfter 0 nothing is read.
                while (steps < killAfter && (line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("import: ", StringComparison.Ordinal)) steps++;
                // The extra delay is 0 to just under 40,000 microseconds, converted to stopwatch
                // ticks. It is spun rather than slept because a sleep is too coarse for such short
                // waits.
                var until = Stopwatch.GetTimestamp() + rng.Next(0, 40_000) * Stopwatch.Frequency / 1_000_000;
                while (Stopwatch.GetTimestamp() < until) { }
                // The child may have ended by itself already, which is a valid outcome and must
                // not fail the round.
                try { p.Kill(); } catch (InvalidOperationException) { }
                p.WaitForExit();
            }
            // what the next start-up does first, then what it would read
            DataTransfer.Recover(dir);
            var fp = BackupTests.Fingerprint(dir);
            foreach (var f in BackupFormat.Files)
            {
                var path = Path.Combine(dir, f);
                if (!File.Exists(path)) continue;
                // Without pooling the file is closed as soon as the connection is disposed.
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA integrity_check";
                Assert.Equal("ok", cmd.ExecuteScalar() as string);
            }
            // Records the steps really seen, not the number aimed for. A fingerprint that matches
            // neither folder counts as a mix.
            outcomes.Add((r, steps, fp == oldFp ? "old" : fp == newFp ? "new" : "MIX"));
        });
        var all = outcomes.OrderBy(o => o.round).ToList();
        foreach (var g in all.GroupBy(o => o.killedAfter).OrderBy(g => g.Key))
            output.WriteLine($"killed after step {g.Key}: {g.Count(o => o.state == "old")} old, {g.Count(o => o.state == "new")} new, {g.Count(o => o.state == "MIX")} mixed");
        Assert.DoesNotContain(all, o => o.state == "MIX");
        // Both outcomes must occur at least once; otherwise the kills fell on one side of the
        // switch only and the test proved little.
        Assert.Contains(all, o => o.state == "old");
        Assert.Contains(all, o => o.state == "new");
    }
}
