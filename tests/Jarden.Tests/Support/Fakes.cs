using Jarden.Platform;

namespace Jarden.Tests.Support;

/// <summary>Pending reminders kept in memory; delivered when due by the app's clock.</summary>
public sealed class MemoryReminderScheduler : IReminderScheduler
{
    readonly AppClock clock;
    public readonly List<(ReminderRequest req, DateTimeOffset due)> Pending = new();
    public readonly List<ReminderRequest> Delivered = new();
    public MemoryReminderScheduler(AppClock clock) { this.clock = clock; }
    public void Send(ReminderRequest r)
    {
        Cancel(r.Id);
        var now = clock.UtcNow;
        // saturating, as the file-backed scheduler: a damaged duration may be any 64-bit value
        var due = r.Delay > DateTimeOffset.MaxValue - now ? DateTimeOffset.MaxValue : r.Delay < DateTimeOffset.MinValue - now ? DateTimeOffset.MinValue : now + r.Delay;
        Pending.Add((r, due));
    }
    public void Cancel(long id) => Pending.RemoveAll(p => p.req.Id == id);
    public void CancelAll() => Pending.Clear();
    public event Action<long, string> ActionInvoked;
    /// <summary>The user chose an action of a delivered reminder (as a notification service would report it).</summary>
    public void Invoke(long id, string key) => ActionInvoked?.Invoke(id, key);
    public bool IsPending(long id) => Pending.Exists(p => p.req.Id == id);
    public bool WasDelivered(long id) => Delivered.Exists(r => r.Id == id);
    public IReadOnlyList<long> PendingIds(string origin) => Pending.Where(p => p.req.Origin == origin).Select(p => p.req.Id).ToList();
    public void Retext(long id, string title, string message, string actions = null)
    {
        int at = Pending.FindIndex(p => p.req.Id == id);
        if (at >= 0) Pending[at] = (Pending[at].req with { Title = title, Message = message, Actions = actions ?? Pending[at].req.Actions }, Pending[at].due);
    }
    public void Tick()
    {
        var now = clock.UtcNow;
        for (int i = 0; i < Pending.Count; i++)
            if (Pending[i].due <= now) { Delivered.Add(Pending[i].req); Pending.RemoveAt(i); i--; }
    }
}

/// <summary>Remembers the addresses instead of opening them (tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public readonly List<string> Opened = new();
    public void Open(string url) => Opened.Add(url);
}
