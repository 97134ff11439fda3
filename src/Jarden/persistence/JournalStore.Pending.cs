using System.Globalization;
using System.Text;
using Jarden.Journal;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// The journal's changes not written yet: each change is queued (memory is changed at once), and
/// <see cref="Commit"/> writes the whole queue in one transaction. The app keeps the same queue as a text
/// in the preference store (<see cref="PendingKey"/>), committed with the production's changes of the
/// same frame before the journal is written: after a kill between the two commits, the next start
/// writes the queue again (<see cref="Replay"/>). Every change can be written twice with no effect the
/// second time (rows keyed by the jar, the rinse, the reminder or the batch id; one batch per jar).
/// A write that fails keeps the queue, is logged once, and is tried again every
/// <see cref="RetryAfter"/>, the file opened again when SQLite's answer asks for it.
/// </summary>
public sealed partial class JournalStore
{
    /// <summary>The preference store's key that holds the journal's queue ("" once it is written).</summary>
    public const string PendingKey = "journalPending";

    /// <summary>A failed write is tried again this long after (on the app clock's monotonic timestamps).</summary>
    public static readonly TimeSpan RetryAfter = PrefsStore.RetryAfter;

    enum OpKind : byte { Jar = (byte)'J', End = (byte)'E', Rinse = (byte)'R', Plan = (byte)'P', Unplan = (byte)'U', Batch = (byte)'B', Review = (byte)'V', Unbatch = (byte)'D', Dry = (byte)'W' }

    /// <summary>One queued change: the row's key (<see cref="Id"/>), one number and one text, or the
    /// reminder or batch it writes.</summary>
    sealed record Op(OpKind Kind, long Id, long A, string? S)
    {
        public PlannedReminder? Plan { get; init; }
        public Batch? Batch { get; init; }
    }

    readonly List<Op> pending = new();
    long lastFailedAttempt;
    long maxQueuedJar;
    TimeProvider Timer => clock?.Source ?? TimeProvider.System;

    /// <summary>Changes not written to the file yet.</summary>
    public int PendingWrites => pending.Count;
    /// <summary>Grows with every change of the queue (a change queued, the queue written).</summary>
    public int PendingVersion { get; private set; }
    /// <summary>True while the last write failed (or the file could not be opened); the queue is kept.</summary>
    public bool WriteFailing { get; private set; }
    /// <summary>Raised once when writes start failing (not again until one goes through).</summary>
    public event Action? WriteFailed;

    void Enqueue(Op op)
    {
        pending.Add(op);
        PendingVersion++;
    }

    /// <summary>Writes the queue in one transaction; false when it failed (the queue is kept and tried
    /// again after <see cref="RetryAfter"/>, or at once when forced).</summary>
    public bool Commit(bool force = false)
    {
        if (pending.Count == 0) return true;
        long now = Timer.GetTimestamp();
        if (WriteFailing && !force && Timer.GetElapsedTime(lastFailedAttempt, now) < RetryAfter) return false;
        try
        {
            // nothing is written before the file opened at the start has passed its check (waited for, or made here)
            CheckNow();
            if (conn == null) OpenLate();
            using (var tx = conn.BeginTransaction())
            {
                foreach (var op in pending) Write(conn, op);
                tx.Commit();
            }
            writtenDuringRead?.AddRange(pending);
            pending.Clear();
            PendingVersion++;
            if (WriteFailing) log?.Log($"The journal {PathName} is writable again; pending changes saved.");
            WriteFailing = false;
            return true;
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e) || e is InvalidOperationException)
        {
            lastFailedAttempt = now;
            if (SqliteFile.NeedsReopen(e) || SqliteFile.IsDamage(e) || e is InvalidOperationException) Close();
            if (WriteFailing) return false;
            WriteFailing = true;
            log?.Log($"Could not write the journal {PathName} ({e.Message}); changes are kept and retried.");
            WriteFailed?.Invoke();
            return false;
        }
    }

    /// <summary>Opens the file that could not be used before; what is queued goes over what it holds.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(conn))]
    void OpenLate()
    {
        var f = SqliteFile.Open(PathName, Schema, Load, log, "the journal", clock?.UtcNow ?? DateTimeOffset.UtcNow, retrying: true);
        if (f.MovedTo != null) DamagedMovedTo = f.MovedTo;
        if (f.Connection == null) throw f.Error is SqliteError or IOException or UnauthorizedAccessException ? f.Error : new IOException(f.Error?.Message, f.Error);
        conn = f.Connection;
        foreach (var op in pending) Remember(op);
        log?.Log($"The journal {PathName} is open now.");
    }

    /// <summary>What a queued change makes known in memory, after the memory was read again from the file.</summary>
    void Remember(Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Jar: maxQueuedJar = Math.Max(maxQueuedJar, op.Id); break;
            case OpKind.End: if (op.S == EndKinds.Harvested) harvestedAt.TryAdd(op.Id, op.A); break;
            case OpKind.Rinse:
                if (!lastRinse.TryGetValue(op.Id, out var last) || last < op.A) lastRinse[op.Id] = op.A;
                rinseCounts[op.Id] = rinseCounts.GetValueOrDefault(op.Id) + 1;
                Version++;
                break;
            case OpKind.Plan when op.Plan is { } plan: planned[op.Id] = plan; break;
            case OpKind.Unplan: planned.Remove(op.Id); break;
            case OpKind.Batch when op.Batch is { } batch:
                if (batch.JarId != 0) batchJars.Add(batch.JarId);
                nextBatchId = Math.Max(nextBatchId, op.Id + 1);
                break;
            case OpKind.Unbatch: if (op.A != 0) batchJars.Remove(op.A); break;
            case OpKind.Dry:
                int t = Grams.Clean(op.A);
                if (t == 0) dryTenths.Remove(op.Id); else dryTenths[op.Id] = t;
                break;
        }
    }

    static void Write(SqliteDb c, Op op)
    {
        switch (op.Kind)
        {
            case OpKind.Jar:
                Run(c, "INSERT INTO jars(jar_id, seed_name, soak_end_utc_ticks) VALUES ($id, $name, $soak) " +
                    "ON CONFLICT(jar_id) DO UPDATE SET seed_name = excluded.seed_name, soak_end_utc_ticks = excluded.soak_end_utc_ticks",
                    cmd => { cmd.Bind("$id", op.Id); cmd.Bind("$name", op.S ?? ""); cmd.Bind("$soak", op.A); });
                break;
            case OpKind.End:
                Run(c, "UPDATE jars SET ended_utc_ticks = $at, end_kind = $kind WHERE jar_id = $id AND ended_utc_ticks = 0",
                    cmd => { cmd.Bind("$id", op.Id); cmd.Bind("$at", op.A); cmd.Bind("$kind", op.S ?? ""); });
                break;
            case OpKind.Rinse:
                Run(c, "INSERT OR IGNORE INTO rinses(jar_id, at_utc_ticks) VALUES ($id, $at)",
                    cmd => { cmd.Bind("$id", op.Id); cmd.Bind("$at", op.A); });
                break;
            case OpKind.Plan when op.Plan is { } p:
                Run(c, "INSERT INTO rinse_reminders(id, slot_utc_ticks, due_utc_ticks, snoozed, jars) VALUES ($id, $slot, $due, $snoozed, $jars) " +
                    "ON CONFLICT(id) DO UPDATE SET slot_utc_ticks = excluded.slot_utc_ticks, due_utc_ticks = excluded.due_utc_ticks, " +
                    "snoozed = excluded.snoozed, jars = excluded.jars", cmd =>
                    {
                        cmd.Bind("$id", p.Id);
                        cmd.Bind("$slot", p.SlotUtcTicks);
                        cmd.Bind("$due", p.DueUtcTicks);
                        cmd.Bind("$snoozed", p.Snoozed ? 1 : 0);
                        cmd.Bind("$jars", JarsText(p.Jars));
                    });
                break;
            case OpKind.Unplan:
                Run(c, "DELETE FROM rinse_reminders WHERE id = $id", cmd => cmd.Bind("$id", op.Id));
                break;
            case OpKind.Batch when op.Batch is { } batch:
                // a jar's batch is written once, however often the queue is
                Run(c, "INSERT INTO batches(" + BatchColumns + ") SELECT " +
                    "$id, $jar, $seed, $name, $cat, $ss, $se, $gs, $ge, $ps, $pe, $h, $sp, $gp, $pp, $skip, $rinses, $rating, $note, $asked, $dry, $hv " +
                    "WHERE NOT EXISTS (SELECT 1 FROM batches WHERE id = $id OR ($jar <> 0 AND jar_id = $jar))", cmd => Bind(cmd, batch));
                break;
            case OpKind.Review when op.Batch is { } review:
                Run(c, "UPDATE batches SET rating = $rating, note = $note, asked = $asked, harvest_tenths = $hv WHERE id = $id", cmd =>
                {
                    cmd.Bind("$hv", review.HarvestTenths);
                    cmd.Bind("$id", op.Id);
                    cmd.Bind("$rating", review.Rating);
                    cmd.Bind("$note", review.Note ?? "");
                    cmd.Bind("$asked", review.Asked ? 1 : 0);
                });
                break;
            case OpKind.Unbatch:
                Run(c, "DELETE FROM batches WHERE id = $id", cmd => cmd.Bind("$id", op.Id));
                break;
            case OpKind.Dry:
                Run(c, "UPDATE jars SET dry_tenths = $t WHERE jar_id = $id", cmd => { cmd.Bind("$id", op.Id); cmd.Bind("$t", Grams.Clean(op.A)); });
                break;
        }
    }

    static void Run(SqliteDb c, string sql, Action<SqliteStatement> bind)
    {
        using var cmd = c.Prepare(sql);
        bind(cmd);
        cmd.Execute();
    }

    static string JarsText(long[] jars) => string.Join(",", Array.ConvertAll(jars, j => j.ToString(CultureInfo.InvariantCulture)));

    // ----------------------------------------------------------------- the queue as a text

    /// <summary>The queue as the preference store keeps it: a line per change, its kind's letter then
    /// its fields, separated by tabs (texts with <c>\\</c>, tab and line breaks escaped); "" when empty.</summary>
    public string PendingText()
    {
        if (pending.Count == 0) return "";
        var sb = new StringBuilder();
        foreach (var op in pending)
        {
            sb.Append((char)op.Kind);
            void N(long v) => sb.Append('\t').Append(v.ToString(CultureInfo.InvariantCulture));
            void T(string? v) { sb.Append('\t'); Escape(sb, v ?? ""); }
            switch (op.Kind)
            {
                case OpKind.Jar: case OpKind.End: N(op.Id); N(op.A); T(op.S); break;
                case OpKind.Rinse: case OpKind.Unbatch: case OpKind.Dry: N(op.Id); N(op.A); break;
                case OpKind.Unplan: N(op.Id); break;
                case OpKind.Plan when op.Plan is { } p:
                    N(p.Id); N(p.SlotUtcTicks); N(p.DueUtcTicks); N(p.Snoozed ? 1 : 0); T(JarsText(p.Jars));
                    break;
                case OpKind.Review when op.Batch is { } r: N(op.Id); N(r.Rating); N(r.Asked ? 1 : 0); T(r.Note); N(r.HarvestTenths); break;
                case OpKind.Batch when op.Batch is { } b:
                    N(b.Id); N(b.JarId); T(b.Seed); T(b.Name); T(b.Category);
                    N(b.SoakStart); N(b.SoakEnd); N(b.GermStart); N(b.GermEnd); N(b.GrowthStart); N(b.GrowthEnd); N(b.Harvest);
                    N(b.SoakPlanned); N(b.GermPlanned); N(b.GrowthPlanned); N(b.Skipped); N(b.Rinses); N(b.Rating); T(b.Note); N(b.Asked ? 1 : 0);
                    N(b.DryTenths); N(b.HarvestTenths);
                    break;
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    static void Escape(StringBuilder sb, string s)
    {
        foreach (var c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                default: sb.Append(c); break;
            }
        }
    }

    static string Unescape(string s)
    {
        if (s.IndexOf('\\') < 0) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c != '\\' || i + 1 == s.Length) { sb.Append(c); continue; }
            char e = s[++i];
            sb.Append(e switch { 't' => '\t', 'n' => '\n', 'r' => '\r', _ => e });
        }
        return sb.ToString();
    }

    /// <summary>Reads a queue kept by the preference store (a run that ended before writing it to the
    /// journal), queues it again and writes it at once; lines that cannot be read are logged and left
    /// out. Returns how many changes it held.</summary>
    public int Replay(string text)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int read = 0, bad = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var op = Parse(line);
            if (op == null) { bad++; continue; }
            pending.Add(op);
            Remember(op);
            read++;
        }
        PendingVersion++;
        if (bad > 0) log?.Log($"{bad} of the journal's changes kept in the preference store could not be read; they are left out.");
        log?.Log($"{read} journal changes of an earlier run are written again.");
        if (Commit(force: true) && conn != null)
        {
            // the file now holds them: what is kept in memory is read from it again
            try { Load(conn); }
            catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e)) { log?.Log($"The journal could not be read again ({e.Message})."); }
        }
        return read;
    }

    static Op? Parse(string line)
    {
        var f = line.Split('\t');
        try
        {
            long N(int i) => long.Parse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            string T(int i) => Unescape(f[i]);
            if (f[0].Length != 1) return null;
            var kind = (OpKind)(byte)f[0][0];
            switch (kind)
            {
                case OpKind.Jar: case OpKind.End: return f.Length == 4 ? new Op(kind, N(1), N(2), T(3)) : null;
                case OpKind.Rinse: case OpKind.Unbatch: case OpKind.Dry: return f.Length == 3 ? new Op(kind, N(1), N(2), null) : null;
                case OpKind.Unplan: return f.Length == 2 ? new Op(kind, N(1), 0, null) : null;
                case OpKind.Plan:
                    if (f.Length != 6) return null;
                    var jars = f[5].Length == 0 ? Array.Empty<long>() : Array.ConvertAll(f[5].Split(','), t => long.Parse(t, CultureInfo.InvariantCulture));
                    return new Op(kind, N(1), 0, null) { Plan = new PlannedReminder(N(1), N(2), N(3), N(4) != 0, jars) };
                case OpKind.Review:
                    // the harvested weight came later: queues of earlier runs have none
                    if (f.Length != 5 && f.Length != 6) return null;
                    return new Op(kind, N(1), 0, null) { Batch = new Batch { Id = N(1), Rating = (int)Math.Clamp(N(2), 0, 5), Asked = N(3) != 0, Note = T(4),
                        HarvestTenths = f.Length == 6 ? Grams.Clean(N(5)) : 0 } };
                case OpKind.Batch:
                    if (f.Length != 21 && f.Length != 23) return null;
                    var b = new Batch
                    {
                        Id = N(1), JarId = N(2), Seed = T(3), Name = T(4), Category = T(5),
                        SoakStart = N(6), SoakEnd = N(7), GermStart = N(8), GermEnd = N(9), GrowthStart = N(10), GrowthEnd = N(11), Harvest = N(12),
                        SoakPlanned = N(13), GermPlanned = N(14), GrowthPlanned = N(15),
                        Skipped = (int)(N(16) & 7), Rinses = (int)Math.Clamp(N(17), 0, int.MaxValue), Rating = (int)Math.Clamp(N(18), 0, 5),
                        Note = T(19), Asked = N(20) != 0,
                        DryTenths = f.Length == 23 ? Grams.Clean(N(21)) : 0, HarvestTenths = f.Length == 23 ? Grams.Clean(N(22)) : 0,
                    };
                    return b.Id > 0 ? new Op(kind, b.Id, 0, null) { Batch = b } : null;
                default: return null;
            }
        }
        catch (Exception e) when (e is FormatException || e is OverflowException) { return null; }
    }

    /// <summary>Forgets the queue (its changes reached neither file: the app quits without them).</summary>
    public void DiscardPending()
    {
        if (pending.Count == 0) return;
        pending.Clear();
        PendingVersion++;
    }
}
