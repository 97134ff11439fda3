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

    public BenchApp(Action<PrefsStore> seed = null)
    {
        Directory.CreateDirectory(Dir);
        Time.SetLocalTimeZone(TimeZoneInfo.Utc);
        Time.SetUtcNow(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        if (seed != null)
        {
            using var s = new PrefsStore(Dir, null);
            seed(s);
            s.Commit(force: true);
        }
        App = new JardenApp(new AppOptions { DataDir = Dir, Time = Time, Log = new DebugLog(toStderr: false), Urls = new RecordingUrlOpener() });
        for (int i = 0; i < 3; i++) App.Frame();
    }

    public void Tap(string path)
    {
        var e = ScriptRunner.ResolvePath(App.Tree, path) ?? throw new InvalidOperationException("no " + path);
        float cx = e.WorldX + e.Width / 2, cy = e.WorldY - e.Height / 2;
        App.Tree.PointerDown(cx, cy);
        App.Tree.PointerUp(cx, cy);
        App.Frame();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) App.Frame(); }

    public void Dispose()
    {
        App.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
