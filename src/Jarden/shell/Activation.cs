using System.Collections.Concurrent;

namespace Jarden.Shell;

/// <summary>
/// Requests from outside the frame loop (a second start, a reminder's "Open Jarden" action): bring the
/// window to the front and, for a reminder, open the history sheet of the entry it is about. Queued
/// from any thread, applied on the frame loop once the first screen is up.
/// </summary>
public sealed class Activation
{
    readonly ConcurrentQueue<string> requests = new();
    int raise;
    int? sheetOf;

    /// <summary>Asks for the window; <paramref name="reminderId"/> (the reminder's id, "" for none) picks the sheet.</summary>
    public void Request(string reminderId) => requests.Enqueue(reminderId ?? "");

    /// <summary>Set once per request; the window host takes it and raises the window.</summary>
    public bool TakeRaise() => Interlocked.Exchange(ref raise, 0) == 1;

    /// <summary>The number of requests applied (tests read it).</summary>
    public int Applied { get; private set; }

    internal void Apply(JardenApp app, bool ready)
    {
        if (sheetOf != null && ready)
        {
            OpenSheetOf(app, sheetOf.Value);
            sheetOf = null;
        }
        if (requests.IsEmpty) return;
        while (requests.TryDequeue(out var id))
        {
            Applied++;
            Volatile.Write(ref raise, 1);
            app.Log.Log(id.Length == 0 ? "asked to come to the front" : "asked to open the sheet of reminder " + id);
            if (id.Length > 0 && int.TryParse(id, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var rid))
            {
                // the sheet waits for the first screen (a language to choose, the store to load)
                if (ready) OpenSheetOf(app, rid);
                else sheetOf = rid;
            }
        }
    }

    /// <summary>Reminder ids are the low 32 bits of the phase end they announce.</summary>
    static void OpenSheetOf(JardenApp app, int reminderId)
    {
        var list = app.nav.myprod;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (unchecked((int)e.trEnd) != reminderId && unchecked((int)e.germEnd) != reminderId && unchecked((int)e.pousEnd) != reminderId) continue;
            app.nav.ShowProduction();
            app.prod.OpenHistoFor(i);
            return;
        }
    }
}
