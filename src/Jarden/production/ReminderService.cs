using Jarden.Platform;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>Chooses the reminder scheduler of a run.</summary>
public static class ReminderService
{
    public static IReminderScheduler CreateDefault(JardenApp app) => new MemoryReminderScheduler(app.Clock);
}

/// <summary>Pending reminders kept in memory; delivered when due by the app's clock.</summary>
public sealed class MemoryReminderScheduler : IReminderScheduler
{
    readonly AppClock clock;
    public readonly List<(ReminderRequest req, DateTimeOffset due)> Pending = new();
    public readonly List<ReminderRequest> Delivered = new();
    public MemoryReminderScheduler(AppClock clock) { this.clock = clock; }
    public void Send(ReminderRequest r) { Cancel(r.Id); Pending.Add((r, clock.UtcNow + r.Delay)); }
    public void Cancel(int id) => Pending.RemoveAll(p => p.req.Id == id);
    public void CancelAll() => Pending.Clear();
    public void Tick()
    {
        var now = clock.UtcNow;
        for (int i = 0; i < Pending.Count; i++)
            if (Pending[i].due <= now) { Delivered.Add(Pending[i].req); Pending.RemoveAt(i); i--; }
    }
}
