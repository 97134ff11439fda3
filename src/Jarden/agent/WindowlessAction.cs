using Jarden.Platform;
using Jarden.Shell;

namespace Jarden.Agent;

/// <summary>
/// A reminder's action done by the agent while no window runs: the app is started on the data folder
/// without a window, exactly as the window would start (its stores, its start-up checks, its rules), the
/// request is applied as a request from a notification of the window is, and the app ends, saving as the
/// window does when it closes. The caller holds the window's lock meanwhile, so no window starts on the
/// folder until it is done. The app's scheduler never delivers: the agent holds the delivery role.
/// </summary>
public static class WindowlessAction
{
    /// <summary>How long the app is given to start and apply the request.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>Applies a request (<see cref="Activation.Describe"/>); true once it was applied and saved.</summary>
    public static bool Run(string dataDir, string? assetsDir, DebugLog log, string request)
    {
        var options = new AppOptions
        {
            DataDir = dataDir,
            AssetsDir = assetsDir,
            Log = log,
            AgentProgram = null,
            Reminders = ctx => new ReminderScheduler(ctx.DataDir, ctx.Clock, ctx.Log) { Gate = IDeliveryGate.Never },
        };
        // the crash tests follow its commits as they follow the window's
        using var app = HostRunner.TraceCommitsIfAsked(new JardenApp(options));
        var until = DateTime.UtcNow + Limit;
        app.Activation.Request(request);
        while (DateTime.UtcNow < until)
        {
            app.Frame();
            if (app.Started && app.Activation.Applied > 0 && !app.Activation.Waiting) break;
            Thread.Sleep(5);
        }
        if (!app.Started || app.Activation.Waiting)
        {
            log.Log("agent: the request " + request + " could not be applied without a window (the data did not open in time).");
            return false;
        }
        // the frame after the choice: the plan follows it (a rinse recorded, a reminder moved)
        app.Frame();
        while (!app.SaveNow())
        {
            if (DateTime.UtcNow >= until)
            {
                log.Log("agent: the request " + request + " was applied but could not be saved.");
                return false;
            }
            Thread.Sleep(200);
        }
        return true;
    }
}
