/*
 * Tests PhaseRules on entries built by hand, with fixed numbers as times and no clock, store or
 * screen. Entry prepares a ProdSeed in a chosen phase, the rule under test changes it in place,
 * and the test compares phase, flags, times and texts. Withdrawn takes the place of the reminder
 * scheduler and notes which ids get cancelled. The tables cover skipping, ending, settling a
 * counted harvest and starting.
 */
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Production;

namespace Jarden.Tests;

/// <summary>The phase effects on bare entries, without an app.</summary>
public class PhaseRulesTests
{
    /// <summary>
    /// The three ends differ, so a cancelled id tells which phase it belonged to, and they are
    /// small enough to be their own ids when cast to int.
    /// </summary>
    const long Now = 1_000_000, TrEnd = 500, GermEnd = 600, PousEnd = 700;

    /// <summary>
    /// The soak counts as started in any phase but the default one; the other two starts are the
    /// caller's choice. The end texts stay empty, which lets a test see whether a rule wrote them.
    /// </summary>
    static ProdSeed Entry(string phase, bool germComm = false, bool pousComm = false, bool addedInStats = false)
    {
        var e = ProdSeed.NewEntry("x");
        e.psCurrPhase = phase;
        e.trComm = phase != Phases.Default;
        e.germComm = germComm; e.pousComm = pousComm; e.addedInStats = addedInStats;
        e.trEnd = TrEnd; e.germEnd = GermEnd; e.pousEnd = PousEnd;
        return e;
    }

    /// <summary>
    /// Keeps the cancelled ids in the order of the calls; the other members do nothing.
    /// </summary>
    sealed class Withdrawn : IReminderScheduler
    {
        public readonly List<int> Ids = new();
        public void Send(ReminderRequest request) { }
        public void Cancel(int id) => Ids.Add(id);
        public void CancelAll() { }
        public void Retext(int id, string title, string message) { }
        public bool IsPending(int id) => false;
        public bool WasDelivered(int id) => false;
        public IReadOnlyList<int> PendingIds(string origin) => Array.Empty<int>();
        public void Tick() { }
    }

    /// <summary>
    /// The grass flag decides where germination leads: growth for a grass, harvest otherwise. A
    /// phase not started, or one that does not run on a timer, stays as it is.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, string> Skips => new()
    {
        // phase, germComm, pousComm, grass -> phase after, flags ended and reminders withdrawn ("tr,germ,pous")
        { Phases.Trempage, false, false, false, Phases.Germination, "tr" },
        { Phases.Germination, true, false, false, Phases.Recolte, "germ" },
        { Phases.Germination, true, false, true, Phases.Pousse, "germ" },
        { Phases.Pousse, true, true, true, Phases.Recolte, "pous" },
        { Phases.Germination, false, false, false, Phases.Germination, "" }, // not started: nothing to skip
        { Phases.Pousse, true, false, true, Phases.Pousse, "" },
        { Phases.Default, false, false, false, Phases.Default, "" },
        { Phases.Recolte, true, false, false, Phases.Recolte, "" },
    };

    [Theory, MemberData(nameof(Skips))]
    public void Skip_ends_the_running_phase_now_and_withdraws_its_reminder(string phase, bool germComm, bool pousComm, bool grass, string after, string ended)
    {
        var e = Entry(phase, germComm, pousComm);
        var reminders = new Withdrawn();
        // Returns how many phases it ended, here 1 or 0.
        int n = PhaseRules.Skip(e, grass, Now, "stamp", reminders);

        var names = ended.Length == 0 ? Array.Empty<string>() : ended.Split(',');
        Assert.Equal(after, e.psCurrPhase);
        Assert.Equal(names.Length, n);
        Assert.Equal((names.Contains("tr"), names.Contains("germ"), names.Contains("pous")), (e.trTerm, e.germTerm, e.pousTerm));
        var ids = names.Select(x => x switch { "tr" => (int)TrEnd, "germ" => (int)GermEnd, _ => (int)PousEnd });
        // The ids expected are those of the old ends, so the reminder must be cancelled by the end
        // it was planned for, not by the new one.
        Assert.Equal(ids, reminders.Ids);
        // An ended phase gets the time and text of the skip; one that was not ended keeps its
        // planned end and an empty text.
        Assert.Equal(names.Contains("tr") ? (Now, "stamp") : (TrEnd, ""), (e.trEnd, e.finTrStr));
        Assert.Equal(names.Contains("germ") ? (Now, "stamp") : (GermEnd, ""), (e.germEnd, e.finGermStr));
        Assert.Equal(names.Contains("pous") ? (Now, "stamp") : (PousEnd, ""), (e.pousEnd, e.finPousStr));
    }

    [Theory]
    [InlineData("soak", false, Phases.Germination)]
    [InlineData("germination", false, Phases.Recolte)]
    [InlineData("germination", true, Phases.Pousse)]
    [InlineData("growth", true, Phases.Recolte)]
    public void Ends_move_to_the_next_phase(string end, bool grass, string after)
    {
        // The entry is in the soak for all four rows: the End methods set the next phase without
        // looking at the current one.
        var e = Entry(Phases.Trempage);
        switch (end)
        {
            case "soak": PhaseRules.EndSoak(e); Assert.True(e.trTerm); break;
            case "germination": PhaseRules.EndGermination(e, grass); Assert.True(e.germTerm); break;
            default: PhaseRules.EndGrowth(e); Assert.True(e.pousTerm); break;
        }
        Assert.Equal(after, e.psCurrPhase);
    }

    /// <summary>
    /// Both conditions are needed: the entry must be at harvest and already counted. An uncounted
    /// harvest stays open, and a counted entry in growth is left alone.
    /// </summary>
    [Theory]
    [InlineData(Phases.Recolte, true, Phases.Termine)]
    [InlineData(Phases.Recolte, false, Phases.Recolte)]
    [InlineData(Phases.Pousse, true, Phases.Pousse)]
    public void A_harvest_already_counted_is_finished(string phase, bool counted, string after)
    {
        var e = Entry(phase, addedInStats: counted);
        PhaseRules.SettleHarvested(e);
        Assert.Equal(after, e.psCurrPhase);
    }

    /// <summary>
    /// The days run from the phase started to the harvest: 0.5 + 2 + 8 = 10.5 from the soak, 10
    /// from germination, 8 from growth. These are exact in float, so they can be compared without a
    /// tolerance.
    /// </summary>
    public static TheoryData<PhaseKind, string, float> Starts => new()
    {
        { PhaseKind.Soak, Phases.Trempage, 12 / 24f + 2 + 8 },
        { PhaseKind.Germination, Phases.Germination, 2 + 8 },
        { PhaseKind.Growth, Phases.Pousse, 8 },
    };

    [Theory, MemberData(nameof(Starts))]
    public void Start_sets_the_phase_its_times_and_the_days_to_harvest(PhaseKind kind, string phase, float days)
    {
        var seed = new Seed("x") { sTremp = 12, sTrempLong = 12 * Seed.HourTicks, sGerm = 2, sGermLong = 2 * Seed.DayTicks, sPousse = 8, sPousseLong = 8 * Seed.DayTicks };
        var e = ProdSeed.NewEntry("x");
        // The last argument turns an end time into its text, so the test can see that the text was
        // made from the same end that was stored.
        float offset = PhaseRules.Start(e, kind, Now, "stamp", seed, end => "end " + end);
        Assert.Equal(phase, e.psCurrPhase);
        Assert.Equal(days, offset);
        // Picks the fields of the phase started, so one assertion serves all three kinds.
        var (comm, deb, debStr, per, fin, finStr) = kind switch
        {
            PhaseKind.Soak => (e.trComm, e.debTr, e.debTrStr, e.trPer, e.trEnd, e.finTrStr),
            PhaseKind.Germination => (e.germComm, e.debGerm, e.debGermStr, e.germPer, e.germEnd, e.finGermStr),
            _ => (e.pousComm, e.debPous, e.debPousStr, e.pousPer, e.pousEnd, e.finPousStr),
        };
        Assert.Equal((true, Now, "stamp", Now + per, "end " + (Now + per)), (comm, deb, debStr, fin, finStr));

        // an unknown seed: started, nothing planned
        var bare = ProdSeed.NewEntry("x");
        // Without a seed there are no durations: the phase is entered and NaN says that no harvest
        // date can be given.
        Assert.True(float.IsNaN(PhaseRules.Start(bare, kind, Now, "stamp", null, end => "end")));
        Assert.Equal(phase, bare.psCurrPhase);
        // a period that would run past the end of time saturates
        seed.sTrempLong = seed.sGermLong = seed.sPousseLong = long.MaxValue;
        // Now + long.MaxValue would wrap round to a negative number, and the phase would look long
        // over; the end must stop at long.MaxValue.
        var far = ProdSeed.NewEntry("x");
        PhaseRules.Start(far, kind, Now, "stamp", seed, end => "");
        Assert.Equal(long.MaxValue, kind switch { PhaseKind.Soak => far.trEnd, PhaseKind.Germination => far.germEnd, _ => far.pousEnd });
    }
}
