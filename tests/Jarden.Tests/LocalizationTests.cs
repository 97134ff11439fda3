/*
 * Checks the French and English text files against each other, against the source code and against
 * typographic rules, then checks how the app loads them. The content tests parse the packaged
 * files with their own small reader, so they don't depend on the loader under test. The loader
 * tests write small JSON files to a temporary folder and look at the manager's readiness, error
 * and lookups. The last tests start the whole app on a copy of the assets with one language file
 * broken, to see what the user is told and what is stored.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class LocalizationTests
{
    static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Reads a file into key and value pairs, independently of LocalizationManager. A repeated key
    /// fails the calling test, and an item lacking "key" or "value" throws, so the packaged files
    /// are held to a stricter form than the loader asks for.
    /// </summary>
    static Dictionary<string, string> ReadFile(string name)
    {
        var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(AssetsDir, name)));
        var d = new Dictionary<string, string>();
        foreach (var it in doc.RootElement.GetProperty("items").EnumerateArray())
            Assert.True(d.TryAdd(it.GetProperty("key").GetString(), it.GetProperty("value").GetString()), "repeated key in " + name);
        return d;
    }

    static string SourceRoot()
    {
        // Climbs from the test binaries to the first folder holding the solution file. The tests
        // that scan the source therefore have to run from a build output inside the source tree;
        // elsewhere the climb ends in null and the assertion fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir.FullName, "src");
    }

    /// <summary>Every key the code looks up by a literal, plus the catalogue's keys.</summary>
    static HashSet<string> KeysUsedByCode()
    {
        var keys = new HashSet<string>();
        // Finds a whole literal key that comes first in the call or after arguments free of quotes
        // and parentheses. L("fullProd") and Localize(label, "date") are found; L(Pick(), "date")
        // and interpolated strings are not, so keys built at run time have to be added by hand, as
        // the seed keys are below.
        var rx = new Regex(@"(?:\bL|GetLocalizedValue|Localize|LocalizeCaption|LocalizedText)\((?:[^()""]*,\s*)?""([A-Za-z0-9_]+)""");
        foreach (var f in Directory.EnumerateFiles(SourceRoot(), "*.cs", SearchOption.AllDirectories))
            foreach (Match m in rx.Matches(File.ReadAllText(f))) keys.Add(m.Groups[1].Value);
        foreach (var r in SeedsDB.BuiltIn)
        {
            keys.Add(r.Stem + "Name"); keys.Add(r.Stem + "Desc");
            // Every built-in seed needs a name and a description; roquette alone is excused from
            // the other two keys.
            if (r.Stem != "roquette") { keys.Add(r.Stem + "Nut"); keys.Add(r.Stem + "Vert"); }
        }
        foreach (var c in Categories.All) keys.Add(c);
        return keys;
    }

    [Fact]
    public void Both_files_hold_the_same_keys_and_every_key_the_code_looks_up()
    {
        var fr = ReadFile("localizedText_fr.json");
        var en = ReadFile("localizedText_en.json");
        Assert.Empty(fr.Keys.Except(en.Keys));
        Assert.Empty(en.Keys.Except(fr.Keys));
        var used = KeysUsedByCode();
        // Guards the check that follows: if the pattern stopped matching, few keys would be left
        // and nothing would be reported missing.
        Assert.True(used.Count > 150, "the key scan found too little: " + used.Count);
        Assert.DoesNotContain(used, k => !fr.ContainsKey(k));
        // seed names must stay distinct once folded, or a search could open the wrong seed
        foreach (var d in new[] { fr, en })
        {
            // Two names that differ only in what folding and upper-casing remove become one entry
            // here, and the distinct count drops below the full count.
            var folded = SeedsDB.BuiltIn.Select(r => TextFacilities.Fold(d[r.Stem + "Name"]).ToUpperInvariant()).ToList();
            Assert.Equal(folded.Count, folded.Distinct().Count());
            // Each language needs eight different category texts, so adding a category, or giving
            // two the same translation, fails here.
            Assert.Equal(8, Categories.All.Select(c => d[c]).Distinct().Count());
        }
    }

    /// <summary>Typography of every text: no double spaces anywhere; in English no space before
    /// punctuation; in French a no-break space (U+00A0 or U+202F) before ":;!?" and inside « ».</summary>
    [Fact]
    public void Every_text_is_spaced_as_its_language_wants()
    {
        // Faults are gathered rather than asserted one by one, so a single run lists them all with
        // language and key.
        var faults = new List<string>();
        foreach (var (key, v) in ReadFile("localizedText_en.json"))
        {
            if (v.Contains("  ")) faults.Add($"en {key}: double space");
            if (Regex.IsMatch(v, "[ \u00A0\u202F][:;!?,.]")) faults.Add($"en {key}: space before punctuation");
            if (Regex.IsMatch(v, "[\u00A0\u202F«»]")) faults.Add($"en {key}: French spacing or quotes");
        }
        foreach (var (key, v) in ReadFile("localizedText_fr.json"))
        {
            // Any two of the three space characters in a row count, so a plain space next to a
            // no-break space is caught as well.
            if (Regex.IsMatch(v, "[ \u00A0\u202F]{2}")) faults.Add($"fr {key}: double space");
            // The mark must directly follow a no-break space; the ^ also catches a mark that opens
            // the text. The rule has no exceptions: "8:30" and the second mark of "?!" would both
            // be reported.
            if (Regex.IsMatch(v, "(^|[^\u00A0\u202F])[:;!?»]")) faults.Add($"fr {key}: no no-break space before a punctuation mark");
            if (Regex.IsMatch(v, "«($|[^\u00A0\u202F])")) faults.Add($"fr {key}: no no-break space after «");
            if (Regex.IsMatch(v, " [,.]")) faults.Add($"fr {key}: space before a comma or full stop");
        }
        Assert.Empty(faults);
    }

    /// <summary>Allergens are named the same way in every seed that carries one, and in no other.</summary>
    [Fact]
    public void Every_seed_that_carries_a_major_allergen_names_it_the_same_way()
    {
        // Keyed by seed stem. A new seed with an allergen needs an entry here, because the
        // description of a seed not listed may not contain the word at all.
        var allergens = new Dictionary<string, (string en, string fr)>
        {
            ["ble"] = ("gluten", "gluten"), ["orge"] = ("gluten", "gluten"), ["seigle"] = ("gluten", "gluten"),
            ["epeautre"] = ("gluten", "gluten"), ["kamut"] = ("gluten", "gluten"), ["avoine"] = ("gluten", "gluten"),
            ["herbeDeBle"] = ("gluten", "gluten"), ["herbeDOrge"] = ("gluten", "gluten"),
            ["moutarde"] = ("mustard", "moutarde"), ["sesame"] = ("sesame", "sésame"), ["sojaJaune"] = ("soy", "soja"), ["celeri"] = ("celery", "céleri"),
        };
        var en = ReadFile("localizedText_en.json");
        var fr = ReadFile("localizedText_fr.json");
        foreach (var r in SeedsDB.BuiltIn)
        {
            string de = en[r.Stem + "Desc"], df = fr[r.Stem + "Desc"];
            if (allergens.TryGetValue(r.Stem, out var a))
            {
                // The closing full stop is part of the match, so the allergen must be the whole
                // statement: "gluten and soy." would not pass for "gluten.".
                Assert.Contains("Major allergen: " + a.en + ".", de);
                Assert.Contains("Allergène majeur\u00A0: " + a.fr + ".", df);
            }
            else
            {
                Assert.DoesNotContain("allergen", de, StringComparison.OrdinalIgnoreCase);
                Assert.DoesNotContain("allergène", df, StringComparison.OrdinalIgnoreCase);
            }
            // Both languages must carry each of these warnings or neither may, so a note added to
            // one description alone is caught.
            Assert.Equal(de.Contains("Root hairs"), df.Contains("poils absorbants"));
            Assert.Equal(de.Contains("known risk"), df.Contains("risque connu"));
        }
    }

    [Theory]
    [InlineData("EN", "\u201Czz top\u201D")]
    [InlineData("FR", "\u00AB\u00A0zz top\u00A0\u00BB")]
    public void The_search_error_quotes_the_typed_text_as_its_language_does(string lang, string shown)
    {
        using var t = new TestApp();
        t.ChooseLanguage(lang);
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        t.Type("inpFieldRech", "zz top");
        t.Key(Jarden.Platform.UI.Key.Enter);
        // The quotation marks are absent from the typed text, so the screen has to add them, with
        // no-break spaces inside the French ones.
        Assert.Equal(shown, t.Text("searchErrorQuery"));
    }

    static LocalizationManager NewManager(TempDir dir, DebugLog log)
    {
        return new LocalizationManager(new AssetReader(dir.Path), log);
    }

    [Fact]
    public void Lookups_before_and_after_loads_and_the_log_line()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("a.json"), """{"items":[{"key":"x","value":"X"},{"key":"y","value":"Y"},{"key":"onlyA","value":"A"}]}""");
        File.WriteAllText(dir.File("b.json"), """{"items":[{"key":"x","value":"X2"}], "other": 3}""");
        var log = new DebugLog(toStderr: false);
        var m = NewManager(dir, log);
        // A lookup before any load gives the same fixed text as an unknown key, and does not
        // throw.
        Assert.Equal("Localized Text non trouvé", m.GetLocalizedValue("x"));
        Assert.False(m.GetIsReady());
        m.LoadLocalizedText("a.json");
        Assert.True(m.GetIsReady());
        Assert.Equal("X", m.GetLocalizedValue("x"));
        Assert.Equal("Localized Text non trouvé", m.GetLocalizedValue("X")); // case-sensitive
        // Reads the newest log line, so the count has to be the last thing a load writes; a.json
        // holds three items.
        Assert.Equal("Données loadées, le dictionnaire contient: 3 entrées.", log.Recent[^1]);
        // A second load replaces the first and does not merge with it: x takes its new value and
        // onlyA, absent from b.json, is no longer found.
        m.LoadLocalizedText("b.json");
        Assert.Equal("X2", m.GetLocalizedValue("x"));
        Assert.Equal("Localized Text non trouvé", m.GetLocalizedValue("onlyA"));
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "not valid JSON")]
    [InlineData("{not json", "not valid JSON")]
    [InlineData("{\"entries\":[]}", "no \"items\"")]
    [InlineData("{\"items\":[{\"value\":\"v\"}]}", "no key")]
    [InlineData("{\"items\":[{\"key\":\"k\",\"value\":\"1\"},{\"key\":\"k\",\"value\":\"2\"}]}", "repeated")]
    public void A_damaged_file_stops_the_load_with_a_reason_and_leaves_it_not_ready(string content, string reason)
    {
        using var dir = new TempDir();
        // Null stands for a file that doesn't exist, as opposed to the empty string, which writes
        // an empty file.
        if (content != null) File.WriteAllText(dir.File("f.json"), content);
        var m = NewManager(dir, new DebugLog(toStderr: false));
        m.LoadLocalizedText("f.json");
        Assert.False(m.GetIsReady());
        // A failed load doesn't throw: the reason is left in LoadError, which starts with the file
        // name so that a message built from it says which file to look at.
        Assert.Contains(reason, m.LoadError);
        Assert.StartsWith("f.json", m.LoadError);
    }

    [Fact]
    public void The_reader_keeps_the_files_rules_members_it_does_not_know_null_values_and_escapes()
    {
        using var dir = new TempDir();
        // Mixes unknown members, a nested object, escapes, a null value and an absent one. The
        // unknown parts are skipped, and both b and c read as empty text, not as missing keys.
        File.WriteAllText(dir.File("f.json"),
            "{\"version\":2,\"items\":[{\"key\":\"a\",\"value\":\"\\u00e9t\\u00e9\\n\\\"x\\\"\",\"note\":{\"n\":[1,2]}},"
            + "{\"key\":\"b\",\"value\":null},{\"key\":\"c\"}],\"Items\":[]}");
        var m = NewManager(dir, new DebugLog(toStderr: false));
        m.LoadLocalizedText("f.json");
        Assert.True(m.GetIsReady(), m.LoadError);
        Assert.Equal("\u00e9t\u00e9\n\"x\"", m.GetLocalizedValue("a"));
        Assert.Equal("", m.GetLocalizedValue("b"));
        Assert.Equal("", m.GetLocalizedValue("c"));
        // member names are matched as written: "Items" alone is no list of items
        File.WriteAllText(dir.File("g.json"), "{\"Items\":[{\"key\":\"a\",\"value\":\"v\"}]}");
        var other = NewManager(dir, new DebugLog(toStderr: false));
        other.LoadLocalizedText("g.json");
        Assert.Contains("no \"items\"", other.LoadError);
    }

    /// <summary>A copy of the packaged assets, to break.</summary>
    static TempDir CopyOfAssets()
    {
        var assets = new TempDir();
        foreach (var f in Directory.GetFiles(AssetsDir, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps subfolders in place, so the copy can serve as an assets
            // folder. The caller owns the copy and disposes of it.
            var rel = Path.GetRelativePath(AssetsDir, f);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(assets.Path, rel)));
            File.Copy(f, Path.Combine(assets.Path, rel));
        }
        return assets;
    }

    [Fact]
    public void A_stored_language_whose_file_is_broken_shows_a_clear_screen_in_both_languages()
    {
        using var assets = CopyOfAssets();
        File.WriteAllText(Path.Combine(assets.Path, "localizedText_fr.json"), "{oops");
        using var data = new TempDir();
        // With a language already stored, the app loads its file at start without asking, and so
        // meets the broken one before any tap.
        StoreFile.Write(data.Path, ("langIsChosen", 1), ("langChoisie", "FR"));
        var log = new DebugLog(toStderr: false);
        using var app = new JardenApp(new AppOptions { DataDir = data.Path, AssetsDir = assets.Path, Log = log, Urls = new RecordingUrlOpener() });
        for (int i = 0; i < 5; i++) app.Frame();
        Assert.True(app.nav.locError_intf.IsShown);
        Assert.Contains("localizedText_fr.json", app.nav.locErrorText.Text);
        Assert.Contains("The text file cannot be read", app.nav.locErrorText.Text);
        Assert.Contains(log.Recent, l => l.Contains("localizedText_fr.json"));
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("", "not valid JSON")]
    [InlineData("<html>", "not valid JSON")]
    [InlineData("{\"entries\":[]}", "no \"items\"")]
    [InlineData("{\"items\":[{\"key\":\"k\",\"value\":\"1\"},{\"key\":\"k\",\"value\":\"2\"}]}", "repeated")]
    public void Choosing_a_language_whose_file_is_broken_says_why_and_leaves_the_other_choice_open(string content, string reason)
    {
        using var assets = CopyOfAssets();
        var broken = Path.Combine(assets.Path, "localizedText_en.json");
        if (content == null) File.Delete(broken); else File.WriteAllText(broken, content);
        using var data = new TempDir();
        // The inner block disposes of the app before the store is read at the end, while the data
        // folder outlives it.
        using (var t = new TestApp(data.Path, assetsDir: assets.Path))
        {
            var app = t.App;
            t.Tap("enBtn");
            t.Frames(3);
            Assert.True(app.nav.notice_intf.IsShown);
            Assert.Contains("The text file cannot be read", app.nav.noticeText.Text);
            Assert.Contains("localizedText_en.json: ", app.nav.noticeText.Text);
            Assert.Contains(reason, app.nav.noticeText.Text);
            Assert.True(app.nav.lang_intf.IsShown);
            // The failed choice must leave no trace: no language is marked as chosen and the seed
            // list is still empty, since it is filled only once a language has loaded.
            Assert.False(app.Garden.LanguageChosen);
            Assert.Empty(app.seedsdb.seeds);

            t.Tap("noticeOkBtn");
            t.ChooseLanguage("FR");
            Assert.True(app.nav.home_intf.IsShown);
            Assert.Equal(SeedsDB.BuiltIn.Length, app.seedsdb.seeds.Count);

            // later, from the settings: the broken language again keeps the French texts in place
            t.Tap("home_openBtn");
            t.Tap("mp_setgBtn");
            // Kept to compare after the failed switch. It must be unchanged and also equal a fresh
            // lookup, which shows that both the screen and the loaded texts stayed French.
            var settings = t.Text("ent_Title");
            t.Tap("menPar_langBtn");
            t.Tap("enBtn");
            Assert.True(app.nav.notice_intf.IsShown);
            t.Tap("noticeOkBtn");
            t.Tap("lang_backBtn");
            Assert.Equal(settings, t.Text("ent_Title"));
            Assert.Equal(t.L("settingsTitInt"), settings);
            Assert.Equal("FR", app.Garden.Language);
            Assert.Equal(SeedsDB.BuiltIn.Length, app.seedsdb.seeds.Count);
        }
        // The failed switch to English must not have reached the store either, or the next start
        // would load the broken file.
        Assert.Equal("FR", StoreFile.Str(data.Path, "langChoisie"));
    }
}
