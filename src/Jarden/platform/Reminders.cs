namespace Jarden.Platform;

public enum ReminderIcon { Clock }

/// <summary>A reminder handed to the scheduler.</summary>
public sealed record ReminderRequest(
    int Id, TimeSpan Delay, string Title, string Message, string Ticker,
    bool Sound, bool Vibrate, bool Light, ReminderIcon SmallIcon,
    (float r, float g, float b, float a) SmallIconColour, string LargeIcon)
{
    /// <summary>What sent it: <see cref="PhaseEndOrigin"/> for the end of a production phase, "" otherwise.</summary>
    public string Origin { get; init; } = "";
    public const string PhaseEndOrigin = "phase";
}

/// <summary>The local notification scheduler: send after a delay, cancel by id, cancel all.</summary>
public interface IReminderScheduler
{
    void Send(ReminderRequest request);
    void Cancel(int id);
    /// <summary>Gives a pending reminder new texts, keeping its id and its instant; an id with none
    /// pending is not an error.</summary>
    void Retext(int id, string title, string message);
    void CancelAll();
    /// <summary>Delivers what has come due; called once per frame.</summary>
    void Tick();
    /// <summary>Writes the operations of this frame (called once per frame, next to the store's commit);
    /// false while they could not be written (they are kept and retried).</summary>
    bool Flush(bool force = false) => true;
    /// <summary>Operations not written yet.</summary>
    int UnsavedWrites => 0;
    /// <summary>Whether a reminder with this id is waiting to be delivered.</summary>
    bool IsPending(int id);
    /// <summary>Whether a reminder with this id was delivered (within the delivered ones still kept).</summary>
    bool WasDelivered(int id);
    /// <summary>False when the pending reminders could not be read (their file could not be opened).</summary>
    bool PendingKnown => true;
    /// <summary>The ids of the reminders of this origin waiting to be delivered.</summary>
    IReadOnlyList<int> PendingIds(string origin);
}
