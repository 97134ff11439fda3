namespace Jarden.Agent;

/// <summary>
/// The files of the data folder that decide who delivers reminders. <c>jarden.lock</c> is held (exclusive)
/// by the window for as long as it runs: one window per data folder. <c>reminders.lock</c> is the delivery
/// role: whoever holds it (exclusive) delivers, the window or the reminder agent, never both. The agent
/// takes the role only after holding <c>jarden.lock</c> shared for a moment (so never while a window runs)
/// and gives it up as soon as a window writes its process id into <c>jarden.lock</c>; the window then
/// takes it. <c>agent.lock</c> keeps a second agent from starting. All are flocks, dropped by the kernel
/// when their process ends, however it ends.
/// </summary>
public static class DeliveryRole
{
    public const string WindowLockName = "jarden.lock";
    public const string RoleLockName = "reminders.lock";
    public const string AgentLockName = "agent.lock";
    public const string AgentLogName = "agent.log";

    public static string WindowLock(string dataDir) => Path.Combine(dataDir, WindowLockName);
    public static string RoleLock(string dataDir) => Path.Combine(dataDir, RoleLockName);
    public static string AgentLock(string dataDir) => Path.Combine(dataDir, AgentLockName);

    /// <summary>Whether a reminder agent runs on this data folder now.</summary>
    public static bool AgentRunning(string dataDir)
    {
        try
        {
            using var l = LockFile.Open(AgentLock(dataDir));
            // shared, so that an agent starting this very moment still gets its exclusive lock on a retry
            return !l.TryAcquire(shared: true);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return false; }
    }

    /// <summary>Tries a few times over about <paramref name="patience"/>: an agent holds the window's
    /// lock shared for a moment only.</summary>
    public static bool TryAcquireFor(LockFile l, TimeSpan patience, bool shared = false)
    {
        var until = DateTime.UtcNow + patience;
        while (true)
        {
            if (l.TryAcquire(shared)) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(25);
        }
    }
}
