/*
 * Tests PhaseRules as plain functions on a ProdSeed, with no clock, screen or store: the current
 * time, the date text and the reminder scheduler are all passed in. Entry builds an entry in a
 * given state, a rule is applied to it, and the test then reads the entry's phase, flags, times
 * and texts. Tables of cases cover the skip, the start and the completion, including those where
 * nothing may happen. Withdrawn stands in for the scheduler and notes which ids were cancelled.
 */
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;
using Jarden.Production;

namespace Jarden.Tests;

/// <summary>The phase effects on bare entries, without an app.</summary>
public class PhaseRulesTests
{
    /// <summary>
    /// The ends all differ, so a rule that touches the wrong phase is seen at once, and they are
    /// small enough to be unchanged when cut to an int id. All three lie before Now, so a skip
    /// moves an end visibly, from 500 to 1,000,000 for the soak.
    /// </summary>
    const long Now = 1_000_000, TrEnd = 500, GermEnd = 600, PousEnd = 700;

    /// <summary>
    /// Apart from the default phase, the soak always counts as started, so a Phase.Soak entry is a
    /// running one. Germination and growth run only if their own flag is passed; without it the
    /// entry waits for its start.
    /// </summary>
    static ProdSeed Entry(Phase phase, bool germComm = false, bool pousComm = false, bool addedInStats = false)
    {
        var e = ProdSeed.NewEntry("x");
        e.Phase = phase;
        e.trComm = phase != Phase.Default;
        e.germComm = germComm; e.pousComm = pousComm; e.addedInStats = addedInStats;
        e.trEnd = TrEnd; e.germEnd = GermEnd; e.pousEnd = PousEnd;
        return e;
    }

    /// <summary>
    /// Keeps the cancelled ids in call order and ignores everything else, so a test can compare the
    /// exact list: a missing, extra or repeated withdrawal fails.
    /// </summary>
    sealed class Withdrawn : IReminderScheduler
    {
        public readonly List<long> Ids = new();
        public void Send(ReminderRequest request) { }
        public void Cancel(long id) => Ids.Add(id);
        public void CancelAll() { }
        public void Retext(long id, string title, string message, string actions = null) { }
        public bool IsPending(long id) => false;
        public bool WasDelivered(long id) => false;
        public IReadOnlyList<long> PendingIds(string origin) => Array.Empty<long>();
        public void Tick() { }
    }

    /// <summary>
    /// A skip needs a phase that has been started. Where the last column is empty the phase must
    /// stay as it was, with no flag set and no reminder withdrawn. The grass flag decides whether
    /// germination leads to growth or straight to harvest.
    /// </summary>
    public static TheoryData<Phase, bool, bool, bool, Phase, string> Skips => new()
    {
        // phase, germComm, pousComm, grass -> phase after, flags ended and reminders withdrawn ("tr,germ,pous")
        { Phase.Soak, false, false, false, Phase.Germination, "tr" },
        { Phase.Germination, true, false, false, Phase.Harvest, "germ" },
        { Phase.Germination, true, false, true, Phase.Growth, "germ" },
        { Phase.Growth, true, true, true, Phase.Harvest, "pous" },
        { Phase.Germination, false, false, false, Phase.Germination, "" }, // not started: nothing to skip
        { Phase.Growth, true, false, true, Phase.Growth, "" },
        { Phase.Default, false, false, false, Phase.Default, "" },
        { Phase.Harvest, true, false, false, Phase.Harvest, "" },
    };

    [Theory, MemberData(nameof(Skips))]
    public void Skip_ends_the_running_phase_now_and_withdraws_its_reminder(Phase phase, bool germComm, bool pousComm, bool grass, Phase after, string ended)
    {
        var e = Entry(phase, germComm, pousComm);
        var reminders = new Withdrawn();
        // The result is the number of phases ended, 1 or 0 in these cases.
        int n = PhaseRules.Skip(e, grass, Now, "stamp", reminders);

        // Splitting an empty text gives one empty string and not an empty array, so without this
        // test the cases that end nothing would expect a count of 1.
        var names = ended.Length == 0 ? Array.Empty<string>() : ended.Split(',');
        Assert.Equal(after, e.Phase);
        Assert.Equal(names.Length, n);
        Assert.Equal((names.Contains("tr"), names.Contains("germ"), names.Contains("pous")), (e.trTerm, e.germTerm, e.pousTerm));
        var ids = names.Select(x => x switch { "tr" => (int)TrEnd, "germ" => (int)GermEnd, _ => (int)PousEnd });
        // The id must come from the end as it was before the skip: skipping the soak cancels 500,
        // although trEnd holds 1,000,000 afterwards.
        Assert.Equal(ids.Select(i => (long)i), reminders.Ids);
        // Only the phase that was ended gets the new time and text; the others keep their planned
        // end and an empty text. The next two lines check the same for germination and growth.
        Assert.Equal(names.Contains("tr") ? (Now, "stamp") : (TrEnd, ""), (e.trEnd, e.finTrStr));
        Assert.Equal(names.Contains("germ") ? (Now, "stamp") : (GermEnd, ""), (e.germEnd, e.finGermStr));
        Assert.Equal(names.Contains("pous") ? (Now, "stamp") : (PousEnd, ""), (e.pousEnd, e.finPousStr));
    }

    [Theory]
    [InlineData("soak", false, Phase.Germination)]
    [InlineData("germination", false, Phase.Harvest)]
    [InlineData("germination", true, Phase.Growth)]
    [InlineData("growth", true, Phase.Harvest)]
    public void Ends_move_to_the_next_phase(string end, bool grass, Phase after)
    {
        // The entry is in the soak for each case, even when germination or growth is ended. End
        // takes the next phase from the kind it is given and from grass, and leaves it to the
        // caller to pass the phase that is running.
        var e = Entry(Phase.Soak);
        switch (end)
        {
            case "soak": PhaseRules.End(e, PhaseKind.Soak, grass); Assert.True(e.trTerm); break;
            case "germination": PhaseRules.End(e, PhaseKind.Germination, grass); Assert.True(e.germTerm); break;
            default: PhaseRules.End(e, PhaseKind.Growth, grass); Assert.True(e.pousTerm); break;
        }
        Assert.Equal(after, e.Phase);
    }

    [Theory]
    [InlineData(Phase.Harvest, true, Phase.Finished)]
    [InlineData(Phase.Harvest, false, Phase.Harvest)]
    [InlineData(Phase.Growth, true, Phase.Growth)]
    public void A_harvest_already_counted_is_finished(Phase phase, bool counted, Phase after)
    {
        var e = Entry(phase, addedInStats: counted);
        // Both conditions are needed: a harvest not yet counted stays open, and a counted entry
        // still in growth is left alone.
        PhaseRules.SettleHarvested(e);
        Assert.Equal(after, e.Phase);
    }

    /// <summary>
    /// The days still to go count from the phase being started: 0.5 + 2 + 8 = 10.5 from the soak,
    /// 10 from germination and 8 from growth. These sums are exact in single precision, so they can
    /// be compared without a tolerance.
    /// </summary>
    public static TheoryData<PhaseKind, Phase, float> Starts => new()
    {
        { PhaseKind.Soak, Phase.Soak, 12 / 24f + 2 + 8 },
        { PhaseKind.Germination, Phase.Germination, 2 + 8 },
        { PhaseKind.Growth, Phase.Growth, 8 },
    };

    [Theory, MemberData(nameof(Starts))]
    public void Start_sets_the_phase_its_times_and_the_days_to_harvest(PhaseKind kind, Phase phase, float days)
    {
        // Each duration is given twice, in hours or days for the returned offset and in ticks for
        // the period, and the two must agree.
        var seed = new Seed("x") { sTremp = 12, sTrempLong = 12 * Seed.HourTicks, sGerm = 2, sGermLong = 2 * Seed.DayTicks, sPousse = 8, sPousseLong = 8 * Seed.DayTicks };
        var e = ProdSeed.NewEntry("x");
        float offset = PhaseRules.Start(e, kind, Now, "stamp", seed, end => "end " + end);
        Assert.Equal(phase, e.Phase);
        Assert.Equal(days, offset);
        // Picks the six fields of the phase under test, so that one assertion serves all three
        // kinds.
        var (comm, deb, debStr, per, fin, finStr) = kind switch
        {
            PhaseKind.Soak => (e.trComm, e.debTr, e.debTrStr, e.trPer, e.trEnd, e.finTrStr),
            PhaseKind.Germination => (e.germComm, e.debGerm, e.debGermStr, e.germPer, e.germEnd, e.finGermStr),
            _ => (e.pousComm, e.debPous, e.debPousStr, e.pousPer, e.pousEnd, e.finPousStr),
        };
        // The end must be the start plus the period, and the end text must be made from that end,
        // not from the start.
        Assert.Equal((true, Now, "stamp", Now + per, "end " + (Now + per)), (comm, deb, debStr, fin, finStr));

        // an unknown seed: started, nothing planned
        var bare = ProdSeed.NewEntry("x");
        // NaN tells the caller that no harvest date can be worked out; the phase is entered all
        // the same.
        Assert.True(float.IsNaN(PhaseRules.Start(bare, kind, Now, "stamp", null, end => "end")));
        Assert.Equal(phase, bare.Phase);
        // a period that would run past the end of time saturates
        seed.sTrempLong = seed.sGermLong = seed.sPousseLong = long.MaxValue;
        var far = ProdSeed.NewEntry("x");
        PhaseRules.Start(far, kind, Now, "stamp", seed, end => "");
        // Now + long.MaxValue would wrap round to a large negative number, and an end so far in
        // the past would count as reached at once.
        Assert.Equal(long.MaxValue, kind switch { PhaseKind.Soak => far.trEnd, PhaseKind.Germination => far.germEnd, _ => far.pousEnd });
    }

    /// <summary>
    /// The end is inclusive: at 499 the soak still runs, at 500 it is over. A phase that was not
    /// started does not end, however late it is, and a harvest has no end time of its own.
    /// </summary>
    public static TheoryData<Phase, bool, bool, long, bool, Phase> Completions => new()
    {
        // phase, germComm, pousComm, now, grass -> phase after
        { Phase.Soak, false, false, TrEnd - 1, false, Phase.Soak },
        { Phase.Soak, false, false, TrEnd, false, Phase.Germination },
        { Phase.Germination, false, false, GermEnd, false, Phase.Germination }, // waits to be started
        { Phase.Germination, true, false, GermEnd - 1, true, Phase.Germination },
        { Phase.Germination, true, false, GermEnd, true, Phase.Growth },
        { Phase.Germination, true, false, GermEnd, false, Phase.Harvest },
        { Phase.Growth, true, false, PousEnd, true, Phase.Growth },
        { Phase.Growth, true, true, PousEnd, true, Phase.Harvest },
        { Phase.Harvest, true, false, Now, false, Phase.Harvest },
    };

    [Theory, MemberData(nameof(Completions))]
    public void A_running_phase_ends_when_its_time_has_come_and_only_then(Phase phase, bool germComm, bool pousComm, long now, bool grass, Phase after)
    {
        var e = Entry(phase, germComm, pousComm);
        bool ended = PhaseRules.Complete(e, now, grass);
        // The result is true exactly when the phase has changed.
        Assert.Equal((after, after != phase), (e.Phase, ended));
        // once ended, nothing runs until the next phase is started
        Assert.False(ended && PhaseRules.Running(e, out _, out _));
    }

    /// <summary>
    /// A name that is not known is kept as text beside Phase.Unknown, so saving an entry again does
    /// not lose it. Case matters: "trempage" is the soak, "Trempage" is unknown.
    /// </summary>
    [Fact]
    public void Stored_phase_names_read_back_as_written_even_unknown_ones()
    {
        foreach (var name in PhaseNames.All.Concat(new[] { "Trempage", "x", "soak" }))
        {
            var e = ProdSeed.NewEntry("x");
            e.psCurrPhase = name;
            Assert.Equal(name, e.psCurrPhase);
        }
        Assert.Equal(Phase.Soak, PhaseNames.Parse("trempage"));
        Assert.Equal(Phase.Unknown, PhaseNames.Parse("Trempage"));
    }
}
