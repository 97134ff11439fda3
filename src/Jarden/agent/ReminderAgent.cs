using Jarden.Shell;
using System.Runtime.InteropServices;
using Jarden.Platform;
using Tmds.DBus.Protocol;

namespace Jarden.Agent;

public sealed class AgentOptions
{
    public required string DataDir;
    public DebugLog? Log;
    /// <summary>The session bus (null: DBUS_SESSION_BUS_ADDRESS).</summary>
    public string? BusAddress;
    /// <summary>The system bus, for the resume signal of login1 (null: the usual one; "": none).</summary>
    public string? SystemBusAddress;
    public string? AssetsDir;
    /// <summary>The program for the autostart entry (null: none written).</summary>
    public string[]? Program;
    /// <summary>Start a new session, away from the process group that started the agent.</summary>
    public bool Detach;
}

/// <summary>
/// The reminder agent: the program without its window, delivering the pending reminders of
/// <c>reminders.db</c> at their instants while no window runs, then exiting once none is pending.
/// It delivers whatever pending rows the file holds, through the same scheduler and notifier as the
/// window (same texts, ids, icon and hints), so a new kind of reminder needs nothing here: its row says
/// what to show. It sleeps in the kernel between instants (a wall-clock timer, a watch on the data
/// folder, the login manager's resume signal) and takes the delivery role only while no window runs
/// (<see cref="DeliveryRole"/>).
/// </summary>
public sealed class ReminderAgent : IDisposable
{
    /// <summary>More reminders than this coming due at once (they came due while the machine was off)
    /// are shown as one summary.</summary>
    public const int ShownOneByOne = 3;

    [DllImport("libc", SetLastError = true)] static extern int setsid();

    readonly AgentOptions options;
    readonly DebugLog log;
    readonly string dataDir;
    readonly AutoResetEvent wake = new(false);
    readonly Batch batch = new();
    // 1 once reminders.db changed; taken (set back to 0) by the read it calls for, so that a change
    // made while the file is read is read too
    int filesChanged;
    // the reminders a summary stood for, by the summary shown (compared by reference)
    readonly Dictionary<ReminderRequest, long[]> summaries = new(ReferenceEqualityComparer.Instance);
    // the actions chosen on this agent's notifications, done by the loop while it holds the role
    readonly object actionGate = new();
    bool delivering;
    readonly Queue<(ReminderRequest r, string key)> chosen = new();
    readonly HashSet<ReminderRequest> acting = new(ReferenceEqualityComparer.Instance);
    // notifications left by an action still being done: written closed once it is done
    readonly List<(ReminderRequest r, uint id)> closedAfter = new();
    DBusConnection? agentBus;
    // made by Run, disposed (when made) by Dispose
    FileSystemWatcher? watcher;
    WallClockTimer? timer;
    DBusConnection? systemBus;
    ReminderScheduler? scheduler;
    DesktopNotifier? notifier;

    /// <summary>With JARDEN_TRACE_DELIVERY=1, the steps of each delivery on standard output, a line at
    /// a time; with JARDEN_TRACE_HOLD set to one of them, the agent stays a moment after it, so that a
    /// crash test's kill lands there.</summary>
    static readonly Action<string>? trace = TraceIfAsked();

    static Action<string>? TraceIfAsked()
    {
        if (Environment.GetEnvironmentVariable("JARDEN_TRACE_DELIVERY") != "1") return null;
        var hold = Environment.GetEnvironmentVariable("JARDEN_TRACE_HOLD");
        return line =>
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
            if (line == hold) Thread.Sleep(300);
        };
    }

    public ReminderAgent(AgentOptions options)
    {
        this.options = options;
        log = options.Log ?? new DebugLog();
        dataDir = Path.GetFullPath(options.DataDir);
    }

    void Log(string line) { log.Log("agent: " + line); log.Flush(); }

    /// <summary>Runs until nothing is pending; returns the exit status.</summary>
    public int Run()
    {
        if (options.Detach && (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) setsid();
        if (!Directory.Exists(dataDir)) { Log("no data folder " + dataDir + "; nothing to deliver."); return 0; }
        var address = options.BusAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) { Log("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set); exiting."); return 1; }
        using var agentLock = LockFile.Open(DeliveryRole.AgentLock(dataDir));
        if (!DeliveryRole.TryAcquireFor(agentLock, TimeSpan.FromSeconds(1))) { Log("another agent runs on " + dataDir + "."); return 0; }
        agentLock.WriteNote(Environment.ProcessId.ToString());
        // the agent's own name under the app id, while it runs
        using var busName = SingleInstance.Own(address, SingleInstance.AgentBusName(dataDir), Log);
        agentBus = busName;

        if (!AgentSettings.RemindersWhenClosed(dataDir))
        {
            Log("reminders when Jarden is closed are turned off.");
            AutostartEntry.Remove(Log);
            return 0;
        }
        var probe = NotificationService.Probe(address);
        if (!probe.Available) { Log("no notification service (" + probe.Reason + "); exiting."); return 1; }

        var assets = new AssetReader(options.AssetsDir);
        var notifier = this.notifier = new DesktopNotifier(address, resource => assets.PicturePath(string.IsNullOrEmpty(resource) ? "app_icon" : resource), log);
        notifier.ActionInvoked += OnChosen;
        notifier.Changed += () => wake.Set();
        notifier.Reported += (r, id, ok) => { foreach (var rid in IdsOf(r)) scheduler?.Report(rid, id, ok); };
        notifier.Left += OnLeft;
        if (trace != null) notifier.Trace += trace;
        notifier.ConnectEarly();
        var texts = AgentSettings.Texts(dataDir, assets.Root);

        var watcher = this.watcher = new FileSystemWatcher(dataDir)
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size | NotifyFilters.CreationTime,
        };
        watcher.Changed += OnFile; watcher.Created += OnFile; watcher.Deleted += OnFile; watcher.Renamed += OnFile;
        watcher.EnableRaisingEvents = true;
        var timer = this.timer = new WallClockTimer(() => wake.Set());
        WatchResume();

        using var windowLock = LockFile.Open(DeliveryRole.WindowLock(dataDir));
        using var role = LockFile.Open(DeliveryRole.RoleLock(dataDir));
        while (true)
        {
            // no window: the agent may take the role (a window starting meanwhile waits a moment)
            windowLock.Acquire(shared: true);
            role.Acquire();
            windowLock.Release();
            // the setting may have been turned off in the window meanwhile
            if (!AgentSettings.RemindersWhenClosed(dataDir))
            {
                Log("reminders when Jarden is closed are turned off; exiting.");
                AutostartEntry.Remove(Log);
                return 0;
            }
            Interlocked.Exchange(ref filesChanged, 0);
            if (scheduler == null)
            {
                scheduler = new ReminderScheduler(dataDir, new AppClock(TimeProvider.System), log, batch) { RetryUnshown = true };
                if (trace != null) scheduler.Trace += trace;
            }
            else scheduler.Reload();
            Log($"delivering; {scheduler.PendingCount} pending.");
            // the notifications the window showed are answered here from now on
            notifier.Forget();
            int again = NotificationHandover.ShowAgain(scheduler, notifier, texts);
            if (again > 0)
            {
                Log($"{again} notification(s) still shown are answered here now.");
                notifier.WaitIdle(notifier.Timeout);
                notifier.Pump();
                scheduler.Flush();
            }
            lock (actionGate) delivering = true;
            // the entry follows the program that runs now (a build moved or published again)
            if (scheduler.PendingCount > 0 && options.Program != null)
                AutostartEntry.Write(AgentLauncher.AgentCommand(options.Program, dataDir), Log);
            while (true)
            {
                DoChosen(windowLock);
                if (WindowRuns(windowLock))
                {
                    // what was shown is marked delivered before the window reads the file
                    notifier.WaitIdle(notifier.Timeout * 2);
                    notifier.Pump();
                    scheduler.Flush(force: true);
                    break;
                }
                notifier.Pump();
                scheduler.Tick();
                if (Show(notifier, batch.Take(), texts)) notifier.WaitIdle(notifier.Timeout * 2);
                notifier.Pump();
                scheduler.Flush();
                bool busy = scheduler.Unconfirmed > 0 || scheduler.UnsavedWrites > 0;
                if (scheduler.PendingCount == 0 && !busy && (!scheduler.PendingKnown || Unreadable()))
                {
                    // locked or out of reach, not damaged: never taken for "nothing pending"; asked
                    // again later, the entry kept for the next login
                    timer.At(DateTimeOffset.UtcNow + RetryAfter);
                    wake.WaitOne();
                    if (!WindowRuns(windowLock)) scheduler.Reload();
                    continue;
                }
                unreadableLogged = false;
                if (scheduler.PendingCount == 0 && !busy)
                {
                    AutostartEntry.Remove(Log);
                    // notifications with "Open Jarden" still shown: their actions come to this process
                    lingerUntil ??= DateTimeOffset.UtcNow + Linger;
                    if ((notifier.OpenWithActions == 0 || DateTimeOffset.UtcNow >= lingerUntil) && !ChoiceWaiting)
                    {
                        // no one answers them any more: a later window does not show them again
                        foreach (var (id, nid) in scheduler.StillShown.ToArray()) scheduler.Closed(id, nid);
                        scheduler.Flush(force: true);
                        Log("nothing pending; exiting.");
                        return 0;
                    }
                }
                else lingerUntil = null;
                DateTimeOffset? next = scheduler.PendingCount == 0 ? lingerUntil : scheduler.NextDueUtc;
                // a write that failed (a lock): the next try, not a wake at once for a reminder held back
                if (scheduler.WriteFailing || scheduler.UnsavedWrites > 0)
                {
                    var retry = DateTimeOffset.UtcNow + RetryAfter;
                    if (next == null || next < retry) next = retry;
                }
                timer.At(next);
                wake.WaitOne();
                // any change of reminders.db is read; an event of jarden.lock (even the agent's own)
                // only wakes the loop, which asks the lock itself whether a window runs
                if (Volatile.Read(ref filesChanged) == 1 && !WindowRuns(windowLock) && scheduler.Unconfirmed == 0 && scheduler.UnsavedWrites == 0)
                {
                    Interlocked.Exchange(ref filesChanged, 0);
                    scheduler.Reload();
                }
            }
            timer.At(null);
            // from now on a choice made on this agent's notifications is handed to the window
            lock (actionGate) delivering = false;
            DoChosen(windowLock);
            role.Release();
            Log("a window runs; it delivers now.");
        }
    }

    /// <summary>How long the agent stays, once nothing is pending, for the actions of the notifications it showed.</summary>
    public static readonly TimeSpan Linger = TimeSpan.FromHours(1);
    DateTimeOffset? lingerUntil;

    /// <summary>An action chosen on a notification of this agent (on a thread of the bus). "Open" starts
    /// the window; "Rinsed" and "In 1 hour" are done by the loop while it delivers, else (a window runs)
    /// handed to the window.</summary>
    void OnChosen(ReminderRequest reminder, string key)
    {
        var request = Activation.Describe(reminder.Id, key);
        if (!SingleInstance.ChangesData(request, out _)) { OpenWindow(reminder, key); return; }
        lock (actionGate)
        {
            if (delivering)
            {
                chosen.Enqueue((reminder, key));
                acting.Add(reminder);
                wake.Set();
                return;
            }
        }
        _ = HandToWindow(request);
    }

    /// <summary>A choice taken from a notification and not done yet.</summary>
    bool ChoiceWaiting { get { lock (actionGate) return chosen.Count > 0; } }

    void OnLeft(ReminderRequest reminder, uint id)
    {
        lock (actionGate)
            if (acting.Contains(reminder)) { closedAfter.Add((reminder, id)); return; }
        foreach (var rid in IdsOf(reminder)) scheduler?.Closed(rid, id);
    }

    /// <summary>The choices made since the last look, on the loop: with no window, done here through
    /// the app's own rules, the window's lock held meanwhile; with a window, handed to it.</summary>
    void DoChosen(LockFile windowLock)
    {
        var scheduler = this.scheduler;
        var notifier = this.notifier;
        if (scheduler == null || notifier == null) return;
        bool ran = false;
        while (true)
        {
            (ReminderRequest r, string key) c;
            lock (actionGate)
            {
                if (chosen.Count == 0) break;
                c = chosen.Dequeue();
            }
            var request = Activation.Describe(c.r.Id, c.key);
            var claim = WindowRuns(windowLock) ? null : WindowInstance.TryClaim(dataDir, TimeSpan.FromMilliseconds(500), log);
            bool done;
            if (claim == null) done = HandToWindow(request);
            else
            {
                using (claim)
                {
                    // what this agent knows goes to the file before the app reads it
                    notifier.Pump();
                    scheduler.Flush(force: true);
                    Log("doing " + c.key + " of reminder " + c.r.Id + " without a window.");
                    trace?.Invoke("action-start");
                    done = WindowlessAction.Run(dataDir, options.AssetsDir, log, request);
                    if (done) Log("done: " + c.key + " of reminder " + c.r.Id + ".");
                    trace?.Invoke("action-done");
                    ran = true;
                }
            }
            // the notification's leaving is queued by the bus thread just after the choice came, and may have
            // missed the look before the action: taken in now, while the choice still counts as acting
            notifier.Pump();
            lock (actionGate) acting.Remove(c.r);
            for (int i = closedAfter.Count - 1; i >= 0; i--)
            {
                if (!ReferenceEquals(closedAfter[i].r, c.r)) continue;
                // not done: the notification comes back in its place, for the choice to be made again
                if (!done)
                {
                    notifier.Show(c.r with { ShownAs = closedAfter[i].id, Sound = false });
                    // answered before the loop asks what is still shown
                    notifier.WaitIdle(notifier.Timeout);
                }
                else foreach (var rid in IdsOf(c.r)) scheduler.Closed(rid, closedAfter[i].id);
                closedAfter.RemoveAt(i);
            }
        }
        if (!ran) return;
        // the app has written its plan (a reminder moved an hour, rinse times after a rinse)
        scheduler.Flush(force: true);
        Interlocked.Exchange(ref filesChanged, 0);
        scheduler.Reload();
    }

    /// <summary>A choice for the window that runs: through its name on the bus, which takes it from this
    /// agent only, for a notification still shown.</summary>
    bool HandToWindow(string request)
    {
        if (agentBus != null && SingleInstance.Activate(agentBus, dataDir, request)) { Log("handed " + request + " to the window."); return true; }
        Log("the choice " + request + " could not be handed to the window.");
        return false;
    }

    /// <summary>"Open": the window is started on the sheet of the jar or entry the reminder is about (a
    /// running one is brought to the front by the start, see <see cref="SingleInstance"/>).</summary>
    void OpenWindow(ReminderRequest reminder, string key)
    {
        var program = options.Program;
        if (program == null) { Log("an action was chosen, but the program to start is not known."); return; }
        // a rinse of one jar: that jar's sheet; else what the reminder is about
        var jars = ReminderActions.Parse(reminder.Actions)?.Jars;
        var open = jars is { Count: 1 }
            ? new[] { "--open-jar", jars[0].ToString(System.Globalization.CultureInfo.InvariantCulture) }
            : new[] { "--open-reminder", Activation.Describe(reminder.Id, key) };
        var command = program.Concat(open).Concat(new[] { "--data-dir", dataDir }).ToArray();
        if (!AgentLauncher.ProgramExists(command)) { Log("cannot open the window: " + command[0] + " does not exist."); return; }
        Log("opening the window on reminder " + reminder.Id + ".");
        AgentLauncher.StartDetached(command, Path.Combine(dataDir, DeliveryRole.AgentLogName), Log);
    }

    /// <summary>How long the agent waits before reading a locked reminders.db again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);
    bool unreadableLogged;

    /// <summary>Whether reminders.db exists but cannot be read now (busy, locked, out of reach): its
    /// reminders are then not known to be none.</summary>
    bool Unreadable()
    {
        var path = Path.Combine(dataDir, ReminderScheduler.FileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var conn = SqliteDb.Open(path, SqliteAccess.ReadOnly, busyTimeoutSeconds: 2);
            conn.Scalar("SELECT count(*) FROM reminders WHERE delivered = 0");
            unreadableLogged = false;
            return false;
        }
        catch (SqliteError e) when (e.SqliteErrorCode is 5 /* BUSY */ or 6 /* LOCKED */ or 14 /* CANTOPEN */)
        {
            if (!unreadableLogged) Log($"{path} cannot be read now ({e.Message}); trying again every {RetryAfter.TotalSeconds} s.");
            unreadableLogged = true;
            return true;
        }
        catch (SqliteError)
        {
            return false; // damaged: the scheduler has moved it aside and said so
        }
    }

    /// <summary>A window holds its lock: the agent steps back.</summary>
    static bool WindowRuns(LockFile windowLock)
    {
        if (!windowLock.TryAcquire(shared: true)) return true;
        windowLock.Release();
        return false;
    }

    void OnFile(object sender, FileSystemEventArgs e)
    {
        var name = e.Name ?? "";
        if (name == DeliveryRole.WindowLockName) { }
        else if (name.StartsWith(ReminderScheduler.FileName, StringComparison.Ordinal) && !name.EndsWith("-shm", StringComparison.Ordinal)) Interlocked.Exchange(ref filesChanged, 1);
        else return;
        wake.Set();
    }

    /// <summary>At most <see cref="ShownOneByOne"/> one by one; more as one summary naming them all.</summary>
    bool Show(DesktopNotifier notifier, List<ReminderRequest> due, Dictionary<string, string> texts)
    {
        if (due.Count == 0) return false;
        if (due.Count <= ShownOneByOne)
        {
            foreach (var r in due) notifier.Show(r);
            return true;
        }
        var summary = ReminderSummary.Build(due, texts);
        summaries[summary] = due.Select(r => r.Id).ToArray();
        notifier.Show(summary);
        return true;
    }

    /// <summary>The reminders a notification stood for: itself, or those its summary named.</summary>
    IEnumerable<long> IdsOf(ReminderRequest shown) =>
        summaries.TryGetValue(shown, out var ids) ? ids : new[] { shown.Id };

    /// <summary>login1's PrepareForSleep(false) on the system bus: the machine has resumed.</summary>
    void WatchResume()
    {
        var address = options.SystemBusAddress ?? DBusAddress.System;
        if (string.IsNullOrEmpty(address)) return;
        try
        {
            systemBus = new DBusConnection(address);
            systemBus.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
            systemBus.WatchSignalAsync("org.freedesktop.login1", "/org/freedesktop/login1", "org.freedesktop.login1.Manager", "PrepareForSleep",
                static (Message m, object? _) => m.GetBodyReader().ReadBool(),
                (Notification<bool> n) => { if (n.HasValue && !n.Value) wake.Set(); },
                null, ObserverFlags.None, null).AsTask().Wait(TimeSpan.FromSeconds(2));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // no system bus: the wall-clock timer still fires after a resume
            systemBus?.Dispose();
            systemBus = null;
        }
    }

    public void Dispose()
    {
        AutostartEntry.WaitForPortal(TimeSpan.FromSeconds(10));
        watcher?.Dispose();
        timer?.Dispose();
        systemBus?.Dispose();
        scheduler?.Dispose();
        notifier?.Dispose();
        log.Flush();
    }

    /// <summary>The due reminders of a tick, shown by the agent itself (one by one or as a summary),
    /// which reports how each fared to the scheduler.</summary>
    sealed class Batch : IReportingOutput
    {
        event Action<ReminderRequest, uint, bool> IReportingOutput.Reported { add { } remove { } }
        // the agent itself waits for the service's answers
        public void WaitIdle(TimeSpan limit) { }
        readonly List<ReminderRequest> items = new();
        public void Show(ReminderRequest reminder) => items.Add(reminder);
        public List<ReminderRequest> Take() { var l = new List<ReminderRequest>(items); items.Clear(); return l; }
    }
}
