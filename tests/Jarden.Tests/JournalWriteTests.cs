/*
 * Drives the journal's SQLite file through failed, repeated and concurrent writes, then checks the
 * outcome in the app, in the key-value store and in the file itself. Two tests run a whole app:
 * HarvestFirst taps a jar through to its rating while the file is locked or the disk is full, and
 * JournalRows reads the file back once writing works again. The other two call JournalStore
 * directly, where changes queue up, Commit writes them and a later store on the same folder sees
 * them. Stores and apps are disposed before their file is read from outside, except where the
 * running app's own write is under test.
 */
using Jarden.Persistence;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>The journal's writes: kept while its file cannot be written, across a restart, and written
/// with the production's changes of the same frame.</summary>
public class JournalWriteTests
{
    /// <summary>Soak, germination and harvest of the first card, each phase ended at once, then a rating and a note.</summary>
    internal static void HarvestFirst(TestApp t, int rating, string note, Action afterSoakStart = null)
    {
        // Both guards let a caller start from any screen, or with the sheet already open; the
        // sheet is opened from the first card, so the jar to harvest must be card 0.
        if (!t.IsShown("prod_intf")) t.OpenProduction();
        if (!t.IsShown("histoInt")) t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPhaseBtn");   // the soak starts
        // Runs between the soak's start and the next tap, so a caller can check and dismiss a
        // notice raised by the first failed write before the sheet is used again.
        afterSoakStart?.Invoke();
        t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn");   // germination starts
        t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn");   // harvested
        Assert.True(t.IsShown("jrnRate_intf"));
        t.Tap("jrnRate" + rating);
        t.Type("jrnRateNote", note);
        t.Tap("jrnRateSaveBtn");
    }

    /// <summary>
    /// Gives one row per jar in id order, read from the file rather than from the app. Batches are
    /// looked up in subqueries, not joined, so a jar without a batch still gives a row, with count
    /// 0 and rating 0.
    /// </summary>
    internal static List<(long jar, string end, long batches, long rating, string note)> JournalRows(string dataDir)
    {
        // Idle pooled connections keep the database file open; clearing them leaves only
        // connections in use, and the reader below stays out of the pool.
        SqliteConnection.ClearAllPools();
        var rows = new List<(long, string, long, long, string)>();
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, JournalStore.FileName)};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        // MAX picks rating and note separately, so the two surely belong to the same batch only
        // when the count beside them is 1.
        cmd.CommandText = "SELECT j.jar_id, j.end_kind, (SELECT COUNT(*) FROM batches b WHERE b.jar_id = j.jar_id), " +
            "COALESCE((SELECT MAX(rating) FROM batches b WHERE b.jar_id = j.jar_id), 0), COALESCE((SELECT MAX(note) FROM batches b WHERE b.jar_id = j.jar_id), '') FROM jars j ORDER BY j.jar_id";
        using var r = cmd.ExecuteReader();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4)));
        return rows;
    }

    static int Count(TestApp t, string part) => t.Log.Recent.Count(l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_harvest_made_while_another_program_holds_the_journal_is_kept_across_a_restart_and_written_once_it_is_free()
    {
        var t = WithSeeds(Wheat);
        long jar = t.Entry(0).jarId;
        t.Frames(2);
        var other = new SqliteConnection($"Data Source={Path.Combine(t.DataDir, JournalStore.FileName)};Pooling=False;Default Timeout=0");
        other.Open();
        // BEGIN IMMEDIATE takes SQLite's write lock at once, without changing anything: the app
        // can still read the journal, but its writes fail until the ROLLBACK in the finally block.
        using (var c = other.CreateCommand()) { c.CommandText = "BEGIN IMMEDIATE"; c.ExecuteNonQuery(); }
        try
        {
            HarvestFirst(t, 4, "crisp, a little sweet", () =>
            {
                // the soak's start is the first change that cannot be written: said once
                Assert.True(t.App.Journal.WriteFailing);
                Assert.True(t.IsShown("notice_intf"));
                t.Tap("noticeOkBtn");
            });
            t.Frames(2);
            Assert.Equal(1, Count(t, "Could not write the journal"));
            Assert.False(t.IsShown("notice_intf"));
            // The queue is kept as text under a key of the store, which is a different file from
            // the locked journal and can still be written.
            Assert.Contains("crisp", t.Store(JournalStore.PendingKey));
            // One second past RetryAfter makes a new attempt due. It fails too, since the lock is
            // still held, but must add neither a log line nor a notice.
            t.Advance(JournalStore.RetryAfter + TimeSpan.FromSeconds(1), frames: 2);
            Assert.Equal(1, Count(t, "Could not write the journal"));
            Assert.False(t.IsShown("notice_intf"));
            Assert.False(t.App.HasUnsavedChanges);   // its queue is in the store: closing loses nothing

            // closed and started again while the lock is still there
            t = t.Restart();
            // The journal file cannot have received this batch, so finding it here shows that the
            // new start read the queue back from the store.
            var b = Assert.Single(t.App.journal.batches);
            Assert.Equal((jar, 4, "crisp, a little sweet"), (b.JarId, b.Rating, b.Note));
            Assert.Equal("termine", t.Entry(0).psCurrPhase);
        }
        finally
        {
            using (var c = other.CreateCommand()) { c.CommandText = "ROLLBACK"; c.ExecuteNonQuery(); }
            other.Dispose();
        }
        // By now t is the restarted app, and the lock is gone, so the next due retry can write the
        // queue.
        using (t)
        {
            t.Advance(JournalStore.RetryAfter + TimeSpan.FromSeconds(1), frames: 3);
            Assert.False(t.App.Journal.WriteFailing);
            Assert.Equal(new[] { (jar, JournalStore.EndKinds.Harvested, 1L, 4L, "crisp, a little sweet") }, JournalRows(t.DataDir));
            Assert.Equal("", t.Store(JournalStore.PendingKey));
        }
    }

    [SmallDiskFact]
    public void A_harvest_made_on_a_full_disk_is_kept_and_closing_waits_until_both_the_production_and_the_journal_hold_it()
    {
        using var disk = new SmallDisk(2048);
        var data = disk.Dir("data");
        var t = new TestApp(data);
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(2);
        long jar = t.Entry(0).jarId;
        // The disk is filled only after the seed was added and two frames ran, so what fails from
        // here on is the harvest, not the setup.
        disk.Fill();
        void Dismiss() { if (t.IsShown("notice_intf")) t.Tap("noticeOkBtn"); }
        HarvestFirst(t, 5, "grown on a full disk", Dismiss);
        t.Advance(JournalStore.RetryAfter + TimeSpan.FromSeconds(1), frames: 2);
        Dismiss();
        // Unlike with a locked journal, the store sits on the same full disk and cannot hold the
        // queue either, so the changes exist in memory only and closing has to be refused.
        Assert.True(t.App.HasUnsavedChanges);
        Assert.False(t.App.MayClose());
        Assert.True(t.IsShown("unsavedClose_intf"));
        // Tries the save again and requests the quit only if it succeeds: refused here, granted by
        // the same call after the disk is freed.
        t.App.RetrySaveBeforeClose();
        Assert.False(t.App.QuitRequested);   // still full

        disk.Free();
        t.App.RetrySaveBeforeClose();
        Assert.True(t.App.QuitRequested);
        t.Dispose();
        SqliteConnection.ClearAllPools();
        Assert.Equal("termine", StoreFile.Str(data, "savedSeedCurPhase0"));
        Assert.Equal(new[] { (jar, JournalStore.EndKinds.Harvested, 1L, 5L, "grown on a full disk") }, JournalRows(data));
    }

    [Fact]
    public void A_queue_written_twice_leaves_one_batch_per_jar_and_its_texts_as_they_were()
    {
        using var dir = new TempDir();
        var clock = new Jarden.Platform.AppClock(TimeProvider.System);
        // Tab, backslash, line break and characters outside ASCII must all survive the trip
        // through the queue's text and back.
        const string note = "tab\there, back\\slash, line\nbreak, é 🌱";
        string queue;
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            j.NoteJar(7, "Lentil\tgreen", 100);
            j.RecordRinse(7, 150);
            j.EndJar(7, JournalStore.EndKinds.Harvested, 200);
            Assert.True(j.InsertBatch(new Jarden.Journal.Batch { JarId = 7, Name = "Lentil", Harvest = 200, Rating = 3, Note = note }));
            // Refused although nothing is committed yet: the one-batch-per-jar rule also covers
            // batches still in the queue.
            Assert.False(j.InsertBatch(new Jarden.Journal.Batch { JarId = 7, Name = "Lentil", Harvest = 300 }));   // the same jar again
            long due = clock.UtcNow.UtcTicks + TimeSpan.TicksPerDay;
            // The id 1L << 40 does not fit in 32 bits, so it comes back intact only if it stays a
            // long throughout.
            j.SavePlanned(new JournalStore.PlannedReminder(1L << 40, due, due, false, new long[] { 7, 8 }));
            // Taken before the commit, so that replaying this text below repeats changes the file
            // already holds.
            queue = j.PendingText();
            Assert.True(j.Commit());
        }
        // a start that finds the same queue (killed before the store's copy was emptied) writes it again
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            // Five changes: the jar, its rinse, its end, the accepted batch and the planned
            // reminder. The refused second batch was never queued.
            Assert.Equal(5, j.Replay(queue));
            var b = Assert.Single(j.LoadBatches());
            Assert.Equal((7L, 3, note), (b.JarId, b.Rating, b.Note));
            // The rinse count stays 1 after the replay: the same rinse at 150 is not added a
            // second time.
            Assert.Equal((150L, 1, 200L), (j.LastRinse(7), j.RinseCount(7), j.HarvestedAt(7)));
            Assert.Equal(new long[] { 7, 8 }, j.Planned[1L << 40].Jars);
            Assert.False(j.InsertBatch(new Jarden.Journal.Batch { JarId = 7, Harvest = 400 }));
        }
        Assert.Equal(new[] { (7L, JournalStore.EndKinds.Harvested, 1L, 3L, note) }, JournalRows(dir.Path));
    }

    [Fact]
    public void Batches_read_on_a_worker_take_in_what_was_written_and_queued_meanwhile()
    {
        using var dir = new TempDir();
        var clock = new Jarden.Platform.AppClock(TimeProvider.System);
        using (var j = new JournalStore(dir.Path, clock, null))
            for (int i = 1; i <= 3000; i++) j.InsertBatch(new Jarden.Journal.Batch { JarId = i, Harvest = i });
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            j.StartRead();
            // This deletion and the insertion after it come after StartRead, so the worker may
            // have read the rows before or after them; LoadBatches must give the same result
            // either way.
            j.DeleteBatch(1, 1);
            Assert.True(j.InsertBatch(new Jarden.Journal.Batch { JarId = 5000, Harvest = 5000 }));
            Assert.True(j.Commit());   // written while the worker may still read
            // Left uncommitted on purpose of the check: the new rating is only in the queue, and
            // LoadBatches has to lay it over the row read from the file.
            j.UpdateReview(new Jarden.Journal.Batch { Id = 2, Rating = 5, Note = "queued" });
            var all = j.LoadBatches();
            // 3000 stored, minus the deleted one, plus jar 5000, is 3000 again, so the two checks
            // below are needed to tell which batches these are.
            Assert.Equal(3000, all.Count);
            Assert.DoesNotContain(all, b => b.JarId == 1);
            Assert.Contains(all, b => b.JarId == 5000);
            Assert.Equal((5, "queued"), all.Where(b => b.Id == 2).Select(b => (b.Rating, b.Note)).Single());
            Assert.False(j.InsertBatch(new Jarden.Journal.Batch { JarId = 3000 }));
            Assert.True(j.InsertBatch(new Jarden.Journal.Batch { JarId = 1 }));   // its batch was deleted
        }
    }
}
