/*
 * Builds invalid stores and language files and runs the real app code on them. Static generators
 * combine into random rows and reminders, which WriteRaw and WriteReminders put straight into
 * SQLite files before the app first opens the folder. StartAndUse then walks the screens through
 * TryTap, and the store is opened once more to see that it was not set aside as damaged. Two
 * further tests use chosen counts with exact expected results, and the last one loads broken
 * localization files after a good one.
 */
using CsCheck;
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Shell;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Stores holding what the app never writes: wrong types, counts out of range, numbers that
/// are not numbers, huge texts. The app starts, keeps what it can, and goes on working.</summary>
public class DamagedValuesTests
{
    readonly Xunit.Abstractions.ITestOutputHelper output;
    public DamagedValuesTests(Xunit.Abstractions.ITestOutputHelper output) { this.output = output; }
    /// <summary>
    /// Shared by the samples, which CsCheck runs on several threads, so they are raised with
    /// Interlocked. They only feed the summary line at the end of the random test, which sets them
    /// back to zero first.
    /// </summary>
    static int reachedHome, reachedComments;

    /// <summary>
    /// Each prefix gets an index appended to make a key: "trEnd" and 3 give "trEnd3". A key missing
    /// here is never damaged by the random test.
    /// </summary>
    static readonly string[] ProdPrefixes =
    {
        "savedSeedName", "savedSeedCurPhase", "trComm", "trTerm", "germComm", "germTerm", "pousComm", "pousTerm", "addedInStats",
        "debTr", "trPer", "trEnd", "debGerm", "germPer", "germEnd", "debPous", "pousPer", "pousEnd",
        "debTrStr", "finTrStr", "debGermStr", "finGermStr", "debPousStr", "finPousStr", "dateRecStr",
    };
    static readonly string[] SeedPrefixes =
    {
        "userSavedTrempDuration", "userSavedTrempDurLong", "userSavedGermDuration", "userSavedGermDurLong",
        "userSavedPousseDuration", "userSavedPousseDurLong", "userSavedArros", "grRecName", "nbrGrRecolt", "lastProdDate", "nbrUsComm",
    };
    static readonly string[] Counts = { "savedSeedNbr", "grRecNbr", "seedsNbr" };

    /// <summary>
    /// Six times in seven the index is 0 to 11, which includes two places past the ten entries a
    /// production keeps; otherwise it may also be negative or as high as 45. Static fields are
    /// initialised in the order they are written, so a generator must stand below those it uses, or
    /// it receives null.
    /// </summary>
    static readonly Gen<int> Index = Gen.Frequency((6, Gen.Int[0, 11]), (1, Gen.Int[-2, 45]));

    /// <summary>
    /// Comment keys carry two indexes, as in "userComments2-0". The last group holds keys no index
    /// can complete: an empty one, a prefix alone and a comment key with nothing after its dash.
    /// </summary>
    static readonly Gen<string> Key = Gen.Frequency(
        (3, Gen.Select(Gen.OneOf(ProdPrefixes), Index, (p, i) => p + i)),
        (3, Gen.Select(Gen.OneOf(SeedPrefixes), Index, (p, i) => p + i)),
        (2, Gen.Select(Index, Gen.Int[-1, 12], (i, j) => "userComments" + i + "-" + j)),
        (2, Gen.OneOf(Counts)),
        (1, Gen.OneOf("", "savedSeedName", "userComments-1-")));

    /// <summary>
    /// The fixed texts probe number parsing at its edges: a leading space or plus sign, an
    /// exponent, both ends of the long range, and twenty nines, which overflow a long. The last
    /// group repeats one character up to 100,000 times.
    /// </summary>
    static readonly Gen<string> Text = Gen.Frequency(
        (3, Gen.OneOf("", "0", "12", "-3", " 7", "+5", "1e3", "2.5", "abc", "9223372036854775807", "-9223372036854775808",
            "99999999999999999999", "637500000000000000", "trempage", "germination", "pousse", "recolte", "termine", "default",
            "Wheat", "Blé", "Lentil", "EN", "FR", "de", "😀🌱", "مرحبا", "a\u0000b\u0007\u001b[2J", "\n\n\n")),
        (2, Gen.String[Gen.Char, 0, 40]),
        (1, Gen.Select(Gen.Int[1000, 100_000], Gen.Char, (n, c) => new string(c, n))));

    /// <summary>A value as SQLite holds it: integers (also beyond 32 bits), reals, texts, blobs.</summary>
    static readonly Gen<object> Value = Gen.Frequency(
        (4, Gen.OneOf<object>(0L, 1L, 2L, 3L, 9L, 10L, 11L, 12L, 40L, -1L, -7L, int.MaxValue, int.MinValue, 1L << 40, long.MinValue)),
        (1, Gen.Int.Select(i => (object)(long)i)),
        (4, Text.Select(t => (object)t)),
        (1, Gen.OneOf<object>(2.5, 1e300, -0.0)),
        (1, Gen.Byte.Array[0, 30].Select(b => (object)b)));

    /// <summary>
    /// Type and value are drawn independently, so a row marked "int" may well hold a text or a
    /// blob. About one row in eleven gets the type "other", which the table refuses.
    /// </summary>
    static readonly Gen<(string key, string type, object value)> Row =
        Gen.Select(Key, Gen.Frequency((10, Gen.OneOf("int", "string")), (1, Gen.Const("other"))), Value, (k, t, v) => (k, t, v));

    /// <summary>What reminders.db holds: nothing, garbage, or rows of random values in our table.</summary>
    static readonly Gen<(int kind, byte[] garbage, (long id, long due, object text, object colour)[] rows)> Reminders =
        Gen.Select(Gen.Int[0, 2], Gen.Byte.Array[0, 3000],
            Gen.Select(Gen.Frequency((3, Gen.Long[-5, 5]), (1, Gen.Long)), Gen.Long, Value, Value, (a, b, c, d) => (a, b, c, d)).Array[0, 6],
            (k, g, r) => (k, g, r));

    /// <summary>
    /// Creates the table itself, so the folder must not hold a preferences file yet. The generated
    /// keys never include the two language keys, so the rows cannot overwrite those settings.
    /// </summary>
    static void WriteRaw(string dir, string lang, object chosen, (string key, string type, object value)[] rows)
    {
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the app opens it.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dir, PrefsStore.FileName)};Pooling=False");
        c.Open();
        // The value column has no declared type, so SQLite converts nothing: the text "12" stays a
        // text and a blob stays a blob.
        using var cmd = c.CreateCommand();
        // a foreign type is kept out by the table's check, as in every prefs.db
        cmd.CommandText = "CREATE TABLE prefs(key TEXT PRIMARY KEY NOT NULL, type TEXT NOT NULL CHECK (type IN ('int','string')), value NOT NULL);" +
            "INSERT OR REPLACE INTO prefs VALUES ('langIsChosen', 'int', $chosen), ('langChoisie', 'string', $lang)";
        cmd.Parameters.AddWithValue("$lang", lang);
        cmd.Parameters.AddWithValue("$chosen", chosen);
        cmd.ExecuteNonQuery();
        // Rows go in one at a time so that a refused one loses only itself. When a key comes
        // twice, the later accepted row replaces the earlier.
        foreach (var (key, type, value) in rows)
        {
            using var ins = c.CreateCommand();
            ins.CommandText = "INSERT OR REPLACE INTO prefs VALUES ($k, $t, $v)";
            ins.Parameters.AddWithValue("$k", key);
            ins.Parameters.AddWithValue("$t", type);
            ins.Parameters.AddWithValue("$v", value);
            try { ins.ExecuteNonQuery(); } catch (SqliteException) { } // 'other' types are refused
        }
    }

    /// <summary>
    /// Kind 0 leaves no file, kind 1 writes 0 to 3000 random bytes in its place, and kind 2 builds
    /// a valid table with unsuitable values.
    /// </summary>
    static void WriteReminders(string dir, (int kind, byte[] garbage, (long id, long due, object text, object colour)[] rows) r)
    {
        var path = Path.Combine(dir, ReminderScheduler.FileName);
        if (r.kind == 1) { File.WriteAllBytes(path, r.garbage); return; }
        if (r.kind != 2) return;
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        using (var cmd = c.CreateCommand())
        {
            // These columns do have types, so SQLite converts what it can: the integer 3 becomes a
            // text in title and a real in colour_r. What cannot be converted, such as "abc" in
            // sound, is stored as it is.
            cmd.CommandText = "CREATE TABLE reminders(id INTEGER PRIMARY KEY NOT NULL, due_utc_ticks INTEGER NOT NULL, title TEXT NOT NULL, message TEXT NOT NULL, " +
                "ticker TEXT NOT NULL, sound INTEGER NOT NULL, vibrate INTEGER NOT NULL, light INTEGER NOT NULL, icon TEXT NOT NULL, colour_r REAL NOT NULL, " +
                "colour_g REAL NOT NULL, colour_b REAL NOT NULL, colour_a REAL NOT NULL, large_icon TEXT NOT NULL, delivered INTEGER NOT NULL DEFAULT 0)";
            cmd.ExecuteNonQuery();
        }
        foreach (var (id, due, text, colour) in r.rows)
        {
            using var ins = c.CreateCommand();
            // One text value fills all five text columns, and one colour value fills the three
            // flags and the four colour parts. Ids mostly lie between -5 and 5, so rows can
            // collide, and the later one wins.
            ins.CommandText = "INSERT OR REPLACE INTO reminders VALUES ($id, $due, $t, $t, $t, $n, $n, $n, $t, $c, $c, $c, $c, $t, 0)";
            ins.Parameters.AddWithValue("$id", id);
            ins.Parameters.AddWithValue("$due", due);
            ins.Parameters.AddWithValue("$t", text);
            ins.Parameters.AddWithValue("$n", colour);
            ins.Parameters.AddWithValue("$c", colour);
            ins.ExecuteNonQuery();
        }
    }

    /// <summary>Taps an element when it is there to tap, as a person would try.</summary>
    static void TryTap(TestApp t, string path)
    {
        if (!t.IsShown(path)) return;
        var e = t.Find(path);
        // Scroll before reading the position, since scrolling moves the element.
        t.Tree.ScrollIntoView(e);
        // WorldY is the top edge and y grows upwards, so half the height is subtracted: a top of
        // 300 and a height of 20 give a centre at 290.
        float cx = e.WorldX + e.Width / 2, cy = e.WorldY - e.Height / 2;
        // Taps only if the centre hits this element or something inside it. When another element
        // covers it, or nothing is hit, the step is skipped rather than failed.
        if (t.Tree.TapTargetAt(cx, cy)?.IsWithin(e) == true) t.Tap(path);
    }

    /// <summary>A start on the store, then the screens a person would open.</summary>
    static void StartAndUse(string dir)
    {
        using var t = new TestApp(dir, reminders: app => ReminderService.Create(app, ""));
        t.Frames(3);
        TryTap(t, "noticeOkBtn");
        for (int i = 0; i < 3; i++) t.Advance(TimeSpan.FromSeconds(ReminderBanners.ShownSeconds + 1)); // reminders due at start come and go
        // Checked before the home screen test below, so it holds for every store, including those
        // whose walk ends there.
        Assert.InRange(t.App.Garden.Jars.Count, 0, t.App.prod.allowedSeeds);
        // A start that shows another screen is accepted and ends the walk; only the counters
        // reveal how often that happens.
        if (!t.IsShown("home_intf")) return;
        // The catalogue keeps its built-in size whatever the stored "seedsNbr" says.
        Assert.Equal(SeedsDB.BuiltIn.Length, t.App.seedsdb.seeds.Count);
        Interlocked.Increment(ref reachedHome);
        TryTap(t, "home_openBtn");
        TryTap(t, "mp_prodBtn");
        // Three jars at most keep a sample short. The count is read again on each pass, so a jar
        // that goes away meanwhile is not addressed.
        for (int i = 0; i < Math.Min(3, t.App.Garden.Jars.Count); i++)
        {
            TryTap(t, Card(i) + "/prefStartBtn");
            TryTap(t, Card(i) + "/sProdPrefHistBtn");
            TryTap(t, "histoPhaseBtn");
            TryTap(t, "histoSkipBtn");
            TryTap(t, "histoCloseBtn");
        }
        t.Advance(TimeSpan.FromDays(3));
        TryTap(t, "ent_menuBtn");
        TryTap(t, "mp_setgBtn");
        TryTap(t, "menPar_statsBtn");
        TryTap(t, "lovedSeedsBtn");
        TryTap(t, "ent_menuBtn");
        TryTap(t, "mp_infosBtn");
        if (!t.IsShown("infos_intf")) return;
        t.Search(t.App.seedsdb.seeds[2].sName);
        TryTap(t, "opCmtsInfBtn");
        t.Frames(2);
        if (t.IsShown("comts_intf")) Interlocked.Increment(ref reachedComments);
        TryTap(t, "addCmtBtn");
        TryTap(t, "saveCmtsBtn");
        TryTap(t, "closeCmtsIntBtn");
        TryTap(t, "pop_editIcon");
        TryTap(t, "savePopEdBtn");
        t.Frames(2);
    }

    /// <summary>
    /// Each sample has its own folder, because samples run side by side. The app must be closed
    /// before the store is reopened, which happens when StartAndUse returns.
    /// </summary>
    [Fact]
    public void Random_contents_of_both_stores_start_the_app_and_leave_a_sound_store()
    {
        // JARDEN_PROPERTY_SAMPLES asks for a longer search
        int samples = int.TryParse(Environment.GetEnvironmentVariable("JARDEN_PROPERTY_SAMPLES"), out var n) && n > 0 ? n : 150;
        reachedHome = reachedComments = 0;
        // the language settings too, now and then: another language, a flag that is not 1
        var language = Gen.Select(Gen.Frequency((8, Gen.OneOf("EN", "FR")), (1, Text)), Gen.Frequency((8, Gen.Const((object)1L)), (1, Value)));
        // Both language settings are usual in at least 8/9 × 8/9, about 79%, of the samples, so
        // the walk is not mostly spent on stores with odd language settings.
        Gen.Select(language, Row.Array[0, 120], Reminders).Sample((lang, rows, reminders) =>
        {
            using var dir = new TempDir();
            WriteRaw(dir.Path, lang.Item1, lang.Item2, rows);
            WriteReminders(dir.Path, reminders);
            SqliteConnection.ClearAllPools();
            StartAndUse(dir.Path);
            using var again = new PrefsStore(dir.Path, null);
            // Null means the store was opened in place: bad values in rows must not make the whole
            // file count as damaged.
            Assert.Null(again.DamagedMovedTo);
        }, iter: samples, print: x => $"{x.Item1}, {x.Item2.Length} rows: " + string.Join("; ", x.Item2.Select(r => $"{r.key}:{r.type}={Short(r.value)}")) + $"; reminders kind {x.Item3.kind}");
        output.WriteLine($"{samples} random stores: {reachedHome} reached the home screen and the production, {reachedComments} the comments screen");
    }

    /// <summary>
    /// Keeps a failure report readable: a text of 1000 letters prints as its first ten and
    /// "(1000)", a blob as its length only.
    /// </summary>
    static string Short(object v) => v switch
    {
        string s when s.Length > 20 => $"\"{s[..10]}…\"({s.Length})",
        string s => $"\"{s}\"",
        byte[] b => $"blob({b.Length})",
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Each case gives a reason, the keys to store and the number of jars expected. With a huge
    /// count and two stored entries ten jars are still expected, so the count is capped at ten, not
    /// at what is stored.
    /// </summary>
    public static TheoryData<string, (string, object)[], int> Counts_out_of_range => new()
    {
        { "a production count above ten keeps the first ten", Entries(12, 12), 10 },
        { "a negative production count is an empty production", Entries(-4, 2), 0 },
        { "a count above the entries stored", Entries(int.MaxValue, 2), 10 },
        { "a count stored as text", new (string, object)[] { ("savedSeedNbr", "3") }, 0 },
    };

    /// <summary>
    /// The count written and the entries written are independent: Entries(-4, 2) stores a count of
    /// -4 beside complete keys for entries 0 and 1.
    /// </summary>
    static (string, object)[] Entries(int count, int stored)
    {
        var keys = new List<(string, object)> { ("savedSeedNbr", count) };
        for (int i = 0; i < stored; i++) keys.AddRange(new StoredEntry { Name = Wheat }.Keys(i));
        return keys.ToArray();
    }

    [Theory]
    [MemberData(nameof(Counts_out_of_range))]
    public void Production_counts_out_of_range(string why, (string, object)[] keys, int loaded)
    {
        using var dir = new TempDir();
        WriteStore(dir.Path);
        StoreFile.Write(dir.Path, keys);
        using var t = new TestApp(dir.Path);
        // Uses Assert.True rather than Assert.Equal so that a failure shows the reason of the
        // case.
        Assert.True(loaded == t.App.Garden.Jars.Count, why);
        t.OpenProduction();
        Assert.Equal(loaded, t.App.prod.myprodList.Children.Count(c => c.Name.StartsWith("Ma graine ")));
    }

    [Fact]
    public void Harvest_and_comment_counts_beyond_what_is_stored_start_quickly_and_keep_the_stored_entries()
    {
        using var dir = new TempDir();
        WriteStore(dir.Path);
        // Each count is far above, or below, the few entries written beside it. A loop that
        // trusted int.MaxValue would run two billion times.
        StoreFile.Write(dir.Path, ("grRecNbr", int.MaxValue), ("grRecName0", Wheat), ("grRecName1", Wheat), ("nbrGrRecolt2", -5),
            ("nbrUsComm2", int.MaxValue), ("userComments2-0", "first"), ("nbrUsComm3", -3), ("seedsNbr", int.MaxValue),
            ("userSavedTrempDuration2", int.MaxValue), ("userSavedTrempDurLong2", long.MaxValue.ToString()));
        using var t = new TestApp(dir.Path);
        // The number of stored keys is an upper bound no honest list can pass, since each harvest
        // needs a key of its own.
        Assert.True(t.App.Garden.Harvests.Count <= StoreFile.Read(dir.Path).Count);
        Assert.Equal(Wheat, t.App.Garden.Harvests[0]);
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        t.Search(Wheat);
        t.Tap("opCmtsInfBtn");
        t.Frames(2);
        Assert.Equal("first", t.Text("Comments0"));
        Assert.True(t.Popup().cmtList.Children.Count <= StoreFile.Read(dir.Path).Count);
        // a soak of long.MaxValue ticks: the start saturates, no crash
        t.Tap("closeCmtsIntBtn");
        t.Tap("popProdBtn");
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Frames(2);
        // Adding the current time to long.MaxValue without a limit would wrap to a negative
        // number, an end far in the past.
        Assert.Equal(long.MaxValue, t.Entry(0).trEnd);
    }

    [Fact]
    public void Random_localization_files_load_or_say_why_and_keep_the_texts_loaded_before()
    {
        var real = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "localizedText_en.json"));
        // Mixes noise, the real file cut short, the real file with one character changed,
        // well-formed JSON with odd items, and arrays nested 60 to 2000 deep, on both sides of 64,
        // the default depth limit of System.Text.Json.
        var content = Gen.Frequency(
            (2, Gen.String[Gen.Char, 0, 200]),
            (2, Gen.Int[0, real.Length].Select(n => real[..n])),
            (2, Gen.Select(Gen.Int[0, real.Length - 1], Gen.Char, (i, c) => real[..i] + c + real[(i + 1)..])),
            (2, Gen.Select(Text, Text, Gen.OneOf("1", "null", "[]", "{}", "\"s\"", "true"), (k, v, x) =>
                $"{{\"items\":[{{\"key\":{System.Text.Json.JsonSerializer.Serialize(k)},\"value\":{System.Text.Json.JsonSerializer.Serialize(v)}}},{x},{{\"key\":{x}}}]}}")),
            (1, Gen.Int[60, 2000].Select(n => new string('[', n) + new string(']', n))));
        using var dir = new TempDir();
        File.WriteAllText(dir.File("good.json"), """{"items":[{"key":"x","value":"X"}]}""");
        content.Sample(text =>
        {
            // The folder is shared by samples running in parallel, so each one needs a file name
            // of its own.
            var file = dir.File(Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(file, text);
            var m = new LocalizationManager(new AssetReader(dir.Path), null);
            // The good file comes first so that there is a known text to lose when the second load
            // fails.
            m.LoadLocalizedText("good.json");
            m.LoadLocalizedText(Path.GetFileName(file));
            Assert.True(m.GetIsReady());
            // Damaged content may still load, and then nothing more is checked. If it fails, the
            // error must name the file and "x" must still give "X".
            if (m.LoadError != null)
            {
                Assert.StartsWith(Path.GetFileName(file) + ": ", m.LoadError);
                Assert.Equal("X", m.GetLocalizedValue("x"));
            }
            File.Delete(file);
        }, iter: 300, print: t => t.Length > 300 ? t[..300] + "…" : t);
    }
}
