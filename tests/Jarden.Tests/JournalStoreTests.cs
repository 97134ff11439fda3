/*
 * Checks how jars keep their identities and how the journal database holds rinses, survives damage
 * and feeds reminders. Some tests drive the whole app by taps and restarts, others open
 * JournalStore directly on a temporary folder. The damage tests spoil the database file between
 * two openings, then look both at what the app tells the user and at the files left in the folder.
 * Stores and apps on one folder are opened one after another, each disposed before the next takes
 * over.
 */
using Jarden.Platform;
using Jarden.Persistence;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class JournalStoreTests
{
    /// <summary>
    /// Identities in the order of the jars, so an index here is also a card's position.
    /// </summary>
    static long[] Ids(TestApp t) => t.App.Garden.Jars.Select(e => e.jarId).ToArray();

    /// <summary>
    /// Removes through the user's path: the card's history sheet, its bin button, then the
    /// confirmation. The cards after it move up by one.
    /// </summary>
    static void RemoveFromSheet(TestApp t, int card)
    {
        t.Tap(Card(card) + "/sProdPrefHistBtn");
        t.Tap("histoPoubBtn");
        t.Tap("histoConfDelSeed");
    }

    [Fact]
    public void A_jar_keeps_its_identity_through_removals_restarts_a_language_switch_and_emptying()
    {
        // Held in a plain variable with try/finally because the restart below assigns it anew,
        // which a using declaration forbids.
        var t = WithSeeds(Wheat, Wheatgrass, Wheat);
        try
        {
            var ids = Ids(t);
            Assert.Equal(3, ids.Distinct().Count());
            Assert.All(ids, id => Assert.True(id > 0));
            // Tied to the third jar, so after the removal and restart it shows whether the rinse
            // followed the identity or the position.
            t.App.Journal.RecordRinse(ids[2], 1000);

            RemoveFromSheet(t, 0);
            Assert.Equal(ids[1..], Ids(t));
            // The saved keys are numbered by position: the jar that was second is now stored under
            // jarId0 with its identity unchanged.
            Assert.Equal(ids[1].ToString(), t.Store("jarId0"));
            Assert.Equal(ids[2].ToString(), t.Store("jarId1"));

            t = t.Restart();
            t.Frames(2);
            Assert.Equal(ids[1..], Ids(t));
            Assert.Equal(new long[] { 1000 }, t.App.Journal.RinsesOf(ids[2]));

            if (t.IsShown("home_intf")) t.Tap("home_openBtn");
            if (!t.IsShown("menu_intf")) t.Tap("ent_menuBtn");
            t.Tap("mp_setgBtn");
            t.Tap("menPar_langBtn");
            t.Tap("frBtn");
            t.Frames(2);
            Assert.Equal(ids[1..], Ids(t));

            // a new jar never takes the identity of one removed, even after emptying
            t.App.prod.AddSeedFromPopup(t.App.seedsdb.seeds[0].sName);
            t.Frames(1);
            // Two jars were left, so the new one stands at index 2.
            var added = Ids(t)[2];
            Assert.DoesNotContain(added, ids);
            t.OpenProduction();
            t.Tap("vidProdBtn");
            t.Tap("confVidProdBtn");
            t.App.prod.AddSeedFromPopup(t.App.seedsdb.seeds[0].sName);
            t.Frames(1);
            // With no jar left to compare with, a number worked out from the present jars would
            // start over. Being greater than the last one given shows that the highest identity is
            // remembered apart from them.
            Assert.True(Ids(t)[0] > added);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void Entries_saved_before_identities_get_distinct_ones_at_start()
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, new StoredEntry { Name = Wheat }, new StoredEntry { Name = Wheat });
        // Only the second entry has a stored identity. The first must get one above 7, so the
        // stored numbers have to be known before new ones are handed out.
        StoreFile.Write(dir.Path, ("jarId1", "7"));
        using var t = new TestApp(dir.Path);
        var ids = Ids(t);
        Assert.Equal(7, ids[1]);
        Assert.True(ids[0] > 7);
        // The new identity must also be saved, or the jar would get another at the next start.
        Assert.Equal(ids[0].ToString(), t.Store("jarId0"));
    }

    [Fact]
    public void Rinses_are_kept_per_jar_and_a_damaged_journal_is_moved_aside()
    {
        using var dir = new TempDir();
        var clock = new Jarden.Platform.AppClock(TimeProvider.System);
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            j.RecordRinse(1, 300);
            j.RecordRinse(1, 100);
            j.RecordRinse(2, 200);
            // Same jar and same instant as the first call: it must not add a second rinse.
            j.RecordRinse(1, 300);
        }
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            Assert.Equal(new long[] { 100, 300 }, j.RinsesOf(1));
            // The last rinse is the latest instant, 300, not the latest call, and the count is 2
            // because the repeated 300 is kept once.
            Assert.Equal((300L, 2), (j.LastRinse(1), j.RinseCount(1)));
            Assert.Equal(new long[] { 200 }, j.RinsesOf(2));
            Assert.Empty(j.RinsesOf(3));
        }
        // Lets go of pooled connections to the file before it is overwritten.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        File.WriteAllText(dir.File(JournalStore.FileName), "not a database, not at all, really not a database file");
        using (var j = new JournalStore(dir.Path, clock, null))
        {
            Assert.NotNull(j.DamagedMovedTo);
            Assert.True(File.Exists(j.DamagedMovedTo));
            // The store goes on with a fresh, empty journal, which is why jar 1 has no rinses any
            // more.
            Assert.True(j.Available);
            Assert.Empty(j.RinsesOf(1));
        }
    }

    [Fact]
    public void A_damaged_journal_is_told_once_and_the_production_is_kept()
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, new StoredEntry { Name = Wheat });
        var bytes = System.Text.Encoding.UTF8.GetBytes("this is not an SQLite database, only some text in its place");
        File.WriteAllBytes(dir.File(JournalStore.FileName), bytes);
        using (var t = new TestApp(dir.Path))
        {
            Assert.Contains(En("journalDamagedMsg"), t.Text("noticeText"));
            var aside = Assert.Single(Directory.GetFiles(dir.Path, JournalStore.FileName + ".damaged-*"));
            // The damaged file is kept byte for byte, so its content stays there for a later
            // rescue.
            Assert.Equal(bytes, File.ReadAllBytes(aside));
            Assert.Equal(Wheat, Assert.Single(t.App.Garden.Jars).psName);
        }
        // The second start opens the fresh journal made by the first, so there is nothing to tell.
        using (var again = new TestApp(dir.Path))
            Assert.False(again.IsShown("notice_intf"));
    }

    [Fact]
    public void A_journal_damaged_where_the_start_reads_nothing_is_found_after_it_set_aside_untouched_and_told()
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, new StoredEntry { Name = Wheat });
        // 400 batches with notes of 100 characters fill more than one page, so the table gets
        // interior pages above its leaves.
        using (var j = new JournalStore(dir.Path, new AppClock(TimeProvider.System), null))
            for (int i = 0; i < 400; i++) j.InsertBatch(new Jarden.Journal.Batch { JarId = 1000 + i, Seed = "ble", Name = "seed " + i, Note = new string('n', 100) });
        // the batches' first page spoiled: the start reads the jars, rinses and reminders, and of the batches only the last
        var path = dir.File(JournalStore.FileName);
        long page, size;
        using (var c = SqliteDb.Open(path, SqliteAccess.ReadOnly))
        {
            // SQLite numbers its pages from 1, so page p starts at byte (p - 1) * size. SQLite
            // integers arrive as long, hence the casts.
            page = (long)c.Scalar("SELECT rootpage FROM sqlite_master WHERE name = 'batches'");
            size = (long)c.Scalar("PRAGMA page_size");
        }
        var bytes = File.ReadAllBytes(path);
        // down the first child of each interior page (type 5: its first cell starts with the child's number)
        while (bytes[(page - 1) * size] == 5)
        {
            long at = (page - 1) * size;
            // An interior page has a header of 12 bytes, followed by the cell offsets as two
            // big-endian bytes each, counted from the start of the page. Bytes 0x0F 0xFB, for
            // instance, give 4091. The cell there begins with the child's page number in four
            // big-endian bytes.
            int cell = bytes[at + 12] << 8 | bytes[at + 13];
            page = (long)bytes[at + cell] << 24 | (long)bytes[at + cell + 1] << 16 | (long)bytes[at + cell + 2] << 8 | bytes[at + cell + 3];
        }
        Assert.Equal(13, bytes[(page - 1) * size]);   // a leaf of the table
        // 0 is no valid page type, so reading this leaf fails while the rest of the file stays
        // readable.
        bytes[(page - 1) * size] = 0;
        File.WriteAllBytes(path, bytes);
        var damaged = bytes;

        long jar;
        using (var t = new TestApp(dir.Path))
        {
            jar = Assert.Single(t.App.Garden.Jars).jarId;
            // a change made while the check may still run
            t.App.Journal.RecordRinse(jar, 1000);
            // The check runs beside the frames, so the loop gives it real time as well: up to
            // 1,000 turns of one frame and at least 2 ms. If the notice never comes, the next
            // assertion fails.
            for (int i = 0; i < 1000 && !t.IsShown("notice_intf"); i++) { t.Frames(1); Thread.Sleep(2); }
            Assert.Contains(En("journalDamagedMsg"), t.Text("noticeText"));
            // The pattern also matches the -wal and -shm companions that SQLite keeps next to a
            // database, so they are filtered out before counting.
            var aside = Assert.Single(Directory.GetFiles(dir.Path, JournalStore.FileName + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            Assert.Contains(Path.GetFileName(aside), t.Text("noticeText"));
            // nothing was written into it before the check: the rinse went to the fresh file
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            // A write could also sit in the write-ahead log without touching the main file, so the
            // log must be absent or empty too.
            Assert.True(!File.Exists(aside + "-wal") || new FileInfo(aside + "-wal").Length == 0);
            Assert.Empty(t.App.journal.batches);
            Assert.Equal(new long[] { 1000 }, t.App.Journal.RinsesOf(jar));
            t.Frames(2);
        }
        // Reads the fresh file from disk after the app has closed, so the rinse is proven saved
        // and not merely held in memory.
        using (var c = SqliteDb.Open(path, SqliteAccess.ReadOnly))
        {
            Assert.Equal("ok", c.Scalar("PRAGMA quick_check"));
            Assert.Equal(jar, c.Scalar("SELECT jar_id FROM rinses WHERE at_utc_ticks = 1000"));
        }
        using (var again = new TestApp(dir.Path))
        {
            again.Frames(5);
            Assert.False(again.IsShown("notice_intf"));
            Assert.Equal(Wheat, Assert.Single(again.App.Garden.Jars).psName);
        }
    }

    [Fact]
    public void Pending_rinse_reminders_follow_a_language_switch()
    {
        using var t = WithSeeds(Wheat);
        t.Tap(Card(0) + "/prefStartBtn");
        // Taken once, before the switch, and read again after it, so it has to reflect what the
        // scheduler holds at that later moment.
        var pending = ((MemoryReminderScheduler)t.App.Reminders).Pending;
        Assert.Contains(pending, p => p.req.Title == "Time to rinse: Wheat");
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("frBtn");
        t.Frames(2);
        var rinse = pending.Where(p => Jarden.Production.RinseCare.IsRinseId(p.req.Id)).ToList();
        // Assert.All passes on an empty list, so without this line losing the reminders in the
        // switch would go unnoticed.
        Assert.NotEmpty(rinse);
        Assert.All(rinse, p => Assert.Equal("C'est l'heure de rincer\u00A0: Blé", p.req.Title));
        Assert.All(rinse, p => Assert.Contains(ReminderActions.Parse(p.req.Actions).Pairs, a => a.label == "Rincé"));
    }
}
