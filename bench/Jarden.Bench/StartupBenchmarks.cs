/*
 * Times the start on a returning user's data for three lengths of harvest log. Setup writes a
 * template folder once for a given length; Copy duplicates it before an iteration, and Close
 * disposes the app, then deletes that copy. Loads therefore start from the same files, whatever an
 * earlier app saved in its own folder.
 */
using BenchmarkDotNet.Attributes;
using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>The start-up load of a returning user's full state, headless: the app built on the data
/// folder (store, texts, screens) and its first frame (settings, durations, production, harvest log).</summary>
[MemoryDiagnoser]
public class StartupBenchmarks
{
    readonly string template = Path.Combine(Path.GetTempPath(), "jarden-bench-state-" + Guid.NewGuid().ToString("N"));
    string dir;
    JardenApp app;

    [Params(1_000, 10_000, 100_000)]
    public int Harvests;

    [GlobalSetup]
    public void Setup() => FullState.Write(template, Harvests);

    /// <summary>
    /// With an iteration setup BenchmarkDotNet by default invokes the benchmark once per iteration,
    /// so one copy serves one app and Close has a single app to dispose.
    /// </summary>
    [IterationSetup]
    public void Copy()
    {
        dir = Path.Combine(Path.GetTempPath(), "jarden-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        foreach (var f in Directory.GetFiles(template)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
    }

    [Benchmark]
    public void LoadAndFirstFrame()
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        time.SetLocalTimeZone(TimeZoneInfo.Utc);
        app = new JardenApp(new AppOptions { DataDir = dir, Time = time, Log = new DebugLog(toStderr: false), Urls = new NoUrlOpener() });
        app.Frame();
    }

    [IterationCleanup]
    public void Close()
    {
        app.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(template, true); } catch (IOException) { }
    }
}
