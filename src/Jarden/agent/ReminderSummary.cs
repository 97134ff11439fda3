using System.Globalization;
using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>Several reminders shown as one notification: "8 reminders from Jarden", a line each, the
/// rinse times in one line naming every jar; it offers what the latest rinse time offers, and acts on it.</summary>
public static class ReminderSummary
{
    /// <param name="due">The reminders, in the order they came due.</param>
    /// <param name="texts">The texts of the language in use (<see cref="AgentSettings.Texts"/>).</param>
    public static ReminderRequest Build(IReadOnlyList<ReminderRequest> due, IReadOnlyDictionary<string, string> texts)
    {
        string T(string key, string fallback) => texts.TryGetValue(key, out var v) ? v : fallback;
        var title = string.Format(CultureInfo.InvariantCulture, T("agentSummaryTitle", "{0} reminders from Jarden"), due.Count);
        // the rinse slots make one line naming every jar, offering what the latest slot offers
        var lines = new List<string?>();
        var jars = new List<string>();
        ReminderRequest? latestRinse = null;
        int rinseLine = -1;
        foreach (var r in due)
        {
            if (r.Origin != ReminderRequest.RinseOrigin) { lines.Add(r.Message); continue; }
            if (rinseLine < 0) { rinseLine = lines.Count; lines.Add(null); }
            foreach (var n in ReminderActions.Parse(r.Actions)?.About ?? Array.Empty<string>())
                if (!jars.Contains(n)) jars.Add(n);
            latestRinse = r; // due in order: the last is the latest
        }
        if (latestRinse != null)
        {
            var named = string.Join(", ", jars);
            if (jars.Count > 1) named = string.Format(CultureInfo.InvariantCulture, T("rinseNotifJars", "{0} ({1} jars)"), named, jars.Count);
            lines[rinseLine] = jars.Count == 0 ? latestRinse.Title
                : string.Format(CultureInfo.InvariantCulture, T("rinseNotifTitle", "Time to rinse: {0}"), named);
        }
        var body = string.Join("\n", lines);
        var first = latestRinse ?? due[0];
        return first with { Title = title, Message = body, ShownAs = 0 };
    }
}
