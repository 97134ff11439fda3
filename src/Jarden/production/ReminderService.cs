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
        var banners = new ReminderBanners(app.Banners, app.Seq, key => app.Loc.GetLocalizedValue(key));
        return new ReminderScheduler(app.DataDir, app.Clock, app.Log, desktop, banners);
    }
}
