using System.Collections.Concurrent;
using Tmds.DBus.Protocol;

namespace Jarden.Platform;

/// <summary>
/// Shows reminders through the freedesktop notification service (org.freedesktop.Notifications) on the
/// user's session bus. Each call runs off the frame loop with a time limit; its outcome comes back to the
/// frame loop only as a log line, through <see cref="Pump"/>. Without a bus or a service the reminder
/// is left to the window's banner, and that is said once per run in the log.
/// </summary>
public sealed class DesktopNotifier : IReportingOutput, IDisposable
{
    public const string AppName = "Jarden";
    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";
    public const string Interface = "org.freedesktop.Notifications";
    public const string SoundName = "message-new-instant";
    /// <summary>The "urgency" hint: 0 low, 1 normal, 2 critical.</summary>
    public const byte UrgencyNormal = 1;
    /// <summary>The "desktop-entry" hint: the app's desktop file, without ".desktop".</summary>
    public const string DesktopEntryId = AppIdentity.Id;

    /// <summary>An action of a notification was chosen (on a thread of the bus): the reminder and the action's key.</summary>
    public event Action<ReminderRequest, string>? ActionInvoked;
    /// <summary>How each reminder fared, raised by <see cref="Pump"/>: the reminder, the notification's id, shown or not.</summary>
    public event Action<ReminderRequest, uint, bool>? Reported;
    readonly ConcurrentQueue<(ReminderRequest r, uint id, bool ok)> outcomes = new();
    /// <summary>Named steps of a call, for the crash tests ("delivery-notified": on the bus; "delivery-answered").</summary>
    public event Action<string>? Trace;
    /// <summary>Notifications with actions that the service still shows.</summary>
    public int OpenWithActions => shown.Count + Volatile.Read(ref choosing);
    // actions being passed on: counted as open until their handler has returned
    int choosing;
    /// <summary>Forgets the notifications this connection showed: another process has shown them again
    /// since (see Jarden.Agent.NotificationHandover), and is the one to answer them.</summary>
    public void Forget() => shown.Clear();
    /// <summary>Raised (on a thread of the bus) when an action was chosen, a notification with actions closed or a call ended.</summary>
    public event Action? Changed;
    /// <summary>A notification with actions left the screen, or its action was taken, raised by
    /// <see cref="Pump"/>: its reminder and its id. Each notification's actions are answered once.</summary>
    public event Action<ReminderRequest, uint>? Left;
    readonly ConcurrentQueue<(ReminderRequest r, uint id)> left = new();
    void Acted(ReminderRequest r, uint id) => left.Enqueue((r, id));
    readonly ConcurrentDictionary<uint, Shown> shown = new();
    volatile string[]? capabilities;

    readonly string? address;
    readonly Func<string, string> iconPath;
    readonly DebugLog? log;
    readonly ConcurrentQueue<string> failures = new();
    readonly object gate = new();
    readonly List<Task> inFlight = new();
    DBusConnection? connection;
    Task? connecting;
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
    public DesktopNotifier(string? busAddress, Func<string, string> iconPath, DebugLog? log)
    {
        address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        this.iconPath = iconPath;
        this.log = log;
    }

    /// <summary>Connects now, off the caller's thread, so that the first reminder goes out without waiting
    /// for the bus; a failure is met again, and reported, by the first reminder.</summary>
    public void ConnectEarly()
    {
        if (string.IsNullOrEmpty(address)) return;
        _ = Task.Run(async () =>
        {
            try { await ConnectAsync().ConfigureAwait(false); }
            catch (Exception e) when (e is not OutOfMemoryException) { DropConnection(); }
        });
    }

    public void Show(ReminderRequest reminder)
    {
        if (disposed) { outcomes.Enqueue((reminder, 0, false)); return; }
        if (string.IsNullOrEmpty(address))
        {
            Fail("there is no session bus (DBUS_SESSION_BUS_ADDRESS is not set)");
            outcomes.Enqueue((reminder, 0, false));
            return;
        }
        string icon = "";
        try { icon = Path.GetFullPath(iconPath?.Invoke(reminder.LargeIcon) ?? ""); }
        catch (Exception e) when (e is ArgumentException || e is NotSupportedException || e is PathTooLongException) { }
        // Runs on this thread up to the first wait: once connected, the call is on the bus before Show
        // returns, so a process ended right after marking a reminder delivered has most likely sent it.
        var task = NotifyAsync(reminder, icon);
        lock (gate)
        {
            inFlight.RemoveAll(t => t.IsCompleted);
            inFlight.Add(task);
        }
    }

    /// <summary>Says, on the frame loop, how the reminders fared; logs the first failure of the run.</summary>
    public void Pump()
    {
        while (!outcomes.IsEmpty && outcomes.TryDequeue(out var o)) Reported?.Invoke(o.r, o.id, o.ok);
        while (!left.IsEmpty && left.TryDequeue(out var l)) Left?.Invoke(l.r, l.id);
        if (failures.IsEmpty) return;
        while (failures.TryDequeue(out var reason))
        {
            if (reported) continue;
            reported = true;
            log?.Notice("Desktop notifications are not available (" + reason + "); reminders are shown in the window only.");
        }
    }

    async Task NotifyAsync(ReminderRequest r, string icon)
    {
        bool ok = false;
        uint id = 0;
        try
        {
            var conn = await ConnectAsync().ConfigureAwait(false);
            var actions = ReminderActions.Parse(r.Actions);
            bool withActions = actions != null && actions.Pairs.Count > 0 && Array.IndexOf(capabilities ?? Array.Empty<string>(), "actions") >= 0;
            // the reply's sender is the service's unique name: only it may later say an action was chosen
            var call = conn.CallMethodAsync(NotifyMessage(conn, r, icon, actions, withActions),
                static (Message m, object? _) => (m.GetBodyReader().ReadUInt32(), m.SenderAsString), null);
            Trace?.Invoke("delivery-notified");
            string? from;
            (id, from) = await call.WaitAsync(Timeout).ConfigureAwait(false);
            if (r.ShownAs != 0 && r.ShownAs != id) shown.TryRemove(r.ShownAs, out _);
            if (withActions) shown[id] = new Shown(r, from);
            Interlocked.Increment(ref accepted);
            ok = true;
            Trace?.Invoke("delivery-answered");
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
        outcomes.Enqueue((r, id, ok));
        Changed?.Invoke();
    }

    /// <summary>A notification with actions on screen: its reminder, and the unique name of the service that showed it.</summary>
    sealed record Shown(ReminderRequest Reminder, string? Service);

    void Fail(string reason)
    {
        failures.Enqueue(reason);
        Interlocked.Increment(ref failed);
    }

    static MessageBuffer NotifyMessage(DBusConnection conn, ReminderRequest r, string icon, ReminderActions? actions, bool withActions)
    {
        var body = r.Message ?? "";
        // without actions on the service's side, the body says how to open the app
        if (actions != null && !withActions && !string.IsNullOrEmpty(actions.Otherwise)) body += "\n" + actions.Otherwise;
        using var w = conn.GetMessageWriter();
        w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "susssasa{sv}i", member: "Notify");
        w.WriteString(AppName);
        w.WriteUInt32(r.ShownAs);
        w.WriteString(icon);
        w.WriteString(r.Title ?? "");
        w.WriteString(body);
        w.WriteArray(withActions && actions != null ? actions.Pairs.SelectMany(p => new[] { p.key, p.label }).ToArray() : Array.Empty<string>());
        var hints = w.WriteDictionaryStart();
        w.WriteDictionaryEntryStart();
        w.WriteString("urgency");
        w.WriteVariantByte(UrgencyNormal);
        w.WriteDictionaryEntryStart();
        w.WriteString("desktop-entry");
        w.WriteVariantString(DesktopEntryId);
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
            if (connection == null || connecting == null)
            {
                if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("there is no session bus");
                connection = new DBusConnection(address);
                connecting = connection.ConnectAsync().AsTask();
            }
            conn = connection;
            pendingConnect = connecting;
        }
        await pendingConnect.WaitAsync(Timeout).ConfigureAwait(false);
        await FirstContactAsync(conn).ConfigureAwait(false);
        return conn;
    }

    DBusConnection? contacted;
    Task? contact;

    /// <summary>Once per connection (every caller waits for it): what the service supports, and its action signals.</summary>
    Task FirstContactAsync(DBusConnection conn)
    {
        lock (gate)
        {
            if (contacted != conn || contact == null)
            {
                contacted = conn;
                contact = ContactAsync(conn);
            }
            return contact;
        }
    }

    async Task ContactAsync(DBusConnection conn)
    {
        try
        {
            MessageBuffer msg;
            using (var w = conn.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, member: "GetCapabilities");
                msg = w.CreateMessage();
            }
            capabilities = await conn.CallMethodAsync(msg, static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString(), null).WaitAsync(Timeout).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusErrorReplyException || e is TimeoutException)
        {
            capabilities = Array.Empty<string>(); // a service that does not say: no actions
        }
        if (Array.IndexOf(capabilities, "actions") < 0) return;
        await conn.WatchSignalAsync(null, ObjectPath, Interface, "ActionInvoked",
            static (Message m, object? _) => { var r = m.GetBodyReader(); return (r.ReadUInt32(), r.ReadString(), m.SenderAsString); },
            (Notification<(uint id, string key, string? sender)> n) =>
            {
                // only from the service that showed it, only for one still shown, once
                if (!n.HasValue || !shown.TryGetValue(n.Value.id, out var s) || s.Service != n.Value.sender) return;
                Interlocked.Increment(ref choosing);
                try
                {
                    if (!shown.TryRemove(new KeyValuePair<uint, Shown>(n.Value.id, s))) return;
                    // the choice is known before the notification is said to have left
                    try { ActionInvoked?.Invoke(s.Reminder, n.Value.key); }
                    catch (Exception e) when (e is not OutOfMemoryException) { log?.Log("A notification's action failed: " + e.Message); }
                }
                finally { Interlocked.Decrement(ref choosing); }
                Acted(s.Reminder, n.Value.id);
                Changed?.Invoke();
            }, null, ObserverFlags.None, null).ConfigureAwait(false);
        await conn.WatchSignalAsync(null, ObjectPath, Interface, "NotificationClosed",
            static (Message m, object? _) => (m.GetBodyReader().ReadUInt32(), m.SenderAsString),
            (Notification<(uint id, string? sender)> n) =>
            {
                if (!n.HasValue || !shown.TryGetValue(n.Value.id, out var s) || s.Service != n.Value.sender) return;
                if (!shown.TryRemove(new KeyValuePair<uint, Shown>(n.Value.id, s))) return;
                Acted(s.Reminder, n.Value.id);
                Changed?.Invoke();
            }, null, ObserverFlags.None, null).ConfigureAwait(false);
    }

    void DropConnection()
    {
        DBusConnection? old;
        lock (gate)
        {
            old = connection;
            connection = null;
            connecting = null;
        }
        old?.Dispose();
    }

    /// <summary>Waits (at most <paramref name="limit"/>) for the calls under way to be answered.</summary>
    public void WaitIdle(TimeSpan limit)
    {
        Task[] running;
        lock (gate) running = inFlight.ToArray();
        try { Task.WaitAll(running, limit); }
        catch (AggregateException) { }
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
