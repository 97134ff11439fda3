using System.Runtime.CompilerServices;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Jarden.Platform;

namespace Jarden.Persistence;

/// <summary>
/// Export and import of everything Jarden stores (see <see cref="BackupFormat"/>).
///
/// An import replaces the three store files in one step that a crash cannot leave half-done:
/// 1. the new files are written, complete and flushed to disk, into the folder <c>.import-staging</c>
///    of the data folder;
/// 2. that folder is renamed <c>.import-ready</c> (one atomic rename: the commit point);
/// 3. at the next start-up, before any store is opened (<see cref="Recover"/>), each ready file replaces
///    its store by a rename, then the folder goes.
/// A start that finds <c>.import-staging</c> (a crash before the commit point) deletes it: the old data
/// stays. A start that finds <c>.import-ready</c> (a crash after it, even midway through step 3) finishes
/// step 3: the new data is in place. Either way no mix of old and new is ever opened.
/// </summary>
public static class DataTransfer
{
    public const string StagingDir = ".import-staging", ReadyDir = ".import-ready";
    /// <summary>Told each step of an import (crash tests follow them).</summary>
    public static event Action<string>? Trace;
    /// <summary>In the staged folder: where the data replaced was saved.</summary>
    const string BackupNote = "previous-data.txt";

    static void WriteNote(string path, string text)
    {
        using var fs = PrivateFiles.CreateNew(path);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        fs.Write(bytes);
        fs.Flush(true);
    }

    // ----------------------------------------------------------------- export

    /// <summary>Indented, and letters outside ASCII written as they are (the file is read by people too).
    /// Made on the first export: a field of this class would load the JSON library with the recovery
    /// every start makes.</summary>
    static JsonWriterOptions WriterOptions => new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>Writes every store of a data folder to a backup file (through a temporary file, renamed
    /// into place). Stores that do not exist yet are written as empty. The file holds all the data: it
    /// is readable by its owner only from its creation. The temporary file "&lt;file&gt;.part" is created
    /// anew (a file or link left there is removed first, never written through) and removed when the
    /// export fails.</summary>
    public static void Export(string dataDir, string file, DateTimeOffset now)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (Directory.Exists(file)) throw new IOException($"{file} is a folder");
        var tmp = file + ".part";
        if (PrivateFiles.IsLink(tmp) || File.Exists(tmp)) File.Delete(tmp);
        FileStream fs;
        try { fs = PrivateFiles.CreateNew(tmp, 1 << 16); }
        catch (IOException e) when (PrivateFiles.Exists(tmp)) { throw new IOException($"{tmp} is in the way: {e.Message}", e); }
        try
        {
            using (fs)
            {
                using (var w = new Utf8JsonWriter(fs, WriterOptions))
                    Write(w, dataDir, now);
                // what could not be imported back is no backup
                if (fs.Length > BackupFormat.MaxOwnFileBytes)
                    throw new IOException($"the data makes a file of {fs.Length / (1024 * 1024)} MB, larger than the {BackupFormat.MaxOwnFileBytes / (1024 * 1024)} MB an import reads");
                fs.Flush(true);
            }
            File.Move(tmp, file, overwrite: true);
        }
        catch
        {
            PrivateFiles.DeleteQuietly(tmp);
            throw;
        }
    }

    public static byte[] ExportBytes(string dataDir, DateTimeOffset now)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) Write(w, dataDir, now);
        return ms.ToArray();
    }

    static void Write(Utf8JsonWriter w, string dataDir, DateTimeOffset now)
    {
        w.WriteStartObject();
        w.WriteString("format", BackupFormat.FormatName);
        w.WriteNumber("version", BackupFormat.Version);
        w.WriteString("exported", now.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        w.WriteStartObject("stores");
        foreach (var file in BackupFormat.Files)
        {
            w.WriteStartObject(file);
            var path = Path.Combine(dataDir, file);
            using var conn = File.Exists(path) ? OpenRead(path) : null;
            foreach (var t in BackupFormat.Tables)
            {
                if (t.File != file) continue;
                w.WriteStartArray(t.Table);
                if (conn != null && HasTable(conn, t.Table)) WriteRows(w, conn, t);
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static SqliteDb OpenRead(string path) => SqliteDb.Open(path, SqliteAccess.ReadOnly, busyTimeoutSeconds: 5);

    static bool HasTable(SqliteDb c, string table)
    {
        using var cmd = c.Prepare("SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = $n");
        cmd.Bind("$n", table);
        return cmd.ScalarInt64() > 0;
    }

    static void WriteRows(Utf8JsonWriter w, SqliteDb c, BackupTable t)
    {
        // table and column names come from our own table list, never from outside
        using var r = c.Prepare("SELECT " + string.Join(", ", Array.ConvertAll(t.Columns, col => col.Name)) + " FROM " + t.Table + " ORDER BY " + string.Join(", ", t.Key));
        while (r.Step())
        {
            w.WriteStartObject();
            for (int i = 0; i < t.Columns.Length; i++)
            {
                var col = t.Columns[i];
                bool isNull = r.IsNull(i);
                switch (col.Kind)
                {
                    case ColumnKind.Integer: w.WriteNumber(col.Name, isNull ? 0 : r.GetInt64(i)); break;
                    case ColumnKind.Real: w.WriteNumber(col.Name, isNull ? 0 : r.GetDouble(i)); break;
                    case ColumnKind.PrefValue:
                        var v = isNull ? "" : r.GetValue(i);
                        if (v is long pl) w.WriteNumber(col.Name, pl);
                        else w.WriteString(col.Name, v as string ?? (v is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""));
                        break;
                    default: w.WriteString(col.Name, isNull ? "" : r.GetString(i)); break;
                }
            }
            w.WriteEndObject();
        }
    }

    // ----------------------------------------------------------------- import

    /// <summary>Where the backup of the current data goes: beside the data folder,
    /// "&lt;folder&gt;-backup-&lt;yyyyMMdd-HHmmss&gt;.json" (a number added when it exists).</summary>
    public static string BackupPathFor(string dataDir, DateTimeOffset now)
    {
        var full = Path.GetFullPath(dataDir).TrimEnd(Path.DirectorySeparatorChar);
        var parent = Path.GetDirectoryName(full) ?? full;
        var stem = Path.Combine(parent, Path.GetFileName(full) + "-backup-" + now.ToLocalTime().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        var path = stem + ".json";
        for (int n = 2; File.Exists(path); n++) path = stem + "-" + n.ToString(CultureInfo.InvariantCulture) + ".json";
        return path;
    }

    /// <summary>Steps 1 and 2 of an import (the current data saved first to <paramref name="backupFile"/>):
    /// after it returns, the next start-up puts the new data in place. On failure nothing is committed.</summary>
    public static void Stage(string dataDir, BackupFormat.Content content, string backupFile, DateTimeOffset now)
    {
        Export(dataDir, backupFile, now);
        Trace?.Invoke("backup written");
        var staging = Path.Combine(dataDir, StagingDir);
        var ready = Path.Combine(dataDir, ReadyDir);
        if (Directory.Exists(ready)) Directory.Delete(ready, true);
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        CreatePrivateDir(staging);
        foreach (var file in BackupFormat.Files)
        {
            WriteStore(Path.Combine(staging, file), file, content);
            Trace?.Invoke("staged " + file);
        }
        WriteNote(Path.Combine(staging, BackupNote), backupFile);
        Directory.Move(staging, ready); // the commit point
        Trace?.Invoke("committed");
    }

    /// <summary>An import into a data folder no app has open: staged, committed and put in place.</summary>
    public static void ImportNow(string dataDir, BackupFormat.Content content, string backupFile, DateTimeOffset now)
    {
        Recover(dataDir);
        Stage(dataDir, content, backupFile, now);
        Recover(dataDir);
    }

    static void CreatePrivateDir(string dir)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Rows of a table written by one thread at least before the table is written in parts.</summary>
    const int RowsPerPart = 4096;
    /// <summary>Parts of a store at the most (each is attached to the store's connection, which takes ten).</summary>
    const int MaxParts = 8;

    static void WriteStore(string path, string file, BackupFormat.Content content)
    {
        var tables = new List<(BackupTable Table, BackupRows Rows)>();
        foreach (var t in BackupFormat.Tables)
            if (t.File == file && content.Rows.TryGetValue(t, out var rows) && rows.Count > 0) tables.Add((t, rows));
        // a large table is written on several threads, a slice of its rows into each part (a file of the
        // store's tables beside it), then copied from the parts in their order into the store in one
        // statement each: SQLite copies their records as they are
        int largest = tables.Count == 0 ? 0 : tables.Max(t => t.Rows.Count);
        int parts = Math.Clamp(Math.Min(largest / RowsPerPart, Environment.ProcessorCount), 1, MaxParts);
        bool InParts(BackupRows rows) => parts > 1 && rows.Count >= RowsPerPart;
        var partPaths = new string[parts > 1 ? parts : 0];
        for (int k = 0; k < partPaths.Length; k++) partPaths[k] = path + ".part" + k.ToString(CultureInfo.InvariantCulture);
        try
        {
            try
            {
                Parallel.For(0, partPaths.Length, k =>
                {
                    using var part = OpenNew(partPaths[k], file);
                    using var tx = part.BeginTransaction();
                    foreach (var (t, rows) in tables)
                        if (InParts(rows)) Insert(part, t, rows, (int)((long)rows.Count * k / parts), (int)((long)rows.Count * (k + 1) / parts));
                    tx.Commit();
                });
            }
            // a part that could not be written fails the import as the store itself would (a full disk, an error of SQLite's)
            catch (AggregateException e) { ExceptionDispatchInfo.Throw(e.Flatten().InnerExceptions[0]); }
            using (var c = OpenNew(path, file))
            {
                // the parts' paths are our own, and given as values
                for (int k = 0; k < partPaths.Length; k++)
                {
                    using var attach = c.Prepare("ATTACH DATABASE $path AS part" + k.ToString(CultureInfo.InvariantCulture));
                    attach.Bind("$path", partPaths[k]);
                    attach.Execute();
                }
                using (var tx = c.BeginTransaction())
                {
                    foreach (var (t, rows) in tables)
                    {
                        if (!InParts(rows)) Insert(c, t, rows, 0, rows.Count);
                        else
                            for (int k = 0; k < partPaths.Length; k++)
                                Exec(c, "INSERT INTO main." + t.Table + " SELECT * FROM part" + k.ToString(CultureInfo.InvariantCulture) + "." + t.Table);
                    }
                    tx.Commit();
                }
                for (int k = 0; k < partPaths.Length; k++) Exec(c, "DETACH DATABASE part" + k.ToString(CultureInfo.InvariantCulture));
            }
        }
        finally
        {
            foreach (var p in partPaths) PrivateFiles.DeleteQuietly(p);
        }
        using (var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) fs.Flush(true);
    }

    /// <summary>A new file with a store's tables, made private and empty first (SQLite then opens the file
    /// as it is). Nothing else reads it until it is complete and flushed: it needs no journal of its own
    /// (a crash leaves the staging folder, which is dropped).</summary>
    static SqliteDb OpenNew(string path, string file)
    {
        using (PrivateFiles.CreateNew(path)) { }
        var c = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate);
        try
        {
            Exec(c, "PRAGMA journal_mode=OFF");
            Exec(c, "PRAGMA synchronous=OFF");
            Exec(c, BackupFormat.CreateSql(file));
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    /// <summary>Inserts rows <paramref name="from"/> to <paramref name="to"/> (not included) of a table.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Insert(SqliteDb c, BackupTable t, BackupRows rows, int from, int to)
    {
        // table and column names from our own table list; every value a parameter
        var names = Array.ConvertAll(t.Columns, col => col.Name);
        using var cmd = c.Prepare("INSERT INTO " + t.Table + "(" + string.Join(", ", names) + ") VALUES (" + string.Join(", ", Array.ConvertAll(names, n => "$" + n)) + ")");
        var ps = Array.ConvertAll(names, n => cmd.IndexOf("$" + n));
        for (int r = from; r < to; r++)
        {
            // values as the backup's reader made them for their column's kind: an integer (long),
            // a real (double) or a text; the preference value an integer or a text, as its row's type says
            rows.Bind(cmd, ps, r, follows: r > from);
            cmd.Run();
        }
    }

    static void Exec(SqliteDb c, string sql) => c.Execute(sql);

    /// <summary>Run at start-up before any store is opened: an import cut short before its commit point
    /// is dropped, one committed is put in place. Returns, when new data was put in place, where the data
    /// it replaced was saved ("" when unknown), else null.</summary>
    public static string? Recover(string dataDir)
    {
        var staging = Path.Combine(dataDir, StagingDir);
        var ready = Path.Combine(dataDir, ReadyDir);
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        if (!Directory.Exists(ready)) return null;
        string previous = "";
        try { previous = File.ReadAllText(Path.Combine(ready, BackupNote)); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        foreach (var file in BackupFormat.Files)
        {
            var from = Path.Combine(ready, file);
            if (!File.Exists(from)) continue; // already moved by an earlier, interrupted pass
            var to = Path.Combine(dataDir, file);
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(to + suffix)) File.Delete(to + suffix);
            File.Move(from, to, overwrite: true);
            Trace?.Invoke("placed " + file);
        }
        Directory.Delete(ready, true);
        return previous;
    }
}
