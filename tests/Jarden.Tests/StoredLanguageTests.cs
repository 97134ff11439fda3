/*
 * Checks that a bad stored language costs the user only a second language choice. The store is
 * first written whole, then its language is overwritten and user data added. The app must ask
 * again, and both its memory and the file must still hold the rest.
 */
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class StoredLanguageTests
{
    /// <summary>
    /// "fr" and " EN" show that the match is exact, with no folding of case or trimming; 7 is
    /// stored as a number, hence the object type.
    /// </summary>
    public static TheoryData<object> DamagedChoices => new() { "DE", "fr", " EN", "", 7 };

    /// <summary>A stored language that is neither "FR" nor "EN" (or not a text) asks for the language
    /// again, as a first run does; the production, durations, comments and counts stay.</summary>
    [Theory]
    [MemberData(nameof(DamagedChoices))]
    public void A_damaged_stored_language_asks_again_and_keeps_everything_else(object stored)
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, new StoredEntry { Name = Wheat });
        StoreFile.Write(dir.Path, ("langChoisie", stored), ("seedsNbr", 41),
            ("userSavedTrempDuration2", 20), ("userSavedTrempDurLong2", (20 * Hour).ToString()),
            ("grRecNbr", 1), ("grRecName0", Wheat), ("nbrGrRecolt2", 3), ("lastProdDate2", "04-03-2024 at 10:00:00"),
            ("nbrUsComm2", 1), ("userComments2-0", "kept"));
        using var t = new TestApp(dir.Path);
        t.Frames(3);
        Assert.True(t.IsShown("lang_intf"));
        Assert.False(t.IsShown("locError_intf"));
        Assert.Single(t.Log.Recent, l => l.Contains("neither FR nor EN"));

        t.ChooseLanguage("EN");
        Assert.True(t.IsShown("home_intf"));
        // Index 2 matches the suffix of the keys written above, such as nbrGrRecolt2.
        var wheat = t.App.seedsdb.seeds[2];
        Assert.Equal(20, wheat.sTremp);
        Assert.Equal(3, wheat.nbrGrRecolt);
        Assert.Equal(Wheat, t.Entry(0).psName);
        Assert.Equal("EN", t.Store("langChoisie"));
        Assert.Equal(1, t.StoreInt("savedSeedNbr"));
        Assert.Equal(20, t.StoreInt("userSavedTrempDuration2"));
        Assert.Equal("kept", t.Store("userComments2-0"));
        Assert.Equal(3, t.StoreInt("nbrGrRecolt2"));
    }
}
