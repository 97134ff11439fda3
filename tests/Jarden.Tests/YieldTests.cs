/*
 * Follows jar weights from typed text to storage, display, export and import. Weights are whole
 * tenths of a gram throughout, with 0 standing for no weight. The first test covers the parser,
 * and the long one drives the app through a soak and a harvest, then compares an export with the
 * export of a second directory that imported it. The last two start from older data, a version 1
 * export and a database without weight columns, and expect zero weights and a working upgrade.
 */
using System.Text;
using Jarden.Journal;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Shell;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class YieldTests
{
    /// <summary>
    /// The result is ten times the grams: 12.5 gives 125, and the upper limit 5000 gives 50,000, so
    /// 5000.1 is one tenth too many. Blank text is None rather than Invalid. A comma is a decimal
    /// sign, never a thousands separator, so "1,250" has three decimals and is refused.
    /// </summary>
    [Theory]
    [InlineData("", Grams.Result.None, 0)]
    [InlineData("   ", Grams.Result.None, 0)]
    [InlineData("0", Grams.Result.Invalid, 0)]
    [InlineData("0.0", Grams.Result.Invalid, 0)]
    [InlineData("0.1", Grams.Result.Ok, 1)]
    [InlineData(" 35 ", Grams.Result.Ok, 350)]
    [InlineData("12,5", Grams.Result.Ok, 125)]
    [InlineData("12.5", Grams.Result.Ok, 125)]
    [InlineData("5000", Grams.Result.Ok, 50_000)]
    [InlineData("5000.0", Grams.Result.Ok, 50_000)]
    [InlineData("5000.1", Grams.Result.Invalid, 0)]
    [InlineData("99999999999", Grams.Result.Invalid, 0)]
    [InlineData("1.25", Grams.Result.Invalid, 0)]
    [InlineData("1,250", Grams.Result.Invalid, 0)]
    [InlineData("12.", Grams.Result.Invalid, 0)]
    [InlineData(".5", Grams.Result.Invalid, 0)]
    [InlineData("-3", Grams.Result.Invalid, 0)]
    [InlineData("3 5", Grams.Result.Invalid, 0)]
    [InlineData("35g", Grams.Result.Invalid, 0)]
    [InlineData("abc", Grams.Result.Invalid, 0)]
    [InlineData("١٢", Grams.Result.Invalid, 0)]
    public void Grams_are_read_with_one_decimal_from_a_tenth_to_5000(string text, Grams.Result result, int tenths)
    {
        // Tuple elements are evaluated from left to right, so Parse has set t before the second
        // element reads it.
        Assert.Equal((result, tenths), (Grams.Parse(text, out var t), t));
    }

    /// <summary>
    /// Opens the sheet of the card at this position from either the production screen or another
    /// one. A sheet that is already open is closed first, so that the card's button can be tapped.
    /// </summary>
    static void Sheet(TestApp t, int card)
    {
        if (!t.IsShown("prod_intf")) t.OpenProduction();
        if (t.IsShown("histoInt")) t.Tap("histoCloseBtn");
        t.Tap(Card(card) + "/sProdPrefHistBtn");
    }

    [Fact]
    public void A_jar_weighed_at_its_soak_and_its_harvest_shows_its_yield_everywhere_and_an_export_carries_it()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        var t = new TestApp(src.Path, localStart: Start);
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup("Lentil");
        t.Frames(1);
        Sheet(t, 0);
        Assert.True(t.IsShown("histoDry"));
        Assert.Equal("", t.Text("histoDryGrams"));
        // a weight that cannot be read holds the soak back, with its message
        t.Type("histoDryGrams", "35 g");
        Assert.True(t.IsShown("histoDryError"));
        t.Tap("histoPhaseBtn");
        // trComm turns true when the soak starts, so false here shows that the tap was held back.
        Assert.False(t.Entry(0).trComm);
        t.Type("histoDryGrams", "35");
        Assert.False(t.IsShown("histoDryError"));
        t.Tap("histoPhaseBtn");                                  // soak starts with 35 g
        Assert.True(t.Entry(0).trComm);
        Assert.Equal("35", t.Text("histoDryGrams"));             // the soaking jar's own weight
        t.Advance(TimeSpan.FromHours(12));
        t.Tap("histoPhaseBtn");                                  // germination
        Assert.False(t.IsShown("histoDry"));
        t.Advance(TimeSpan.FromDays(4));
        t.Tap("histoPhaseBtn");                                  // harvest
        Assert.True(t.IsShown("jrnRate_intf"));
        // This is one tenth over the limit: the save is refused and the rating window stays open
        // with its message.
        t.Type("jrnRateGrams", "5000.1");
        t.Tap("jrnRateSaveBtn");
        Assert.True(t.IsShown("jrnRate_intf"));
        Assert.True(t.IsShown("jrnRateGramsError"));
        t.Type("jrnRateGrams", "210");
        Assert.False(t.IsShown("jrnRateGramsError"));
        t.Tap("jrnRate4");
        t.Tap("jrnRateSaveBtn");
        Assert.False(t.IsShown("jrnRate_intf"));
        var b = t.App.journal.batches.Single();
        // 35 g and 210 g as tenths, with the fourth rating button giving 4.
        Assert.Equal((350, 2100, 4), (b.DryTenths, b.HarvestTenths, b.Rating));

        // the seed remembers its weight: a new jar of it offers 35 g, and its card's one tap uses it
        t.Tap("histoCloseBtn");
        t.App.prod.AddSeedFromPopup("Lentil");
        t.Frames(1);
        t.OpenProduction();
        // The new jar is found by its state, as the first one whose soak has not started, not by
        // an assumed position.
        int fresh = t.App.Garden.Jars.FindIndex(e => !e.trComm);
        Sheet(t, fresh);
        Assert.Equal("35", t.Text("histoDryGrams"));
        t.Tap("histoCloseBtn");
        t.Tap(Card(fresh) + "/prefStartBtn");
        Assert.True(t.Entry(fresh).trComm);
        Assert.Equal(350, t.App.Journal.DryTenthsOf(t.Entry(fresh).jarId));
        // during its soak the sheet changes the jar's weight
        Sheet(t, fresh);
        t.Type("histoDryGrams", "40,5");
        // The weight is already stored before the sheet is closed; typing alone is enough.
        Assert.Equal(405, t.App.Journal.DryTenthsOf(t.Entry(fresh).jarId));
        t.Tap("histoCloseBtn");

        // the journal's row and detail
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_journalBtn");
        // The factor is harvest over dry weight with one decimal: 2100 / 350 = 6.0.
        Assert.Equal("35 g -> 210 g, x6.0", t.Text("jrnRow0/jrnRowNote"));
        t.Tap("jrnRow0");
        Assert.Equal("35 g -> 210 g, x6.0", t.Text("jrnDetYield"));
        t.Tap("jrnDetailCloseBtn");
        // the per-seed chart and the statistics
        t.Tap("jrnChartsBtn");
        Assert.Contains("Lentil", t.App.journal.SeedLine());
        // The second Lentil jar is still soaking and has no harvest, so the average rests on the
        // first batch alone.
        Assert.EndsWith(", average yield x6.0.", t.App.journal.SeedLine());
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        Assert.EndsWith("  ·  210 g harvested", t.Text("statList/Lentil/#5"));
        Assert.Equal("", t.Text("statList/" + Wheat + "/#5"));
        // The app is ended by hand here, not by a using, because the export below has to read the
        // directory after the app has let go of it.
        t.Dispose();

        var file = src.File("yield.json");
        // A fixed export time keeps the clock out of the file, so that the export made after the
        // import can be compared with this one as text.
        File.WriteAllBytes(file, DataTransfer.ExportBytes(src.Path, DateTimeOffset.UnixEpoch));
        var text = File.ReadAllText(file);
        Assert.Contains("\"version\": 3", text);
        Assert.Contains("\"harvest_tenths\": 2100", text);
        // Runs the import through the same entry point as the command line, where 0 means success.
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), new StringWriter(), new StringWriter()));
        try
        {
            Assert.Equal(text, Encoding.UTF8.GetString(DataTransfer.ExportBytes(dst.Path, DateTimeOffset.UnixEpoch)));
            // The first run moved its clock on by 12 hours and 4 days, so a start 5 days later
            // lies after everything that was imported.
            using var t2 = new TestApp(dst.Path, localStart: Start.AddDays(5));
            var imported = t2.App.journal.batches.Single();
            Assert.Equal((350, 2100), (imported.DryTenths, imported.HarvestTenths));
            Assert.Equal(405, t2.App.Journal.DryTenthsOf(t2.Entry(fresh).jarId));
            // in French, with its decimal comma
            t2.Tap("home_openBtn"); t2.Tap("mp_setgBtn"); t2.Tap("menPar_langBtn"); t2.Tap("frBtn");
            t2.Frames(2);
            t2.App.journal.Open();
            t2.Frames(1);
            // In French the number changes its decimal sign and the rest of the line stays the
            // same.
            Assert.Equal("35 g -> 210 g, x6,0", t2.Text("jrnRow0/jrnRowNote"));
        }
        finally
        {
            // The import leaves its backups beside the data directory, named after it, so they are
            // removed separately, even when an assertion fails.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(dst.Path), Path.GetFileName(dst.Path) + "-backup-*.json")) File.Delete(f);
        }
    }

    [Fact]
    public void An_export_of_the_first_version_imports_with_no_weights()
    {
        using var dst = new TempDir();
        // Climbs from the test output directory to the folder holding the solution file. At the
        // top of the file system Parent is null, which ends the loop and fails the next assertion.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Jarden.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var demo = Path.Combine(root.FullName, "docs", "demo-journal.json");
        Assert.Contains("\"version\": 1,", File.ReadAllText(demo));
        var content = BackupFormat.ReadFile(demo);
        // Assert.All passes on an empty list, so the demo file must be shown to hold batches
        // first.
        Assert.True(content.Count("batches") > 0);
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", demo }), new StringWriter(), new StringWriter()));
        try
        {
            using var journal = new JournalStore(dst.Path, new AppClock(TimeProvider.System), null);
            var batches = journal.LoadBatches();
            Assert.Equal(content.Count("batches"), batches.Count);
            Assert.All(batches, x => Assert.Equal((0, 0), (x.DryTenths, x.HarvestTenths)));
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(dst.Path), Path.GetFileName(dst.Path) + "-backup-*.json")) File.Delete(f);
        }
    }

    [Fact]
    public void A_journal_of_the_first_shape_gets_the_weight_columns_and_a_queue_of_an_earlier_run_still_replays()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, JournalStore.FileName);
        using (var db = SqliteDb.Open(path, SqliteAccess.ReadWriteCreate))
        {
            // the tables as the first files had them
            db.Execute(JournalStore.CreateSql.Replace(", dry_tenths INTEGER NOT NULL DEFAULT 0", ""));
            db.Execute("INSERT INTO jars(jar_id, seed_name) VALUES (7, 'Lentil')");
            // The older table is made by cutting the weight columns out of the current SQL by
            // exact text. If that wording changes in JournalStore, these strings must change too,
            // or Replace finds nothing and the columns stay in.
            db.Execute(JournalStore.BatchesSql.Replace(", dry_tenths INTEGER NOT NULL DEFAULT 0, harvest_tenths INTEGER NOT NULL DEFAULT 0", ""));
            db.Execute("INSERT INTO batches(id, jar_id, name, rating) VALUES (1, 7, 'Lentil', 3)");
        }
        var clock = new AppClock(TimeProvider.System);
        using (var journal = new JournalStore(dir.Path, clock, null))
        {
            // The missing columns are added on opening; the file is not set aside as damaged.
            Assert.Null(journal.DamagedMovedTo);
            Assert.Equal((3, 0, 0), journal.LoadBatches().Select(x => (x.Rating, x.DryTenths, x.HarvestTenths)).Single());
            // a queue line of a review as earlier runs wrote it (no weight), then a weight of ours
            journal.Replay("V\t1\t5\t1\tgood\nW\t7\t350\n");
            // Set after the replayed line that gave jar 7 a weight of 350, so the later 400 must
            // win.
            journal.SetDryTenths(7, 400);
            // The replayed review carries no weight, so the 2100 read back below can come only
            // from this update.
            journal.UpdateReview(new Batch { Id = 1, Rating = 5, Note = "good", Asked = true, HarvestTenths = 2100 });
            journal.Commit(force: true);
        }
        using (var journal = new JournalStore(dir.Path, clock, null))
        {
            // Read through a newly opened store, so the values come from the file and not from the
            // memory of the first one.
            Assert.Equal(400, journal.DryTenthsOf(7));
            Assert.Equal((5, "good", 2100), journal.LoadBatches().Select(x => (x.Rating, x.Note, x.HarvestTenths)).Single());
        }
    }
}
