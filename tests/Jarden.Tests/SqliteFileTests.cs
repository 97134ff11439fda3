/*
 * Checks how SqliteFile.Open deals with what it finds at a path: an unusable file or pipe, a sound
 * database, a locked one, and files with wide permissions. The tests go through the Open helper,
 * which passes the notes schema, a fixed time and ReadNotes as loader. They then look at the
 * returned state, the connection, the moved-aside path and the list that the loader filled. Each
 * test works in its own temporary folder, and connections are closed before the next step that
 * needs the file free.
 */
using System.Diagnostics;
using Jarden.Platform;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Jarden.Tests;

/// <summary>The one way stores open their files.</summary>
public class SqliteFileTests
{
    static readonly SqliteSchema Notes = new("notes", "CREATE TABLE IF NOT EXISTS notes(id INTEGER PRIMARY KEY NOT NULL, text TEXT NOT NULL)", new[] { "id", "text" });
    static readonly DateTimeOffset Now = new(2024, 3, 5, 22, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Clears the list before reading, so nothing from an earlier attempt survives in it. A NULL
    /// text throws, which is how a table with the right columns but bad rows gets rejected during
    /// the open.
    /// </summary>
    static List<string> ReadNotes(SqliteDb c, List<string> into)
    {
        into.Clear();
        using var r = c.Prepare("SELECT text FROM notes ORDER BY id");
        while (r.Step())
        {
            if (r.IsNull(0)) throw new InvalidDataException("NULL text");
            into.Add(r.GetString(0));
        }
        return into;
    }

    static SqliteFile Open(string path, List<string> into) => SqliteFile.Open(path, Notes, c => ReadNotes(c, into), null, "the notes", Now);

    /// <summary>
    /// Waits for the command to exit, so the pipe exists before the test opens the path.
    /// </summary>
    static void Mkfifo(string path) => Process.Start("mkfifo", path)!.WaitForExit();

    [Theory]
    [InlineData("fifo")]
    [InlineData("null-row")]
    [InlineData("foreign")]
    public async Task Anything_in_the_files_place_that_cannot_be_used_is_moved_aside_never_waited_on(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("notes.db");
        switch (kind)
        {
            case "fifo": Mkfifo(path); break;
            case "null-row":
            case "foreign":
                // Without pooling, disposing really closes the file, so no handle of the setup is
                // left when Open runs.
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = kind == "null-row"
                        ? "CREATE TABLE notes(id INTEGER PRIMARY KEY, text TEXT); INSERT INTO notes VALUES (1, NULL)"
                        : "CREATE TABLE people(name TEXT); INSERT INTO people VALUES ('Ada')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // The leftover entry makes the later Assert.Empty meaningful: it passes only if the loader
        // ran and cleared the list.
        var notes = new List<string> { "stale" };
        // Opening a pipe that has no writer can block forever, so the call runs on another thread
        // and a hang becomes a timeout after 20 seconds.
        var f = await Task.Run(() => Open(path, notes)).WaitAsync(TimeSpan.FromSeconds(20));
        using var conn = f.Connection;
        Assert.Equal(SqliteFileState.Damaged, f.State);
        Assert.NotNull(f.MovedTo);
        Assert.True(File.Exists(f.MovedTo) || Directory.Exists(f.MovedTo));
        Assert.Empty(notes);
        // A new, usable database has taken the place of what was moved away.
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_sound_file_is_read_and_a_locked_one_is_left_alone()
    {
        using var dir = new TempDir();
        var path = dir.File("notes.db");
        var notes = new List<string>();
        using (var f = Open(path, notes).Connection)
        {
            f.Execute("INSERT INTO notes(text) VALUES ('lentil')");
        }
        var again = Open(path, notes);
        Assert.Equal(SqliteFileState.Ok, again.State);
        Assert.Equal(new[] { "lentil" }, notes);
        // Closed first, because the exclusive lock below cannot be taken while another connection
        // is using the file.
        again.Connection.Dispose();

        using var holder = ExclusiveLock(path);
        var locked = Open(path, notes);
        Assert.Equal(SqliteFileState.Unavailable, locked.State);
        Assert.Null(locked.Connection);
        Assert.Null(locked.MovedTo);
        Assert.Empty(Directory.GetFiles(dir.Path, "notes.db*damaged*"));
    }

    /// <summary>A second program holding the file: exclusive locking mode and a write taken.</summary>
    public static SqliteConnection ExclusiveLock(string path)
    {
        var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // In exclusive locking mode SQLite keeps its lock after COMMIT, so the file stays locked
        // until the caller disposes the returned connection.
        cmd.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS lockholder(x); COMMIT;";
        cmd.ExecuteNonQuery();
        return c;
    }

    [Fact]
    public void New_files_and_existing_ones_are_private()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var fresh = dir.File("fresh.db");
        var old = dir.File("old.db");
        // An empty file is a valid empty database to SQLite, so Open keeps it and only its wide
        // mode has to change.
        File.WriteAllBytes(old, Array.Empty<byte>());
        File.SetUnixFileMode(old, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        var notes = new List<string>();
        foreach (var p in new[] { fresh, old })
        {
            using var c = Open(p, notes).Connection;
            // The write brings the -wal and -shm files into being; they are checked while the
            // connection is open, since closing the last one normally removes them.
            c.Execute("INSERT INTO notes(text) VALUES ('x')");
            foreach (var f in new[] { p, p + "-wal", p + "-shm" })
                Assert.Equal(SqliteFile.PrivateFile, File.GetUnixFileMode(f));
        }
    }
}
