using System.Globalization;
using System.Text;

namespace Jarden.Journal;

/// <summary>The journal's texts: durations ("2 d 3 h"), a batch's phase line and its dates.</summary>
public static class JournalText
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A duration in days and hours from one day on ("2 d 3 h", "2 d"), else hours ("12 h"),
    /// else minutes ("40 min"); rounded to the nearest minute.</summary>
    public static string Duration(long ticks, Func<string, string> L)
    {
        if (ticks < 0) ticks = 0;
        long minutes = (ticks + TimeSpan.TicksPerMinute / 2) / TimeSpan.TicksPerMinute;
        long days = minutes / 1440, hours = minutes % 1440 / 60, mins = minutes % 60;
        if (days > 0)
        {
            var d = days.ToString(Inv) + L("jrnDayUnit");
            return hours > 0 ? d + " " + hours.ToString(Inv) + L("heuresTxt") : d;
        }
        if (minutes >= 60) return (minutes / 60).ToString(Inv) + L("heuresTxt") + (mins > 0 ? " " + mins.ToString(Inv) + " min" : "");
        return mins.ToString(Inv) + " min";
    }

    /// <summary>"soak 12 h, germination 2 d 3 h (planned 2 d)": each phase's real length, with the plan
    /// beside it when they differ and a mark when the phase was ended early.</summary>
    public static string Phases(Batch b, Func<string, string> L)
    {
        var sb = new StringBuilder(96);
        Phase(sb, L("jrnSoak"), b.SoakStart, b.SoakEnd, b.SoakPlanned, (b.Skipped & Batch.SkippedSoak) != 0, L);
        Phase(sb, L("jrnGerm"), b.GermStart, b.GermEnd, b.GermPlanned, (b.Skipped & Batch.SkippedGerm) != 0, L);
        if (b.HasGrowth) Phase(sb, L("jrnGrowth"), b.GrowthStart, b.GrowthEnd, b.GrowthPlanned, (b.Skipped & Batch.SkippedGrowth) != 0, L);
        return sb.ToString();
    }

    static void Phase(StringBuilder sb, string name, long start, long end, long planned, bool early, Func<string, string> L)
    {
        if (start == 0 && end == 0) return;
        if (sb.Length > 0) sb.Append(", ");
        sb.Append(name).Append(' ');
        var real = Duration(end - start, L);
        sb.Append(real);
        var plan = Duration(planned, L);
        if (early) sb.Append(" (").Append(L("jrnPlanned")).Append(' ').Append(plan).Append(", ").Append(L("jrnSkipped")).Append(')');
        else if (plan != real) sb.Append(" (").Append(L("jrnPlanned")).Append(' ').Append(plan).Append(')');
    }

    public static string Date(long ticks) => ticks <= 0 ? "" : new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks)).ToString("dd-MM-yyyy", Inv);

    /// <summary>"dd-MM-yyyy", a space, the at text, "HH:mm" (the production's stamp form, to the minute).</summary>
    public static string Stamp(long ticks, Func<string, string> L)
        => ticks <= 0 ? "–" : new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks)).ToString("dd-MM-yyyy", Inv) + " " + L("at")
            + new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks)).ToString("HH:mm", Inv);

    /// <summary>"05-03-2024 – 08-03-2024": soak start to harvest.</summary>
    public static string Dates(Batch b) => b.SoakStart > 0 ? Date(b.SoakStart) + " – " + Date(b.Harvest) : Date(b.Harvest);

    public static string Rinses(int n, Func<string, string> L)
        => n <= 0 ? L("jrnNoRinse") : n == 1 ? L("jrnRinse1") : n.ToString(Inv) + L("jrnRinses");

    /// <summary>Days with one decimal ("3.5"), culture-free.</summary>
    public static string Days(double d) => d.ToString("0.0", Inv);
}
