/*
 * Checks the seeds users add themselves at several levels: the store that keeps them, the check of
 * the form's texts, the form on screen and the reading of a backup. Clover is the valid row that
 * the store and backup tests start from, and Taken is the list of names in use that is handed to
 * OwnSeedCheck. That check gives a message key for each field at fault, null for a good one, and
 * the screen test finds the same keys shown as text. Where a test reads a folder again with
 * another store or app, the one before is disposed first, so the values come from disk.
 */
using Jarden.Catalogue;
using Jarden.SeedInfo;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class OwnSeedTests
{
    /// <summary>
    /// Each read builds a new row, so tests share no state through it; they vary it using "with".
    /// </summary>
    internal static OwnSeedRow Clover => new()
    {
        Name = "Red clover", Family = Categories.Leg, SoakHours = 8, GermDays = 5, GrowthDays = 0, Rinses = "2",
        Description = "Mild, crunchy.", Picture = "alfalfa",
    };

    /// <summary>
    /// Journal batches refer to a seed by its key, which is made from the id. Were a deleted seed's
    /// id given again, its old harvests would pass to the new seed.
    /// </summary>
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
        // Opening the folder a second time shows that ids, order and the deleted flag were saved,
        // since nothing is carried over in memory.
        using (var store = new OwnSeedStore(dir.Path, new Jarden.Platform.AppClock(TimeProvider.System), null))
        {
            Assert.Equal(new[] { ("Red clover", false), ("Kale", true) }, store.All.Select(s => (s.sName, s.Own.Deleted)));
            Assert.Equal(first, store.All[0].Own.Id);
            var third = store.Add(Clover with { Name = "Beetroot" });
            // Greater than the deleted seed's id, not merely different from the ids still in use.
            // The key is "own:" and the id, so id 3 gives "own:3", and IdOf turns it back into 3.
            Assert.True(third.Own.Id > second);
            Assert.Equal("own:" + third.Own.Id, third.Key);
            Assert.Equal(third.Own.Id, OwnSeedStore.IdOf(third.Key));
        }
    }

    /// <summary>
    /// The first app fills a folder with built-in and own data; a second opens a copy that lacks
    /// the own seeds' file. Each entry the first one stored must still be there after the second
    /// has run and closed.
    /// </summary>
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
        // The same duration is held twice, in hours and in ticks, so both fields are set together.
        lentil.sTremp = 10; lentil.sTrempLong = 10 * Seed.HourTicks;
        clover.sTremp = 9; clover.sTrempLong = 9 * Seed.HourTicks;
        t.App.donnees.SaveDB();
        t.App.prod.AddSeedFromPopup("Lentil");
        // Added second, which makes it Jars[1] for the harvest below and puts it between two jars
        // of built-in seeds.
        t.App.prod.AddSeedFromPopup("Red clover");
        t.App.prod.AddSeedFromPopup("Wheat");
        t.Frames(2);
        // a comment and a harvest of the own seed
        clover.userComments.Add(new Comment("Sweet.", true));
        // The count is kept apart from the list, so adding a comment by hand means setting it too.
        clover.nbrUsComm = 1;
        // The seed is named by its position in the list, which for an own seed comes after the
        // built-in ones.
        t.App.donnees.SaveCmtsOf(t.App.seedsdb.seeds.IndexOf(clover));
        t.App.Garden.Harvest(t.App.Garden.Jars[1], "05-03-2024 at 22:30:00", "Red clover");
        t.App.donnees.SaveGrRecolt();
        t.Frames(2);
        Assert.Equal(1, clover.nbrGrRecolt);
        var written = StoreFile.Read(with.Path);
        t.Dispose();
        // The stored number may come back as a long or as another type, hence the two conversions.
        // It counts the built-in seeds only, although the list then held one more.
        Assert.Equal(SeedsDB.BuiltIn.Length, written["seedsNbr"].value is long n ? (int)n : Convert.ToInt32(written["seedsNbr"].value));
        // nothing of the own seed under a position after the built-in ones
        Assert.DoesNotContain(written.Keys, k => System.Text.RegularExpressions.Regex.IsMatch(k, "^(userSaved[A-Za-z]+|nbrGrRecolt|lastProdDate|nbrUsComm|userComments)41(-|$)"));

        // the same folder without the own seeds' file
        foreach (var f in Directory.GetFiles(with.Path))
            if (!Path.GetFileName(f).StartsWith(OwnSeedStore.FileName, StringComparison.Ordinal)) File.Copy(f, Path.Combine(without.Path, Path.GetFileName(f)));
        // The copy skipped each file whose name starts with the own seeds' file name, so this app
        // finds a jar of Red clover but no such seed.
        var u = new TestApp(without.Path);
        u.Frames(3);
        Assert.Equal(SeedsDB.BuiltIn.Length, u.App.seedsdb.seeds.Count);
        Assert.Equal(10, u.App.seedsdb.ByName("Lentil").sTremp);
        // A jar whose seed is unknown keeps its place and its name instead of being dropped at
        // loading.
        Assert.Equal(new[] { "Lentil", "Red clover", "Wheat" }, u.App.Garden.Jars.Select(e => e.psName));
        // and the own seed's values are in its own file
        using (var own = new OwnSeedStore(with.Path, new Jarden.Platform.AppClock(TimeProvider.System), null))
            Assert.Equal((9, 1, "Sweet."), (own.All[0].sTremp, own.All[0].nbrGrRecolt, own.All[0].userComments.Single().commentTxt));
        u.Frames(2);
        u.Dispose();
        // Read after the second app is disposed, so its last writes are included. The loop goes
        // through the first app's keys only: new keys are allowed, while a missing key, another
        // value or another type fails.
        var reread = StoreFile.Read(without.Path);
        foreach (var (key, value) in written)
            Assert.True(reread.TryGetValue(key, out var v) && Equals(v.value, value.value) && v.type == value.type, key + " changed");
    }

    /// <summary>
    /// Lentil is listed in English and in French, so a name is refused in either language whichever
    /// one the app is in.
    /// </summary>
    static readonly string[] Taken = { "Lentil", "Lentille", "Herbe de blé", "Red clover" };

    /// <summary>
    /// The last four values are the message keys expected for name, soak, germination and growth.
    /// Names are compared whole, without regard to case, accents or extra spaces: "herbe de ble" is
    /// taken, "Lentil sprouts" is not. Lengths of 40 and 41 stand on either side of the limit.
    /// U+202E, the right-to-left override, is a format character that char.IsControl does not
    /// report, yet it must be refused too. Durations are whole numbers, so "4a" and "1.5" fail like
    /// an empty field.
    /// </summary>
    [Theory]
    // name: required, unique as the search compares names, at most 40 characters, no control character
    [InlineData("Kale", "8", "4", "0", false, "2", null, null, null, null)]
    [InlineData("  Kale  ", "8", "4", "0", false, "2", null, null, null, null)]
    [InlineData("", "8", "4", "0", false, "2", "ownSeedErrEmpty", null, null, null)]
    [InlineData("   ", "8", "4", "0", false, "2", "ownSeedErrEmpty", null, null, null)]
    [InlineData(" lentil ", "8", "4", "0", false, "2", "ownSeedErrTaken", null, null, null)]
    [InlineData("LENTILLE", "8", "4", "0", false, "2", "ownSeedErrTaken", null, null, null)]
    [InlineData("herbe de ble", "8", "4", "0", false, "2", "ownSeedErrTaken", null, null, null)]
    [InlineData("Red  Clover", "8", "4", "0", false, "2", "ownSeedErrTaken", null, null, null)]
    [InlineData("Lentil sprouts", "8", "4", "0", false, "2", null, null, null, null)]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghij", "8", "4", "0", false, "2", null, null, null, null)]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghijk", "8", "4", "0", false, "2", "ownSeedErrLong", null, null, null)]
    [InlineData("Red\tclover", "8", "4", "0", false, "2", "ownSeedErrControl", null, null, null)]
    [InlineData("Kale\u202E", "8", "4", "0", false, "2", "ownSeedErrControl", null, null, null)]
    // durations: the duration editor's ranges (soak 0-240 h, days 0-60); a grass needs growth days
    [InlineData("Kale", "0", "0", "60", false, "1", null, null, null, null)]
    [InlineData("Kale", "241", "61", "61", false, "2", null, "edTrempErr", "edDaysErr", "edDaysErr")]
    [InlineData("Kale", "", "", "", false, "2", null, "edTrempErr", "edDaysErr", "edDaysErr")]
    [InlineData("Kale", "-1", "4a", "1.5", false, "2", null, "edTrempErr", "edDaysErr", "edDaysErr")]
    [InlineData("Kale", "8", "4", "0", true, "2", null, null, null, "ownSeedErrGrass")]
    [InlineData("Kale", "8", "4", "7", true, "2", null, null, null, null)]
    public void The_form_refuses_what_cannot_be_used_field_by_field(string name, string soak, string germ, string grow, bool grass, string rinses,
        string nameErr, string soakErr, string germErr, string growErr)
    {
        var r = OwnSeedCheck.Check(new OwnSeedInput(name, Categories.Leg, soak, germ, grow, grass, rinses, "", "", ""), Taken);
        Assert.Equal((nameErr, soakErr, germErr, growErr), (r.Name, r.Soak, r.Germ, r.Grow));
        // A row exists exactly when no field is at fault, so a caller cannot get one from a
        // refused form.
        Assert.Equal(r.Ok, r.Row != null);
        // Spaces around the name are dropped, not refused: "  Kale  " is kept as "Kale".
        if (r.Ok) Assert.Equal(name.Trim(), r.Row.Name);
    }

    /// <summary>
    /// 0 and 7 lie just outside the range, 1 and 6 are its ends. An empty field is refused, not
    /// replaced by a default.
    /// </summary>
    [Theory]
    [InlineData("0", "ownSeedErrRinses")]
    [InlineData("7", "ownSeedErrRinses")]
    [InlineData("", "ownSeedErrRinses")]
    [InlineData("1", null)]
    [InlineData("6", null)]
    public void Rinses_a_day_go_from_one_to_six(string rinses, string err)
    {
        var r = OwnSeedCheck.Check(new OwnSeedInput("Kale", Categories.Own, "8", "4", "0", false, rinses, "", "", ""), Taken);
        Assert.Equal(err, r.Rinses);
    }

    /// <summary>
    /// 300 characters pass and 301 do not. An empty picture is no fault: the row gets JarPicture in
    /// its place.
    /// </summary>
    [Fact]
    public void Optional_texts_are_kept_within_300_characters_and_free_of_control_characters()
    {
        var ok = OwnSeedCheck.Check(new OwnSeedInput("Kale", Categories.Own, "8", "4", "0", false, "2", new string('a', 300), "Rinse gently.", ""), Taken);
        Assert.True(ok.Ok);
        Assert.Equal(OwnSeedStore.JarPicture, ok.Row.Picture);
        var bad = OwnSeedCheck.Check(new OwnSeedInput("Kale", Categories.Own, "8", "4", "0", false, "2", new string('a', 301), "Rinse\u0007", ""), Taken);
        Assert.Equal(("ownSeedErrTooLong", "ownSeedErrControl"), (bad.Description, bad.Rinsing));
    }

    [Fact]
    public void The_form_opens_from_the_catalogue_says_each_fault_under_its_field_and_saves_only_what_can_be_used()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        Assert.True(t.IsShown("ownSeedAddBtn"));
        // a search that finds nothing offers the typed text as the name
        t.Type("inpFieldRech", "red clover");
        Assert.Equal("Add “red clover” as your own seed", t.Text("ownSeedAddBtn"));
        t.Tap("ownSeedAddBtn");
        Assert.True(t.IsShown("ownSeed_intf"));
        Assert.Equal("red clover", t.Text("ownSeedNameField"));
        // each fault is said under its field, nothing saved
        t.Type("ownSeedNameField", "Lentille");
        t.Type("ownSeedSoakField", "241");
        t.Tap("ownSeedSaveBtn");
        Assert.True(t.IsShown("ownSeed_intf"));
        // The app is in English, yet the French name of a built-in seed is refused.
        Assert.Equal(t.L("ownSeedErrTaken"), t.Text("ownSeedNameError"));
        Assert.Equal(t.L("edTrempErr"), t.Text("ownSeedSoakError"));
        Assert.Equal(SeedsDB.BuiltIn.Length, t.App.seedsdb.seeds.Count);
        Assert.Empty(t.App.OwnSeeds.All);
        // typing in a field takes its message away
        t.Type("ownSeedSoakField", "8");
        Assert.False(t.IsShown("ownSeedSoakError"));
        t.Type("ownSeedNameField", "Red clover");
        t.Tap("ownSeedFamily1");
        t.Tap("ownSeedPic_alfalfa");
        t.Tap("ownSeedSaveBtn");
        // saved: its popup opens, it is in its family, marked as the user's
        Assert.True(t.IsShown("popup_intf"));
        Assert.Equal("Red clover", t.Text("pop_tit"));
        Assert.True(t.IsShown("popOwnEditBtn"));
        var clover = t.App.seedsdb.ByName("Red clover");
        // The family and picture buttons tapped above must reach the saved row: ownSeedFamily1
        // stands for Categories.Leg.
        Assert.Equal((Categories.Leg, "alfalfa", 8), (clover.Own.Family, clover.Own.Picture, clover.sTremp));
        Assert.Contains(clover, t.App.seedsdb.legumineuses);
        t.Tap("closePopIntBtn");
        // The search is emptied so that the family's list is shown in full, and the row is then
        // found by the seed's key.
        t.Type("inpFieldRech", "");
        var row = t.Find("inf_legSeedList/" + clover.Key);
        Assert.True(row.IsShown);
        Assert.Equal("yours", ((Jarden.Platform.UI.Label)row.Child(3).Child(3)).Text);
    }

    /// <summary>
    /// The name is pasted into the JSON text as it stands, so "Red\\nclover" puts a backslash and
    /// an n there, which the parser reads as a line break.
    /// </summary>
    [Theory]
    [InlineData("Red clover", null)]
    [InlineData("", "cannot be read")]
    [InlineData("  ", "cannot be read")]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghijk", "characters")]
    [InlineData("Red\\nclover", "control character")]
    public void A_backup_brings_back_only_own_seed_names_the_form_would_take(string name, string refusal)
    {
        using var dir = new TempDir();
        using (var store = new OwnSeedStore(dir.Path, new Jarden.Platform.AppClock(TimeProvider.System), null)) store.Add(Clover);
        var text = System.Text.Encoding.UTF8.GetString(Jarden.Persistence.DataTransfer.ExportBytes(dir.Path, DateTimeOffset.UnixEpoch));
        // The replacement below depends on this exact text. If the export spelled it otherwise,
        // Replace would change nothing and the refusals would not be tested.
        Assert.Contains("\"name\": \"Red clover\"", text);
        var bytes = System.Text.Encoding.UTF8.GetBytes(text.Replace("\"name\": \"Red clover\"", "\"name\": \"" + name + "\""));
        // With the valid name the replacement leaves the text as it was, so exactly one own seed
        // must be read back.
        if (refusal == null) { Assert.Single(Jarden.Persistence.BackupFormat.Parse(bytes).Rows.Single(r => r.Key.Table == "own_seeds").Value); return; }
        var e = Assert.Throws<Jarden.Persistence.BackupFormat.Invalid>(() => Jarden.Persistence.BackupFormat.Parse(bytes));
        Assert.Contains("own_seeds", e.Place);
        Assert.Contains(refusal, e.Reason);
    }
}
