using Jarden.Journal;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// The harvested batches of the journal, in the table <c>batches</c> of <c>journal.db</c>: one row per
/// harvest, with the real instants of each phase and the harvest (local <c>ticks</c>, 0 for a phase
/// the seed has not), the durations planned, the phases ended early, the rinses counted at the
/// harvest, and the rating and note. Each change is written at once; while the file cannot be used
/// the batches are kept in memory for the run.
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
        "asked INTEGER NOT NULL DEFAULT 0)";

    const string BatchColumns =
        "id, jar_id, seed, name, category, soak_start, soak_end, germ_start, germ_end, growth_start, growth_end, harvest, " +
        "soak_planned, germ_planned, growth_planned, skipped, rinses, rating, note, asked";

    /// <summary>The batches while the file cannot be used.</summary>
    readonly MemoryBatchStore memoryBatches = new();

    partial void OnOpened(SqliteDb c)
    {
        Exec(c, BatchesSql);
        MakePrivate();
    }

    /// <summary>The journal and its journals are readable by their owner only, like every store.</summary>
    void MakePrivate()
    {
        if (OperatingSystem.IsWindows()) return;
        foreach (var p in new[] { PathName, PathName + "-wal", PathName + "-shm" })
        {
            try { if (File.Exists(p)) File.SetUnixFileMode(p, Jarden.Platform.SqliteFile.PrivateFile); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { log?.Log($"{p} could not be made private ({e.Message})."); }
        }
    }

    public List<Batch> LoadBatches()
    {
        if (conn == null) return memoryBatches.LoadBatches();
        var result = new List<Batch>();
        try
        {
            using var r = conn.Prepare("SELECT " + BatchColumns + " FROM batches");
            while (r.Step()) result.Add(ReadBatch(r));
        }
        catch (Exception e) when (e is SqliteError || e is InvalidCastException || e is FormatException)
        {
            log?.Log($"The journal's batches could not be read ({e.Message}).");
        }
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
        };
    }

    public bool InsertBatch(Batch b)
    {
        if (conn == null) return memoryBatches.InsertBatch(b);
        try
        {
            using var cmd = conn.Prepare("INSERT INTO batches(" + BatchColumns + ") VALUES (" +
                "$id, $jar, $seed, $name, $cat, $ss, $se, $gs, $ge, $ps, $pe, $h, $sp, $gp, $pp, $skip, $rinses, $rating, $note, $asked)");
            Bind(cmd, b);
            cmd.Execute();
            if (b.Id == 0) b.Id = (long)conn.Scalar("SELECT last_insert_rowid()");
            return true;
        }
        catch (SqliteError e) { LogWriteFailure(e); return false; }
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
    }

    public bool UpdateReview(Batch b)
    {
        if (conn == null) return memoryBatches.UpdateReview(b);
        try
        {
            using var cmd = conn.Prepare("UPDATE batches SET rating = $rating, note = $note, asked = $asked WHERE id = $id");
            cmd.Bind("$id", b.Id);
            cmd.Bind("$rating", b.Rating);
            cmd.Bind("$note", b.Note ?? "");
            cmd.Bind("$asked", b.Asked ? 1 : 0);
            return cmd.Execute() == 1;
        }
        catch (SqliteError e) { LogWriteFailure(e); return false; }
    }

    public bool DeleteBatch(long id)
    {
        if (conn == null) return memoryBatches.DeleteBatch(id);
        try
        {
            using var cmd = conn.Prepare("DELETE FROM batches WHERE id = $id");
            cmd.Bind("$id", id);
            return cmd.Execute() == 1;
        }
        catch (SqliteError e) { LogWriteFailure(e); return false; }
    }

    int IBatchStore.RinsesOf(long jarId) => RinseCount(jarId);
}
