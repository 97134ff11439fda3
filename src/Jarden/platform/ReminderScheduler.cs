using System.Globalization;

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
        "delivered INTEGER NOT NULL DEFAULT 0, " +
        "origin TEXT NOT NULL DEFAULT '', " +
        "actions TEXT NOT NULL DEFAULT '')";
    static readonly string[] Columns =
    {
        "id", "due_utc_ticks", "title", "message", "ticker", "sound", "vibrate", "light",
        "icon", "colour_r", "colour_g", "colour_b", "colour_a", "large_icon", "delivered", "origin", "actions",
    };
    /// <summary>Columns added since the first files: a file without them gets them, with their default.</summary>
    static readonly (string column, string sql)[] Added =
    {
        ("origin", "ALTER TABLE reminders ADD COLUMN origin TEXT NOT NULL DEFAULT ''"),
        ("actions", "ALTER TABLE reminders ADD COLUMN actions TEXT NOT NULL DEFAULT ''"),
    };

    readonly AppClock clock;
    readonly DebugLog log;
    readonly IReminderOutput[] outputs;
    // pending reminders, earliest first (equal instants in the order they were sent)
    readonly List<(ReminderRequest request, long dueUtcTicks)> pending = new();
    readonly List<ReminderRequest> dueNow = new();
    SqliteDb conn;
    bool writeFailureLogged;
    // operations of this run not yet written, in order; written by Flush next to the store's commit
    enum Op { Send, Cancel, CancelAll, Delivered }
    readonly List<(Op op, ReminderRequest request, long due, long id)> queued = new();
    readonly HashSet<long> delivered = new();
    bool writeFailing;
    long lastFailedAttempt;
    TimeProvider Timer => clock.Source ?? TimeProvider.System;

    public string PathName { get; }
    /// <summary>Set when the file could not be read and was moved aside (path of the moved file).</summary>
    public string DamagedMovedTo { get; private set; }
    public int PendingCount => pending.Count;
    public int UnsavedWrites => queued.Count;
    public bool PendingKnown => conn != null;
    /// <summary>True while the last write failed; the operations are kept and retried.</summary>
    public bool WriteFailing => writeFailing;
    public IReadOnlyList<IReminderOutput> Outputs => outputs;
    /// <summary>Raised for each reminder as it is delivered, after it has been marked delivered.</summary>
    public event Action<ReminderRequest> Delivered;
    /// <summary>Raised on the frame loop when the user chose an action of a reminder shown in the window.</summary>
    public event Action<long, string> ActionInvoked;
    /// <summary>The pending reminders, earliest first, with their instants.</summary>
    public IEnumerable<(ReminderRequest request, DateTimeOffset due)> Pending =>
        pending.Select(p => (p.request, new DateTimeOffset(p.dueUtcTicks, TimeSpan.Zero)));
    /// <summary>Asked at each tick before anything is delivered: false while another process holds the
    /// delivery role (null: always this one).</summary>
    public Func<bool> MayDeliver { get; set; }
    /// <summary>The instant of the earliest pending reminder, if any.</summary>
    public DateTimeOffset? NextDueUtc => pending.Count == 0 ? null : new DateTimeOffset(pending[0].dueUtcTicks, TimeSpan.Zero);

    /// <summary>Reads the file again (another process may have delivered or changed reminders).</summary>
    public void Reload()
    {
        CloseConnection();
        pending.Clear();
        Open();
    }

    public ReminderScheduler(string dataDir, AppClock clock, DebugLog log, params IReminderOutput[] outputs)
    {
        this.clock = clock;
        this.log = log;
        this.outputs = outputs ?? Array.Empty<IReminderOutput>();
        foreach (var o in this.outputs)
            if (o is IReminderActionSource source) source.ActionInvoked += (id, key) => ActionInvoked?.Invoke(id, key);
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
        queued.Add((Op.Send, request, due, request.Id));
    }

    /// <summary>Withdraws the pending reminder with this id; an id with none pending is not an error.</summary>
    public void Cancel(long id)
    {
        RemovePending(id);
        queued.Add((Op.Cancel, null, 0, id));
    }

    public void Retext(long id, string title, string message)
    {
        int at = pending.FindIndex(p => p.request.Id == id);
        if (at < 0) return;
        var (request, due) = (pending[at].request with { Title = title, Message = message }, pending[at].dueUtcTicks);
        pending[at] = (request, due);
        // written as a send of the same id and instant: the row keeps its place, with the new texts
        queued.Add((Op.Send, request, due, id));
    }

    public void CancelAll()
    {
        pending.Clear();
        queued.Add((Op.CancelAll, null, 0, 0));
    }

    public bool IsPending(long id)
    {
        foreach (var p in pending) if (p.request.Id == id) return true;
        return false;
    }

    public bool WasDelivered(long id) => delivered.Contains(id);

    public IReadOnlyList<long> PendingIds(string origin)
    {
        var ids = new List<long>(pending.Count);
        foreach (var p in pending) if (string.Equals(p.request.Origin, origin, StringComparison.Ordinal)) ids.Add(p.request.Id);
        return ids;
    }

    void RemovePending(long id)
    {
        for (int i = 0; i < pending.Count; i++)
            if (pending[i].request.Id == id) { pending.RemoveAt(i); return; }
    }

    /// <summary>Delivers every reminder whose instant has passed; nothing is allocated while none is due.</summary>
    public void Tick()
    {
        for (int i = 0; i < outputs.Length; i++) outputs[i].Pump();
        if (MayDeliver != null && !MayDeliver()) return;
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

    /// <summary>Marks reminders delivered and writes it at once, before they are shown, so none comes
    /// twice; when the write fails they are shown anyway (a reminder lost is worse than one that may
    /// come again after a restart) and the mark is retried with the other operations.</summary>
    void MarkDelivered(List<ReminderRequest> reminders)
    {
        foreach (var r in reminders)
        {
            delivered.Add(r.Id);
            queued.Add((Op.Delivered, null, 0, r.Id));
        }
        Flush(force: true);
    }

    /// <summary>Writes the queued operations in one transaction; after a failure, tries again only once
    /// <see cref="PrefsStore.RetryAfter"/> has passed (unless forced), opening the file again first
    /// when it could not be opened or the connection went read-only.</summary>
    public bool Flush(bool force = false)
    {
        if (queued.Count == 0) return true;
        long now = Timer.GetTimestamp();
        if (writeFailing && !force && Timer.GetElapsedTime(lastFailedAttempt, now) < PrefsStore.RetryAfter) return false;
        try
        {
            if (conn == null) Reopen();
            using var tx = conn.BeginTransaction();
            foreach (var q in queued)
            {
                using var cmd = Build(conn, q);
                cmd.Execute();
            }
            tx.Commit();
            queued.Clear();
            if (writeFailing) log?.Log($"The reminders file {PathName} is writable again; pending reminders saved.");
            writeFailing = false;
            writeFailureLogged = false;
            return true;
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e) || e is InvalidOperationException)
        {
            lastFailedAttempt = now;
            writeFailing = true;
            if (SqliteFile.NeedsReopen(e) || e is InvalidOperationException) CloseConnection();
            LogWriteFailure(e);
            return false;
        }
    }

    /// <summary>Opens the file that could not be opened before: its pending reminders are read, then
    /// this run's operations are applied over them (and written by the caller).</summary>
    void Reopen()
    {
        var f = SqliteFile.Open(PathName, FileSchema, Load, log, "the reminders file", clock.UtcNow, retrying: true);
        if (f.MovedTo != null) DamagedMovedTo = f.MovedTo;
        if (f.Connection == null)
        {
            pending.Clear();
            Replay();
            throw new IOException(f.Error?.Message ?? "the reminders file cannot be opened", f.Error);
        }
        conn = f.Connection;
        Replay();
        log?.Log($"The reminders file {PathName} is open now.");
    }

    void Replay()
    {
        foreach (var q in queued)
        {
            switch (q.op)
            {
                case Op.Send:
                    RemovePending(q.id);
                    int at = pending.Count;
                    while (at > 0 && pending[at - 1].dueUtcTicks > q.due) at--;
                    pending.Insert(at, (q.request, q.due));
                    break;
                case Op.Cancel: RemovePending(q.id); break;
                case Op.CancelAll: pending.Clear(); break;
                case Op.Delivered: RemovePending(q.id); break;
            }
        }
    }

    static SqliteStatement Build(SqliteDb conn, (Op op, ReminderRequest request, long due, long id) q)
    {
        switch (q.op)
        {
            case Op.Send:
                var request = q.request;
                var p = conn.Prepare(
                    "INSERT INTO reminders(id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon, delivered, origin, actions) " +
                    "VALUES ($id, $due, $title, $message, $ticker, $sound, $vibrate, $light, $icon, $r, $g, $b, $a, $large, 0, $origin, $actions) " +
                    "ON CONFLICT(id) DO UPDATE SET due_utc_ticks = excluded.due_utc_ticks, title = excluded.title, message = excluded.message, " +
                    "ticker = excluded.ticker, sound = excluded.sound, vibrate = excluded.vibrate, light = excluded.light, icon = excluded.icon, " +
                    "colour_r = excluded.colour_r, colour_g = excluded.colour_g, colour_b = excluded.colour_b, colour_a = excluded.colour_a, " +
                    "large_icon = excluded.large_icon, delivered = 0, origin = excluded.origin, actions = excluded.actions");
                p.Bind("$id", request.Id);
                p.Bind("$due", q.due);
                p.Bind("$title", request.Title ?? "");
                p.Bind("$message", request.Message ?? "");
                p.Bind("$ticker", request.Ticker ?? "");
                p.Bind("$sound", request.Sound ? 1 : 0);
                p.Bind("$vibrate", request.Vibrate ? 1 : 0);
                p.Bind("$light", request.Light ? 1 : 0);
                p.Bind("$icon", request.SmallIcon.ToString());
                p.Bind("$r", (double)request.SmallIconColour.r);
                p.Bind("$g", (double)request.SmallIconColour.g);
                p.Bind("$b", (double)request.SmallIconColour.b);
                p.Bind("$a", (double)request.SmallIconColour.a);
                p.Bind("$large", request.LargeIcon ?? "");
                p.Bind("$origin", request.Origin ?? "");
                p.Bind("$actions", request.Actions ?? "");
                return p;
            case Op.Cancel:
                return conn.Prepare("DELETE FROM reminders WHERE id = $id AND delivered = 0").Bind("$id", q.id);
            case Op.CancelAll:
                return conn.Prepare("DELETE FROM reminders WHERE delivered = 0");
            default:
                return conn.Prepare("UPDATE reminders SET delivered = 1 WHERE id = $id").Bind("$id", q.id);
        }
    }

    void LogWriteFailure(Exception e)
    {
        if (writeFailureLogged) return;
        writeFailureLogged = true;
        log?.Log($"Could not write the reminders file {PathName} ({e.Message}); reminders are kept in memory and retried.");
    }

    // ----------------------------------------------------------------- the file

    internal static readonly SqliteSchema FileSchema = new("reminders", Schema, Columns) { Added = Added };

    void Open()
    {
        var f = SqliteFile.Open(PathName, FileSchema, Load, log, "the reminders file", clock.UtcNow);
        DamagedMovedTo = f.MovedTo;
        conn = f.Connection;
        if (conn == null)
        {
            pending.Clear();
            log?.Log("Reminders are kept in memory and written once the file can be opened.");
        }
        else if (f.MovedTo != null) log?.Log("Reminders start empty.");
    }

    void Load(SqliteDb c)
    {
        pending.Clear();
        delivered.Clear();
        using (var prune = c.Prepare("DELETE FROM reminders WHERE delivered = 1 AND due_utc_ticks < $cutoff"))
        {
            prune.Bind("$cutoff", clock.UtcNow.UtcTicks - KeepDelivered.Ticks);
            prune.Execute();
        }
        using var r = c.Prepare(
            "SELECT id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon, delivered, origin, actions " +
            "FROM reminders ORDER BY due_utc_ticks, rowid");
        while (r.Step())
        {
            // a row we cannot use (a NULL where a value belongs, a value of the wrong kind) is damage
            for (int i = 0; i < r.ColumnCount; i++)
                if (r.IsNull(i)) throw new InvalidDataException($"reminders: no value in {r.ColumnName(i)}");
            if (r.ColumnType(0) != typeof(long) || r.ColumnType(1) != typeof(long) || r.ColumnType(14) != typeof(long))
                throw new InvalidDataException("reminders: an id, instant or mark that is not a whole number");
            if (r.GetInt64(14) != 0)
            {
                delivered.Add(r.GetInt64(0));
                continue;
            }
            var icon = Enum.TryParse<ReminderIcon>(r.GetString(8), out var k) ? k : ReminderIcon.Clock;
            var req = new ReminderRequest(
                r.GetInt64(0), TimeSpan.Zero, r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7) != 0, icon,
                ((float)r.GetDouble(9), (float)r.GetDouble(10), (float)r.GetDouble(11), (float)r.GetDouble(12)),
                r.GetString(13)) { Origin = r.GetString(15), Actions = r.GetString(16) };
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
        Flush(force: true);
        CloseConnection();
        foreach (var o in outputs) (o as IDisposable)?.Dispose();
    }
}
