using Jarden.Catalogue;
using Jarden.Platform;

namespace Jarden.Model;

/// <summary>The three timed phases an entry goes through.</summary>
public enum PhaseKind { Soak, Germination, Growth }

/// <summary>
/// The phase machine of a jar, over a bare <see cref="ProdSeed"/>: which timed phase is running, its
/// start, its end when its time is up, its skip, and what comes next. Every caller (the card, the sheet,
/// the reminders and their reconciliation, the rinse care, the journal) asks these rules; the callers
/// keep their own side effects (sounds, saving, the screens).
/// </summary>
public static class PhaseRules
{
    /// <summary>
    /// The timed phase running for the entry, if any: the entry is in that phase, it was started, and it
    /// has not ended. <paramref name="end"/> is the phase's end (local ticks).
    /// </summary>
    public static bool Running(ProdSeed e, out PhaseKind kind, out long end)
    {
        switch (e.Phase)
        {
            case Phase.Soak when e.trComm && !e.trTerm: kind = PhaseKind.Soak; end = e.trEnd; return true;
            case Phase.Germination when e.germComm && !e.germTerm: kind = PhaseKind.Germination; end = e.germEnd; return true;
            case Phase.Growth when e.pousComm && !e.pousTerm: kind = PhaseKind.Growth; end = e.pousEnd; return true;
            default: kind = default; end = 0; return false;
        }
    }

    /// <summary>Whether the entry's jar is done with: harvested (counted in the statistics) or finished.</summary>
    public static bool Finished(ProdSeed e) => e.addedInStats || e.Phase == Phase.Finished;

    /// <summary>
    /// The completion at <paramref name="nowTicks"/>: a running phase whose end has come ends (see
    /// <see cref="End"/>), and an entry ready to harvest that is already counted is finished.
    /// Returns whether a phase ended.
    /// </summary>
    public static bool Complete(ProdSeed e, long nowTicks, bool grass)
    {
        bool ended = Running(e, out var kind, out var end) && nowTicks >= end;
        if (ended) End(e, kind, grass);
        SettleHarvested(e);
        return ended;
    }

    /// <summary>A timed phase is over: the soak leads to germination (not started), germination to growth
    /// for a grass and to the harvest for every other seed, growth to the harvest.</summary>
    public static void End(ProdSeed e, PhaseKind kind, bool grass)
    {
        switch (kind)
        {
            case PhaseKind.Soak: e.trTerm = true; e.Phase = Phase.Germination; break;
            case PhaseKind.Germination: e.germTerm = true; e.Phase = grass ? Phase.Growth : Phase.Harvest; break;
            default: e.pousTerm = true; e.Phase = Phase.Harvest; break;
        }
    }

    /// <summary>An entry ready to harvest that is already counted in the statistics is finished.</summary>
    public static void SettleHarvested(ProdSeed e)
    {
        if (e.Phase == Phase.Harvest && e.addedInStats) e.Phase = Phase.Finished;
    }

    /// <summary>The harvest: the entry is counted and finished.</summary>
    public static void Harvest(ProdSeed e)
    {
        e.addedInStats = true;
        e.Phase = Phase.Finished;
    }

    /// <summary>
    /// The skip: the running phase ends now (its end becomes <paramref name="nowTicks"/> and its end text
    /// <paramref name="stamp"/>), and so does each one running after it. Each phase ended this way has its
    /// reminder withdrawn from <paramref name="reminders"/> (the id is taken from its end before the end
    /// moves). Returns how many phases ended.
    /// </summary>
    public static int Skip(ProdSeed e, bool grass, long nowTicks, string stamp, IReminderScheduler reminders)
    {
        int ended = 0;
        while (ended < 3 && Running(e, out var kind, out var end))
        {
            reminders.Cancel(ReminderId(end));
            End(e, kind, grass);
            switch (kind)
            {
                case PhaseKind.Soak: e.finTrStr = stamp; e.trEnd = nowTicks; break;
                case PhaseKind.Germination: e.finGermStr = stamp; e.germEnd = nowTicks; break;
                default: e.finPousStr = stamp; e.pousEnd = nowTicks; break;
            }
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
    public static float Start(ProdSeed e, PhaseKind kind, long nowTicks, string stamp, Seed? durations, Func<long, string> plannedEnd)
    {
        switch (kind)
        {
            case PhaseKind.Soak: e.trComm = true; e.Phase = Phase.Soak; e.debTr = nowTicks; e.debTrStr = stamp; break;
            case PhaseKind.Germination: e.germComm = true; e.Phase = Phase.Germination; e.debGerm = nowTicks; e.debGermStr = stamp; break;
            default: e.pousComm = true; e.Phase = Phase.Growth; e.debPous = nowTicks; e.debPousStr = stamp; break;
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

    /// <summary>The phase started next for an entry in this phase (by its card's or its sheet's button), if any.</summary>
    public static PhaseKind? NextStart(ProdSeed e) => e.Phase switch
    {
        Phase.Default => PhaseKind.Soak,
        Phase.Germination when !e.germComm => PhaseKind.Germination,
        Phase.Growth when !e.pousComm => PhaseKind.Growth,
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
