using System.Diagnostics;
using System.Globalization;
using Jarden.Catalogue;
using Jarden.Journal;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>
/// The journal's costs at N entries, timed one by one without BenchmarkDotNet (<c>--journal-steps N</c>):
/// the state is <see cref="FullState"/> (10 jars, 1,000 harvests) with a <c>journal.db</c> of N harvested
/// batches (and, for the first frame, the same state with none). Prints medians of
/// - "first frame": the app built and its first frame run, in this warmed-up process, N entries and none, in turn;
/// - "harvest": one harvest recorded in the journal (a jar of its own each time) and the frame that writes it;
/// - "import": a backup of the state with N entries read, checked and imported into an empty folder, with
/// the median of each of its steps (read and checked, backup written, each store staged, committed, placed).
/// <c>--journal-import N [rounds]</c> times the import alone, 15 rounds unless told. The first import of the
/// process (its code not yet compiled, as a user's import is) is given apart.
/// </summary>
public static class JournalSteps
{
    public static void Run(int entries, int rounds = 15, int importOnly = 0)
    {
        var c = CultureInfo.InvariantCulture;
        var root = Path.Combine(Path.GetTempPath(), "jarden-journal-steps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var full = Path.Combine(root, "full");
            var none = Path.Combine(root, "none");
            FullState.Write(full);
            FullState.Write(none);
            WriteBatches(full, entries);
            if (importOnly > 0)
            {
                Import(root, full, entries, importOnly);
                return;
            }

            var withJournal = new double[rounds];
            var without = new double[rounds];
            for (int i = -2; i < rounds; i++)
            {
                double a = FirstFrame(Copy(full, Path.Combine(root, "a" + i))), b = FirstFrame(Copy(none, Path.Combine(root, "b" + i)));
                if (i >= 0) { withJournal[i] = a; without[i] = b; }
            }
            var open = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                var d = Copy(full, Path.Combine(root, "o" + i));
                long t0 = Stopwatch.GetTimestamp();
                using (new JournalStore(d, new AppClock(TimeProvider.System), null)) open[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            Console.WriteLine(string.Format(c, "journal.db of {0} entries opened (read; its integrity check is made after the first frame) in {1:F1} ms", entries, Median(open)));
            double fa = Median(withJournal), fb = Median(without);
            Console.WriteLine(string.Format(c, "first frame {0} entries median {1:F1} ms, none {2:F1} ms: {3:F3}x", entries, fa, fb, fa / fb));

            var harvest = new double[rounds * 4];
            var record = new double[harvest.Length];
            using (var app = Open(Copy(full, Path.Combine(root, "h"))))
            {
                for (int i = 0; i < 3; i++) app.Frame();
                var e = app.Garden.Jars[0];
                for (int i = -5; i < harvest.Length; i++)
                {
                    e.jarId = 1_000_000 + i + 5;
                    long t0 = Stopwatch.GetTimestamp();
                    app.journal.RecordHarvest(e, e.psName);
                    long t1 = Stopwatch.GetTimestamp();
                    app.Frame();
                    if (i >= 0) { harvest[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds; record[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds; }
                }
            }
            Console.WriteLine(string.Format(c, "harvest {0} entries median {1:F2} ms, max {2:F2} ms (recorded in {3:F2} ms, the rest is the frame that writes it)", entries, Median(harvest), harvest.Max(), Median(record)));
            Import(root, full, entries, 5);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>The state's backup imported into an empty folder, <paramref name="rounds"/> times after one to warm up.</summary>
    static void Import(string root, string full, int entries, int rounds)
    {
        var c = CultureInfo.InvariantCulture;
        var file = Path.Combine(root, "export.json");
        DataTransfer.Export(full, file, DateTimeOffset.UtcNow);
        var import = new double[rounds];
        var steps = new Dictionary<string, double[]>();
        var order = new List<string>();
        long last = 0;
        int round = 0;
        double first = 0;
        void Step(string name)
        {
            long now = Stopwatch.GetTimestamp();
            if (round >= 0)
            {
                if (!steps.TryGetValue(name, out var v)) { steps[name] = v = new double[import.Length]; order.Add(name); }
                v[round] = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            }
            last = now;
        }
        DataTransfer.Trace += Step;
        for (round = -1; round < import.Length; round++)
        {
            var target = Path.Combine(root, "import" + round, "data");
            Directory.CreateDirectory(target);
            long t0 = last = Stopwatch.GetTimestamp();
            var content = BackupFormat.ReadFile(file);
            Step("read and checked");
            DataTransfer.ImportNow(target, content, Path.Combine(root, "import" + round, "backup.json"), DateTimeOffset.UtcNow);
            if (round >= 0) import[round] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            else first = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            Directory.Delete(Path.Combine(root, "import" + round), true);
        }
        DataTransfer.Trace -= Step;
        Console.WriteLine(string.Format(c, "import {0} entries median {1:F0} ms ({4:F0}-{5:F0}, {6} rounds after a first of {7:F0} ms) ({2:F0} KB): {3}", entries, Median(import), new FileInfo(file).Length / 1024.0,
            string.Join(", ", order.Select(n => string.Format(c, "{0} {1:F1}", n, Median(steps[n])))), import.Min(), import.Max(), import.Length, first));
    }

    static double Median(double[] v) { var s = (double[])v.Clone(); Array.Sort(s); return s[s.Length / 2]; }

    static JardenApp Open(string dir)
    {
        var time = new FakeTimeProvider();
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        time.SetUtcNow(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        return new JardenApp(new AppOptions { DataDir = dir, Time = time, Log = new DebugLog(toStderr: false), Urls = new NoUrlOpener() });
    }

    static double FirstFrame(string dir)
    {
        long t0 = Stopwatch.GetTimestamp();
        var app = Open(dir);
        app.Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        app.Dispose();
        return ms;
    }

    /// <summary>Adds N harvested batches to the folder's journal.db, each with a jar of its own.</summary>
    public static void WriteBatches(string dir, int n)
    {
        using var j = new JournalStore(dir, new AppClock(TimeProvider.System), null);
        long start = new DateTime(2020, 1, 1).Ticks, day = TimeSpan.TicksPerDay;
        string[] stems = { "ble", "lentille", "alfalfa", "radis", "herbeDeBle" };
        for (int i = 0; i < n; i++)
        {
            long s = start + i * day / 24;
            j.InsertBatch(new Batch
            {
                JarId = 100 + i, Seed = stems[i % stems.Length], Name = "seed " + i, Category = "typeCer", SoakStart = s, SoakEnd = s + day / 2,
                GermStart = s + 13 * day / 24, GermEnd = s + 3 * day, Harvest = s + 3 * day + day / 24, SoakPlanned = day / 2, GermPlanned = 2 * day,
                Rinses = i % 7, Rating = i % 6, Note = i % 3 == 0 ? "a note about batch " + i : "", Asked = true,
            });
        }
    }

    static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }
}
