using Jarden.Platform;
using Microsoft.Data.Sqlite;

namespace Jarden.Persistence;

/// <summary>
/// The journal of the jars (<c>journal.db</c> in the data folder): one row per jar ever started, keyed
/// by the jar's own identity (<see cref="Catalogue.ProdSeed.jarId"/>, which stays with the jar when
/// other jars are removed, across restarts and language switches), and the rinses recorded for each jar.
/// Reads of the last rinse come from memory; each change is written at once (they are rare: a tap, a
/// notification's action). When the file cannot be used the journal is kept in memory for the run.
/// </summary>
public sealed partial class JournalStore : IDisposable
{
    public const string FileName = "journal.db";

    /// <summary>The table that names the file as ours.</summary>
    public const string MainTable = "jars";

    public const string CreateSql =
        "CREATE TABLE IF NOT EXISTS jars(" +
        "jar_id INTEGER PRIMARY KEY NOT NULL, " +
        "seed_name TEXT NOT NULL, " +
        "soak_end_utc_ticks INTEGER NOT NULL DEFAULT 0, " +
        "ended_utc_ticks INTEGER NOT NULL DEFAULT 0, " +
        "end_kind TEXT NOT NULL DEFAULT '');" +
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

    public static readonly string[] MainColumns = { "jar_id", "seed_name", "soak_end_utc_ticks", "ended_utc_ticks", "end_kind" };

    /// <summary>How a jar left the production.</summary>
    public static class EndKinds
    {
        public const string Harvested = "harvested", Removed = "removed", Emptied = "emptied";
    }

    readonly DebugLog log;
    readonly AppClock clock;
    SqliteConnection conn;
    bool writeFailureLogged;
    readonly Dictionary<long, long> lastRinse = new();
    readonly Dictionary<long, int> rinseCounts = new();

    public string PathName { get; }
    /// <summary>Where a damaged file was moved, when it was.</summary>
    public string DamagedMovedTo { get; private set; }
    /// <summary>False while the journal is kept in memory only.</summary>
    public bool Available => conn != null;
    /// <summary>Raised after a rinse is recorded (jar id, UTC ticks).</summary>
    public event Action<long, long> RinseRecorded;

    public JournalStore(string dataDir, AppClock clock, DebugLog log)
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
        Write(cmd =>
        {
            cmd.CommandText =
                "INSERT INTO jars(jar_id, seed_name, soak_end_utc_ticks) VALUES ($id, $name, $soak) " +
                "ON CONFLICT(jar_id) DO UPDATE SET seed_name = excluded.seed_name, soak_end_utc_ticks = excluded.soak_end_utc_ticks";
            cmd.Parameters.AddWithValue("$id", jarId);
            cmd.Parameters.AddWithValue("$name", seedName ?? "");
            cmd.Parameters.AddWithValue("$soak", soakEndUtcTicks);
        });
    }

    /// <summary>Notes that a jar left the production (harvested, removed or emptied) at a UTC instant.</summary>
    public void EndJar(long jarId, string kind, long atUtcTicks)
    {
        Write(cmd =>
        {
            cmd.CommandText = "UPDATE jars SET ended_utc_ticks = $at, end_kind = $kind WHERE jar_id = $id AND ended_utc_ticks = 0";
            cmd.Parameters.AddWithValue("$id", jarId);
            cmd.Parameters.AddWithValue("$at", atUtcTicks);
            cmd.Parameters.AddWithValue("$kind", kind ?? "");
        });
    }

    /// <summary>The largest jar id the journal knows (0 when none), so new ids never reuse one.</summary>
    public long MaxJarId()
    {
        long max = 0;
        foreach (var id in lastRinse.Keys) max = Math.Max(max, id);
        if (conn == null) return max;
        try
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT COALESCE(MAX(jar_id), 0) FROM jars";
            return Math.Max(max, (long)cmd.ExecuteScalar());
        }
        catch (SqliteException e) { LogWriteFailure(e); return max; }
    }

    // ----------------------------------------------------------------- rinses

    /// <summary>Records a rinse of a jar at a UTC instant; the same jar and instant are recorded once.</summary>
    public void RecordRinse(long jarId, long atUtcTicks)
    {
        if (lastRinse.TryGetValue(jarId, out var last) && last == atUtcTicks) return;
        if (!lastRinse.ContainsKey(jarId) || last < atUtcTicks) lastRinse[jarId] = atUtcTicks;
        rinseCounts[jarId] = rinseCounts.GetValueOrDefault(jarId) + 1;
        Write(cmd =>
        {
            cmd.CommandText = "INSERT OR IGNORE INTO rinses(jar_id, at_utc_ticks) VALUES ($id, $at)";
            cmd.Parameters.AddWithValue("$id", jarId);
            cmd.Parameters.AddWithValue("$at", atUtcTicks);
        });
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
        if (conn == null)
        {
            if (lastRinse.TryGetValue(jarId, out var t)) result.Add(t);
            return result;
        }
        try
        {
            using var cmd = conn.CreateCommand();
            cmd.CommandText = "SELECT at_utc_ticks FROM rinses WHERE jar_id = $id ORDER BY at_utc_ticks";
            cmd.Parameters.AddWithValue("$id", jarId);
            using var r = cmd.ExecuteReader();
            while (r.Read()) result.Add(r.GetInt64(0));
        }
        catch (SqliteException e) { LogWriteFailure(e); }
        return result;
    }

    // ----------------------------------------------------------------- the file

    void Open()
    {
        try
        {
            conn = OpenFile(PathName);
            Load(conn);
        }
        catch (Exception e) when (IsDamage(e))
        {
            log?.Log($"The journal {PathName} could not be read ({e.Message}); it is moved aside.");
            Close();
            try
            {
                DamagedMovedTo = DamagedFile.MoveAside(PathName, clock.UtcNow);
                log?.Log("The damaged journal is kept as " + DamagedMovedTo + ".");
                conn = OpenFile(PathName);
                Load(conn);
            }
            catch (Exception again) when (IsDamage(again) || again is SqliteException || again is IOException || again is UnauthorizedAccessException)
            {
                log?.Log($"The journal cannot be used ({again.Message}); it is kept for this run only.");
                Close();
            }
        }
        catch (Exception e) when (e is SqliteException || e is IOException || e is UnauthorizedAccessException)
        {
            log?.Log($"The journal {PathName} cannot be opened ({e.Message}); it is kept for this run only.");
            Close();
        }
    }

    static bool IsDamage(Exception e) => e switch
    {
        SqliteException s => s.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */,
        InvalidDataException or InvalidCastException or FormatException or OverflowException => true,
        _ => false,
    };

    static SqliteConnection OpenFile(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 1,
        }.ToString());
        try
        {
            c.Open();
            var tables = new List<string>();
            using (var check = c.CreateCommand())
            {
                check.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
                using var r = check.ExecuteReader();
                while (r.Read()) tables.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            }
            if (tables.Count > 0 && !tables.Contains(MainTable))
                throw new InvalidDataException("tables of another program: " + string.Join(", ", tables));
            using (var ic = c.CreateCommand())
            {
                ic.CommandText = "PRAGMA quick_check";
                if (ic.ExecuteScalar() as string != "ok") throw new InvalidDataException("integrity check failed");
            }
            Exec(c, "PRAGMA journal_mode=WAL");
            Exec(c, "PRAGMA synchronous=NORMAL");
            Exec(c, CreateSql);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Other parts of the journal create and read their own tables here.</summary>
    partial void OnOpened(SqliteConnection c);

    /// <summary>Reads what is kept in memory (it may run twice: it clears first).</summary>
    void Load(SqliteConnection c)
    {
        OnOpened(c);
        lastRinse.Clear();
        rinseCounts.Clear();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT jar_id, MAX(at_utc_ticks), COUNT(*) FROM rinses GROUP BY jar_id";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            lastRinse[r.GetInt64(0)] = r.GetInt64(1);
            rinseCounts[r.GetInt64(0)] = checked((int)r.GetInt64(2));
        }
    }

    static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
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
        log?.Log($"Could not write the journal {PathName} ({e.Message}); it is kept for this run only.");
    }

    void Close()
    {
        conn?.Dispose();
        conn = null;
    }

    public void Dispose() => Close();
}
