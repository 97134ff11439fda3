/*
 * Checks that changing the app's language rewrites every name and date text it stores while
 * phases, counts, comments and reminder times stay as they were. Each test prepares a store or
 * plays the first steps in English, switches through the settings screen with SwitchTo, then
 * compares the running app with what is on disk, often once more after a restart. Seeds are stored
 * in two ways, by name in the entries and the harvest log and by list position in keys such as
 * nbrGrRecolt2, so a switch must translate the first and leave the second alone. PendingIn reads
 * the reminders straight from their database file.
 */
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class LanguageSwitchTests
{
    /// <summary>
    /// Goes through the menu and the settings to the language screen, and leaves the app on the
    /// settings screen, so a test that needs the production must open it again. A code other than
    /// "FR" chooses English.
    /// </summary>
    static void SwitchTo(TestApp t, string code)
    {
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap(code == "FR" ? "frBtn" : "enBtn");
        t.Frames(2);
    }

    /// <summary>
    /// The seed is found by typing its name in the catalogue's search field, so seedName must be in
    /// the language now shown. Enter opens the seed's popup, and the comment goes in as its first,
    /// Comments0.
    /// </summary>
    static void CommentOn(TestApp t, string seedName, string text)
    {
        t.Tap("ent_menuBtn");
        t.Tap("mp_infosBtn");
        t.Type("inpFieldRech", seedName);
        t.Key(Key.Enter);
        t.Tap("opCmtsInfBtn");
        t.Tap("addCmtBtn");
        t.Type("Comments0", text);
        t.Tap("saveCmtsBtn");
        t.Tap("closeCmtsIntBtn");
    }

    /// <summary>
    /// Walks the tree lazily, parents before children.
    /// </summary>
    static IEnumerable<Label> ShownLabels(Element e)
    {
        // A hidden element ends the walk for its whole subtree, so labels on closed screens are
        // not reported.
        if (!e.IsShown) yield break;
        if (e is Label l) yield return l;
        foreach (var c in e.Children)
            foreach (var x in ShownLabels(c)) yield return x;
    }

    /// <summary>
    /// With "de" stored, the app must ask for the language before it shows or announces anything,
    /// since it has no texts to do it with; once English is chosen, the overdue reminder is told
    /// and a new soak runs normally.
    /// </summary>
    [Fact]
    public void A_stored_language_neither_French_nor_English_is_asked_again_and_the_production_then_runs_as_usual()
    {
        using var dir = new TempDir();
        // Card 0 is not started. Card 1 began soaking 13 hours ago for 12 hours, so its end lies
        // one hour in the past.
        WriteStore(dir.Path,
            new StoredEntry { Name = Wheat },
            // a soak that ended while the app was closed, its reminder missing from the file
            new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = StartTicks - 13 * Hour, TrPer = 12 * Hour, TrEnd = StartTicks - Hour });
        StoreFile.Write(dir.Path, ("langChoisie", "de"));
        using var t = new TestApp(dir.Path);
        t.Frames(3);
        Assert.True(t.IsShown("lang_intf"));
        // Asking for a key that does not exist gives the text shown for a missing translation;
        // finding it in a label or a reminder title would mean a lookup failed.
        var missing = t.App.Loc.GetLocalizedValue("no such key");
        Assert.DoesNotContain(ShownLabels(t.Tree.Root), l => (l.Text ?? "").Contains(missing));
        Assert.Empty(PhaseEndReminders.Of(t).Delivered);

        t.ChooseLanguage("EN");
        t.Frames(2);
        // Delivered and pending reminders are taken together, so the check below proves there is
        // exactly one for the overdue soak, whichever list it is in.
        var told = PhaseEndReminders.Of(t).Delivered.Concat(PhaseEndReminders.Of(t).Pending.Select(p => p.req)).ToList();
        Assert.Equal(new[] { Wheat + " :" + En("notifFinTremp") }, told.Select(r => r.Message));
        Assert.DoesNotContain(told, r => r.Title.Contains(missing));

        t.OpenProduction();
        Assert.Equal(Wheat, t.CardLabel(0, 0).Text);
        t.Tap(Card(0) + "/prefStartBtn");
        t.Frames(5);
        var e = t.Entry(0);
        var soak = t.App.seedsdb.ByName(Wheat).sTrempLong;
        // Without this, a seed loaded with a zero soak time would still pass the comparison below,
        // with an end equal to its start.
        Assert.True(soak > 0);
        Assert.Equal((Jarden.Model.Phase.Soak, soak, e.debTr + soak), (e.Phase, e.trPer, e.trEnd));
        Assert.NotEqual("", e.finTrStr);
        Assert.NotEqual("", e.dateRecStr);
        Assert.Equal(("trempage", soak.ToString()), (t.Store("savedSeedCurPhase0"), t.Store("trPer0")));
        // its reminder waits for the end of the soak
        var pending = PhaseEndReminders.Of(t).Pending.Single(p => p.req.Id == unchecked((int)e.trEnd));
        Assert.True(pending.due > t.App.Clock.UtcNow.AddHours(11));
        // A reminder's id is the low 32 bits of the phase's end in ticks; unchecked lets the cast
        // drop the upper bits instead of throwing.
        Assert.DoesNotContain(PhaseEndReminders.Of(t).Delivered, r => r.Id == unchecked((int)e.trEnd));
    }

    /// <summary>
    /// Uses one seed that is in production, harvested and commented on, so each kind of stored data
    /// passes through the same switch.
    /// </summary>
    [Fact]
    public void Switching_to_French_carries_the_production_the_harvests_and_the_comments_over()
    {
        using var dir = new TempDir();
        // wheat in production, one wheat harvest already recorded
        WriteStore(dir.Path, new StoredEntry { Name = Wheat });
        // The 2 ending nbrGrRecolt2 and lastProdDate2 is wheat's position in the seed list, while
        // grRecName0 holds its name: the position has to stay valid in French and the name has to
        // be rewritten.
        StoreFile.Write(dir.Path, ("grRecNbr", 1), ("grRecName0", Wheat), ("nbrGrRecolt2", 1), ("lastProdDate2", "04-03-2024 at 10:00:00"));
        // Not a using declaration, because t is replaced by the restarted app below; the finally
        // block disposes whichever one is current.
        var t = new TestApp(dir.Path);
        try
        {
            t.OpenProduction();
            CommentOn(t, Wheat, "Sweet after two days");
            SwitchTo(t, "FR");

            Assert.True(t.IsShown("menuParam_intf"));
            Assert.Equal(t.L("settingsTitInt"), t.Text("ent_Title"));
            // The literal backs up the lookup above, which would also hold if both sides were
            // still in English.
            Assert.Equal("Réglages", t.Text("ent_Title"));
            Assert.Equal(t.L("menParStatsTxt"), t.Text("menPar_statsBtn"));
            const string ble = "Blé";
            Assert.Equal(ble, t.App.seedsdb.seeds[2].sName);
            // Still 41 seeds: the list is replaced by the switch, not added to.
            Assert.Equal(41, t.App.seedsdb.seeds.Count);

            t.Tap("menPar_statsBtn");
            t.Frames(2);
            Assert.Equal("1" + t.L("statsFoisLab1"), t.Text(ble + "/#2"));

            t.Tap("ent_menuBtn");
            t.Tap("mp_prodBtn");
            Assert.Equal(ble, t.CardLabel(0, 0).Text);
            Assert.Equal(t.L("typeCer"), t.CardLabel(0, 2).Text);
            Assert.Equal(ble, t.App.Garden.Jars[0].psName);

            // Names in the store are now French, while the values keyed by position are found
            // under the same keys as before.
            Assert.Equal("FR", t.Store("langChoisie"));
            Assert.Equal(ble, t.Store("savedSeedName0"));
            Assert.Equal(ble, t.Store("grRecName0"));
            Assert.Equal(1, t.StoreInt("nbrGrRecolt2"));
            Assert.Equal(1, t.StoreInt("nbrUsComm2"));
            Assert.Equal("Sweet after two days", t.Store("userComments2-0"));

            // The new app has only the store to read from, so this shows that the French names
            // were saved and not just displayed.
            t = t.Restart();
            t.OpenProduction();
            Assert.Equal(ble, t.CardLabel(0, 0).Text);
            Assert.Equal(t.L("seedsTitInt"), t.Text("ent_Title"));
        }
        finally { t.Dispose(); }
    }

    /// <summary>
    /// Puts one card in each phase, then switches to French and back twice; a fault that adds or
    /// drops something on each switch would show in the counts.
    /// </summary>
    [Fact]
    public void Back_and_forth_with_entries_in_every_phase_duplicates_and_loses_nothing()
    {
        using var t = WithSeeds(Wheat, Wheatgrass, Wheat, Wheatgrass, Wheat);
        // card 1 soaking, card 2 germinating, card 3 growing, card 4 harvested; card 0 not started
        foreach (var i in new[] { 1, 2, 3, 4 }) t.Tap(Card(i) + "/prefStartBtn");
        // Moves one card on through its history sheet. Each press of the phase button starts the
        // next phase, and a running phase is skipped first when the skip button is shown. Card 3
        // with two presses: soak skipped, germination started, germination skipped, growth
        // started.
        void Sheet(int i, int phaseButtonPresses, bool skipFirst)
        {
            t.Tap(Card(i) + "/sProdPrefHistBtn");
            if (skipFirst) t.Tap("histoSkipBtn");
            for (int k = 0; k < phaseButtonPresses; k++)
            {
                if (t.IsShown("histoSkipBtn")) t.Tap("histoSkipBtn");
                t.Tap("histoPhaseBtn");
            }
            t.Tap("histoCloseBtn");
        }
        Sheet(2, 1, true);      // soak skipped, germination started
        Sheet(3, 2, true);      // growth started (grass)
        Sheet(4, 1, true);      // wheat: germination started...
        Sheet(4, 1, false);     // ...skipped, then harvested
        // ToList copies the values now; a lazy query would read the jars again after the switches
        // and compare them with themselves. Names are left out because they change with the
        // language.
        var before = t.App.Garden.Jars.Select(e => (e.psCurrPhase, e.trComm, e.germComm, e.pousComm, e.addedInStats, e.debTrStr, e.dateRecStr)).ToList();
        Assert.Equal(new[] { "default", "trempage", "germination", "pousse", "termine" }, before.Select(b => b.psCurrPhase));
        int harvests = t.App.Garden.Harvests.Count;
        Assert.Equal(1, harvests);

        for (int round = 0; round < 2; round++)
        {
            SwitchTo(t, "FR");
            Assert.Equal(41, t.App.seedsdb.seeds.Count);
            Assert.Equal(12, t.App.seedsdb.cerNbr);
            // The grass entries must become "Herbe de blé" and not "Blé": the two seeds share a
            // word but stay distinct through the switch.
            Assert.Equal(new[] { "Blé", "Herbe de blé", "Blé", "Herbe de blé", "Blé" }, t.App.Garden.Jars.Select(e => e.psName));
            Assert.Equal("Blé", t.App.Garden.Harvests[0]);
            SwitchTo(t, "EN");
            Assert.Equal(new[] { Wheat, Wheatgrass, Wheat, Wheatgrass, Wheat }, t.App.Garden.Jars.Select(e => e.psName));
        }
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
        t.Frames(2);
        Assert.Equal(5, t.App.Garden.Jars.Count);
        Assert.Equal(6, t.App.prod.myprodList.Children.Count); // five cards and the add-seed group
        Assert.Equal(before, t.App.Garden.Jars.Select(e => (e.psCurrPhase, e.trComm, e.germComm, e.pousComm, e.addedInStats, e.debTrStr, e.dateRecStr)).ToList());
        Assert.Equal(harvests, t.App.Garden.Harvests.Count);
        // The seed objects may be rebuilt with the list, so wheat's own harvest count is checked
        // as well as the log: still 1 after four switches.
        Assert.Equal(1, t.App.seedsdb.seeds[2].nbrGrRecolt);
        // the grass entries still pass the grass test in the new language: growth goes on
        Assert.Equal(t.L("phaseTxtPousse"), t.CardLabel(3, 6).Text);
        Assert.Equal(5, t.StoreInt("savedSeedNbr"));
        Assert.Equal(Wheatgrass, t.Store("savedSeedName3"));
    }

    /// <summary>
    /// Reads the undelivered phase-end reminders from the scheduler's file, in id order, so that
    /// two calls can be compared row by row.
    /// </summary>
    static List<(long id, long due, string title, string message, string actions)> PendingIn(string dataDir)
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, ReminderScheduler.FileName)};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        // the phase-end reminders (rinse reminders have ids of their own, above these)
        cmd.CommandText = "SELECT id, due_utc_ticks, title, message, actions FROM reminders WHERE delivered = 0 AND id < $rinse ORDER BY id";
        // Ids from SlotIdBase up belong to rinse reminders, and the query keeps only those below
        // it.
        cmd.Parameters.AddWithValue("$rinse", Jarden.Production.RinseCare.SlotIdBase);
        using var r = cmd.ExecuteReader();
        var rows = new List<(long, long, string, string, string)>();
        while (r.Read()) rows.Add((r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4)));
        return rows;
    }

    /// <summary>After a switch, the dates stored with the entries and the pending reminders read in the
    /// new language only, ids and instants unchanged; a restart shows the same.</summary>
    [Fact]
    public void A_switch_rewrites_the_entries_date_texts_and_the_pending_reminders_in_the_new_language()
    {
        using var dir = new TempDir();
        // Reminders go through ReminderService here, so that they end up in the database file
        // PendingIn reads.
        var t = new TestApp(dir.Path, localStart: Start, reminders: app => ReminderService.Create(app, ""));
        try
        {
            t.ChooseLanguage("EN");
            t.App.prod.AddSeedFromPopup(Wheat);
            t.App.prod.AddSeedFromPopup(Wheatgrass);
            t.Frames(1);
            t.OpenProduction();
            t.Tap(Card(0) + "/prefStartBtn");
            // Thirteen hours take wheat past the end of its soak, whose reminder shows as a
            // banner; it is closed before the sheet is used.
            t.Advance(TimeSpan.FromHours(13));          // wheat: soak over, germination started
            t.Tap("reminderBanner/reminderBannerClose");
            t.Tap(Card(0) + "/sProdPrefHistBtn");
            t.Tap("histoPhaseBtn");
            t.Tap("histoCloseBtn");
            t.Tap(Card(1) + "/prefStartBtn");             // grass: soaking
            var before = PendingIn(dir.Path);
            // Two remain: the end of wheat's germination and the end of the grass's soak. Wheat's
            // soak reminder was delivered, so the query leaves it out.
            Assert.Equal(2, before.Count);
            Assert.Contains(before, r => r.message == Wheat + " :" + En("notifFinGerm"));
            var e0 = t.Entry(0);
            Assert.Contains(" at ", e0.debTrStr);
            Assert.Contains("\nat ", e0.dateRecStr);
            // Builds the expected French texts from the English ones while they are still there:
            // only the joining word differs, so a date followed by "at 10:00:00" must become the
            // same date with "à 10:00:00".
            var dates = t.App.Garden.Jars.Select(e => new[] { e.debTrStr, e.finTrStr, e.debGermStr, e.finGermStr, e.dateRecStr }
                .Select(d => d.Replace("at ", "à ")).ToArray()).ToList();

            SwitchTo(t, "FR");
            // Takes the app as a parameter because it runs twice, after the switch and after the
            // restart. It compares the entries in memory, their texts in the store and the
            // reminders in their file.
            void Check(TestApp app)
            {
                Assert.Equal(dates, app.App.Garden.Jars.Select(e => new[] { e.debTrStr, e.finTrStr, e.debGermStr, e.finGermStr, e.dateRecStr }).ToList());
                foreach (var i in new[] { 0, 1 })
                    foreach (var key in new[] { "debTrStr", "finTrStr", "debGermStr", "finGermStr", "dateRecStr" })
                        Assert.DoesNotContain("at ", StoreFile.Str(dir.Path, key + i));
                var after = PendingIn(dir.Path);
                // Ids and due times must match exactly: a switch rewrites the wording of a
                // reminder without moving it or adding another.
                Assert.Equal(before.Select(r => (r.id, r.due)), after.Select(r => (r.id, r.due)));
                var wheatEnd = after.Single(r => r.id == unchecked((int)app.Entry(0).germEnd));
                Assert.Equal(app.L("histoEndGermLab"), wheatEnd.title);
                Assert.Equal("Blé :" + app.L("notifFinGerm"), wheatEnd.message);
                // the actions with the title, "Open Jarden" once
                Assert.Equal(new[] { ("default", app.L("notifOpenJarden")) }, ReminderActions.Parse(wheatEnd.actions).Pairs);
                Assert.Equal(app.L("notifHowToOpen"), ReminderActions.Parse(wheatEnd.actions).Otherwise);
                var grassEnd = after.Single(r => r.id == unchecked((int)app.Entry(1).trEnd));
                Assert.Equal(app.L("histoEndTrempLab"), grassEnd.title);
                Assert.Equal("Herbe de blé :" + app.L("notifFinTremp"), grassEnd.message);
            }
            Check(t);
            t.Tap("ent_menuBtn");
            t.Tap("mp_prodBtn");
            // Index 4 of each array is dateRecStr, the expected harvest date shown on the card.
            Assert.Equal(t.L("datePrevue") + dates[0][4], t.CardLabel(0, 8).Text);

            t = t.Restart();
            Check(t);
            // the reminder comes in French
            t.Advance(TimeSpan.FromHours(13));
            Assert.Equal(t.L("histoEndTrempLab"), t.Text("reminderBanner/reminderBannerTitle"));
            Assert.Equal("Herbe de blé :" + t.L("notifFinTremp"), t.Text("reminderBanner/reminderBannerMsg"));
        }
        finally { t.Dispose(); }
    }

    /// <summary>A switch saves the whole harvest log again; its debug lines are one per harvested seed,
    /// not one per entry of a long log.</summary>
    [Fact]
    public void A_switch_with_a_long_harvest_log_logs_a_line_per_seed_not_per_harvest()
    {
        using var dir = new TempDir();
        const int stored = 30_000;
        string wheat = Wheat, lentil = En("lentilleName");
        // Sets up 30,000 harvests, half wheat and half lentil, with matching counts of 15,000
        // under the seeds' positions 2 and 16. Writing the language as already chosen makes the
        // app start in English.
        var values = new List<(string, object)> { ("langIsChosen", 1), ("langChoisie", "EN"), ("grRecNbr", stored), ("nbrGrRecolt2", stored / 2), ("nbrGrRecolt16", stored / 2) };
        // Even positions are wheat and odd ones lentil, so the seed changes at every entry and the
        // log never holds a run of one seed.
        for (int i = 0; i < stored; i++) values.Add(("grRecName" + i, i % 2 == 0 ? wheat : lentil));
        StoreFile.Write(dir.Path, values.ToArray());
        var file = dir.File("debug.log");
        using var log = new DebugLog(file, toStderr: false);
        var t = new TestApp(dir.Path, log: log);
        try
        {
            t.Frames(2);
            // The file is read below, so Drain must first confirm that the lines logged so far are
            // in it; otherwise lines from the start could be counted as the switch's.
            Assert.True(log.Drain());
            t.OpenProduction();
            // The number of lines before the switch is the offset that separates its lines from
            // the earlier ones.
            long before = File.ReadAllLines(file).Length;
            SwitchTo(t, "FR");
            Assert.Equal(stored, t.App.Garden.Harvests.Count);
            Assert.True(log.Drain());
            var after = File.ReadAllLines(file).Skip((int)before).ToArray();
            // One line for wheat and one for lentil. The prefix is the log's own wording, matched
            // exactly.
            Assert.Equal(2, after.Count(l => l.StartsWith("Nombre de graines récoltées de : ", StringComparison.Ordinal)));
            // The bound covers whatever else the switch logs, yet is far below 30,000, so a line
            // per harvest would break it.
            Assert.True(after.Length < 200, after.Length + " lines logged by the switch");
        }
        finally { t.Dispose(); }
    }
}
