namespace Jarden.Platform;

public enum ReminderIcon { Clock }

/// <summary>A choice offered with a reminder: its key (given back when chosen) and its label.</summary>
public sealed record ReminderAction(string Key, string Label)
{
    /// <summary>The key of the action taken when the reminder itself is clicked.</summary>
    public const string DefaultKey = "default";
}

/// <summary>A reminder handed to the scheduler. Ids are 64-bit: a caller keeps its reminders in a range
/// of its own so that they never replace another caller's.</summary>
public sealed record ReminderRequest(
    long Id, TimeSpan Delay, string Title, string Message, string Ticker,
    bool Sound, bool Vibrate, bool Light, ReminderIcon SmallIcon,
    (float r, float g, float b, float a) SmallIconColour, string LargeIcon)
{
    /// <summary>What sent it: <see cref="PhaseEndOrigin"/> for the end of a production phase,
    /// <see cref="RinseOrigin"/> for a rinse, "" otherwise.</summary>
    public string Origin { get; init; } = "";
    public const string PhaseEndOrigin = "phase", RinseOrigin = "rinse";

    /// <summary>The choices offered with the reminder, where the notification service shows them.</summary>
    public IReadOnlyList<ReminderAction> Actions { get; init; } = Array.Empty<ReminderAction>();

    /// <summary>The actions in the form kept in the reminders file: "key\tlabel" lines.</summary>
    public static string EncodeActions(IReadOnlyList<ReminderAction> actions)
    {
        if (actions == null || actions.Count == 0) return "";
        var parts = new string[actions.Count];
        for (int i = 0; i < actions.Count; i++) parts[i] = Clean(actions[i].Key) + "\t" + Clean(actions[i].Label);
        return string.Join("\n", parts);
    }

    public static IReadOnlyList<ReminderAction> DecodeActions(string text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<ReminderAction>();
        var list = new List<ReminderAction>();
        foreach (var line in text.Split('\n'))
        {
            int tab = line.IndexOf('\t');
            if (tab <= 0) continue;
            list.Add(new ReminderAction(line[..tab], line[(tab + 1)..]));
        }
        return list;
    }

    static string Clean(string s) => (s ?? "").Replace('\t', ' ').Replace('\n', ' ');
}

/// <summary>An output that tells when the user chose one of a reminder's actions.</summary>
public interface IReminderActionSource
{
    /// <summary>Raised on the frame loop with the reminder's id and the action's key.</summary>
    event Action<long, string> ActionInvoked;
}

/// <summary>The local notification scheduler: send after a delay, cancel by id, cancel all.</summary>
public interface IReminderScheduler
{
    void Send(ReminderRequest request);
    void Cancel(long id);
    /// <summary>Gives a pending reminder new texts, keeping its id and its instant; an id with none
    /// pending is not an error.</summary>
    void Retext(long id, string title, string message);
    void CancelAll();
    /// <summary>Delivers what has come due; called once per frame.</summary>
    void Tick();
    /// <summary>Raised on the frame loop when the user chose an action of a delivered reminder.</summary>
    event Action<long, string> ActionInvoked { add { } remove { } }
    /// <summary>Writes the operations of this frame (called once per frame, next to the store's commit);
    /// false while they could not be written (they are kept and retried).</summary>
    bool Flush(bool force = false) => true;
    /// <summary>Operations not written yet.</summary>
    int UnsavedWrites => 0;
    /// <summary>Whether a reminder with this id is waiting to be delivered.</summary>
    bool IsPending(long id);
    /// <summary>Whether a reminder with this id was delivered (within the delivered ones still kept).</summary>
    bool WasDelivered(long id);
    /// <summary>False when the pending reminders could not be read (their file could not be opened).</summary>
    bool PendingKnown => true;
    /// <summary>The ids of the phase-end reminders (<see cref="ReminderRequest.PhaseEndOrigin"/>, 32-bit
    /// ids) or of another origin waiting to be delivered.</summary>
    IReadOnlyList<long> PendingIds(string origin);
}
