using System.Diagnostics;
using Jarden.Agent;
using Jarden.Platform;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>Folders, symbolic links and pipes where Jarden keeps a file of its own: never written
/// through, never waited on, never leaving a lock unusable.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class OddFilesInPlaceTests
{
    const UnixFileMode Shared = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    /// <summary>Puts <paramref name="kind"/> at <paramref name="path"/>; a link leads to a file of
    /// <paramref name="outside"/> holding "precious" (readable by all), or to a folder there, or nowhere.</summary>
    static string Place(string kind, string path, TempDir outside)
    {
        var target = outside.File("precious.txt");
        File.WriteAllText(target, "precious");
        File.SetUnixFileMode(target, Shared);
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); break;
            case "pipe": Process.Start("mkfifo", path)!.WaitForExit(); break;
            case "link to a file": File.CreateSymbolicLink(path, target); break;
            case "link to a folder": File.CreateSymbolicLink(path, outside.Path); break;
            case "link to nothing": File.CreateSymbolicLink(path, outside.File("nothing")); break;
            default: throw new ArgumentException(kind);
        }
        return target;
    }

    static void AssertUntouched(string target, TempDir outside)
    {
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.Equal(Shared, File.GetUnixFileMode(target));
        Assert.False(File.Exists(outside.File("nothing")));
    }

    public static TheoryData<string> Kinds => new() { "folder", "pipe", "link to a file", "link to a folder", "link to nothing" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Anything_but_a_file_in_the_window_locks_place_is_moved_aside_and_the_lock_still_keeps_a_second_window_out(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var outside = new TempDir();
        var lockPath = DeliveryRole.WindowLock(dir.Path);
        var target = Place(kind, lockPath, outside);
        var log = new DebugLog(null, toStderr: false);

        using (var first = await Task.Run(() => WindowInstance.TryClaim(dir.Path, TimeSpan.FromMilliseconds(200), log)).WaitAsync(TimeSpan.FromSeconds(20)))
        {
            Assert.NotNull(first);
            Assert.Null(WindowInstance.TryClaim(dir.Path, TimeSpan.FromMilliseconds(200)));   // the folder is claimed: one window only
        }

        Assert.False(PrivateFiles.IsLink(lockPath));
        Assert.True(File.Exists(lockPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(lockPath));
        // read as the agent reads it: a FileStream would take a lock of its own, which a child process
        // of another test, forked while the claim was held and not yet exec'd, may still block
        using (var note = LockFile.Open(lockPath))
            Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), note.ReadNote());
        var aside = Directory.GetFileSystemEntries(dir.Path, DeliveryRole.WindowLockName + ".damaged-*").Single();
        Assert.Contains(log.Recent, l => l.Contains("was not a lock file") && l.Contains(aside));
        AssertUntouched(target, outside);
        if (kind == "folder") Assert.True(File.Exists(Path.Combine(aside, "inside")));
    }

    [Theory]
    [InlineData("link to a file")]
    [InlineData("link to nothing")]
    [InlineData("link as its journal")]
    public void A_link_in_a_stores_place_is_moved_aside_and_what_it_leads_to_is_never_written_nor_made_private(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var outside = new TempDir();
        var path = dir.File("notes.db");
        var schema = new SqliteSchema("notes", "CREATE TABLE IF NOT EXISTS notes(id INTEGER PRIMARY KEY NOT NULL, text TEXT NOT NULL)", new[] { "id", "text" });
        string target;
        if (kind == "link as its journal")
        {
            using (SqliteFile.Open(path, schema, _ => { }, null, "the notes", DateTimeOffset.UtcNow).Connection) { }
            File.Delete(path + "-wal");
            target = Place("link to a file", path + "-wal", outside);
        }
        else target = Place(kind, path, outside);

        var f = SqliteFile.Open(path, schema, _ => { }, null, "the notes", DateTimeOffset.UtcNow);
        using (var c = f.Connection)
        {
            Assert.Equal(SqliteFileState.Damaged, f.State);
            c.Execute("INSERT INTO notes(text) VALUES ('mine')");
        }
        Assert.False(PrivateFiles.IsLink(path));
        Assert.False(PrivateFiles.IsLink(path + "-wal"));
        Assert.True(PrivateFiles.Exists(f.MovedTo));
        AssertUntouched(target, outside);
    }
}
