using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// The journal of the jars (<c>journal.db</c> in the data folder): one row per jar ever started, keyed
/// by the jar's own identity (<see cref="Catalogue.ProdSeed.jarId"/>, which stays with the jar when
/// other jars are removed, across restarts and language switches), and the rinses recorded for each jar.
/// Reads come from memory; changes are queued and written together by <see cref="Commit"/>, which the
/// app runs at the end of a frame right after the preference store's commit that holds the same queue
/// (see <see cref="PendingText"/>): a change is in both files or, after a kill, in the store's queue and
/// written again at the next start. A write that fails is kept and tried again, the file reopened.
/// </summary>
public sealed partial class JournalStore : IDisposable
{
    public const string FileName = "journal.db";
    /// <summary>Rows of rinse reminders are kept this long after they were due (their actions may still come).</summary>
    public static readonly TimeSpan KeepPlanned = TimeSpan.FromDays(2);

    /// <summary>The table that names the file as ours.</summary>
    public const string MainTable = "jars";

    public const string CreateSql =
        "CREATE TABLE IF NOT EXISTS jars(" +
        "jar_id INTEGER PRIMARY KEY NOT NULL, " +
        "seed_name TEXT NOT NULL, " +
        "soak_end_utc_ticks INTEGER NOT NULL DEFAULT 0, " +
        "ended_utc_ticks INTEGER NOT NULL DEFAULT 0, " +
        "end_kind TEXT NOT NULL DEFAULT '', " +
        "dry_tenths INTEGER NOT NULL DEFAULT 0);" +
        "CREATE TABLE IF NOT EXISTS rinses(" +
        "jar_id INTEGER NOT NULL, " +
        "at_utc_ticks INTEGER NOT NULL, " +
        "PRIMARY KEY (jar_id, at_utc_ticks)) WITHOUT ROWID;" +
        "CREATE TABLE IF NOT EXISTS rinse_reminders(" +
        "id INTEGER PRIMARY KEY NOT NULL, " +
        "slot_utc_ticks INTEGER NOT NULL, " +
        "due_utc_ticks INTEGER NOT NULL, " +
        "snoozed INTEGER NOT NULL DEFAULT 0, " +
        "jars TEXT NOT NULL DEFAULT '')";

    public static readonly string[] MainColumns = { "jar_id", "seed_name", "soak_end_utc_ticks", "ended_utc_ticks", "end_kind", "dry_tenths" };

    /// <summary>Columns of <c>jars</c> the first files had not.</summary>
    static readonly (string column, string sql)[] JarsAdded =
    {
        ("dry_tenths", "ALTER TABLE jars ADD COLUMN dry_tenths INTEGER NOT NULL DEFAULT 0"),
    };

    /// <summary>How a jar left the production.</summary>
    public static class EndKinds
    {
        public const string Harvested = "harvested", Removed = "removed", Emptied = "emptied";
    }

    readonly DebugLog? log;
    readonly AppClock clock;
    // null while the journal is kept in memory only
    SqliteDb? conn;
    readonly Dictionary<long, long> lastRinse = new();
    readonly Dictionary<long, int> rinseCounts = new();
    readonly Dictionary<long, long> harvestedAt = new();
    readonly Dictionary<long, int> dryTenths = new();
    readonly Dictionary<long, PlannedReminder> planned = new();

    /// <summary>Grows with every change of the rinses, so that readers can tell when to look again.</summary>
    public int Version { get; private set; }

    public string PathName { get; }
    /// <summary>Where a damaged file was moved, when it was.</summary>
    public string? DamagedMovedTo { get; private set; }
    /// <summary>False while the journal is kept in memory only.</summary>
    public bool Available => conn != null;
    /// <summary>Raised after a rinse is recorded (jar id, UTC ticks).</summary>
    public event Action<long, long>? RinseRecorded;

    public JournalStore(string dataDir, AppClock clock, DebugLog? log)
    {
        this.clock = clock;
        this.log = log;
        PathName = Path.Combine(dataDir, FileName);
        Open();
    }

    // ----------------------------------------------------------------- jars

    /// <summary>Notes a jar (its seed's current name; its soak's end when known, as UTC ticks, else 0).</summary>
    public void NoteJar(long jarId, string seedName, long soakEndUtcTicks)
    {
        maxQueuedJar = Math.Max(maxQueuedJar, jarId);
        Enqueue(new Op(OpKind.Jar, jarId, soakEndUtcTicks, seedName ?? ""));
    }

    /// <summary>Notes that a jar left the production (harvested, removed or emptied) at a UTC instant.</summary>
    public void EndJar(long jarId, string kind, long atUtcTicks)
    {
        if (kind == EndKinds.Harvested) harvestedAt.TryAdd(jarId, atUtcTicks);
        Enqueue(new Op(OpKind.End, jarId, atUtcTicks, kind ?? ""));
    }

    /// <summary>Notes the dry seed put in a jar, in tenths of a gram (0: not given).</summary>
    public void SetDryTenths(long jarId, int tenths)
    {
        tenths = Jarden.Journal.Grams.Clean(tenths);
        if (DryTenthsOf(jarId) == tenths) return;
        if (tenths == 0) dryTenths.Remove(jarId); else dryTenths[jarId] = tenths;
        Enqueue(new Op(OpKind.Dry, jarId, tenths, null));
    }

    /// <summary>The dry seed of a jar in tenths of a gram, or 0 when it was not given.</summary>
    public int DryTenthsOf(long jarId) => dryTenths.GetValueOrDefault(jarId);

    /// <summary>When a jar was harvested, as UTC ticks, or 0 when the journal does not know.</summary>
    public long HarvestedAt(long jarId) => harvestedAt.TryGetValue(jarId, out var t) ? t : 0;

    /// <summary>The largest jar id the journal knows (0 when none), so new ids never reuse one.</summary>
    public long MaxJarId()
    {
        long max = 0;
        foreach (var id in lastRinse.Keys) max = Math.Max(max, id);
        foreach (var id in harvestedAt.Keys) max = Math.Max(max, id);
        max = Math.Max(max, maxQueuedJar);
        if (conn == null) return max;
        try
        {
            return Math.Max(max, conn.ScalarInt64("SELECT COALESCE(MAX(jar_id), 0) FROM jars"));
        }
        catch (SqliteError e) { log?.Log($"The journal's jars could not be read ({e.Message})."); return max; }
    }

    // ----------------------------------------------------------------- rinses

    /// <summary>Records a rinse of a jar at a UTC instant; the same jar and instant are recorded once.</summary>
    public void RecordRinse(long jarId, long atUtcTicks)
    {
        if (lastRinse.TryGetValue(jarId, out var last) && last == atUtcTicks) return;
        if (!lastRinse.ContainsKey(jarId) || last < atUtcTicks) lastRinse[jarId] = atUtcTicks;
        rinseCounts[jarId] = rinseCounts.GetValueOrDefault(jarId) + 1;
        Version++;
        Enqueue(new Op(OpKind.Rinse, jarId, atUtcTicks, null));
        RinseRecorded?.Invoke(jarId, atUtcTicks);
    }

    /// <summary>The last rinse of a jar as UTC ticks, or 0 when it has none.</summary>
    public long LastRinse(long jarId) => lastRinse.TryGetValue(jarId, out var t) ? t : 0;

    /// <summary>How many rinses a jar has.</summary>
    public int RinseCount(long jarId) => rinseCounts.GetValueOrDefault(jarId);

    /// <summary>The rinses of a jar, oldest first, as UTC ticks.</summary>
    public List<long> RinsesOf(long jarId)
    {
        var result = new List<long>();
        if (conn != null)
        {
            try
            {
                using var r = conn.Prepare("SELECT at_utc_ticks FROM rinses WHERE jar_id = $id ORDER BY at_utc_ticks");
                r.Bind("$id", jarId);
                while (r.Step()) result.Add(r.GetInt64(0));
            }
            catch (SqliteError e) { log?.Log($"The journal's rinses could not be read ({e.Message})."); }
        }
        else if (lastRinse.TryGetValue(jarId, out var t)) result.Add(t);
        // the rinses not written yet
        foreach (var op in pending)
            if (op.Kind == OpKind.Rinse && op.Id == jarId && !result.Contains(op.A)) result.Add(op.A);
        result.Sort();
        return result;
    }

    // ----------------------------------------------------------------- planned rinse reminders

    /// <summary>A rinse reminder handed to the scheduler: its slot, when it is due, whether it was moved
    /// an hour later, and the jars it names.</summary>
    public sealed record PlannedReminder(long Id, long SlotUtcTicks, long DueUtcTicks, bool Snoozed, long[] Jars);

    public IReadOnlyDictionary<long, PlannedReminder> Planned => planned;

    public void SavePlanned(PlannedReminder p)
    {
        planned[p.Id] = p;
        Enqueue(new Op(OpKind.Plan, p.Id, 0, null) { Plan = p });
    }

    public void DeletePlanned(long id)
    {
        if (!planned.Remove(id)) return;
        Enqueue(new Op(OpKind.Unplan, id, 0, null));
    }

    // ----------------------------------------------------------------- the file

    public static readonly SqliteSchema Schema = new(MainTable, CreateSql, MainColumns) { Added = JarsAdded };

    void Open()
    {
        // the integrity check is made after the start (see StartCheck)
        var f = SqliteFile.Open(PathName, Schema, Load, log, "the journal", clock.UtcNow, checkLater: true);
        conn = f.Connection;
        DamagedMovedTo = f.MovedTo;
        checkDue = f.State == SqliteFileState.Ok;
        if (conn == null)
        {
            WriteFailing = true;
            lastFailedAttempt = Timer.GetTimestamp();
            log?.Log("The journal cannot be opened now; its changes are kept and the file is tried again.");
        }
    }

    /// <summary>Other parts of the journal create and read their own tables here.</summary>
    partial void OnOpened(SqliteDb c);

    /// <summary>Reads what is kept in memory (it may run twice: it clears first).</summary>
    void Load(SqliteDb c)
    {
        OnOpened(c);
        lastRinse.Clear();
        rinseCounts.Clear();
        harvestedAt.Clear();
        dryTenths.Clear();
        planned.Clear();
        LoadBatchKeys(c);
        using (var r = c.Prepare("SELECT jar_id, MAX(at_utc_ticks), COUNT(*) FROM rinses GROUP BY jar_id"))
        {
            while (r.Step())
            {
                lastRinse[r.GetInt64(0)] = r.GetInt64(1);
                rinseCounts[r.GetInt64(0)] = checked((int)r.GetInt64(2));
            }
        }
        using (var r = c.Prepare("SELECT jar_id, ended_utc_ticks FROM jars WHERE end_kind = $kind"))
        {
            r.Bind("$kind", EndKinds.Harvested);
            while (r.Step()) harvestedAt[r.GetInt64(0)] = r.GetInt64(1);
        }
        using (var r = c.Prepare("SELECT jar_id, dry_tenths FROM jars WHERE dry_tenths <> 0"))
        {
            while (r.Step())
            {
                int t = Jarden.Journal.Grams.Clean(r.GetInt64(1));
                if (t != 0) dryTenths[r.GetInt64(0)] = t;
            }
        }
        // rows of reminders long past are of no further use
        using (var cmd = c.Prepare("DELETE FROM rinse_reminders WHERE due_utc_ticks < $cutoff"))
        {
            cmd.Bind("$cutoff", clock.UtcNow.UtcTicks - KeepPlanned.Ticks);
            cmd.Execute();
        }
        using (var r = c.Prepare("SELECT id, slot_utc_ticks, due_utc_ticks, snoozed, jars FROM rinse_reminders"))
        {
            while (r.Step())
            {
                var jars = ParseJarList(r.GetString(4));
                planned[r.GetInt64(0)] = new PlannedReminder(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3) != 0, jars);
            }
        }
    }

    /// <summary>The jars a rinse reminder names, as its row keeps them: decimal ids separated by commas
    /// (empty: none). Throws <see cref="FormatException"/> or <see cref="OverflowException"/> for a text
    /// that is not such a list; the backup's check uses it too, so what it lets in always loads.</summary>
    public static long[] ParseJarList(string text) =>
        text.Length == 0 ? Array.Empty<long>() : Array.ConvertAll(text.Split(','), t => long.Parse(t, System.Globalization.CultureInfo.InvariantCulture));

    static void Exec(SqliteDb c, string sql) => c.Execute(sql);

    void Close()
    {
        conn?.Dispose();
        conn = null;
    }

    /// <summary>Writes what is queued (a last try), then closes the file.</summary>
    public void Dispose()
    {
        // a read of the batches still under way is waited for, so that it never outlives the store
        try { batchRead?.Wait(); } catch (AggregateException) { }
        batchRead = null;
        Commit(force: true);
        // nor does its check (a queue written by the commit above has waited for it)
        try { check?.Wait(); } catch (AggregateException) { }
        Close();
    }
}
