namespace Jarden.Catalogue;

/// <summary>A seed's rinsing text as shown: the catalogue's texts are written with the French range word
/// ("2 à 3"), which the English screens show with theirs ("2 to 3"). The stored text is never rewritten for
/// it: a field that comes back as it was shown keeps the stored text.</summary>
public static class RinsingText
{
    /// <summary>The stored text with its range word (" à " or " to ") in the language in use.</summary>
    public static string Shown(string stored, string rangeWord)
    {
        if (string.IsNullOrEmpty(stored) || string.IsNullOrEmpty(rangeWord)) return stored ?? "";
        var between = " " + rangeWord + " ";
        var s = stored;
        if (between != " à ") s = s.Replace(" à ", between, StringComparison.Ordinal);
        if (between != " to ") s = s.Replace(" to ", between, StringComparison.Ordinal);
        return s;
    }

    /// <summary>What to store from a field that showed <paramref name="stored"/>: the stored text itself when
    /// the field still reads as it was shown, else what was typed.</summary>
    public static string FromField(string typed, string stored, string rangeWord) =>
        typed == Shown(stored, rangeWord) ? stored : typed;
}
