using System.Collections.Concurrent;
using System.Diagnostics;
using Tmds.DBus.Protocol;

namespace Jarden.Tests.Support;

/// <summary>A fact that needs a dbus-daemon; skipped, saying why, when none is installed.</summary>
public sealed class DBusFactAttribute : FactAttribute
{
    public DBusFactAttribute()
    {
        if (PrivateSessionBus.DaemonPath == null)
            Skip = "dbus-daemon is not installed (apt-get install -y dbus): the notification protocol tests need a private bus.";
    }
}

/// <summary>One call of Notify as the service received it.</summary>
public sealed record NotifyCall(string AppName, uint ReplacesId, string AppIcon, string Summary, string Body,
    string[] Actions, Dictionary<string, object> Hints, int ExpireTimeout)
{
    /// <summary>The caller's unique name on the bus.</summary>
    public string Sender { get; init; }
    /// <summary>The id the service answered with.</summary>
    public uint Id { get; init; }
    /// <summary>The caller's process, asked of the bus while the call was in.</summary>
    public int SenderPid { get; init; }
}

/// <summary>
/// A dbus-daemon of the test's own, on a socket in a temporary folder, with no service activation (so
/// no notification daemon of the machine can answer in the test's place).
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    public static readonly string DaemonPath = FindDaemon();
    readonly Process daemon;
    readonly TempDir dir = new();
    readonly List<DBusConnection> connections = new();
    public string Address { get; }

    static string FindDaemon()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, "dbus-daemon");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public PrivateSessionBus()
    {
        var config = dir.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:dir={dir.Path}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var psi = new ProcessStartInfo(DaemonPath)
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in new[] { "--config-file=" + config, "--print-address", "--nofork" }) psi.ArgumentList.Add(a);
        daemon = Process.Start(psi)!;
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        // read on a thread of its own: a pool thread may be slow to come on a busy machine
        string printed = null;
        var reader = new Thread(() => { try { printed = daemon.StandardOutput.ReadLine(); } catch (IOException) { } }) { IsBackground = true };
        reader.Start();
        if (!reader.Join(TimeSpan.FromSeconds(15)) || string.IsNullOrWhiteSpace(printed))
        {
            Dispose();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }
        Address = printed.Trim();
    }

    /// <summary>Serves org.freedesktop.Notifications on this bus from the test itself; with capabilities,
    /// it answers GetCapabilities with them (else it does not know the method, as minimal servers).</summary>
    public FakeNotificationService ServeNotifications(params string[] capabilities)
    {
        var conn = new DBusConnection(Address);
        connections.Add(conn);
        conn.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15));
        var service = new FakeNotificationService(conn, capabilities.Length == 0 ? null : capabilities) { PidOf = ProcessOf };
        conn.AddMethodHandler(service);
        Assert.True(conn.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(15)));
        return service;
    }

    /// <summary>Serves the portal's FileChooser on this bus from the test itself.</summary>
    public FakeFileChooserPortal ServeFileChooser() => ServePortal(c => new FakeFileChooserPortal(c));

    /// <summary>Another program on the bus sending the service's ActionInvoked signal for a notification,
    /// to the connection that showed it.</summary>
    public void ForgeAction(NotifyCall call, string actionKey)
    {
        using var c = new DBusConnection(Address);
        Assert.True(c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15)));
        using (var w = c.GetMessageWriter())
        {
            w.WriteSignalHeader(destination: call.Sender, path: "/org/freedesktop/Notifications", @interface: "org.freedesktop.Notifications",
                signature: "us", member: "ActionInvoked");
            w.WriteUInt32(call.Id);
            w.WriteString(actionKey);
            Assert.True(c.TrySendMessage(w.CreateMessage()));
        }
        // a round trip on the same connection: the signal has left before it closes
        HasOwner("org.freedesktop.Notifications");
        Thread.Sleep(100);
    }

    /// <summary>Serves the portal's Background interface on this bus from the test itself.</summary>
    public FakeBackgroundPortal ServeBackground() => ServePortal(c => new FakeBackgroundPortal(c));

    /// <summary>A portal interface served on a connection of its own, under the portal's name.</summary>
    T ServePortal<T>(Func<DBusConnection, T> make) where T : IPathMethodHandler
    {
        var conn = new DBusConnection(Address);
        connections.Add(conn);
        conn.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15));
        var portal = make(conn);
        conn.AddMethodHandler(portal);
        Assert.True(conn.RequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(15)));
        return portal;
    }

    /// <summary>Whether a name is owned on this bus now (false also when the daemon could not be asked:
    /// the caller's loop asks again).</summary>
    public bool HasOwner(string name) =>
        AskDaemon("NameHasOwner", name, static (Message r, object _) => r.GetBodyReader().ReadBool(), out var owned) && owned;

    /// <summary>The process id of a connection on this bus, as the daemon knows it (-1 when that
    /// connection has gone).</summary>
    public int ProcessOf(string uniqueName) =>
        AskDaemon("GetConnectionUnixProcessID", uniqueName, static (Message r, object _) => r.GetBodyReader().ReadUInt32(), out var pid) ? (int)pid : -1;

    /// <summary>One call of the bus daemon's own interface with a string argument, on a connection of
    /// its own; false when it could not be made or answered in time.</summary>
    bool AskDaemon<T>(string member, string arg, MessageValueReader<T> read, out T answer)
    {
        answer = default;
        using var c = new DBusConnection(Address);
        if (!c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15))) return false;
        MessageBuffer m;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: "org.freedesktop.DBus", path: "/org/freedesktop/DBus", @interface: "org.freedesktop.DBus",
                signature: "s", member: member);
            w.WriteString(arg);
            m = w.CreateMessage();
        }
        var t = c.CallMethodAsync(m, read, null);
        try
        {
            if (!t.Wait(TimeSpan.FromSeconds(5))) return false;
            answer = t.Result;
            return true;
        }
        catch (AggregateException) { return false; }
    }

    public void Dispose()
    {
        foreach (var c in connections) c.Dispose();
        try { if (!daemon.HasExited) { daemon.Kill(); daemon.WaitForExit(5000); } } catch (InvalidOperationException) { }
        daemon.Dispose();
        dir.Dispose();
    }
}

/// <summary>Records every Notify call and answers it with a new notification id.</summary>
public sealed class FakeNotificationService : IPathMethodHandler
{
    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;
    public readonly ConcurrentQueue<NotifyCall> Calls = new();
    readonly SemaphoreSlim arrived = new(0);
    readonly DBusConnection conn;
    readonly string[] capabilities;
    public Func<string, int> PidOf;
    uint nextId;

    public FakeNotificationService(DBusConnection conn = null, string[] capabilities = null)
    {
        this.conn = conn;
        this.capabilities = capabilities;
    }

    /// <summary>As a user clicking an action of a notification: the ActionInvoked signal, to its sender.</summary>
    public void InvokeAction(NotifyCall call, string actionKey)
    {
        using var w = conn.GetMessageWriter();
        w.WriteSignalHeader(destination: call.Sender, path: Path, @interface: "org.freedesktop.Notifications", signature: "us", member: "ActionInvoked");
        w.WriteUInt32(call.Id);
        w.WriteString(actionKey);
        Assert.True(conn.TrySendMessage(w.CreateMessage()));
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var req = context.Request;
        if (capabilities != null && req.InterfaceAsString == "org.freedesktop.Notifications" && req.MemberAsString == "GetCapabilities")
        {
            using var cw = context.CreateReplyWriter("as");
            cw.WriteArray(capabilities);
            context.Reply(cw.CreateMessage());
            return default;
        }
        if (req.InterfaceAsString != "org.freedesktop.Notifications" || req.MemberAsString != "Notify" || req.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = req.GetBodyReader();
        var appName = r.ReadString();
        var replaces = r.ReadUInt32();
        var icon = r.ReadString();
        var summary = r.ReadString();
        var body = r.ReadString();
        var actions = r.ReadArrayOfString();
        var hints = new Dictionary<string, object>();
        foreach (var (k, v) in r.ReadDictionaryOfStringToVariantValue())
            hints[k] = v.Type switch
            {
                VariantValueType.Byte => v.GetByte(),
                VariantValueType.Bool => v.GetBool(),
                VariantValueType.Int32 => v.GetInt32(),
                VariantValueType.String => v.GetString(),
                _ => v.ToString(),
            };
        var timeout = r.ReadInt32();
        // a notification replacing one still known keeps its id, as the protocol says
        uint id;
        lock (Calls) id = replaces != 0 && replaces <= nextId ? replaces : ++nextId;
        var call = new NotifyCall(appName, replaces, icon, summary, body, actions, hints, timeout) { Sender = req.SenderAsString, Id = id, SenderPid = PidOf?.Invoke(req.SenderAsString) ?? -1 };
        using (var w = context.CreateReplyWriter("u"))
        {
            w.WriteUInt32(id);
            context.Reply(w.CreateMessage());
        }
        // seen by the test once answered, as a real server shows it: an action invoked on it then comes
        // after the answer, never before
        Calls.Enqueue(call);
        arrived.Release();
        return default;
    }

    /// <summary>Waits (for the bus, not for a timer of the app) until n calls have arrived in all.</summary>
    public NotifyCall[] WaitFor(int n)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (Calls.Count < n && DateTime.UtcNow < deadline) arrived.Wait(TimeSpan.FromMilliseconds(200));
        Assert.True(Calls.Count >= n, $"expected {n} Notify calls, got {Calls.Count}");
        return Calls.ToArray();
    }
}

/// <summary>The portal's FileChooser served by the test: every dialog "chooses" <see cref="Chosen"/>
/// (null: the user cancels), answering on the request object named by the caller's handle token.</summary>
public sealed class FakeFileChooserPortal : IPathMethodHandler
{
    readonly DBusConnection conn;
    public FakeFileChooserPortal(DBusConnection conn) { this.conn = conn; }
    public string Path => "/org/freedesktop/portal/desktop";
    public bool HandlesChildPaths => false;
    public volatile string Chosen;
    public readonly ConcurrentQueue<(string method, string title, string currentName)> Calls = new();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var req = context.Request;
        if (req.InterfaceAsString == "org.freedesktop.DBus.Properties" && req.MemberAsString == "Get")
        {
            using var w = context.CreateReplyWriter("v");
            w.WriteVariantUInt32(4);
            context.Reply(w.CreateMessage());
            return default;
        }
        if (req.InterfaceAsString != "org.freedesktop.portal.FileChooser" || req.SignatureAsString != "ssa{sv}")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = req.GetBodyReader();
        r.ReadString();
        var title = r.ReadString();
        var options = r.ReadDictionaryOfStringToVariantValue();
        var token = options["handle_token"].GetString();
        string current = options.TryGetValue("current_name", out var cn) ? cn.GetString() : null;
        Calls.Enqueue((req.MemberAsString, title, current));
        var sender = (req.SenderAsString ?? "").TrimStart(':').Replace('.', '_');
        var handle = Path + "/request/" + sender + "/" + token;
        using (var w = context.CreateReplyWriter("o"))
        {
            w.WriteObjectPath(handle);
            context.Reply(w.CreateMessage());
        }
        var chosen = Chosen;
        using (var s = conn.GetMessageWriter())
        {
            s.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            s.WriteUInt32(chosen == null ? 1u : 0u);
            var d = s.WriteDictionaryStart();
            if (chosen != null)
            {
                s.WriteDictionaryEntryStart();
                s.WriteString("uris");
                s.WriteVariant(VariantValue.Array(new[] { new Uri(chosen).AbsoluteUri }));
            }
            s.WriteDictionaryEnd(d);
            conn.TrySendMessage(s.CreateMessage());
        }
        return default;
    }
}

/// <summary>The portal's Background interface served by the test: every RequestBackground is recorded
/// and granted (or refused, with <see cref="Refuse"/>), answering on the request object of the caller's
/// handle token as the portal does.</summary>
public sealed class FakeBackgroundPortal : IPathMethodHandler
{
    public sealed record Request(string Reason, bool Autostart, string[] CommandLine, bool DBusActivatable);
    readonly DBusConnection conn;
    public FakeBackgroundPortal(DBusConnection conn) { this.conn = conn; }
    public string Path => "/org/freedesktop/portal/desktop";
    public bool HandlesChildPaths => false;
    public volatile bool Refuse;
    public readonly ConcurrentQueue<Request> Calls = new();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var req = context.Request;
        if (req.InterfaceAsString != "org.freedesktop.portal.Background" || req.MemberAsString != "RequestBackground" || req.SignatureAsString != "sa{sv}")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = req.GetBodyReader();
        r.ReadString();
        var options = r.ReadDictionaryOfStringToVariantValue();
        string Text(string k) => options.TryGetValue(k, out var v) ? v.GetString() : null;
        bool Flag(string k) => options.TryGetValue(k, out var v) && v.GetBool();
        var command = options.TryGetValue("commandline", out var cl) ? cl.GetArray<string>() : null;
        var call = new Request(Text("reason"), Flag("autostart"), command, Flag("dbus-activatable"));
        var handle = Path + "/request/" + (req.SenderAsString ?? "").TrimStart(':').Replace('.', '_') + "/" + Text("handle_token");
        using (var w = context.CreateReplyWriter("o"))
        {
            w.WriteObjectPath(handle);
            context.Reply(w.CreateMessage());
        }
        using (var s = conn.GetMessageWriter())
        {
            s.WriteSignalHeader(null, handle, "org.freedesktop.portal.Request", "Response", "ua{sv}");
            s.WriteUInt32(0);
            var d = s.WriteDictionaryStart();
            s.WriteDictionaryEntryStart();
            s.WriteString("background");
            s.WriteVariantBool(!Refuse);
            s.WriteDictionaryEntryStart();
            s.WriteString("autostart");
            s.WriteVariantBool(!Refuse && call.Autostart);
            s.WriteDictionaryEnd(d);
            conn.TrySendMessage(s.CreateMessage());
        }
        Calls.Enqueue(call);
        return default;
    }
}
