/*
 * Exercises the platform layer against real files and a real UI tree: the SQLite-backed settings
 * store, accent folding and integer parsing, and pointer, wheel, keyboard and clipboard input. The
 * store tests write through PrefsStore, then check the result from outside, by reopening the
 * folder, by reading it with StoreFile or over a second SQLite connection. The UI tests build a
 * small tree, lay it out and feed it raw events. The attribute at the end skips the
 * file-permission test where permissions would not hold.
 */
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Jarden.Tests;

public class PrefsStoreTests
{
    [Fact]
    public void Values_keep_their_type_and_survive_a_reopen_only_once_committed()
    {
        using var dir = new TempDir();
        using (var s = new PrefsStore(dir.Path, null))
        {
            // A key that was never set reads as the default of the type asked for, 0 or "",
            // without throwing.
            Assert.Equal(0, s.GetInt("never"));
            Assert.Equal("", s.GetString("never"));
            s.SetInt("n", -7);
            s.SetString("t", "Blé à 12 h ✓");
            Assert.Equal(-7, s.GetInt("n"));
            Assert.Equal("", s.GetString("n")); // read as the other type
            Assert.Equal(0, s.GetInt("t"));
            // Two keys were set, so two writes wait; the reads above, missing keys included, add
            // none.
            Assert.Equal(2, s.PendingWrites);
            Assert.True(s.Commit());
            // Setting a key again with another type replaces the value and its type, so after the
            // reopen the integer read of "n" gives 0, not -7.
            s.SetString("n", "now a string");
            s.Commit();
        }
        // The first store is disposed by now, so this one can only know what reached the disk.
        using var again = new PrefsStore(dir.Path, null);
        Assert.Equal("now a string", again.GetString("n"));
        Assert.Equal(0, again.GetInt("n"));
        Assert.Equal("Blé à 12 h ✓", again.GetString("t"));
        var raw = StoreFile.Read(dir.Path);
        Assert.Equal(("string", (object)"now a string"), raw["n"]);
    }

    [Fact]
    public void Keys_and_values_are_data_never_sql()
    {
        using var dir = new TempDir();
        // Pasted into SQL text, the quote and bracket would close the literal and run the DROP. It
        // serves as key and value, so both must be bound as parameters to come back unchanged.
        const string evil = "x'); DROP TABLE prefs; --";
        using (var s = new PrefsStore(dir.Path, null)) { s.SetString(evil, evil); s.Commit(); }
        Assert.Equal(evil, StoreFile.Str(dir.Path, evil));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("truncated")]
    [InlineData("foreign")]
    public void A_damaged_file_is_moved_aside_never_deleted_and_the_store_starts_empty(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // The cast keeps the low byte: i = 7 gives 259, stored as 3. The file therefore does not
        // begin with SQLite's header text.
        if (kind == "garbage") File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
        if (kind == "truncated")
        {
            // 500 values of 200 characters make about 100 KB, many database pages, so keeping a
            // third of the file surely loses some.
            using (var s = new PrefsStore(dir.Path, null)) { for (int i = 0; i < 500; i++) s.SetString("k" + i, new string('x', 200)); s.Commit(); }
            // A pooled connection can keep the file open after its owner is disposed; clearing the
            // pools closes it before the file is cut.
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(path);
            File.WriteAllBytes(path, bytes.Take(bytes.Length / 3).ToArray());
            // A write-ahead log left beside the cut file could supply the missing pages again.
            // File.Delete does nothing when the file is absent.
            File.Delete(path + "-wal");
        }
        if (kind == "foreign")
        {
            // This is a sound SQLite database with someone else's table, so the store must check
            // the contents and not just whether the file opens.
            using var c = new SqliteConnection($"Data Source={path};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE people(name TEXT); INSERT INTO people VALUES ('Ada')";
            cmd.ExecuteNonQuery();
        }
        // Taken before the store opens, to prove below that the moved file is the same byte for
        // byte.
        var original = File.ReadAllBytes(path);
        var log = new DebugLog(toStderr: false);
        using (var s = new PrefsStore(dir.Path, log))
        {
            Assert.NotNull(s.DamagedMovedTo);
            Assert.Equal(0, s.Count);
            Assert.Equal(original, File.ReadAllBytes(s.DamagedMovedTo));
            // The store must also be usable straight after the move, with a fresh file under the
            // usual name.
            s.SetInt("langIsChosen", 1);
            s.Commit();
        }
        Assert.Equal(1, StoreFile.Int(dir.Path, "langIsChosen"));
        // SQLite's -wal and -shm side files may carry the same prefix, so they are left out before
        // counting the one moved database.
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
    }

    [Fact]
    public void The_store_runs_in_write_ahead_log_mode()
    {
        using var dir = new TempDir();
        using (var s = new PrefsStore(dir.Path, null))
        {
            s.SetInt("a", 1);
            s.Commit();
            // Asked over a separate connection while the store is still open: the journal mode is
            // recorded in the database file, so any connection reports it.
            using var c = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA journal_mode";
            Assert.Equal("wal", (string)cmd.ExecuteScalar());
        }
    }

    [NotAsRootFact, System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_failing_write_keeps_the_values_in_memory_and_is_retried()
    {
        using var dir = new TempDir();
        using var s = new PrefsStore(dir.Path, null);
        s.SetInt("a", 1);
        s.Commit();
        // The folder is locked as well as the file, because SQLite creates its side files next to
        // the database.
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        File.SetUnixFileMode(dir.File("prefs.db"), UnixFileMode.UserRead);
        s.SetInt("a", 2);
        // The failure shows as a false result and the WriteFailing flag, not as an exception, and
        // the newer value 2 stays readable.
        Assert.False(s.Commit(force: true));
        Assert.True(s.WriteFailing);
        Assert.Equal(2, s.GetInt("a"));
        File.SetUnixFileMode(dir.Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.SetUnixFileMode(dir.File("prefs.db"), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.True(s.Commit(force: true));
        Assert.False(s.WriteFailing);
    }

    [Fact]
    public void A_failing_write_under_a_full_or_locked_database_is_retried()
    {
        using var dir = new TempDir();
        using var s = new PrefsStore(dir.Path, null);
        s.SetInt("a", 1);
        s.Commit();
        // another writer holds the write lock: our commit cannot go through
        using var other = new SqliteConnection($"Data Source={dir.File("prefs.db")};Pooling=False;Default Timeout=0");
        other.Open();
        // BEGIN EXCLUSIVE takes the write lock at once, where a plain BEGIN waits for the first
        // write. The lock outlives the disposed command and lasts until the ROLLBACK.
        using (var lockCmd = other.CreateCommand()) { lockCmd.CommandText = "BEGIN EXCLUSIVE"; lockCmd.ExecuteNonQuery(); }
        s.SetInt("a", 2);
        Assert.False(s.Commit(force: true));
        Assert.Equal(2, s.GetInt("a"));
        using (var end = other.CreateCommand()) { end.CommandText = "ROLLBACK"; end.ExecuteNonQuery(); }
        // Nothing is set again after the failed commit, so the 2 found on disk proves that the
        // pending write was kept.
        Assert.True(s.Commit(force: true));
        Assert.Equal(2, StoreFile.Int(dir.Path, "a"));
    }
}

public class TextFacilitiesTests
{
    /// <summary>
    /// The ligature Œ has no canonical decomposition, so it is not an accented letter and stays
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Blé", "Ble")]
    [InlineData("Épeautre", "Epeautre")]
    [InlineData("maïs", "mais")]
    [InlineData("Œuf", "Œuf")]
    public void Folding_removes_accents_and_keeps_case(string input, string folded) =>
        Assert.Equal(folded, TextFacilities.Fold(input));

    /// <summary>
    /// Surrounding spaces and a sign are accepted. 2147483648 is one more than an int holds and
    /// gives 0 instead of wrapping round, while -2147483648 still fits.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("  -3 ", -3)]
    [InlineData("+8", 8)]
    [InlineData("abc", 0)]
    [InlineData("1.5", 0)]
    [InlineData("", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("-2147483648", int.MinValue)]
    public void Integer_parsing_gives_zero_for_anything_else(string text, int value) =>
        Assert.Equal(value, TextFacilities.ParseInt32OrZero(text));

    [Fact]
    public void Case_insensitive_comparison_handles_accented_capitals()
    {
        Assert.True(TextFacilities.EqualsIgnoreCase("EPEAUTRE", TextFacilities.Fold("Épeautre")));
        Assert.True(TextFacilities.EqualsIgnoreCase("ÉTÉ", "été"));
        Assert.False(TextFacilities.EqualsIgnoreCase("Bl", "Ble"));
    }
}

public class UiTreeTests
{
    [Fact]
    public void A_tap_reaches_only_the_top_most_shown_element()
    {
        var tree = new UiTree();
        int below = 0, above = 0;
        var b1 = tree.Root.Add(new Button("below").Place(0, 0, 500, 500));
        b1.OnTap(() => below++);
        // The cover has no tap handler; BlocksInput alone makes it take the tap. Added after the
        // first button, it lies above it.
        var cover = tree.Root.Add(new Element("cover") { Fill = Theme.Surface, BlocksInput = true }.Place(0, 0, 500, 500));
        var b2 = cover.Add(new Button("above").Place(0, 0, 100, 100));
        b2.OnTap(() => above++);
        tree.Layout();
        // Place measures down from the top while pointer y grows upwards, so a tap 50 below the
        // top is sent as CanvasHeight - 50.
        void Tap(float x, float top) { tree.PointerDown(x, UiTree.CanvasHeight - top); tree.PointerUp(x, UiTree.CanvasHeight - top); }
        Tap(50, 50);
        Tap(300, 300); // the cover takes it, the button below never sees it
        Assert.Equal((0, 1), (below, above));
        // Hiding the cover takes its child button out of reach too, with no new Layout call: both
        // taps now go to the lower button, 0 + 2 = 2.
        cover.Hide();
        Tap(300, 300);
        Tap(50, 50);
        Assert.Equal((2, 1), (below, above));
    }

    [Fact]
    public void Handlers_run_in_the_order_they_were_added_and_a_drag_scrolls_instead_of_tapping()
    {
        var tree = new UiTree();
        var order = new List<int>();
        var (view, content) = UiKit.Scroll(tree.Root, "sv", 0, 0, 1080, 1000);
        content.Height = 3000;
        var b = content.Add(new Button("b").Place(0, 0, 1080, 400));
        b.OnTap(() => order.Add(1));
        b.OnTap(() => order.Add(2));
        tree.Layout();
        float y = UiTree.CanvasHeight - 200;
        tree.PointerDown(500, y); tree.PointerUp(500, y);
        Assert.Equal(new[] { 1, 2 }, order);
        // Moving 300 up passes for a drag: the view scrolls by 300 and the release adds nothing to
        // the two taps recorded.
        tree.PointerDown(500, y); tree.PointerMove(500, y + 300); tree.PointerUp(500, y + 300);
        Assert.Equal(2, order.Count);
        Assert.Equal(300, view.ScrollY);
        // The limit is content height less view height, 3000 - 1000 = 2000, however far the wheel
        // turns.
        tree.Wheel(500, y, -100);
        Assert.Equal(2000, view.ScrollY); // clamped to the content
    }

    [Fact]
    public void Typing_handles_accents_surrogates_backspace_and_paste()
    {
        var tree = new UiTree { Clipboard = new FixedClipboard("ér") };
        var f = tree.Root.Add(new InputField("f").Place(0, 0, 500, 120));
        tree.SetFocus(f);
        tree.TypeText("Blé 🌱");
        Assert.Equal("Blé 🌱", f.Text);
        // The seedling is two UTF-16 units, and one Backspace must remove both or half a surrogate
        // pair would remain.
        tree.KeyPress(Key.Backspace);
        Assert.Equal("Blé ", f.Text);
        tree.KeyPress(Key.Home);
        tree.Paste();
        Assert.Equal("érBlé ", f.Text);
        // The caret stands after the pasted text, so "a" and "b" land there; the bell and tab
        // characters are dropped.
        tree.TypeText("a\u0007\tb");
        Assert.Equal("érabBlé ", f.Text);
    }

    sealed class FixedClipboard : IClipboard
    {
        readonly string text;
        public FixedClipboard(string text) { this.text = text; }
        public string GetText() => text;
    }
}

public class FoldingTableTests
{
    [Fact]
    public void The_shipped_table_folds_like_the_runtime_normalization_without_marks()
    {
        // compare with ICU's NFD on every BMP letter that decomposes, and on some mixed text
        Assert.Equal("Epeautre Ble mais", TextFacilities.Fold("Épeautre Blé maïs"));
        // without ICU (globalization-invariant mode) the runtime cannot decompose: nothing to compare with
        if ("é".Normalize(System.Text.NormalizationForm.FormD).Length == 1) return;
        // Covers stacked marks, an already decomposed letter, a character outside the BMP and
        // Hangul. Folding does not recompose: the two syllables come out as 2 + 3 = 5 jamo.
        var samples = new List<string> { "Épeautre", "Ḗ ǖ ẫ", "가각", "Œuvre Ñandú ÅÄÖ", "a\u0301", "\U0001D15E" };
        // The range ends well below the surrogates, since Normalize throws on a lone one.
        for (int c = 0xC0; c < 0x2000; c++) samples.Add(((char)c).ToString());
        foreach (var s in samples)
        {
            // The filter looks at single UTF-16 units, so surrogate halves count as surrogates,
            // not marks, and are kept.
            var viaRuntime = new string(s.Normalize(System.Text.NormalizationForm.FormD)
                .Where(ch => System.Globalization.CharUnicodeInfo.GetUnicodeCategory(ch) != System.Globalization.UnicodeCategory.NonSpacingMark).ToArray());
            Assert.Equal(viaRuntime, TextFacilities.Fold(s));
        }
    }
}

/// <summary>A test that needs file permissions to hold: skipped, with its reason shown, where they do not
/// (as root, or on Windows).</summary>
public sealed class NotAsRootFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and shows the text as the reason; left null, the test
    /// runs.
    /// </summary>
    public NotAsRootFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs Unix file modes";
        else if (Environment.UserName == "root") Skip = "root ignores file permissions: run the suite as another user to run this test";
    }
}
