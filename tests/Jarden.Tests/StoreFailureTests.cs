/*
 * Runs the whole app against stores that are damaged, blocked or locked, and checks what it keeps,
 * what it tells the user and what is on disk afterwards. Two SQLite files are involved,
 * preferences and reminders, and the tests use the real reminder service so that both exist. The
 * usual path is to prepare a folder, start a TestApp on it, read the notice, carry on using the
 * app, then start a second app on the same folder to see that the trouble does not come back.
 * Setup code clears the SQLite connection pools before it touches files, so no pooled handle still
 * points at them.
 */
using Jarden.Platform;
using Jarden.Production;
using Jarden.Shell;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>The whole app on damaged, locked or unreachable stores.</summary>
public class StoreFailureTests
{
    static readonly Func<ReminderContext, IReminderScheduler> RealReminders = app => ReminderService.Create(app, "");
    const int ExtraReminders = 40;

    /// <summary>
    /// The cast holds only for apps started with RealReminders.
    /// </summary>
    static ReminderScheduler Scheduler(TestApp t) => (ReminderScheduler)t.App.Reminders;
    static string Notice(TestApp t) => t.Text("noticeText");

    /// <summary>A returning user's folder: one soaking seed (and its reminder), plus enough content in
    /// both files that a truncation cuts into their pages.</summary>
    static void Populate(string dir)
    {
        // The app is disposed before the filler is written, so the store is not being used by two
        // writers.
        using (var t = new TestApp(dir, reminders: RealReminders))
        {
            t.ChooseLanguage("EN");
            t.App.prod.AddSeedFromPopup(Wheat);
            t.Frames(1);
            t.OpenProduction();
            // Starting the soak schedules a reminder of its own, so the reminders file ends up
            // with 1 + 40 pending.
            t.Tap(Card(0) + "/prefStartBtn");
            for (int i = 0; i < ExtraReminders; i++)
                t.App.Reminders.Send(new ReminderRequest(1000 + i, TimeSpan.FromDays(3), new string('r', 300), "m", "t", false, false, false, ReminderIcon.Clock, (0, 0, 0, 1), ""));
        }
        // Some 60,000 characters of filler make the preferences span many pages, so keeping only
        // the first third loses real content.
        StoreFile.Write(dir, Enumerable.Range(0, 300).Select(i => ("filler" + i, (object)new string('x', 200))).ToArray());
        SqliteConnection.ClearAllPools();
    }

    static void Damage(string path, string kind)
    {
        switch (kind)
        {
            case "garbage":
                // A fixed formula gives the same bytes on each run; they begin with 11 and 48,
                // which is not the header of a SQLite file.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 + 11)).ToArray());
                break;
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // The start of the file survives, header included, so this looks like a database
                // until its missing pages are needed.
                File.WriteAllBytes(path, bytes.Take(bytes.Length / 3).ToArray());
                break;
            case "foreign":
                // Deleted first, as SQLite would otherwise add the foreign table to the good
                // database and leave its tables in place.
                File.Delete(path);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    cmd.CommandText = "CREATE TABLE people(name TEXT); INSERT INTO people VALUES ('Ada')";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        // The side files belong to the earlier content, and a leftover log could bring some of it
        // back over the damage. File.Delete does nothing when the file is absent.
        foreach (var suffix in new[] { "-wal", "-shm" }) File.Delete(path + suffix);
    }

    /// <summary>
    /// Three kinds of damage, each on the preferences, on the reminders and on both, make nine
    /// cases; at least one file is hit in each.
    /// </summary>
    public static TheoryData<string, bool, bool> Damages()
    {
        var d = new TheoryData<string, bool, bool>();
        foreach (var kind in new[] { "garbage", "truncated", "foreign" })
        {
            d.Add(kind, true, false);
            d.Add(kind, false, true);
            d.Add(kind, true, true);
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_set_aside_the_rest_is_kept_and_the_user_is_told_once(string kind, bool prefs, bool reminders)
    {
        using var dir = new TempDir();
        Populate(dir.Path);
        var damaged = new List<(string path, byte[] bytes)>();
        foreach (var (name, hit) in new[] { (PrefsStore.FileName, prefs), (ReminderScheduler.FileName, reminders) })
        {
            if (!hit) continue;
            Damage(dir.File(name), kind);
            // The bytes are read after the damage, as it is the damaged file that must be found
            // unchanged under its new name.
            damaged.Add((dir.File(name), File.ReadAllBytes(dir.File(name))));
        }

        using (var t = new TestApp(dir.Path, reminders: RealReminders))
        {
            Assert.True(t.IsShown("notice_intf"));
            // A null path means that store was not moved, so the number of paths left must equal
            // the number of files damaged.
            var moved = new[] { t.App.Prefs.DamagedMovedTo, Scheduler(t).DamagedMovedTo }.Where(m => m != null).ToArray();
            Assert.Equal(damaged.Count, moved.Length);
            foreach (var (path, bytes) in damaged)
            {
                var aside = Assert.Single(Directory.GetFiles(dir.Path, Path.GetFileName(path) + ".damaged-*"));
                Assert.Equal(bytes, File.ReadAllBytes(aside)); // never deleted, never changed
                Assert.Contains(Path.GetFileName(aside), Notice(t));
            }
            if (prefs)
            {
                // the language was in the damaged file: the notice speaks both, the first run starts over
                Assert.Contains("Your saved data could not be read", Notice(t));
                Assert.Contains("Vos données enregistrées", Notice(t));
                Assert.Empty(t.App.Garden.Jars);
            }
            else
            {
                Assert.Contains(En("remindersDamagedMsg"), Notice(t));
                Assert.Equal(Wheat, Assert.Single(t.App.Garden.Jars).psName);
                Assert.True(t.Entry(0).trComm);
            }
            // the soak under way gets its reminder again; the others were in the damaged file
            Assert.Equal(reminders ? (prefs ? 0 : 1) : 1 + ExtraReminders, PhaseEndReminders.PendingCount(Scheduler(t)));

            t.Tap("noticeOkBtn");
            Assert.False(t.IsShown("notice_intf"));
            // The language went with the preferences, so the first-run choice has to be made again
            // before the production screen can be opened.
            if (prefs) t.ChooseLanguage("EN");
            t.OpenProduction();
            t.Frames(3);
        }
        using var again = new TestApp(dir.Path, reminders: RealReminders);
        Assert.False(again.IsShown("notice_intf"));
        // The second start must not set anything aside again; -wal and -shm companions are left
        // out, so each damaged store counts once.
        Assert.Equal(damaged.Count, Directory.GetFiles(dir.Path, "*.damaged-*").Count(f => !f.EndsWith("-wal") && !f.EndsWith("-shm")));
    }

    /// <summary>Something outside the app keeps it from opening the store at start.</summary>
    sealed class Obstacle : IDisposable
    {
        public readonly string DataDir;
        readonly string kind;
        /// <summary>
        /// Remove runs from the test and again from Dispose. By then the app has put a real store
        /// or folder at the same path, so a second deletion must not be tried.
        /// </summary>
        bool removed;

        public Obstacle(string root, string kind)
        {
            this.kind = kind;
            DataDir = Path.Combine(root, "data");
            Directory.CreateDirectory(DataDir);
            // A real store is written first and then destroyed by either kind of obstacle, which
            // lets the test check later that none of the old content comes back.
            WriteStore(DataDir, new StoredEntry { Name = Wheat });
            StoreFile.Write(DataDir, ("nbrUsComm2", 1), ("userComments2-0", "kept"));
            SqliteConnection.ClearAllPools();
            switch (kind)
            {
                case "store path is a folder":
                    Directory.Delete(DataDir, true);
                    Directory.CreateDirectory(Path.Combine(DataDir, PrefsStore.FileName));
                    break;
                case "data folder is a file":
                    Directory.Delete(DataDir, true);
                    File.WriteAllText(DataDir, "not a folder");
                    break;
            }
        }


        public void Remove()
        {
            if (removed) return;
            removed = true;
            if (kind == "store path is a folder") Directory.Delete(Path.Combine(DataDir, PrefsStore.FileName));
            if (kind == "data folder is a file") File.Delete(DataDir);
        }

        public void Dispose() => Remove();
    }

    [Theory]
    [InlineData("store path is a folder")]
    [InlineData("data folder is a file")]
    public void A_store_that_cannot_be_opened_runs_in_memory_warns_and_saves_once_it_can(string kind)
    {
        using var root = new TempDir();
        // Declared after the root folder, so it is disposed first and the obstacle is gone before
        // the folder is cleaned up.
        using var obstacle = new Obstacle(root.Path, kind);
        using (var t = new TestApp(obstacle.DataDir, reminders: RealReminders))
        {
            Assert.True(t.App.Prefs.OpenFailed);
            Assert.True(t.IsShown("notice_intf"));
            Assert.Contains("cannot be reached for now", Notice(t));
            // Nothing is set aside here: a store that cannot be reached is not treated as a
            // damaged one.
            Assert.Empty(Directory.GetFileSystemEntries(root.Path, "*damaged*", SearchOption.AllDirectories));
            t.Tap("noticeOkBtn");

            // a first run in memory: language, a seed, a few frames
            t.ChooseLanguage("EN");
            t.App.prod.AddSeedFromPopup(En("lentilleName"));
            t.Frames(1);
            t.OpenProduction();
            t.Tap(Card(0) + "/prefStartBtn");
            // Goes one second past the retry interval, so a retry takes place while the obstacle
            // is still there, and fails.
            t.Advance(PrefsStore.RetryAfter + TimeSpan.FromSeconds(1));
            Assert.True(t.App.Prefs.WriteFailing);
            Assert.False(t.IsShown("notice_intf")); // told once, not at every retry

            obstacle.Remove();
            // Retries go by elapsed time, so a single frame after the path is free changes
            // nothing; the next full interval does.
            t.Frames(1);
            Assert.True(t.App.Prefs.WriteFailing); // not before the retry is due
            t.Advance(PrefsStore.RetryAfter + TimeSpan.FromSeconds(1));
            Assert.False(t.App.Prefs.WriteFailing);
        }
        // Read after the app is closed, so these values come from disk: the seed added in memory
        // was written, and the old comment is absent.
        Assert.Equal(1, StoreFile.Int(obstacle.DataDir, "savedSeedNbr"));
        Assert.Equal(En("lentilleName"), StoreFile.Str(obstacle.DataDir, "savedSeedName0"));
        Assert.Equal("", StoreFile.Str(obstacle.DataDir, "userComments2-0"));
        using var again = new TestApp(obstacle.DataDir);
        Assert.False(again.IsShown("notice_intf"));
        Assert.True(again.IsShown("home_intf"));
        Assert.Equal(En("lentilleName"), Assert.Single(again.App.Garden.Jars).psName);
    }

    [Fact]
    public void A_write_lock_taken_while_running_keeps_the_changes_warns_once_and_saves_after()
    {
        using var dir = new TempDir();
        using var t = WithSeedsAt(Start);
        // A zero timeout makes this connection give up at once rather than wait if it cannot get
        // the lock.
        using var other = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, PrefsStore.FileName)};Pooling=False;Default Timeout=0");
        other.Open();
        // The transaction stays open after the command is disposed, so the app's writes keep
        // failing until the rollback.
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN EXCLUSIVE"; c.ExecuteNonQuery(); }

        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        Assert.True(t.IsShown("notice_intf"));
        Assert.Equal(En("storeWriteFailedMsg"), Notice(t));
        t.Tap("noticeOkBtn");
        // Added while writes already fail and the notice is dismissed: it must stay in memory, and
        // the failed retry that follows must not show the notice again.
        t.App.prod.AddSeedFromPopup(Wheatgrass);
        t.Advance(PrefsStore.RetryAfter + TimeSpan.FromSeconds(1));
        Assert.False(t.IsShown("notice_intf"));
        Assert.Equal(2, t.App.Garden.Jars.Count);

        // The rollback only frees the lock, as this connection changed nothing. The next retry
        // then has to save both seeds, not just the latest.
        using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
        t.Advance(PrefsStore.RetryAfter + TimeSpan.FromSeconds(1));
        Assert.False(t.App.Prefs.WriteFailing);
        Assert.Equal(2, t.StoreInt("savedSeedNbr"));
        Assert.Equal(Wheatgrass, t.Store("savedSeedName1"));
    }
}
