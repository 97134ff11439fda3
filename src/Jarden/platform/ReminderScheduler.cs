using System.Globalization;

namespace Jarden.Platform;

/// <summary>Says whether a scheduler may deliver now (another process may hold the delivery role).</summary>
public interface IDeliveryGate
{
    bool MayDeliver(ReminderScheduler scheduler);

    /// <summary>A gate that never opens: the scheduler plans and keeps reminders, another process shows them.</summary>
    static readonly IDeliveryGate Never = new Closed();

    private sealed class Closed : IDeliveryGate
    {
        public bool MayDeliver(ReminderScheduler scheduler) => false;
    }
}

/// <summary>Where a due reminder is shown (the desktop's notification service, a banner in the window).</summary>
public interface IReminderOutput
{
    /// <summary>Shows a reminder that has come due; called on the frame loop.</summary>
    void Show(ReminderRequest reminder);
    /// <summary>Once per frame, on the frame loop: report what finished elsewhere.</summary>
    void Pump() { }
}

/// <summary>An output whose showing ends later (a call to another process): it says, on the frame loop
/// (from its <see cref="IReminderOutput.Pump"/>), how each reminder it was given fared, with the id the
/// notification service gave it (0: none).</summary>
public interface IReportingOutput : IReminderOutput
{
    event Action<ReminderRequest, uint, bool> Reported;
    /// <summary>Waits, at most <paramref name="limit"/>, for the showings under way to end.</summary>
    void WaitIdle(TimeSpan limit);
}

/// <summary>
/// The local reminder scheduler. Pending reminders live in SQLite (<c>reminders.db</c> in the data
/// folder), due at a UTC instant, so they survive restarts and a change of the local clock to or from
/// summer time moves nothing. Once per frame the reminders whose instant has passed on the app's clock
/// are delivered in two written steps (see docs/reliability.md, "The delivery record"): marked
/// <c>sending</c> in the file before they are shown (a mark that cannot be written holds them back, so
/// none is shown twice), then marked <c>delivered</c>, with the notification's id, once the output that
/// reports says it was shown. A process ended between the two leaves the row marked <c>sending</c>,
/// and whoever reads the file next shows it again: a kill loses none.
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
        "actions TEXT NOT NULL DEFAULT '', " +
        "sending INTEGER NOT NULL DEFAULT 0, " +
        "notification_id INTEGER NOT NULL DEFAULT 0)";
    static readonly string[] Columns =
    {
        "id", "due_utc_ticks", "title", "message", "ticker", "sound", "vibrate", "light",
        "icon", "colour_r", "colour_g", "colour_b", "colour_a", "large_icon", "delivered", "origin", "actions",
        "sending", "notification_id",
    };
    /// <summary>Columns added since the first files: a file without them gets them, with their default.</summary>
    static readonly (string column, string sql)[] Added =
    {
        ("origin", "ALTER TABLE reminders ADD COLUMN origin TEXT NOT NULL DEFAULT ''"),
        ("actions", "ALTER TABLE reminders ADD COLUMN actions TEXT NOT NULL DEFAULT ''"),
        ("sending", "ALTER TABLE reminders ADD COLUMN sending INTEGER NOT NULL DEFAULT 0"),
        ("notification_id", "ALTER TABLE reminders ADD COLUMN notification_id INTEGER NOT NULL DEFAULT 0"),
    };

    readonly AppClock clock;
    readonly DebugLog? log;
    readonly IReminderOutput[] outputs;
    // pending reminders, earliest first (equal instants in the order they were sent)
    readonly List<(ReminderRequest request, long dueUtcTicks)> pending = new();
    readonly List<ReminderRequest> dueNow = new();
    SqliteDb? conn;
    bool writeFailureLogged;
    // operations of this run not yet written, in order; written by Flush next to the store's commit
    enum Op { Send, Cancel, CancelAll, Sending, Shown, Closed }
    // (for Shown and Closed, "due" carries the notification's id)
    // a request with the operations that send one, null with the others
    readonly List<(Op op, ReminderRequest? request, long due, long id)> queued = new();
    readonly HashSet<long> delivered = new();
    // marked sending in the file, shown, their outcome not reported yet
    readonly Dictionary<long, ReminderRequest> awaiting = new();
    // delivered reminders whose notification may still be on screen, with its id
    readonly Dictionary<long, uint> shownAs = new();
    // those read from the file, as they were shown, in the order they were due
    readonly List<(ReminderRequest request, long dueUtcTicks)> shownRows = new();
    readonly bool reported;
    bool holdLogged;
    bool writeFailing;
    long lastFailedAttempt;
    TimeProvider Timer => clock.Source ?? TimeProvider.System;

    public string PathName { get; }
    /// <summary>Set when the file could not be read and was moved aside (path of the moved file).</summary>
    public string? DamagedMovedTo { get; private set; }
    public int PendingCount => pending.Count;
    /// <summary>How long a delivery waits for the notification service's answer before the frame goes on
    /// (a later answer is written when it comes).</summary>
    public static readonly TimeSpan AnswerWait = TimeSpan.FromMilliseconds(100);
    /// <summary>Reminders shown whose outcome has not come back yet (they are still marked sending).</summary>
    public int Unconfirmed => awaiting.Count;
    /// <summary>When a reporting output says it could not show a reminder: true to try again after
    /// <see cref="PrefsStore.RetryAfter"/> (the only output is the desktop's), false to count it as
    /// delivered all the same (the window's banner showed it).</summary>
    public bool RetryUnshown { get; set; }
    /// <summary>Named steps of a delivery, for the crash tests ("delivery-due", "delivery-marked", "delivery-shown").</summary>
    public event Action<string>? Trace;
    /// <summary>The notification id of a delivered reminder still shown as far as this process knows (0: none).</summary>
    public uint ShownAs(long id) => shownAs.TryGetValue(id, out var n) ? n : 0;
    /// <summary>The delivered reminders whose notification may still be on screen, with its id.</summary>
    public IReadOnlyDictionary<long, uint> StillShown => shownAs;
    /// <summary>The delivered reminders read from the file whose notification may still be on screen,
    /// each as it was shown, with the id of that notification now (<see cref="ReminderRequest.ShownAs"/>),
    /// in the order they were due. Reminders shown as one summary share that id.</summary>
    /// <summary>Whether <see cref="StillShownReminders"/> would give any (without allocating).</summary>
    public bool AnyStillShown(TimeSpan within)
    {
        if (shownAs.Count == 0) return false;
        long since = clock.UtcNow.UtcTicks - within.Ticks;
        foreach (var (r, due) in shownRows)
            if (due >= since && shownAs.ContainsKey(r.Id)) return true;
        return false;
    }

    /// <param name="within">Only those due this long ago at the most.</param>
    public List<ReminderRequest> StillShownReminders(TimeSpan within)
    {
        var list = new List<ReminderRequest>();
        long since = clock.UtcNow.UtcTicks - within.Ticks;
        foreach (var (r, due) in shownRows)
            if (due >= since && shownAs.TryGetValue(r.Id, out var n)) list.Add(r with { ShownAs = n });
        return list;
    }
    public int UnsavedWrites => queued.Count;
    public bool PendingKnown => conn != null;
    /// <summary>True while the last write failed; the operations are kept and retried.</summary>
    public bool WriteFailing => writeFailing;
    public IReadOnlyList<IReminderOutput> Outputs => outputs;
    /// <summary>Raised for each reminder as it is delivered, after it has been marked delivered.</summary>
    public event Action<ReminderRequest>? Delivered;
    /// <summary>Raised on the frame loop when the user chose an action of a reminder shown in the window.</summary>
    public event Action<long, string>? ActionInvoked;
    /// <summary>The pending reminders, earliest first, with their instants.</summary>
    public IEnumerable<(ReminderRequest request, DateTimeOffset due)> Pending =>
        pending.Select(p => (p.request, new DateTimeOffset(p.dueUtcTicks, TimeSpan.Zero)));
    /// <summary>Asked at each tick before anything is delivered: false while another process holds the
    /// delivery role (null: this one always delivers). Given when the scheduler is made.</summary>
    public IDeliveryGate? Gate { get; init; }
    /// <summary>The instant of the earliest pending reminder, if any.</summary>
    public DateTimeOffset? NextDueUtc => pending.Count == 0 ? null : new DateTimeOffset(pending[0].dueUtcTicks, TimeSpan.Zero);

    /// <summary>Reads the file again (another process may have delivered or changed reminders).</summary>
    public void Reload()
    {
        CloseConnection();
        pending.Clear();
        Open();
    }

    public ReminderScheduler(string dataDir, AppClock clock, DebugLog? log, params IReminderOutput[] outputs)
    {
        this.clock = clock;
        this.log = log;
        this.outputs = outputs ?? Array.Empty<IReminderOutput>();
        foreach (var o in this.outputs)
        {
            if (o is IReminderActionSource source) source.ActionInvoked += (id, key) => ActionInvoked?.Invoke(id, key);
            if (o is IReportingOutput rep) { rep.Reported += (r, nid, ok) => Report(r.Id, nid, ok); reported = true; }
        }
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
        // sent again under the id of a notification still shown: it replaces that one
        if (request.ShownAs == 0 && shownAs.TryGetValue(request.Id, out var nid)) request = request with { ShownAs = nid };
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

    public void Retext(long id, string title, string message, string? actions = null)
    {
        int at = pending.FindIndex(p => p.request.Id == id);
        if (at < 0) return;
        var (request, due) = (pending[at].request with { Title = title, Message = message, Actions = actions ?? pending[at].request.Actions }, pending[at].dueUtcTicks);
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
        if (Gate != null && !Gate.MayDeliver(this)) return;
        if (pending.Count == 0) return;
        long now = clock.UtcNow.UtcTicks;
        if (pending[0].dueUtcTicks > now) return;
        // a mark that could not be written is tried again with the other writes, not every frame
        if (writeFailing && Timer.GetElapsedTime(lastFailedAttempt) < PrefsStore.RetryAfter) return;

        dueNow.Clear();
        for (int n = 0; n < pending.Count && pending[n].dueUtcTicks <= now; n++) dueNow.Add(pending[n].request);
        Trace?.Invoke("delivery-due");
        if (!MarkSending(dueNow))
        {
            dueNow.Clear();
            return;
        }
        Trace?.Invoke("delivery-marked");
        foreach (var r in dueNow)
        {
            RemovePending(r.Id);
            awaiting[r.Id] = r;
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
        // no output reports later: shown is shown
        if (!reported) foreach (var r in dueNow) Report(r.Id, 0, true);
        // the service's answer usually comes within milliseconds: waited for a moment and written in
        // this frame, the time in which a process ended shows the reminder again stays that short
        else foreach (var o in outputs)
            if (o is IReportingOutput rep)
            {
                rep.WaitIdle(AnswerWait);
                o.Pump();
            }
        dueNow.Clear();
    }

    /// <summary>Marks reminders as being sent and writes it at once, before they are shown. When the
    /// write fails they are not shown now (shown, their mark lost, the next reader would show them
    /// again): they stay pending and come once the file can be written.</summary>
    bool MarkSending(List<ReminderRequest> reminders)
    {
        foreach (var r in reminders) queued.Add((Op.Sending, null, 0, r.Id));
        if (Flush(force: true))
        {
            holdLogged = false;
            return true;
        }
        // the marks stay queued: written later, they only say again what a restart does anyway
        if (!holdLogged) log?.Log("Due reminders are held until the reminders file can be written (so that none comes twice).");
        holdLogged = true;
        return false;
    }

    /// <summary>How a reminder given to a reporting output fared (on the frame loop): shown, it is
    /// marked delivered with its notification's id; not shown, it is tried again later or counted
    /// delivered as <see cref="RetryUnshown"/> says.</summary>
    public void Report(long id, uint notificationId, bool ok)
    {
        if (!awaiting.Remove(id, out var r))
        {
            // shown again (replaced, by another process, in a new language): the id of what is on screen
            // now, for every reminder that notification stood for
            if (ok && notificationId != 0 && delivered.Contains(id) && ShownAs(id) != notificationId)
            {
                uint old = ShownAs(id);
                foreach (var other in old == 0 ? new[] { id } : shownAs.Where(p => p.Value == old).Select(p => p.Key).ToArray())
                {
                    shownAs[other] = notificationId;
                    queued.Add((Op.Shown, null, notificationId, other));
                }
                Flush();
            }
            return;
        }
        if (!ok && RetryUnshown)
        {
            // still marked sending in the file: a restart shows it as well
            long due = clock.UtcNow.UtcTicks + PrefsStore.RetryAfter.Ticks;
            int at = pending.Count;
            while (at > 0 && pending[at - 1].dueUtcTicks > due) at--;
            pending.Insert(at, (r, due));
            log?.Log($"Reminder {id} could not be shown; it is tried again in {PrefsStore.RetryAfter.TotalSeconds} s.");
            return;
        }
        delivered.Add(id);
        if (ok && notificationId != 0)
        {
            shownAs[id] = notificationId;
            shownRows.RemoveAll(x => x.request.Id == id);
            shownRows.Add((r, clock.UtcNow.UtcTicks));
        }
        queued.Add((Op.Shown, null, ok ? notificationId : 0, id));
        Flush();
        Trace?.Invoke("delivery-shown");
    }

    /// <summary>The notification of a delivered reminder has left the screen (closed, or its action
    /// taken): it is no longer answered for.</summary>
    public void Closed(long id, uint notificationId)
    {
        if (!shownAs.TryGetValue(id, out var n) || n != notificationId) return;
        // a summary: every reminder it stood for
        foreach (var other in shownAs.Where(p => p.Value == notificationId).Select(p => p.Key).ToArray())
        {
            shownAs.Remove(other);
            queued.Add((Op.Closed, null, notificationId, other));
        }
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
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(conn))]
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
        Prune();
        Replay();
        log?.Log($"The reminders file {PathName} is open now.");
    }

    void Replay()
    {
        foreach (var q in queued)
        {
            switch (q.op)
            {
                case Op.Send when q.request is { } request:
                    RemovePending(q.id);
                    int at = pending.Count;
                    while (at > 0 && pending[at - 1].dueUtcTicks > q.due) at--;
                    pending.Insert(at, (request, q.due));
                    break;
                case Op.Cancel: RemovePending(q.id); break;
                case Op.CancelAll: pending.Clear(); break;
                case Op.Shown: RemovePending(q.id); break;
            }
        }
    }

    static SqliteStatement Build(SqliteDb conn, (Op op, ReminderRequest? request, long due, long id) q)
    {
        switch (q.op)
        {
            case Op.Send when q.request is { } request:
                var p = conn.Prepare(
                    "INSERT INTO reminders(id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon, delivered, origin, actions) " +
                    "VALUES ($id, $due, $title, $message, $ticker, $sound, $vibrate, $light, $icon, $r, $g, $b, $a, $large, 0, $origin, $actions) " +
                    "ON CONFLICT(id) DO UPDATE SET due_utc_ticks = excluded.due_utc_ticks, title = excluded.title, message = excluded.message, " +
                    "ticker = excluded.ticker, sound = excluded.sound, vibrate = excluded.vibrate, light = excluded.light, icon = excluded.icon, " +
                    "colour_r = excluded.colour_r, colour_g = excluded.colour_g, colour_b = excluded.colour_b, colour_a = excluded.colour_a, " +
                    "large_icon = excluded.large_icon, delivered = 0, sending = 0, origin = excluded.origin, actions = excluded.actions");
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
            case Op.Send:
                throw new InvalidOperationException("a send is queued with its reminder");
            case Op.CancelAll:
                return conn.Prepare("DELETE FROM reminders WHERE delivered = 0");
            case Op.Sending:
                return conn.Prepare("UPDATE reminders SET sending = 1 WHERE id = $id AND delivered = 0").Bind("$id", q.id);
            case Op.Closed:
                return conn.Prepare("UPDATE reminders SET notification_id = 0 WHERE id = $id AND notification_id = $nid").Bind("$id", q.id).Bind("$nid", q.due);
            default:
                return conn.Prepare("UPDATE reminders SET delivered = 1, sending = 0, " +
                    "notification_id = CASE WHEN $nid <> 0 THEN $nid ELSE notification_id END WHERE id = $id").Bind("$id", q.id).Bind("$nid", q.due);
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
        Prune();
        if (conn == null)
        {
            pending.Clear();
            log?.Log("Reminders are kept in memory and written once the file can be opened.");
        }
        else if (f.MovedTo != null) log?.Log("Reminders start empty.");
    }

    /// <summary>Drops the delivered reminders older than <see cref="KeepDelivered"/>: housekeeping, left
    /// for another time when the file is busy (reading it never writes).</summary>
    void Prune()
    {
        if (conn == null) return;
        try
        {
            using var prune = conn.Prepare("DELETE FROM reminders WHERE delivered = 1 AND due_utc_ticks < $cutoff");
            prune.Bind("$cutoff", clock.UtcNow.UtcTicks - KeepDelivered.Ticks);
            prune.Execute();
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e)) { }
    }

    void Load(SqliteDb c)
    {
        pending.Clear();
        delivered.Clear();
        shownAs.Clear();
        shownRows.Clear();
        long oldest = clock.UtcNow.UtcTicks - KeepDelivered.Ticks;
        using var r = c.Prepare(
            "SELECT id, due_utc_ticks, title, message, ticker, sound, vibrate, light, icon, colour_r, colour_g, colour_b, colour_a, large_icon, delivered, origin, actions, " +
            "sending, notification_id FROM reminders ORDER BY due_utc_ticks, rowid");
        while (r.Step())
        {
            // a row we cannot use (a NULL where a value belongs, a value of the wrong kind) is damage
            for (int i = 0; i < r.ColumnCount; i++)
                if (r.IsNull(i)) throw new InvalidDataException($"reminders: no value in {r.ColumnName(i)}");
            if (r.ColumnType(0) != typeof(long) || r.ColumnType(1) != typeof(long) || r.ColumnType(14) != typeof(long)
                || r.ColumnType(17) != typeof(long) || r.ColumnType(18) != typeof(long))
                throw new InvalidDataException("reminders: an id, instant or mark that is not a whole number");
            long nid = r.GetInt64(18);
            uint shown = nid > 0 && nid <= uint.MaxValue ? (uint)nid : 0;
            if (r.GetInt64(14) != 0)
            {
                delivered.Add(r.GetInt64(0));
                if (shown != 0 && r.GetInt64(1) >= oldest)
                {
                    shownAs[r.GetInt64(0)] = shown;
                    shownRows.Add((Request(r, shown), r.GetInt64(1)));
                }
                continue;
            }
            // shown by this process, its outcome still to come: not to be shown again
            if (awaiting.ContainsKey(r.GetInt64(0))) continue;
            pending.Add((Request(r, shown), r.GetInt64(1)));
        }
    }

    static ReminderRequest Request(SqliteStatement r, uint shown)
    {
        var icon = Enum.TryParse<ReminderIcon>(r.GetString(8), out var k) ? k : ReminderIcon.Clock;
        return new ReminderRequest(
            r.GetInt64(0), TimeSpan.Zero, r.GetString(2), r.GetString(3), r.GetString(4),
            r.GetInt64(5) != 0, r.GetInt64(6) != 0, r.GetInt64(7) != 0, icon,
            ((float)r.GetDouble(9), (float)r.GetDouble(10), (float)r.GetDouble(11), (float)r.GetDouble(12)),
            r.GetString(13)) { Origin = r.GetString(15), Actions = r.GetString(16), ShownAs = shown };
    }

    void CloseConnection()
    {
        conn?.Dispose();
        conn = null;
    }

    public void Dispose()
    {
        // the calls under way finish first and say how they fared, so that what was shown is marked
        // delivered before another process (an agent taking over) reads the file
        foreach (var o in outputs) if (o is IReportingOutput) (o as IDisposable)?.Dispose();
        foreach (var o in outputs) if (o is IReportingOutput) o.Pump();
        Flush(force: true);
        CloseConnection();
        foreach (var o in outputs) if (o is not IReportingOutput) (o as IDisposable)?.Dispose();
    }
}
