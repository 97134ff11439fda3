using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Jarden.Platform;

/// <summary>
/// Shows reminders through the freedesktop notification service (org.freedesktop.Notifications) on the
/// user's session bus. Each call runs off the frame loop with a time limit; its outcome comes back to the
/// frame loop only as a log line, through <see cref="Pump"/>. Without a bus or a service the reminder
/// is left to the window's banner, and that is said once per run in the log.
/// </summary>
public sealed class DesktopNotifier : IReminderOutput, IReminderActionSource, IDisposable
{
    public const string AppName = "Jarden";
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string SoundName = "message-new-instant";
    /// <summary>The "urgency" hint: 0 low, 1 normal, 2 critical.</summary>
    public const byte UrgencyNormal = 1;

    readonly string address;
    readonly Func<string, string> iconPath;
    readonly DebugLog log;
    readonly ConcurrentQueue<string> failures = new();
    readonly ConcurrentQueue<(long id, string key)> chosen = new();
    // the service's notification ids of this run's reminders that offer actions
    readonly ConcurrentDictionary<uint, long> withActions = new();
    readonly object gate = new();
    readonly List<Task> inFlight = new();
    DBusConnection connection;
    Task connecting;
    bool reported;
    volatile bool disposed;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);
    /// <summary>Notifications the service accepted (read by tests).</summary>
    public int Accepted => accepted;
    /// <summary>Calls that failed, reported or not (read by tests).</summary>
    public int Failed => failed;
    int accepted, failed;

    /// <param name="busAddress">The bus to call; null reads DBUS_SESSION_BUS_ADDRESS.</param>
    /// <param name="iconPath">Absolute path of the picture for a large icon resource name.</param>
    public DesktopNotifier(string busAddress, Func<string, string> iconPath, DebugLog log)
    {
        address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        this.iconPath = iconPath;
        this.log = log;
    }

    public void Show(ReminderRequest reminder)
    {
        if (disposed) return;
        if (string.IsNullOrEmpty(address))
        {
            Fail("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            return;
        }
        string icon = "";
        try { icon = Path.GetFullPath(iconPath?.Invoke(reminder.LargeIcon) ?? ""); }
        catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { }
        var task = Task.Run(() => NotifyAsync(reminder, icon));
        lock (gate)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            inFlight.Add(task);
        }
    }

    /// <summary>Logs, on the frame loop, the first failure of the run.</summary>
    public event Action<long, string> ActionInvoked;

    public void Pump()
    {
        while (chosen.TryDequeue(out var c)) ActionInvoked?.Invoke(c.id, c.key);
        if (failures.IsEmpty) return;
        while (failures.TryDequeue(out var reason))
        {
            if (reported) continue;
            reported = true;
            log?.Log("Desktop notifications are not available (" + reason + "); reminders are shown in the window only.");
        }
    }

    async Task NotifyAsync(ReminderRequest r, string icon)
    {
        try
        {
            var conn = await ConnectAsync().ConfigureAwait(false);
            var call = conn.CallMethodAsync(NotifyMessage(conn, r, icon), static (Message m, object _) => m.GetBodyReader().ReadUInt32(), null);
            uint notification = await call.WaitAsync(Timeout).ConfigureAwait(false);
            if (r.Actions.Count > 0) withActions[notification] = r.Id;
            Interlocked.Increment(ref accepted);
        }
        catch (DBusErrorReplyException e)
        {
            Fail(e.ErrorName + ": " + e.ErrorMessage);
        }
        catch (TimeoutException)
        {
            Fail("no answer within " + Timeout.TotalSeconds + " s");
            DropConnection();
        }
        catch (Exception e) when (!disposed)
        {
            Fail(e.GetType().Name + ": " + e.Message);
            DropConnection();
        }
        catch (Exception)
        {
            // closing down: nothing to report
        }
    }

    void Fail(string reason)
    {
        failures.Enqueue(reason);
        Interlocked.Increment(ref failed);
    }

    static MessageBuffer NotifyMessage(DBusConnection conn, ReminderRequest r, string icon)
    {
        using var w = conn.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "susssasa{sv}i", member: "Notify");
        w.WriteString(AppName);
        w.WriteUInt32(0);
        w.WriteString(icon);
        w.WriteString(r.Title ?? "");
        w.WriteString(r.Message ?? "");
        var actions = new string[r.Actions.Count * 2];
        for (int i = 0; i < r.Actions.Count; i++)
        {
            actions[2 * i] = r.Actions[i].Key;
            actions[2 * i + 1] = r.Actions[i].Label;
        }
        w.WriteArray(actions);
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(UrgencyNormal);
        if (r.Sound)
        {
            w.WriteDictionaryEntryStart();
            w.WriteString("sound-name");
            w.WriteVariantString(SoundName);
        }
        w.WriteDictionaryEnd(hints);
        w.WriteInt32(-1);
        return w.CreateMessage();
    }

    /// <summary>The connection of this run, made once (again after a failure).</summary>
    async Task<DBusConnection> ConnectAsync()
    {
        Task pendingConnect;
        DBusConnection conn;
        lock (gate)
        {
            if (disposed) throw new ObjectDisposedException(nameof(DesktopNotifier));
            if (connection == null)
            {
                connection = new DBusConnection(address);
                connecting = ConnectAndListenAsync(connection);
            }
            conn = connection;
            pendingConnect = connecting;
        }
        await pendingConnect.WaitAsync(Timeout).ConfigureAwait(false);
        return conn;
    }

    async Task ConnectAndListenAsync(DBusConnection conn)
    {
        await conn.ConnectAsync().ConfigureAwait(false);
        // Only the notification service's own signals, and only for notifications this run showed.
        var rule = new MatchRule
        {
            Type = MessageType.Signal, Sender = Service, Path = ObjectPath, Interface = Interface, Member = "ActionInvoked",
        };
        await conn.AddMatchAsync(rule,
            static (Message m, object _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString()); },
            (Notification<(uint id, string key)> n) =>
            {
                if (!n.HasValue || !withActions.TryRemove(n.Value.id, out var reminder)) return;
                chosen.Enqueue((reminder, n.Value.key ?? ""));
            },
            false, ObserverFlags.None, null).ConfigureAwait(false);
    }

    void DropConnection()
    {
        DBusConnection old;
        lock (gate)
        {
            old = connection;
            connection = null;
            connecting = null;
        }
        old?.Dispose();
    }

    /// <summary>Gives the calls under way a moment to reach the bus, then closes the connection.</summary>
    public void Dispose()
    {
        Task[] running;
        lock (gate) running = inFlight.ToArray();
        try { Task.WaitAll(running, TimeSpan.FromSeconds(2)); }
        catch (AggregateException) { }
        disposed = true;
        DropConnection();
    }
}
