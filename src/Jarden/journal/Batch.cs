namespace Jarden.Journal;

/// <summary>
/// One harvested jar as the journal keeps it: the seed, the real instants of each phase (local
/// <c>ticks</c>, 0 for a phase the seed does not have), the durations planned when each phase
/// started, the rinses, and the user's rating (0 = none, else 1 to 5) and note.
/// </summary>
public sealed class Batch
{
    /// <summary>The store's row id (unique, never reused while the row exists).</summary>
    public long Id;
    /// <summary>The production entry's jar identity, as the rinse records name it (0: none).</summary>
    public long JarId;
    /// <summary>The catalogue stem of the seed ("ble"), language-independent; "" when no catalogue seed matched.</summary>
    public string Seed = "";
    /// <summary>The seed's name as shown at harvest, used when the stem is unknown.</summary>
    public string Name = "";
    /// <summary>The seed's category key ("typeCer").</summary>
    public string Category = "";
    public long SoakStart, SoakEnd, GermStart, GermEnd, GrowthStart, GrowthEnd, Harvest;
    public long SoakPlanned, GermPlanned, GrowthPlanned;
    /// <summary>Phases ended early with the skip button: <see cref="SkippedSoak"/>, <see cref="SkippedGerm"/>, <see cref="SkippedGrowth"/>.</summary>
    public int Skipped;
    public int Rinses;
    public int Rating;
    public string Note = "";
    /// <summary>Whether the rating panel was shown for this batch.</summary>
    public bool Asked;
    /// <summary>The dry seed put in the jar and what was harvested, in tenths of a gram (0: not given).</summary>
    public int DryTenths, HarvestTenths;

    /// <summary>Grams harvested per gram of dry seed, or 0 when either is unknown.</summary>
    public double YieldRatio => DryTenths > 0 && HarvestTenths > 0 ? HarvestTenths / (double)DryTenths : 0;

    public const int SkippedSoak = 1, SkippedGerm = 2, SkippedGrowth = 4;
    public const int MaxNoteLength = 280;

    public bool HasGrowth => GrowthStart != 0 || GrowthEnd != 0;

    public Batch Copy() => (Batch)MemberwiseClone();

    // texts of the journal's rows, made once per language
    // the texts of the journal's rows, made once per language (null until made)
    internal RowTexts? texts;

    internal sealed record RowTexts(string Lang, string Name, string Dates, string Phases, string Rinses, string Note, string Yield);

    /// <summary>Whole days from the soak's start to the harvest, as a fraction.</summary>
    public double RealDays => SoakStart == 0 || Harvest < SoakStart ? 0 : (Harvest - SoakStart) / (double)TimeSpan.TicksPerDay;
    /// <summary>The planned days of the three phases together.</summary>
    public double PlannedDays => (Math.Max(0, SoakPlanned) + Math.Max(0, GermPlanned) + Math.Max(0, GrowthPlanned)) / (double)TimeSpan.TicksPerDay;
}
