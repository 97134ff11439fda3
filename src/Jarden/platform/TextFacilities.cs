using System.Globalization;
using System.Text;

namespace Jarden.Platform;

/// <summary>Unicode folding, culture-aware comparison and integer parsing.</summary>
public static class TextFacilities
{
    /// <summary>Canonical decomposition (NFD), then every non-spacing mark (Mn) removed. Case is kept.</summary>
    public static string Fold(string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        return CanonicalDecompositions.DecomposeWithoutMarks(text);
    }

    /// <summary>Culture-aware, case-insensitive equality.</summary>
    public static bool EqualsIgnoreCase(string a, string b) =>
        string.Compare(a, b, CultureInfo.CurrentCulture, CompareOptions.IgnoreCase) == 0;

    /// <summary>A 32-bit signed decimal integer, surrounding white space and a sign allowed; else 0.</summary>
    public static int ParseInt32OrZero(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Strict decimal 64-bit parse (optional leading '-').</summary>
    public static bool TryParseInt64(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
