using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Jarden.Platform;

/// <summary>Where a due reminder is shown (the desktop's notification service, a banner in the window).</summary>
public interface IReminderOutput
{
    /// <summary>Shows a reminder that has come due; called on the frame loop.</summary>
    void Show(ReminderRequest reminder);
    /// <summary>Once per frame, on the frame loop: report what finished elsewhere.</summary>
    void Pump() { }
}

/// <summary>
/// The local reminder scheduler. Pending reminders live in SQLite (<c>reminders.db</c> in the data
/// folder), due at a UTC instant, so they survive restarts and a change of the local clock to or from
/// summer time moves nothing. Once per frame the reminders whose instant has passed on the app's clock
/// are marked delivered in the file, and only then shown, so none comes twice.
/// </summary>
public sealed class ReminderScheduler : IReminderScheduler, IDisposable
{
    public const string FileName = "reminders.db";
    /// <summary>Delivered reminders are kept this long, then dropped when the file is opened.</summary>
    public static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(30);

    const string Schema =
        "CREATE TABLE IF NOT EXISTS reminders(" +
        "id INTEGER PRIMARY KEY NOT NULL, " +
        "due_utc_ticks INTEGER NOT NULL, " +
        "title TEXT NOT NULL, message TEXT NOT NULL, ticker TEXT NOT NULL, " +
        "sound INTEGER NOT NULL, vibrate INTEGER NOT NULL, light INTEGER NOT NULL, " +
        "icon TEXT NOT NULL, colour_r REAL NOT NULL, colour_g REAL NOT NULL, colour_b REAL NOT NULL, colour_a REAL NOT NULL, " +
        "large_icon TEXT NOT NULL, " +
        "delivered INTEGER NOT NULL DEFAULT 0)";
    static readonly string[] Columns =
    {
        "id", "due_utc_ticks", "title", "message", "ticker", "sound", "vibrate", "light",
        "icon", "colour_r", "colour_g", "colour_b", "colour_a", "large_icon", "delivered",
    };

    readonly AppClock clock;
    readonly DebugLog log;
    readonly IReminderOutput[] outputs;
    // pending reminders, earliest first (equal instants in the order they were sent)
    readonly List<(ReminderRequest request, long dueUtcTicks)> pending = new();
    readonly List<ReminderRequest> dueNow = new();
    SqliteConnection conn;
    bool writeFailureLogged;

    public string PathName { get; }
    /// <summary>Set when the file could not be read and was moved aside (path of the moved file).</summary>
    public string DamagedMovedTo { get; private set; }
    public int PendingCount => pending.Count;
    public IReadOnlyList<IReminderOutput> Outputs => outputs;
    /// <summary>Raised for each reminder as it is delivered, after it has been marked delivered.</summary>
    public event Action<ReminderRequest> Delivered;

    public ReminderScheduler(string dataDir, AppClock clock, DebugLog log, params IReminderOutput[] outputs)
    {
        this.clock = clock;
        this.log = log;
        this.outputs = outputs ?? Array.Empty<IReminderOutput>();
        PathName = Path.Combine(dataDir, FileName);
        Open();
    }

    /// <summary>The instant a reminder is due, as UTC ticks, for a delay from now (saturating).</summary>
    long DueFor(TimeSpan delay)
    {
        long now = clock.UtcNow.UtcTicks;
        long d = delay.Ticks;
        if (d > 0 && now > DateTime.MaxValue.Ticks - d) return DateTime.MaxValue.Ticks;
        if (d < 0 && now + d < 0) return 0;
        return now + d;
    }

    // ----------------------------------------------------------------- operations

    public void Send(ReminderRequest request)
    {
        long due = DueFor(request.Delay);
        RemovePending(request.Id);
        int at = pending.Count;
        while (at > 0 && pending[at - 1].dueUtcTicks > due) at--;
        pending.Insert(at, (request, due));
        Write(cmd =>
        {
            cmd.CommandText =
                "INSERT INTO reminders(id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon, delivered) " +
                "VALUES ($id, $due, $title, $message, $ticker, $sound, $vibrate, $light, $icon, $r, $g, $b, $a, $large, 0) " +
                "ON CONFLICT(id) DO UPDATE SET due_utc_ticks = excluded.due_utc_ticks, title = excluded.title, message = excluded.message, " +
                "ticker = excluded.ticker, sound = excluded.sound, vibrate = excluded.vibrate, light = excluded.light, icon = excluded.icon, " +
                "colour_r = excluded.colour_r, colour_g = excluded.colour_g, colour_b = excluded.colour_b, colour_a = excluded.colour_a, " +
                "large_icon = excluded.large_icon, delivered = 0";
            var p = cmd.Parameters;
            p.AddWithValue("$id", request.Id);
            p.AddWithValue("$due", due);
            p.AddWithValue("$title", request.Title ?? "");
            p.AddWithValue("$message", request.Message ?? "");
            p.AddWithValue("$ticker", request.Ticker ?? "");
            p.AddWithValue("$sound", request.Sound ? 1 : 0);
            p.AddWithValue("$vibrate", request.Vibrate ? 1 : 0);
            p.AddWithValue("$light", request.Light ? 1 : 0);
            p.AddWithValue("$icon", request.SmallIcon.ToString());
            p.AddWithValue("$r", (double)request.SmallIconColour.r);
            p.AddWithValue("$g", (double)request.SmallIconColour.g);
            p.AddWithValue("$b", (double)request.SmallIconColour.b);
            p.AddWithValue("$a", (double)request.SmallIconColour.a);
            p.AddWithValue("$large", request.LargeIcon ?? "");
        });
    }

    /// <summary>Withdraws the pending reminder with this id; an id with none pending is not an error.</summary>
    public void Cancel(int id)
    {
        RemovePending(id);
        Write(cmd =>
        {
            cmd.CommandText = "DELETE FROM reminders WHERE id = $id AND delivered = 0";
            cmd.Parameters.AddWithValue("$id", id);
        });
    }

    public void Retext(int id, string title, string message)
    {
        int at = pending.FindIndex(p => p.request.Id == id);
        if (at < 0) return;
        pending[at] = (pending[at].request with { Title = title, Message = message }, pending[at].dueUtcTicks);
        Write(cmd =>
        {
            cmd.CommandText = "UPDATE reminders SET title = $title, message = $message WHERE id = $id AND delivered = 0";
            cmd.Parameters.AddWithValue("$id", id);
            cmd.Parameters.AddWithValue("$title", title ?? "");
            cmd.Parameters.AddWithValue("$message", message ?? "");
        });
    }

    public void CancelAll()
    {
        pending.Clear();
        Write(cmd => cmd.CommandText = "DELETE FROM reminders WHERE delivered = 0");
    }

    void RemovePending(int id)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].request.Id == id) { pending.RemoveAt(i); return; }
    }

    /// <summary>Delivers every reminder whose instant has passed; nothing is allocated while none is due.</summary>
    public void Tick()
    {
        for (int i = 0; i < outputs.Length; i++) outputs[i].Pump();
        if (pending.Count == 0) return;
        long now = clock.UtcNow.UtcTicks;
        if (pending[0].dueUtcTicks > now) return;

        dueNow.Clear();
        int n = 0;
        while (n < pending.Count && pending[n].dueUtcTicks <= now) dueNow.Add(pending[n++].request);
        pending.RemoveRange(0, n);
        MarkDelivered(dueNow);
        foreach (var r in dueNow)
        {
            Delivered?.Invoke(r);
            foreach (var o in outputs)
            {
                try { o.Show(r); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    log?.Log($"A reminder could not be shown by {o.GetType().Name}: {e.Message}");
                }
            }
        }
        dueNow.Clear();
    }

    /// <summary>Marks reminders delivered in one transaction, committed before they are shown.</summary>
    void MarkDelivered(List<ReminderRequest> reminders)
    {
        if (conn == null) return;
        try
        {
            using var tx = conn.BeginTransaction();
            using var cmd = conn.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "UPDATE reminders SET delivered = 1 WHERE id = $id";
            var pId = cmd.Parameters.Add("$id", SqliteType.Integer);
            foreach (var r in reminders)
            {
                pId.Value = r.Id;
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        catch (SqliteException e)
        {
            // Shown anyway: a reminder lost is worse than one that may come again after a restart.
            LogWriteFailure(e);
        }
    }

    void Write(Action<SqliteCommand> build)
    {
        if (conn == null) return;
        try
        {
            using var cmd = conn.CreateCommand();
            build(cmd);
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            LogWriteFailure(e);
        }
    }

    void LogWriteFailure(SqliteException e)
    {
        if (writeFailureLogged) return;
        writeFailureLogged = true;
        log?.Log($"Could not write the reminders file {PathName} ({e.Message}); reminders are kept for this run only.");
    }

    // ----------------------------------------------------------------- the file

    internal static readonly SqliteSchema FileSchema = new("reminders", Schema, Columns);

    void Open()
    {
        var f = SqliteFile.Open(PathName, FileSchema, Load, log, "the reminders file", clock.UtcNow);
        DamagedMovedTo = f.MovedTo;
        conn = f.Connection;
        if (conn == null)
        {
            pending.Clear();
            log?.Log("Reminders are kept for this run only.");
        }
        else if (f.MovedTo != null) log?.Log("Reminders start empty.");
    }

    void Load(SqliteConnection c)
    {
        pending.Clear();
        using (var prune = c.CreateCommand())
        {
            prune.CommandText = "DELETE FROM reminders WHERE delivered = 1 AND due_utc_ticks < $cutoff";
            prune.Parameters.AddWithValue("$cutoff", clock.UtcNow.UtcTicks - KeepDelivered.Ticks);
            prune.ExecuteNonQuery();
        }
        using var read = c.CreateCommand();
        read.CommandText =
            "SELECT id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon " +
            "FROM reminders WHERE delivered = 0 ORDER BY due_utc_ticks, rowid";
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var icon = Enum.TryParse<ReminderIcon>(r.GetString(8), out var k) ? k : ReminderIcon.Clock;
            var req = new ReminderRequest(
                checked((int)r.GetInt64(0)), TimeSpan.Zero, r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7) != 0, icon,
                ((float)r.GetDouble(9), (float)r.GetDouble(10), (float)r.GetDouble(11), (float)r.GetDouble(12)),
                r.GetString(13));
            pending.Add((req, r.GetInt64(1)));
        }
    }

    void CloseConnection()
    {
        conn?.Dispose();
        conn = null;
    }

    public void Dispose()
    {
        CloseConnection();
        foreach (var o in outputs) (o as IDisposable)?.Dispose();
    }
}
