using System.Collections.Concurrent;
using System.Security.Cryptography;
using Tmds.DBus.Protocol;

namespace Jarden.Platform;

/// <summary>
/// The desktop's file dialog through the xdg-desktop-portal FileChooser on the session bus: SaveFile and
/// OpenFile answer with a request object whose Response signal carries the chosen file's URI. At start a
/// probe reads the interface's version; until it answers (and when it fails) the chooser is not
/// <see cref="Available"/> and the app uses its documents folder instead.
/// </summary>
public sealed class PortalFileChooser : IFileChooser, IDisposable
{
    public const string Service = "org.freedesktop.portal.Desktop";
    public const string ObjectPath = "/org/freedesktop/portal/desktop";
    public const string Interface = "org.freedesktop.portal.FileChooser";
    const string RequestInterface = "org.freedesktop.portal.Request";

    readonly string? address;
    readonly DebugLog? log;
    readonly ConcurrentQueue<Action> answers = new();
    readonly ConcurrentQueue<(string line, bool notice)> notes = new();
    /// <summary>Why the portal is not there (the probe's failure), said once to the user when a dialog is wanted.</summary>
    volatile string? missing;
    int missingTold;
    DBusConnection? conn;
    Task<bool> probe;
    volatile bool available, disposed;
    /// <summary>How long a dialog may stay open before its answer is given up.</summary>
    public TimeSpan DialogTimeout { get; init; } = TimeSpan.FromMinutes(30);

    /// <param name="busAddress">The session bus; null reads DBUS_SESSION_BUS_ADDRESS (none: never available).</param>
    public PortalFileChooser(string? busAddress, DebugLog? log)
    {
        address = busAddress ?? Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS");
        this.log = log;
        probe = string.IsNullOrEmpty(address) ? Task.FromResult(false) : Task.Run(() => ProbeAsync(address));
    }

    /// <summary>Whether the dialog can be shown. Asked while the portal is known to be missing (the
    /// user wants a dialog: an export, an import), it says so once.</summary>
    public bool Available
    {
        get
        {
            if (available && !disposed) return true;
            if (missing != null && Interlocked.Exchange(ref missingTold, 1) == 0) notes.Enqueue((missing, true));
            return false;
        }
    }

    /// <summary>Waits for the probe (tests and the first use); true when the portal answered.</summary>
    public bool WaitForProbe(TimeSpan timeout) => probe.Wait(timeout) && probe.Result;

    async Task<bool> ProbeAsync(string address)
    {
        try
        {
            var conn = this.conn = new DBusConnection(address);
            await conn.ConnectAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            MessageBuffer get;
            using (var w = conn.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: "org.freedesktop.DBus.Properties", signature: "ss", member: "Get");
                w.WriteString(Interface);
                w.WriteString("version");
                get = w.CreateMessage();
            }
            var version = await conn.CallMethodAsync(get, static (Message m, object? _) => m.GetBodyReader().ReadVariantValue().GetUInt32(), null)
                .WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            available = true;
            notes.Enqueue(("The desktop's file chooser is there (portal version " + version + ").", false));
            return true;
        }
        catch (Exception e) when (!disposed)
        {
            var reason = e is DBusErrorReplyException d ? d.ErrorName : e.GetType().Name + ": " + e.Message;
            missing = "No desktop file chooser (" + reason + "); files go to the documents folder.";
            notes.Enqueue((missing, false));
            return false;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void SaveFile(string title, string suggestedName, Action<string?> done) => Start("SaveFile", title, suggestedName, done);

    public void OpenFile(string title, Action<string?> done) => Start("OpenFile", title, null, done);

    void Start(string method, string title, string? currentName, Action<string?> done)
    {
        _ = Task.Run(async () =>
        {
            string? path = null;
            try { path = await AskAsync(method, title, currentName).ConfigureAwait(false); }
            catch (Exception e) when (!disposed) { notes.Enqueue(("The file chooser failed (" + e.GetType().Name + ": " + e.Message + ").", true)); }
            catch (Exception) { return; }
            answers.Enqueue(() => done(path));
        });
    }

    async Task<string?> AskAsync(string method, string title, string? currentName)
    {
        var c = conn ?? throw new InvalidOperationException("not connected");
        var token = "jarden" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        // the request object the portal will answer on, known before the call so that no answer is missed
        var sender = (c.UniqueName ?? "").TrimStart(':').Replace('.', '_');
        var requestPath = ObjectPath + "/request/" + sender + "/" + token;
        var answer = new TaskCompletionSource<string?>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var watch = await c.WatchSignalAsync(null, requestPath, RequestInterface, "Response",
            static (Message m, object? _) => ReadResponse(m),
            (Notification<string?> n) =>
            {
                if (n.HasValue) answer.TrySetResult(n.Value);
                else if (n.IsCompletion) answer.TrySetResult(null); // the connection went: no answer will come
            },
            ObserverFlags.None, false, null).ConfigureAwait(false);
        MessageBuffer call;
        using (var w = c.GetMessageWriter())
        {
            w.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Interface, signature: "ssa{sv}", member: method);
            w.WriteString("");
            w.WriteString(title ?? "");
            var options = w.WriteDictionaryStart();
            w.WriteDictionaryEntryStart();
            w.WriteString("handle_token");
            w.WriteVariantString(token);
            w.WriteDictionaryEntryStart();
            w.WriteString("modal");
            w.WriteVariantBool(true);
            if (currentName != null)
            {
                w.WriteDictionaryEntryStart();
                w.WriteString("current_name");
                w.WriteVariantString(currentName);
            }
            w.WriteDictionaryEnd(options);
            call = w.CreateMessage();
        }
        await c.CallMethodAsync(call, static (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null)
            .WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        return await answer.Task.WaitAsync(DialogTimeout).ConfigureAwait(false);
    }

    /// <summary>The chosen file's local path, or null (cancelled, failed, or not a local file).</summary>
    static string? ReadResponse(Message m)
    {
        var r = m.GetBodyReader();
        uint code = r.ReadUInt32();
        var results = r.ReadDictionaryOfStringToVariantValue();
        if (code != 0 || !results.TryGetValue("uris", out var v)) return null;
        var uris = v.GetArray<string>();
        if (uris.Length == 0 || !Uri.TryCreate(uris[0], UriKind.Absolute, out var uri) || !uri.IsFile) return null;
        return uri.LocalPath;
    }

    /// <summary>On the frame loop: the answers of the dialogs, and what the log should say.</summary>
    public void Pump()
    {
        while (notes.TryDequeue(out var n))
        {
            if (n.notice) log?.Notice(n.line);
            else log?.Log(n.line);
        }
        while (answers.TryDequeue(out var a)) a();
    }

    public void Dispose()
    {
        disposed = true;
        available = false;
        conn?.Dispose();
    }
}
