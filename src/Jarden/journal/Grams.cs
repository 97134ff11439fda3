using System.Globalization;

namespace Jarden.Journal;

/// <summary>
/// Weights of a jar as the grower types and reads them: whole grams with at most one decimal (a point
/// or a comma), from 0.1 to 5000 g, kept as tenths of a gram (0: not given).
/// </summary>
public static class Grams
{
    public const int MinTenths = 1, MaxTenths = 50_000;

    /// <summary>What a field's text came to.</summary>
    public enum Result { None, Ok, Invalid }

    /// <summary>Reads a field: empty (or spaces) is no weight; digits, then a point or comma and one
    /// digit, from 0.1 to 5000, is a weight in tenths; anything else is invalid.</summary>
    public static Result Parse(string text, out int tenths)
    {
        tenths = 0;
        var t = (text ?? "").Trim();
        if (t.Length == 0) return Result.None;
        int sep = t.IndexOfAny(new[] { '.', ',' });
        string whole = sep < 0 ? t : t[..sep];
        string frac = sep < 0 ? "" : t[(sep + 1)..];
        if (whole.Length == 0 || whole.Length > 4 || sep >= 0 && frac.Length != 1) return Result.Invalid;
        foreach (var c in whole) if (c < '0' || c > '9') return Result.Invalid;
        if (frac.Length == 1 && (frac[0] < '0' || frac[0] > '9')) return Result.Invalid;
        int v = int.Parse(whole, CultureInfo.InvariantCulture) * 10 + (frac.Length == 1 ? frac[0] - '0' : 0);
        if (v < MinTenths || v > MaxTenths) return Result.Invalid;
        tenths = v;
        return Result.Ok;
    }

    /// <summary>A stored weight brought into its range (0 when out of it: not given).</summary>
    public static int Clean(long tenths) => tenths >= MinTenths && tenths <= MaxTenths ? (int)tenths : 0;

    /// <summary>"35", "12.5" (the decimal only when there is one), with the language's separator.</summary>
    public static string Number(long tenths, string sep)
    {
        var s = (tenths / 10).ToString(CultureInfo.InvariantCulture);
        return tenths % 10 == 0 ? s : s + sep + (tenths % 10).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The ratio of harvest to dry seed with one decimal ("6.0"), with the language's separator.</summary>
    public static string Ratio(double ratio, string sep) => ratio.ToString("0.0", CultureInfo.InvariantCulture).Replace(".", sep);

    /// <summary>"35 g -> 210 g, x6.0", "35 g dry", "210 g harvested", or "" when neither is known.</summary>
    public static string Line(int dryTenths, int harvestTenths, Func<string, string> L)
    {
        var sep = L("yieldDecimalSep");
        if (dryTenths > 0 && harvestTenths > 0)
            return Number(dryTenths, sep) + " g -> " + Number(harvestTenths, sep) + " g, x" + Ratio(harvestTenths / (double)dryTenths, sep);
        if (dryTenths > 0) return Number(dryTenths, sep) + L("yieldDryOnly");
        if (harvestTenths > 0) return Number(harvestTenths, sep) + L("yieldHarvestOnly");
        return "";
    }
}
