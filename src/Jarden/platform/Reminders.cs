namespace Jarden.Platform;

public enum ReminderIcon { Clock }

/// <summary>A reminder handed to the scheduler.</summary>
public sealed record ReminderRequest(
    int Id, TimeSpan Delay, string Title, string Message, string Ticker,
    bool Sound, bool Vibrate, bool Light, ReminderIcon SmallIcon,
    (float r, float g, float b, float a) SmallIconColour, string LargeIcon);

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
}
