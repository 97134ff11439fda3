using Jarden.Agent;
using Jarden.Platform;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>Chooses the reminder scheduler of a run.</summary>
public static class ReminderService
{
    /// <summary>Reminders kept in the data folder, shown on the session bus's notification service and in the window.</summary>
    public static IReminderScheduler CreateDefault(JardenApp app) => Create(app, busAddress: null);

    /// <summary>The same, on a given bus address (null: DBUS_SESSION_BUS_ADDRESS; "": no bus).</summary>
    public static ReminderScheduler Create(JardenApp app, string busAddress)
    {
        var desktop = new DesktopNotifier(busAddress, resource => app.Assets.PicturePath(string.IsNullOrEmpty(resource) ? "app_icon" : resource), app.Log);
        // "Open Jarden" on a notification of this window: to the front, on the entry's sheet
        desktop.ActionInvoked += (reminder, key) => app.Activation.Request(reminder.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var banners = new ReminderBanners(app.Banners, app.Seq, key => app.Loc.GetLocalizedValue(key));
        // the role is asked for before the file is read (see WindowDelivery)
        var role = new WindowDelivery(app.DataDir, app.Options.AgentProgram, () => RemindersWhenClosed(app), app.Log, app.Clock);
        var scheduler = new ReminderScheduler(app.DataDir, app.Clock, app.Log, desktop, banners, role);
        role.Attach(scheduler);
        desktop.ConnectEarly();
        return scheduler;
    }

    /// <summary>The setting "Reminders when Jarden is closed": on unless turned off.</summary>
    public static bool RemindersWhenClosed(JardenApp app) =>
        !app.Prefs.HasKey(AgentSettings.RemindersWhenClosedKey) || app.Prefs.GetInt(AgentSettings.RemindersWhenClosedKey) != 0;

    /// <summary>The window's side of the delivery role, when the scheduler has one.</summary>
    public static WindowDelivery RoleOf(IReminderScheduler s) =>
        (s as ReminderScheduler)?.Outputs.OfType<WindowDelivery>().FirstOrDefault();
}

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
    public void Cancel(int id) => Pending.RemoveAll(p => p.req.Id == id);
    public void CancelAll() => Pending.Clear();
    public void Tick()
    {
        var now = clock.UtcNow;
        for (int i = 0; i < Pending.Count; i++)
            if (Pending[i].due <= now) { Delivered.Add(Pending[i].req); Pending.RemoveAt(i); i--; }
    }
}
