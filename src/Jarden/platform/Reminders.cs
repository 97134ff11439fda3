namespace Jarden.Platform;

public enum ReminderIcon { Clock }

/// <summary>A reminder handed to the scheduler. Ids are 64-bit: a kind of reminder keeps its ids in a
/// range of its own (phase ends: 32-bit; rinses: from 2^40), so that none replaces another's.</summary>
public sealed record ReminderRequest(
    long Id, TimeSpan Delay, string Title, string Message, string Ticker,
    bool Sound, bool Vibrate, bool Light, ReminderIcon SmallIcon,
    (float r, float g, float b, float a) SmallIconColour, string LargeIcon)
{
    /// <summary>What sent it: <see cref="PhaseEndOrigin"/> for the end of a production phase, "" otherwise.</summary>
    public string Origin { get; init; } = "";
    public const string PhaseEndOrigin = "phase", RinseOrigin = "rinse";
    /// <summary>What the notification offers (<see cref="ReminderActions"/>, stored with the reminder; null or "": nothing).</summary>
    public string? Actions { get; init; }
    /// <summary>The id the notification service gave this reminder's notification when it was shown
    /// before (0: none): showing it again replaces that one.</summary>
    public uint ShownAs { get; init; }
}

/// <summary>An output that tells, on the frame loop, when the user chose one of a reminder's actions.</summary>
public interface IReminderActionSource
{
    event Action<long, string> ActionInvoked;
}

/// <summary>The local notification scheduler: send after a delay, cancel by id, cancel all.</summary>
public interface IReminderScheduler
{
    void Send(ReminderRequest request);
    void Cancel(long id);
    /// <summary>Gives a pending reminder new texts, keeping its id and its instant; an id with none
    /// pending is not an error.</summary>
    /// <param name="actions">The new labels of its actions (<see cref="ReminderActions.Format"/>; null: unchanged).</param>
    void Retext(long id, string title, string message, string? actions = null);
    void CancelAll();
    /// <summary>Delivers what has come due; called once per frame.</summary>
    void Tick();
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
    /// <summary>The ids of the reminders of this origin waiting to be delivered.</summary>
    IReadOnlyList<long> PendingIds(string origin);
    /// <summary>Raised on the frame loop when the user chose an action of a reminder shown in the window.</summary>
    event Action<long, string> ActionInvoked { add { } remove { } }
}

/// <summary>
/// The actions of a reminder's notification, kept in its row of reminders.db as a small JSON text, so
/// that whoever delivers the row (the window or the agent) offers what the sender chose: pairs of
/// action key and label (the key "default" is the click on the notification itself), and the line
/// added to the body where the notification service shows no actions. A kind of reminder with actions
/// of its own only writes other pairs; the deliverers pass any key back to
/// <see cref="DesktopNotifier.ActionInvoked"/>.
/// </summary>
public sealed record ReminderActions(IReadOnlyList<(string key, string label)> Pairs, string Otherwise)
{
    /// <summary>The names of what the reminder is about (a rinse's jars), so that a summary of several
    /// reminders can name them in one line; empty for most.</summary>
    public IReadOnlyList<string> About { get; init; } = Array.Empty<string>();
    /// <summary>The identities of the jars it is about (a rinse's), so that "Open" can open a jar's sheet; empty for most.</summary>
    public IReadOnlyList<long> Jars { get; init; } = Array.Empty<long>();

    /// <summary>The key that opens the app on the entry the reminder is about.</summary>
    public const string Open = "open";

    /// <summary>"Open Jarden", on a click of the notification (offered once: the service shows the
    /// default action as a button where it shows one for it at all).</summary>
    public static ReminderActions OpenApp(string label, string otherwise) =>
        new(new[] { ("default", label) }, otherwise);

    /// <summary>The stored text: <c>{"actions":[[key,label],..],"otherwise":..}</c> (and <c>"about":[..]</c>,
    /// <c>"jars":[..]</c> when it names something), escaped as the JSON
    /// library writes it by default (written at start-up, where that library is not loaded).</summary>
    public string Format()
    {
        var sb = new System.Text.StringBuilder("{\"actions\":[");
        for (int i = 0; i < Pairs.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append('[');
            JsonText.AppendString(sb, Pairs[i].key);
            sb.Append(',');
            JsonText.AppendString(sb, Pairs[i].label);
            sb.Append(']');
        }
        sb.Append("],\"otherwise\":");
        JsonText.AppendString(sb, Otherwise ?? "");
        if (About != null && About.Count > 0)
        {
            sb.Append(",\"about\":[");
            for (int i = 0; i < About.Count; i++)
            {
                if (i > 0) sb.Append(',');
                JsonText.AppendString(sb, About[i] ?? "");
            }
            sb.Append(']');
        }
        if (Jars != null && Jars.Count > 0)
        {
            sb.Append(",\"jars\":[");
            for (int i = 0; i < Jars.Count; i++)
            {
                if (i > 0) sb.Append(',');
                sb.Append(Jars[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            sb.Append(']');
        }
        return sb.Append('}').ToString();
    }

    /// <summary>Reads a stored text; nothing (null) for an empty or unreadable one.</summary>
    public static ReminderActions? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(text);
            var pairs = new List<(string, string)>();
            if (doc.RootElement.TryGetProperty("actions", out var a) && a.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var p in a.EnumerateArray())
                    if (p.ValueKind == System.Text.Json.JsonValueKind.Array && p.GetArrayLength() == 2
                        && p[0].ValueKind == System.Text.Json.JsonValueKind.String && p[1].ValueKind == System.Text.Json.JsonValueKind.String)
                        pairs.Add((p[0].GetString() ?? "", p[1].GetString() ?? ""));
            var otherwise = doc.RootElement.TryGetProperty("otherwise", out var w) && w.ValueKind == System.Text.Json.JsonValueKind.String ? w.GetString() ?? "" : "";
            var about = new List<string>();
            if (doc.RootElement.TryGetProperty("about", out var ab) && ab.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var n in ab.EnumerateArray())
                    if (n.ValueKind == System.Text.Json.JsonValueKind.String) about.Add(n.GetString() ?? "");
            var jars = new List<long>();
            if (doc.RootElement.TryGetProperty("jars", out var js) && js.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var n in js.EnumerateArray())
                    if (n.ValueKind == System.Text.Json.JsonValueKind.Number && n.TryGetInt64(out var jar) && jar > 0) jars.Add(jar);
            return new ReminderActions(pairs, otherwise) { About = about, Jars = jars };
        }
        catch (System.Text.Json.JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }
}
