/*
 * Runs the app against real SQLite files while they are locked, on a read-only or full disk, or
 * left half written by a kill. Each test prepares a data folder, starts a TestApp or a HostRunner
 * on it, drives it with taps and frames, then lifts the obstacle or starts again and reads the
 * files themselves. Jars live in the prefs store and reminders in a second database, so the two
 * can fail or disagree separately. Pooled connections are cleared between steps, since a pooled
 * SQLite connection keeps its file open after it is disposed.
 */
using Jarden.Platform;
using Jarden.Production;
using Jarden.Shell;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Stores that cannot be read or written for a while: nothing read is ever written over, and
/// nothing the user changed goes without a word.</summary>
public class StoreReliabilityTests
{
    /// <summary>
    /// Passed where a test needs reminders written to their own database file, which a scheduler
    /// held in memory would not leave behind.
    /// </summary>
    static readonly Func<ReminderContext, IReminderScheduler> RealReminders = app => ReminderService.Create(app, "");
    static string Lentil => En("lentilleName");
    static string Radish => En("radisName");

    /// <summary>A returning user's store: a lentil soaking (12 h, from the test's start) and a radish waiting.</summary>
    static void LentilAndRadish(string dir) => WriteStore(dir,
        new StoredEntry { Name = Lentil, Phase = "trempage", TrComm = true, DebTr = StartTicks, TrPer = 12 * Hour, TrEnd = StartTicks + 12 * Hour },
        new StoredEntry { Name = Radish });

    /// <summary>
    /// Reads the count, then that many numbered keys, straight from the file: a count of 3 gives
    /// savedSeedName0 to savedSeedName2. Checks made with it see what reached the disk, not what
    /// the app holds in memory.
    /// </summary>
    static string[] StoredNames(string dir) =>
        Enumerable.Range(0, StoreFile.Int(dir, "savedSeedNbr")).Select(i => StoreFile.Str(dir, "savedSeedName" + i)).ToArray();

    [Fact]
    public void A_store_held_by_another_program_at_start_is_never_written_over_and_the_start_waits_for_it()
    {
        using var dir = new TempDir();
        LentilAndRadish(dir.Path);
        // A connection left in the pool by the writing above could still hold the file and get in
        // the way of the exclusive lock.
        SqliteConnection.ClearAllPools();
        var holder = SqliteFileTests.ExclusiveLock(dir.File(PrefsStore.FileName));
        TestApp t = null;
        try
        {
            // Assigned inside the try but declared outside it: the same running app must go on
            // once the lock is released, and the lock is released even when a check fails.
            t = new TestApp(dir.Path, reminders: RealReminders);
            Assert.False(t.App.Prefs.ContentRead);
            Assert.True(t.IsShown("storeWait_intf"));
            Assert.Contains("cannot be read for now", t.Text("storeWaitText"));
            // what the user did before: pick English on the language screen, add Wheat. Neither can be reached.
            Assert.False(t.IsShown("lang_intf"));
            Assert.False(t.IsShown("enBtn"));
            // The last path part ending in _intf is the innermost screen under that point, so this
            // shows the wait screen takes the tap and nothing beneath it can be reached.
            Assert.Equal("storeWait_intf", t.Tree.TapTargetAt(540, 960)?.PathString().Split('/').Last(p => p.EndsWith("_intf")));
            t.Advance(TimeSpan.FromSeconds(30));
            Assert.True(t.IsShown("storeWait_intf"));
            // With nothing queued, no write can land on the unread store at the moment the other
            // program lets go of it.
            Assert.Equal(0, t.App.Prefs.PendingWrites);
            Assert.False(t.App.HasUnsavedChanges);
        }
        finally
        {
            holder.Dispose();
        }
        // One second more than the retry interval, so a new read falls due after the lock has
        // gone.
        t.Advance(PrefsStore.ReadRetryAfter + TimeSpan.FromSeconds(1));
        Assert.True(t.App.Prefs.ContentRead, string.Join("\n", t.Log.Recent));
        Assert.False(t.IsShown("storeWait_intf"));
        t.Frames(1);
        Assert.True(t.IsShown("home_intf"));
        Assert.Equal(new[] { Lentil, Radish }, t.App.Garden.Jars.Select(e => e.psName));
        // the soak read late still has its reminder
        Assert.True(t.App.Reminders.IsPending(unchecked((int)(StartTicks + 12 * Hour))));
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        // Disposed by hand, so the app is done with the store before its rows are read back.
        t.Dispose();
        // The two jars from before the lock come first and Wheat after them: the late read was
        // added to, not replaced.
        Assert.Equal(new[] { Lentil, Radish, Wheat }, StoredNames(dir.Path));
        // A locked store must not be taken for a corrupt one and set aside under another name.
        Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
    }

    [SmallDiskFact]
    public void A_store_opened_on_a_read_only_disk_with_its_journals_saves_once_the_disk_is_writable()
    {
        using var disk = new SmallDisk(4096);
        var data = disk.Dir("data");
        LentilAndRadish(data);
        // leave the journal files beside the store, as a session still running (or killed) would
        using (var c = new SqliteConnection($"Data Source={Path.Combine(data, PrefsStore.FileName)};Pooling=False"))
        {
            c.Open();
            // Setting each value to itself leaves the content as it was but still writes pages,
            // which in WAL mode go to the -wal file.
            using (var cmd = c.CreateCommand()) { cmd.CommandText = "PRAGMA journal_mode=WAL; UPDATE prefs SET value = value"; cmd.ExecuteNonQuery(); }
            var copy = disk.Dir("copy");
            // Copied while the connection is open, because closing the last connection to a WAL
            // database folds the journal into the main file and deletes it. The copy then takes
            // the folder's place.
            foreach (var f in Directory.GetFiles(data)) File.Copy(f, Path.Combine(copy, Path.GetFileName(f)));
            c.Close();
            Directory.Delete(data, true);
            Directory.Move(copy, data);
        }
        // Checks the setup itself: without a -wal file the test would pass without trying the case
        // it is for.
        Assert.True(File.Exists(Path.Combine(data, PrefsStore.FileName + "-wal")));
        SqliteConnection.ClearAllPools();
        disk.ReadOnly(true);
        using var t = new TestApp(data);
        Assert.True(t.App.Prefs.ContentRead);
        Assert.Equal(new[] { Lentil, Radish }, t.App.Garden.Jars.Select(e => e.psName));
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        // The jar is in the app but the write was refused; the flag must stay up until a later try
        // succeeds.
        Assert.True(t.App.Prefs.WriteFailing);

        disk.ReadOnly(false);
        // Just past the retry interval, so the app saves by itself, with no further change from
        // the user.
        t.Advance(PrefsStore.RetryAfter + TimeSpan.FromSeconds(1));
        Assert.False(t.App.Prefs.WriteFailing);
        Assert.Equal(new[] { Lentil, Radish, Wheat }, StoredNames(data));
    }

    [SmallDiskFact]
    public void Closing_with_changes_a_full_disk_refused_asks_retry_or_quit_and_retry_saves_once_there_is_room()
    {
        using var disk = new SmallDisk(1024);
        var data = disk.Dir("data");
        using var t = new TestApp(data, reminders: RealReminders);
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Lentil);
        t.Frames(1);
        t.OpenProduction();
        // Filled only after the language and the first jar have been saved, so the refused changes
        // are the second jar and the soak.
        disk.Fill();
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Tap(Card(0) + "/prefStartBtn"); // a soak, and its reminder, on the full disk
        t.Frames(1);
        Assert.True(t.App.HasUnsavedChanges);
        // The reminder database counts its own refused writes, so both files now have something to
        // lose.
        Assert.True(t.App.Reminders.UnsavedWrites > 0);

        Assert.False(t.App.MayClose()); // tried once more, still full: the window stays, and asks
        t.Frames(1);
        Assert.True(t.IsShown("unsavedClose_intf"));
        Assert.Equal(En("unsavedCloseMsg"), t.Text("unsavedCloseText"));
        Assert.Equal("Retry", t.Text("unsavedRetryBtn/#0"));
        Assert.Equal("Quit anyway", t.Text("unsavedQuitBtn/#0"));
        t.Tap("unsavedRetryBtn");
        // A retry that fails again leaves the question open and does not quit.
        Assert.True(t.IsShown("unsavedClose_intf"));
        Assert.False(t.App.QuitRequested);

        disk.Free();
        t.Tap("unsavedRetryBtn");
        // The same button quits this time, because the save it tries first now succeeds.
        Assert.True(t.App.QuitRequested);
        Assert.False(t.App.HasUnsavedChanges);
        Assert.Equal(new[] { Lentil, Wheat }, StoredNames(data));
        // the soak's reminder is in its file too
        using var r = new SqliteConnection($"Data Source={Path.Combine(data, ReminderScheduler.FileName)};Pooling=False;Mode=ReadOnly");
        r.Open();
        using var cmd = r.CreateCommand();
        // Narrowed to undelivered phase ends, so reminders of another origin cannot change the
        // count of one.
        cmd.CommandText = "SELECT COUNT(*) FROM reminders WHERE delivered = 0 AND origin = 'phase'";
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [SmallDiskFact]
    public void A_scripted_run_that_ends_with_changes_not_saved_says_so_and_fails()
    {
        using var disk = new SmallDisk(1024);
        var data = disk.Dir("data");
        // An earlier run stores the language, so the script does not begin at the language screen.
        using (var first = new TestApp(data)) first.ChooseLanguage("EN");
        SqliteConnection.ClearAllPools();
        disk.Fill();
        // The script goes in the system's temporary folder because the small disk has no room left
        // for it.
        var script = Path.Combine(Path.GetTempPath(), "jarden-full-" + Guid.NewGuid().ToString("N") + ".txt");
        // Ends by picking French, a setting that has to be stored and cannot be; the two frames
        // let the app attempt the write.
        File.WriteAllText(script, "tap noticeOkBtn\ntap home_openBtn\ntap mp_setgBtn\ntap menPar_langBtn\ntap frBtn\nframes 2\n");
        try
        {
            var output = new StringWriter();
            var options = new AppOptions { Log = new DebugLog(toStderr: false), Urls = new RecordingUrlOpener() };
            int status = HostRunner.Run(CommandLine.Parse(new[] { "--data-dir", data, "--headless", "--script", script }), new HeadlessHost(), options, output);
            // Written as a condition so that a failure can show the run's output and recent log,
            // which a plain comparison of the two statuses would not.
            Assert.True(HostRunner.UnsavedExitStatus == status, output + string.Join("\n", options.Log.Recent));
            Assert.Contains("changes not saved", output.ToString());
        }
        finally { File.Delete(script); }
    }

    /// <summary>The states a kill between the two files' writes leaves, each mended at the next start;
    /// a removed jar's reminder is not one of them and still arrives.</summary>
    [Fact]
    public void At_start_reminders_are_put_back_in_agreement_with_the_production_and_a_removed_jars_still_arrives()
    {
        using var dir = new TempDir();
        // One clock for all the runs, so time goes on from one start to the next instead of going
        // back to the beginning.
        var time = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(Start, TimeSpan.Zero));
        var delivered = new List<ReminderRequest>();
        TestApp Run() => new(dir.Path, time: time, reminders: app =>
        {
            var s = ReminderService.Create(app, "");
            // Subscribed inside the factory, before the app receives the scheduler, so a reminder
            // delivered during the start is counted too.
            s.Delivered += delivered.Add;
            return s;
        });
        using (var t = Run())
        {
            t.ChooseLanguage("EN");
            foreach (var name in new[] { Lentil, Radish, Wheat }) t.App.prod.AddSeedFromPopup(name);
            t.Frames(1);
            t.OpenProduction();
            for (int i = 0; i < 3; i++)
            {
                t.Tap(Card(i) + "/prefStartBtn");
                t.Advance(TimeSpan.FromMinutes(1)); // ends apart: a reminder's id is its end
            }
            Assert.Equal(3, t.App.Reminders.PendingIds(ReminderRequest.PhaseEndOrigin).Count);
            // the radish jar is removed: its reminder stays
            t.Tap(Card(1) + "/sProdPrefHistBtn");
            t.Tap("histoPoubBtn");
            t.Tap("histoConfDelSeed");
            // Wheat moves from index 2 to index 1 here, which is why its keys below end in 1.
            Assert.Equal(new[] { Lentil, Wheat }, t.App.Garden.Jars.Select(e => e.psName));
        }
        SqliteConnection.ClearAllPools();
        long lentilEnd = long.Parse(StoreFile.Str(dir.Path, "trEnd0"));
        long wheatEnd = long.Parse(StoreFile.Str(dir.Path, "trEnd1"));
        // what a kill leaves: the wheat's soak start not committed (its jar back in "default", the
        // reminder written), and the lentil's reminder not written (the soak committed)
        StoreFile.Write(dir.Path, ("savedSeedCurPhase1", "default"), ("trComm1", 0), ("trEnd1", "0"), ("debTr1", "0"));
        using (var c = new SqliteConnection($"Data Source={dir.File(ReminderScheduler.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "DELETE FROM reminders WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", unchecked((int)lentilEnd));
            // Exactly one row deleted proves the lentil's reminder had been written, so finding it
            // later means the start put it back.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        SqliteConnection.ClearAllPools();

        using (var t = Run())
        {
            var r = t.App.Reminders;
            Assert.True(r.IsPending(unchecked((int)lentilEnd)));
            // The wheat's jar is no longer soaking, so its leftover reminder is dropped at the
            // start.
            Assert.False(r.IsPending(unchecked((int)wheatEnd)));
            Assert.Equal(2, r.PendingIds(ReminderRequest.PhaseEndOrigin).Count); // the lentil's and the removed radish's
            t.Advance(TimeSpan.FromDays(3));
        }
        // Sorted because the test is about which reminders arrive, not in what order.
        var messages = delivered.Select(d => d.Message).OrderBy(m => m).ToArray();
        Assert.Equal(new[] { Lentil + " :" + En("notifFinTremp"), Radish + " :" + En("notifFinTremp") }, messages);
        // a new soak of the wheat schedules one reminder, not a second
        using (var t = Run())
        {
            t.OpenProduction();
            t.Tap(Card(1) + "/prefStartBtn");
            // The lentil's and the radish's were delivered in the run before, so the only one
            // pending is the new soak's.
            Assert.Single(t.App.Reminders.PendingIds(ReminderRequest.PhaseEndOrigin));
        }
    }
}
