using Jarden.Platform;
using Jarden.Production;
using Jarden.Platform.UI;
using Jarden.Shell;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Tests.Support;

/// <summary>A temporary data folder, removed at the end of the test.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "jarden-test-" + Guid.NewGuid().ToString("N"));
    public TempDir() { Directory.CreateDirectory(Path); }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The whole app on the headless host: same tree and loop as the window, a fake clock, a real
/// SQLite store in a temporary folder. Steps read like a user's: Tap, Type, Frames, Advance.
/// </summary>
public sealed class TestApp : IDisposable
{
    public readonly FakeTimeProvider Time;
    public readonly JardenApp App;
    public readonly string DataDir;
    public readonly RecordingUrlOpener Urls = new();
    public readonly DebugLog Log;
    readonly TempDir ownedDir;
    readonly Func<ReminderContext, IReminderScheduler> remindersFactory;

    /// <summary>Starts the app on a data folder (a new temporary one when null) at a local time.</summary>
    public TestApp(string dataDir = null, DateTime? localStart = null, FakeTimeProvider time = null,
        Func<ReminderContext, IReminderScheduler> reminders = null, string assetsDir = null, Task harvestLogHold = null, DebugLog log = null, int startFrames = 2,
        string accessibilityBus = null, TimeZoneInfo zone = null)
    {
        Log = log ?? new DebugLog(toStderr: false);
        remindersFactory = reminders;
        if (dataDir == null) { ownedDir = new TempDir(); dataDir = ownedDir.Path; }
        DataDir = dataDir;
        Time = time ?? new FakeTimeProvider();
        Time.SetLocalTimeZone(zone ?? TimeZoneInfo.Utc);
        if (time == null)
        {
            var local = localStart ?? new DateTime(2024, 3, 5, 22, 30, 0);
            Time.SetUtcNow(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, Time.LocalTimeZone), TimeSpan.Zero));
        }
        App = new JardenApp(new AppOptions
        {
            // reminders recorded in memory unless a test gives its scheduler (the real one is tested on its own)
            DataDir = dataDir, Time = Time, Urls = Urls, Log = Log, Reminders = reminders ?? (app => new MemoryReminderScheduler(app.Clock)),
            InfoUrl = "https://example.org/info", HomeUrl = "https://example.org/home", AssetsDir = assetsDir,
            HarvestLogHold = harvestLogHold, AccessibilityBus = accessibilityBus,
        });
        Frames(startFrames);
    }

    public UiTree Tree => App.Tree;
    public Navigation Nav => App.nav;

    /// <summary>Starts a fresh app on the same data folder and clock (a restart).</summary>
    public TestApp Restart()
    {
        App.Dispose();
        var next = new TestApp(DataDir, time: Time, reminders: remindersFactory, zone: Time.LocalTimeZone);
        if (ownedDir != null) next.adoptedDir = ownedDir;
        disposed = true;
        return next;
    }
    TempDir adoptedDir;
    bool disposed;

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) App.Frame(); }

    /// <summary>Moves the clock forward, one frame per step of at most a second... or a single jump.</summary>
    public void Advance(TimeSpan by, int frames = 1)
    {
        Time.Advance(by);
        Frames(frames);
    }

    public Element Find(string path)
    {
        var e = ScriptRunner.ResolvePath(Tree, path);
        Assert.True(e != null, $"no element at {path}");
        return e;
    }

    public bool IsShown(string path) => ScriptRunner.ResolvePath(Tree, path)?.IsShown == true;

    /// <summary>Taps an element through hit-testing, as the mouse would, then runs a frame.</summary>
    public void Tap(string path)
    {
        var why = Tree.Tap(Find(path));
        Assert.True(why == null, path + " " + why);
        Frames(1);
    }

    /// <summary>Replaces the text of the field at a path as typed keys would, then runs a frame.</summary>
    public void Type(string path, string text)
    {
        var e = Find(path);
        var f = e as InputField ?? e.FirstDescendant<InputField>();
        Assert.NotNull(f);
        Tree.SetFocus(f);
        f.Text = "";
        f.Caret = 0;
        Tree.TypeText(text);
        Frames(1);
    }

    public void Key(Key k, bool shift = false) { Tree.KeyPress(k, shift); Frames(1); }

    public string Text(string path) => ScriptRunner.TextOf(Find(path));

    public string L(string key) => App.Loc.GetLocalizedValue(key);

    /// <summary>Runs an automation script against this app; returns what it printed.</summary>
    public string RunScript(string script)
    {
        var output = new StringWriter();
        var runner = new ScriptRunner(new Target(this), script, output);
        int guard = 0;
        while (!runner.Finished && !App.QuitRequested)
        {
            App.Frame();
            runner.AfterFrame();
            if (++guard > 1_000_000) throw new InvalidOperationException("script did not finish");
        }
        return output.ToString();
    }

    sealed class Target : IAutomationTarget
    {
        readonly TestApp t;
        public Target(TestApp t) { this.t = t; }
        public UiTree Tree => t.Tree;
        public AppClock Clock => t.App.Clock;
        public bool Screenshot(string file) => false;
        public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h) => ((int)x, (int)(UiTree.CanvasHeight - top), (int)w, (int)h);
        public void RequestQuit() => t.App.QuitRequested = true;
    }

    /// <summary>Chooses a language on the first-run language screen and waits for the home screen.</summary>
    public void ChooseLanguage(string code)
    {
        Tap(code == "FR" ? "frBtn" : "enBtn");
        Frames(2);
    }

    public void Dispose()
    {
        if (!disposed) App.Dispose();
        disposed = true;
        SqliteConnection.ClearAllPools();
        ownedDir?.Dispose();
        adoptedDir?.Dispose();
    }
}

/// <summary>Reads and writes a prefs.db directly, as another tool would.</summary>
public static class StoreFile
{
    public static Dictionary<string, (string type, object value)> Read(string dataDir)
    {
        var result = new Dictionary<string, (string, object)>();
        using var c = new SqliteConnection($"Data Source={System.IO.Path.Combine(dataDir, "prefs.db")};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key, type, value FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read()) result[r.GetString(0)] = (r.GetString(1), r.GetValue(2));
        return result;
    }

    public static int Int(string dataDir, string key) => Read(dataDir).TryGetValue(key, out var v) && v.type == "int" ? Convert.ToInt32(v.value) : 0;
    public static string Str(string dataDir, string key) => Read(dataDir).TryGetValue(key, out var v) && v.type == "string" ? (string)v.value : "";

    /// <summary>Writes values into a store before the app starts (ints and strings).</summary>
    public static void Write(string dataDir, params (string key, object value)[] values)
    {
        using var s = new PrefsStore(dataDir, null);
        foreach (var (k, v) in values)
        {
            if (v is int i) s.SetInt(k, i);
            else if (v is bool b) s.SetInt(k, b ? 1 : 0);
            else s.SetString(k, Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture));
        }
        s.Commit(force: true);
    }
}
