using System.Security.Cryptography;
using System.Text;
using Jarden.Platform;
using Tmds.DBus.Protocol;

namespace Jarden.Agent;

/// <summary>
/// The running window's name on the session bus, one per data folder (the app id, <c>.d</c> and a
/// digest of the folder's path). A second start asks it to come to the front (and, from a reminder's
/// action, to open an entry's sheet) and ends. The folder's lock decides who is first; the name only
/// carries the request, so without a session bus the second start still ends without touching the
/// store. A window of an older build, under the name it used, is asked when the new name is not there.
/// </summary>
public sealed class SingleInstance : IPathMethodHandler, IDisposable
{
    public const string ObjectPath = AppIdentity.ObjectPath;
    public const string Interface = AppIdentity.Id;

    readonly Action<string> activate;
    readonly string dataDir;
    readonly Action<string>? log;
    DBusConnection? conn;

    public string Path => ObjectPath;
    public bool HandlesChildPaths => false;

    SingleInstance(string dataDir, Action<string> activate, Action<string>? log)
    {
        this.dataDir = dataDir;
        this.activate = activate;
        this.log = log;
    }

    public static string BusName(string dataDir) => AppIdentity.Id + ".d" + FolderDigest(dataDir);

    /// <summary>The reminder agent's name on the bus for a data folder (held while it runs).</summary>
    public static string AgentBusName(string dataDir) => AppIdentity.Id + ".Agent.d" + FolderDigest(dataDir);

    /// <summary>The name an older build's window took for the folder.</summary>
    public static string LegacyBusName(string dataDir) => AppIdentity.Legacy.BusPrefix + FolderDigest(dataDir);

    static string FolderDigest(string dataDir)
    {
        var full = System.IO.Path.GetFullPath(dataDir).TrimEnd('/');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(full));
        return Convert.ToHexString(hash, 0, 8).ToLowerInvariant();
    }

    /// <summary>Takes the folder's name on the bus; <paramref name="activate"/> runs, off the frame loop,
    /// with the reminder id given by a second start ("" for none). Null without a bus.</summary>
    public static SingleInstance? Serve(string dataDir, string? busAddress, Action<string> activate, Action<string>? log)
    {
        var address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (string.IsNullOrEmpty(address)) return null;
        var s = new SingleInstance(dataDir, activate, log);
        try
        {
            var conn = s.conn = new DBusConnection(address);
            if (!conn.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(3))) throw new TimeoutException("no answer from the bus");
            conn.AddMethodHandler(s);
            if (!conn.RequestNameAsync(BusName(dataDir), RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(3)))
                throw new TimeoutException("no answer to RequestName");
            return s;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Invoke("The window's name on the session bus is not available (" + ((e as AggregateException)?.InnerException ?? e).Message + ").");
            s.Dispose();
            return null;
        }
    }

    /// <summary>Holds a name on the bus (no methods behind it) until disposed; null when it cannot be had.</summary>
    public static DBusConnection? Own(string? busAddress, string name, Action<string>? log)
    {
        if (string.IsNullOrEmpty(busAddress)) return null;
        var c = new DBusConnection(busAddress);
        try
        {
            if (!c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(3))) throw new TimeoutException("no answer from the bus");
            if (!c.RequestNameAsync(name, RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(3)))
                throw new TimeoutException("no answer to RequestName");
            return c;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Invoke("The name " + name + " on the session bus is not available (" + ((e as AggregateException)?.InnerException ?? e).Message + ").");
            c.Dispose();
            return null;
        }
    }

    public async ValueTask HandleMethodAsync(MethodContext context)
    {
        var req = context.Request;
        if (req.InterfaceAsString != Interface || req.MemberAsString != "Activate" || req.SignatureAsString != "s")
        {
            context.ReplyUnknownMethodError();
            return;
        }
        var text = req.GetBodyReader().ReadString();
        var caller = req.SenderAsString;
        // coming to the front, on an entry's sheet, is anyone's to ask; an action that changes the data
        // ("Rinsed", "In 1 hour") only our reminder agent's, for a notification of ours still shown
        if (ChangesData(text, out var id))
        {
            var agent = await OwnerOfAsync(AgentBusName(dataDir)).ConfigureAwait(false);
            string? refusal = agent == null || agent != caller ? "not asked by the reminder agent of this folder"
                : !StillShown(dataDir, id) ? "no notification of it is shown"
                : null;
            if (refusal != null)
            {
                log?.Invoke("Refused the request " + text + " from " + caller + ": " + refusal + ".");
                context.ReplyError("org.freedesktop.DBus.Error.AccessDenied", refusal);
                return;
            }
        }
        activate?.Invoke(text);
        using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
    }

    /// <summary>Whether a request (an id, then ":" and an action's key) asks for more than the window:
    /// any key but the notification's own click or "open".</summary>
    public static bool ChangesData(string text, out long id)
    {
        id = 0;
        int colon = text.IndexOf(':');
        if (colon < 0) return false;
        var key = text[(colon + 1)..];
        if (key is "default" or ReminderActions.Open) return false;
        long.TryParse(text.AsSpan(0, colon), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out id);
        return true;
    }

    /// <summary>The unique name that owns a name on the bus now (null: none, or no answer).</summary>
    async Task<string?> OwnerOfAsync(string name)
    {
        var conn = this.conn;
        if (conn == null) return null;
        try
        {
            MessageBuffer msg;
            using (var w = conn.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
                    signature: "s", member: "GetNameOwner");
                w.WriteString(name);
                msg = w.CreateMessage();
            }
            return await conn.CallMethodAsync(msg, static (Message m, object? _) => m.GetBodyReader().ReadString(), null)
                .WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    /// <summary>Whether the delivery record of the folder holds a notification id for this reminder
    /// (delivered, and not closed or acted on as far as its deliverer knows).</summary>
    public static bool StillShown(string dataDir, long id)
    {
        var path = System.IO.Path.Combine(dataDir, ReminderScheduler.FileName);
        if (!File.Exists(path)) return false;
        try
        {
            using var db = SqliteDb.Open(path, SqliteAccess.ReadOnly, busyTimeoutSeconds: 2);
            using var st = db.Prepare("SELECT notification_id FROM reminders WHERE id = $id AND delivered = 1").Bind("$id", id);
            return st.Scalar() is long n && n != 0;
        }
        catch (SqliteError) { return false; }
    }

    /// <summary>Asks the running window of this folder to come to the front; tells what happened; status 0.</summary>
    public static int HandOver(string dataDir, string? reminder, TextWriter output, string? busAddress = null)
    {
        var address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        if (!string.IsNullOrEmpty(address) && (Activate(address, dataDir, reminder ?? "")
            || Activate(address, LegacyBusName(dataDir), AppIdentity.Legacy.ObjectPath, AppIdentity.Legacy.Interface, reminder ?? "")))
            output.WriteLine("Jarden is already open on " + dataDir + "; its window was brought to the front.");
        else
            output.WriteLine("Jarden is already open on " + dataDir + "; only one window may use a data folder.");
        output.Flush();
        return 0;
    }

    public static bool Activate(string address, string dataDir, string reminder) =>
        Activate(address, BusName(dataDir), ObjectPath, Interface, reminder);

    static bool Activate(string address, string busName, string path, string iface, string reminder)
    {
        try
        {
            using var c = new DBusConnection(address);
            if (!c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(3))) return false;
            return Activate(c, busName, path, iface, reminder);
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    /// <summary>The same request on a connection of the caller's (the agent's, which owns its name on
    /// the bus): true when the window took it.</summary>
    public static bool Activate(DBusConnection c, string dataDir, string reminder) =>
        Activate(c, BusName(dataDir), ObjectPath, Interface, reminder);

    static bool Activate(DBusConnection c, string busName, string path, string iface, string reminder)
    {
        try
        {
            MessageBuffer msg;
            using (var w = c.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: busName, path: path, @interface: iface, signature: "s", member: "Activate");
                w.WriteString(reminder);
                msg = w.CreateMessage();
            }
            return c.CallMethodAsync(msg).Wait(TimeSpan.FromSeconds(3));
        }
        catch (Exception e) when (e is not OutOfMemoryException) { return false; }
    }

    public void Dispose() => conn?.Dispose();
}
