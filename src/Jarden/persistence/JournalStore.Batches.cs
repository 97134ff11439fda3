using Jarden.Journal;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// The harvested batches of the journal, in the table <c>batches</c> of <c>journal.db</c>: one row per
/// harvest, with the real instants of each phase and the harvest (local <c>ticks</c>, 0 for a phase
/// the seed has not), the durations planned, the phases ended early, the rinses counted at the
/// harvest, and the rating and note. Changes are queued with the journal's others; a jar has one batch
/// at the most (a second harvest of the same jar, or a queue written twice, adds none).
/// </summary>
public sealed partial class JournalStore : IBatchStore
{
    public const string BatchesSql =
        "CREATE TABLE IF NOT EXISTS batches(" +
        "id INTEGER PRIMARY KEY NOT NULL, " +
        "jar_id INTEGER NOT NULL DEFAULT 0, " +
        "seed TEXT NOT NULL DEFAULT '', " +
        "name TEXT NOT NULL DEFAULT '', " +
        "category TEXT NOT NULL DEFAULT '', " +
        "soak_start INTEGER NOT NULL DEFAULT 0, soak_end INTEGER NOT NULL DEFAULT 0, " +
        "germ_start INTEGER NOT NULL DEFAULT 0, germ_end INTEGER NOT NULL DEFAULT 0, " +
        "growth_start INTEGER NOT NULL DEFAULT 0, growth_end INTEGER NOT NULL DEFAULT 0, " +
        "harvest INTEGER NOT NULL DEFAULT 0, " +
        "soak_planned INTEGER NOT NULL DEFAULT 0, germ_planned INTEGER NOT NULL DEFAULT 0, growth_planned INTEGER NOT NULL DEFAULT 0, " +
        "skipped INTEGER NOT NULL DEFAULT 0, " +
        "rinses INTEGER NOT NULL DEFAULT 0, " +
        "rating INTEGER NOT NULL DEFAULT 0, " +
        "note TEXT NOT NULL DEFAULT '', " +
        "asked INTEGER NOT NULL DEFAULT 0, " +
        "dry_tenths INTEGER NOT NULL DEFAULT 0, " +
        "harvest_tenths INTEGER NOT NULL DEFAULT 0)";

    /// <summary>Columns the first files' <c>batches</c> had not, with the statement that adds each.</summary>
    static readonly (string column, string sql)[] BatchesAdded =
    {
        ("dry_tenths", "ALTER TABLE batches ADD COLUMN dry_tenths INTEGER NOT NULL DEFAULT 0"),
        ("harvest_tenths", "ALTER TABLE batches ADD COLUMN harvest_tenths INTEGER NOT NULL DEFAULT 0"),
    };

    const string BatchColumns =
        "id, jar_id, seed, name, category, soak_start, soak_end, germ_start, germ_end, growth_start, growth_end, harvest, " +
        "soak_planned, germ_planned, growth_planned, skipped, rinses, rating, note, asked, dry_tenths, harvest_tenths";

    /// <summary>The jars that have a batch (stored or queued) and the next free batch id.</summary>
    readonly HashSet<long> batchJars = new();
    long nextBatchId = 1;

    /// <summary>False until the jars that have a batch are known (the batches are read, or looked up
    /// for them): reading them at every start would cost a scan of the table on the way to the first frame.</summary>
    bool batchJarsKnown;

    void LoadBatchKeys(SqliteDb c)
    {
        batchJars.Clear();
        batchJarsKnown = false;
        nextBatchId = Math.Max(nextBatchId, c.ScalarInt64("SELECT COALESCE(MAX(id), 0) FROM batches") + 1);
    }

    void KnowBatchJars()
    {
        if (batchJarsKnown) return;
        batchJarsKnown = true;
        if (conn != null)
        {
            try
            {
                using var r = conn.Prepare("SELECT DISTINCT jar_id FROM batches WHERE jar_id <> 0");
                while (r.Step()) batchJars.Add(r.GetInt64(0));
            }
            catch (SqliteError e) { log?.Log($"The journal's batches could not be read ({e.Message})."); }
        }
        foreach (var op in pending)
            if (op.Kind is OpKind.Batch or OpKind.Unbatch) Remember(op);
    }

    /// <summary>Whether the jar has a batch already (stored or not written yet).</summary>
    public bool HasBatchFor(long jarId)
    {
        if (jarId == 0) return false;
        KnowBatchJars();
        return batchJars.Contains(jarId);
    }

    // ----------------------------------------------------------------- reading the batches on a worker

    Task<List<Batch>>? batchRead;
    /// <summary>The changes written while the worker read (its snapshot may or may not hold them).</summary>
    List<Op>? writtenDuringRead;

    /// <summary>Starts reading every batch on a worker, with a connection of its own (a snapshot of the
    /// file); <see cref="LoadBatches"/> takes them in.</summary>
    public void StartRead()
    {
        if (conn == null || batchRead != null) return;
        writtenDuringRead = new List<Op>();
        var path = PathName;
        batchRead = Task.Run(() =>
        {
            using var ro = SqliteDb.Open(path, SqliteAccess.ReadOnly, SqliteFile.BusyTimeoutSeconds);
            return ReadBatches(ro);
        });
    }

    static List<Batch> ReadBatches(SqliteDb c)
    {
        var result = new List<Batch>();
        using var r = c.Prepare("SELECT " + BatchColumns + " FROM batches");
        while (r.Step()) result.Add(ReadBatch(r));
        return result;
    }

    partial void OnOpened(SqliteDb c)
    {
        Exec(c, BatchesSql);
        var have = new HashSet<string>(StringComparer.Ordinal);
        using (var cols = c.Prepare("SELECT name FROM pragma_table_info('batches')"))
            while (cols.Step()) have.Add(cols.GetString(0));
        foreach (var (column, sql) in BatchesAdded)
            if (!have.Contains(column)) Exec(c, sql);
        // a batch is looked up by its jar at each harvest (one per jar)
        Exec(c, "CREATE INDEX IF NOT EXISTS batches_jar ON batches(jar_id)");
        MakePrivate();
    }

    /// <summary>The journal and its journals are readable by their owner only, like every store.</summary>
    void MakePrivate()
    {
        // Unix file modes are not supported on Windows, and the exception that would raise is not
        // among those caught below.
        if (OperatingSystem.IsWindows()) return;
        // In WAL mode recent changes sit in the -wal file, so restricting the main file alone
        // would leave them readable.
        foreach (var p in new[] { PathName, PathName + "-wal", PathName + "-shm" })
        {
            // The try is inside the loop so that a failure on one file still lets the others be
            // handled, and opening goes on.
            try { if (File.Exists(p)) File.SetUnixFileMode(p, Jarden.Platform.SqliteFile.PrivateFile); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { log?.Log($"{p} could not be made private ({e.Message})."); }
        }
    }

    public List<Batch> LoadBatches()
    {
        List<Batch>? result = null;
        var read = batchRead;
        var written = writtenDuringRead;
        batchRead = null;
        writtenDuringRead = null;
        if (read != null)
        {
            try { result = read.GetAwaiter().GetResult(); }
            catch (Exception e) when (e is SqliteError || e is IOException || e is InvalidCastException || e is FormatException) { written = null; }
        }
        if (result == null)
        {
            result = new List<Batch>();
            if (conn != null)
            {
                try { result = ReadBatches(conn); }
                catch (Exception e) when (e is SqliteError || e is InvalidCastException || e is FormatException)
                {
                    log?.Log($"The journal's batches could not be read ({e.Message}).");
                }
            }
        }
        // what was written while the worker read (applying a change twice does nothing), then the
        // changes not written yet, in their order
        foreach (var op in written != null ? written.Concat(pending) : pending)
        {
            switch (op.Kind)
            {
                case OpKind.Batch when op.Batch is { } batch:
                    if (!result.Exists(x => x.Id == batch.Id || batch.JarId != 0 && x.JarId == batch.JarId)) result.Add(batch.Copy());
                    break;
                case OpKind.Review when op.Batch is { } review:
                    if (result.Find(x => x.Id == op.Id) is Batch b) { b.Rating = review.Rating; b.Note = review.Note; b.Asked = review.Asked; b.HarvestTenths = review.HarvestTenths; }
                    break;
                case OpKind.Unbatch:
                    result.RemoveAll(x => x.Id == op.Id);
                    break;
            }
        }
        // every jar with a batch is known now
        batchJars.Clear();
        foreach (var b in result)
        {
            if (b.JarId != 0) batchJars.Add(b.JarId);
            nextBatchId = Math.Max(nextBatchId, b.Id + 1);
        }
        batchJarsKnown = true;
        return result;
    }

    /// <summary>A row as a batch; values out of their range are brought back into it.</summary>
    static Batch ReadBatch(SqliteStatement r)
    {
        long L(int i) => r.IsNull(i) ? 0 : r.GetInt64(i);
        string S(int i) => r.IsNull(i) ? "" : r.GetValue(i) as string ?? "";
        return new Batch
        {
            Id = L(0), JarId = L(1), Seed = S(2), Name = S(3), Category = S(4),
            SoakStart = L(5), SoakEnd = L(6), GermStart = L(7), GermEnd = L(8), GrowthStart = L(9), GrowthEnd = L(10), Harvest = L(11),
            SoakPlanned = L(12), GermPlanned = L(13), GrowthPlanned = L(14),
            Skipped = (int)(L(15) & 7), Rinses = (int)Math.Clamp(L(16), 0, int.MaxValue), Rating = (int)Math.Clamp(L(17), 0, 5),
            Note = S(18), Asked = L(19) != 0,
            DryTenths = Jarden.Journal.Grams.Clean(L(20)), HarvestTenths = Jarden.Journal.Grams.Clean(L(21)),
        };
    }

    /// <summary>Queues a new batch (an id of 0 gets a fresh one). A jar that has a batch already gets
    /// none: false.</summary>
    public bool InsertBatch(Batch b)
    {
        if (HasBatchFor(b.JarId)) return false;
        if (b.Id == 0) b.Id = nextBatchId;
        nextBatchId = Math.Max(nextBatchId, b.Id + 1);
        if (b.JarId != 0) batchJars.Add(b.JarId);
        Enqueue(new Op(OpKind.Batch, b.Id, 0, null) { Batch = b.Copy() });
        return true;
    }

    /// <summary>The parameters of an insert of every column (an id of 0 lets the store choose one).</summary>
    internal static void Bind(SqliteStatement cmd, Batch b)
    {
        cmd.Bind("$id", b.Id == 0 ? DBNull.Value : b.Id);
        cmd.Bind("$jar", b.JarId);
        cmd.Bind("$seed", b.Seed ?? "");
        cmd.Bind("$name", b.Name ?? "");
        cmd.Bind("$cat", b.Category ?? "");
        cmd.Bind("$ss", b.SoakStart);
        cmd.Bind("$se", b.SoakEnd);
        cmd.Bind("$gs", b.GermStart);
        cmd.Bind("$ge", b.GermEnd);
        cmd.Bind("$ps", b.GrowthStart);
        cmd.Bind("$pe", b.GrowthEnd);
        cmd.Bind("$h", b.Harvest);
        cmd.Bind("$sp", b.SoakPlanned);
        cmd.Bind("$gp", b.GermPlanned);
        cmd.Bind("$pp", b.GrowthPlanned);
        cmd.Bind("$skip", b.Skipped);
        cmd.Bind("$rinses", b.Rinses);
        cmd.Bind("$rating", b.Rating);
        cmd.Bind("$note", b.Note ?? "");
        cmd.Bind("$asked", b.Asked ? 1 : 0);
        cmd.Bind("$dry", b.DryTenths);
        cmd.Bind("$hv", b.HarvestTenths);
    }

    public bool UpdateReview(Batch b)
    {
        Enqueue(new Op(OpKind.Review, b.Id, 0, null) { Batch = b.Copy() });
        return true;
    }

    public bool DeleteBatch(long id, long jarId)
    {
        if (jarId != 0) batchJars.Remove(jarId);
        Enqueue(new Op(OpKind.Unbatch, id, jarId, null));
        return true;
    }

    /// <summary>
    /// Explicit because the class already has a public RinsesOf with the same parameter that
    /// returns the list of instants. Through the interface, a jar with three rinses gives 3, taken
    /// from the counts in memory.
    /// </summary>
    int IBatchStore.RinsesOf(long jarId) => RinseCount(jarId);
}
