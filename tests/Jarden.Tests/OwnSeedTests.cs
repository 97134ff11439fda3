using Jarden.Catalogue;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class OwnSeedTests
{
    internal static OwnSeedRow Clover => new()
    {
        Name = "Red clover", Family = Categories.Leg, SoakHours = 8, GermDays = 5, GrowthDays = 0, Rinses = "2",
        Description = "Mild, crunchy.", Picture = "alfalfa",
    };

    [Fact]
    public void Own_seeds_keep_their_ids_across_restarts_and_a_deleted_one_is_never_given_again()
    {
        using var dir = new TempDir();
        long first, second;
        using (var store = new OwnSeedStore(dir.Path, new Jarden.Platform.AppClock(TimeProvider.System), null))
        {
            first = store.Add(Clover).Own.Id;
            var kale = store.Add(Clover with { Name = "Kale", GrowthDays = 6, Grass = true });
            second = kale.Own.Id;
            store.SetDeleted(kale, true);
        }
        using (var store = new OwnSeedStore(dir.Path, new Jarden.Platform.AppClock(TimeProvider.System), null))
        {
            Assert.Equal(new[] { ("Red clover", false), ("Kale", true) }, store.All.Select(s => (s.sName, s.Own.Deleted)));
            Assert.Equal(first, store.All[0].Own.Id);
            var third = store.Add(Clover with { Name = "Beetroot" });
            Assert.True(third.Own.Id > second);
            Assert.Equal("own:" + third.Own.Id, third.Key);
            Assert.Equal(third.Own.Id, OwnSeedStore.IdOf(third.Key));
        }
    }

    [Fact]
    public void A_store_written_with_own_seeds_loses_nothing_of_the_built_in_data_when_opened_without_them()
    {
        using var with = new TempDir();
        using var without = new TempDir();
        var t = new TestApp(with.Path);
        t.ChooseLanguage("EN");
        var clover = t.App.Garden.AddOwnSeed(Clover);
        Assert.Equal(SeedsDB.BuiltIn.Length + 1, t.App.seedsdb.seeds.Count);
        Assert.Contains(clover, t.App.seedsdb.legumineuses);
        // a built-in seed's durations and an own seed's, edited; jars of both; a harvest of each
        var lentil = t.App.seedsdb.ByName("Lentil");
        lentil.sTremp = 10; lentil.sTrempLong = 10 * Seed.HourTicks;
        clover.sTremp = 9; clover.sTrempLong = 9 * Seed.HourTicks;
        t.App.donnees.SaveDB();
        t.App.prod.AddSeedFromPopup("Lentil");
        t.App.prod.AddSeedFromPopup("Red clover");
        t.App.prod.AddSeedFromPopup("Wheat");
        t.Frames(2);
        var written = StoreFile.Read(with.Path);
        t.Dispose();
        Assert.Equal(SeedsDB.BuiltIn.Length, written["seedsNbr"].value is long n ? (int)n : Convert.ToInt32(written["seedsNbr"].value));
        Assert.DoesNotContain(written.Keys, k => k.EndsWith(SeedsDB.BuiltIn.Length.ToString(), StringComparison.Ordinal) && k.StartsWith("userSaved", StringComparison.Ordinal));

        // the same folder without the own seeds' file
        foreach (var f in Directory.GetFiles(with.Path))
            if (!Path.GetFileName(f).StartsWith(OwnSeedStore.FileName, StringComparison.Ordinal)) File.Copy(f, Path.Combine(without.Path, Path.GetFileName(f)));
        var u = new TestApp(without.Path);
        u.Frames(3);
        Assert.Equal(SeedsDB.BuiltIn.Length, u.App.seedsdb.seeds.Count);
        Assert.Equal(10, u.App.seedsdb.ByName("Lentil").sTremp);
        Assert.Equal(new[] { "Lentil", "Red clover", "Wheat" }, u.App.Garden.Jars.Select(e => e.psName));
        u.Frames(2);
        u.Dispose();
        var reread = StoreFile.Read(without.Path);
        foreach (var (key, value) in written)
            Assert.True(reread.TryGetValue(key, out var v) && Equals(v.value, value.value) && v.type == value.type, key + " changed");
    }
}
