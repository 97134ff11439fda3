/*
 * Drives the whole app through its screens to follow a seed the user makes from creation to
 * deletion. MakeKale fills in the form and both tests build on it: one takes a single jar through
 * its phases, the journal, an export and import and a language switch, the other edits and deletes
 * a seed that has two jars. Taps and typing act on the screen that is open, so the steps depend on
 * their order. Time is moved on with Advance from a start at Evening, and reminders are read from
 * the in-memory scheduler.
 */
using System.Text;
using Jarden.Catalogue;
using Jarden.Persistence;
using Jarden.Production;
using Jarden.Shell;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class OwnSeedLifeTests
{
    /// <summary>
    /// A 6 h soak started here ends at 02:00 the next day, so the reminder times expected below
    /// fall on 6 March. They are compared in UTC, so the test app's local time must have no offset
    /// from it.
    /// </summary>
    static readonly DateTime Evening = new(2024, 3, 5, 20, 0, 0);
    static DateTime D(int day, int hour, int minute = 0) => new(2024, 3, day, hour, minute, 0);
    /// <summary>
    /// The cast holds only while TestApp gives the app a MemoryReminderScheduler, whose Pending and
    /// Delivered lists the tests read.
    /// </summary>
    static MemoryReminderScheduler Scheduler(TestApp t) => (MemoryReminderScheduler)t.App.Reminders;
    /// <summary>
    /// Pending also holds the reminders of a phase's end, so the rinses are picked out by id.
    /// Sorting lets a test compare the first few times whatever order they were scheduled in.
    /// </summary>
    static List<DateTime> RinseDue(TestApp t) =>
        Scheduler(t).Pending.Where(p => RinseCare.IsRinseId(p.req.Id)).Select(p => p.due.UtcDateTime).OrderBy(d => d).ToList();

    /// <summary>Makes "Kale grass" through the form: its own family, 6 h soak, 2 days to sprout, 3 of
    /// growth, a grass, 3 rinses a day.</summary>
    internal static void MakeKale(TestApp t)
    {
        // The catalogue must be open, since the add button is found there. The values typed must
        // pass the form's own check: a grass, for one, needs growth days, and 3 is within the 0 to
        // 60 allowed.
        t.Tap("ownSeedAddBtn");
        t.Type("ownSeedNameField", "Kale grass");
        // This family is the one read back later as Categories.Own and shown as "Your seeds".
        t.Tap("ownSeedFamily8");
        t.Type("ownSeedSoakField", "6");
        t.Type("ownSeedGermField", "2");
        t.Type("ownSeedGrowField", "3");
        t.Tap("ownSeedGrassBtn");
        t.Type("ownSeedRinsesField", "3");
        t.Type("ownSeedDescField", "Peppery, cut at two inches.");
        t.Tap("ownSeedPic_moutarde");
        t.Tap("ownSeedSaveBtn");
        // A refused field leaves the form open instead of showing the popup, so a bad value fails
        // here and not at some later step.
        Assert.True(t.IsShown("popup_intf"), "the form did not save");
    }

    /// <summary>
    /// Two apps share the work: the first writes src and is disposed before the export, the second
    /// opens dst after the import. What the second one shows has therefore come through the
    /// exported file.
    /// </summary>
    [Fact]
    public void An_own_seed_goes_the_whole_way_from_the_form_to_the_journal_an_export_a_language_switch_and_its_deletion()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        var t = new TestApp(src.Path, localStart: Evening);
        t.OpenCatalogue("EN");
        MakeKale(t);
        Assert.Equal("6 h", t.Text("pop_tpsTremp"));
        Assert.Equal("Your seeds · grass", t.Text("pop_type"));
        var kale = t.App.seedsdb.ByName("Kale grass");
        Assert.Contains(kale, t.App.seedsdb.ownFamily);

        // a comment, then into the production from the popup
        t.Tap("opCmtsInfBtn");
        t.Tap("addCmtBtn");
        t.Type("Comments0", "Soak in cold water.");
        t.Tap("saveCmtsBtn");
        t.Tap("closeCmtsIntBtn");
        t.Tap("popProdBtn");
        Assert.Equal("Kale grass", t.Entry(0).psName);
        t.OpenProduction();
        Assert.Equal("Kale grass", t.CardLabel(0, 0).Text);
        Assert.Equal("Your seeds", t.CardLabel(0, 2).Text);
        // its soak starts from the card with the seed's hours; the reminder of its end and, from then,
        // three rinses a day
        t.Tap(Card(0) + "/prefStartBtn");
        Assert.Equal(6 * Seed.HourTicks, t.Entry(0).trPer);
        // 20:00 plus 6 h is 02:00 on the 6th. The id test tells this end-of-soak reminder from the
        // rinse ones, which share the list.
        Assert.Contains(Scheduler(t).Pending, p => p.due.UtcDateTime == D(6, 2) && !RinseCare.IsRinseId(p.req.Id));
        // Three rinses spread evenly from 08:00 to 21:00 are 6 h 30 apart, hence 14:30 in the
        // middle. The soak is over at 02:00, so the first one comes at 08:00 that same day.
        Assert.Equal(new[] { D(6, 8), D(6, 14, 30), D(6, 21) }, RinseDue(t).Take(3));
        Assert.All(Scheduler(t).Pending.Where(p => RinseCare.IsRinseId(p.req.Id)), p => Assert.Contains("Kale grass", p.req.Title));
        t.Advance(TimeSpan.FromHours(6), 2);
        Assert.Contains(Scheduler(t).Delivered, r => r.Message.StartsWith("Kale grass", StringComparison.Ordinal) && !RinseCare.IsRinseId(r.Id));
        t.Advance(TimeSpan.FromSeconds(7));
        // germination, then growth (a grass), then the harvest
        t.Tap(Card(0) + "/prefStartBtn");
        Assert.Equal(Jarden.Model.Phase.Germination, t.Entry(0).Phase);
        Assert.Equal(2 * Seed.DayTicks, t.Entry(0).germPer);
        t.Advance(TimeSpan.FromDays(2), 2);
        // The phase changes when its 2 days run out, before any tap; the growth period is checked
        // only after the tap that starts it.
        Assert.Equal(Jarden.Model.Phase.Growth, t.Entry(0).Phase);
        t.Advance(TimeSpan.FromSeconds(7));
        t.Tap(Card(0) + "/prefStartBtn");
        Assert.Equal(3 * Seed.DayTicks, t.Entry(0).pousPer);
        t.Advance(TimeSpan.FromDays(3), 2);
        // Reached at 02:00 on 11 March, being 6 h, 2 days and 3 days after Evening, plus the few
        // seconds advanced in between.
        Assert.Equal(Jarden.Model.Phase.Harvest, t.Entry(0).Phase);
        t.Advance(TimeSpan.FromSeconds(7));
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPhaseBtn");
        Assert.True(t.IsShown("jrnRate_intf"));
        t.Type("jrnRateGrams", "180");
        t.Tap("jrnRate5");
        t.Tap("jrnRateSaveBtn");
        var b = t.App.journal.batches.Single();
        // The weight is kept in tenths of a gram, so the 180 typed gives 1800. The batch holds the
        // seed's key and also its name.
        Assert.Equal((kale.Key, Categories.Own, "Kale grass", 1800, 5), (b.Seed, b.Category, b.Name, b.HarvestTenths, b.Rating));
        // The only jar is harvested, so no rinse may be left pending.
        Assert.Empty(RinseDue(t));
        t.Tap("histoCloseBtn");

        // statistics, favourites and the journal
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        // This counts harvests, not grams: one batch of 180 g makes 1.
        Assert.Equal(1, kale.nbrGrRecolt);
        Assert.EndsWith("  ·  180 g harvested", t.Text("statList/Kale grass/#5"));
        t.Tap("lovedSeedsBtn");
        Assert.Equal("Kale grass", t.Text("bestSeedTxt"));
        t.Tap("lovedSeedsBtn");
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_journalBtn");
        Assert.Equal("Kale grass", t.Text("jrnRow0/jrnRowName"));
        t.Tap("jrnChartsBtn");
        Assert.Contains("Kale grass", t.App.journal.SeedLine());
        t.Dispose();

        // an export, imported into an empty folder, exports the same
        var file = src.File("own.json");
        // Both exports are given the same fixed time, so that it cannot make their texts differ.
        File.WriteAllBytes(file, DataTransfer.ExportBytes(src.Path, DateTimeOffset.UnixEpoch));
        var text = File.ReadAllText(file);
        Assert.Contains("\"own_seeds\": [", text);
        Assert.Contains("\"name\": \"Kale grass\"", text);
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), new StringWriter(), new StringWriter()));
        try
        {
            // Compared before an app opens dst, since a running app may write to the folder.
            Assert.Equal(text, Encoding.UTF8.GetString(DataTransfer.ExportBytes(dst.Path, DateTimeOffset.UnixEpoch)));
            // Later than the harvest of 11 March, so the imported history lies in the past.
            var t2 = new TestApp(dst.Path, localStart: D(12, 9));
            var kale2 = t2.App.seedsdb.ByName("Kale grass");
            Assert.Equal((6, 2, 3, "Soak in cold water.", 1), (kale2.sTremp, kale2.sGerm, kale2.sPousse, kale2.userComments.Single().commentTxt, kale2.nbrGrRecolt));

            // in French the seed keeps the name it was given, in the family "Vos graines"
            t2.Tap("home_openBtn"); t2.Tap("mp_setgBtn"); t2.Tap("menPar_langBtn"); t2.Tap("frBtn");
            t2.Frames(2);
            // The name stays as typed while the family is translated. The object was fetched
            // before the switch, so the change of language updates it in place.
            Assert.Equal("Kale grass", kale2.sName);
            Assert.Equal("Vos graines", kale2.sType);
            Assert.Equal("Kale grass", t2.Entry(0).psName);
            t2.Tap("ent_menuBtn"); t2.Tap("mp_infosBtn");
            t2.Frames(2);
            Assert.True(t2.IsShown("inf_labOwn"));
            Assert.Equal("Vos graines", t2.Text("inf_labOwn"));
            Assert.Equal("Kale grass", ((Jarden.Platform.UI.Label)t2.Find("inf_ownSeedList/" + kale2.Key).Child(1)).Text);
            Assert.Equal("à vous", ((Jarden.Platform.UI.Label)t2.Find("inf_ownSeedList/" + kale2.Key).Child(3).Child(3)).Text);

            // deleted, keeping the history: the question says what it has, the journal keeps its name
            t2.Search("kale grass");
            Assert.True(t2.IsShown("popOwnDeleteBtn"));
            t2.Tap("popOwnDeleteBtn");
            Assert.True(t2.IsShown("ownSeedDel_intf"));
            // The harvested jar still counts: it stays in the production, as Entry(0) shows below.
            Assert.Contains("1 bocal", t2.Text("ownSeedDelTxt"));
            Assert.Contains("1 entrée", t2.Text("ownSeedDelTxt"));
            t2.Tap("ownSeedDelKeepBtn");
            Assert.False(t2.IsShown("ownSeedDel_intf"));
            Assert.Null(t2.App.seedsdb.seeds.FirstOrDefault(s => s.sName == "Kale grass"));
            Assert.False(t2.IsShown("inf_labOwn"));
            // Keeping the history leaves the batch, the jar and the harvest entry in place, and
            // each still gives the name although the catalogue no longer lists the seed.
            Assert.Equal("Kale grass", t2.App.journal.DisplayName(t2.App.journal.batches.Single()));
            Assert.Equal("Kale grass", t2.Entry(0).psName);
            Assert.Contains("Kale grass", t2.App.Garden.Harvests.Entries);
            // and it can be taken back
            t2.Tap("undoSnackBtn");
            Assert.NotNull(t2.App.seedsdb.seeds.FirstOrDefault(s => s.sName == "Kale grass"));
            t2.Frames(2);
            Assert.True(t2.IsShown("inf_labOwn"));
            t2.Tap("inf_ownSeedList/" + kale2.Key);
            t2.Tap("popOwnDeleteBtn");
            t2.Tap("ownSeedDelKeepBtn");
            // Restart returns another app, and kale2 belongs to the one before it, so from here on
            // the seed is looked up afresh.
            t2 = t2.Restart();
            Assert.Null(t2.App.seedsdb.seeds.FirstOrDefault(s => s.sName == "Kale grass"));
            // Deletion sets a flag: the row stays in the own seeds' store while the catalogue
            // leaves it out.
            Assert.True(t2.App.OwnSeeds.All.Single().Own.Deleted);
            Assert.Equal("Kale grass", t2.App.journal.DisplayName(t2.App.journal.batches.Single()));
            // its harvest count keeps its name in the statistics
            t2.Tap("home_openBtn"); t2.Tap("mp_setgBtn"); t2.Tap("menPar_statsBtn");
            t2.Frames(2);
            Assert.Equal("1" + t2.L("statsFoisLab1"), t2.Text("statList/Kale grass/#2"));
            // One row for each built-in seed, plus one for the deleted seed, whose harvest is
            // still counted.
            Assert.Equal(SeedsDB.BuiltIn.Length + 1, t2.Find("statList").Children.Count);
            t2.Dispose();
        }
        finally
        {
            // These backups are named after dst and lie beside it, outside the folder itself, so
            // they are deleted here whether the checks pass or not.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(dst.Path), Path.GetFileName(dst.Path) + "-backup-*.json")) File.Delete(f);
        }
    }

    /// <summary>
    /// One jar starts soaking before the edit and the other after it, which shows when a duration
    /// is fixed: at the start of the soak, not when the jar is added.
    /// </summary>
    [Fact]
    public void Editing_an_own_seed_leaves_jars_under_way_alone_a_reset_goes_back_to_what_was_entered_and_a_delete_can_take_its_jars()
    {
        using var t = new TestApp(localStart: Evening);
        t.ChooseLanguage("EN");
        // the statistics seen before the seed is made list it once it is
        t.Tap("home_openBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn");
        MakeKale(t);
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        Assert.Equal(t.L("statsNever"), t.Text("statList/Kale grass/#2"));
        t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn");
        t.Search("kale grass");
        t.Tap("popProdBtn");
        // Each tap adds a jar. Only the first is started below, which leaves the second to take
        // the edited soak.
        t.Tap("popProdBtn");
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        Assert.Equal(6 * Seed.HourTicks, t.Entry(0).trPer);
        // This one object is followed through the edit, the reset, the deletion and the undo. The
        // later checks on it rely on the app changing the seed in place and not replacing it.
        var kale = t.App.seedsdb.ByName("Kale grass");

        // the form's Edit: a new soak and a new name; the soaking jar keeps its 6 hours, both jars the new name
        t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn");
        t.Search("kale grass");
        t.Tap("popOwnEditBtn");
        Assert.True(t.IsShown("ownSeed_intf"));
        Assert.Equal("Kale grass", t.Text("ownSeedNameField"));
        Assert.Equal("6", t.Text("ownSeedSoakField"));
        t.Type("ownSeedNameField", "Kale");
        t.Type("ownSeedSoakField", "10");
        t.Tap("ownSeedSaveBtn");
        Assert.Equal("Kale", t.Text("pop_tit"));
        Assert.Equal("10 h", t.Text("pop_tpsTremp"));
        Assert.Equal(6 * Seed.HourTicks, t.Entry(0).trPer);
        Assert.Equal(new[] { "Kale", "Kale" }, t.App.Garden.Jars.Select(e => e.psName));
        // The new name must be in the saved store as well, or a restart would bring the old one
        // back.
        Assert.Equal("Kale", t.Store("savedSeedName0"));
        // the soaking jar's pending reminder says the new name
        Assert.Contains(Scheduler(t).Pending, p => !RinseCare.IsRinseId(p.req.Id) && p.req.Message.StartsWith("Kale :", StringComparison.Ordinal));
        Assert.DoesNotContain(Scheduler(t).Pending, p => p.req.Message.Contains("Kale grass"));

        // the duration editor changes what is in force; its reset goes back to what was entered
        t.Tap("pop_editIcon");
        t.Type("userTrempField", "14");
        t.Tap("savePopEdBtn");
        Assert.Equal(14, kale.sTremp);
        t.Tap("resetPopEdBtn");
        // The reset returns to the 10 h last saved with the form, not to the 6 h the seed was made
        // with nor to the editor's 14.
        Assert.Equal((10, 2, 3), (kale.sTremp, kale.sGerm, kale.sPousse));
        t.Tap("closePopEdBtn");
        // the second jar, not started, now soaks for the seed's 10 hours
        t.OpenProduction();
        t.Tap(Card(1) + "/prefStartBtn");
        Assert.Equal(10 * Seed.HourTicks, t.Entry(1).trPer);

        // deleted with its jars: the question says so, both jars leave the production and its store
        t.Tap("ent_menuBtn"); t.Tap("mp_infosBtn");
        t.Search("kale");
        t.Tap("popOwnDeleteBtn");
        Assert.Contains("2 jars of it", t.Text("ownSeedDelTxt"));
        Assert.True(t.IsShown("ownSeedDelJarsBtn"));
        t.Tap("ownSeedDelJarsBtn");
        Assert.Empty(t.App.Garden.Jars);
        Assert.Equal(0, t.StoreInt("savedSeedNbr"));
        Assert.DoesNotContain(kale, t.App.seedsdb.seeds);
        Assert.True(kale.Own.Deleted);
        // the undo bar brings the seed back (its jars were removed as a card's Remove removes one)
        t.Tap("undoSnackBtn");
        Assert.Contains(kale, t.App.seedsdb.seeds);
        Assert.False(kale.Own.Deleted);
        // The undo restores the seed alone, so the list of jars stays empty.
        Assert.Empty(t.App.Garden.Jars);
    }
}
