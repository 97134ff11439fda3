using Jarden.Catalogue;
using Jarden.Platform;

namespace Jarden.Production;

/// <summary>The three timed phases an entry goes through.</summary>
public enum PhaseKind { Soak, Germination, Growth }

/// <summary>
/// What happens to a production entry when a phase starts, ends or is skipped, over a bare
/// <see cref="ProdSeed"/>. The callers keep their own conditions (the card ends a phase by its name, the
/// history sheet by its flags) and their own side effects (sounds, saving, the screens); these are the
/// effects on the entry alone.
/// </summary>
public static class PhaseRules
{
    /// <summary>The soak is over: germination is next (not started).</summary>
    public static void EndSoak(ProdSeed e)
    {
        e.trTerm = true;
        e.psCurrPhase = Phases.Germination;
    }

    /// <summary>Germination is over: grass grows next, every other seed is ready to harvest.</summary>
    public static void EndGermination(ProdSeed e, bool grass)
    {
        e.psCurrPhase = grass ? Phases.Pousse : Phases.Recolte;
        e.germTerm = true;
    }

    /// <summary>Growth is over: the entry is ready to harvest.</summary>
    public static void EndGrowth(ProdSeed e)
    {
        e.pousTerm = true;
        e.psCurrPhase = Phases.Recolte;
    }

    /// <summary>An entry ready to harvest that is already counted in the statistics is finished.</summary>
    public static void SettleHarvested(ProdSeed e)
    {
        if (e.psCurrPhase == Phases.Recolte && e.addedInStats) e.psCurrPhase = Phases.Termine;
    }

    /// <summary>
    /// The skip: a running soak, germination or growth ends now (its end becomes <paramref name="nowTicks"/>
    /// and its end text <paramref name="stamp"/>). The three are tried in turn, as the sheet always did.
    /// Each phase ended this way has its reminder withdrawn from <paramref name="reminders"/> (the id is
    /// taken from its end before the end moves).
    /// Returns how many phases ended.
    /// </summary>
    public static int Skip(ProdSeed e, bool grass, long nowTicks, string stamp, IReminderScheduler reminders)
    {
        int ended = 0;
        if (e.psCurrPhase == Phases.Trempage)
        {
            reminders.Cancel(ReminderId(e.trEnd));
            EndSoak(e);
            e.finTrStr = stamp;
            e.trEnd = nowTicks;
            ended++;
        }
        if (e.psCurrPhase == Phases.Germination && e.germComm)
        {
            reminders.Cancel(ReminderId(e.germEnd));
            EndGermination(e, grass);
            e.finGermStr = stamp;
            e.germEnd = nowTicks;
            ended++;
        }
        if (e.psCurrPhase == Phases.Pousse && e.pousComm)
        {
            reminders.Cancel(ReminderId(e.pousEnd));
            EndGrowth(e);
            e.finPousStr = stamp;
            e.pousEnd = nowTicks;
            ended++;
        }
        return ended;
    }

    /// <summary>The id of the reminder sent for a phase ending at these ticks.</summary>
    public static int ReminderId(long endTicks) => unchecked((int)endTicks);

    /// <summary>
    /// A phase starts at <paramref name="nowTicks"/> (start text <paramref name="stamp"/>). With the catalogue
    /// seed <paramref name="durations"/> (null: unknown, nothing planned), its period, end and planned end text
    /// (<paramref name="plannedEnd"/> of the end) are set, and the days from now to the expected harvest are
    /// returned; without it, NaN.
    /// </summary>
    public static float Start(ProdSeed e, PhaseKind kind, long nowTicks, string stamp, Seed durations, Func<long, string> plannedEnd)
    {
        switch (kind)
        {
            case PhaseKind.Soak: e.trComm = true; e.psCurrPhase = Phases.Trempage; e.debTr = nowTicks; e.debTrStr = stamp; break;
            case PhaseKind.Germination: e.germComm = true; e.psCurrPhase = Phases.Germination; e.debGerm = nowTicks; e.debGermStr = stamp; break;
            default: e.pousComm = true; e.psCurrPhase = Phases.Pousse; e.debPous = nowTicks; e.debPousStr = stamp; break;
        }
        var r = durations;
        if (r == null) return float.NaN;
        switch (kind)
        {
            case PhaseKind.Soak:
                e.trPer = r.sTrempLong;
                e.trEnd = Add(e.debTr, e.trPer);
                e.finTrStr = plannedEnd(e.trEnd);
                return r.sTremp / 24f + r.sGerm + r.sPousse;
            case PhaseKind.Germination:
                e.germPer = r.sGermLong;
                e.germEnd = Add(e.debGerm, e.germPer);
                e.finGermStr = plannedEnd(e.germEnd);
                return r.sGerm + r.sPousse;
            default:
                e.pousPer = r.sPousseLong;
                e.pousEnd = Add(e.debPous, e.pousPer);
                e.finPousStr = plannedEnd(e.pousEnd);
                return r.sPousse;
        }
    }

    /// <summary>The phase the sheet's phase button starts for an entry in this phase, if any.</summary>
    public static PhaseKind? NextStart(string phase) => phase switch
    {
        Phases.Default => PhaseKind.Soak,
        Phases.Germination => PhaseKind.Germination,
        Phases.Pousse => PhaseKind.Growth,
        _ => null,
    };

    /// <summary>A start plus a period, saturating instead of wrapping round.</summary>
    internal static long Add(long start, long period)
    {
        long sum = unchecked(start + period);
        if (period > 0 && sum < start) return long.MaxValue;
        if (period < 0 && sum > start) return long.MinValue;
        return sum;
    }
}
