/*
 * Checks that a data folder can be written out as one JSON export and read back, through the app's
 * screens, through the command line and by calling the reading and writing code directly. Most
 * tests build a source folder with Rich, close the app, export or edit the text, import it into a
 * second folder and compare the two with Fingerprint, which stamps each export with one constant
 * instant so that equal data gives equal text. Refused files must leave the target's fingerprint
 * as it was. An import saves the replaced data beside the data folder, outside the temporary
 * folder the test made, so tests that import into such a folder delete that backup themselves in a
 * finally block.
 */
using System.Text;
using System.Text.RegularExpressions;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Shell;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class BackupTests
{
    /// <summary>
    /// An export carries the time it was made, so two exports of the same data would differ by that
    /// alone. Passing this instant to each export leaves only the data to compare.
    /// </summary>
    static readonly DateTimeOffset Fixed = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>Everything a data folder stores, as its export at a fixed instant.</summary>
    internal static string Fingerprint(string dir) => Encoding.UTF8.GetString(DataTransfer.ExportBytes(dir, Fixed));

    /// <summary>
    /// A function and not a scheduler, because the scheduler needs the data folder, clock and log
    /// of the app being built. Tests that pass it get reminders stored in the data folder; the
    /// others use whatever TestApp sets up by itself.
    /// </summary>
    static Func<ReminderContext, IReminderScheduler> RealReminders => app => new ReminderScheduler(app.DataDir, app.Clock, app.Log);

    /// <summary>A user with a production (one jar soaking, so a reminder is pending), a harvest with a
    /// rating, rinses, a comment and a duration of their own.</summary>
    static TestApp Rich(string dir)
    {
        // The caller owns the returned app and has to dispose it. Several tests do so at once,
        // with an empty using block, because they want only the folder it leaves behind.
        var t = new TestApp(dir, reminders: RealReminders);
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Wheat);
        t.App.prod.AddSeedFromPopup("Lentil");
        // The seeds are added by calls and not by taps, so a frame is run before the screens are
        // used.
        t.Frames(1);
        t.OpenProduction();
        // The first card is taken through its phases with two buttons: one starts a phase, the
        // other skips the rest of it. The sequence below is start, skip, start, skip, start, and
        // the last start is the harvest.
        t.Tap(Card(0) + "/sProdPrefHistBtn"); t.Tap("histoPhaseBtn");
        // Recorded while the first phase is running, so the rinse belongs to the jar that is
        // harvested later. The round trip test expects this one rinse in the batch, so a second
        // call here would break its count and its summary text.
        t.App.Journal.RecordRinse(t.Entry(0).jarId, t.App.Clock.UtcNow.UtcTicks);
        t.Tap("histoSkipBtn"); t.Tap("histoPhaseBtn"); t.Tap("histoSkipBtn");
        t.Tap("histoPhaseBtn");                          // wheat harvested
        // The accents and the French quotation marks are deliberate test data: they show that text
        // outside ASCII survives the round trip, and one of the edits in Hostile looks for "très
        // bon" to damage it.
        t.Tap("jrnRate5"); t.Type("jrnRateNote", "très bon « blé »"); t.Tap("jrnRateSaveBtn");
        t.Tap("histoCloseBtn");
        t.Tap(Card(1) + "/sProdPrefHistBtn"); t.Tap("histoPhaseBtn");   // lentil soaking: a reminder pending
        t.Tap("histoCloseBtn");
        // The comment is stored under its index, 0, and the count beside it has to agree, here 1.
        // The line break inside the value has to survive the export as well.
        t.App.Prefs.SetString("userComments12-0", "line one\nline two");
        t.App.Prefs.SetInt("nbrUsComm12", 1);
        t.Frames(1);
        return t;
    }

    /// <summary>Removes the backups an import saved beside a test's data folder (outside the folder itself).</summary>
    static void DeleteBackupsBeside(TempDir dst)
    {
        // The backup's name is the data folder's own name followed by "-backup-" and more, in the
        // parent folder. Matching on the folder's name leaves the backups of other tests alone,
        // and finding none is no error.
        foreach (var f in Directory.GetFiles(Path.GetDirectoryName(dst.Path), Path.GetFileName(dst.Path) + "-backup-*.json")) File.Delete(f);
    }

    static void OpenImport(TestApp t)
    {
        // Each step is taken only if the screen needs it, so the helper works from the home page,
        // from a production page, from the menu or from the settings themselves. A tap on a button
        // that is not shown is avoided this way.
        if (!t.IsShown("menuParam_intf"))
        {
            if (t.IsShown("home_intf")) t.Tap("home_openBtn");
            if (!t.IsShown("menu_intf")) t.Tap("ent_menuBtn");
            t.Tap("mp_setgBtn");
        }
        t.Tap("menPar_importBtn");
    }

    [Fact]
    public void Export_then_import_into_an_empty_folder_restores_every_store_and_the_app_shows_it()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        using var docs = new TempDir();
        string exported;
        using (var t = Rich(src.Path))
        {
            // Set before the export button is tapped, so that the file lands in a temporary folder
            // and not in the documents of whoever runs the tests.
            t.App.Options.DocumentsDir = docs.Path;
            t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn");
            t.Tap("menPar_exportBtn");
            Assert.True(t.IsShown("notice_intf"));
            // Single also fails when there is more than one file, so this checks that one tap made
            // one export.
            exported = Directory.GetFiles(docs.Path, "jarden-export-*.json").Single();
            Assert.Equal(t.L("expDone") + "\n" + exported, t.Text("noticeText"));
            // If the app were not running on the stored scheduler, the value would be -1 and the
            // assertion would fail with a plain number instead of a failed cast.
            Assert.Equal(1, t.App.Reminders is ReminderScheduler rs ? PhaseEndReminders.PendingCount(rs) : -1);
        }
        // Taken once the using block above has closed the app, so this is the state the folder was
        // left in.
        var before = Fingerprint(src.Path);
        // Two empty exports would also be equal. This and the next line make sure that the text
        // compared later really holds a harvest and its note.
        Assert.Contains("\"batches\": [\n        {", before);
        Assert.Contains("très bon « blé »", before);

        // The target starts in French and the source was in English, so the language alone shows
        // later which data the app runs on and which data the backup holds.
        var t2 = new TestApp(dst.Path, reminders: RealReminders);
        t2.ChooseLanguage("FR");
        // The import screen proposes a path from this folder, so it has to be the one the first
        // app exported to.
        t2.App.Options.DocumentsDir = docs.Path;
        t2.Tap("home_openBtn");
        t2.Tap("mp_setgBtn");
        t2.Tap("menPar_importBtn");
        Assert.Equal(exported, t2.Text("impPath"));      // the newest export is offered
        t2.Tap("impCheckBtn");
        Assert.StartsWith(t2.L("impSummary"), t2.Text("impStatus"));
        // each count with its noun in the singular or the plural, then the day the file was exported
        Assert.Matches("^Contenu\u00a0: \\d+ valeurs enregistrées, 1 entrée du journal, 1 rinçage, \\d+ rappels\nCet export a été fait le 05-03-2024 à 22:30.\n\n", t2.Text("impStatus"));
        // The tap does not swap the data under the running app: it asks for a reload, and the
        // imported data is looked at only after the restart below.
        t2.Tap("impReplaceBtn");
        Assert.True(t2.App.ReloadRequested);
        // Looked up before the try block, since the path is needed both by the assertions and by
        // the finally block that deletes the file.
        var backup = Directory.GetFiles(Path.GetDirectoryName(dst.Path), Path.GetFileName(dst.Path) + "-backup-*.json").Single();
        using var t3 = t2.Restart();
        try
        {
            // ImportedFrom holds the path of the backup of the replaced data, not the path of the
            // file that was imported.
            Assert.Equal(backup, t3.App.ImportedFrom);
            // A few frames are run before the comparison, so it also shows that starting up on the
            // imported data does not alter it.
            t3.Frames(3);
            Assert.Equal(before, Fingerprint(dst.Path));
            // the app runs on the imported data: English, two jars, the journal, the reminder
            Assert.Equal("Wheat", t3.App.journal.batches.Single().Name);
            // Rating 5, the note and 1 rinse are the values Rich entered, read here from the
            // running journal and not from the exported text.
            Assert.Equal((5, "très bon « blé »", 1), (t3.App.journal.batches[0].Rating, t3.App.journal.batches[0].Note, t3.App.journal.batches[0].Rinses));
            Assert.Equal(2, t3.App.Garden.Jars.Count);
            Assert.Equal(1, PhaseEndReminders.PendingCount((ReminderScheduler)t3.App.Reminders));
            Assert.Equal(t3.L("impDone") + "\n" + backup, t3.Text("noticeText"));
            Assert.Equal("EN", t3.App.Garden.Language);
            // the backup holds what the folder held before: a French first run
            Assert.Contains("\"value\": \"FR\"", File.ReadAllText(backup));
        }
        finally { File.Delete(backup); }
    }

    /// <summary>Edits of a valid export that make it one the app must refuse, with a word of the reason.</summary>
    public static IEnumerable<object[]> Hostile() => new[]
    {
        new object[] { "truncated", (Func<string, string>)(s => s[..(s.Length / 2)]), "not a complete JSON text" },
        new object[] { "wrong version", (Func<string, string>)(s => s.Replace("\"version\": 3", "\"version\": 4")), "version 4 is not known" },
        new object[] { "not ours", (Func<string, string>)(s => s.Replace("jarden-backup", "other")), "not a Jarden export" },
        new object[] { "huge array", (Func<string, string>)(s => s.Replace("\"reminders\": [", "\"reminders\": [" + string.Concat(Enumerable.Repeat("{},", 100_001)))), "more than the 100000" },
        new object[] { "int as text", (Func<string, string>)(s => Regex.Replace(s, "\"key\": \"savedSeedNbr\",\\s*\"type\": \"int\",\\s*\"value\": 2", "\"key\": \"savedSeedNbr\", \"type\": \"int\", \"value\": \"2\"")), "a 32-bit whole number is expected" },
        new object[] { "count out of range", (Func<string, string>)(s => Regex.Replace(s, "\"key\": \"savedSeedNbr\",\\s*\"type\": \"int\",\\s*\"value\": 2", "\"key\": \"savedSeedNbr\", \"type\": \"int\", \"value\": 11")), "11 is outside 0..10" },
        new object[] { "ticks as text", (Func<string, string>)(s => Regex.Replace(s, "\"key\": \"debTr0\",\\s*\"type\": \"string\",\\s*\"value\": \"[^\"]*\"", "\"key\": \"debTr0\", \"type\": \"string\", \"value\": \"abc\"")), "\"abc\" is not a decimal number" },
        new object[] { "rating as text", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rating\": \"5\"")), "a whole number is expected" },
        new object[] { "rating out of range", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rating\": 6")), "6 is outside 0..5" },
        new object[] { "duplicate member", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rating\": 5, \"rating\": 1")), "\"rating\" is given twice" },
        new object[] { "duplicate pref key", (Func<string, string>)(s => s.Replace("\"prefs\": [", "\"prefs\": [ { \"key\": \"langChoisie\", \"type\": \"string\", \"value\": \"EN\" }, { \"key\": \"langChoisie\", \"type\": \"string\", \"value\": \"FR\" },")), "a second row with the same key" },
        new object[] { "control character in a seed name", (Func<string, string>)(s => s.Replace("\"value\": \"Wheat\"", "\"value\": \"Wh\\u0007eat\"")), "control character" },
        new object[] { "line break in a name", (Func<string, string>)(s => s.Replace("\"name\": \"Wheat\"", "\"name\": \"Wh\\neat\"")), "control character" },
        new object[] { "unknown table", (Func<string, string>)(s => s.Replace("\"batches\": [", "\"sqlite_master\": [], \"batches\": [")), "is not a table of journal.db" },
        new object[] { "unknown column", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rating\": 5, \"x'); DROP TABLE prefs; --\": 1")), "is not a column of batches" },
        new object[] { "deep nesting", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rating\": " + new string('[', 64) + new string(']', 64))), "not a complete JSON text" },
        new object[] { "wrong phase", (Func<string, string>)(s => s.Replace("\"value\": \"termine\"", "\"value\": \"../../etc\"")), "is not a value of" },
        // a byte that is no UTF-8 (written for the marker U+E000), an escaped half of a surrogate pair, in values and names
        new object[] { "invalid UTF-8 in a note", (Func<string, string>)(s => s.Replace("très bon", "tr\uE000s bon")), "batches[0].note: a text that is not valid UTF-8" },
        new object[] { "lone surrogate in a note", (Func<string, string>)(s => s.Replace("très bon", "tr\\ud800s bon")), "batches[0].note: a text that is not valid UTF-8" },
        new object[] { "lone surrogate in a seed name", (Func<string, string>)(s => s.Replace("\"value\": \"Wheat\"", "\"value\": \"\\udc00\"")), ".value: a text that is not valid UTF-8" },
        new object[] { "invalid UTF-8 in a column name", (Func<string, string>)(s => s.Replace("\"rating\": 5", "\"rat\uE000ing\": 5")), "batches[0]: a member's name is a text that is not valid UTF-8" },
        new object[] { "invalid UTF-8 in the format", (Func<string, string>)(s => s.Replace("\"jarden-backup\"", "\"jarden-\uE000\"")), "$.format: a text that is not valid UTF-8" },
        // rinse reminders naming jars the journal cannot read back
        new object[] { "jars not numbers", (Func<string, string>)(s => WithRinseReminder(s, "x,y")), "rinse_reminders[0].jars: \"x,y\" cannot be read" },
        new object[] { "jar id of 20 digits", (Func<string, string>)(s => WithRinseReminder(s, "12,99999999999999999999")), "cannot be read" },
        new object[] { "jars with an empty id", (Func<string, string>)(s => WithRinseReminder(s, "3,,4")), "cannot be read" },
    };

    /// <summary>The export with one rinse reminder due in a far future (so a start keeps and reads it) naming <paramref name="jars"/>.</summary>
    static string WithRinseReminder(string export, string jars) =>
        Regex.Replace(export, "\"rinse_reminders\": \\[[^\\]]*\\]",
            "\"rinse_reminders\": [ { \"id\": 1099511627776, \"slot_utc_ticks\": 700000000000000000, \"due_utc_ticks\": 700000000000000000, \"snoozed\": 0, \"jars\": \"" + jars + "\" } ]");

    /// <summary>A test's text as the bytes of a file: UTF-8, each U+E000 written as the byte 0xFF, which UTF-8 never has.</summary>
    static byte[] FileBytes(string text)
    {
        // Example: "a", U+E000, "b" splits into "a" and "b". The loop gives 61 FF 62 FF, and
        // dropping the last byte leaves 61 FF 62. A text without the marker is one part, so its
        // single FF is dropped and it comes out as plain UTF-8.
        var bytes = new List<byte>();
        foreach (var part in text.Split('\uE000'))
        {
            bytes.AddRange(Encoding.UTF8.GetBytes(part));
            // Added after each part, the last one included, which keeps the loop simple at the
            // price of one byte too many.
            bytes.Add(0xFF);
        }
        // Split returns at least one part even for an empty text, so there is a last byte to
        // remove.
        bytes.RemoveAt(bytes.Count - 1);
        return bytes.ToArray();
    }

    /// <summary>
    /// Each edit from Hostile is tried twice on the same folder, first through the import screen
    /// and then through the command line. The two speak differently: the table of words below gives
    /// what the screen says, while the reason parameter is the wording of the checks, which the
    /// command line prints. A new row in Hostile therefore needs an entry in both places.
    /// </summary>
    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_changes_nothing_and_says_what_is_wrong(string what, Func<string, string> spoil, string reason)
    {
        // what the screen says, in words, for each of the edits above
        var words = new Dictionary<string, string>
        {
            ["truncated"] = "The file is damaged or cut short", ["wrong version"] = "is in format 4, which this Jarden does not read",
            ["not ours"] = "This file is not a Jarden export.", ["huge array"] = " rows are more than this table can hold (100000).",
            ["int as text"] = "A whole number is expected here.", ["ticks as text"] = "A whole number is expected here.", ["count out of range"] = "11 is too large or too small here: it must be from 0 to 10.",
            ["rating as text"] = "A whole number is expected here.", ["rating out of range"] = "6 is too large or too small here: it must be from 0 to 5.",
            ["duplicate member"] = "“rating” is given twice.", ["duplicate pref key"] = "The same entry is given twice.",
            ["control character in a seed name"] = "invisible control character", ["line break in a name"] = "invisible control character",
            ["unknown table"] = "“sqlite_master” is not part of a Jarden export.", ["unknown column"] = "is not part of a Jarden export.",
            ["deep nesting"] = "The file is damaged or cut short", ["wrong phase"] = "“../../etc” is not a value Jarden knows here.",
            ["ticks as text"] = "A whole number is expected here.",
            ["invalid UTF-8 in a note"] = "A text holds a damaged character.", ["lone surrogate in a note"] = "A text holds a damaged character.",
            ["lone surrogate in a seed name"] = "A text holds a damaged character.", ["invalid UTF-8 in a column name"] = "A text holds a damaged character.",
            ["invalid UTF-8 in the format"] = "A text holds a damaged character.",
            ["jars not numbers"] = "“x,y” is not a value Jarden knows here.", ["jar id of 20 digits"] = "“12,99999999999999999999” is not a value Jarden knows here.",
            ["jars with an empty id"] = "“3,,4” is not a value Jarden knows here.",
        };
        using var src = new TempDir();
        using var dst = new TempDir();
        // The app is run and closed at once: only the files it leaves in the folder are wanted.
        using (var t = Rich(src.Path)) { }
        var good = Fingerprint(src.Path);
        var file = Path.Combine(src.Path, "hostile.json");
        var bad = spoil(good);
        // Replace and Regex.Replace return the text unchanged when nothing matches. Without this
        // check, a change in the export's layout would turn a case into the import of a good file,
        // with a puzzling failure further down.
        Assert.True(bad != good, what + ": the edit did not apply");
        // Written as bytes, because a string written the usual way could not contain the byte FF
        // that some of the cases need.
        File.WriteAllBytes(file, FileBytes(bad));

        // The target has data of its own, so there is something that a refused import could
        // damage.
        using var t2 = Rich(dst.Path);
        var before = Fingerprint(dst.Path);
        OpenImport(t2);
        t2.Type("impPath", file);
        t2.Tap("impCheckBtn");
        // Only the start is fixed: the refusal's heading comes first, then the reason, then the
        // place.
        Assert.StartsWith(t2.L("impInvalid") + "\n", t2.Text("impStatus"));
        // A case that has no entry in the table fails here with a message saying what to add, and
        // not with a missing key error.
        Assert.True(words.TryGetValue(what, out var said), what + ": give the words the screen says for it above");
        Assert.Contains(said, t2.Text("impStatus"));
        // The place has to be told in words with a line number. The path form starting with "$."
        // belongs to the checks' own messages and must not reach the screen.
        Assert.Contains("\nWhere: line ", t2.Text("impStatus"));
        Assert.DoesNotContain("$.", t2.Text("impStatus"));
        // The replace button appears only after a check that passed, so its absence means that
        // there is no way on to the import from here.
        Assert.False(t2.IsShown("impReplaceBtn"));
        Assert.Equal(before, Fingerprint(dst.Path));

        // the command line refuses it the same way
        var err = new StringWriter();
        // The app is still open on this folder. Its preferences are written out first, so that the
        // command works on files that are up to date.
        t2.App.Prefs.Commit(force: true);
        Assert.Equal(1, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), new StringWriter(), err));
        // The command line prints the checks' own words, so this is compared with the reason from
        // Hostile and not with the table above.
        Assert.Contains(reason, err.ToString());
        Assert.Equal(before, Fingerprint(dst.Path));
        // An import is staged in a folder inside the data folder before it takes effect. A refusal
        // must not leave one behind that is ready to be put in place.
        Assert.False(Directory.Exists(Path.Combine(dst.Path, DataTransfer.ReadyDir)));
    }

    /// <summary>
    /// The expected text holds {0} where the line number goes, because the line depends on how long
    /// the export of Rich is. The French rows use no-break spaces around the colon and inside the
    /// quotation marks, and the comparison is exact, so an ordinary space there fails.
    /// </summary>
    [Theory]
    [InlineData("EN", "6 is too large or too small here: it must be from 0 to 5.\nWhere: line {0}, table “batches” of journal.db, entry 1, field “rating”.")]
    [InlineData("FR", "6 est trop grand ou trop petit ici\u00a0: il faut une valeur de 0 à 5.\nOù\u00a0: ligne {0}, table «\u00a0batches\u00a0» de journal.db, entrée 1, champ «\u00a0rating\u00a0».")]
    public void A_refusal_names_the_line_and_the_entry_in_the_language_in_use(string language, string expected)
    {
        using var src = new TempDir();
        using (var t = Rich(src.Path)) { }
        // Rich rates its harvest 5, the highest value allowed, so 6 is the nearest value outside
        // the range.
        var text = Fingerprint(src.Path).Replace("\"rating\": 5", "\"rating\": 6");
        // FindIndex counts from 0 and the message counts lines from 1. If the edit had not
        // applied, FindIndex would give -1 and the line would be 0, which no message would match.
        int line = Array.FindIndex(text.Split('\n'), l => l.Contains("\"rating\": 6")) + 1;
        var file = src.File("bad.json");
        File.WriteAllText(file, text);

        using var t2 = new TestApp();
        t2.ChooseLanguage(language);
        OpenImport(t2);
        t2.Type("impPath", file);
        t2.Tap("impCheckBtn");
        // Compared whole and not by its start, so that the order of the parts and the line breaks
        // between them are checked too.
        Assert.Equal(t2.L("impInvalid") + "\n" + expected.Replace("{0}", line.ToString(System.Globalization.CultureInfo.InvariantCulture)), t2.Text("impStatus"));
        // the command line keeps the checks' own words, with the line
        Assert.EndsWith($"$.stores[\"journal.db\"].batches[0].rating: 6 is outside 0..5 (line {line})", Assert.Throws<BackupFormat.Invalid>(() => BackupFormat.ReadFile(file)).Message);
    }

    /// <summary>
    /// Zero is the case that matters most: English takes the plural ("0 stored values") while
    /// French takes the singular ("0 valeur enregistrée"). One is singular and two is plural in
    /// both.
    /// </summary>
    [Theory]
    [InlineData(0, "0 stored values, 0 journal entries", "0 valeur enregistrée, 0 entrée du journal")]
    [InlineData(1, "1 stored value, 1 journal entry", "1 valeur enregistrée, 1 entrée du journal")]
    [InlineData(2, "2 stored values, 2 journal entries", "2 valeurs enregistrées, 2 entrées du journal")]
    public void Counts_take_the_singular_or_the_plural_of_each_language(int n, string english, string french)
    {
        foreach (var (language, expected) in new[] { ("EN", english), ("FR", french) })
        {
            using var t = new TestApp();
            t.ChooseLanguage(language);
            var c = new BackupFormat.Content();
            // Only the number of rows is counted here, so the rows are arrays of nulls. Rows is
            // keyed by the table's description, not by its name, hence the lookup in Tables.
            c.Rows[BackupFormat.Tables.Single(x => x.Table == "prefs")] = Enumerable.Range(0, n).Select(_ => new object[3]).ToList();
            c.Rows[BackupFormat.Tables.Single(x => x.Table == "batches")] = Enumerable.Range(0, n).Select(_ => new object[1]).ToList();
            // The comma after the expected text closes the last noun. Without it, a wrong plural
            // such as "1 entrées" would still be caught, but a noun with extra letters at its end
            // would pass.
            Assert.StartsWith(expected + ", ", t.App.backup.Summary(c));
        }
    }

    /// <summary>
    /// The counterpart of the last three cases in Hostile: "3,4" is a list the journal can read, so
    /// the import has to succeed and the store has to load it when it is next opened.
    /// </summary>
    [Fact]
    public void A_rinse_reminder_naming_its_jars_as_the_journal_writes_them_imports_and_loads_at_the_next_start()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        using (var t = Rich(src.Path)) { }
        var file = src.File("rinse.json");
        // The list is put into the text of a real export, so everything around the reminder is as
        // the app writes it.
        File.WriteAllText(file, WithRinseReminder(Fingerprint(src.Path), "3,4"));
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), new StringWriter(), new StringWriter()));
        try
        {
            // The store is opened directly on the imported folder, with the system clock. The
            // reminder's due time lies far in the future, so opening the store does not drop it as
            // past.
            using var journal = new JournalStore(dst.Path, new AppClock(TimeProvider.System), null);
            // A journal that cannot be read is moved aside and its new place is given here. Null
            // means that this one was accepted as it was.
            Assert.Null(journal.DamagedMovedTo);
            // 1L << 40 is 1099511627776, the id that WithRinseReminder writes. An id above 32 bits
            // also shows that it is kept as a 64-bit number.
            Assert.Equal(new long[] { 3, 4 }, journal.Planned[1L << 40].Jars);
        }
        finally { DeleteBackupsBeside(dst); }
    }

    /// <summary>
    /// Three files, each one byte over a limit or past it, tell the size checks from the content
    /// check by the message: one is refused for its size, one gets as far as the JSON, one is
    /// refused by the larger limit.
    /// </summary>
    [Fact]
    public void A_file_over_100_MB_is_refused_before_it_is_read_unless_it_begins_as_an_export_of_ours_within_its_own_bound()
    {
        using var dir = new TempDir();
        var file = dir.File("big.json");
        // SetLength makes the file long without writing its content, so the test stays quick. The
        // content reads as zero bytes, which is no JSON: a message about size therefore means that
        // the size was checked first.
        using (var fs = File.Create(file)) fs.SetLength(BackupFormat.MaxFileBytes + 1);
        var e = Assert.Throws<BackupFormat.Invalid>(() => BackupFormat.ReadFile(file));
        Assert.Contains("larger than 100 MB", e.Message);
        // beginning as ours, a file is read past 100 MB, up to the bound of our own exports (files are sparse here)
        using (var fs = File.Create(file)) { fs.Write("{\n  \"format\": \"jarden-backup\",\n"u8); fs.SetLength(BackupFormat.MaxFileBytes + 1); }
        // The complaint is now about the JSON and not about the size, which shows that the
        // beginning of the file was recognised and the first limit was lifted. File.Create empties
        // the file made before, so each step starts from nothing.
        Assert.Contains("not a complete JSON text", Assert.Throws<BackupFormat.Invalid>(() => BackupFormat.ReadFile(file)).Message);
        // With the same beginning, one byte over the larger limit is again refused for its size.
        using (var fs = File.Create(file)) { fs.Write("{\n  \"format\": \"jarden-backup\",\n"u8); fs.SetLength(BackupFormat.MaxOwnFileBytes + 1); }
        Assert.Contains("larger than 1024 MB", Assert.Throws<BackupFormat.Invalid>(() => BackupFormat.ReadFile(file)).Message);
    }

    [Fact]
    public void An_export_of_a_million_harvests_over_100_MB_imports()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        // Running the app once creates the preferences store with its table, so the rows below can
        // be added to it directly. The app is closed before the database is opened here.
        using (var t = new TestApp(src.Path)) t.ChooseLanguage("EN");
        // one harvest name per harvest, as the store counts them (at most 1,000,000)
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={src.File(PrefsStore.FileName)};Pooling=False"))
        {
            // Pooling is off in the connection string, so that closing the connection really
            // closes the file before the export reads the same folder.
            c.Open();
            // One transaction covers the million inserts. Without it SQLite would commit each row
            // by itself, which would make the test far too slow.
            using var tx = c.BeginTransaction();
            // Created after BeginTransaction, so that the command belongs to that transaction.
            // Microsoft.Data.Sqlite refuses to run a command that does not carry the connection's
            // open transaction.
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT OR REPLACE INTO prefs(key, type, value) VALUES ($k, $t, $v)";
            var k = cmd.Parameters.Add("$k", Microsoft.Data.Sqlite.SqliteType.Text);
            var ty = cmd.Parameters.Add("$t", Microsoft.Data.Sqlite.SqliteType.Text);
            var v = cmd.Parameters.Add("$v", Microsoft.Data.Sqlite.SqliteType.Text);
            (k.Value, ty.Value, v.Value) = ("grRecNbr", "int", 1_000_000);
            // The count goes in first, as an int row. It has to equal the number of names added by
            // the loop below.
            cmd.ExecuteNonQuery();
            string[] names = { "Wheat", "Lentil", "Alfalfa", "Radish", "Mung bean", "Chickpea" };
            // The three parameters are reused for the whole loop. The type is the same for each
            // name, so it is set once here, and only the key and the value change.
            ty.Value = "string";
            for (int i = 0; i < 1_000_000; i++)
            {
                k.Value = "grRecName" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                v.Value = names[i % names.Length];
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
        }
        var file = src.File("big.json");
        var output = new StringWriter();
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", src.Path, "--export", file }), output, output));
        // Guards the test itself: a smaller export would import under the ordinary limit and would
        // say nothing about large files.
        Assert.True(new FileInfo(file).Length > BackupFormat.MaxFileBytes, "the export is not over 100 MB");
        // Written as a condition with a message, so that a failed import shows what the command
        // printed and not only its status.
        Assert.True(0 == HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), output, output), output.ToString());
        try
        {
            using var prefs = new PrefsStore(dst.Path, null);
            Assert.Equal(1_000_000, prefs.GetInt("grRecNbr"));
            // The names repeat every six rows and 999996 is 6 × 166666, so this row holds the
            // first name, "Wheat". It is near the end of the table, which shows that the rows were
            // read through to there.
            Assert.Equal("Wheat", prefs.GetString("grRecName999996"));
        }
        finally { DeleteBackupsBeside(dst); }
    }

    /// <summary>
    /// Two imports follow one another here: the export of the first folder replaces the French
    /// data, then the backup that this made is imported in turn and must bring the French data
    /// back.
    /// </summary>
    [Fact]
    public void The_command_line_exports_and_imports_and_the_import_keeps_the_previous_data_beside_the_folder()
    {
        using var src = new TempDir();
        using var dst = new TempDir();
        using (var t = Rich(src.Path)) { }
        var file = src.File("out.json");
        var output = new StringWriter();
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", src.Path, "--export", file }), output, output));
        using (var t = new TestApp(dst.Path)) t.ChooseLanguage("FR");
        // Kept as a text, because the folder it describes is about to be overwritten.
        var old = Fingerprint(dst.Path);
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), output, output));
        Assert.Equal(Fingerprint(src.Path), Fingerprint(dst.Path));
        // In a multiline pattern, $ matches before a line feed but the dot also takes a carriage
        // return, so on Windows the captured path would end with one. Trim removes it.
        var backup = Regex.Match(output.ToString(), "the previous data is saved in (.*)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        try
        {
            // The backup lies next to the data folder and not inside it, so an import that
            // replaces the folder's stores does not touch it.
            Assert.Equal(Path.GetDirectoryName(dst.Path), Path.GetDirectoryName(backup));
            // the backup is itself an export: importing it brings the old data back
            Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", backup }), output, output));
            // The file's name and place make no difference: what the import saves has the same
            // format as what the export command writes.
            Assert.Equal(old, Fingerprint(dst.Path));
        }
        finally { DeleteBackupsBeside(dst); }
    }

    /// <summary>
    /// The four cases differ in what stands at the export's place, or at the place of its temporary
    /// file, before the command runs. Links must be replaced and not followed, a folder must be
    /// refused, and the file that results must be readable and writable by its owner only.
    /// </summary>
    [Theory]
    [InlineData("a new file")]
    [InlineData("a link left as its temporary file")]
    [InlineData("a link in its place")]
    [InlineData("a folder in its place")]
    public void An_export_and_the_backup_an_import_makes_are_private_from_their_creation_and_never_written_through_a_link(string where)
    {
        // The checks rest on Unix file modes and symbolic links. On other systems the test returns
        // here and counts as passed without having checked anything.
        if (!OperatingSystem.IsLinux()) return;
        using var src = new TempDir();
        using var outside = new TempDir();
        using (var t = Rich(src.Path)) { }
        var file = outside.File("out.json");
        var target = outside.File("precious.txt");
        // A known content, so that any write that follows a link to this file shows up as a
        // changed text.
        File.WriteAllText(target, "precious");
        // The export is first written under its own name plus ".part". A link waiting under that
        // name would lead the write to the other file if it were followed.
        if (where == "a link left as its temporary file") File.CreateSymbolicLink(file + ".part", target);
        if (where == "a link in its place") File.CreateSymbolicLink(file, target);
        if (where == "a folder in its place") Directory.CreateDirectory(file);
        var err = new StringWriter();
        // RunDataCommand returns a status that may be null, so Value is taken here, and the test
        // fails at once if these arguments are not seen as a data command.
        int status = HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", src.Path, "--export", file }), new StringWriter(), err).Value;

        // Checked in all four cases, before they part ways: whatever the outcome, the file outside
        // has to be untouched.
        Assert.Equal("precious", File.ReadAllText(target));
        Assert.False(PrivateFiles.Exists(file + ".part"), where + ": the temporary file is left");
        // A folder cannot be replaced by the file, so this is the only case that fails. It must
        // say why, leave the folder empty and leave no temporary file; there is no export to look
        // at afterwards.
        if (where == "a folder in its place")
        {
            Assert.Equal(1, status);
            Assert.Contains("is a folder", err.ToString());
            Assert.Empty(Directory.GetFileSystemEntries(file));
            return;
        }
        Assert.Equal(0, status);
        // Where a link stood at the export's place, an ordinary file has taken over its name.
        Assert.False(PrivateFiles.IsLink(file));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        // The command stamps the real time into the file, while Fingerprint uses the constant one.
        // The "exported" member is replaced by that constant, 2024-01-01T00:00:00Z, so that the
        // rest can be compared character by character.
        Assert.Equal(Fingerprint(src.Path), File.ReadAllText(file).Replace(Regex.Match(File.ReadAllText(file), "\"exported\": \"[^\"]*\"").Value, "\"exported\": \"2024-01-01T00:00:00Z\""));

        // the data an import replaces is saved beside the folder, private as well
        using var dst = new TempDir();
        // The target needs data of its own, otherwise the import would have nothing worth saving
        // in a backup.
        using (var t = new TestApp(dst.Path)) t.ChooseLanguage("FR");
        var output = new StringWriter();
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", dst.Path, "--import", file }), output, output));
        var backup = Regex.Match(output.ToString(), "the previous data is saved in (.*)$", RegexOptions.Multiline).Groups[1].Value.Trim();
        try
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(backup));
            // The stores that an import puts in place are held to the same mode as the export and
            // the backup.
            foreach (var store in BackupFormat.Files)
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dst.Path, store)));
        }
        finally { File.Delete(backup); }
    }

    /// <summary>
    /// Guards against a column or table that is added to a store but forgotten in the export's
    /// description, which would lose data silently. The schema is read from databases the app
    /// itself has just made. When this fails, add the column to the table's description or, if it
    /// is left out on purpose, to LeftOut.
    /// </summary>
    [Fact]
    public void The_export_knows_every_column_of_every_table_the_stores_make()
    {
        using var t = new TestApp(reminders: RealReminders);
        t.ChooseLanguage("EN");
        // Only the app is ended, so that its stores are closed, while t stays alive until the end
        // of the method because its data folder is read below.
        t.App.Dispose();
        foreach (var file in BackupFormat.Files)
        {
            // Opened read-only, so that a store the app did not create makes the test fail instead
            // of being made here as an empty database.
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(t.DataDir, file)};Pooling=False;Mode=ReadOnly");
            c.Open();
            // One command serves both queries, and each reader is disposed before the text is
            // changed. In LIKE an underscore matches any character, which is why the query below
            // escapes it.
            using var cmd = c.CreateCommand();
            // SQLite's own tables aside (own_seeds.db's AUTOINCREMENT keeps its counter in sqlite_sequence;
            // the rows an import puts back set it again, and deleted seeds keep their rows)
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite\\_%' ESCAPE '\\' ORDER BY name";
            var tables = new List<string>();
            using (var r = cmd.ExecuteReader()) while (r.Read()) tables.Add(r.GetString(0));
            // Sorted by ordinal comparison because SQLite orders text by its bytes by default. A
            // sort by language rules could place underscores elsewhere and fail on equal sets.
            Assert.Equal(BackupFormat.Tables.Where(x => x.File == file).Select(x => x.Table).OrderBy(x => x, StringComparer.Ordinal), tables);
            foreach (var table in tables)
            {
                // Sorted by cid, the position in the table, so the comparison below covers the
                // order of the columns as well as their names.
                cmd.CommandText = $"SELECT name FROM pragma_table_info('{table}') ORDER BY cid";
                var cols = new List<string>();
                using (var r = cmd.ExecuteReader()) while (r.Read()) cols.Add(r.GetString(0));
                // Columns that are deliberately not exported are listed with their file and table.
                // Taking them out here means that each other column has to be described.
                cols.RemoveAll(col => BackupFormat.LeftOut.Contains((file, table, col)));
                Assert.Equal(BackupFormat.Tables.Single(x => x.File == file && x.Table == table).Columns.Select(x => x.Name), cols);
            }
        }
    }

    [DBusFact]
    public void With_the_desktop_file_chooser_the_export_goes_where_it_says_and_the_import_reads_what_it_chose()
    {
        using var bus = new PrivateSessionBus();
        using var dir = new TempDir();
        using var docs = new TempDir();
        // no portal on the bus: not available, the documents folder is used
        using (var none = new PortalFileChooser(bus.Address, null))
        {
            Assert.False(none.WaitForProbe(TimeSpan.FromSeconds(20)));
            Assert.False(none.Available);
        }
        // Served before the second chooser is made. The first one has already found nothing on the
        // bus, so a new object is used for the new search.
        var portal = bus.ServeFileChooser();
        using var chooser = new PortalFileChooser(bus.Address, null);
        Assert.True(chooser.WaitForProbe(TimeSpan.FromSeconds(20)));
        using var t = Rich(dir.Path);
        t.App.Options.FileChooser = chooser;
        t.App.Options.DocumentsDir = docs.Path;
        // The folder "chosen" is not created by this test, and the name holds a space, so the path
        // given by the dialog has to work in spite of both.
        var chosen = Path.Combine(dir.Path, "chosen", "my backup.json");
        portal.Chosen = chosen;
        t.Tap("ent_menuBtn"); t.Tap("mp_setgBtn");
        t.Tap("menPar_exportBtn");
        // Waits up to 200 times 20 ms, about four seconds, and runs a frame each time so that the
        // app can act on the answer. If the notice never comes, the loop simply ends and the next
        // assertion fails.
        for (int i = 0; i < 200 && !t.IsShown("notice_intf"); i++) { Thread.Sleep(20); t.Frames(1); }
        Assert.Equal(t.L("expDone") + "\n" + chosen, t.Text("noticeText"));
        Assert.True(File.Exists(chosen));
        // The documents folder is for use without a chooser. With one, nothing may be written
        // there as well.
        Assert.Empty(Directory.GetFiles(docs.Path));
        Assert.Contains(portal.Calls, c => c.method == "SaveFile" && c.currentName.StartsWith("jarden-export-", StringComparison.Ordinal) && c.title == t.L("menParExportTxt"));
        // The notice has to be closed here, since the last assertion of the test relies on its not
        // being shown.
        t.Tap("noticeOkBtn");

        t.Tap("menPar_importBtn");
        // The import screen opens only once the dialog has answered, hence the same kind of wait
        // as for the export.
        for (int i = 0; i < 200 && !t.IsShown("imp_intf"); i++) { Thread.Sleep(20); t.Frames(1); }
        Assert.Equal(chosen, t.Text("impPath"));
        Assert.True(t.IsShown("impReplaceBtn"));   // checked at once
        t.Tap("impCancelBtn");

        // a dialog cancelled does nothing
        portal.Chosen = null;
        // With Chosen set to null the dialog gives no file back. Nothing on the screen marks the
        // end of that, so the loop below waits about half a second for a notice that must not
        // appear.
        t.Tap("menPar_exportBtn");
        for (int i = 0; i < 50; i++) { Thread.Sleep(10); t.Frames(1); }
        Assert.False(t.IsShown("notice_intf"));
    }

    /// <summary>A journal of 10,000 batches (checked in pieces, on several threads, and written in parts),
    /// each row as the export writes it, then edited as <paramref name="spoil"/> says: the fault reported is
    /// the first in the file's order, whatever its kind; members in another order or with escaped names are
    /// read as theirs.</summary>
    [Theory]
    [InlineData("a repeated id, then a bad value", "batches[1500]: a second row with the same id")]
    [InlineData("a bad value, then a repeated id", "batches[1100].rating: 9 is outside 0..5")]
    [InlineData("a bad value and a repeated id in one row", "batches[2100].rating: 9 is outside 0..5")]
    [InlineData("an unknown member after a bad value", "batches[2200]: \"ratings\" is not a column of batches")]
    [InlineData("members reordered, a name escaped", null)]
    public void A_large_table_is_refused_at_its_first_fault_and_read_whole_otherwise(string spoil, string reason)
    {
        // The id is given apart from the row's index so that a case can repeat one. The extra text
        // goes behind the last member, where a case can add a member that the table does not have.
        string Row(int i, int id, int rating, string extra = "")
        {
            var cols = new List<string>
            {
                $"\"id\": {id}", $"\"jar_id\": {i + 1}", "\"seed\": \"ble\"", $"\"name\": \"Wheat {i}\"", "\"category\": \"typeCer\"",
                "\"soak_start\": 638000000000000000", "\"soak_end\": 638000000000000001", "\"germ_start\": 0", "\"germ_end\": 0",
                "\"growth_start\": 0", "\"growth_end\": 0", "\"harvest\": 638000000000000009", "\"soak_planned\": 1", "\"germ_planned\": 2",
                "\"growth_planned\": 3", "\"skipped\": 0", "\"rinses\": 2", $"\"rating\": {rating}", $"\"note\": \"n\\u00e9 {i}{(i % 2 == 0 ? " \\ud83c\\udf31" : "")}\"", "\"asked\": 1",
                "\"dry_tenths\": 0", "\"harvest_tenths\": 15",
            };
            // Row 2500 alone is changed in this case, so the reading has to cope with one odd row
            // among thousands of regular ones.
            if (spoil.StartsWith("members", StringComparison.Ordinal) && i == 2500)
            {
                cols.Reverse();
                cols[cols.FindIndex(c => c.StartsWith("\"rating\"", StringComparison.Ordinal))] = $"\"\\u0072ating\": {rating}";
            }
            return "{" + string.Join(", ", cols) + extra + "}";
        }
        var rows = new List<string>();
        for (int i = 0; i < 10_000; i++)
        {
            // Ids run from 1 and ratings go round 0 to 5, so each row is valid until a case below
            // changes it.
            int id = i + 1, rating = i % 6;
            switch (spoil)
            {
                // Id 7 already belongs to row 6. The repeat at 1500 comes before the bad rating at
                // 2900, so the repeat is what must be reported, even if another thread meets the
                // rating first.
                case "a repeated id, then a bad value": if (i == 1500) id = 7; if (i == 2900) rating = 9; break;
                // The other way round: the rating 9 at row 1100 comes before the repeated id at
                // row 2000 and is the one to report.
                case "a bad value, then a repeated id": if (i == 1100) rating = 9; if (i == 2000) id = 7; break;
                // With both faults in one row, the bad rating is expected to be named and not the
                // repeated id.
                case "a bad value and a repeated id in one row": if (i == 2100) { rating = 9; id = 7; } break;
            }
            // Row 2200 has a rating of 9 and also a member "ratings". The expected message names
            // the unknown member, although the bad value stands before it in the row.
            rows.Add(spoil == "an unknown member after a bad value" && i == 2200 ? Row(i, id, 9, ", \"ratings\": 1") : Row(i, id, rating));
        }
        // Only one table of one store is given, so the case that is read whole also shows that a
        // file may leave out the others.
        var json = "{ \"format\": \"jarden-backup\", \"version\": 2, \"stores\": { \"journal.db\": { \"batches\": [\n" + string.Join(",\n", rows) + "\n] } } }";
        if (reason == null)
        {
            var content = BackupFormat.Parse(Encoding.UTF8.GetBytes(json));
            var batches = content.Rows.Single(r => r.Key.Table == "batches").Value;
            Assert.Equal(10_000, batches.Count);
            var columns = BackupFormat.Tables.Single(t => t.Table == "batches").Columns;
            // A row is an array in the order of the table's columns, so a value is found through
            // the column's position. A name that does not exist gives -1 and fails on the array
            // access.
            object At(int row, string column) => batches[row][Array.FindIndex(columns, c => c.Name == column)];
            Assert.Equal((2501L, 2500L % 6, "né 2500 \U0001F331", 15L), (At(2500, "id"), At(2500, "rating"), At(2500, "note"), At(2500, "harvest_tenths")));
            // An ordinary row some way after the odd one, to show that the reading went back to
            // matching names and values correctly.
            Assert.Equal((2999L, 2998L % 6, "Wheat 2998"), (At(2998, "id"), At(2998, "rating"), At(2998, "name")));
            // imported, the journal holds every row as it was read (values repeated from row to row too)
            using var dir = new TempDir();
            // A subfolder, so that the backup given below lies beside the data and still inside
            // the temporary folder, and goes away with it.
            var data = Path.Combine(dir.Path, "data");
            Directory.CreateDirectory(data);
            DataTransfer.ImportNow(data, content, Path.Combine(dir.Path, "backup.json"), Fixed);
            var again = BackupFormat.Parse(DataTransfer.ExportBytes(data, Fixed)).Rows.Single(r => r.Key.Table == "batches").Value;
            // Compares all 10,000 rows value by value and in order, so rows written in parts must
            // come back complete and in their first sequence.
            Assert.Equal(batches.ToList(), again.ToList());
            return;
        }
        var e = Assert.Throws<BackupFormat.Invalid>(() => BackupFormat.Parse(Encoding.UTF8.GetBytes(json)));
        // The message continues with more detail such as the line, so only the part that names the
        // place and the fault is compared.
        Assert.Contains(reason, e.Message);
    }

    /// <summary>A small export of every store, texts with quotes, braces, brackets and escapes in them.</summary>
    const string Small = """
        { "format": "jarden-backup", "version": 3, "exported": "2024-03-05T22:30:00Z",
          "stores": {
            "prefs.db": { "prefs": [
              { "key": "langChoisie", "type": "string", "value": "EN" },
              { "key": "seedsNbr", "type": "int", "value": 2 },
              { "key": "savedSeedName0", "type": "string", "value": "Bl\u00e9 \"dur\"" } ] },
            "reminders.db": { "reminders": [
              { "id": 7, "due_utc_ticks": 638000000000000000, "title": "T", "message": "m},{\n", "ticker": "", "sound": 1, "vibrate": 0,
                "light": 1, "icon": "i", "colour_r": 0.5, "colour_g": 1, "colour_b": 0, "colour_a": 1e-1, "large_icon": "", "delivered": 0,
                "origin": "o", "actions": "[]" } ] },
            "journal.db": {
              "jars": [ { "jar_id": 3, "seed_name": "ble", "soak_end_utc_ticks": 5, "ended_utc_ticks": 6, "end_kind": "", "dry_tenths": 12 } ],
              "rinses": [ { "jar_id": 3, "at_utc_ticks": 9 }, { "jar_id": 3, "at_utc_ticks": 10 } ],
              "rinse_reminders": [ { "id": 9223372036854775807, "slot_utc_ticks": 3155378975999999999, "due_utc_ticks": 0, "snoozed": 0, "jars": "3,4" } ],
              "batches": [
                { "id": 1, "jar_id": 3, "seed": "ble", "name": "Wheat", "category": "typeCer", "soak_start": 1, "soak_end": 2, "germ_start": 3,
                  "germ_end": 4, "growth_start": 0, "growth_end": 0, "harvest": 5, "soak_planned": 6, "germ_planned": 7, "growth_planned": 0,
                  "skipped": 1, "rinses": 2, "rating": 5, "note": "a \"good\" one }{ ],[ \\ \\\"", "asked": 1, "dry_tenths": 0, "harvest_tenths": 30 },
                {"id":2,"jar_id":0,"seed":"","name":"{x}","category":"","soak_start":0,"soak_end":0,"germ_start":0,"germ_end":0,"growth_start":0,
                 "growth_end":0,"harvest":0,"soak_planned":0,"germ_planned":0,"growth_planned":0,"skipped":0,"rinses":0,"rating":0,"note":"","asked":0,
                 "dry_tenths":0,"harvest_tenths":0} ] },
            "own_seeds.db": { "own_seeds": [], "own_comments": [ { "seed_id": 1, "position": 0, "text": "line\r\nnext" } ] } } }
        """;

    /// <summary>What a reading gives, in one text: the date, then each table's rows with the type of each value.</summary>
    static string Dump(BackupFormat.Content c) =>
        c.Exported + "\n" + string.Join("\n", BackupFormat.Tables.Where(c.Rows.ContainsKey).Select(t =>
            t.Table + ": " + string.Join(" | ", c.Rows[t].Select(row => string.Join(", ", row.Select(v => v.GetType().Name + " " + v))))));

    /// <summary>The quick reading of a file and the careful one (a whole document) agree: on the export
    /// above, its layouts and every file made from it by deleting, changing or adding one byte, or by
    /// cutting it short, the quick one takes nothing the careful one refuses, and what it takes it
    /// reads as the same rows.</summary>
    [Fact]
    public void The_quick_reading_takes_only_what_the_careful_reading_takes_and_reads_it_the_same()
    {
        var good = Encoding.UTF8.GetBytes(Small);
        var layouts = new Dictionary<string, byte[]>
        {
            ["as written"] = good,
            ["compact, texts escaped otherwise"] = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(System.Text.Json.JsonDocument.Parse(good).RootElement)),
            ["lines ended by CR LF"] = Encoding.UTF8.GetBytes(Small.Replace("\n", "\r\n")),
            ["a member's name escaped, members reordered"] = Encoding.UTF8.GetBytes(Small.Replace("\"jar_id\": 3, \"at_utc_ticks\": 10", "\"at_utc_ticks\": 10, \"j\\u0061r_id\": 3")),
        };
        // These layouts are all valid, and the quick reading is expected to manage each of them by
        // itself. Leaving one to the careful reading would be correct but slow, and is counted as
        // a failure here.
        foreach (var (what, bytes) in layouts)
        {
            // Null means that the quick reading does not take the file and leaves it to the
            // careful one. It says nothing about whether the file is valid.
            var quick = BackupFormat.ReadQuick(bytes);
            Assert.True(quick != null, what + ": not read the quick way");
            Assert.Equal(Dump(BackupFormat.ParseCarefully(bytes)), Dump(quick));
        }
        // Agreement alone would not show that both readings decode escapes properly, so one text
        // with quotes, braces and backslashes is checked against what it should be.
        Assert.Contains("a \"good\" one }{ ],[ \\ \\\"", Dump(BackupFormat.ReadQuick(good)!));

        var faults = new List<string>();
        int taken = 0;
        // The comparison is one-sided on purpose: a file that the quick reading leaves alone
        // passes, whatever the careful one says. Only a file it takes can be at fault, by being
        // refused by the other or read differently.
        void Compare(string what, byte[] bytes)
        {
            string careful = null;
            // Only a refusal is caught. Any other exception from the careful reading ends the
            // test.
            try { careful = Dump(BackupFormat.ParseCarefully(bytes)); }
            catch (BackupFormat.Invalid) { }
            var quick = BackupFormat.ReadQuick(bytes);
            if (quick == null) return;
            taken++;
            // Faults are collected and not thrown, so one run shows several of them together.
            if (careful == null) faults.Add(what + ": taken, but the careful reading refuses it");
            else if (Dump(quick) != careful) faults.Add(what + ": read otherwise");
        }
        // rows of whole numbers and texts are read without a JSON reader: what it refuses in them
        foreach (var (from, to) in new[]
        {
            ("\"seed_name\": \"ble\",", "\"seed_name\": \"ble\", \"seed_name\": \"ble\","), ("9223372036854775807", "9223372036854775808"),
            ("9223372036854775807", "92233720368547758070"), ("9223372036854775807", "-9223372036854775809"), ("\"dry_tenths\": 12", "\"dry_tenths\": 012"),
            ("\"dry_tenths\": 12", "\"dry_tenths\": 12.0"), ("\"dry_tenths\": 12", "\"dry_tenths\": 1.2e1"), ("\"dry_tenths\": 12", "\"dry_tenths\": 12,"),
            ("\"dry_tenths\": 12", "\"dry_tenths\": -"), ("\"end_kind\": \"\"", "\"end_kind\": \"\t\""), ("\"seed_name\": \"ble\"", "\"seed_name\": \"bl\u0001\""),
        })
        {
            // If the sample text changes and a pattern no longer occurs in it, Replace would do
            // nothing and the case would compare the good file with itself. This makes that
            // visible.
            Assert.Contains(from, Small);
            // The cases cover limits as well as syntax: 9223372036854775807 is the largest 64-bit
            // whole number, so the version ending in 8 is one too many, and 012 is a number with a
            // leading zero, which JSON does not allow.
            Compare(from + " made " + to, Encoding.UTF8.GetBytes(Small.Replace(from, to)));
        }
        // Fourteen characters that mean something in JSON or in its numbers and escapes, and the
        // byte FF, which never occurs in UTF-8. With one deletion and one cut, this gives up to 32
        // files for each byte of the sample.
        byte[] changes = "\"{}[],:\\ 0-ex\n"u8.ToArray().Append((byte)0xFF).ToArray();
        for (int i = 0; i < good.Length; i++)
        {
            Compare($"byte {i} deleted", [.. good.AsSpan(0, i), .. good.AsSpan(i + 1)]);
            // Cutting at 0 gives an empty file, so that case is covered too.
            Compare($"cut at {i}", good[..i]);
            foreach (var b in changes)
            {
                // Where the byte already has that value, the result would be the good file again,
                // so it is left out.
                if (good[i] != b) Compare($"byte {i} made {(char)b}", [.. good.AsSpan(0, i), b, .. good.AsSpan(i + 1)]);
                Compare($"{(char)b} added at {i}", [.. good.AsSpan(0, i), b, .. good.AsSpan(i)]);
            }
        }
        // Only the first 20 are shown, since one mistake in the reading can produce thousands.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(20)));
        // A quick reading that always returned null would pass every comparison above. Asking for
        // more files taken than the sample has bytes makes sure that it really did read many of
        // them.
        Assert.True(taken > good.Length, "the quick reading took " + taken + " of the files made");
    }

    /// <summary>A large table is written in parts beside its store: a part that cannot be written fails the
    /// import as the store itself would (said, the current data as it was), not with a fault of another kind.</summary>
    [Fact]
    public void A_part_of_a_large_table_that_cannot_be_written_fails_the_import_and_changes_nothing()
    {
        using var dir = new TempDir();
        var data = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(data);
        // Gives the folder some data to lose: the small sample, including rows in the very table
        // that the large file will try to replace.
        DataTransfer.ImportNow(data, BackupFormat.Parse(Encoding.UTF8.GetBytes(Small)), Path.Combine(dir.Path, "first.json"), Fixed);
        var before = Fingerprint(data);
        // These rows have no "dry_tenths" or "harvest_tenths", and the file says it is version 1.
        // The import at the end of the test succeeds, so a file of that version may leave them
        // out.
        var rows = Enumerable.Range(1, 10_000).Select(i =>
            $"{{\"id\": {i}, \"jar_id\": 0, \"seed\": \"ble\", \"name\": \"Wheat {i}\", \"category\": \"typeCer\", \"soak_start\": {i}, \"soak_end\": 0, " +
            "\"germ_start\": 0, \"germ_end\": 0, \"growth_start\": 0, \"growth_end\": 0, \"harvest\": 0, \"soak_planned\": 0, \"germ_planned\": 0, " +
            "\"growth_planned\": 0, \"skipped\": 0, \"rinses\": 0, \"rating\": 0, \"note\": \"\", \"asked\": 0}");
        var file = Path.Combine(dir.Path, "large.json");
        File.WriteAllText(file, "{ \"format\": \"jarden-backup\", \"version\": 1, \"stores\": { \"journal.db\": { \"batches\": [\n" + string.Join(",\n", rows) + "\n] } } }");

        // the second part's place taken by a folder once the other stores are staged (with one processor
        // there are no parts: the store's own place)
        var blocked = Environment.ProcessorCount > 1 ? JournalStore.FileName + ".part1" : JournalStore.FileName;
        // Trace belongs to the class and not to one import, so imports in tests running at the
        // same time can raise it too. Comparing the thread keeps Block from acting on theirs.
        int thread = Environment.CurrentManagedThreadId;
        void Block(string step)
        {
            // This step comes when the reminders are staged and the journal is still to be
            // written. A folder under the name that the next file needs makes it impossible to
            // create that file.
            if (step == "staged " + ReminderScheduler.FileName && Environment.CurrentManagedThreadId == thread)
                Directory.CreateDirectory(Path.Combine(data, DataTransfer.StagingDir, blocked));
        }
        var err = new StringWriter();
        // Removed again in the finally block, as the handler would otherwise stay attached for the
        // tests that follow.
        DataTransfer.Trace += Block;
        try { Assert.Equal(1, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", data, "--import", file }), new StringWriter(), err)); }
        finally { DataTransfer.Trace -= Block; }
        Assert.StartsWith("import failed: ", err.ToString());
        // The import failed while it was being staged, so it must not be marked as ready to be put
        // in place.
        Assert.False(Directory.Exists(Path.Combine(data, DataTransfer.ReadyDir)));
        // Recover is run before the comparison, so the folder is judged after any clean-up that
        // follows a broken import.
        DataTransfer.Recover(data);
        Assert.Equal(before, Fingerprint(data));

        // without the folder in the way, the same file imports whole
        Assert.Equal(0, HostRunner.RunDataCommand(CommandLine.Parse(new[] { "--data-dir", data, "--import", file }), new StringWriter(), new StringWriter()));
        // Exactly 10,000 means that the large table took the place of the sample's rows and that
        // none of its parts was lost.
        Assert.Equal(10_000, BackupFormat.Parse(DataTransfer.ExportBytes(data, Fixed)).Count("batches"));
    }
}
