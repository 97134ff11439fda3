using System.Globalization;
using System.Text;
using Jarden.Platform;

namespace Jarden.SeedInfo;

/// <summary>
/// How typed text is compared with seed names: accents, letter case and white space aside. A name
/// matches when its folded form contains the typed one; the part that matched is given back in the
/// name's own characters, for highlighting.
/// </summary>
public static class NameMatch
{
    /// <summary>A text folded for comparison, with the index in the original text of each folded character.</summary>
    public readonly struct Folded
    {
        public readonly string Text;
        public readonly int[] Origin;
        public readonly int SourceLength;
        public Folded(string text, int[] origin, int sourceLength) { Text = text; Origin = origin; SourceLength = sourceLength; }
    }

    public static Folded Fold(string text)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length);
        var origin = new List<int>(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            int n = char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            string unit = text.Substring(i, n);
            if (n == 1 && char.IsWhiteSpace(text[i])) continue;
            string folded = TextFacilities.Fold(unit).ToLower(CultureInfo.InvariantCulture);
            foreach (char c in folded)
            {
                if (char.IsWhiteSpace(c)) continue;
                sb.Append(c);
                origin.Add(i);
            }
            i += n - 1;
        }
        return new Folded(sb.ToString(), origin.ToArray(), text.Length);
    }

    /// <summary>Whether the two texts are the same name, accents, case and white space aside (and not empty).</summary>
    public static bool SameName(string name, string typed)
    {
        var t = Fold(typed).Text;
        return t.Length > 0 && string.Equals(Fold(name).Text, t, StringComparison.Ordinal);
    }

    /// <summary>The part of <paramref name="name"/> that the typed text matches, in the name's characters
    /// (start, length); (-1, 0) when it does not match or nothing is typed.</summary>
    public static (int start, int length) Find(string name, string typed) => Find(Fold(name), Fold(typed).Text, name);

    internal static (int start, int length) Find(Folded name, string typedFolded, string original)
    {
        if (typedFolded.Length == 0) return (-1, 0);
        int at = name.Text.IndexOf(typedFolded, StringComparison.Ordinal);
        if (at < 0) return (-1, 0);
        int start = name.Origin[at];
        int lastSource = name.Origin[at + typedFolded.Length - 1];
        int end = lastSource + 1;
        if (end < original.Length && char.IsLowSurrogate(original[end])) end++;
        return (start, end - start);
    }

    /// <summary>
    /// Up to <paramref name="count"/> names closest to a typed text that matches none: by the fewest
    /// letters to change (a letter added, dropped, replaced or two swapped) for the typed text to appear in
    /// the name, at most a third of its letters, then by catalogue order. Each name is given once.
    /// </summary>
    public static List<string> Nearest(IReadOnlyList<string> names, string typed, int count = 3)
    {
        var result = new List<string>();
        var q = Fold(typed).Text;
        if (q.Length < 2) return result;
        int most = Math.Max(1, q.Length / 3);
        var scored = new List<(int distance, int order, string name)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++)
        {
            var n = names[i];
            if (string.IsNullOrEmpty(n)) continue;
            var folded = Fold(n).Text;
            if (!seen.Add(folded)) continue;
            int d = DistanceToPart(q, folded);
            if (d <= most) scored.Add((d, i, n));
        }
        scored.Sort((a, b) => a.distance != b.distance ? a.distance.CompareTo(b.distance) : a.order.CompareTo(b.order));
        for (int i = 0; i < scored.Count && result.Count < count; i++) result.Add(scored[i].name);
        return result;
    }

    /// <summary>The fewest edits (insertion, deletion, substitution, transposition of neighbours) that turn
    /// <paramref name="q"/> into some run of letters of <paramref name="text"/>.</summary>
    internal static int DistanceToPart(string q, string text)
    {
        int m = q.Length, n = text.Length;
        // d[i, j]: q[..i] against a run of text ending at j; a run may start anywhere (row 0 is all zeros)
        var prev2 = new int[n + 1];
        var prev = new int[n + 1];
        var cur = new int[n + 1];
        for (int i = 1; i <= m; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= n; j++)
            {
                int cost = q[i - 1] == text[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && q[i - 1] == text[j - 2] && q[i - 2] == text[j - 1]) v = Math.Min(v, prev2[j - 2] + 1);
                cur[j] = v;
            }
            (prev2, prev, cur) = (prev, cur, prev2);
        }
        int best = m;
        for (int j = 0; j <= n; j++) best = Math.Min(best, prev[j]);
        return best;
    }
}
