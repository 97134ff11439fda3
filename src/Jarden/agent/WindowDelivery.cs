using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>
/// The window's side of the delivery role. The role is asked for before the window's scheduler reads
/// <c>reminders.db</c>; when an agent holds it, the window's scheduler waits (each tick asks again, one
/// system call) and reads the file again once the agent has stepped back, so nothing the agent
/// delivered comes twice. While reminders are pending a standby agent runs beside the window, asleep
/// on the window's lock, so that it takes over if the window ends in any way; at a normal exit with
/// reminders pending the window makes sure one runs, and keeps the autostart entry for the next login.
/// </summary>
public sealed class WindowDelivery : IReminderOutput, IDeliveryGate, IDisposable
{
    readonly string dataDir;
    readonly string[]? program;
    readonly Func<bool> enabled;
    readonly DebugLog? log;
    // null when the lock cannot be used (this window then delivers)
    readonly LockFile? role;
    ReminderScheduler? scheduler;
    bool agentEnsured;
    readonly AppClock? clock;
    bool ClockShifted => clock != null && clock.Shifted;
    bool? lastEnabled;

    /// <param name="program">The command that runs this program (null: no agent is started).</param>
    /// <param name="enabled">The setting "Reminders when Jarden is closed".</param>
    /// <param name="clock">The window's clock: once a script has moved it, the instants it wrote belong to
    /// its own time line, and no agent is left to deliver them on the system's.</param>
    public WindowDelivery(string dataDir, string[]? program, Func<bool> enabled, DebugLog? log, AppClock? clock = null)
    {
        this.clock = clock;
        this.dataDir = dataDir;
        this.program = program;
        this.enabled = enabled;
        this.log = log;
        try
        {
            role = LockFile.Open(DeliveryRole.RoleLock(dataDir));
            if (role.MovedAside != null) log?.Log($"{role.PathName} was not a lock file; it is kept as {role.MovedAside}.");
            role.TryAcquire();
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            // a folder we cannot write: no other process can coordinate on it either
            log?.Log("The reminders lock cannot be used (" + e.Message + "); this window delivers.");
            role = null;
        }
    }

    /// <summary>Whether the window held the role from its start.</summary>
    public bool HeldAtStart { get; private set; }

    public void Attach(ReminderScheduler s)
    {
        scheduler = s;
        HeldAtStart = role == null || role.Held;
    }

    public bool HoldsRole => role == null || role.Held;

    /// <summary>Run once the window holds the role, at its first tick or once the agent stepped back:
    /// the notifications still shown are shown again under the window's connection (see
    /// <see cref="NotificationHandover"/>).</summary>
    public event Action? TookRole;
    bool tookRoleTold;

    /// <summary>The window delivers while it holds the role; once the agent stepped back it takes the role
    /// and the file again.</summary>
    public bool MayDeliver(ReminderScheduler s)
    {
        if (role == null || role.Held)
        {
            if (!tookRoleTold) { tookRoleTold = true; TookRole?.Invoke(); }
            return true;
        }
        if (!role.TryAcquire()) return false;
        log?.Log("The reminder agent stepped back; the window delivers.");
        s.Reload();
        tookRoleTold = true;
        TookRole?.Invoke();
        return true;
    }

    /// <summary>Whether an agent is wanted once the window is gone: reminders pending, or notifications
    /// with actions still shown, which it answers.</summary>
    bool AgentWanted => scheduler != null && (scheduler.PendingCount > 0 || scheduler.AnyStillShown(NotificationHandover.Within));

    public void Show(ReminderRequest reminder) { }

    /// <summary>Once a frame: a standby agent once reminders are pending; the autostart entry follows the setting.</summary>
    public void Pump()
    {
        if (scheduler == null) return;
        bool on = enabled();
        if (on != lastEnabled)
        {
            lastEnabled = on;
            if (!on) { AutostartEntry.Remove(LogLine); agentEnsured = autostartWritten = false; }
        }
        if (!on || program == null || ClockShifted) return;
        if (!agentEnsured && AgentWanted)
        {
            agentEnsured = true;
            if (!HasSessionBus) log?.Log("No session bus: reminders are delivered while the window runs only.");
            else AgentLauncher.Ensure(program, dataDir, LogLine);
        }
        // the entry for the next login: only for reminders still to come
        if (!autostartWritten && scheduler.PendingCount > 0 && HasSessionBus)
        {
            autostartWritten = true;
            AutostartEntry.Write(AgentLauncher.AgentCommand(program, dataDir), LogLine);
        }
    }

    bool autostartWritten;

    static bool HasSessionBus => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS"));

    void LogLine(string line) => log?.Log(line);

    public void Dispose()
    {
        role?.Dispose();
        if (scheduler == null || program == null) return;
        if (!enabled()) { AutostartEntry.Remove(LogLine); AutostartEntry.WaitForPortal(TimeSpan.FromSeconds(10)); return; }
        if (!AgentWanted || !HasSessionBus || ClockShifted) return;
        AgentLauncher.Ensure(program, dataDir, LogLine);
        if (scheduler.PendingCount > 0) AutostartEntry.Write(AgentLauncher.AgentCommand(program, dataDir), LogLine);
        AutostartEntry.WaitForPortal(TimeSpan.FromSeconds(10));
    }
}

/// <summary>The window's claim on its data folder: one window per folder.</summary>
public sealed class WindowInstance : IDisposable
{
    readonly LockFile? lockFile;
    WindowInstance(LockFile? l) { lockFile = l; }

    /// <summary>Claims the folder, or returns null while another window holds it. The claim writes this
    /// process's id into the lock file, which tells an agent that delivers to step back. A folder, link
    /// or pipe in the lock file's place is moved aside (and logged), so the lock always holds.</summary>
    public static WindowInstance? TryClaim(string dataDir, TimeSpan? patience = null, DebugLog? log = null)
    {
        LockFile l;
        try { l = LockFile.Open(DeliveryRole.WindowLock(dataDir)); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            // a folder we cannot write: no other process can coordinate on it either
            log?.Log("The window's lock cannot be used (" + e.Message + ").");
            return new WindowInstance(null);
        }
        if (l.MovedAside != null) log?.Log($"{l.PathName} was not a lock file; it is kept as {l.MovedAside}.");
        if (!DeliveryRole.TryAcquireFor(l, patience ?? TimeSpan.FromSeconds(2))) { l.Dispose(); return null; }
        try { l.WriteNote(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        catch (IOException) { }
        return new WindowInstance(l);
    }

    public void Dispose() => lockFile?.Dispose();
}
