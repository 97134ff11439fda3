/*
 * Builds data folders for the benches by writing straight into the preference and own-seed stores,
 * with no app running. Write fills the store through one PrefsStore, under indexed keys (a name
 * followed by the entry, harvest or seed number), and commits once at the end. When asked for
 * running jars it first lets WriteRunning replace the phase, flags and dates of the same entries.
 * Apart from that path, which reads the real clock, the values depend only on the arguments, so
 * runs can be compared. WriteOwnSeeds is separate and goes through OwnSeedStore.
 */
using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Bench;

/// <summary>Writes the store of a returning user with a full state: English, 10 entries in every
/// phase, 1,000 harvests and 3 comments on every seed. With <c>running</c>, every entry is in a timed phase
/// that runs under the real clock (started an hour ago, ending in 2 to 11 hours): ten cards counting down.</summary>
public static class FullState
{
    /// <summary>
    /// Culture-invariant digits, used both for key suffixes and for tick values stored as strings,
    /// so the machine's locale can't change what is written.
    /// </summary>
    static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Entries beyond the ten names and phases repeat them in a cycle, so any count works. BenchApp
    /// runs this before it builds its app, which then starts on the finished state.
    /// </summary>
    public static void Write(string dir, int harvests = 1000, int entries = 10, int commentsPerSeed = 3, bool running = false)
    {
        Directory.CreateDirectory(dir);
        using var s = new PrefsStore(dir, null);
        s.SetInt("langIsChosen", 1);
        s.SetString("langChoisie", "EN");
        string[] names = { "Wheat", "Lentil", "Wheatgrass", "Mung bean", "Chickpea", "Alfalfa", "Radish", "Quinoa", "Sunflower", "Barley grass" };
        // Positions matter to callers: HarvestLogSteps harvests entry 5 and needs it in Harvest,
        // and the history bench opens entry 3 as one in germination. Reordering the list breaks
        // them.
        Phase[] phases = { Phase.Default, Phase.Soak, Phase.Germination, Phase.Germination, Phase.Growth, Phase.Harvest, Phase.Finished, Phase.Soak, Phase.Germination, Phase.Growth };
        // The same instant that BenchApp sets on its fake clock. Seen from there, every entry
        // started a day ago and the ends below lie 1 day (entry 0) to 10 days (entry 9) ahead.
        long now = new DateTime(2024, 3, 5, 22, 30, 0).Ticks;
        s.SetInt("savedSeedNbr", entries);
        for (int i = 0; i < entries; i++)
        {
            var k = I(i);
            var ph = phases[i % phases.Length];
            bool started = ph != Phase.Default;
            s.SetString("savedSeedName" + k, names[i % names.Length]);
            s.SetString("savedSeedCurPhase" + k, PhaseNames.Of(ph));
            s.SetInt("trComm" + k, started ? 1 : 0);
            s.SetInt("trTerm" + k, started && ph != Phase.Soak ? 1 : 0);
            // Follows the parity of the index, not the phase: entries 2 and 3 are both in
            // Germination but get 0 and 1, so both values of the flag occur.
            s.SetInt("germComm" + k, i % 2);
            s.SetInt("germTerm" + k, ph is Phase.Growth or Phase.Harvest or Phase.Finished ? 1 : 0);
            s.SetInt("pousComm" + k, 0);
            s.SetInt("pousTerm" + k, 0);
            s.SetInt("addedInStats" + k, ph == Phase.Finished ? 1 : 0);
            foreach (var key in new[] { "debTr", "debGerm", "debPous" }) s.SetString(key + k, I(now - Seed.DayTicks));
            foreach (var key in new[] { "trPer", "germPer", "pousPer" }) s.SetString(key + k, I(Seed.DayTicks));
            foreach (var key in new[] { "trEnd", "germEnd", "pousEnd" }) s.SetString(key + k, I(now + Seed.DayTicks * (i + 1)));
            foreach (var key in new[] { "debTrStr", "finTrStr", "debGermStr", "finGermStr", "debPousStr", "finPousStr" }) s.SetString(key + k, "04-03-2024 at 22:30:00");
            s.SetString("dateRecStr" + k, "08-03-2024\nat 10:30:00");
        }
        // Must come after the loop, whose values it overwrites, and before the commit that writes
        // them out.
        if (running) WriteRunning(s, entries, names);
        s.SetInt("grRecNbr", harvests);
        string[] harvested = { "Wheat", "Lentil", "Alfalfa", "Radish", "Mung bean", "Chickpea" };
        for (int i = 0; i < harvests; i++) s.SetString("grRecName" + I(i), harvested[i % harvested.Length]);
        int[] idx = { 2, 16, 12, 40, 15, 17 };
        // Shares the total out as the round-robin log above does, so counts and log agree. With
        // 1,000 harvests, 1000 / 6 is 166 with 4 left over: the first four indexes get 167, the
        // last two 166, and 4 * 167 + 2 * 166 = 1000.
        for (int j = 0; j < idx.Length; j++)
        {
            s.SetInt("nbrGrRecolt" + I(idx[j]), harvests / idx.Length + (j < harvests % idx.Length ? 1 : 0));
            s.SetString("lastProdDate" + I(idx[j]), "05-03-2024 at 21:00:00");
        }
        for (int seed = 0; seed < 41; seed++)
        {
            // The count has to match the number of comment keys written below, which run from 0 to
            // count - 1. The comments bench expects a third comment to be shown, so it relies on
            // the default of 3.
            s.SetInt("nbrUsComm" + I(seed), commentsPerSeed);
            for (int c = 0; c < commentsPerSeed; c++)
                s.SetString("userComments" + I(seed) + "-" + I(c), $"Comment {c + 1}: rinsed twice a day, sweet and crunchy after three days.");
        }
        s.Commit(force: true);
    }

    /// <summary>Writes <paramref name="count"/> own seeds, spread over the nine families, each with a
    /// harvest count, a last harvest and two comments.</summary>
    public static void WriteOwnSeeds(string dir, int count)
    {
        // Returns before the store is opened, so a count of zero leaves the folder untouched.
        if (count == 0) return;
        using var store = new OwnSeedStore(dir, new AppClock(TimeProvider.System), null);
        for (int i = 0; i < count; i++)
        {
            // The moduli vary the rows without randomness. Row 4, for example, is "Own seed 5"
            // with 8 soak hours, 6 germination days, 5 growth days, grass and 2 rinses; only each
            // fourth row has a growth phase.
            var s = store.Add(new OwnSeedRow
            {
                Name = "Own seed " + I(i + 1) + (i % 3 == 0 ? " green" : ""), Family = Categories.Lists[i % Categories.Lists.Length],
                SoakHours = 4 + i % 12, GermDays = 2 + i % 5, GrowthDays = i % 4 == 0 ? 5 : 0, Grass = i % 4 == 0, Rinses = I(1 + i % 3),
                Description = "A mix from the market, sprouted with timings of my own; rinse well.", Picture = SeedsDB.BuiltIn[i % SeedsDB.BuiltIn.Length].Stem,
            });
            s.nbrGrRecolt = 1 + i % 7;
            s.lastProdDate = "05-03-2024 at 21:00:00";
            // Harvest count and date are set on the seed that Add returned, so they need this save
            // of their own; the comments get theirs below.
            store.SaveValues(s);
            s.userComments.Add(new Comment("Sweet after three days.", true));
            s.userComments.Add(new Comment("Keep it in the dark for the first day.", true));
            // Kept equal to the number of comments added just above.
            s.nbrUsComm = 2;
            store.SaveComments(s);
        }
    }

    /// <summary>
    /// Rewrites phase, flags and dates of entries that Write has already stored; names and entry
    /// count stay. It needs the same names array, since the phase is picked from the name.
    /// </summary>
    static void WriteRunning(PrefsStore s, int entries, string[] names)
    {
        // Local time from the real clock, unlike the fixed instant in Write, so the countdowns
        // really run while a bench watches them.
        long now = DateTime.Now.Ticks, hour = Seed.DayTicks / 24;
        string Stamp(long t) => new DateTime(t).ToString("dd-MM-yyyy", CultureInfo.InvariantCulture) + " at " + new DateTime(t).ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        for (int i = 0; i < entries; i++)
        {
            var k = I(i);
            var name = names[i % names.Length];
            bool grass = name.EndsWith("grass", StringComparison.Ordinal);
            // soaking, germinating, and growing for the two grasses
            var ph = grass ? Phase.Growth : i % 2 == 0 ? Phase.Soak : Phase.Germination;
            // Entry 0 ends in 2 hours and entry 9 in 11, so each has been running for an hour and
            // no two end together.
            long start = now - hour, end = now + hour * (2 + i);
            s.SetString("savedSeedCurPhase" + k, PhaseNames.Of(ph));
            s.SetInt("trComm" + k, 1);
            s.SetInt("trTerm" + k, ph == Phase.Soak ? 0 : 1);
            s.SetInt("germComm" + k, ph == Phase.Soak ? 0 : 1);
            s.SetInt("germTerm" + k, ph == Phase.Growth ? 1 : 0);
            s.SetInt("pousComm" + k, ph == Phase.Growth ? 1 : 0);
            s.SetInt("pousTerm" + k, 0);
            s.SetInt("addedInStats" + k, 0);
            // the phases before the running one ran back to back up to its start
            long[] begins = { start - (ph == Phase.Soak ? 0 : ph == Phase.Germination ? 12 * hour : 36 * hour), start - (ph == Phase.Growth ? 24 * hour : 0), start };
            string[] deb = { "debTr", "debGerm", "debPous" }, per = { "trPer", "germPer", "pousPer" }, fin = { "trEnd", "germEnd", "pousEnd" };
            string[] debStr = { "debTrStr", "debGermStr", "debPousStr" }, finStr = { "finTrStr", "finGermStr", "finPousStr" };
            int running = ph == Phase.Soak ? 0 : ph == Phase.Germination ? 1 : 2;
            // Phases before the running one end where the next begins, the running one spans start
            // to end, and later ones get zero ticks and empty date strings. For entry 1,
            // germinating, the soak lasts 12 h, germination 4 h (1 past, 3 to come), and growth is
            // all zero.
            for (int p = 0; p < 3; p++)
            {
                long b = p < running ? begins[p] : p == running ? start : 0;
                long e = p < running ? begins[p + 1 > running ? running : p + 1] : p == running ? end : 0;
                if (p < running && p + 1 == running) e = start;
                s.SetString(deb[p] + k, I(b));
                // The period is derived from the two ends, so start + period = end holds for each
                // phase, the zeroed ones included.
                s.SetString(per[p] + k, I(e - b));
                s.SetString(fin[p] + k, I(e));
                s.SetString(debStr[p] + k, b == 0 ? "" : Stamp(b));
                s.SetString(finStr[p] + k, e == 0 ? "" : Stamp(e));
            }
            s.SetString("dateRecStr" + k, new DateTime(end).ToString("dd-MM-yyyy", CultureInfo.InvariantCulture) + "\nat " + new DateTime(end).ToString("HH:mm:ss", CultureInfo.InvariantCulture));
        }
    }
}
