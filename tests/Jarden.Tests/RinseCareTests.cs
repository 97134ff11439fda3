/*
 * Follows a jar's rinse reminders from the end of its soak to its harvest, on the card, the sheet,
 * the to-do view, notifications and banners. Most tests start soaks at 20:00 with Soaked, so that
 * 12-hour soaks end at 08:00, the day's default start, and then move the app's clock with Advance
 * or WalkTo. RinsePending and RinseDelivered pick the rinse reminders out of the in-memory
 * scheduler, leaving phase-end reminders aside. Rinses are made by a button, a reminder's action
 * or a request, and are read back from the journal and the texts. Tests that restart the app carry
 * over its data folder and clock.
 */
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

public class RinseCareTests
{
    static string Lentil => En("lentilleName");
    /// <summary>
    /// Expected local times are compared directly with UTC due times throughout, which holds
    /// because the test app's local time has no offset from UTC.
    /// </summary>
    static readonly DateTime Evening = new(2024, 3, 5, 20, 0, 0);

    /// <summary>
    /// The cast holds only for an app built with the in-memory scheduler; the tests that plug in
    /// ReminderService do not go through here.
    /// </summary>
    static MemoryReminderScheduler Scheduler(TestApp t) => (MemoryReminderScheduler)t.App.Reminders;
    /// <summary>
    /// Sorted by due time, so that taking the first few gives the next ones to come.
    /// </summary>
    static List<(ReminderRequest req, DateTimeOffset due)> RinsePending(TestApp t) =>
        Scheduler(t).Pending.Where(p => RinseCare.IsRinseId(p.req.Id)).OrderBy(p => p.due).ToList();
    static List<ReminderRequest> RinseDelivered(TestApp t) => Scheduler(t).Delivered.Where(r => RinseCare.IsRinseId(r.Id)).ToList();

    /// <summary>Seeds added and their soaks started from their cards at 20:00, the production screen open.</summary>
    static TestApp Soaked(params string[] names)
    {
        var t = WithSeedsAt(Evening, names);
        for (int i = 0; i < names.Length; i++) t.Tap(Card(i) + "/prefStartBtn");
        return t;
    }

    /// <summary>Moves the clock in steps of half an hour, noting the local time of each rinse reminder delivered.</summary>
    static List<DateTime> WalkTo(TestApp t, DateTime until, List<DateTime> seen = null)
    {
        // A list passed in is added to, so one record can run on over several walks with taps
        // between them.
        seen ??= new List<DateTime>();
        // The walk ends at the first step at or past the target, so it can overshoot by less than
        // half an hour; a target already reached moves nothing.
        while (t.App.Clock.LocalNow < until)
        {
            int before = RinseDelivered(t).Count;
            t.Advance(TimeSpan.FromMinutes(30));
            var now = t.App.Clock.LocalNow;
            // A delivery is noted at the end of the step it fell in, with the seconds cut off.
            // After the seven seconds spent on banners a step ends at 21:00:07, and it is still
            // noted as 21:00. A reminder due at 12:20 would be noted as 12:30.
            for (int i = before; i < RinseDelivered(t).Count; i++) seen.Add(new DateTime(now.Ticks - now.Ticks % TimeSpan.TicksPerMinute));
        }
        return seen;
    }

    /// <summary>
    /// Closes the sheet again at the end, so the caller is back on the cards.
    /// </summary>
    static void OpenSheetAndTap(TestApp t, int card, string button)
    {
        t.Advance(TimeSpan.FromSeconds(7)); // reminder banners close
        t.Tap(Card(card) + "/sProdPrefHistBtn");
        t.Tap(button);
        t.Tap("histoCloseBtn");
    }

    static DateTime D(int day, int hour, int minute = 0) => new(2024, 3, day, hour, minute, 0);

    [Fact]
    public void A_lentil_soaked_at_eight_in_the_evening_is_reminded_at_each_time_of_its_germination_until_its_harvest()
    {
        using var t = Soaked(Lentil);
        // nothing during the soak; from its end, at the day's start and end, a week ahead
        Assert.Equal(new[] { D(6, 8), D(6, 21), D(7, 8), D(7, 21) }, RinsePending(t).Take(4).Select(p => p.due.UtcDateTime));
        Assert.All(RinsePending(t), p => Assert.Equal(t.L("rinseNotifTitle").Replace("{0}", Lentil), p.req.Title));
        // the card's rinse strip is shown from the soak's end
        Assert.False(t.IsShown(Card(0) + "/prefRinse"));

        var seen = WalkTo(t, D(6, 8));
        Assert.True(t.IsShown(Card(0) + "/prefRinseBtn"));
        // The soak has just ended and the strip is there, but no rinse has been recorded yet.
        Assert.Equal(t.L("notRinsedYet"), t.Text(Card(0) + "/prefRinseState"));
        OpenSheetAndTap(t, 0, "histoPhaseBtn"); // germination, four days
        WalkTo(t, D(10, 8, 30), seen);
        // Two times a day on the 6th to the 9th make eight, and 08:00 on the 10th is the ninth.
        // Germination began a few seconds after 08:00, so its four days end just after that last
        // time.
        Assert.Equal(new[] { D(6, 8), D(6, 21), D(7, 8), D(7, 21), D(8, 8), D(8, 21), D(9, 8), D(9, 21), D(10, 8) }, seen);

        OpenSheetAndTap(t, 0, "histoPhaseBtn"); // harvest
        // Read before the clock moves again, because the card gives the harvest time to the
        // second.
        var harvested = t.App.Clock.LocalNow;
        Assert.Empty(RinsePending(t));
        WalkTo(t, D(13, 8), seen);
        // Three more days bring nothing, so the count stays at the nine from before the harvest.
        Assert.Equal(9, seen.Count);
        // the finished card says when it was harvested and how long it keeps
        Assert.Equal(t.L("harvestedOn") + "10-03-2024 " + t.L("at") + harvested.ToString("HH:mm:ss"), t.Text(Card(0) + "/prefRinseState"));
        // The date is five days after the harvest on the 10th.
        Assert.Equal(string.Format(t.L("fridgeAdvice"), "15-03-2024"), t.Text(Card(0) + "/prefRinseAdvice"));
        Assert.False(t.IsShown(Card(0) + "/prefRinseBtn"));
    }

    [Fact]
    public void Jars_due_together_share_one_reminder_and_leave_it_when_removed()
    {
        // Not a using declaration, because the restart below assigns a new app to the variable;
        // the finally block disposes of whichever is current.
        var t = Soaked(Wheat, Lentil);
        try
        {
            var titles = RinsePending(t).Select(p => p.req.Title).Distinct().ToArray();
            Assert.Equal(new[] { "Time to rinse: Wheat, Lentil (2 jars)" }, titles);
            // As many different ids as reminders: no two times of day share one, or a later
            // reminder would take an earlier one's place.
            Assert.Equal(RinsePending(t).Count, RinsePending(t).Select(p => p.req.Id).Distinct().Count());

            // a restart sends nothing twice and keeps the same plan
            var before = RinsePending(t).Select(p => (p.req.Id, p.due)).ToArray();
            t.Advance(TimeSpan.FromHours(12));
            Assert.Single(RinseDelivered(t));
            t = t.Restart();
            t.OpenProduction();
            // The restarted app's list starts empty, so a delivery here would be the 08:00
            // reminder sent a second time.
            Assert.Empty(RinseDelivered(t));
            // The first reminder has been delivered and is skipped. Only as many as were known
            // before are compared, since the plan reaches further ahead now that the clock has
            // moved.
            Assert.Equal(before.Skip(1), RinsePending(t).Take(before.Length - 1).Select(p => (p.req.Id, p.due)));

            // the lentil removed: the reminders to come name only the wheat
            OpenRemoval(t, 1);
            Assert.All(RinsePending(t), p => Assert.Equal("Time to rinse: Wheat", p.req.Title));
            // The higher position was removed first, so the wheat is still at position 0.
            OpenRemoval(t, 0);
            Assert.Empty(RinsePending(t));
            t.Advance(TimeSpan.FromDays(2));
            Assert.Empty(RinseDelivered(t));
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void A_request_from_the_bus_rinses_only_for_a_reminder_shown_and_only_once()
    {
        var t = Soaked(Wheat, Lentil);
        try
        {
            var ahead = RinsePending(t).Max(p => p.req.Id);
            // a slot days ahead, never shown: nothing recorded, nothing moved
            t.App.Activation.Request(Jarden.Shell.Activation.Describe(ahead, RinseCare.RinsedAction));
            t.App.Activation.Request(Jarden.Shell.Activation.Describe(ahead, RinseCare.LaterAction));
            // Requests are queued and carried out as frames run, so nothing could be seen before
            // this.
            t.Frames(2);
            Assert.Equal(0, t.App.Journal.RinseCount(t.Entry(0).jarId));
            // A moved reminder is due SnoozeBy after its slot, so taking that off the due time
            // gives back the slot and with it the id it would have. With an hour, one due at 09:00
            // would belong to 08:00. No pending reminder may match.
            Assert.DoesNotContain(RinsePending(t), p => p.req.Id == RinseCare.SnoozeId(p.due.UtcTicks - RinseCare.SnoozeBy.Ticks));

            t.Advance(TimeSpan.FromHours(12));
            var morning = Assert.Single(RinseDelivered(t));
            // All three are queued before a frame runs, so the repeats have to be dropped while
            // they are being handled; the counts below must be 1 and not 3.
            for (int i = 0; i < 3; i++) t.App.Activation.Request(Jarden.Shell.Activation.Describe(morning.Id, RinseCare.RinsedAction));
            t.Frames(2);
            Assert.Equal(1, t.App.Journal.RinseCount(t.Entry(0).jarId));
            Assert.Equal(1, t.App.Journal.RinseCount(t.Entry(1).jarId));
        }
        finally { t.Dispose(); }
    }

    /// <summary>
    /// Goes through the confirmation too, so the entry is gone on return and the cards after it
    /// have moved up by one. The seven seconds let reminder banners close first.
    /// </summary>
    static void OpenRemoval(TestApp t, int card)
    {
        t.Advance(TimeSpan.FromSeconds(7));
        t.Tap(Card(card) + "/sProdPrefHistBtn");
        t.Tap("histoPoubBtn");
        t.Tap("histoConfDelSeed");
    }

    [Fact]
    public void In_one_hour_moves_a_reminder_once_and_rinsing_on_the_card_shows_and_stays()
    {
        var t = Soaked(Wheat, Lentil);
        try
        {
            t.Advance(TimeSpan.FromHours(12));
            var morning = Assert.Single(RinseDelivered(t));
            // The actions travel with the request as one string, which Parse turns back into keys
            // and labels in the order offered.
            var offered = ReminderActions.Parse(morning.Actions).Pairs;
            Assert.Equal(new[] { "default", "rinsed", "later" }, offered.Select(a => a.key));
            Assert.Equal(new[] { t.L("rinseOpenAction"), "Rinsed", "In 1 hour" }, offered.Select(a => a.label));

            Scheduler(t).Invoke(morning.Id, RinseCare.LaterAction);
            t.Frames(1);
            // The second choice on the same reminder must change nothing, so a single one is
            // pending at 09:00 below.
            Scheduler(t).Invoke(morning.Id, RinseCare.LaterAction);
            t.Frames(1);
            var moved = Assert.Single(RinsePending(t), p => p.due == new DateTimeOffset(D(6, 9), TimeSpan.Zero));
            Assert.Equal(morning.Title, moved.req.Title);
            Assert.DoesNotContain(ReminderActions.Parse(moved.req.Actions).Pairs, a => a.key == RinseCare.LaterAction);
            t.Advance(TimeSpan.FromHours(1));
            Assert.Equal(2, RinseDelivered(t).Count);
            // The moved reminder does not offer this action, but it is invoked all the same:
            // nothing may come before the regular 21:00.
            Scheduler(t).Invoke(moved.req.Id, RinseCare.LaterAction);
            t.Frames(1);
            Assert.DoesNotContain(RinsePending(t), p => p.due < new DateTimeOffset(D(6, 21), TimeSpan.Zero));

            // rinsed on the wheat's card: shown at once, an hour later, and after a restart
            t.Advance(TimeSpan.FromSeconds(7));
            t.Tap(Card(0) + "/prefRinseBtn");
            Assert.Equal(t.L("rinsedJustNow"), t.Text(Card(0) + "/prefRinseState"));
            // Rinsing on a card is for that jar alone, unlike the action of a shared reminder,
            // which covers all the jars it names.
            Assert.Equal(t.L("notRinsedYet"), t.Text(Card(1) + "/prefRinseState"));
            t.Advance(TimeSpan.FromHours(2));
            Assert.Equal("Rinsed 2 h ago", t.Text(Card(0) + "/prefRinseState"));
            t = t.Restart();
            t.OpenProduction();
            Assert.Equal("Rinsed 2 h ago", t.Text(Card(0) + "/prefRinseState"));
            // Showing the state again after a restart reads the journal and must not add a rinse
            // to it.
            Assert.Single(t.App.Journal.RinsesOf(t.Entry(0).jarId));
            // the default action opens the production screen
            t.Tap("ent_menuBtn");
            // The menu was opened first, so the production screen showing afterwards is the
            // action's doing.
            Scheduler(t).Invoke(morning.Id, ReminderBanners.DefaultKey);
            t.Frames(1);
            Assert.True(t.IsShown("prod_intf"));
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void Past_one_and_a_half_intervals_the_card_says_rinse_now_and_past_a_day_to_check_the_jar()
    {
        using var t = Soaked(Wheat);
        t.Advance(TimeSpan.FromHours(12)); // soak over at 08:00
        Assert.False(t.IsShown(Card(0) + "/prefRinseNow"));
        t.Advance(TimeSpan.FromHours(18) + TimeSpan.FromMinutes(1)); // two a day: past 18 h
        Assert.True(t.IsShown(Card(0) + "/prefRinseNow"));
        Assert.False(t.IsShown(Card(0) + "/prefRinseAdvice"));
        // Now 24 hours and one minute after the soak's end, with no rinse recorded: past the day
        // that brings the advice.
        t.Advance(TimeSpan.FromHours(6));
        Assert.True(t.IsShown(Card(0) + "/prefRinseAdvice"));
        Assert.Equal(t.L("rinseCheckJar"), t.Text(Card(0) + "/prefRinseAdvice"));
        var card = t.Find(Card(0));
        // The advice makes the card taller than its base and rinse strip together; once rinsed it
        // must be back at exactly that sum, as checked at the end.
        Assert.True(card.Height > ManageProdPref.BaseHeight + ManageProdPref.RinseStripHeight);

        // the sheet shows the same, and its button rinses
        t.Advance(TimeSpan.FromSeconds(7));
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        Assert.True(t.IsShown("histoRinseAdvice") && t.IsShown("histoRinseNow"));
        Assert.Equal(t.L("rinsePerDay") + "2", t.Text("histoRinsePerDay"));
        // The rinse made on the sheet has to reach the card as well, which is checked after the
        // sheet is closed.
        t.Tap("histoRinseBtn");
        Assert.Equal(t.L("rinsedJustNow"), t.Text("histoRinseState"));
        Assert.False(t.IsShown("histoRinseAdvice") || t.IsShown("histoRinseNow"));
        t.Tap("histoCloseBtn");
        Assert.False(t.IsShown(Card(0) + "/prefRinseAdvice"));
        Assert.Equal(ManageProdPref.BaseHeight + ManageProdPref.RinseStripHeight, card.Height);
    }

    [Fact]
    public void From_each_rinse_reminder_on_the_card_and_the_sheet_say_rinse_due_until_it_is_rinsed()
    {
        using var t = Soaked(Lentil); // soak over at 08:00; rinsed at 08:00 and 21:00
        bool CardDue() => t.IsShown(Card(0) + "/prefRinseDue");
        WalkTo(t, D(6, 7, 30));
        Assert.False(CardDue());
        t.Advance(TimeSpan.FromMinutes(30)); // 08:00: the reminder comes, the card says so
        Assert.Single(RinseDelivered(t));
        Assert.True(CardDue());
        Assert.Equal(t.L("rinseDue"), t.Text(Card(0) + "/prefRinseDue"));
        Assert.False(t.IsShown(Card(0) + "/prefRinseNow"));
        // Rinsing clears the mark at once, and it stays away until the next time of day, 21:00.
        t.Tap(Card(0) + "/prefRinseBtn");
        Assert.False(CardDue());
        WalkTo(t, D(6, 20, 30));
        Assert.False(CardDue());
        t.Advance(TimeSpan.FromMinutes(30)); // 21:00
        Assert.Equal(2, RinseDelivered(t).Count);
        Assert.True(CardDue());

        // rinsed an hour before its time: no reminder and nothing due at that time
        t.Tap(Card(0) + "/prefRinseBtn");
        WalkTo(t, D(7, 7));
        // It is 07:00 here. This rinse is close enough to 08:00 to stand for it, so the delivered
        // count stays at 2 and nothing becomes due.
        t.Tap(Card(0) + "/prefRinseBtn");
        WalkTo(t, D(7, 8, 30));
        Assert.Equal(2, RinseDelivered(t).Count);
        Assert.False(CardDue());

        // the sheet: due from the evening's time, with the next time beside it
        t.Advance(TimeSpan.FromSeconds(7));
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        Assert.False(t.IsShown("histoRinseDue"));
        // The clock is just past 08:30, so the next time falls on the same day and is given
        // without "tomorrow".
        Assert.Equal("Next rinse at 21:00", t.Text("histoRinseNext"));
        t.Advance(TimeSpan.FromHours(13)); // 21:30
        Assert.True(t.IsShown("histoRinseDue"));
        // The evening's time has passed at 21:30, so the next is the following morning's, whether
        // or not the due rinse has been made.
        Assert.Equal("Next rinse tomorrow at 08:00", t.Text("histoRinseNext"));
        t.Tap("histoRinseBtn");
        Assert.False(t.IsShown("histoRinseDue"));

        // and in French
        t.Tap("histoCloseBtn");
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        t.Tap("menPar_langBtn");
        t.Tap("frBtn");
        t.Frames(2);
        t.OpenProduction();
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        // The clock is still at about 21:30, so this is the same sentence as before in the other
        // language.
        Assert.Equal("Prochain rinçage demain à 08:00", t.Text("histoRinseNext"));
    }

    [Fact]
    public void The_to_do_view_counts_the_rinses_due_now_and_names_the_next()
    {
        var mung = En("haricotMungoName");
        using var t = Soaked(Lentil, mung, Wheat); // lentil and wheat: soaked 12 h, twice a day; mung bean: 16 h, three times
        t.Tap("openTasksBtn");
        Assert.Equal("0", t.Text("warnRinseInfo"));
        Assert.Equal("Next rinse tomorrow at 08:00: " + Lentil + ", " + Wheat, t.Text("tasksRinseNext")); // their first after the soak
        WalkTo(t, D(6, 9));
        // Lentil and wheat have been due since 08:00. The mung bean soaks until 12:00, so it is
        // not counted yet.
        Assert.Equal("2", t.Text("warnRinseInfo"));
        Assert.Equal(t.L("taskRinseTxt"), t.Text("warnRinseTxt"));
        // Three times over the 13 hours from 08:00 to 21:00 lie six and a half hours apart: 08:00,
        // 14:30 and 21:00. The first after the mung bean's soak is 14:30.
        Assert.Equal("Next rinse at 14:30: " + mung, t.Text("tasksRinseNext"));
        // The button closes the view here, to reach the card, and opens it again after the rinse.
        t.Tap("openTasksBtn");
        t.Tap(Card(0) + "/prefRinseBtn");
        t.Tap("openTasksBtn");
        Assert.Equal("1", t.Text("warnRinseInfo"));
        WalkTo(t, D(6, 15));
        Assert.Equal("2", t.Text("warnRinseInfo")); // the mung bean's time came, the wheat still waits
        // All three jars have a time at 21:00, so the line names them together, in card order.
        Assert.Equal("Next rinse at 21:00: " + string.Join(", ", Lentil, mung, Wheat), t.Text("tasksRinseNext"));
    }

    /// <summary>
    /// The largest number in the text counts, held between 1 and 6: "2 à 3" gives 3, "0" is raised
    /// to 1, and "12" and the 8 of the last case are cut to 6. A text without a number gives 2.
    /// </summary>
    [Theory]
    [InlineData("2", 2)]
    [InlineData("2 à 3", 3)]
    [InlineData("3 à 4", 4)]
    [InlineData("1", 1)]
    [InlineData("0", 1)]
    [InlineData("12", 6)]
    [InlineData("", 2)]
    [InlineData("often", 2)]
    [InlineData("every 8 h, or 3 times", 6)]
    public void Rinses_per_day_are_the_largest_whole_number_of_the_rinsing_text(string text, int expected)
    {
        Assert.Equal(expected, RinseCare.RinsesPerDay(text));
    }

    [Fact]
    public void A_rinsing_text_of_three_to_four_gives_four_times_spread_over_the_day()
    {
        var t = new TestApp(localStart: Evening);
        try
        {
            t.OpenCatalogue("EN");
            t.Search(Lentil);
            t.Tap("pop_editIcon");
            // The rinsing text is typed in the catalogue's editor and saved, so the test covers
            // the way from an edited seed to the reminders planned for it.
            t.Type("userArrosField", "3 à 4");
            t.Tap("savePopEdBtn");
            t.Tap("closePopEdBtn");
            t.App.prod.AddSeedFromPopup(Lentil);
            t.Frames(1);
            t.Tap("closePopIntBtn");
            t.Tap("ent_menuBtn");
            t.Tap("mp_prodBtn");
            t.Tap(Card(0) + "/prefStartBtn");
            // The 7th is a whole day after the soak, so none of its times is cut off.
            var day = RinsePending(t).Where(p => p.due.UtcDateTime.Date == D(7, 0)).Select(p => p.due.UtcDateTime.TimeOfDay);
            // Four times leave three gaps in the 13 hours between 08:00 and 21:00, so they are 4
            // hours 20 minutes apart.
            Assert.Equal(new[] { new TimeSpan(8, 0, 0), new TimeSpan(12, 20, 0), new TimeSpan(16, 40, 0), new TimeSpan(21, 0, 0) }, day);
        }
        finally { t.Dispose(); }
    }

    [Theory]
    [InlineData(false, 15, "2024-03-06T03:00")] // as before: at the phase's end
    [InlineData(true, 15, "2024-03-06T08:00")]  // held to the day's start
    [InlineData(true, 22, "2024-03-06T10:00")]  // within the day: unchanged
    [InlineData(true, 10, "2024-03-06T08:00")]  // 22:00, after the day's end: the next morning
    public void Holding_phase_end_reminders_at_night_moves_only_those_outside_the_day(bool hold, int startHour, string expected)
    {
        // A wheat soak takes 12 hours, so a start at 15:00 ends at 03:00, one at 22:00 at 10:00
        // and one at 10:00 at 22:00.
        using var t = WithSeedsAt(new DateTime(2024, 3, 5, startHour, 0, 0), Wheat);
        if (hold)
        {
            t.Tap("ent_menuBtn");
            t.Tap("mp_setgBtn");
            t.Tap("menPar_holdBtn");
            // The setting starts off, so one tap turns it on; the text confirms it before the soak
            // is started.
            Assert.Equal(t.L("soundOnTxt"), t.Text("menPar_holdBtnState"));
            t.Tap("ent_menuBtn");
            t.Tap("mp_prodBtn");
        }
        t.Tap(Card(0) + "/prefStartBtn");
        // Rinse reminders are pending as well, so the soak's own is found as the only one with
        // another kind of id.
        var soak = Assert.Single(Scheduler(t).Pending, p => !RinseCare.IsRinseId(p.req.Id));
        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), soak.due.UtcDateTime);
        // rinse reminders never fall outside the day
        Assert.All(RinsePending(t), p => Assert.InRange(p.due.UtcDateTime.TimeOfDay, new TimeSpan(8, 0, 0), new TimeSpan(21, 0, 0)));
    }

    [Fact]
    public void The_day_setting_moves_the_times_and_rinse_reminders_off_leaves_none_pending()
    {
        using var t = Soaked(Wheat);
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        Assert.Equal(("08:00", "21:00"), (t.Text("menPar_dayStartValue"), t.Text("menPar_dayEndValue")));
        // Each tap moves a time by half an hour: one down from 08:00 gives 07:30, two up from
        // 21:00 give 22:00.
        t.Tap("menPar_dayStartMinus");
        t.Tap("menPar_dayEndPlus");
        t.Tap("menPar_dayEndPlus");
        Assert.Equal(("07:30", "22:00"), (t.Text("menPar_dayStartValue"), t.Text("menPar_dayEndValue")));
        // On the 6th the new start, 07:30, comes before the soak's end at 08:00, so the first
        // reminder is that day's 22:00 and the next is 07:30 on the 7th.
        Assert.Equal(new[] { D(6, 22), D(7, 7, 30) }, RinsePending(t).Take(2).Select(p => p.due.UtcDateTime));

        t.Tap("menPar_rinseBtn");
        Assert.Equal(t.L("soundOffTxt"), t.Text("menPar_rinseBtnState"));
        Assert.Empty(RinsePending(t));
        // the card keeps its button and its advice
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
        // An hour past the soak's end, when the card has its rinse button; a reminder still
        // planned for 08:00 would have been delivered.
        t.Advance(TimeSpan.FromHours(13));
        Assert.True(t.IsShown(Card(0) + "/prefRinseBtn"));
        Assert.Empty(RinseDelivered(t));

        // A second app on the same folder and clock shows that the settings were saved and are not
        // just held by the first.
        using var again = new TestApp(t.DataDir, time: t.Time);
        Assert.False(again.App.Rinse.RemindersOn);
        // The day's ends are kept in minutes since midnight: 07:30 is 450 and 22:00 is 1320.
        Assert.Equal((7 * 60 + 30, 22 * 60), (again.App.Rinse.DayStart, again.App.Rinse.DayEnd));
    }

    [DBusFact]
    public void Rinsed_from_the_notification_service_records_a_rinse_of_every_jar_named()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions");
        // Starts at 19:59, so the lentil's soak ends at 07:59 and the wheat's, started a minute
        // later, at 08:00. That makes two phase-end reminders, while the first rinse time of both
        // jars is 08:00 and is shared.
        using var t = new TestApp(localStart: Evening.AddMinutes(-1), reminders: app => ReminderService.Create(app, bus.Address));
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Wheat);
        t.App.prod.AddSeedFromPopup(Lentil);
        t.Frames(1);
        t.OpenProduction();
        t.Tap(Card(1) + "/prefStartBtn");
        t.Advance(TimeSpan.FromMinutes(1));
        t.Tap(Card(0) + "/prefStartBtn");
        t.Advance(TimeSpan.FromHours(12));
        var calls = service.WaitFor(3); // two soaks' ends and one rinse
        var rinse = Assert.Single(calls, c => c.Summary.StartsWith("Time to rinse", StringComparison.Ordinal));
        Assert.Equal("Time to rinse: Wheat, Lentil (2 jars)", rinse.Summary);
        Assert.Equal(new[] { "default", "Open", "rinsed", "Rinsed", "later", "In 1 hour" }, rinse.Actions);
        // Only the rinse reminder offers the action; the notifications for the soaks' ends must
        // not carry it.
        Assert.All(calls.Where(c => c != rinse), c => Assert.DoesNotContain(RinseCare.RinsedAction, c.Actions));

        // Twenty minutes pass before the choice, so that the time recorded can be told from the
        // time the reminder was due.
        t.Advance(TimeSpan.FromMinutes(20));
        service.InvokeAction(rinse, RinseCare.RinsedAction);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        // The action arrives over a real bus in real time, but the app handles it only when a
        // frame runs. The loop therefore does both, and gives up after 15 seconds so that the
        // checks below fail instead of hanging.
        while (t.App.Journal.RinseCount(t.Entry(1).jarId) == 0 && DateTime.UtcNow < deadline) { t.Frames(1); Thread.Sleep(20); }
        var at = t.App.Clock.UtcNow.UtcTicks;
        // One rinse for each jar, at the moment of the choice and with the same time for both.
        Assert.Equal(new[] { at }, t.App.Journal.RinsesOf(t.Entry(0).jarId));
        Assert.Equal(new[] { at }, t.App.Journal.RinsesOf(t.Entry(1).jarId));
        t.Frames(1);
        Assert.Equal(t.L("rinsedJustNow"), t.Text(Card(0) + "/prefRinseState"));
        t.Advance(TimeSpan.FromHours(3));
        Assert.Equal("Rinsed 3 h ago", t.Text(Card(1) + "/prefRinseState"));
    }

    [Fact]
    public void The_window_banner_offers_the_same_actions()
    {
        using var t = new TestApp(localStart: Evening, reminders: app => ReminderService.Create(app, ""));
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        t.Advance(TimeSpan.FromHours(12) + TimeSpan.FromMinutes(1));
        var banners = t.Tree.FindShown("reminderBanners");
        // The end of the soak may have a banner of its own, so the rinse banner is picked by its
        // title.
        var rinse = Assert.Single(banners.Children, c => ((Jarden.Platform.UI.Label)c.Find("reminderBannerTitle")).Text == "Time to rinse: Wheat");
        Assert.NotNull(rinse.Find("reminderBannerAction_later"));
        // Banners are addressed by position, so the index of the one found is put into the path.
        t.Tap("reminderBanners/#" + banners.Children.IndexOf(rinse) + "/reminderBannerAction_rinsed");
        Assert.Single(t.App.Journal.RinsesOf(t.Entry(0).jarId));
        Assert.Equal(t.L("rinsedJustNow"), t.Text(Card(0) + "/prefRinseState"));
    }

    [Fact]
    public void The_one_reminder_after_days_closed_names_every_jar_that_missed_a_rinse()
    {
        var mung = En("haricotMungoName");
        var t = Soaked(Lentil, mung);
        try
        {
            t.Advance(TimeSpan.FromMinutes(30));
            var dir = t.DataDir;
            // Only the app is shut down. The test app around it is disposed of in the finally
            // block, so its data folder is there for the next run.
            t.App.Dispose();
            var scheduler = Scheduler(t);
            // back two and a half days later, after a time of day only the mung bean is rinsed at
            t.Time.Advance(TimeSpan.FromHours(2 * 24 + 19));
            // The earlier run's scheduler is handed on, so the reminders it had planned are still
            // pending when this app starts.
            using var next = new TestApp(dir, time: t.Time, reminders: app => scheduler);
            next.Frames(2);
            var came = Assert.Single(scheduler.Delivered, r => RinseCare.IsRinseId(r.Id));
            Assert.Contains(Lentil, came.Title);
            Assert.Contains(mung, came.Title);
            // its "Rinsed" is for both
            next.Advance(TimeSpan.FromSeconds(7));
            Scheduler(next).Invoke(came.Id, RinseCare.RinsedAction);
            next.Frames(1);
            // Each jar gets one rinse, however many times it missed while the app was closed.
            Assert.Single(next.App.Journal.RinsesOf(next.Entry(0).jarId));
            Assert.Single(next.App.Journal.RinsesOf(next.Entry(1).jarId));
        }
        finally { t.Dispose(); }
    }

    /// <summary>
    /// The minutes count from 20:30, when the app is closed: 12 h 30 min lead to 09:00, 25 h 5 min
    /// to 21:35 on the 6th, 35 minutes after that day's last time, and 31 h to 03:30 on the 7th.
    /// </summary>
    [Theory]
    [InlineData(12 * 60 + 30, true)]  // 20:30 to 09:00: the 08:00 one, late within the day
    [InlineData(25 * 60 + 5, true)]   // to 21:05: the 21:00 one, a little late
    [InlineData(31 * 60, false)]      // to 03:30: outside the day, the 21:00 one is too late
    public void Reminders_due_while_closed_come_as_one_and_none_at_night(int minutesClosed, bool expected)
    {
        var t = Soaked(Wheat);
        try
        {
            t.Advance(TimeSpan.FromMinutes(30));
            var dir = t.DataDir;
            t.App.Dispose();
            // the scheduler of the next run still holds what this one planned
            var scheduler = Scheduler(t);
            // The time moves while no app is running, so nothing is delivered on the way and the
            // next start finds the reminders overdue.
            t.Time.Advance(TimeSpan.FromMinutes(minutesClosed));
            using var next = new TestApp(dir, time: t.Time, reminders: app => scheduler);
            next.Frames(2);
            var came = scheduler.Delivered.Where(r => RinseCare.IsRinseId(r.Id)).ToList();
            // However many times were missed, at most one reminder comes; in the second case both
            // 08:00 and 21:00 have passed.
            Assert.Equal(expected ? 1 : 0, came.Count);
        }
        finally { t.Dispose(); }
    }
}
