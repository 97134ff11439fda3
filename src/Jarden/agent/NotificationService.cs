/*
 * Checks whether a notification service answers on a given session bus by opening a short-lived
 * connection and blocking on one method call; the reminder agent does this before delivering and
 * exits with the reason when there is none.
 */
using Tmds.DBus.Protocol;

namespace Jarden.Agent;

/// <summary>What the session bus's notification service says of itself.</summary>
public static class NotificationService
{
    /// <summary>
    /// Reason is null exactly when Available is true; Capabilities is empty, not null, on failure.
    /// </summary>
    public readonly record struct ProbeResult(bool Available, string[] Capabilities, string? Reason);

    /// <summary>Asks GetCapabilities. A service that answers with an error still exists (it shows
    /// notifications without telling what it supports); no owner of the name means none.</summary>
    public static ProbeResult Probe(string address, TimeSpan? timeout = null)
    {
        // Connecting and answering each get this limit, so the default can block for about 10
        // seconds.
        var limit = timeout ?? TimeSpan.FromSeconds(5);
        try
        {
            using var conn = new DBusConnection(address);
            conn.ConnectAsync().AsTask().Wait(limit);
            MessageBuffer msg;
            using (var w = conn.GetMessageWriter())
            {
                w.WriteMethodCallHeader(destination: Platform.DesktopNotifier.Service, path: Platform.DesktopNotifier.ObjectPath,
                    @interface: Platform.DesktopNotifier.Interface, member: "GetCapabilities");
                msg = w.CreateMessage();
            }
            var caps = conn.CallMethodAsync(msg, static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString(), null);
            // A timeout makes Wait return false, while an error reply is thrown wrapped in an
            // AggregateException, handled below.
            if (!caps.Wait(limit)) return new(false, Array.Empty<string>(), "no answer");
            return new(true, caps.Result, null);
        }
        catch (AggregateException ae) when (ae.InnerException is DBusErrorReplyException e)
        {
            if (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown" or "org.freedesktop.DBus.Error.NameHasNoOwner")
                return new(false, Array.Empty<string>(), e.ErrorName);
            // For example, an UnknownMethod error still proves that something owns the name.
            return new(true, Array.Empty<string>(), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unwrapped so that the reason names the real failure, not the task's wrapper.
            var inner = (e as AggregateException)?.InnerException ?? e;
            return new(false, Array.Empty<string>(), inner.GetType().Name + ": " + inner.Message);
        }
    }
}
