using Jarden.Platform;
using Jarden.Shell;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Bench;

/// <summary>A headless app on a temporary data folder, driven like the tests drive it.</summary>
public sealed class BenchApp : IDisposable
{
    public readonly FakeTimeProvider Time = new();
    public readonly JardenApp App;
    public readonly string Dir = Path.Combine(Path.GetTempPath(), "jarden-bench-" + Guid.NewGuid().ToString("N"));

    /// <param name="seed">writes the store before the app starts</param>
    /// <param name="log">the app's debug log (default: in memory only)</param>
    public BenchApp(Action<PrefsStore> seed = null, DebugLog log = null)
        : this(seed == null ? null : dir =>
        {
            using var s = new PrefsStore(dir, null);
            seed(s);
            s.Commit(force: true);
        }, log)
    {
    }

    BenchApp(Action<string> fill, DebugLog log)
    {
        Directory.CreateDirectory(Dir);
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Time.SetUtcNow(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        fill?.Invoke(Dir);
        App = new JardenApp(new AppOptions { DataDir = Dir, Time = Time, Log = log ?? new DebugLog(toStderr: false), Urls = new NoUrlOpener() });
        for (int i = 0; i < 3; i++) App.Frame();
    }

    /// <summary>A returning user with the full state of <see cref="FullState.Write"/>.</summary>
    public static BenchApp Full(DebugLog log = null, int harvests = 1000, Action<string> fill = null) =>
        new(dir => { FullState.Write(dir, harvests); fill?.Invoke(dir); }, log);

    /// <summary>Taps the element at a path as a person would: scrolled into view, then pressed and
    /// released at its centre through hit-testing, then one frame.</summary>
    public void Tap(string path)
    {
        var e = ScriptRunner.ResolvePath(App.Tree, path) ?? throw new InvalidOperationException("no " + path);
        var why = App.Tree.Tap(e);
        if (why != null) throw new InvalidOperationException(path + " " + why);
        App.Frame();
    }

    /// <summary>Fails unless the element at a path is shown (the bench measures the screen it means to).</summary>
    public void ExpectShown(string path)
    {
        var e = ScriptRunner.ResolvePath(App.Tree, path);
        if (e == null || !e.IsShown) throw new InvalidOperationException(path + " is not shown");
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) App.Frame(); }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>Benchmarks open no addresses.</summary>
sealed class NoUrlOpener : Jarden.Platform.IUrlOpener
{
    public void Open(string url) { }
}
