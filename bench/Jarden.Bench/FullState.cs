using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;

namespace Jarden.Bench;

/// <summary>Writes the store of a returning user with a full state: English, 10 entries in every
/// phase, 1,000 harvests and 3 comments on every seed.</summary>
public static class FullState
{
    static string I(long v) => v.ToString(CultureInfo.InvariantCulture);

    public static void Write(string dir, int harvests = 1000, int entries = 10, int commentsPerSeed = 3)
    {
        Directory.CreateDirectory(dir);
        using var s = new PrefsStore(dir, null);
        s.SetInt("langIsChosen", 1);
        s.SetString("langChoisie", "EN");
        string[] names = { "Wheat", "Lentil", "Wheatgrass", "Mung bean", "Chickpea", "Alfalfa", "Radish", "Quinoa", "Sunflower", "Barley grass" };
        Phase[] phases = { Phase.Default, Phase.Soak, Phase.Germination, Phase.Germination, Phase.Growth, Phase.Harvest, Phase.Finished, Phase.Soak, Phase.Germination, Phase.Growth };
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
        s.SetInt("grRecNbr", harvests);
        string[] harvested = { "Wheat", "Lentil", "Alfalfa", "Radish", "Mung bean", "Chickpea" };
        for (int i = 0; i < harvests; i++) s.SetString("grRecName" + I(i), harvested[i % harvested.Length]);
        int[] idx = { 2, 16, 12, 40, 15, 17 };
        for (int j = 0; j < idx.Length; j++)
        {
            s.SetInt("nbrGrRecolt" + I(idx[j]), harvests / idx.Length + (j < harvests % idx.Length ? 1 : 0));
            s.SetString("lastProdDate" + I(idx[j]), "05-03-2024 at 21:00:00");
        }
        for (int seed = 0; seed < 41; seed++)
        {
            s.SetInt("nbrUsComm" + I(seed), commentsPerSeed);
            for (int c = 0; c < commentsPerSeed; c++)
                s.SetString("userComments" + I(seed) + "-" + I(c), $"Comment {c + 1}: rinsed twice a day, sweet and crunchy after three days.");
        }
        s.Commit(force: true);
    }
}
