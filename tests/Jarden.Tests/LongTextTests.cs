/*
 * Compares line breaking redone around an edit with a full breaking of the same text, which is
 * taken as the truth. One test makes hundreds of random edits directly on TextLayout; the other
 * types into a real comment field near its length limit and checks text, caret and lines.
 */
using Jarden.Platform.UI;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>Editing a long text breaks again only the lines around the change: the lines must be those a
/// whole new line breaking makes.</summary>
public class LongTextTests
{
    static readonly ITextMeasurer Approx = new ApproxTextMeasurer();

    /// <summary>
    /// Mostly short words, with a few newlines, overlong words and emoji, each about once in 40
    /// pieces. The result can run past length, since the last piece is added whole.
    /// </summary>
    static string RandomText(Random r, int length)
    {
        var b = new System.Text.StringBuilder();
        while (b.Length < length)
        {
            int kind = r.Next(40);
            if (kind == 0) b.Append('\n');
            else if (kind == 1) b.Append(new string('w', r.Next(40, 120))); // a word wider than a line
            else if (kind == 2) b.Append("🌱");
            else b.Append(new string((char)('a' + r.Next(26)), r.Next(1, 12)));
            // Usually one space, but a third of the time 0 to 3, so words also run together or
            // stand apart by several.
            b.Append(' ', r.Next(0, 3) == 0 ? r.Next(0, 4) : 1);
        }
        return b.ToString();
    }

    [Theory]
    [InlineData(1, 300f)]
    [InlineData(2, 700f)]
    [InlineData(3, 1000f)]
    public void Random_edits_give_the_lines_of_a_whole_new_breaking(int seed, float width)
    {
        // A fixed seed makes a failure repeatable.
        var r = new Random(seed);
        var text = RandomText(r, 3000);
        var lines = new List<(int start, int length)>();
        TextLayout.BreakLines(text, width, 40, FontWeight.Regular, Approx, lines);
        var texts = TextLayout.Texts(text, lines);
        for (int edit = 0; edit < 400; edit++)
        {
            // The upper bound includes the end of the text. A position may also fall between the
            // two halves of an emoji.
            int at = r.Next(text.Length + 1);
            string next = r.Next(6) switch
            {
                0 => text.Remove(at, Math.Min(text.Length - at, r.Next(1, 60))),
                1 => text.Insert(at, RandomText(r, r.Next(1, 80))),
                2 => text.Insert(at, " "),
                3 => text.Insert(at, "\n"),
                4 => at < text.Length ? text.Remove(at, 1) : text + "x",
                _ => text.Insert(at, ((char)('a' + r.Next(26))).ToString()),
            };
            if (next.Length == 0) next = "a";
            // Both texts and lines come from the round before, so an error would carry into later
            // edits; that is why they are compared after each one.
            texts = TextLayout.BreakLinesAfterEdit(text, texts, next, width, 40, FontWeight.Regular, Approx, lines);
            var whole = new List<(int, int)>();
            TextLayout.BreakLines(next, width, 40, FontWeight.Regular, Approx, whole);
            Assert.Equal(whole, lines);
            Assert.Equal(TextLayout.Texts(next, whole), texts);
            text = next;
        }
    }

    [Fact]
    public void Typing_in_a_comment_of_the_fields_limit_edits_it_where_the_caret_is()
    {
        using var t = new TestApp();
        t.OpenCatalogue("EN");
        t.Tap("lentille");
        t.Tap("opCmtsInfBtn");
        t.Tap("addCmtBtn");
        // The sentence has 49 characters, so 2100 copies make 102,900, cut to 99,990.
        var words = string.Concat(Enumerable.Repeat("Soaked in the evening, rinsed morning and night. ", 2100))[..99_990];
        t.Type("Comments0", words);
        t.Frames(2);
        var f = t.Find("Comments0") as InputField ?? t.Find("Comments0").FirstDescendant<InputField>();
        Assert.Equal(99_990, f.Text.Length);
        f.Caret = 50_000;
        t.Tree.TypeText("sprouts ");
        t.Frames(1);
        t.Tree.KeyPress(Key.Backspace);
        t.Tree.KeyPress(Key.Delete);
        t.Frames(1);
        // at the limit, the rest of a paste is left out
        t.Tree.TypeText("0123456789");
        t.Frames(1);
        // Eight characters typed and two deleted leave 99,996, so only "0123" of the paste fits
        // into 100,000. The Delete key took the character at 50,000, hence the slice from 50,001,
        // and the caret ends at 50,000 + 7 + 4.
        var expected = (words[..50_000] + "sprouts" + words[50_001..]).Insert(50_007, "0123");
        Assert.Equal(expected, f.Text);
        Assert.Equal(50_011, f.Caret);
        var whole = new List<(int, int)>();
        // The width must be the one the field itself breaks at, or the lines would differ for no
        // fault of the editing.
        TextLayout.BreakLines(f.Text, f.Width - 48, f.DrawSize, FontWeight.Regular, t.Tree.Measurer, whole);
        Assert.Equal(whole, f.Lines);
        Assert.Equal(TextLayout.Texts(f.Text, whole), f.LineTexts);
        Assert.True(f.Lines.Count > 1000);
    }
}
