
namespace Jarden.Platform;

/// <summary>
/// The preference store: 32-bit integers and strings under string keys, kept in SQLite
/// (<c>prefs.db</c>, table <c>prefs(key, type, value)</c>). Reads come from memory; writes are
/// buffered and committed in one transaction by <see cref="Commit"/> (once per frame and at exit).
/// A key holds one type; reading it as the other type, or reading a key never written, gives 0 or "".
/// The keys under a deferred prefix (a long list kept one key per item) are read on a worker thread
/// after the rest, so that opening the store does not wait for them; any read of one of them, and any
/// use of the store as a whole (its count, its digest), waits for that read; setting one does not (the
/// value set is written, and wins over the one read).
/// </summary>
public sealed class PrefsStore : IDisposable
{
    public const string FileName = "prefs.db";
    const string Schema =
        "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','string')), value NOT NULL)";

    Dictionary<string, (bool isInt, int i, string s)> values = new(StringComparer.Ordinal);
    readonly Dictionary<string, (bool isInt, int i, string s)> dirty = new(StringComparer.Ordinal);
    readonly DebugLog? log;
    readonly AppClock? clock;
    // open while the store is writable (made again by the next write after a failure)
    SqliteDb? conn;
    SqliteStatement? upsert;
    int pKey, pType, pValue;
    long lastFailedAttempt;
    /// <summary>A failed write is tried again this long after (on the app clock's monotonic timestamps).</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(10);
    TimeProvider Timer => clock?.Source ?? TimeProvider.System;

    public string PathName { get; }
    /// <summary>Set when the file could not be read and was moved aside (path of the moved file).</summary>
    public string? DamagedMovedTo { get; private set; }
    /// <summary>True while the last commit failed; the writes are kept and retried.</summary>
    public bool WriteFailing { get; private set; }
    /// <summary>Set when the file could not be opened at start (not damaged: locked, read-only, no folder).</summary>
    public bool OpenFailed { get; private set; }
    /// <summary>False while the stored values could not be read (the file is there but locked for
    /// reading, or the disk fails): nothing is written then, and <see cref="RetryRead"/> tries again.</summary>
    public bool ContentRead { get; private set; } = true;
    /// <summary>While the stored values cannot be read, they are read again this often.</summary>
    public static readonly TimeSpan ReadRetryAfter = TimeSpan.FromSeconds(2);
    long lastReadAttempt;
    public event Action? WriteFailed;
    public int PendingWrites => dirty.Count;
    public int Count { get { CompleteDeferred(); return values.Count; } }
    public int Commits { get; private set; }

    /// <param name="deferredPrefix">Keys read on a worker after the rest (null: every key is read at once).</param>
    /// <param name="holdDeferred">Tests: that read waits for this task too.</param>
    /// <param name="deferredOnRequest">That read starts only at <see cref="StartDeferred"/> (or at the first
    /// use of one of its keys), not as the store opens: a start that has more urgent work does it after.</param>
    public PrefsStore(string dataDir, DebugLog? log, AppClock? clock = null, string? deferredPrefix = null, Task? holdDeferred = null, bool deferredOnRequest = false)
    {
        this.log = log;
        this.clock = clock;
        PathName = Path.Combine(dataDir, FileName);
        this.deferredPrefix = string.IsNullOrEmpty(deferredPrefix) ? null : deferredPrefix;
        deferringOpen = this.deferredPrefix != null;
        try
        {
            Open();
        }
        finally
        {
            deferringOpen = false;
        }
        // only a store opened as usual defers: one that could not be opened was read whole
        if (this.deferredPrefix != null && conn != null && !OpenFailed && ContentRead)
        {
            if (!deferredOnRequest) deferredGate.SetResult(true);
            deferred = Task.Run(async () =>
            {
                // false: the store was closed before the read was asked for (nothing to read)
                if (!await deferredGate.Task.ConfigureAwait(false)) return null;
                if (holdDeferred != null) await holdDeferred.ConfigureAwait(false);
                return ReadDeferred();
            });
        }
    }

    /// <summary>Starts the read of the deferred keys, when it waits to be asked for.</summary>
    public void StartDeferred() => deferredGate.TrySetResult(true);

    // ----------------------------------------------------------------- the deferred keys

    readonly string? deferredPrefix;
    readonly TaskCompletionSource<bool> deferredGate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool deferringOpen;
    Task<DeferredRows?>? deferred;

    /// <summary>The keys under the deferred prefix as the worker read them: the rows (never changed
    /// afterwards, so they may be read from any thread) and a dictionary of them that becomes the store's.</summary>
    public sealed class DeferredRows
    {
        public readonly (string key, bool isInt, int i, string s)[] Rows;
        internal readonly Dictionary<string, (bool isInt, int i, string s)> Values;
        internal DeferredRows((string, bool, int, string)[] rows, Dictionary<string, (bool, int, string)> values) { Rows = rows; Values = values; }
    }

    /// <summary>The read of the deferred keys while it is under way or not yet taken in (null once the
    /// store holds them, or when nothing was deferred).</summary>
    public Task<DeferredRows?>? Deferred => deferred;

    /// <summary>How many values the store holds without waiting for the deferred ones.</summary>
    public int CountWithoutDeferred => values.Count;

    bool IsDeferred(string key) => deferred != null && deferredPrefix != null && key.StartsWith(deferredPrefix, StringComparison.Ordinal);

    /// <summary>The first key past every key that starts with the prefix (keys compare as bytes).</summary>
    static string PastPrefix(string prefix) => prefix[..^1] + (char)(prefix[^1] + 1);

    DeferredRows ReadDeferred()
    {
        using var ro = SqliteDb.Open(PathName, SqliteAccess.ReadOnly, SqliteFile.BusyTimeoutSeconds);
        var rows = new List<(string, bool, int, string)>();
        ReadRows(ro, Range.Only, (k, v) => rows.Add((k, v.isInt, v.i, v.s)));
        var dict = new Dictionary<string, (bool, int, string)>(rows.Count + 4096, StringComparer.Ordinal);
        foreach (var (k, isInt, i, str) in rows) dict[k] = (isInt, i, str);
        return new DeferredRows(rows.ToArray(), dict);
    }

    /// <summary>Takes in the deferred keys, waiting for their read if it is still under way. When that
    /// read failed they are read again here; when that fails too, the store is taken as not read
    /// (nothing is written over it).</summary>
    public void CompleteDeferred()
    {
        var task = deferred;
        if (task == null) return;
        deferred = null;
        StartDeferred();
        try
        {
            var d = task.GetAwaiter().GetResult();
            if (d == null) return; // the store was closed before they were asked for
            // the rest of the store goes into the dictionary the worker made (it holds no other key)
            var mine = d.Values;
            foreach (var kv in values) mine[kv.Key] = kv.Value;
            values = mine;
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e))
        {
            try
            {
                if (conn == null) throw new IOException("the store's connection is closed", e);
                // a key set meanwhile keeps the value set
                ReadRows(conn, Range.Only, (k, v) => { if (!dirty.ContainsKey(k)) values[k] = v; });
            }
            catch (Exception again) when (SqliteFile.IsUnavailable(again) || SqliteFile.IsDamage(again))
            {
                log?.Log($"The preference store {PathName} could not be read whole ({again.Message}); nothing is written to it until it is read.");
                ContentRead = false;
                lastReadAttempt = Timer.GetTimestamp();
            }
        }
    }

    internal static readonly SqliteSchema FileSchema = new("prefs", Schema, new[] { "key", "type", "value" });

    void Open()
    {
        var f = SqliteFile.Open(PathName, FileSchema, LoadFresh, log, "the preference store", Now);
        DamagedMovedTo = f.MovedTo;
        if (f.Connection != null) Adopt(f.Connection);
        else StartUnavailable(f.Error);
    }

    DateTimeOffset Now => clock?.UtcNow ?? DateTimeOffset.UtcNow;

    void LoadFresh(SqliteDb c)
    {
        values.Clear();
        if (deferringOpen) ReadRows(c, Range.Without, (k, v) => values[k] = v);
        else ReadValues(c);
    }

    /// <summary>The file cannot be opened for writing: what can be read is kept in memory, every
    /// change is buffered and the commits try again to open it.</summary>
    void StartUnavailable(Exception? e)
    {
        CloseConnection();
        values.Clear();
        OpenFailed = true;
        WriteFailing = true;
        lastFailedAttempt = Timer.GetTimestamp();
        lastReadAttempt = lastFailedAttempt;
        ContentRead = TryReadOnly();
        if (ContentRead)
            log?.Log($"The preference store {PathName} cannot be opened ({e?.Message}); {values.Count} values were read, changes are kept in memory and retried.");
        else
            log?.Log($"The preference store {PathName} cannot be read ({e?.Message}); nothing is written to it until it is read.");
    }

    /// <summary>Reads the file without writing to it; true when its content is known (read, or there is
    /// no store file at all), false when the file is there but cannot be read.</summary>
    bool TryReadOnly()
    {
        try
        {
            if (File.Exists(PathName)) ReadOnlyLoad();
            else if (!NothingStored()) return false;
            return true;
        }
        catch (Exception again) when (SqliteFile.IsDamage(again) || SqliteFile.IsUnavailable(again))
        {
            values.Clear();
            return false;
        }
    }

    /// <summary>No store file: the folder is missing, is not a folder, holds a folder in the file's
    /// place, or can be listed without it. A folder that cannot be listed may hide the file.</summary>
    bool NothingStored()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(PathName));
        if (Directory.Exists(PathName) || !Directory.Exists(dir)) return true;
        try
        {
            foreach (var _ in Directory.EnumerateFileSystemEntries(dir, FileName)) return false;
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>While the stored values are not read: tries again (at most every
    /// <see cref="ReadRetryAfter"/>); true once they are read and changes may be written.</summary>
    public bool RetryRead()
    {
        if (ContentRead) return true;
        deferred = null;
        long now = Timer.GetTimestamp();
        if (Timer.GetElapsedTime(lastReadAttempt, now) < ReadRetryAfter) return false;
        lastReadAttempt = now;
        var kept = new Dictionary<string, (bool isInt, int i, string s)>(dirty);
        var f = SqliteFile.Open(PathName, FileSchema, LoadFresh, log, "the preference store", Now, retrying: true);
        if (f.MovedTo != null) DamagedMovedTo = f.MovedTo;
        if (f.Connection != null)
        {
            Adopt(f.Connection);
            OpenFailed = false;
            ContentRead = true;
        }
        else ContentRead = TryReadOnly();
        if (!ContentRead) return false;
        // what was set before the read (nothing, while the start is held) goes on top of what was read
        foreach (var (k, v) in kept) values[k] = v;
        log?.Log($"The preference store {PathName} is read now ({values.Count} values).");
        return true;
    }

    void ReadOnlyLoad()
    {
        SqliteFile.CheckRegularFile(PathName);
        try
        {
            ReadValues(PathName);
        }
        catch (SqliteError e) when (e.SqliteErrorCode is 14 /* SQLITE_CANTOPEN */ || e.SqliteErrorCode is 10 /* IOERR */ or 13 /* FULL */ && NoJournalContent())
        {
            // a read-only folder or a full disk: the journal's shared memory cannot be made; with nothing
            // in the journals, the file as it lies is the whole stored state (never while another
            // program holds it: it may be writing)
            values.Clear();
            ReadValues(new Uri(Path.GetFullPath(PathName)).AbsoluteUri + "?immutable=1");
        }
    }

    bool NoJournalContent()
    {
        var wal = new FileInfo(PathName + "-wal");
        return (!wal.Exists || wal.Length == 0) && !File.Exists(PathName + "-journal");
    }

    void ReadValues(string dataSource)
    {
        using var ro = SqliteDb.Open(dataSource, SqliteAccess.ReadOnly, SqliteFile.BusyTimeoutSeconds);
        ReadValues(ro);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(conn), nameof(upsert))]
    void Adopt(SqliteDb c)
    {
        conn = c;
        upsert = conn.Prepare("INSERT INTO prefs(key, type, value) VALUES ($k, $t, $v) ON CONFLICT(key) DO UPDATE SET type = excluded.type, value = excluded.value");
        pKey = upsert.IndexOf("$k");
        pType = upsert.IndexOf("$t");
        pValue = upsert.IndexOf("$v");
    }

    void ReadValues(SqliteDb c) => ReadRows(c, Range.All, (k, v) => values[k] = v);

    enum Range { All, Without, Only }

    /// <summary>Reads the rows of every key, of the keys outside the deferred prefix, or of those under it
    /// (the last two through the key's index: each range costs what it holds).</summary>
    void ReadRows(SqliteDb c, Range range, Action<string, (bool isInt, int i, string s)> put)
    {
        if (range == Range.Without)
        {
            ReadRows(c, "SELECT key, type, value FROM prefs WHERE key < $lo", put);
            ReadRows(c, "SELECT key, type, value FROM prefs WHERE key >= $hi", put);
        }
        else ReadRows(c, range == Range.All ? "SELECT key, type, value FROM prefs" : "SELECT key, type, value FROM prefs WHERE key >= $lo AND key < $hi", put);
    }

    void ReadRows(SqliteDb c, string sql, Action<string, (bool isInt, int i, string s)> put)
    {
        using var r = c.Prepare(sql);
        // the ranges are read only when a prefix is deferred
        var prefix = deferredPrefix ?? "";
        if (sql.Contains("$lo")) r.Bind("$lo", prefix);
        if (sql.Contains("$hi")) r.Bind("$hi", PastPrefix(prefix));
        while (r.Step())
        {
            if (r.IsNull(0)) continue;
            var key = r.GetString(0);
            var type = r.IsNull(1) ? "" : r.GetString(1);
            if (type == "int")
            {
                int v = 0;
                var raw = r.GetValue(2);
                if (raw is long l && l >= int.MinValue && l <= int.MaxValue) v = (int)l;
                else if (raw is string str) int.TryParse(str, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out v);
                put(key, (true, v, ""));
            }
            else if (type == "string")
            {
                var raw = r.GetValue(2);
                put(key, (false, 0, raw as string ?? (raw is byte[] b ? System.Text.Encoding.UTF8.GetString(b) : Convert.ToString(raw, System.Globalization.CultureInfo.InvariantCulture)) ?? ""));
            }
        }
    }

    /// <summary>A digest of every key, type and value (as read back after the pending writes are
    /// committed); the same content gives the same digest.</summary>
    public ulong ContentHash()
    {
        CompleteDeferred();
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        ulong h = 1469598103934665603UL;
        void Mix(string s) { foreach (var ch in s) { h ^= ch; h *= 1099511628211UL; } h ^= 0xFF; h *= 1099511628211UL; }
        foreach (var k in keys)
        {
            var v = values[k];
            Mix(k);
            Mix(v.isInt ? "i" + v.i.ToString(System.Globalization.CultureInfo.InvariantCulture) : "s" + v.s);
        }
        return h;
    }

    /// <summary>A key under the deferred prefix set while their read is still under way: set and written
    /// without waiting for it (the value set wins over the one read). False once the read is done, when
    /// it is taken in first instead.</summary>
    bool SetWhileDeferred(string key, (bool isInt, int i, string s) value)
    {
        if (deferred == null || deferred.IsCompleted) return false;
        values[key] = value;
        dirty[key] = value;
        return true;
    }

    public int GetInt(string key)
    {
        if (IsDeferred(key)) CompleteDeferred();
        return values.TryGetValue(key, out var v) && v.isInt ? v.i : 0;
    }

    public string GetString(string key)
    {
        if (IsDeferred(key)) CompleteDeferred();
        return values.TryGetValue(key, out var v) && !v.isInt ? v.s : "";
    }

    public bool HasKey(string key)
    {
        if (IsDeferred(key)) CompleteDeferred();
        return values.ContainsKey(key);
    }

    public void SetInt(string key, int value)
    {
        if (IsDeferred(key))
        {
            if (SetWhileDeferred(key, (true, value, ""))) return;
            CompleteDeferred();
        }
        if (values.TryGetValue(key, out var old) && old.isInt && old.i == value && !dirty.ContainsKey(key) && !WriteFailing)
            return; // unchanged
        values[key] = (true, value, "");
        dirty[key] = (true, value, "");
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (IsDeferred(key))
        {
            if (SetWhileDeferred(key, (false, 0, value))) return;
            CompleteDeferred();
        }
        if (values.TryGetValue(key, out var old) && !old.isInt && string.Equals(old.s, value, StringComparison.Ordinal) && !dirty.ContainsKey(key) && !WriteFailing)
            return;
        values[key] = (false, 0, value);
        dirty[key] = (false, 0, value);
    }

    /// <summary>Writes every buffered value in one transaction. Returns false when the write failed
    /// (the values stay buffered and are retried).</summary>
    public bool Commit(bool force = false)
    {
        if (dirty.Count == 0) return true;
        if (!ContentRead) return false; // never write over values that were not read
        long now = Timer.GetTimestamp();
        if (WriteFailing && !force && Timer.GetElapsedTime(lastFailedAttempt, now) < RetryAfter) return false;
        try
        {
            if (conn == null || upsert == null) OpenAndLoadKeepingValues();
            using var tx = conn.BeginTransaction();
            foreach (var (k, v) in dirty)
            {
                upsert.Bind(pKey, k);
                if (v.isInt) { upsert.Bind(pType, "int"); upsert.Bind(pValue, (long)v.i); }
                else { upsert.Bind(pType, "string"); upsert.Bind(pValue, v.s); }
                upsert.Execute();
            }
            tx.Commit();
            dirty.Clear();
            Commits++;
            if (WriteFailing) log?.Log("The preference store is writable again; pending changes saved.");
            WriteFailing = false;
            return true;
        }
        catch (Exception e) when (SqliteFile.IsUnavailable(e) || SqliteFile.IsDamage(e) || e is InvalidOperationException)
        {
            lastFailedAttempt = now;
            // a read-only connection (the folder was read-only when it opened), a full or failing disk:
            // the next try opens the file again rather than reusing this connection
            if (SqliteFile.NeedsReopen(e) || e is InvalidOperationException) CloseConnection();
            if (WriteFailing) return false; // told once per failure, until a commit goes through
            log?.Log($"Could not write the preference store ({e.Message}); changes are kept in memory and retried.");
            WriteFailing = true;
            WriteFailed?.Invoke();
            return false;
        }
    }

    /// <summary>Opens the file late (it could not be opened at start); what is in memory wins over it.</summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(conn), nameof(upsert))]
    void OpenAndLoadKeepingValues()
    {
        CompleteDeferred();
        var keep = new Dictionary<string, (bool, int, string)>(values);
        var dir = Path.GetDirectoryName(PathName);
        try
        {
            if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
            {
                if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
                else Directory.CreateDirectory(dir, SqliteFile.PrivateFolder);
            }
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        var f = SqliteFile.Open(PathName, FileSchema, LoadFresh, log, "the preference store", Now, retrying: true);
        if (f.MovedTo != null) DamagedMovedTo = f.MovedTo;
        if (f.Connection == null)
        {
            values.Clear();
            foreach (var kv in keep) values[kv.Key] = kv.Value;
            throw f.Error is SqliteError or IOException or UnauthorizedAccessException ? f.Error : new IOException(f.Error?.Message, f.Error);
        }
        var stored = new Dictionary<string, (bool, int, string)>(values);
        foreach (var kv in keep) values[kv.Key] = kv.Value;
        Adopt(f.Connection);
        // everything in memory was read from this store or set since; what the file does not hold as
        // such (a fresh file, or one that lost a write) is written with the pending changes
        foreach (var kv in keep)
            if (!stored.TryGetValue(kv.Key, out var old) || !old.Equals(kv.Value)) dirty[kv.Key] = kv.Value;
        log?.Log($"The preference store {PathName} is open now.");
    }

    void CloseConnection()
    {
        upsert?.Dispose(); upsert = null;
        conn?.Dispose(); conn = null;
    }

    public void Dispose()
    {
        // a read still under way is waited for, so that it never outlives the store; one not asked for yet is not made
        deferredGate.TrySetResult(false);
        if (deferred != null) try { deferred.Wait(); } catch (AggregateException) { }
        Commit(force: true);
        CloseConnection();
    }
}
