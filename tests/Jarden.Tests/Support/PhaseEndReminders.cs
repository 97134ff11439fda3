using Jarden.Platform;
using Jarden.Production;

namespace Jarden.Tests.Support;

/// <summary>The phase-end reminders of a scheduler, without the rinse reminders beside them.</summary>
public sealed class PhaseEndReminders
{
    public List<(ReminderRequest req, DateTimeOffset due)> Pending { get; }
    public List<ReminderRequest> Delivered { get; }

    PhaseEndReminders(MemoryReminderScheduler s)
    {
        Pending = s.Pending.Where(p => !RinseCare.IsRinseId(p.req.Id)).ToList();
        Delivered = s.Delivered.Where(r => !RinseCare.IsRinseId(r.Id)).ToList();
    }

    public static PhaseEndReminders Of(TestApp t) => new((MemoryReminderScheduler)t.App.Reminders);

    /// <summary>How many phase-end reminders the file-backed scheduler holds.</summary>
    public static int PendingCount(ReminderScheduler s) => s.Pending.Count(p => !RinseCare.IsRinseId(p.request.Id));
}
