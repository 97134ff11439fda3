/*
 * Checks how the production and the harvest log go to the store and come back. The tests either
 * write a store first and start a TestApp on it, or change the lists in memory, save, and read the
 * keys back or restart. Entries lie under numbered keys such as savedSeedName0, and a separate
 * count says how many of them are valid, so keys beyond the count may hold old values. Several
 * tests add odd values with StoreFile.Write between two runs, to see what loading makes of them.
 */
using Jarden.Catalogue;
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class ProductionStoreTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(29, true)]
    [InlineData(31, false)]
    public void At_start_a_running_phase_missing_its_reminder_gets_it_back_unless_older_than_the_kept_deliveries(int daysOverdue, bool reminded)
    {
        using var dir = new TempDir();
        // The soak's end lies the given number of days before the app's start, and its start 12
        // hours earlier still, so that start, period and end agree. No reminder is written with
        // it, which is the gap the app has to fill.
        long end = StartTicks - daysOverdue * Day;
        WriteStore(dir.Path, new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = end - 12 * Hour, TrPer = 12 * Hour, TrEnd = end });
        using var t = new TestApp(dir.Path);
        t.Frames(2);
        var r = PhaseEndReminders.Of(t);
        // A restored reminder that is overdue may already have been delivered during the two
        // frames, so pending and delivered ones are joined. Exactly one must be found in all: none
        // is a lost reminder, two would be a duplicate.
        Assert.Equal(reminded ? new[] { (long)unchecked((int)end) } : Array.Empty<long>(),
            r.Pending.Select(p => p.req.Id).Concat(r.Delivered.Select(d => d.Id)).ToArray());
    }

    [Fact]
    public void Stored_production_opens_as_cards_whose_passed_phases_end_on_screen()
    {
        using var dir = new TempDir();
        // Three states side by side: a soak that ended an hour ago, an entry not started, and a
        // wheatgrass germination that ended a day ago. Opening the screen must move the first to
        // germination and the third to growth.
        WriteStore(dir.Path,
            new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = StartTicks - 13 * Hour, TrPer = 12 * Hour, TrEnd = StartTicks - Hour },
            new StoredEntry { Name = Wheat },
            new StoredEntry
            {
                Name = Wheatgrass, Phase = "germination", TrComm = true, TrTerm = true, GermComm = true,
                DebGerm = StartTicks - 3 * Day, GermPer = 2 * Day, GermEnd = StartTicks - Day,
            });
        using var t = new TestApp(dir.Path);
        t.OpenProduction();

        Assert.Equal(t.L("phaseTxtGerm"), t.CardLabel(0, 6).Text);
        Assert.Equal("ui/chronoRouge", ((Picture)t.Find(Card(0)).Child(4).Child(0)).Resource);
        Assert.True(t.Find(Card(1)).Child(3).IsShown);
        // The card that was not started hides both its phase text and its expected harvest date,
        // which have no value yet.
        Assert.False(t.Find(Card(1)).Child(6).IsShown);
        Assert.False(t.Find(Card(1)).Child(8).IsShown);
        Assert.Equal(t.L("phaseTxtPousse"), t.CardLabel(2, 6).Text);
        Assert.Equal("Graines/herbeDeBle", ((Picture)t.Find(Card(2)).Child(1)).Resource);
        Assert.Equal("3" + t.L("prodXSeeds"), t.Text("txtProdBtn"));
        // The button group has to stay behind the cards, however many are loaded.
        Assert.Same(t.App.prod.prodBtnGpe, t.App.prod.myprodList.Children[^1]);

        t.Tap("openTasksBtn");
        // Each entry counts under the phase it is waiting to start: the new one under soak, the
        // first under germination, the wheatgrass under growth. None is ready for harvest.
        Assert.Equal(new[] { "1", "1", "1", "0" },
            new[] { t.Text("warnTrInfo"), t.Text("warnGermInfo"), t.Text("warnPousInfo"), t.Text("warnRecInfo") });
        Assert.Equal(Jarden.Production.Production.TaskDue, ((Label)t.Find("warnTrTxt")).Color);
        Assert.Equal(Jarden.Production.Production.TaskNone, ((Label)t.Find("warnRecTxt")).Color);
        // the completion rules change memory only; the store catches up at the next save
        Assert.Equal("trempage", t.Store("savedSeedCurPhase0"));
        Assert.Equal("germination", t.Entry(0).psCurrPhase);
    }

    [Fact]
    public void Entries_survive_a_restart_exactly_and_loading_again_adds_nothing()
    {
        using var t0 = WithSeeds(Wheat, Wheatgrass, Wheat);
        t0.Tap(Card(1) + "/prefStartBtn");
        // Set in memory only, to show that the selection is not carried over: the comparison below
        // expects it to be false after the restart while everything else is equal.
        t0.Entry(2).isSelected = true;
        var before = t0.App.Garden.Jars.Select(Fields).ToList();

        using var t = t0.Restart();
        Assert.Equal(before.Select(f => f with { Selected = false }), t.App.Garden.Jars.Select(Fields));

        // The app has already loaded once at its start. Two more loads must replace the entries
        // and their cards instead of appending to them, which would give nine.
        t.App.donnees.LoadMyProd();
        t.App.donnees.LoadMyProd();
        Assert.Equal(3, t.App.Garden.Jars.Count);
        Assert.Equal(new[] { Card(0), Card(1), Card(2), "prodBtnGpe" }, t.App.prod.myprodList.Children.Select(c => c.Name));
    }

    /// <summary>
    /// Being a record, it compares by value, so two lists of entries can be compared in one
    /// assertion. A field added to ProdSeed is only covered once it is listed here and in Fields.
    /// </summary>
    record EntryFields(string Name, string Phase, bool TrComm, bool TrTerm, bool GermComm, bool GermTerm, bool PousComm, bool PousTerm,
        bool Added, bool Selected, long DebTr, long TrPer, long TrEnd, long DebGerm, long GermPer, long GermEnd, long DebPous, long PousPer, long PousEnd,
        string Texts);

    /// <summary>
    /// The date texts are joined with a separator, so that a text that moved from one field to its
    /// neighbour still shows as a difference.
    /// </summary>
    static EntryFields Fields(ProdSeed e) => new(e.psName, e.psCurrPhase, e.trComm, e.trTerm, e.germComm, e.germTerm, e.pousComm, e.pousTerm,
        e.addedInStats, e.isSelected, e.debTr, e.trPer, e.trEnd, e.debGerm, e.germPer, e.germEnd, e.debPous, e.pousPer, e.pousEnd,
        string.Join("|", e.debTrStr, e.finTrStr, e.debGermStr, e.finGermStr, e.debPousStr, e.finPousStr, e.dateRecStr));

    [Fact]
    public void Odd_stored_values_load_by_the_encoding_rules()
    {
        using var dir = new TempDir();
        // At this size doubles are 128 apart, so a detour through one would turn the final 123
        // into 128. The stored end, 5 less, would come out as the same number.
        const long farFuture = 638_450_000_000_000_123; // beyond a double's exact range
        WriteStore(dir.Path,
            new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = farFuture, TrPer = -5, TrEnd = farFuture - 5 },
            new StoredEntry { Name = "Unknown seed", Phase = "germination" });
        // Written over the valid store: a flag that is neither 0 nor 1, a number with a letter in
        // it, an empty number, and a name beyond the count of two.
        StoreFile.Write(dir.Path, ("trTerm0", 2), ("germPer1", "12x"), ("germEnd1", ""), ("savedSeedName2", "stale"));
        using var t = new TestApp(dir.Path);

        var e0 = t.Entry(0);
        // A negative period is loaded as it is and not corrected.
        Assert.Equal((farFuture, -5L, farFuture - 5), (e0.debTr, e0.trPer, e0.trEnd));
        Assert.False(e0.trTerm); // only 1 means true
        Assert.True(e0.trComm);
        var e1 = t.Entry(1);
        // Numbers that cannot be read become 0, and an entry whose seed is not in the catalogue is
        // kept under its name.
        Assert.Equal(("Unknown seed", 0L, 0L), (e1.psName, e1.germPer, e1.germEnd));
        // The name stored at index 2 is ignored, since the count says two entries.
        Assert.Equal(2, t.App.Garden.Jars.Count);
        Assert.Equal(2, t.Log.Recent.Count(l => l.StartsWith("Production store:")));
        Assert.True(t.IsShown("home_intf"));
    }

    [Fact]
    public void A_smaller_production_leaves_higher_keys_behind_and_an_empty_one_writes_only_the_count()
    {
        using var t = WithSeeds(Wheat, Wheat, Wheatgrass);
        Assert.Equal(3, t.StoreInt("savedSeedNbr"));
        // The later entries move down by one, so Wheatgrass is now written at index 1 while its
        // old copy at index 2 stays.
        t.App.Garden.Jars.RemoveAt(0);
        t.App.donnees.SaveMyProd();
        t.Frames(1);
        Assert.Equal(2, t.StoreInt("savedSeedNbr"));
        Assert.Equal(Wheatgrass, t.Store("savedSeedName1"));
        Assert.Equal(Wheatgrass, t.Store("savedSeedName2"));

        // Counted before the list is emptied: the save must neither add keys nor delete the old
        // ones. Only the count of 0 keeps them from being loaded again.
        int keys = StoreFile.Read(t.DataDir).Count;
        t.App.Garden.Jars.Clear();
        t.App.donnees.SaveMyProd();
        t.Frames(1);
        Assert.Equal(0, t.StoreInt("savedSeedNbr"));
        Assert.Equal(keys, StoreFile.Read(t.DataDir).Count);
        using var t2 = t.Restart();
        Assert.Empty(t2.App.Garden.Jars);
    }

    /// <summary>A save writes only the names that differ from what the store holds: entries taken out of the
    /// middle of a log read at start, or added, end in the store as the log is, across restarts.</summary>
    [Fact]
    public void Harvest_log_edited_after_a_restart_is_stored_as_it_is()
    {
        using var t0 = new TestApp();
        t0.ChooseLanguage("EN");
        var seeds = t0.App.seedsdb.seeds;
        // The name at index 0 comes back at index 3, so a save that looked names up by value
        // instead of by position would go wrong.
        string[] names = { seeds[2].sName, seeds[5].sName, seeds[7].sName, seeds[2].sName, seeds[9].sName };
        foreach (var n in names) t0.App.Garden.Harvests.Add(n);
        t0.App.donnees.SaveGrRecolt();
        t0.Frames(1);
        // a damaged entry (an int where a name is) reads as an empty name and is written back as one
        StoreFile.Write(t0.DataDir, ("grRecName3", 12));

        using var t = t0.Restart();
        var log = t.App.Garden.Harvests;
        Assert.Equal(new[] { names[0], names[1], names[2], "", names[4] }, log);
        // Removing from the middle shifts the names behind it, and the added one brings the log
        // back to five.
        log.RemoveAt(1);
        log.Add(seeds[5].sName);
        t.App.donnees.SaveGrRecolt();
        t.Frames(1);
        // A second edit and save in the same run: the comparison must now be with what the first
        // save wrote, not with what was read at the start.
        log.RemoveAt(0);
        t.App.donnees.SaveGrRecolt();
        t.Frames(1);
        string[] expected = { names[2], "", names[4], seeds[5].sName };
        // Five names were stored before and four are left, so the count has to shrink with the
        // log.
        Assert.Equal(4, t.StoreInt("grRecNbr"));
        Assert.Equal(expected, Enumerable.Range(0, 4).Select(i => t.Store("grRecName" + i)));
        using var t2 = t.Restart();
        Assert.Equal(expected, t2.App.Garden.Harvests);
    }

    [Fact]
    public void Harvest_log_and_counts_survive_a_restart_and_a_reset_clears_them()
    {
        using var t0 = new TestApp();
        t0.ChooseLanguage("EN");
        var seeds = t0.App.seedsdb.seeds;
        var (a, b) = (seeds[2], seeds[5]);
        // Three harvests of the first seed and one of the second, entered as a real harvest would
        // be: a name in the log, one more on the seed's count, and a date.
        foreach (var s in new[] { a, b, a, a })
        {
            t0.App.Garden.Harvests.Add(s.sName);
            s.nbrGrRecolt++;
            s.lastProdDate = "05-03-2024 at 22:30:00";
        }
        t0.App.donnees.SaveGrRecolt();
        t0.Frames(1);
        Assert.Equal(4, t0.StoreInt("grRecNbr"));
        Assert.Equal(new[] { a.sName, b.sName, a.sName, a.sName }, Enumerable.Range(0, 4).Select(i => t0.Store("grRecName" + i)));
        Assert.Equal((3, 1), (t0.StoreInt("nbrGrRecolt2"), t0.StoreInt("nbrGrRecolt5")));
        // The log line has the count directly after the name, with nothing between them.
        Assert.Contains("Nombre de graines récoltées de : " + b.sName + "1", t0.Log.Recent);
        // a count of 0 keeps an empty date even when a date text is stored
        StoreFile.Write(t0.DataDir, ("lastProdDate7", "01-01-2024 at 10:00:00"));

        using var t = t0.Restart();
        Assert.Equal(new[] { a.sName, b.sName, a.sName, a.sName }, t.App.Garden.Harvests);
        var counts = t.App.seedsdb.seeds.Select(s => s.nbrGrRecolt).ToArray();
        Assert.Equal(3, counts[2]);
        Assert.Equal(1, counts[5]);
        // The sum shows that no other seed received a count: 3 + 1 is all there is.
        Assert.Equal(4, counts.Sum());
        Assert.Equal("", t.App.seedsdb.seeds[7].lastProdDate);

        t.App.Garden.Harvests.Clear();
        // Count and date are reset together with the log, because they are stored apart from it
        // and would otherwise come back at the next start.
        foreach (var s in t.App.seedsdb.seeds) { s.nbrGrRecolt = 0; s.lastProdDate = ""; }
        t.App.donnees.SaveGrRecolt();
        t.Frames(1);
        // Zeros and empty texts must really be written: the old values would stay in the store if
        // a save passed over seeds without a harvest.
        Assert.Equal((0, 0, ""), (t.StoreInt("grRecNbr"), t.StoreInt("nbrGrRecolt2"), t.Store("lastProdDate2")));
        using var t2 = t.Restart();
        Assert.Empty(t2.App.Garden.Harvests);
        Assert.All(t2.App.seedsdb.seeds, s => Assert.Equal((0, ""), (s.nbrGrRecolt, s.lastProdDate)));
    }
}
