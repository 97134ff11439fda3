using System.Runtime.InteropServices;

namespace Jarden.Platform;

/// <summary>What opening a store's file came to.</summary>
public enum SqliteFileState
{
    /// <summary>Opened and read.</summary>
    Ok,
    /// <summary>The file could not be used: it was moved aside (never deleted) and a fresh one opened.</summary>
    Damaged,
    /// <summary>Not opened (locked, busy, read-only, full disk, no folder...): the file is left as it is.</summary>
    Unavailable,
}

/// <summary>The shape of one store's file: its table, how to create it, the columns it must have.</summary>
public sealed record SqliteSchema(string Table, string CreateSql, IReadOnlyCollection<string> Columns)
{
    /// <summary>Columns added since the first files, with the statement that adds each (a default
    /// value, so what older files hold stays valid): a file lacking only these gets them.</summary>
    public IReadOnlyList<(string column, string sql)> Added { get; init; } = Array.Empty<(string, string)>();
}

/// <summary>
/// Opens a store's SQLite file, the same way for every store. A new store describes its file with a
/// <see cref="SqliteSchema"/> and passes a <c>load</c> function that reads what it keeps in memory
/// (clearing it first: it may run twice) and throws <see cref="InvalidDataException"/> for any row it
/// cannot use:
/// <code>
/// var f = SqliteFile.Open(path, schema, conn => ReadRows(conn), log, "the journal", clock.UtcNow);
/// if (f.Connection == null) ...  // unavailable: keep changes in memory, try Open again later
/// if (f.MovedTo != null) ...     // tell the user the old file was set aside under that name
/// </code>
/// Before anything is written the file is looked at: only a regular file is opened (a pipe in its
/// place is damage, never a hang; a folder there makes it unavailable), a file with tables of another
/// program or columns not ours is damage, and the integrity check runs (or is left to the caller); then write-ahead journalling, the schema and
/// <c>load</c>. Damage moves the file (and its journals) aside and opens a fresh one; anything else
/// leaves the file alone and answers <see cref="SqliteFileState.Unavailable"/>. New files are made
/// readable by their owner only.
/// </summary>
public sealed class SqliteFile
{
    public SqliteFileState State { get; private init; }
    /// <summary>Open on <see cref="SqliteFileState.Ok"/> and <see cref="SqliteFileState.Damaged"/>, else null.</summary>
    public SqliteDb? Connection { get; private init; }
    /// <summary>Where a damaged file was moved (also when the fresh one could then not be opened).</summary>
    public string? MovedTo { get; private init; }
    /// <summary>Why the file is damaged or unavailable.</summary>
    public Exception? Error { get; private init; }

    /// <summary>Seconds a statement waits for another connection's lock.</summary>
    public const int BusyTimeoutSeconds = 1;

    /// <param name="retrying">True when trying again after the file was unavailable: that it still is
    /// goes unlogged (damage found is always logged).</param>
    /// <param name="checkLater">The integrity check is left to the caller (<see cref="Check"/>, then
    /// <see cref="SetAside"/> for a file that fails it): what is read at the open still finds damage in
    /// what it reads, but not elsewhere in the file, so nothing should be written to it before the check.</param>
    public static SqliteFile Open(string path, SqliteSchema schema, Action<SqliteDb> load, DebugLog? log, string what, DateTimeOffset now, bool retrying = false, bool checkLater = false)
    {
        try
        {
            return new SqliteFile { State = SqliteFileState.Ok, Connection = OpenAndLoad(path, schema, load, checkLater) };
        }
        catch (Exception e) when (IsDamage(e))
        {
            return SetAside(path, schema, load, log, what, now, e);
        }
        catch (Exception e) when (IsUnavailable(e))
        {
            if (!retrying) log?.Log($"{Capital(what)} {path} cannot be opened ({e.Message}).");
            return new SqliteFile { State = SqliteFileState.Unavailable, Error = e };
        }
    }

    /// <summary>A file found damaged (<paramref name="why"/>), its connection closed, is moved aside and a
    /// fresh one opened in its place (its journals with it: see <see cref="DamagedFile.MoveAside"/>).</summary>
    public static SqliteFile SetAside(string path, SqliteSchema schema, Action<SqliteDb> load, DebugLog? log, string what, DateTimeOffset now, Exception why)
    {
        log?.Log($"{Capital(what)} {path} could not be read ({why.Message}); it is moved aside.");
        string? moved = null;
        try
        {
            moved = DamagedFile.MoveAside(path, now);
            log?.Log($"The damaged file is kept as {moved}.");
            return new SqliteFile { State = SqliteFileState.Damaged, Connection = OpenAndLoad(path, schema, load, checkLater: false), MovedTo = moved, Error = why };
        }
        catch (Exception again) when (IsDamage(again) || IsUnavailable(again))
        {
            log?.Log($"{Capital(what)} cannot be used ({again.Message}).");
            return new SqliteFile { State = SqliteFileState.Unavailable, MovedTo = moved, Error = again };
        }
    }

    /// <summary>The integrity check of a file, on a read-only connection of its own (any thread): null when
    /// it passes, else the damage found. Throws what <see cref="IsUnavailable"/> names when the file cannot be read now.</summary>
    public static Exception? Check(string path)
    {
        try
        {
            using var ro = SqliteDb.Open(path, SqliteAccess.ReadOnly, BusyTimeoutSeconds);
            var res = ro.Scalar("PRAGMA quick_check") as string;
            return res == "ok" ? null : new InvalidDataException("integrity check: " + res);
        }
        catch (Exception e) when (IsDamage(e)) { return e; }
    }

    static string Capital(string s) => string.IsNullOrEmpty(s) ? "The file" : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Not a database, a corrupt one, one that is not ours, or rows we cannot use.</summary>
    public static bool IsDamage(Exception e) => e switch
    {
        SqliteError s => s.SqliteErrorCode is 11 /* SQLITE_CORRUPT */ or 26 /* SQLITE_NOTADB */,
        InvalidDataException or InvalidCastException or FormatException or OverflowException => true,
        _ => false,
    };

    /// <summary>Locked, busy, read-only, full, missing folder...: the file may be sound, so it is left alone.</summary>
    public static bool IsUnavailable(Exception e) => e is SqliteError || e is IOException || e is UnauthorizedAccessException;

    /// <summary>SQLite's answers after which a connection is opened again rather than reused
    /// (read-only, I/O error, cannot open, full disk): the folder or disk may have come back.</summary>
    public static bool NeedsReopen(Exception e) =>
        e is SqliteError s && (s.SqliteErrorCode & 0xFF) is 8 /* READONLY */ or 10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */;

    static SqliteDb OpenAndLoad(string path, SqliteSchema schema, Action<SqliteDb> load, bool checkLater)
    {
        CheckRegularFile(path);
        CreatePrivate(path);
        var conn = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate, BusyTimeoutSeconds);
        try
        {
            var missing = CheckShape(conn, schema, out bool hasTable, integrity: !checkLater);
            if (hasTable)
            {
                // every row is read once in a transaction that is rolled back, so a file whose rows
                // cannot be used is moved aside exactly as it was found
                Exec(conn, "BEGIN");
                try
                {
                    foreach (var sql in missing) Exec(conn, sql);
                    load(conn);
                }
                finally
                {
                    Exec(conn, "ROLLBACK");
                }
            }
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "PRAGMA synchronous=NORMAL");
            Exec(conn, schema.CreateSql);
            foreach (var sql in missing) Exec(conn, sql);
            load(conn);
            // the pages the open read (the integrity check reads every one) are given back: the values
            // are held in memory, a write reads again the few pages it changes
            Exec(conn, "PRAGMA shrink_memory");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Looks before changing anything: tables of another program, columns not ours, or a failed
    /// integrity check are damage.</summary>
    static List<string> CheckShape(SqliteDb conn, SqliteSchema schema, out bool hasTable, bool integrity)
    {
        var missing = new List<string>();
        var tables = new List<string>();
        using (var check = conn.Prepare("SELECT name FROM sqlite_master WHERE type = 'table'"))
            while (check.Step()) tables.Add(check.IsNull(0) ? "" : check.GetString(0));
        if (tables.Count > 0 && !tables.Contains(schema.Table))
            throw new InvalidDataException("tables of another program: " + string.Join(", ", tables));
        hasTable = tables.Contains(schema.Table);
        if (hasTable)
        {
            using var cols = conn.Prepare("SELECT name FROM pragma_table_info($t)");
            cols.Bind("$t", schema.Table);
            var names = new HashSet<string>(StringComparer.Ordinal);
            while (cols.Step()) names.Add(cols.GetString(0));
            foreach (var (column, sql) in schema.Added)
                if (!names.Contains(column)) { names.Add(column); missing.Add(sql); }
            if (!names.SetEquals(schema.Columns))
                throw new InvalidDataException($"unexpected columns in {schema.Table}: " + string.Join(", ", names));
        }
        if (integrity)
        {
            var res = conn.Scalar("PRAGMA quick_check") as string;
            if (res != "ok") throw new InvalidDataException("integrity check: " + res);
        }
        return missing;
    }

    static void Exec(SqliteDb conn, string sql) => conn.Execute(sql);

    /// <summary>Owner read and write only.</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>Owner read, write and enter only.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes a missing file empty and private, so SQLite (whose journals take the file's
    /// permissions) never creates it readable by others; an existing file of ours is made private too.</summary>
    static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = PrivateFile,
                });
            }
            catch (IOException) when (File.Exists(path)) { }
            return;
        }
        foreach (var f in new[] { path, path + "-wal", path + "-shm" })
        {
            try
            {
                if (File.Exists(f) && !PrivateFiles.IsLink(f) && (File.GetUnixFileMode(f) & ~PrivateFile) != 0) File.SetUnixFileMode(f, PrivateFile);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        }
    }

    /// <summary>Something other than a regular file in the file's place (a pipe, a socket, a device)
    /// is damage: SQLite would block reading a pipe. So is a symbolic link, in the file's place or in its
    /// journals' (SQLite would write, and the file be made private, wherever it leads): the link is
    /// moved aside, what it leads to is never touched. A folder there is left alone (unavailable).</summary>
    public static void CheckRegularFile(string path)
    {
        if (PrivateFiles.IsLink(path)) throw new InvalidDataException("a symbolic link is in the file's place");
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (PrivateFiles.IsLink(path + suffix)) throw new InvalidDataException($"a symbolic link is in the place of its journal {Path.GetFileName(path + suffix)}");
        if (Directory.Exists(path)) throw new IOException("a folder is in the file's place");
        if (!File.Exists(path) || OperatingSystem.IsWindows()) return;
        if (!IsSeekableFile(path)) throw new InvalidDataException("not a regular file");
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    static extern int SysOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "lseek", SetLastError = true)]
    static extern long SysSeek(int fd, long offset, int whence);
    [DllImport("libc", EntryPoint = "close")]
    static extern int SysClose(int fd);

    /// <summary>Opens the file without blocking (a pipe with no writer would block an ordinary open)
    /// and asks whether it can seek: pipes and sockets cannot.</summary>
    static bool IsSeekableFile(string path)
    {
        int nonBlock = OperatingSystem.IsMacOS() ? 0x4 : 0x800;
        int fd = SysOpen(path, nonBlock /* O_RDONLY | O_NONBLOCK */);
        if (fd < 0) return true; // not readable: SQLite will say so, as unavailable
        try { return SysSeek(fd, 0, 2 /* SEEK_END */) >= 0; }
        finally { SysClose(fd); }
    }
}
