/*
 * Runs the same statements through Microsoft.Data.Sqlite and through SqliteDb on files in
 * temporary folders and compares what comes out, so the older library sets the expected result.
 * Both sides turn a row into an object array of the same layout, which lets one assertion compare
 * whole tables. Failures are compared by result code, after Bring has set up the same condition
 * for each library in turn. Locking is checked with both libraries, closing and parameter binding
 * on SqliteDb alone.
 */
using Jarden.Platform;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Jarden.Tests;

/// <summary>The stores' own SQLite layer against the library that wrote the files before it: every kind of
/// value the stores write is stored alike and read back alike, either way round; the same result codes,
/// the same locks, and a closed connection closes its file.</summary>
public class SqliteDbTests
{
    /// <summary>
    /// Opens a connection of the older library. Pooling is off because a pooled connection would
    /// keep its file open after Dispose and could disturb the next one to open it. A mode other
    /// than ReadOnly becomes ReadWriteCreate. The timeout is in seconds and bounds the wait for a
    /// lock.
    /// </summary>
    static SqliteConnection Old(string path, SqliteAccess mode = SqliteAccess.ReadWriteCreate, int timeout = 30)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path, Pooling = false, DefaultTimeout = timeout,
            Mode = mode == SqliteAccess.ReadOnly ? Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly : Microsoft.Data.Sqlite.SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        c.Open();
        return c;
    }

    /// <summary>Values as the stores bind them: ids and instants (long), counts and ratings (int), flags
    /// (bool as 1 or 0), colours (float as double), texts (empty, accented, long, with a NUL), an
    /// absent id (DBNull), and the typed parameters of the preference and import writers.</summary>
    public static readonly TheoryData<string, object, SqliteType?> Values = new()
    {
        { "long", 638_450_000_000_000_000L, null },
        { "long min", long.MinValue, null },
        { "long max", long.MaxValue, null },
        { "int", -7, null },
        { "int zero", 0, null },
        { "flag", true ? 1 : 0, null },
        { "colour", (double)0.3f, null },
        { "double", -1e-300, null },
        { "double negative zero", -0.0, null },
        { "text", "Alfalfa & radish", null },
        { "empty text", "", null },
        { "accents and emoji", "Mungobohne, brócoli, 🌱", null },
        { "text with NUL", "a\0b", null },
        { "long text", new string('x', 99_999), null },
        { "null", DBNull.Value, null },
        { "blob", new byte[] { 0, 1, 2, 255 }, null },
        { "typed integer", 42, SqliteType.Integer },
        { "typed long", 1L << 40, SqliteType.Integer },
        { "typed real", 2.5, SqliteType.Real },
        { "typed text", "string", SqliteType.Text },
        { "typed empty text", "", SqliteType.Text },
    };

    /// <summary>
    /// Without a type the library derives the storage class from the value; with one, the parameter
    /// is bound as that type. NewInsert gets the value alone, so the typed rows also check that
    /// SqliteDb reaches the same class without being told.
    /// </summary>
    static void OldInsert(SqliteConnection c, object value, SqliteType? type)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO t(v) VALUES ($v)";
        if (type is { } t) cmd.Parameters.Add("$v", t).Value = value;
        else cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    static void NewInsert(SqliteDb db, object value)
    {
        using var st = db.Prepare("INSERT INTO t(v) VALUES ($v)");
        st.Bind("$v", value);
        // Execute returns the number of rows changed, one for a single insert.
        Assert.Equal(1, st.Execute());
    }

    /// <summary>What SQLite holds, byte for byte: the storage class and the value as SQL quotes it.</summary>
    static (string, string, long) Stored(SqliteDb db, long rowid)
    {
        // The length is taken of the value cast to a blob because SQLite counts a text only up to
        // its first NUL: "a\0b" has length 1 as a text but 3 as a blob. A stored NULL has no
        // length and is given as -1.
        using var st = db.Prepare("SELECT typeof(v), quote(v), length(CAST(v AS BLOB)) FROM t WHERE rowid = $r");
        st.Bind("$r", rowid);
        Assert.True(st.Step());
        return (st.GetString(0), st.GetString(1), st.IsNull(2) ? -1 : st.GetInt64(2));
    }

    /// <summary>
    /// Turns a failed read into the name of its exception, so that two failures compare like two
    /// values and both libraries must throw alike. T has to be able to hold a string, which is why
    /// the callers use object.
    /// </summary>
    static T Outcome<T>(Func<T> read)
    {
        try { return read(); }
        catch (Exception e) { return (T)(object)e.GetType().Name; }
    }

    /// <summary>Every row of t's column v, read by the old library in every way the stores read.</summary>
    static List<object[]> OldReadsOfAll(string path)
    {
        var reads = new List<object[]>();
        using var old = Old(path, SqliteAccess.ReadOnly);
        using var cmd = old.CreateCommand();
        cmd.CommandText = "SELECT v FROM t ORDER BY rowid";
        using var r = cmd.ExecuteReader();
        while (r.Read()) reads.Add(OldReads(r));
        return reads;
    }

    /// <summary>
    /// Null flag, value as stored, text, integer, real. NewReads keeps the same order, since the
    /// arrays are compared position by position.
    /// </summary>
    static object[] OldReads(SqliteDataReader r) => new object[]
    {
        r.IsDBNull(0), r.GetValue(0), Outcome<object>(() => r.GetString(0)), Outcome<object>(() => r.GetInt64(0)), Outcome<object>(() => r.GetDouble(0)),
    };

    /// <summary>
    /// The statement is its own reader: these calls see the row the latest Step reached.
    /// </summary>
    static object[] NewReads(SqliteStatement r) => new object[]
    {
        r.IsNull(0), r.GetValue(0), Outcome<object>(() => r.GetString(0)), Outcome<object>(() => r.GetInt64(0)), Outcome<object>(() => r.GetDouble(0)),
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_stored_and_read_back_alike_by_either_library(string what, object value, SqliteType? type)
    {
        using var dir = new TempDir();
        var path = dir.File("values.db");
        using (var old = Old(path))
        {
            using var create = old.CreateCommand();
            // The column is declared without a type, so SQLite converts nothing on insert and
            // keeps the storage class each library chose.
            create.CommandText = "CREATE TABLE t(v)";
            create.ExecuteNonQuery();
            OldInsert(old, value, type);
        }
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate))
        {
            // The older library wrote row 1 and has closed the file; this adds row 2, and Stored
            // compares the two as SQLite holds them.
            NewInsert(db, value);
            Assert.True(Stored(db, 1) == Stored(db, 2), $"{what}: {Stored(db, 1)} written before, {Stored(db, 2)} now");
        }

        // each row read by both, in every way the stores read: the value as stored, as a text, as an integer, as a real
        var oldReads = OldReadsOfAll(path);
        var newReads = new List<object[]>();
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadOnly))
        {
            using var st = db.Prepare("SELECT v FROM t ORDER BY rowid");
            while (st.Step()) newReads.Add(NewReads(st));
            // Element 1 of a row is its value as stored, so Scalar must give the same object that
            // GetValue gives, DBNull included.
            Assert.Equal(oldReads[0][1], db.Scalar("SELECT v FROM t WHERE rowid = 1"));
        }
        // Fixing the count makes sure that both rows were really read and that two empty lists
        // cannot pass as equal.
        Assert.Equal(2, newReads.Count);
        Assert.Equal(oldReads, newReads);
    }

    [Fact]
    public void Stored_values_of_every_class_are_converted_as_before_when_read_as_another()
    {
        using var dir = new TempDir();
        var path = dir.File("mixed.db");
        // Each value is read as text, integer and real, so most reads cross classes. SQLite takes
        // '34abc' as the integer 34, 'x' as 0 and -5.75 as -5; the long run of digits is one more
        // than a long can hold, and X'3132' is the bytes of "12". The expected results are not
        // written out: the older library's reads are the measure.
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate))
            db.Execute("CREATE TABLE t(v); INSERT INTO t VALUES (12), ('34abc'), ('x'), (5.75), (-5.75), (X'3132'), (''), ('9223372036854775808'), (1e300), (NULL);");
        var oldReads = OldReadsOfAll(path);
        using var again = SqliteDb.Open(path, SqliteAccess.ReadOnly);
        using var st = again.Prepare("SELECT v FROM t ORDER BY rowid");
        var newReads = new List<object[]>();
        while (st.Step()) newReads.Add(NewReads(st));
        Assert.Equal(10, newReads.Count);
        Assert.Equal(oldReads, newReads);
    }

    /// <summary>The failures the stores tell apart, each brought about with both libraries: whether the
    /// stores take it for damage, and whether they open the file again after it.</summary>
    public static readonly TheoryData<string, bool, bool> Failures = new()
    {
        { "not a database", true, false },
        { "read-only connection", false, true },
        { "missing file read-only", false, true },
        { "missing folder", false, true },
        { "locked", false, false },
        { "syntax", false, false },
    };

    /// <summary>
    /// Sets up one failure in the given folder, then calls run with the path, mode and SQL that
    /// should meet it. The setup goes through SqliteDb whichever library is tested, and run is
    /// called while the condition still holds.
    /// </summary>
    static void Bring(string failure, string dir, Action<string, SqliteAccess, string> run)
    {
        var path = Path.Combine(dir, "f.db");
        switch (failure)
        {
            case "not a database":
                // Plain letters do not form a SQLite header. SQLite reads the header only when a
                // statement needs the file, so a query on the schema follows to bring the failure
                // out.
                File.WriteAllText(path, new string('J', 4096));
                run(path, SqliteAccess.ReadWriteCreate, "SELECT count(*) FROM sqlite_master");
                break;
            case "read-only connection":
                // The table is made over a writable connection that closes first, so the insert
                // can fail only because of the read-only mode and not for want of a file or table.
                using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate)) db.Execute("CREATE TABLE t(v)");
                run(path, SqliteAccess.ReadOnly, "INSERT INTO t VALUES (1)");
                break;
            case "missing file read-only":
                // The file was not created, and the SQL needs no table, so the failure comes from
                // opening.
                run(path, SqliteAccess.ReadOnly, "SELECT 1");
                break;
            case "missing folder":
                run(Path.Combine(dir, "no", "f.db"), SqliteAccess.ReadWriteCreate, "SELECT 1");
                break;
            case "locked":
                using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate))
                {
                    // The open exclusive transaction holds its lock while run is called inside the
                    // block. Disposing db first would release the lock and let the count succeed.
                    db.Execute("CREATE TABLE t(v); PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO t VALUES (1);");
                    run(path, SqliteAccess.ReadWriteCreate, "SELECT count(*) FROM t");
                }
                break;
            case "syntax":
                run(path, SqliteAccess.ReadWriteCreate, "SELEKT 1");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failure_carries_the_same_result_codes_as_before(string failure, bool damage, bool reopen)
    {
        // Each library gets its own folder: in a shared one the second setup would find the first
        // one's file, and creating table t again would fail.
        using var dirOld = new TempDir();
        using var dirNew = new TempDir();
        SqliteException old = null;
        SqliteError now = null;
        Bring(failure, dirOld.Path, (path, mode, sql) => old = Assert.Throws<SqliteException>(() =>
        {
            // The connection is opened inside the asserted call because some failures, such as a
            // missing folder, come from opening and others from the statement. One second of
            // waiting, the same for SqliteDb below, keeps the locked case short.
            using var c = Old(path, mode, timeout: 1);
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteScalar();
        }));
        Bring(failure, dirNew.Path, (path, mode, sql) => now = Assert.Throws<SqliteError>(() =>
        {
            using var db = SqliteDb.Open(path, mode, busyTimeoutSeconds: 1);
            db.Scalar(sql);
        }));
        // The primary and the extended code are compared as a pair, so the same general error with
        // a different detail also fails.
        Assert.Equal((old.SqliteErrorCode, old.SqliteExtendedErrorCode), (now.SqliteErrorCode, now.SqliteExtendedErrorCode));
        Assert.Equal(damage, SqliteFile.IsDamage(now));
        Assert.Equal(reopen, SqliteFile.NeedsReopen(now));
        Assert.True(SqliteFile.IsUnavailable(now));
    }

    [Fact]
    public void A_transaction_takes_the_write_lock_at_once_as_before_and_rolls_back_unless_committed()
    {
        using var dir = new TempDir();
        var path = dir.File("tx.db");
        // The WAL mode is stored in the file itself, so connections opened later use it without
        // asking.
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate)) db.Execute("PRAGMA journal_mode=WAL; CREATE TABLE t(v)");

        // before: a transaction begun by the old library stops another connection's write straight away
        using (var old = Old(path))
        using (old.BeginTransaction())
        using (var other = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate, busyTimeoutSeconds: 0))
            Assert.Equal(5, Assert.Throws<SqliteError>(() => other.Execute("INSERT INTO t VALUES (0)")).SqliteErrorCode);

        // With no busy timeout, a refused write fails at once with code 5, SQLite's busy error,
        // and does not wait for the lock.
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate, busyTimeoutSeconds: 0))
        using (var other = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate, busyTimeoutSeconds: 0))
        {
            using (var tx = db.BeginTransaction())
            {
                Assert.True(db.InTransaction);
                // Tried before db has written anything, so the refusal shows that beginning the
                // transaction took the write lock and not its first insert.
                Assert.Equal(5, Assert.Throws<SqliteError>(() => other.Execute("INSERT INTO t VALUES (0)")).SqliteErrorCode);
                db.Execute("INSERT INTO t VALUES (1)");
            } // not committed
            Assert.False(db.InTransaction);
            using (var tx = db.BeginTransaction())
            {
                db.Execute("INSERT INTO t VALUES (2)");
                tx.Commit();
            }
            // Only 2 is left: 0 was refused and 1 was rolled back when its transaction was
            // disposed without a commit.
            Assert.Equal("2", other.Scalar("SELECT group_concat(v) FROM t"));
        }
    }

    /// <summary>
    /// Counts this process's open descriptors whose link target begins with the path. The prefix
    /// match also takes in the -wal and -shm files SQLite keeps beside the database.
    /// </summary>
    static int OpenDescriptors(string path) =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            // A descriptor may close between the listing and this look at it; an IOException then
            // counts as not open.
            try { return new FileInfo(fd).LinkTarget is { } target && target.StartsWith(path, StringComparison.Ordinal); }
            catch (IOException) { return false; }
        });

    [Fact]
    public void Closing_a_connection_closes_its_file_even_with_a_statement_left_open()
    {
        // Without /proc there is nothing to count, so the test ends here and passes unchecked on
        // such systems.
        if (!Directory.Exists("/proc/self/fd")) return;
        using var dir = new TempDir();
        var path = dir.File("close.db");
        var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate);
        // Two rows, so that after one Step the statement still has a row to come and is in the
        // middle of its read when the connection closes.
        db.Execute("PRAGMA journal_mode=WAL; CREATE TABLE t(v); INSERT INTO t VALUES (1), (2);");
        var st = db.Prepare("SELECT v FROM t");
        Assert.True(st.Step()); // a read under way
        Assert.True(OpenDescriptors(path) > 0);
        db.Dispose();
        Assert.Equal(0, OpenDescriptors(path));
        Assert.Throws<ObjectDisposedException>(() => st.Step());
        Assert.Throws<ObjectDisposedException>(() => db.Execute("SELECT 1"));
    }

    [Fact]
    public void Text_of_several_statements_runs_whole_and_a_statement_runs_only_with_every_parameter_bound()
    {
        using var db = SqliteDb.Open(":memory:", SqliteAccess.ReadWriteCreate);
        // The 2 counts the rows inserted; the table creation adds none, and the comments and
        // blanks after the last statement are not taken for another one.
        Assert.Equal(2, db.Execute("CREATE TABLE t(a, b); -- notes\nINSERT INTO t VALUES (1, 'x'), (2, 'y');\n  /* end */ "));
        Assert.Throws<ArgumentException>(() => db.Prepare("SELECT 1; SELECT 2"));

        using var st = db.Prepare("UPDATE t SET b = $b WHERE a = $a");
        // Bind returns the statement, so calls can be chained, and a name the SQL does not contain
        // is ignored without an error.
        st.Bind("$a", 1L).Bind("$unused", "passed over");
        // $b is still unbound, so Execute refuses to run and row 1 keeps "x".
        Assert.Throws<InvalidOperationException>(() => st.Execute());
        Assert.Equal("x", db.Scalar("SELECT b FROM t WHERE a = 1"));
        st.Bind("$b", "z");
        Assert.Equal(1, st.Execute());
        // $b still holds "z" from the first run, so b goes from x,y to z,y and now to z,z.
        st.Bind(st.IndexOf("$a"), 2L); // bindings stay across runs: only $a changes
        Assert.Equal(1, st.Execute());
        Assert.Equal("z,z", db.Scalar("SELECT group_concat(b) FROM t"));
        Assert.Throws<ArgumentException>(() => st.Bind("$b", Guid.NewGuid()));
        // Two kinds of nothing: no row at all gives null, while a row holding NULL gives DBNull.
        Assert.Null(db.Scalar("SELECT a FROM t WHERE a = 99"));
        Assert.Equal(DBNull.Value, db.Scalar("SELECT NULL"));
    }
}
