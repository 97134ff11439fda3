using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Jarden.Agent;
using Jarden.Platform;

namespace Jarden.Tests.Support;

/// <summary>
/// The built desktop program run as real child processes on one data folder and one private bus, with
/// the desktop's own folders (autostart, applications) in a temporary home, so nothing of the user's
/// is touched. Every process it started, and every agent started on its folder, ends with it.
/// </summary>
public sealed class AppProcesses : IDisposable
{
    public readonly TempDir Root = new();
    public readonly string DataDir, ConfigHome, DataHome;
    readonly string bus;
    readonly List<Process> started = new();
    public readonly ConcurrentQueue<string> Output = new();
    /// <summary>The X display the programs open their windows on (none by default).</summary>
    public string Display;
    /// <summary>Environment variables set for the programs started from now on (a null value: removed).</summary>
    public readonly Dictionary<string, string> Env = new();

    public AppProcesses(string busAddress)
    {
        bus = busAddress;
        DataDir = Root.File("data");
        ConfigHome = Root.File("config");
        DataHome = Root.File("share");
        Directory.CreateDirectory(DataDir);
    }

    public static string Dll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            var config = typeof(AppProcesses).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
            var dll = Path.Combine(dir.FullName, "src", "Jarden.Desktop", "bin", config, "net10.0", "Jarden.Desktop.dll");
            Assert.True(File.Exists(dll), "the desktop app is not built: " + dll);
            return dll;
        }
    }

    public string AutostartFile => Path.Combine(ConfigHome, "autostart", AutostartEntry.FileName);
    public string AgentLog => Path.Combine(DataDir, DeliveryRole.AgentLogName);

    /// <summary>Starts the program with these arguments (the data folder is added).</summary>
    public Process Start(params string[] args) => StartWith(null, args);

    /// <summary>The same, with more environment variables.</summary>
    public Process StartWith(IEnumerable<(string name, string value)> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? Array.Empty<(string, string)>()) psi.Environment[name] = value;
        psi.ArgumentList.Add(Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        if (bus == null) psi.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        else psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus;
        psi.Environment["XDG_CONFIG_HOME"] = ConfigHome;
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_STATE_HOME"] = Root.File("state");
        // the tests follow what the processes say: their debug lines on standard error
        psi.Environment["JARDEN_DEBUG"] = "1";
        if (Display == null) psi.Environment.Remove("DISPLAY");
        else
        {
            psi.Environment["DISPLAY"] = Display;
            psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        }
        foreach (var (name, value) in Env)
            if (value == null) psi.Environment.Remove(name); else psi.Environment[name] = value;
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        lock (started) started.Add(p);
        return p;
    }

    /// <summary>A window without a screen (the headless host): same app, same reminders, running until killed.</summary>
    public Process StartWindow(string script = null)
    {
        if (script == null) return Start("--headless");
        var file = Root.File("script-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, script);
        return Start("--headless", "--script", file);
    }

    public Process StartAgent() => Start("--reminder-agent");

    /// <summary>The process id the running agent wrote in its lock, or 0.</summary>
    public int AgentPid()
    {
        if (!DeliveryRole.AgentRunning(DataDir)) return 0;
        using var l = LockFile.Open(DeliveryRole.AgentLock(DataDir));
        return int.TryParse(l.ReadNote(), out var pid) ? pid : 0;
    }

    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow >= deadline)
            {
                var agentLog = File.Exists(AgentLog) ? File.ReadAllText(AgentLog) : "(no agent log)";
                Assert.Fail("timed out waiting: " + what + "\n" + string.Join("\n", Output.TakeLast(30)) + "\nagent log:\n" + agentLog);
            }
            Thread.Sleep(25);
        }
    }

    public static void KillHard(int pid)
    {
        try { using var p = Process.GetProcessById(pid); p.Kill(); p.WaitForExit(5000); }
        catch (ArgumentException) { }
        catch (InvalidOperationException) { }
    }

    /// <summary>Pending reminders written as the window writes them, due after these delays of real time.</summary>
    public void WriteReminders(params (int id, TimeSpan delay, string title)[] reminders) => WriteReminders(null, reminders);

    /// <summary>The same, each offering these actions (<see cref="ReminderActions.Format"/>; null: none).</summary>
    public void WriteReminders(string actions, params (int id, TimeSpan delay, string title)[] reminders)
    {
        using var s = new ReminderScheduler(DataDir, new AppClock(TimeProvider.System), null);
        foreach (var (id, delay, title) in reminders)
            s.Send(new ReminderRequest(id, delay, title, "Wheat :" + title, "Ticker", true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
                { Actions = actions });
    }

    public void Dispose()
    {
        lock (started)
            foreach (var p in started)
            {
                try { if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); } } catch (InvalidOperationException) { }
                p.Dispose();
            }
        for (int i = 0; i < 3; i++)
        {
            int pid = AgentPid();
            if (pid == 0) break;
            KillHard(pid);
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Root.Dispose();
    }
}
