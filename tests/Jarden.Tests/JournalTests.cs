using Jarden.Journal;
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class JournalTests
{
    static void Sheet(TestApp t, int card)
    {
        if (!t.IsShown("prod_intf")) t.OpenProduction();
        if (t.IsShown("histoInt")) t.Tap("histoCloseBtn");
        t.Tap(Card(card) + "/sProdPrefHistBtn");
    }


    /// <summary>Wheat: soak skipped after 3 h, germination started an hour later and run out (2 d).
    /// Lentil: soak and germination run out. Wheatgrass: soak, germination, growth ended early.</summary>
    static (TestApp t, long[] harvests) ThreeHarvests()
    {
        var t = WithSeeds(Wheat, "Lentil", Wheatgrass);
        for (int i = 0; i < 3; i++) { Sheet(t, i); t.Tap("histoPhaseBtn"); }   // three soaks start at Start
        t.Advance(TimeSpan.FromHours(3));
        // two rinses of the wheat's jar, one of the lentil's
        var utc = t.App.Clock.UtcNow.UtcTicks;
        t.App.Journal.RecordRinse(t.Entry(0).jarId, utc);
        t.App.Journal.RecordRinse(t.Entry(0).jarId, utc + Hour);
        t.App.Journal.RecordRinse(t.Entry(1).jarId, utc);
        Sheet(t, 0); t.Tap("histoSkipBtn");                                  // wheat's soak ends at +3 h
        t.Advance(TimeSpan.FromHours(1));
        t.Tap("histoPhaseBtn");                                              // wheat germinates from +4 h
        t.Advance(TimeSpan.FromHours(9));                                    // +13 h: lentil and wheatgrass soaked
        Sheet(t, 1); t.Tap("histoPhaseBtn");                                 // lentil germinates from +13 h
        Sheet(t, 2); t.Tap("histoPhaseBtn");                                 // wheatgrass germinates from +13 h
        t.Advance(TimeSpan.FromDays(2) - TimeSpan.FromHours(9) + TimeSpan.FromHours(1)); // +2 d 5 h
        var harvests = new long[3];
        Sheet(t, 0); t.Tap("histoPhaseBtn"); harvests[0] = t.App.Clock.NowTicks;
        Assert.True(t.IsShown("jrnRate_intf"));
        t.Tap("jrnRateSkipBtn");
        t.Advance(TimeSpan.FromDays(3));                                     // lentil: 4 d germination, done at +4 d 13 h
        Sheet(t, 1); t.Tap("histoPhaseBtn"); harvests[1] = t.App.Clock.NowTicks;
        t.Tap("jrnRate4");
        t.Type("jrnRateNote", "  crunchy and sweet ");
        t.Tap("jrnRateSaveBtn");
        Sheet(t, 2); t.Tap("histoPhaseBtn");                                 // wheatgrass growth from +5 d 5 h
        t.Advance(TimeSpan.FromDays(1));
        t.Tap("histoSkipBtn");                                               // growth ended after 1 d of 8
        t.Tap("histoPhaseBtn"); harvests[2] = t.App.Clock.NowTicks;
        t.Tap("jrnRateSkipBtn");
        return (t, harvests);
    }

    [Fact]
    public void Three_harvests_give_three_entries_with_their_exact_instants_durations_and_reviews()
    {
        var (t, h) = ThreeHarvests();
        using var _ = t;
        var b = t.App.journal.batches;
        Assert.Equal(3, b.Count);
        var (grass, lentil, wheat) = (b[0], b[1], b[2]);   // newest first
        long s = StartTicks;

        Assert.Equal(("ble", "typeCer", Wheat), (wheat.Seed, wheat.Category, wheat.Name));
        Assert.Equal(new[] { s, s + 3 * Hour, s + 4 * Hour, s + 4 * Hour + 2 * Day, 0, 0, h[0] },
            new[] { wheat.SoakStart, wheat.SoakEnd, wheat.GermStart, wheat.GermEnd, wheat.GrowthStart, wheat.GrowthEnd, wheat.Harvest });
        Assert.Equal((12 * Hour, 2 * Day, 0L, Batch.SkippedSoak), (wheat.SoakPlanned, wheat.GermPlanned, wheat.GrowthPlanned, wheat.Skipped));
        Assert.Equal((0, "", true, 2), (wheat.Rating, wheat.Note, wheat.Asked, wheat.Rinses));
        Assert.Equal((1, 0), (lentil.Rinses, grass.Rinses));

        Assert.Equal(new[] { s, s + 12 * Hour, s + 13 * Hour, s + 13 * Hour + 4 * Day, h[1] },
            new[] { lentil.SoakStart, lentil.SoakEnd, lentil.GermStart, lentil.GermEnd, lentil.Harvest });
        Assert.Equal((0, 4, "crunchy and sweet"), (lentil.Skipped, lentil.Rating, lentil.Note));

        Assert.Equal(("herbeDeBle", "typeHerbe"), (grass.Seed, grass.Category));
        Assert.Equal(new[] { s + 13 * Hour + 2 * Day, h[1], h[1] + Day, h[2] },
            new[] { grass.GermEnd, grass.GrowthStart, grass.GrowthEnd, grass.Harvest });
        Assert.Equal((8 * Day, Batch.SkippedGrowth), (grass.GrowthPlanned, grass.Skipped));

        // the spec's harvest log and counts are as they were
        Assert.Equal(3, t.StoreInt("grRecNbr"));

        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_journalBtn");
        Assert.True(t.IsShown("jrn_intf"));
        Assert.Equal(Wheatgrass, t.Text("jrnRow0/jrnRowName"));
        Assert.Equal("Wheat", t.Text("jrnRow2/jrnRowName"));
        Assert.Equal("05-03-2024 – 08-03-2024", t.Text("jrnRow2/jrnRowDates"));
        Assert.Equal("soak 3 h (planned 12 h, ended early), germination 2 d", t.Text("jrnRow2/jrnRowPhases"));
        Assert.Equal("soak 12 h, germination 4 d", t.Text("jrnRow1/jrnRowPhases"));
        Assert.Equal("crunchy and sweet", t.Text("jrnRow1/jrnRowNote"));
        Assert.Equal(("2 rinses", "1 rinse", "No rinse recorded"), (t.Text("jrnRow2/jrnRowRinses"), t.Text("jrnRow1/jrnRowRinses"), t.Text("jrnRow0/jrnRowRinses")));
        Assert.Equal("soak 12 h, germination 2 d, growth 1 d (planned 8 d, ended early)", t.Text("jrnRow0/jrnRowPhases"));
    }

    [Fact]
    public void An_entry_is_deleted_and_brought_back_with_undo_and_the_deletion_lasts_once_the_bar_is_gone()
    {
        var (t, _) = ThreeHarvests();
        using var _ = t;
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn");
        t.Tap("statsJournalBtn");
        t.Tap("jrnRow1");
        Assert.True(t.IsShown("jrnDetail_intf"));
        Assert.Equal("Lentil", t.Text("jrnDetName"));
        Assert.Contains("Soak started: 05-03-2024 at 22:30", t.Text("jrnDetDates"));
        t.Tap("jrnDeleteBtn");
        Assert.False(t.IsShown("jrnDetail_intf"));
        Assert.Equal(2, t.App.journal.batches.Count);
        Assert.Equal("Wheat", t.Text("jrnRow1/jrnRowName"));
        Assert.True(t.IsShown("jrnUndoBar"));
        t.Tap("jrnUndoBtn");
        Assert.Equal("Lentil", t.Text("jrnRow1/jrnRowName"));
        Assert.Equal(3, t.App.journal.batches.Count);

        t.Tap("jrnRow1");
        t.Tap("jrnDeleteBtn");
        t.Advance(TimeSpan.FromSeconds(Jarden.Journal.Journal.UndoSeconds + 1));
        Assert.False(t.IsShown("jrnUndoBar"));
        var t2 = t.Restart();
        using var __ = t2;
        Assert.Equal(new[] { "herbeDeBle", "ble" }, t2.App.journal.batches.ConvertAll(x => x.Seed));
        Assert.Equal((true, 0, 12 * Hour), (t2.App.journal.batches[1].Asked, t2.App.journal.batches[1].Rating, t2.App.journal.batches[1].SoakPlanned));
    }
}
