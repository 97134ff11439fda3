using Jarden.Platform;
using Tmds.DBus.Protocol;

namespace Jarden.Bench;

/// <summary>Helpers of bench/agent-idle.sh: a notification service that only answers, and a pending reminder.</summary>
public static class AgentBench
{
    /// <summary>Owns org.freedesktop.Notifications on a bus and answers every Notify until killed.</summary>
    public static void Serve(string address)
    {
        using var conn = new DBusConnection(address);
        conn.ConnectAsync().AsTask().Wait();
        conn.AddMethodHandler(new Answering());
        conn.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait();
        Console.WriteLine("serving");
        Thread.Sleep(Timeout.Infinite);
    }

    /// <summary>One reminder due after this many seconds, as the window writes it.</summary>
    public static void WriteReminder(string dataDir, double seconds)
    {
        Directory.CreateDirectory(dataDir);
        using var s = new ReminderScheduler(dataDir, new AppClock(TimeProvider.System), null);
        s.Send(new ReminderRequest(1, TimeSpan.FromSeconds(seconds), "End of soaking", "Wheat : the soak is over.", "Ticker",
            true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon"));
    }

    sealed class Answering : IPathMethodHandler
    {
        uint next;
        public string Path => "/org/freedesktop/Notifications";
        public bool HandlesChildPaths => false;
        public ValueTask HandleMethodAsync(MethodContext context)
        {
            if (context.Request.MemberAsString == "Notify")
            {
                using var w = context.CreateReplyWriter("u");
                w.WriteUInt32(++next);
                context.Reply(w.CreateMessage());
            }
            else context.ReplyUnknownMethodError();
            return default;
        }
    }
}
