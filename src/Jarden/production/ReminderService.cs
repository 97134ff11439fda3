using Jarden.Agent;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>What a run's reminder scheduler is made from: the parts of the app made before it (the
/// scheduler is made before the controllers, which take it).</summary>
public sealed record ReminderContext(string DataDir, AppClock Clock, DebugLog Log, AssetReader Assets, PrefsStore Prefs,
    Sequencer Seq, Element Banners, Func<string, string> Text, Activation Activation, string[]? AgentProgram);

/// <summary>Chooses the reminder scheduler of a run.</summary>
public static class ReminderService
{
    /// <summary>Reminders kept in the data folder, shown on the session bus's notification service and in the window.</summary>
    public static IReminderScheduler CreateDefault(ReminderContext app) => Create(app, busAddress: null);

    /// <summary>A reminder's large icon: a picture of the app by its name (the file's value is never
    /// used as a path), else the app's icon.</summary>
    public static string IconPath(AssetReader assets, string resource) =>
        assets.PictureByName(resource) ?? assets.PicturePath("app_icon");

    /// <summary>The same, on a given bus address (null: DBUS_SESSION_BUS_ADDRESS; "": no bus).</summary>
    public static ReminderScheduler Create(ReminderContext app, string? busAddress)
    {
        var desktop = new DesktopNotifier(busAddress, resource => IconPath(app.Assets, resource), app.Log);
        // "Open Jarden" on a notification of this window: to the front, on the entry's sheet
        desktop.ActionInvoked += (reminder, key) => app.Activation.Request(Activation.Describe(reminder.Id, key));
        var banners = new ReminderBanners(app.Banners, app.Seq, app.Text);
        // the role is asked for before the file is read (see WindowDelivery)
        var role = new WindowDelivery(app.DataDir, app.AgentProgram, () => RemindersWhenClosed(app.Prefs), app.Log, app.Clock);
        var scheduler = new ReminderScheduler(app.DataDir, app.Clock, app.Log, desktop, banners, role) { Gate = role };
        desktop.Left += (reminder, id) => scheduler.Closed(reminder.Id, id);
        // the notifications an agent showed are answered by the window from now on
        role.TookRole += () =>
        {
            int n = NotificationHandover.ShowAgain(scheduler, desktop, AgentSettings.Texts(app.DataDir, app.Assets.Root));
            if (n > 0) app.Log.Log(n + " notification(s) still shown are answered by the window now.");
        };
        role.Attach(scheduler);
        desktop.ConnectEarly();
        return scheduler;
    }

    /// <summary>The setting "Reminders when Jarden is closed": on unless turned off.</summary>
    public static bool RemindersWhenClosed(PrefsStore prefs) =>
        !prefs.HasKey(AgentSettings.RemindersWhenClosedKey) || prefs.GetInt(AgentSettings.RemindersWhenClosedKey) != 0;

    /// <summary>The window's side of the delivery role, when the scheduler has one.</summary>
    public static WindowDelivery? RoleOf(IReminderScheduler s) =>
        (s as ReminderScheduler)?.Outputs.OfType<WindowDelivery>().FirstOrDefault();
}
