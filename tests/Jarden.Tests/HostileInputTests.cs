/*
 * Feeds awkward input to the number fields, the search, the comments and the line breaker. The
 * first two theories go through the app and a restart, so a value must survive filtering, saving
 * and loading as well as typing. The last one calls TextLayout directly with an approximate
 * measurer. Frame times are only written to the test output, so a slow machine cannot fail a test.
 */
using System.Diagnostics;
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using Xunit.Abstractions;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>What a person may type or paste: numbers out of range, signs and spaces, very long texts,
/// emoji, right-to-left scripts, control characters.</summary>
public class HostileInputTests
{
    readonly ITestOutputHelper output;
    public HostileInputTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// kept is what the field shows after filtering; saved is the stored number of hours, or null
    /// when the save is refused.
    /// </summary>
    [Theory]
    [InlineData("99999999999", "999", null)]     // three digits at most, then out of range: refused
    [InlineData("2147483647", "214", null)]      // 214 h is a soak, but not 214 days of germination
    [InlineData("-2147483648", "214", null)]
    [InlineData(" +7 ", "7", 7)]
    [InlineData("-3", "3", 3)]
    [InlineData("- 3", "3", 3)]
    [InlineData("٣", "", null)]                   // digits of another script never get in
    [InlineData("1e3", "13", 13)]
    public void Soak_hours_keep_only_their_digits_and_a_soak_started_with_the_stored_value_runs(string typed, string kept, int? saved)
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        t.Search(Wheat);
        t.Tap("pop_editIcon");
        t.Type("userTrempField", typed);
        // The same text goes into both fields, and one refused field blocks the whole save. So
        // 214, allowed as soak hours, is still not stored, because it is over the limit as
        // germination days.
        t.Type("userGermField", typed);
        Assert.Equal(kept, t.Text("userTrempField"));
        t.Tap("savePopEdBtn");
        Assert.Equal(saved == null, t.IsShown("userTrempErr") || t.IsShown("userGermErr"));
        // a refused value writes nothing: the seed keeps its 12 hours
        int hours = saved ?? 12;
        // With nothing written, the store helpers give 0 and an empty string. Otherwise the ticks
        // follow from the hours: 7 gives 252,000,000,000.
        string ticks = saved == null ? "" : (hours * Jarden.Catalogue.Seed.HourTicks).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(saved ?? 0, t.StoreInt("userSavedTrempDuration2"));
        Assert.Equal(ticks, t.Store("userSavedTrempDurLong2"));
        t.Tap("closePopEdBtn");
        t.Tap("popProdBtn");
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        // Far longer than any soak in the cases above, so the soak must end and leave the entry in
        // germination, including after the restart.
        t.Advance(TimeSpan.FromDays(400));
        t.Tap("histoCloseBtn");

        using var again = t.Restart();
        Assert.Equal(hours * Jarden.Catalogue.Seed.HourTicks, again.App.seedsdb.seeds[2].sTrempLong);
        again.OpenProduction();
        again.Tap(Card(0) + "/sProdPrefHistBtn");
        again.Frames(3);
        Assert.Equal(Phases(hours), again.Entry(0).psCurrPhase);
    }

    /// <summary>A positive soak still runs after 400 days only when it is longer than that.</summary>
    static string Phases(int hours) => hours > 400 * 24 ? "trempage" : "germination";

    /// <summary>
    /// The first string only labels the case in failure messages and timings; the second is the
    /// input itself. The first text is 12,500 repeats of 8 characters.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "100,000 characters", string.Concat(Enumerable.Repeat("sprouts ", 12_500)) },
        { "emoji", "🌱🌾 👩🏽‍🌾 🇫🇷 ❤️‍🔥 " + string.Concat(Enumerable.Repeat("🥦", 2000)) },
        { "right to left", "بذور القمح \u202Eجاهزة\u202C שלום עולם \u200F123\u200E" },
        { "control characters", "a\u0000b\u0007c\u001b[2Jd\r\ne\tf\u0085g\uFEFF\uFFFF" },
        { "combining marks", "e\u0301\u0301\u0301\u0301 Z\u0351\u0352\u0353\u0354\u0355\u0356\u0357\u0358\u0359\u035A" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Long_and_strange_texts_in_comments_and_searches_are_kept_and_frames_stay_quick(string kind, string text)
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        // No seed matches these texts, so the error screen must appear; its button leads back to a
        // usable search.
        t.Search(text);
        Assert.True(t.IsShown("searchError_intf"), kind);
        t.Tap("nouvRech");

        t.Search(Wheat);
        t.Tap("opCmtsInfBtn");
        t.Frames(2);
        t.Tap("addCmtBtn");
        t.Type("Comments0", text);
        // Read back from the field because filtering may have changed the text. The store and the
        // restarted app are compared with this, not with what was typed.
        var kept = t.Text("Comments0");
        Assert.NotEmpty(kept);
        t.Tap("saveCmtsBtn");
        Assert.Equal(kept, t.Store("userComments2-0"));
        // Has to come after the save: it edits the comment without saving, and the restart below
        // still expects the saved text.
        FrameTimes(t, kind);

        using var again = t.Restart();
        again.Tap("home_openBtn");
        again.Tap("mp_infosBtn");
        again.Search(Wheat);
        again.Tap("opCmtsInfBtn");
        again.Frames(2);
        Assert.Equal(kept, again.Text("Comments0"));
    }

    /// <summary>Frames with the comment on screen, timed for the record (nothing is asserted on time).</summary>
    void FrameTimes(TestApp t, string kind)
    {
        var row = t.Find("Comments0");
        // The named node may be the input field itself or a container around it.
        var field = row as InputField ?? row.FirstDescendant<InputField>();
        t.Tree.SetFocus(field);
        for (int i = 0; i < 20; i++) t.Frames(); // warm
        var steady = new List<double>();
        var edited = new List<double>();
        // Every 20th frame follows an edit, which gives 20 edited and 380 steady samples. They are
        // kept apart so that the cost of measuring the text again does not blur the steady median.
        for (int i = 0; i < 400; i++)
        {
            bool edit = i % 20 == 0;
            if (edit) { t.Tree.KeyPress(Key.Backspace); t.Tree.TypeText("x"); } // the text changes: its lines are measured again
            // The clock starts after the key presses, so only the frame itself is timed.
            long start = Stopwatch.GetTimestamp();
            t.App.Frame();
            (edit ? edited : steady).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        steady.Sort();
        edited.Sort();
        output.WriteLine($"{kind}: {field.Text.Length} chars; steady frame median {steady[steady.Count / 2]:F3} ms, max {steady[^1]:F3} ms; " +
            $"frame after an edit median {edited[edited.Count / 2]:F3} ms, max {edited[^1]:F3} ms");
    }

    [Theory]
    [InlineData("spaceless", 100_000)]
    [InlineData("emoji", 3000)]
    [InlineData("words", 20_000)]
    public void Long_paragraphs_break_into_lines_that_fit_cover_the_text_and_keep_emoji_whole(string kind, int repeat)
    {
        var unit = kind switch { "spaceless" => "a", "emoji" => "🥦", _ => "sprouting seeds " };
        // repeat is the text's length in chars, not a number of units: the emoji takes two chars,
        // so 3000 gives 1500 of them.
        var text = string.Concat(Enumerable.Repeat(unit, repeat / unit.Length));
        var m = new ApproxTextMeasurer();
        var lines = new List<(int start, int length)>();
        TextLayout.BreakLines(text, 880, 40, FontWeight.Regular, m, lines);
        Assert.True(lines.Count > 10);
        int at = 0;
        foreach (var (start, length) in lines)
        {
            Assert.True(start >= at); // only spaces are skipped between lines
            Assert.True(text[at..start].All(ch => ch == ' '));
            // A single char may be wider than the line, since a line must take at least one or the
            // breaking would never advance.
            Assert.True(m.Measure(text, start, length, 40, FontWeight.Regular) <= 880 || length == 1);
            // An emoji is a high surrogate followed by a low one; a line ending on the high half
            // would have split the pair.
            Assert.False(char.IsHighSurrogate(text[start + length - 1]), "a line ends inside an emoji");
            at = start + length;
        }
        // The lines must reach the end of the text, except for trailing spaces, which may belong
        // to no line.
        Assert.True(at >= text.TrimEnd().Length && text[at..].All(ch => ch == ' '));
    }
}
