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

    /// <summary>A request's text: the reminder's id, then, for an action other than opening, ":" and its key.</summary>
    public static string Describe(long reminderId, string key)
    {
        var id = reminderId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(key) || key == "default" || key == ReminderActionsOpen ? id : id + ":" + key;
    }

    /// <summary>A request's text for a jar's sheet: "jar:" and the jar's identity.</summary>
    public static string ForJar(long jarId) => JarPrefix + jarId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public const string JarPrefix = "jar:";

    /// <summary>Whether requests are still waiting (for the first screen, or to be applied).</summary>
    public bool Waiting => sheetOf != null || jarSheet != null || rinseActions.Count > 0 || !requests.IsEmpty;

    const string ReminderActionsOpen = Jarden.Platform.ReminderActions.Open;
    long? jarSheet;
    readonly List<(long id, string key)> rinseActions = new();
    // the rinse reminders already acted on through a request: each notification's choice counts once
    readonly HashSet<long> actedOn = new();

    internal void Apply(Jarden.Platform.DebugLog log, Navigation nav, Production.Production prod, Production.RinseCare rinse, Model.Garden garden,
        Jarden.Platform.IReminderScheduler reminders, bool ready)
    {
        if (sheetOf != null && ready)
        {
            OpenSheetOf(nav, prod, garden, sheetOf.Value);
            sheetOf = null;
        }
        if (jarSheet != null && ready)
        {
            OpenSheetOfJar(log, nav, prod, garden, jarSheet.Value);
            jarSheet = null;
        }
        if (ready && rinseActions.Count > 0)
        {
            foreach (var (rid, key) in rinseActions) rinse.OnAction(rid, key);
            rinseActions.Clear();
        }
        if (requests.IsEmpty) return;
        while (requests.TryDequeue(out var text))
        {
            Applied++;
            if (text.StartsWith(JarPrefix, StringComparison.Ordinal))
            {
                Volatile.Write(ref raise, 1);
                if (!long.TryParse(text.AsSpan(JarPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var jar) || jar <= 0)
                    continue;
                log.Log("asked to open the sheet of jar " + text[JarPrefix.Length..]);
                if (ready) OpenSheetOfJar(log, nav, prod, garden, jar);
                else jarSheet = jar;
                continue;
            }
            int colon = text.IndexOf(':');
            var id = colon < 0 ? text : text[..colon];
            var key = colon < 0 ? "default" : text[(colon + 1)..];
            // a rinse reminder's choice ("Rinsed", "In 1 hour") is done here, without the window
            if (key == "default") Volatile.Write(ref raise, 1);
            if (id.Length > 0 && long.TryParse(id, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var lid)
                && Production.RinseCare.IsRinseId(lid))
            {
                // a request may come from any program on the session bus: "Rinsed" and "In 1 hour" act only for a
                // rinse reminder Jarden has shown, once each (opening the window stays open to anyone)
                if (key != "default" && (!reminders.WasDelivered(lid) || !actedOn.Add(lid)))
                {
                    log.Log("refused the choice " + key + " of rinse reminder " + id + ": not shown, or already chosen");
                    continue;
                }
                log.Log("asked for rinse reminder " + id + " (" + key + ")");
                if (ready) rinse.OnAction(lid, key);
                else rinseActions.Add((lid, key));
                continue;
            }
            log.Log(id.Length == 0 ? "asked to come to the front" : "asked to open the sheet of reminder " + id);
            if (id.Length > 0 && int.TryParse(id, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var rid))
            {
                // the sheet waits for the first screen (a language to choose, the store to load)
                if (ready) OpenSheetOf(nav, prod, garden, rid);
                else sheetOf = rid;
            }
        }
    }

    /// <summary>The sheet of the jar with this identity, when it is still in the production.</summary>
    static void OpenSheetOfJar(Jarden.Platform.DebugLog log, Navigation nav, Production.Production prod, Model.Garden garden, long jarId)
    {
        var list = garden.Jars;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].jarId != jarId) continue;
            prod.OpenSheetAt(i);
            log.Log("opened the sheet of jar " + jarId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + list[i].psName + ")");
            return;
        }
        // gone since (harvested and removed): the production, where it was
        prod.OpenProductionScreen();
        log.Log("jar " + jarId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no longer in the production");
    }

    /// <summary>Reminder ids are the low 32 bits of the phase end they announce.</summary>
    static void OpenSheetOf(Navigation nav, Production.Production prod, Model.Garden garden, int reminderId)
    {
        var list = garden.Jars;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (unchecked((int)e.trEnd) != reminderId && unchecked((int)e.germEnd) != reminderId && unchecked((int)e.pousEnd) != reminderId) continue;
            nav.ShowProduction();
            prod.OpenHistoFor(i);
            return;
        }
    }
}
