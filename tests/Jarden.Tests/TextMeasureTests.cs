using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Tests;

/// <summary>Text measured from the shipped font files, as the window draws it.</summary>
public class TextMeasureTests
{
    static readonly AssetReader Assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));
    static readonly TrueTypeMeasurer M = new(w => TrueTypeMeasurer.NunitoFile(Assets, w), new FallbackFonts(FallbackFonts.Shipped(Assets)));

    static float W(string s, FontWeight w = FontWeight.Regular) => M.Measure(s, 0, s.Length, 40, w);

    [Theory]
    [InlineData("\u00A0")]   // no-break space
    [InlineData("\u202F")]   // narrow no-break space (not in our font: a thin space's width)
    [InlineData("\u2009")]   // thin space
    public void Every_space_the_texts_use_has_a_width(string space)
    {
        foreach (var w in new[] { FontWeight.Regular, FontWeight.ExtraBold })
        {
            Assert.True(W("a" + space + ":\u00A0b", w) > W("a:\u00A0b", w), $"{(int)space[0]:X4} at {w}");
            Assert.True(W(space, w) > 0.1f * 40 && W(space, w) <= W(" ", w) + 0.001f);
            Assert.Equal(W(space, w), M.AdvanceOf(space[0], 40, w), 3);
        }
        Assert.True(W("a\u00A0: b") > W("a: b"));
    }

    [Fact]
    public void A_line_never_breaks_at_a_no_break_space()
    {
        const string text = "Égouttez-la bien\u00A0: mouillée en excès, elle colle\u00A0! «\u00A0Lentille\u00A0» et «\u00A0Blé\u00A0»\u202F?";
        var lines = new List<(int start, int length)>();
        // from the widest run between two plain spaces: narrower, a word would be cut by characters
        float widest = text.Split(' ').Max(word => W(word));
        for (float width = widest + 1; width < W(text); width += 7)
        {
            TextLayout.BreakLines(text, width, 40, FontWeight.Regular, M, lines);
            foreach (var (start, length) in lines)
            {
                if (start > 0) Assert.True(text[start - 1] == ' ', $"a line starts after '{text[start - 1]}' at width {width}: {text.Substring(start, length)}");
                Assert.False(length > 0 && (text[start] == '\u00A0' || text[start] == '\u202F'), "a line starts with a no-break space");
            }
        }
    }

    [Theory]
    [InlineData("Ελληνικά Кириллица ſ")]       // Greek, Cyrillic, a rare Latin letter
    [InlineData("مرحبا")]                       // Arabic (not shaped, left to right)
    [InlineData("שלום")]                        // Hebrew
    [InlineData("日本語 ひらがな 中文")]          // common CJK and kana
    [InlineData("😀😊 ❤👍")]                     // emoticons and a few pictographs (not all emoji)
    public void What_our_font_lacks_is_measured_in_a_shipped_fallback_font(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsHighSurrogate(text[i])) i++;
            if (FontMetrics.IsSpace(cp)) continue;
            int face = M.FaceOf(cp, FontWeight.Bold);
            Assert.True(M.Covers(cp, FontWeight.Bold) || face >= 0, $"U+{cp:X4} is in no shipped font");
            if (face >= 0) Assert.True(M.Fallback[face].Covers(cp));
        }
        // measured with the glyphs' own widths, not as so many question marks
        Assert.NotEqual(W(new string('?', text.Length)), W(text), 1);
    }

    [Fact]
    public void Characters_no_shipped_font_has_measure_as_a_question_mark()
    {
        // a private-use character: in no font
        Assert.Equal(-1, M.FaceOf(0xE000, FontWeight.Regular));
        Assert.Equal(W("?"), W("\uE000"), 3);
    }

    /// <summary>The window's atlases hold from the start every character the shipped texts draw, so that no
    /// shipped screen makes an extra atlas; the rest of our font's letters come from atlases made on first use.</summary>
    [Fact]
    public void The_atlases_made_at_start_hold_every_character_of_the_shipped_texts()
    {
        var atlas = new HashSet<int>(TrueTypeMeasurer.AtlasCharacters);
        var files = Directory.GetFiles(Assets.Root, "localizedText_*.json");
        Assert.NotEmpty(files);
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            for (int i = 0; i < text.Length; i++)
            {
                int cp = char.ConvertToUtf32(text, i);
                if (char.IsHighSurrogate(text[i])) i++;
                if (cp < 32 || FontMetrics.IsSpace(cp)) continue;
                Assert.True(atlas.Contains(cp), $"U+{cp:X4} of {Path.GetFileName(file)} is not in the atlases made at start");
            }
        }
        foreach (var w in new[] { FontWeight.Regular, FontWeight.SemiBold, FontWeight.Bold, FontWeight.ExtraBold })
            Assert.All(TrueTypeMeasurer.AtlasCharacters, cp => Assert.True(M.Covers(cp, w), $"U+{cp:X4} is not in our font at {w}"));
    }
}
