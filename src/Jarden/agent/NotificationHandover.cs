using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>
/// Whoever holds the delivery role answers the actions of every notification of ours still on screen.
/// The notification service sends an action to the connection that showed the notification, so the
/// process taking the role (the window at its start, the agent after a window) shows them again under
/// its own connection, each replacing itself (<c>replaces_id</c> = the id in the delivery record), and
/// the record takes the id the service answers. Nothing is shown twice: a replaced notification stays
/// where it was, without its sound. Reminders shown as one summary are shown again as that summary.
/// </summary>
public static class NotificationHandover
{
    /// <summary>Only reminders due this long ago at the most are shown again: an older notification is
    /// most likely gone from the screen, and one shown again would come back as new.</summary>
    public static readonly TimeSpan Within = TimeSpan.FromDays(1);

    /// <summary>Shows again the notifications with actions that the record says are still shown; returns how many.</summary>
    public static int ShowAgain(ReminderScheduler scheduler, IReminderOutput notifier, IReadOnlyDictionary<string, string> texts)
    {
        int n = 0;
        foreach (var group in scheduler.StillShownReminders(Within).GroupBy(r => r.ShownAs))
        {
            var rows = group.ToList();
            var shown = rows.Count == 1 ? rows[0] : ReminderSummary.Build(rows, texts) with { ShownAs = group.Key };
            if (ReminderActions.Parse(shown.Actions) is not { Pairs.Count: > 0 }) continue;
            notifier.Show(shown with { Sound = false });
            n++;
        }
        return n;
    }
}
