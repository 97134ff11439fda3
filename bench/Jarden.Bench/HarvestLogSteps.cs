#nullable enable
using System.Diagnostics;
using System.Globalization;
using Jarden.Model;
using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>
/// A harvest against a harvest log of N entries, timed one by one without BenchmarkDotNet
/// (<c>--harvest-log-steps N</c>). The state is <see cref="FullState"/> with N harvests; the jar harvested
/// is its entry 5, the one in its harvest phase, harvested as its card's button does it (the rating prompt
/// then shows). Each figure is the harvest and the frame that writes it. Prints medians of
/// - "right after start": the app built on a copy of the state, its first frame run, then the harvest, while
///   the log is still being read (checked before the harvest: a round where the read was already done is
///   counted apart); then frames until the read is taken in (the last of them timed: "the frame that takes
///   in the log"), and the log must hold N + 1 entries, the harvest last;
/// - "warm": on one app whose log is in memory, 60 harvests of that entry (put back in its harvest phase,
///   with a jar of its own each time), after 10 not timed.
/// </summary>
public static class HarvestLogSteps
{
    const int Ready = 5;

    public static void Run(int harvests, int rounds = 15)
    {
        var c = CultureInfo.InvariantCulture;
        var root = Path.Combine(Path.GetTempPath(), "jarden-harvest-log-steps-" + Guid.NewGuid().ToString("N"));
        try
        {
            var template = Path.Combine(root, "state");
            FullState.Write(template, harvests);
            var atStart = new List<double>();
            var takeInFrame = new List<double>();
            int readBefore = 0;
            for (int round = -2; round < rounds; round++)
            {
                var dir = Copy(template, Path.Combine(root, "r" + round));
                using var app = Open(dir);
                app.Frame();
                bool reading = !app.donnees.HarvestLogLoaded;
                double ms = Harvest(app);
                // frames until the read is done and taken in; the last one takes it in
                double takeIn = 0;
                while (reading && !app.donnees.HarvestLogLoaded)
                {
                    Thread.Sleep(1);
                    long f0 = Stopwatch.GetTimestamp();
                    app.Frame();
                    takeIn = Stopwatch.GetElapsedTime(f0).TotalMilliseconds;
                }
                var log = app.Garden.Harvests;
                if (log.Count != harvests + 1 || log[^1] != app.Garden.Jars[Ready].psName)
                    throw new InvalidOperationException($"{log.Count} entries after the harvest, {harvests + 1} expected");
                if (round < 0) continue;
                if (reading) { atStart.Add(ms); takeInFrame.Add(takeIn); }
                else readBefore++;
            }
            atStart.Sort();
            takeInFrame.Sort();
            Console.WriteLine(string.Format(c, "harvest right after start, {0} harvests, log still read: median {1:F2} ms, max {2:F2} ms ({3} rounds; {4} where the read was done first)",
                harvests, atStart.Count > 0 ? atStart[atStart.Count / 2] : double.NaN, atStart.Count > 0 ? atStart[^1] : double.NaN, atStart.Count, readBefore));
            if (takeInFrame.Count > 0)
                Console.WriteLine(string.Format(c, "the frame that then takes in the log read: median {0:F2} ms, max {1:F2} ms", takeInFrame[takeInFrame.Count / 2], takeInFrame[^1]));

            using (var app = Open(Copy(template, Path.Combine(root, "warm"))))
            {
                for (int i = 0; i < 3; i++) app.Frame();
                if (app.Garden.Harvests.Count != harvests) throw new InvalidOperationException($"the log holds {app.Garden.Harvests.Count} entries, the state {harvests}");
                var warm = new double[60];
                for (int i = -10; i < warm.Length; i++)
                {
                    var e = app.Garden.Jars[Ready];
                    e.Phase = Phase.Harvest;
                    e.addedInStats = false;
                    e.jarId = 2_000_000 + i + 10;
                    double ms = Harvest(app);
                    if (i >= 0) warm[i] = ms;
                }
                if (app.Garden.Harvests.Count != harvests + 70) throw new InvalidOperationException("a harvest is missing from the log");
                Array.Sort(warm);
                Console.WriteLine(string.Format(c, "harvest warm, log of {0} in memory: median {1:F2} ms, p95 {2:F2} ms", harvests, warm[warm.Length / 2], warm[(int)(warm.Length * 0.95)]));
            }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    /// <summary>The ready jar harvested from its card and the frame that writes it; milliseconds.</summary>
    static double Harvest(JardenApp app)
    {
        if (app.Garden.Jars[Ready].Phase != Phase.Harvest) throw new InvalidOperationException("the jar is not ready to harvest");
        long t0 = Stopwatch.GetTimestamp();
        app.prod.NextStepFromCard(Ready);
        app.Frame();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (app.Garden.Jars[Ready].Phase != Phase.Finished) throw new InvalidOperationException("the jar was not harvested");
        return ms;
    }

    static JardenApp Open(string dir)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        return new JardenApp(new AppOptions { DataDir = dir, Time = time, Log = new DebugLog(toStderr: false), Urls = new NoUrlOpener() });
    }

    static string Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }
}
