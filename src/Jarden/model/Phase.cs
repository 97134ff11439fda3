namespace Jarden.Model;

/// <summary>Where a jar stands: waiting for its soak, in one of the three timed phases (started or
/// waiting to be started), ready to harvest, or finished.</summary>
public enum Phase
{
    /// <summary>A stored phase this version does not know; kept and written back as it was read.</summary>
    Unknown,
    Default,
    Soak,
    Germination,
    Growth,
    Harvest,
    Finished,
}

/// <summary>The names the production store keeps its phases under (`savedSeedCurPhase`): the one place
/// they are written.</summary>
public static class PhaseNames
{
    static readonly string[] Stored = { "", "default", "trempage", "germination", "pousse", "recolte", "termine" };

    /// <summary>Every stored name, the empty one (a missing key) first.</summary>
    public static IReadOnlyList<string> All => Stored;

    /// <summary>The stored name of a known phase ("" for <see cref="Phase.Unknown"/>).</summary>
    public static string Of(Phase phase) => Stored[(int)phase];

    /// <summary>The phase stored under this name, or <see cref="Phase.Unknown"/>.</summary>
    public static Phase Parse(string name)
    {
        for (int i = 1; i < Stored.Length; i++)
            if (string.Equals(Stored[i], name, StringComparison.Ordinal)) return (Phase)i;
        return Phase.Unknown;
    }
}
