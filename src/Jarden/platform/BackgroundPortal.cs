using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Jarden.Platform;

/// <summary>
/// The xdg-desktop-portal Background interface: inside a sandbox, the way to be started at login.
/// <c>RequestBackground</c> with <c>autostart</c> and the command line asks the desktop to start that
/// command at the next login (the portal writes the autostart entry outside the sandbox); with
/// <c>autostart</c> false it takes it away again. The answer comes on a request object as a Response
/// signal; the user may refuse, which is logged. Each request runs off the caller's thread, and only a
/// change of what was asked goes to the portal.
/// </summary>
public sealed class BackgroundPortal : IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.Background";
    const string RequestInterface = "org.freedesktop.portal.Request";

    readonly string? address;
    readonly Action<string>? log;
    readonly object gate = new();
    DBusConnection? conn;
    string? lastAsked;
    Task pending = Task.CompletedTask;
    volatile bool disposed;

    /// <summary>How long the portal may take to answer (it may ask the user).</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromMinutes(2);

    /// <param name="busAddress">The session bus; null reads DBUS_SESSION_BUS_ADDRESS.</param>
    public BackgroundPortal(string? busAddress, Action<string>? log)
    {
        address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        this.log = log;
    }

    /// <summary>Asks for <paramref name="command"/> to be started at login (null: for nothing to be).
    /// Returns at once; <see cref="WaitIdle"/> waits for the answer.</summary>
    public void RequestAutostart(string[]? command, string reason)
    {
        var key = command == null ? "" : string.Join("\0", command);
        lock (gate)
        {
            if (disposed || key == lastAsked) return;
            lastAsked = key;
            var previous = pending;
            pending = Task.Run(async () =>
            {
                await previous.ConfigureAwait(false);
                try
                {
                    var (background, autostart) = await AskAsync(command, reason).ConfigureAwait(false);
                    if (command != null && !autostart)
                        log?.Invoke("The desktop did not allow Jarden's reminders to start at login (background " + background + ", autostart " + autostart + ").");
                    else log?.Invoke(command != null ? "The reminder agent starts at login (through the Background portal)." : "The reminder agent no longer starts at login.");
                }
                catch (Exception e) when (e is not OutOfMemoryException && !disposed)
                {
                    lock (gate) if (lastAsked == key) lastAsked = null; // asked again next time
                    log?.Invoke("The Background portal cannot be reached (" + ((e as DBusErrorReplyException)?.ErrorName ?? e.GetType().Name + ": " + e.Message) + "); the reminders do not start at login.");
                }
                catch (Exception) { }
            });
        }
    }

    /// <summary>Waits until the requests made so far are answered (or failed); false at the timeout.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        Task t;
        lock (gate) t = pending;
        return t.Wait(timeout);
    }

    async Task<(bool background, bool autostart)> AskAsync(string[]? command, string reason)
    {
        if (string.IsNullOrEmpty(address)) throw new InvalidOperationException("there is no session bus");
        if (conn == null)
        {
            var c = new DBusConnection(address);
            await c.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            conn = c;
        }
        var token = "jarden" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        // the request object the portal answers on, watched before the call so that no answer is missed
        var sender = (conn.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var requestPath = ObjectPath + "/request/" + sender + "/" + token;
        var answer = new TaskCompletionSource<(uint, bool, bool)>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await conn.WatchSignalAsync(null, requestPath, RequestInterface, "Response",
            static (Message m, object? _) =>
            {
                var r = m.GetBodyReader();
                uint code = r.ReadUInt32();
                var results = r.ReadDictionaryOfStringToVariantValue();
                bool Flag(string k) => results.TryGetValue(k, out var v) && v.Type == VariantValueType.Bool && v.GetBool();
                return (code, Flag("background"), Flag("autostart"));
            },
            (Notification<(uint, bool, bool)> n) =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion) answer.TrySetException(new IOException("the bus connection closed"));
            },
            ObserverFlags.None, false, null).ConfigureAwait(false);
        MessageBuffer call;
        using (var w = conn.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "sa{sv}", member: "RequestBackground");
            w.WriteString("");
            var options = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("handle_token");
            w.WriteVariantString(token);
            w.WriteDictionaryEntryStart();
            w.WriteString("reason");
            w.WriteVariantString(reason ?? "");
            w.WriteDictionaryEntryStart();
            w.WriteString("autostart");
            w.WriteVariantBool(command != null);
            if (command != null)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("commandline");
                w.WriteVariant(VariantValue.Array(command));
            }
            w.WriteDictionaryEntryStart();
            w.WriteString("dbus-activatable");
            w.WriteVariantBool(false);
            w.WriteDictionaryEnd(options);
            call = w.CreateMessage();
        }
        await conn.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null)
            .WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        var (code, background, autostart) = await answer.Task.WaitAsync(Timeout).ConfigureAwait(false);
        return code == 0 ? (background, autostart) : (false, false);
    }

    public void Dispose()
    {
        disposed = true;
        conn?.Dispose();
    }
}
