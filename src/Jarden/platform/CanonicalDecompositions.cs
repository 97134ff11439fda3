/*
 * Folds text by writing each character as its decomposed parts without their non-spacing marks.
 * DecomposeWithoutMarks splits Hangul syllables by arithmetic and looks up other code points from
 * 0xA0 in a map built from Data on first use. Both paths end in Append, which filters the marks,
 * so those already in the text go too.
 */
using System.Globalization;
using System.Text;

namespace Jarden.Platform;

/// <summary>
/// Canonical decomposition (NFD) from a table shipped with the app, so folding gives the same result
/// whether or not the machine has ICU.
/// </summary>
internal static partial class CanonicalDecompositions
{
    static Dictionary<int, int[]>? map;

    static Dictionary<int, int[]> Map
    {
        get
        {
            if (map != null) return map;
            var m = new Dictionary<int, int[]>(2100);
            int i = 0;
            // An entry is a code point, its parts and a closing 0. Parts are not looked up again
            // later, so each entry must be fully decomposed.
            while (i < Data.Length)
            {
                int cp = Data[i++];
                int start = i;
                while (Data[i] != 0) i++;
                m[cp] = Data[start..i];
                i++;
            }
            return map = m;
        }
    }

    const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7, TCount = 28, NCount = 588, SCount = 11172;

    /// <summary>Decomposes to NFD, then drops every non-spacing mark (Mn).</summary>
    public static string DecomposeWithoutMarks(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            else cp = text[i]; // a lone surrogate is kept as it is
            if (cp >= SBase && cp < SBase + SCount)
            {
                // U+D55C gives s = 10588: lead 18 (U+1112), vowel 0 (U+1161), tail 4 (U+11AB).
                int s = cp - SBase;
                Append(sb, LBase + s / NCount);
                Append(sb, VBase + (s % NCount) / TCount);
                // Remainder 0 means the syllable has no final consonant, so nothing is written for
                // TBase itself.
                if (s % TCount != 0) Append(sb, TBase + s % TCount);
            }
            else if (cp >= 0xA0 && Map.TryGetValue(cp, out var parts)) foreach (var p in parts) Append(sb, p);
            else Append(sb, cp);
        }
        return sb.ToString();
    }

    static void Append(StringBuilder sb, int cp)
    {
        if (cp < 0x10000)
        {
            char c = (char)cp;
            if (!char.IsSurrogate(c) && CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.NonSpacingMark) return;
            sb.Append(c);
            return;
        }
        if (CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.NonSpacingMark) return;
        sb.Append(char.ConvertFromUtf32(cp));
    }
}
