using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Production;

/// <summary>
/// The pending reminders and the stored production kept in agreement. Reminders live in their own file
/// and are written just before the production at the end of a frame, so a kill (or a failed write)
/// between the two can leave a reminder for a start the production does not show, or a running phase
/// without its reminder. At start-up, once the production is read: every running timed phase gets its
/// reminder back (unless it was delivered), and a pending reminder that no running phase, no phase over
/// whose reminder is still to come (held to the morning) and no removed jar explains is withdrawn. A removed jar's reminder still arrives: its id is kept with the
/// production, in the same commit as the removal.
/// </summary>
public sealed partial class Production
{
    /// <summary>Store key: the ids of the pending reminders of removed jars, comma-separated.</summary>
    public const string KeptRemindersKey = "keptReminderIds";
    /// <summary>Store key: 1 once the reminders were first put in agreement with the production (before,
    /// a pending reminder no phase explains may be a removed jar's, so it is kept).</summary>
    public const string RemindersReconciledKey = "remindersReconciled";

    /// <summary>The ends of the entry's timed phases that were started and are over: a reminder of one
    /// may still be pending (held to the morning, the card having marked the phase over at its end).</summary>
    static void EndedPhases(ProdSeed e, HashSet<int> ids)
    {
        if (e.trComm && e.trTerm) ids.Add(PhaseRules.ReminderId(e.trEnd));
        if (e.germComm && e.germTerm) ids.Add(PhaseRules.ReminderId(e.germEnd));
        if (e.pousComm && e.pousTerm) ids.Add(PhaseRules.ReminderId(e.pousEnd));
    }

    HashSet<int> KeptReminders()
    {
        var set = new HashSet<int>();
        foreach (var part in platform.Prefs.GetString(KeptRemindersKey).Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id)) set.Add(id);
        return set;
    }

    void SaveKeptReminders(HashSet<int> ids)
    {
        var sorted = ids.ToList();
        sorted.Sort();
        platform.Prefs.SetString(KeptRemindersKey, string.Join(",", sorted.Select(i => i.ToString(CultureInfo.InvariantCulture))));
    }

    /// <summary>Before a jar is removed: its running phase's reminder is kept (it still arrives).</summary>
    internal void KeepReminderOfRemoved(ProdSeed e)
    {
        if (!PhaseRules.Running(e, out _, out var end)) return;
        int id = PhaseRules.ReminderId(end);
        if (!parts.Reminders.IsPending(id)) return;
        var kept = KeptReminders();
        if (kept.Add(id)) SaveKeptReminders(kept);
    }

    /// <summary>Emptying the production withdraws every reminder, the removed jars' ones too.</summary>
    internal void ForgetKeptReminders()
    {
        if (platform.Prefs.GetString(KeptRemindersKey).Length > 0) platform.Prefs.SetString(KeptRemindersKey, "");
    }

    /// <summary>Puts the pending reminders back in agreement with the production just read.</summary>
    public void ReconcileReminders()
    {
        var reminders = parts.Reminders;
        if (!reminders.PendingKnown) return; // nothing to compare with; the file's reminders stay as they are
        bool firstTime = platform.Prefs.GetInt(RemindersReconciledKey) != 1;
        var expected = new HashSet<int>();
        var ended = new HashSet<int>();
        long now = platform.Clock.NowTicks;
        long oldest = now - ReminderScheduler.KeepDelivered.Ticks;
        foreach (var e in parts.Garden.Jars)
        {
            EndedPhases(e, ended);
            if (!PhaseRules.Running(e, out var kind, out var end)) continue;
            int id = PhaseRules.ReminderId(end);
            expected.Add(id);
            if (reminders.IsPending(id) || reminders.WasDelivered(id)) continue;
            // an end older than the delivered reminders kept may have been told long ago
            if (end < oldest) continue;
            platform.Log.Log($"The reminder of {e.psName} (phase {e.psCurrPhase}) was missing; it is scheduled again.");
            var delay = ManageProdPref.DelayUntilLocal(platform.Clock, new LocalTime(end), Math.Max(0, end - now));
            if (delay < TimeSpan.Zero) delay = TimeSpan.Zero;
            delay = rinse.PhaseEndDelay(delay);
            reminders.Send(ManageProdPref.Reminder(end, delay, L(ManageProdPref.TitleKey(kind)), Production.ReminderMessage(e.psName, L(ManageProdPref.MessageKey(kind))), ManageProdPref.OpenActions(L)));
        }
        var kept = KeptReminders();
        int keptBefore = kept.Count;
        kept.RemoveWhere(id => !reminders.IsPending(id));
        foreach (var pendingId in reminders.PendingIds(ReminderRequest.PhaseEndOrigin))
        {
            int id = unchecked((int)pendingId); // phase-end ids are 32-bit
            if (expected.Contains(id) || kept.Contains(id) || ended.Contains(id)) continue;
            if (firstTime) { kept.Add(id); continue; }
            platform.Log.Log($"A pending reminder ({id}) matches no phase under way; it is withdrawn.");
            reminders.Cancel(id);
        }
        if (kept.Count != keptBefore || firstTime) SaveKeptReminders(kept);
        if (firstTime) platform.Prefs.SetInt(RemindersReconciledKey, 1);
    }
}
