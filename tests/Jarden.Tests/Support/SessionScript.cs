using System.Text;

namespace Jarden.Tests.Support;

/// <summary>
/// A long automation script of a person's session on a first run in English: seeds added from the
/// catalogue, comments and durations saved, soaks started, sheets opened, phases skipped and harvested,
/// entries removed, the production emptied, the clock moved on. Every loop starts and ends on the main
/// menu with an empty production, so it can repeat as often as wanted.
/// </summary>
public static class SessionScript
{
    /// <summary>Seeds whose soak fits in the 13 hours the clock is moved on, outside the grass category.</summary>
    static readonly string[] Stems = { "ble", "lentille", "alfalfa", "courge", "chia", "radis" };

    /// <param name="journal">Rinse reminders left on, a rinse tapped on each sheet after the soak, and each
    /// harvest rated with a note (or its rating skipped): the journal's writes mixed with the production's.</param>
    public static string Build(int loops, int seed, bool journal = false)
    {
        var rng = new Random(seed);
        var comments = new Dictionary<string, int>();
        var s = new StringBuilder();
        void L(string line) => s.Append(line).Append('\n');

        L("tap enBtn");
        L("frames 2");
        L("tap home_openBtn");
        // rinse reminders come at times of day the session's clock reaches by chance, and their banners
        // would cover the sheets' buttons at random: the session turns them off
        if (!journal)
        {
            L("tap mp_setgBtn");
            L("tap menPar_rinseBtn");
            L("tap ent_menuBtn");
        }
        for (int loop = 0; loop < loops; loop++)
        {
            int k = rng.Next(1, 4);
            L("tap mp_infosBtn");
            for (int j = 0; j < k; j++)
            {
                var stem = Stems[rng.Next(Stems.Length)];
                L("type inpFieldRech " + ProdFixture.En(stem + "Name"));
                L("key Enter");
                L("tap popProdBtn");
                if (j == 0)
                {
                    comments.TryGetValue(stem, out int n);
                    L("tap opCmtsInfBtn");
                    L("frames 2");
                    if (n >= 3) { L("tap Comments0/cmtSupprBtn"); n--; }
                    L("tap addCmtBtn");
                    L($"type Comments{n} loop {loop}: sprouts ok \\n day {rng.Next(1, 9)}");
                    L("tap saveCmtsBtn");
                    L("tap closeCmtsIntBtn");
                    comments[stem] = n + 1;
                }
                if (rng.Next(2) == 0)
                {
                    L("tap pop_editIcon");
                    L("type userTrempField " + rng.Next(1, 13));
                    L("type userGermField " + rng.Next(1, 6));
                    L("tap savePopEdBtn");
                    L("tap closePopEdBtn");
                }
                L("tap closePopIntBtn");
            }
            L("tap ent_menuBtn");
            L("tap mp_prodBtn");
            for (int e = 0; e < k; e++) L($"tap \"Ma graine {e}/prefStartBtn\"");
            L("clock +13h");
            L(journal ? "wait 14" : "wait 7"); // the soak reminders' banners close (a rinse reminder's after them)
            bool harvest = k == 1 || rng.Next(2) == 0;
            for (int e = 0; e < k; e++)
            {
                L($"tap \"Ma graine {e}/sProdPrefHistBtn\"");
                L("tap histoPhaseBtn"); // germination
                if (journal) L("tap histoRinseBtn");
                if (harvest || e > 0)
                {
                    L("tap histoSkipBtn");
                    L("tap histoPhaseBtn"); // harvest
                    if (journal && rng.Next(3) > 0)
                    {
                        L("tap jrnRate" + rng.Next(1, 6));
                        L($"type jrnRateNote loop {loop} jar {e}: crunchy \t sweet \\ ok");
                        L("tap jrnRateSaveBtn");
                    }
                    else if (journal) L("tap jrnRateSkipBtn");
                }
                L("tap histoCloseBtn");
            }
            if (!harvest)
            {
                L("tap \"Ma graine 0/sProdPrefHistBtn\"");
                L("tap histoPoubBtn");
                L("tap histoConfDelSeed");
            }
            L("tap vidProdBtn");
            L("tap confVidProdBtn");
            L("clock +" + rng.Next(1, 30) + "h");
            L(journal ? "wait 14" : "wait 7");
            L("tap ent_menuBtn");
            if (rng.Next(4) == 0)
            {
                L("tap mp_setgBtn");
                L("tap menPar_statsBtn");
                L("tap ent_menuBtn");
            }
        }
        return s.ToString();
    }
}
