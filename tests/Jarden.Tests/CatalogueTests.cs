/*
 * Checks the seed data itself, without its screens: order, counts per category, durations in ticks
 * and the defaults of freshly made records. The order matters beyond display, as stored comments
 * are keyed by a seed's index.
 */
using Jarden.Catalogue;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class CatalogueTests
{
    [Fact]
    public void One_build_gives_41_seeds_in_order_with_category_counts_and_tick_durations()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        var db = t.App.seedsdb;
        Assert.Equal(41, db.seeds.Count);
        // The counts add up to 41, and the first two give 12 + 8 = 20, which is why seeds[20] must
        // be the very object at herbes[0].
        Assert.Equal(new[] { 12, 8, 2, 3, 5, 3, 5, 3 },
            new[] { db.cerNbr, db.legNbr, db.herbNbr, db.oleaNbr, db.mucilaNbr, db.amarNbr, db.ombellNbr, db.brassicNbr });
        Assert.Equal(db.cerNbr, db.cereals.Count);
        Assert.Same(db.seeds[20], db.herbes[0]);
        var chick = db.seeds[17];
        // Soaking is given in hours and the other phases in days: 48 h x 36,000,000,000 ticks =
        // 1,728,000,000,000, and 17 days x 864,000,000,000 = 14,688,000,000,000.
        Assert.Equal(("poisChiche", 48, 1_728_000_000_000L), (chick.sImg, chick.sTremp, chick.sTrempLong));
        Assert.Equal((17, 14_688_000_000_000L), (db.seeds[25].sGerm, db.seeds[25].sGermLong));
        foreach (var i in new[] { 20, 21 }) Assert.Equal((8, 6_912_000_000_000L), (db.seeds[i].sPousse, db.seeds[i].sPousseLong));
        Assert.All(db.seeds.Where(s => s.sType != t.L("typeHerbe")), s => Assert.Equal(0, s.sPousse));
        var rocket = db.seeds[29];
        Assert.Equal(t.L("linNut"), rocket.sNut);
        Assert.Equal(t.L("linVert"), rocket.sVertus);
        Assert.All(db.seeds, s =>
        {
            Assert.Equal(s.defTremp, s.sTremp);
            Assert.Equal(s.sTremp * Seed.HourTicks, s.sTrempLong);
            Assert.Equal(s.sGerm * Seed.DayTicks, s.defGermLong);
            Assert.Empty(s.userComments);
            Assert.Equal("", s.lastProdDate);
        });
    }

    [Fact]
    public void French_and_English_builds_hold_the_same_seed_at_each_index()
    {
        using var en = new TestApp();
        en.ChooseLanguage("EN");
        using var fr = new TestApp();
        fr.ChooseLanguage("FR");
        // Names and types differ by language, but the index must mean the same seed, or a user's
        // stored comments would move to another seed after a language change.
        for (int i = 0; i < 41; i++)
        {
            Seed a = en.App.seedsdb.seeds[i], b = fr.App.seedsdb.seeds[i];
            Assert.Equal((a.sImg, a.sTremp, a.sGerm, a.sPousse, a.sArros), (b.sImg, b.sTremp, b.sGerm, b.sPousse, b.sArros));
            Assert.NotEqual(a.sType, b.sType);
        }
        Assert.Equal("2 à 3", en.App.seedsdb.seeds[15].sArros);
    }

    [Fact]
    public void Records_built_with_a_name_only_are_empty_and_usable()
    {
        var s = new Seed("Wheat");
        Assert.Equal("Wheat", s.sName);
        Assert.Empty(s.userComments);
        // Adding succeeds only if the constructor created the list; a null list would throw here.
        s.userComments.Add(new Comment("x", true));
        Assert.Equal((0, 0L, 0), (s.sTremp, s.sGermLong, s.nbrGrRecolt));
        var e = ProdSeed.NewEntry("Wheat");
        Assert.Equal(("default", false, "", 0L), (e.psCurrPhase, e.isSelected, e.dateRecStr, e.trEnd));
    }
}
