/*
 * Drives a whole TestApp by taps and by a clock the tests move, and checks that the cards, the
 * phase sheet, the store and the reminders agree. An entry goes from soak to germination, then
 * through growth if it is wheatgrass, then to harvest. A press starts a phase; it ends when its
 * time has come or when it is skipped, and the entry then waits, with the next phase already named
 * but its started flag false. The fixture's clock starts at 05-03-2024 22:30, and the expected
 * dates are worked out from there.
 */
using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Production;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class PhaseEngineTests
{
    static PhaseEndReminders Reminders(TestApp t) => PhaseEndReminders.Of(t);

    [Fact]
    public void Start_button_stores_the_soak_times_texts_and_its_reminder()
    {
        using var t = WithSeeds(Wheat);
        t.Tap(Card(0) + "/prefStartBtn");
        string at = t.L("at");

        // Ticks are 100 ns, so an hour is 36,000,000,000 of them and 12 hours 432,000,000,000. The
        // store gives these values as text, hence the parsing below.
        Assert.Equal("432000000000", t.Store("trPer0"));
        Assert.Equal(432000000000L, long.Parse(t.Store("trEnd0")) - long.Parse(t.Store("debTr0")));
        Assert.Equal(StartTicks, long.Parse(t.Store("debTr0")));
        Assert.Equal("05-03-2024 " + at + "22:30:00", t.Store("debTrStr0"));
        Assert.Equal("06-03-2024 " + at + "10:30:00", t.Store("finTrStr0"));
        // 05-03 22:30 plus half a day of soak and two days of germination gives 08-03 10:30. This
        // text breaks the line between date and time, where the start and end texts have a space.
        Assert.Equal("08-03-2024\n" + at + "10:30:00", t.Store("dateRecStr0"));
        Assert.Equal("trempage", t.Store("savedSeedCurPhase0"));
        Assert.Equal(1, t.StoreInt("trComm0"));
        Assert.Equal(t.L("datePrevue") + "08-03-2024\n" + at + "10:30:00", t.CardLabel(0, 8).Text);
        Assert.Equal(t.L("phaseTxtTremp"), t.CardLabel(0, 6).Text);
        Assert.False(t.Entry(0).isSelected);
        Assert.Contains(("trempSon", 2f), t.App.Sound.Played);

        var (req, due) = Assert.Single(Reminders(t).Pending);
        var e = t.Entry(0);
        // The id is the phase's end time cut to an int, so it can be worked out again from the
        // entry when the reminder has to be withdrawn. The other fields are compared as well, so a
        // change to the wording, the icon or the actions shows here.
        Assert.Equal(new ReminderRequest(unchecked((int)e.trEnd), TimeSpan.FromHours(12), t.L("histoEndTrempLab"),
            Wheat + " :" + t.L("notifFinTremp"), "Ticker", true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
        { Origin = ReminderRequest.PhaseEndOrigin, Actions = ReminderActions.OpenApp(t.L("notifOpenJarden"), t.L("notifHowToOpen")).Format() }, req);
        Assert.Equal(t.App.Clock.UtcNow + TimeSpan.FromHours(12), due);
        // the card counts down while the soak runs
        Assert.Equal(t.L("timeLeftTxt") + "12 h 0 min", t.Text(Card(0) + "/prefTimeLeft"));
        t.Advance(TimeSpan.FromMinutes(48));
        Assert.Equal(t.L("timeLeftTxt") + "11 h 12 min", t.Text(Card(0) + "/prefTimeLeft"));
        // 48 of the 720 minutes have run: 48 / 720 = 0.0667, compared to three decimals.
        Assert.Equal(0.0667, t.Find(Card(0) + "/prefProgressFill").Width / t.Find(Card(0) + "/prefProgress").Width, 3);
    }

    [Fact]
    public void Expected_harvest_and_periods_come_from_the_durations_in_force_at_each_start()
    {
        using var t = WithSeeds(Wheatgrass);
        var grass = t.App.seedsdb.ByName(Wheatgrass);
        // The soak is held twice, in hours for the forecast and in ticks for the period, and the
        // two are changed together so that they agree.
        grass.sTremp = 1; grass.sTrempLong = Hour;
        t.Tap(Card(0) + "/prefStartBtn");
        // 1/24 + 2 + 8 days in single precision, to the nearest millisecond
        float offset = 1 / 24f + 2 + 8;
        // Single precision does not hold 1/24 exactly, so the expected time repeats the same float
        // sum and rounding; adding one hour and ten days directly could differ in the seconds
        // shown.
        var expected = Start.AddMilliseconds(Math.Round(offset * 86400000.0));
        Assert.Equal(expected.ToString("dd-MM-yyyy") + "\n" + t.L("at") + expected.ToString("HH:mm:ss"), t.Entry(0).dateRecStr);

        // a change made while the soak runs does not move its end; the next phase takes the new value
        grass.sTrempLong = 5 * Hour;
        // Germination is set while the soak still runs, so it counts from the next start. The
        // growth keeps its 8 days.
        grass.sGerm = 3; grass.sGermLong = 3 * Day;
        t.Advance(TimeSpan.FromHours(1));
        Assert.Equal(t.L("phaseTxtGerm"), t.CardLabel(0, 6).Text);
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPhaseBtn");
        var e = t.Entry(0);
        // trPer is still one hour although the seed now says five: a start copies the period into
        // the entry, and later edits of the seed do not reach it.
        Assert.Equal((Hour, 3 * Day, e.debGerm + 3 * Day), (e.trPer, e.germPer, e.germEnd));
        Assert.Equal("16-03-2024\n" + t.L("at") + "23:30:00", e.dateRecStr); // 3 + 8 days after 05-03 23:30
    }

    [Fact]
    public void Wheat_goes_from_soak_to_harvest_across_a_restart()
    {
        // Not a using declaration, because t is replaced at the restart; the finally block
        // disposes the app that is current at the end.
        var t = WithSeeds(Wheat);
        try
        {
            t.Tap(Card(0) + "/prefStartBtn");
            // One second short of the 12 hours the soak must still be running; the next second
            // brings the clock to trEnd itself, which already counts as ended.
            t.Advance(TimeSpan.FromHours(12) - TimeSpan.FromSeconds(1));
            Assert.Equal("trempage", t.Entry(0).psCurrPhase);
            t.Advance(TimeSpan.FromSeconds(1)); // ends exactly at its end time
            Assert.Equal(("germination", true), (t.Entry(0).psCurrPhase, t.Entry(0).trTerm));
            Assert.Equal("ui/chronoRouge", ((Picture)t.Find(Card(0) + "/prefStatusIcon")).Resource);

            t.Tap(Card(0) + "/sProdPrefHistBtn");
            t.Tap("histoPhaseBtn");
            // The ended soak only names the next phase. This second press is what starts
            // germination, sets germComm and plans the next reminder.
            Assert.Equal(("germination", true), (t.Store("savedSeedCurPhase0"), t.StoreInt("germComm0") == 1));
            Assert.Equal(t.L("histoPhTxtGerm"), t.Text("histoPhaseDesc"));
            Assert.Equal("2" + t.L("germNotifWarn"), t.Text("histoWarn"));
            Assert.Equal(TimeSpan.FromDays(2), Assert.Single(Reminders(t).Pending).req.Delay);
            Assert.Equal(t.L("histoEndTrempLab"), Assert.Single(Reminders(t).Delivered).Title); // the soak's came due

            // Germination has to go on from the stored times alone, as the restarted app has only
            // the data folder to read from.
            t = t.Restart();
            Assert.Empty(t.App.Garden.Harvests);
            t.Advance(TimeSpan.FromDays(2));
            Assert.Equal("germination", t.Entry(0).psCurrPhase); // nothing is shown: nothing completes
            // Opening the production screen is what lets the passed end take effect, so the phase
            // moves on here and not during the two days before.
            t.OpenProduction();
            Assert.Equal(("recolte", t.L("phaseTxtRec")), (t.Entry(0).psCurrPhase, t.CardLabel(0, 6).Text));

            t.Tap(Card(0) + "/sProdPrefHistBtn");
            Assert.Equal(t.L("btnRecolter"), ((Button)t.Find("histoPhaseBtn")).Caption().Text);
            Assert.Equal(t.L("finRecNotifPart1") + Wheat + t.L("finRecNotifPart2"), t.Text("histoWarn"));
            // Wheat goes from germination straight to harvest, so it has no growth dates to show.
            Assert.Equal("n/a", t.Text("hdPousTxt"));
            t.Tap("histoPhaseBtn");
            t.App.prod.histoPhaseBtn.Tap(); // a second press on a harvested entry counts nothing

            var wheat = t.App.seedsdb.ByName(Wheat);
            // Still 1 after two presses: the entry is marked as added to the statistics at the
            // first one, and that mark keeps the second from counting.
            Assert.Equal(1, wheat.nbrGrRecolt);
            // Germination started on 06-03 at 10:30, when the soak ended, and the two days since
            // then lead to 08-03 at 10:30.
            Assert.Equal("08-03-2024 " + t.L("at") + "10:30:00", wheat.lastProdDate);
            Assert.Equal(new[] { Wheat }, t.App.Garden.Harvests);
            // A harvest is recorded in two places, as a name in the log (grRecName0) and as a
            // count on the seed (nbrGrRecolt2). Both must reach the store.
            Assert.Equal((1, Wheat, 1), (t.StoreInt("grRecNbr"), t.Store("grRecName0"), t.StoreInt("nbrGrRecolt2")));
            Assert.Equal(wheat.lastProdDate, t.Store("lastProdDate2"));
            Assert.Equal(("termine", 1), (t.Store("savedSeedCurPhase0"), t.StoreInt("addedInStats0")));
            Assert.Equal(t.L("histoPhTxtTerm"), t.Text("histoPhaseDesc"));
            Assert.False(t.IsShown("histoPhaseBtn"));

            t.Tap("histoCloseBtn");
            Assert.Equal(t.L("phaseTxtSuppr"), t.CardLabel(0, 6).Text);
            Assert.Equal(Theme.PureRed, t.CardLabel(0, 6).Color);
            Assert.Equal("ui/poubelle", ((Picture)t.Find(Card(0) + "/prefStatusIcon")).Resource);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void Wheatgrass_skips_each_phase_and_withdraws_only_the_skipped_reminder()
    {
        using var t = WithSeeds(Wheatgrass, Wheat);
        t.Tap(Card(1) + "/prefStartBtn"); // the other entry's reminder stays
        t.Advance(TimeSpan.FromMinutes(1)); // (two soaks started at the same moment would share an id)
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoPhaseBtn");
        var e = t.Entry(0);
        // Taken before the skip, which overwrites trEnd with the current time; afterwards the id
        // of the planned reminder could no longer be worked out from the entry.
        int soakId = unchecked((int)e.trEnd);
        Assert.Contains(Reminders(t).Pending, p => p.req.Id == soakId);

        t.Advance(TimeSpan.FromHours(1));
        t.Tap("histoSkipBtn");
        Assert.DoesNotContain(Reminders(t).Pending, p => p.req.Id == soakId);
        // The one left belongs to the Wheat entry started first.
        Assert.Single(Reminders(t).Pending);
        Assert.Equal(("germination", false, t.App.Clock.NowTicks), (e.psCurrPhase, e.germComm, e.trEnd));
        Assert.Equal("05-03-2024 " + t.L("at") + "23:31:00", e.finTrStr);
        // Started one minute after StartTicks, hence Hour / 60. After a skip trEnd is no longer
        // debTr + trPer: here it lies one hour after the start while the period still says twelve.
        Assert.Equal(StartTicks + Hour / 60, e.debTr); // the start and the period stay
        Assert.Equal(12 * Hour, e.trPer);

        t.Tap("histoPhaseBtn");
        Assert.Equal("2" + t.L("pousseNotifWarn"), t.Text("histoWarn"));
        t.Tap("histoSkipBtn");
        Assert.Equal(("pousse", false), (e.psCurrPhase, e.pousComm));
        Assert.Equal(t.L("histoPhTxtDebPousse"), t.Text("histoPhaseDesc"));
        t.App.prod.histoSkipBtn.Tap(); // hidden while growth waits; even pressed, it changes nothing
        Assert.Equal("pousse", e.psCurrPhase);

        t.Tap("histoPhaseBtn");
        int growthId = unchecked((int)e.pousEnd);
        // Looked up by id rather than with Single over the whole list, as reminders of the other
        // entry may be there too.
        Assert.Equal(TimeSpan.FromDays(8), Reminders(t).Pending.Single(p => p.req.Id == growthId).req.Delay);
        Assert.Equal(Wheatgrass + " :" + t.L("notifFinPous"), Reminders(t).Pending.Single(p => p.req.Id == growthId).req.Message);
        Assert.Equal("8" + t.L("recNotifWarn"), t.Text("histoWarn"));
        // the sheet ends the growth by itself while it is open
        t.Advance(TimeSpan.FromDays(8));
        Assert.Equal(("recolte", true), (e.psCurrPhase, e.pousTerm));
        Assert.Equal(t.L("histoPhTxtRec"), t.Text("histoPhaseDesc"));
        t.Tap("histoPhaseBtn");
        Assert.Equal(t.L("from") + e.debPousStr + "\n" + t.L("to") + e.finPousStr, t.Text("hdPousTxt"));
        Assert.Equal(1, t.App.seedsdb.ByName(Wheatgrass).nbrGrRecolt);
        // The harvest is credited by the entry's own seed, so the other card's seed stays at zero.
        Assert.Equal(0, t.App.seedsdb.ByName(Wheat).nbrGrRecolt);
    }

    [Fact]
    public void A_skipped_germination_or_growth_withdraws_that_phases_reminder()
    {
        using var t = WithSeeds(Wheatgrass);
        t.Tap(Card(0) + "/prefStartBtn");
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        t.Tap("histoSkipBtn");
        var e = t.Entry(0);
        // The soak was skipped above, so each turn starts the phase that is waiting, notes its id
        // and skips it. The id must be read between the two taps, as the skip moves the end time.
        foreach (var phase in new[] { "germination", "pousse" })
        {
            t.Tap("histoPhaseBtn");
            int id = unchecked((int)(phase == "germination" ? e.germEnd : e.pousEnd));
            Assert.Equal(id, Assert.Single(Reminders(t).Pending).req.Id);
            t.Tap("histoSkipBtn");
            Assert.True(Reminders(t).Pending.Count == 0, phase + ": its reminder is still pending");
        }
        Assert.Equal("recolte", e.psCurrPhase);
        // Twenty days go past the planned end of each phase, so a reminder left behind anywhere
        // would have been delivered by now.
        t.Advance(TimeSpan.FromDays(20));
        Assert.Empty(Reminders(t).Delivered);
    }

    [Fact]
    public void Reminder_ids_are_the_low_32_bits_of_the_end_time()
    {
        // a soak started at 22:31 ends at a tick count whose low 32 bits are at or above 2^31
        using var t = WithSeedsAt(Start.AddMinutes(1), Wheat);
        t.Tap(Card(0) + "/prefStartBtn");
        long end = t.Entry(0).trEnd;
        // Makes sure the case is the intended one: with bit 31 clear the id would be positive and
        // the checks below would prove nothing about the sign.
        Assert.True((end & 0xFFFFFFFF) >= 0x80000000);
        long id = Reminders(t).Pending[0].req.Id;
        Assert.True(id < 0);
        // Works out the signed value without a wrapping cast: the low 31 bits minus 2^31. Low bits
        // of 0x80000005, for example, give 5 - 2147483647 - 1 = -2147483643, the same as
        // unchecked((int)...).
        Assert.Equal((int)(end & 0x7FFFFFFF) - int.MaxValue - 1, id);
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        // The withdrawal must cut the end time in the same way as the planning did; an id kept as
        // a positive long would match nothing and leave the reminder pending.
        t.Tap("histoSkipBtn");
        Assert.Empty(Reminders(t).Pending);
    }

    [Fact]
    public void Adding_stops_at_ten_entries_and_then_shows_the_production_full_panel()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        var banner = t.Nav.seedAddedWarn;
        Assert.False(banner.Active);
        var prod = t.App.prod;
        // A name the catalogue does not know adds no entry and shows no banner.
        prod.AddSeedFromPopup("no such seed");
        Assert.Empty(t.App.Garden.Jars);
        Assert.False(banner.Active);

        for (int i = 0; i < 10; i++) prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        Assert.Equal(10, t.StoreInt("savedSeedNbr"));
        Assert.True(banner.Active);
        Assert.False(t.IsShown("fullProdInt")); // the tenth seed is reported as added
        // The banner has to be gone before the next attempt, or the refused eleventh seed could
        // not be told from the tenth by it.
        t.Advance(TimeSpan.FromSeconds(3));
        Assert.False(banner.Active);

        prod.AddSeedFromPopup(Wheatgrass);
        t.Frames(1);
        Assert.Equal(10, t.App.Garden.Jars.Count);
        Assert.False(banner.Active);
        Assert.True(t.IsShown("fullProdInt") && t.IsShown("entete"));
        var full = t.Find("fullProdInt");
        Assert.Equal(t.L("fullProd"), ((Label)full.Child(0)).Text);
        Assert.Equal(full.Child(0).Y - 640, full.Child(2).Y);
        Assert.False(full.Child(3).Active);
        // The refused Wheatgrass did not take the place of the last entry, whose index is 9.
        Assert.Equal(Wheat, t.Store("savedSeedName9"));

        t.Tap("fullProdGoBtn");
        // The panel's button leads to the production, where the tenth card is visible and the add
        // button is gone because there is no room left.
        Assert.True(t.IsShown(Card(9)));
        Assert.False(t.IsShown("prodBtnGpe/prodAddBtn"));
        Assert.Equal(t.L("fullProdWarning"), ((Label)t.Find("prodBtnGpe").Child(2)).Text);
    }

    [Theory]
    [InlineData(1, "prod1Seed")]
    [InlineData(3, "3+prodXSeeds")]
    [InlineData(9, "9+prodXSeeds")]
    [InlineData(10, "fullProdWarning")]
    public void Count_label_follows_the_number_of_entries(int n, string expected)
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, Enumerable.Range(0, n).Select(_ => new StoredEntry { Name = Wheat }).ToArray());
        using var t = new TestApp(dir.Path);
        t.OpenProduction();
        // The list holds one child more than there are cards, the button group, so one is taken
        // off.
        Assert.Equal(n, t.App.prod.myprodList.Children.Count - 1);
        // A value with a plus is a number and a text key: "3+prodXSeeds" becomes "3" followed by
        // the translated text. Without a plus the whole value is the key, as for one seed and for
        // a full production.
        var parts = expected.Split('+');
        Assert.Equal(parts.Length == 2 ? parts[0] + t.L(parts[1]) : t.L(parts[0]), ((Label)t.Find("prodBtnGpe").Child(2)).Text);
        // "Add a seed" shows once: on the bottom bar, not again under the cards
        Assert.True(t.IsShown("prodBtnProdInt"));
        Assert.Equal(1, CountShownButtons(t.Find("prod_intf"), t.L("addSeedBtnTxt")));
        Assert.True(t.IsShown("secondMenProd"));
        Assert.False(t.IsShown("emptyProdInt"));
    }

    /// <summary>
    /// Counts the buttons with this caption in the element and below it. An inactive element ends
    /// the search for its whole branch, since nothing under it can be seen.
    /// </summary>
    static int CountShownButtons(Element e, string caption)
    {
        if (!e.Active) return 0;
        // A button without a caption gives null here and is not counted.
        int n = e is Button b && b.Caption()?.Text == caption ? 1 : 0;
        foreach (var c in e.Children) n += CountShownButtons(c, caption);
        return n;
    }
}

/// <summary>
/// Entries and harvests hold the seed's name in the language in use, and the seed is looked up by
/// that name. A change of language must therefore rename them together with the catalogue, in
/// memory and in the store.
/// </summary>
public class ProductionLanguageTests
{
    [Fact]
    public void Choosing_the_language_again_keeps_entries_and_harvests_on_their_seeds()
    {
        using var t = new TestApp();
        t.ChooseLanguage("FR");
        string ble = t.L("bleName");
        t.App.prod.AddSeedFromPopup(ble);
        // Puts a harvest in directly, without going through the phases: the name in the log and
        // the count on the seed, as a real one would leave them.
        t.App.Garden.Harvests.Add(ble);
        t.App.seedsdb.ByName(ble).nbrGrRecolt = 1;
        t.Frames(1);
        t.OpenProduction();
        string frStart = t.Entry(0).psName;

        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("enBtn");
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");

        // The French name has to differ from the English one, otherwise the next check would pass
        // without any renaming.
        Assert.NotEqual(frStart, Wheat);
        Assert.Equal(Wheat, t.Entry(0).psName);
        Assert.Equal((Wheat, En("typeCer")), (t.CardLabel(0, 0).Text, t.CardLabel(0, 2).Text));
        Assert.Equal(Wheat, t.App.Garden.Harvests[0]);
        Assert.Equal((Wheat, Wheat), (t.Store("savedSeedName0"), t.Store("grRecName0")));
        // a phase started now still finds the seed's durations
        t.Tap(Card(0) + "/prefStartBtn");
        // A name left in French would find no seed, and so no 12-hour soak to copy.
        Assert.Equal(12 * Hour, t.Entry(0).trPer);
    }
}
