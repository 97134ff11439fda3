using SQLitePCL;

namespace Jarden.Platform;

/// <summary>How a file is opened.</summary>
public enum SqliteAccess { ReadWriteCreate, ReadOnly }

/// <summary>What SQLite answered when a call failed: its result code (<see cref="SqliteErrorCode"/>,
/// e.g. 5 BUSY, 11 CORRUPT, 26 NOTADB) and the connection's extended code, with SQLite's message.</summary>
public sealed class SqliteError : Exception
{
    public int SqliteErrorCode { get; }
    public int SqliteExtendedErrorCode { get; }

    public SqliteError(string message, int code, int extendedCode) : base(message)
    {
        SqliteErrorCode = code;
        SqliteExtendedErrorCode = extendedCode;
    }

    internal static SqliteError From(int rc, sqlite3? db)
    {
        string? text = null;
        int extended = rc;
        if (db != null && !db.IsInvalid)
        {
            text = raw.sqlite3_errmsg(db).utf8_to_string();
            extended = raw.sqlite3_extended_errcode(db);
        }
        if (string.IsNullOrEmpty(text) || text == "not an error") text = raw.sqlite3_errstr(rc).utf8_to_string();
        return new SqliteError($"SQLite error {rc}: {text}", rc, extended);
    }
}

/// <summary>
/// One open SQLite file: statements are prepared on it (<see cref="Prepare"/>), text holding several
/// statements is run with <see cref="Execute"/>. Closing it finalizes the statements still open and
/// closes the file (nothing is pooled). Used by one thread at a time.
/// <code>
/// using var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate, busyTimeoutSeconds: 1);
/// using var st = db.Prepare("SELECT text FROM notes WHERE id = $id");
/// st.Bind("$id", 4L);
/// while (st.Step()) Use(st.IsNull(0) ? "" : st.GetString(0));
/// </code>
/// </summary>
public sealed class SqliteDb : IDisposable
{
    static readonly object initLock = new();
    static bool initialized;

    sqlite3? db;
    readonly List<SqliteStatement> open = new();

    SqliteDb(sqlite3 db) => this.db = db;

    /// <summary>Seconds a statement waits for another connection's lock, as most stores' callers have it.</summary>
    public const int DefaultBusyTimeoutSeconds = 30;

    /// <summary>Opens <paramref name="path"/> (":memory:" for a database in memory; a text starting
    /// with "file:" is read as a URI, e.g. with "?immutable=1"). Throws <see cref="SqliteError"/>.</summary>
    public static SqliteDb Open(string path, SqliteAccess mode, int busyTimeoutSeconds = DefaultBusyTimeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(path);
        Init();
        int flags = mode == SqliteAccess.ReadOnly ? raw.SQLITE_OPEN_READONLY : raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE;
        if (path.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) flags |= raw.SQLITE_OPEN_URI;
        int rc = raw.sqlite3_open_v2(path, out var handle, flags, null);
        if (rc != raw.SQLITE_OK)
        {
            var e = SqliteError.From(rc, handle);
            handle?.Dispose();
            throw e;
        }
        raw.sqlite3_busy_timeout(handle, checked(busyTimeoutSeconds * 1000));
        return new SqliteDb(handle);
    }

    static void Init()
    {
        lock (initLock)
        {
            if (initialized) return;
            Batteries_V2.Init();
            initialized = true;
        }
    }

    internal sqlite3 Handle => db ?? throw new ObjectDisposedException(nameof(SqliteDb));

    internal void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw SqliteError.From(rc, db);
    }

    /// <summary>Prepares the first statement of <paramref name="sql"/>; text after it is refused, so
    /// that nothing is silently left unrun.</summary>
    public SqliteStatement Prepare(string sql)
    {
        var h = Handle;
        Check(raw.sqlite3_prepare_v2(h, sql, out var stmt, out string tail));
        if (stmt == null || stmt.IsInvalid)
        {
            stmt?.Dispose();
            throw new ArgumentException("no statement in the text", nameof(sql));
        }
        if (!string.IsNullOrWhiteSpace(tail))
        {
            stmt.Dispose();
            throw new ArgumentException("more than one statement: use Execute", nameof(sql));
        }
        var s = new SqliteStatement(this, stmt);
        open.Add(s);
        return s;
    }

    internal void Forget(SqliteStatement s) => open.Remove(s);

    /// <summary>Runs every statement of <paramref name="sql"/> in turn (rows they return are passed
    /// over); returns the rows changed by the last statement that changes rows.</summary>
    public int Execute(string sql)
    {
        var h = Handle;
        int changed = 0;
        string rest = sql;
        while (!string.IsNullOrWhiteSpace(rest))
        {
            Check(raw.sqlite3_prepare_v2(h, rest, out var stmt, out string tail));
            rest = tail;
            if (stmt == null || stmt.IsInvalid) { stmt?.Dispose(); continue; } // a comment or blank
            using (stmt)
            {
                int rc;
                while ((rc = raw.sqlite3_step(stmt)) == raw.SQLITE_ROW) { }
                if (rc != raw.SQLITE_DONE) throw SqliteError.From(rc, h);
                if (raw.sqlite3_stmt_readonly(stmt) == 0) changed = raw.sqlite3_changes(h);
            }
        }
        return changed;
    }

    /// <summary>The first column of the first row of a one-statement query: null without a row,
    /// <see cref="DBNull.Value"/> for NULL.</summary>
    public object? Scalar(string sql)
    {
        using var s = Prepare(sql);
        return s.Scalar();
    }

    /// <summary>The integer a one-statement query gives first (a count, a maximum); anything else throws
    /// <see cref="InvalidCastException"/>.</summary>
    public long ScalarInt64(string sql)
    {
        using var s = Prepare(sql);
        return s.ScalarInt64();
    }

    /// <summary>Starts a transaction that takes the write lock at once ("BEGIN IMMEDIATE"): committed by
    /// <see cref="Transaction.Commit"/>, rolled back when disposed before.</summary>
    public Transaction BeginTransaction()
    {
        Execute("BEGIN IMMEDIATE");
        return new Transaction(this);
    }

    /// <summary>True while a transaction is open on this connection.</summary>
    public bool InTransaction => raw.sqlite3_get_autocommit(Handle) == 0;

    public long LastInsertRowId => raw.sqlite3_last_insert_rowid(Handle);

    public void Dispose()
    {
        if (db == null) return;
        foreach (var s in open.ToArray()) s.Dispose();
        open.Clear();
        var h = db;
        db = null;
        raw.sqlite3_close_v2(h);
        h.Dispose();
    }

    public sealed class Transaction : IDisposable
    {
        SqliteDb? owner;

        internal Transaction(SqliteDb owner) => this.owner = owner;

        public void Commit()
        {
            var o = owner ?? throw new InvalidOperationException("the transaction has ended");
            o.Execute("COMMIT");
            owner = null;
        }

        /// <summary>Rolls back what was not committed (unless SQLite already rolled it back).</summary>
        public void Dispose()
        {
            var o = owner;
            owner = null;
            if (o?.db != null && o.InTransaction) o.Execute("ROLLBACK");
        }
    }
}

/// <summary>
/// One prepared statement: values bound by name ("$id") or by index (from 1), <see cref="Step"/> for
/// each row, columns read by index (from 0). Values keep SQLite's own types: a long or int is an
/// INTEGER, a double a REAL, a string TEXT, a byte array a BLOB, null or <see cref="DBNull"/> NULL.
/// Bindings stay across <see cref="Reset"/>; every parameter of the statement must be bound before it runs.
/// </summary>
public sealed class SqliteStatement : IDisposable
{
    readonly SqliteDb db;
    sqlite3_stmt? stmt;
    readonly bool[] bound;
    bool stepped, done;

    internal SqliteStatement(SqliteDb db, sqlite3_stmt stmt)
    {
        this.db = db;
        this.stmt = stmt;
        bound = new bool[raw.sqlite3_bind_parameter_count(stmt) + 1];
    }

    sqlite3_stmt Handle => stmt ?? throw new ObjectDisposedException(nameof(SqliteStatement));

    /// <summary>The index of a named parameter; 0 when the statement has none of that name.</summary>
    public int IndexOf(string name) => raw.sqlite3_bind_parameter_index(Handle, name);

    /// <summary>Binds a value to a named parameter; a name the statement does not hold is passed over
    /// (one binding routine can serve several statements).</summary>
    public SqliteStatement Bind(string name, object value)
    {
        int i = IndexOf(name);
        if (i > 0) Bind(i, value);
        return this;
    }

    public SqliteStatement Bind(int index, object value)
    {
        switch (value)
        {
            case null: BindNull(index); break;
            case DBNull: BindNull(index); break;
            case long l: Bind(index, l); break;
            case int n: Bind(index, (long)n); break;
            case double d: Bind(index, d); break;
            case string s: Bind(index, s); break;
            case byte[] b: Bind(index, b); break;
            default: throw new ArgumentException($"a value of type {value.GetType().Name} is not stored as it stands", nameof(value));
        }
        return this;
    }

    public void BindNull(int index) => Bound(index, raw.sqlite3_bind_null(Handle, index));
    public void Bind(int index, long value) => Bound(index, raw.sqlite3_bind_int64(Handle, index, value));
    public void Bind(int index, double value) => Bound(index, raw.sqlite3_bind_double(Handle, index, value));
    public void Bind(int index, string value)
    {
        if (value == null) BindNull(index);
        else Bound(index, raw.sqlite3_bind_text(Handle, index, value));
    }
    /// <summary>Binds a text given to SQLite as UTF-16, which it stores in the file's own encoding: for texts
    /// known to be whole (no half of a surrogate pair, which the other way would store as U+FFFD).</summary>
    public void BindWholeText(int index, string value)
    {
        if (value == null) BindNull(index);
        else Bound(index, raw.sqlite3_bind_text16(Handle, index, value.AsSpan()));
    }
    public void Bind(int index, byte[] value)
    {
        if (value == null) BindNull(index);
        // an empty span could reach SQLite as no pointer at all, which it takes for NULL
        else if (value.Length == 0) Bound(index, raw.sqlite3_bind_zeroblob(Handle, index, 0));
        else Bound(index, raw.sqlite3_bind_blob(Handle, index, value));
    }

    void Bound(int index, int rc)
    {
        if (rc == raw.SQLITE_RANGE) throw new ArgumentOutOfRangeException(nameof(index), index, "no parameter at that index");
        db.Check(rc);
        bound[index] = true;
    }

    /// <summary>Forgets every bound value.</summary>
    public void ClearBindings()
    {
        Reset();
        db.Check(raw.sqlite3_clear_bindings(Handle));
        Array.Clear(bound);
    }

    /// <summary>Runs the statement up to its next row: true with a row to read, false once done.</summary>
    public bool Step()
    {
        var h = Handle;
        if (done) return false;
        if (!stepped)
        {
            for (int i = 1; i < bound.Length; i++)
                if (!bound[i]) throw new InvalidOperationException($"no value bound for {raw.sqlite3_bind_parameter_name(h, i).utf8_to_string() ?? "?" + i}");
            stepped = true;
        }
        int rc = raw.sqlite3_step(h);
        if (rc == raw.SQLITE_ROW) return true;
        done = true;
        if (rc == raw.SQLITE_DONE) return false;
        // the step's own answer, before the reset below may change what the connection reports
        var e = SqliteError.From(rc, db.Handle);
        raw.sqlite3_reset(h);
        throw e;
    }

    /// <summary>Makes the statement ready to run again (bindings kept).</summary>
    public void Reset()
    {
        raw.sqlite3_reset(Handle);
        stepped = done = false;
    }

    /// <summary>Runs a statement that returns no row, from the start, and makes it ready to run again
    /// (bindings kept): the step of a long run of inserts, without counting the rows changed.</summary>
    public void Run()
    {
        var h = Handle;
        for (int i = 1; i < bound.Length; i++)
            if (!bound[i]) throw new InvalidOperationException($"no value bound for {raw.sqlite3_bind_parameter_name(h, i).utf8_to_string() ?? "?" + i}");
        int rc = raw.sqlite3_step(h);
        if (rc == raw.SQLITE_DONE || rc == raw.SQLITE_ROW)
        {
            raw.sqlite3_reset(h);
            stepped = done = false;
            return;
        }
        var e = SqliteError.From(rc, db.Handle);
        raw.sqlite3_reset(h);
        stepped = done = false;
        throw e;
    }

    /// <summary>Runs the statement to its end from the start; returns the rows it changed.</summary>
    public int Execute()
    {
        Reset();
        try
        {
            while (Step()) { }
            return raw.sqlite3_stmt_readonly(stmt) == 0 ? raw.sqlite3_changes(db.Handle) : 0;
        }
        finally { Reset(); }
    }

    /// <summary>Runs the statement from the start and gives its first row's first column (null without a
    /// row, <see cref="DBNull.Value"/> for NULL).</summary>
    /// <summary>The integer the statement gives first; anything else throws <see cref="InvalidCastException"/>.</summary>
    public long ScalarInt64() => Scalar() is long v ? v : throw new InvalidCastException("the query gave no integer");

    public object? Scalar()
    {
        Reset();
        try { return Step() ? GetValue(0) : null; }
        finally { Reset(); }
    }

    public int ColumnCount => raw.sqlite3_column_count(Handle);
    public string ColumnName(int i) => raw.sqlite3_column_name(Handle, i).utf8_to_string();

    /// <summary>The type of the current row's value in column i: long, double, string, byte[], or DBNull.</summary>
    public Type ColumnType(int i) => raw.sqlite3_column_type(Handle, i) switch
    {
        raw.SQLITE_INTEGER => typeof(long),
        raw.SQLITE_FLOAT => typeof(double),
        raw.SQLITE_TEXT => typeof(string),
        raw.SQLITE_BLOB => typeof(byte[]),
        _ => typeof(DBNull),
    };

    public bool IsNull(int i) => raw.sqlite3_column_type(Handle, i) == raw.SQLITE_NULL;

    void NotNull(int i)
    {
        if (IsNull(i)) throw new InvalidOperationException($"the value in column {i} is NULL");
    }

    /// <summary>The value as an integer, as SQLite converts it (a text's leading digits, a real truncated).</summary>
    public long GetInt64(int i) { NotNull(i); return raw.sqlite3_column_int64(stmt, i); }
    public double GetDouble(int i) { NotNull(i); return raw.sqlite3_column_double(stmt, i); }
    /// <summary>The value as a text, as SQLite converts it (an integer's digits, a blob's bytes as UTF-8).</summary>
    public string GetString(int i) { NotNull(i); return raw.sqlite3_column_text(stmt, i).utf8_to_string(); }
    public byte[] GetBlob(int i) { NotNull(i); return raw.sqlite3_column_blob(stmt, i).ToArray(); }

    /// <summary>The value with its stored type: long, double, string, byte[] or <see cref="DBNull.Value"/>.</summary>
    public object GetValue(int i) => raw.sqlite3_column_type(Handle, i) switch
    {
        raw.SQLITE_INTEGER => raw.sqlite3_column_int64(stmt, i),
        raw.SQLITE_FLOAT => raw.sqlite3_column_double(stmt, i),
        raw.SQLITE_TEXT => raw.sqlite3_column_text(stmt, i).utf8_to_string(),
        raw.SQLITE_BLOB => raw.sqlite3_column_blob(stmt, i).ToArray(),
        _ => DBNull.Value,
    };

    public void Dispose()
    {
        if (stmt == null) return;
        var h = stmt;
        stmt = null;
        db.Forget(this);
        h.Dispose(); // finalizes
    }
}
