using System.Diagnostics;
using System.Globalization;
using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>A quick look at the start-up load without BenchmarkDotNet (<c>--startup-steps N</c>): the app
/// built on a copy of the full state with N harvests and its first frame (what the window waits for),
/// then until the harvest log is in memory (its first use); medians of 15 rounds after 3 warm-ups.</summary>
public static class StartupSteps
{
    public static void Run(int harvests)
    {
        var template = Path.Combine(Path.GetTempPath(), "jarden-bench-state-" + Guid.NewGuid().ToString("N"));
        FullState.Write(template, harvests);
        var first = new List<double>();
        var loaded = new List<double>();
        for (int round = 0; round < 18; round++)
        {
            var dir = Path.Combine(Path.GetTempPath(), "jarden-bench-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            foreach (var f in Directory.GetFiles(template)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
            time.SetLocalTimeZone(TimeZoneInfo.Utc);
            long t0 = Stopwatch.GetTimestamp();
            var app = new JardenApp(new AppOptions { DataDir = dir, Time = time, Log = new DebugLog(toStderr: false), Urls = new NoUrlOpener() });
            app.Frame();
            long t1 = Stopwatch.GetTimestamp();
            int n = app.Garden.Harvests.Count;
            long t2 = Stopwatch.GetTimestamp();
            if (n != harvests) throw new InvalidOperationException($"{n} harvests read, {harvests} stored");
            app.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (round < 3) continue;
            first.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            loaded.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
        }
        try { Directory.Delete(template, true); } catch (IOException) { }
        first.Sort();
        loaded.Sort();
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "start-up {0} harvests: first frame median {1,7:F1} ms, log in memory median {2,7:F1} ms",
            harvests, first[first.Count / 2], loaded[loaded.Count / 2]));
    }
}
