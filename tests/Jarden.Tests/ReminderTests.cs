/*
 * Checks reminders from the moment they are sent until they arrive as desktop notifications and
 * in-window banners, including across restarts, damaged store files and unreachable buses. A test
 * typically builds a Runs, which holds one folder, one fake clock and one list of deliveries while
 * apps are started and disposed on top of it. To act out time spent closed, a test disposes the
 * app, advances runs.Time and calls Start again. App time moves only when a test moves it, but
 * calls and signals on the bus finish in real time off the frame loop, so those are awaited with
 * real-time limits.
 */
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;

namespace Jarden.Tests;

public class ReminderTests
{
    const string NoBus = "";

    /// <summary>An app's runs on one data folder and one clock, each with the real scheduler on a given bus.</summary>
    sealed class Runs : IDisposable
    {
        /// <summary>
        /// Shared by every app this object starts, so a later Start finds the reminders file that
        /// the earlier run left behind.
        /// </summary>
        public readonly TempDir Dir = new();
        public readonly FakeTimeProvider Time = new(new DateTimeOffset(2024, 3, 5, 22, 30, 0, TimeSpan.Zero));
        /// <summary>
        /// Collects over all runs and is not cleared between them, so the counts asserted after a
        /// restart are totals since the first run.
        /// </summary>
        public readonly List<ReminderRequest> Delivered = new();
        readonly string bus;
        public Runs(string bus) { this.bus = bus; }

        public TestApp Start() => new(Dir.Path, time: Time, reminders: app =>
        {
            // The real service is built for each app, and the handler is attached before the app
            // receives it. Reminders that came due while the app was closed are therefore recorded
            // even when they are delivered during start-up.
            var s = ReminderService.Create(app, bus);
            // Rinse reminders are left out because the app can schedule them by itself once jars
            // exist, and they would upset the exact counts the tests make.
            s.Delivered += r => { if (!RinseCare.IsRinseId(r.Id)) Delivered.Add(r); };
            return s;
        });

        /// <summary>
        /// Used once per folder, since it also answers the language choice. Tests that reopen the
        /// same folder call Start instead.
        /// </summary>
        public TestApp FirstRun()
        {
            var t = Start();
            t.ChooseLanguage("EN");
            return t;
        }

        /// <summary>
        /// Pools are cleared first because a pooled SQLite connection keeps its file open, which
        /// can stop the folder from being deleted.
        /// </summary>
        public void Dispose() { SqliteConnection.ClearAllPools(); Dir.Dispose(); }
    }

    static ReminderScheduler Scheduler(TestApp t) => (ReminderScheduler)t.App.Reminders;

    /// <summary>
    /// The delay counts from the app's clock at the moment of Send. No actions are given, so the
    /// request keeps the default for them.
    /// </summary>
    static ReminderRequest R(int id, TimeSpan delay, string title = "t") =>
        new(id, delay, title, "m", "Ticker", true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon");

    /// <summary>The soak-end reminder the production card sends for a seed whose soak has just started.</summary>
    static ReminderRequest SoakReminder(TestApp t, string seedName, TimeSpan soak)
    {
        // The id is the low 32 bits of the end instant in ticks. Tick counts are near 6.4e17, far
        // beyond int, so the cast drops the high bits and may give a negative number; unchecked
        // keeps it from throwing. This is why negative ids must work like any others.
        long trEnd = t.App.Clock.NowTicks + soak.Ticks;
        return new(unchecked((int)trEnd), soak, t.L("histoEndTrempLab"), seedName + " :" + t.L("notifFinTremp"), "Ticker",
            true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon");
    }

    /// <summary>
    /// Reads the banners on screen, in child order. Those still waiting for a free place are not
    /// included, and rinse reminders are not filtered out here as they are in Runs.Delivered.
    /// </summary>
    static string[] BannerTitles(TestApp t) =>
        t.App.Banners.Find("reminderBanners").Children.Select(c => ((Jarden.Platform.UI.Label)c.Find("reminderBannerTitle")).Text).ToArray();

    [DBusFact]
    public void A_soak_reminder_reaches_the_notification_service_and_the_window_when_the_clock_passes_its_end()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var runs = new Runs(bus.Address);
        using var t = runs.FirstRun();
        var wheat = t.App.seedsdb.seeds[2].sName;
        t.App.Reminders.Send(SoakReminder(t, wheat, TimeSpan.FromHours(12)));
        // One hour short of the 12 hour soak, so a delivery here would be early.
        t.Advance(TimeSpan.FromHours(11));
        Assert.Empty(runs.Delivered);

        // Brings the total to 13 hours, one past the end. The frames after the clock step give the
        // scheduler its chance to notice.
        t.RunScript("clock +2h\nframes 2");
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal("Jarden", call.AppName);
        // Zero asks the service for a new notification instead of replacing one already on show.
        Assert.Equal(0u, call.ReplacesId);
        Assert.Equal(t.L("histoEndTrempLab"), call.Summary);
        // This hand-built request sets no actions, and its body has no how-to-open line. The soak
        // started from a card, further down, does get that line on a service without actions.
        Assert.Equal("Wheat :" + t.L("notifFinTremp"), call.Body);
        Assert.True(Path.IsPathRooted(call.AppIcon));
        Assert.Equal(Path.GetFullPath(t.App.Assets.PicturePath("app_icon")), call.AppIcon);
        Assert.Empty(call.Actions);
        // The cast matters: the hint is compared as a boxed value, so an int 1 would not equal the
        // byte that the protocol uses for normal urgency.
        Assert.Equal((byte)1, call.Hints["urgency"]);
        Assert.Equal("message-new-instant", call.Hints["sound-name"]);
        // Minus one leaves the display time to the notification service.
        Assert.Equal(-1, call.ExpireTimeout);

        // the window shows it too, for about six seconds of the app's clock
        Assert.Equal(new[] { t.L("histoEndTrempLab") }, BannerTitles(t));
        Assert.Equal("Wheat :" + t.L("notifFinTremp"), t.Text("reminderBanner/reminderBannerMsg"));
        // Five seconds is inside the banner's time and the two more make seven, which is past it.
        // The pair brackets the limit without depending on the exact frame.
        t.Advance(TimeSpan.FromSeconds(5));
        Assert.True(t.IsShown("reminderBanner"));
        t.Advance(TimeSpan.FromSeconds(2));
        Assert.Empty(BannerTitles(t));
        // the service's answer is counted when it arrives, off the frame loop: a busy machine may take a moment
        var notifier = (DesktopNotifier)Scheduler(t).Outputs[0];
        // The ten seconds are real time, since advancing the fake clock would not hurry the bus.
        // The result is not checked because the next assertion fails if the answer never came.
        SpinWait.SpinUntil(() => notifier.Accepted > 0, TimeSpan.FromSeconds(10));
        Assert.Equal(1, notifier.Accepted);
        Assert.DoesNotContain(t.Log.Recent, l => l.Contains("not available"));
    }

    [Fact]
    public void A_reminders_file_written_before_the_actions_column_is_read_as_it_is_and_gains_the_column()
    {
        using var dir = new TempDir();
        var path = dir.File(ReminderScheduler.FileName);
        // Pooling is off so that closing the connection really releases the file before the
        // scheduler opens it.
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Fifteen columns ending in delivered, with no actions. The INSERT names no columns,
            // so its fifteen values must stay in the table's order.
            cmd.CommandText =
                "CREATE TABLE reminders(id INTEGER PRIMARY KEY NOT NULL, due_utc_ticks INTEGER NOT NULL, title TEXT NOT NULL, message TEXT NOT NULL, " +
                "ticker TEXT NOT NULL, sound INTEGER NOT NULL, vibrate INTEGER NOT NULL, light INTEGER NOT NULL, icon TEXT NOT NULL, " +
                "colour_r REAL NOT NULL, colour_g REAL NOT NULL, colour_b REAL NOT NULL, colour_a REAL NOT NULL, large_icon TEXT NOT NULL, " +
                "delivered INTEGER NOT NULL DEFAULT 0);" +
                "INSERT INTO reminders VALUES (7, 638452000000000000, 'End of soaking', 'Wheat :done', 'Ticker', 1, 0, 1, 'Clock', 0, 0.5, 0, 1, 'app_icon', 0);";
            cmd.ExecuteNonQuery();
        }
        // Starts exactly one hour before the stored due instant: 638452000000000000 ticks is
        // 2024-03-05 01:46:40 UTC, so the clock opens at 00:46:40.
        var time = new FakeTimeProvider(new DateTimeOffset(638452000000000000 - TimeSpan.TicksPerHour, TimeSpan.Zero));
        using (var s = new ReminderScheduler(dir.Path, new AppClock(time), null))
        {
            // Null here means the older layout was accepted, not treated as damage and moved
            // aside.
            Assert.Null(s.DamagedMovedTo);
            Assert.Equal(1, s.PendingCount);
            var delivered = new List<ReminderRequest>();
            s.Delivered += delivered.Add;
            time.Advance(TimeSpan.FromHours(1));
            // No app runs frames here, so the tick is made by hand. The clock now equals the due
            // instant exactly, which must already count as due.
            s.Tick();
            var r = Assert.Single(delivered);
            Assert.Equal(("End of soaking", "Wheat :done", ""), (r.Title, r.Message, r.Actions));
        }
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Read after the scheduler is disposed, so this is what reached the disk: the row
            // stays after delivery with delivered set to 1, and the added column holds an empty
            // text instead of NULL.
            cmd.CommandText = "SELECT actions, delivered FROM reminders WHERE id = 7";
            using var rd = cmd.ExecuteReader();
            Assert.True(rd.Read());
            Assert.Equal(("", 1L), (rd.GetString(0), rd.GetInt64(1)));
        }
    }

    [DBusFact]
    public void Where_the_service_shows_actions_Open_Jarden_brings_the_window_to_the_front_on_the_entry_sheet()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body", "sound");
        using var runs = new Runs(bus.Address);
        using var t = runs.FirstRun();
        var wheat = t.App.seedsdb.seeds[2].sName;
        var barley = t.App.seedsdb.seeds[3].sName;
        // Barley goes in first so that wheat is jar 1. Opening the first jar by default would then
        // fail the selection checks at the end.
        t.App.prod.AddSeedFromPopup(barley);
        t.App.prod.AddSeedFromPopup(wheat);
        t.Frames(1);
        t.OpenProduction();
        t.Tap(ProdFixture.Card(1) + "/prefStartBtn");
        // the user went elsewhere meanwhile
        t.Tap("ent_menuBtn");
        Assert.False(t.IsShown("prod_intf"));

        t.RunScript("clock +13h\nframes 2");
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal(wheat + " :" + t.L("notifFinTremp"), call.Body);
        // Actions travel as a flat list of key and label pairs, so one action gives two entries.
        Assert.Equal(new[] { "default", t.L("notifOpenJarden") }, call.Actions);
        Assert.Equal("Open Jarden", t.L("notifOpenJarden"));
        // Takes any raise already asked for, so that the one found further down can only come from
        // the invoked action.
        t.App.Activation.TakeRaise();
        t.Advance(TimeSpan.FromSeconds(7)); // the in-window banner goes

        // another program on the bus sends the service's signal: nothing happens
        bus.ForgeAction(call, "default");
        // Waits about 300 ms of real time while running frames. Nothing is expected to happen, so
        // there is no event to wait for, and the signal needs time to arrive before zero means
        // anything.
        for (int i = 0; i < 30; i++) { t.Frames(1); Thread.Sleep(10); }
        Assert.Equal(0, t.App.Activation.Applied);

        service.InvokeAction(call, "default");
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // The signal arrives off the frame loop, so frames must keep running for it to be applied.
        // The deadline uses the real clock because the app's clock stands still here.
        while (t.App.Activation.Applied == 0 && DateTime.UtcNow < deadline) { t.Frames(1); Thread.Sleep(10); }
        t.Frames(1);
        Assert.True(t.App.Activation.TakeRaise(), "the window is asked to come to the front");
        Assert.True(t.IsShown("prod_intf"));
        Assert.True(t.IsShown("histoInt"));
        Assert.Equal(wheat, t.App.prod.histoSeedName.Text);
        Assert.True(t.App.Garden.Jars[1].isSelected);
        Assert.False(t.App.Garden.Jars[0].isSelected);

        // a notification's action is taken once
        service.InvokeAction(call, "default");
        // The same 300 ms wait as above; the count staying at 1 shows that the second signal was
        // ignored.
        for (int i = 0; i < 30; i++) { t.Frames(1); Thread.Sleep(10); }
        Assert.Equal(1, t.App.Activation.Applied);
    }

    [DBusFact]
    public void Starting_a_wheat_soak_from_its_card_notifies_the_desktop_thirteen_hours_later_and_survives_a_restart()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var runs = new Runs(bus.Address);
        // Not a using variable, because Restart hands back a new app that replaces this one. The
        // finally block disposes whichever is current.
        var t = runs.FirstRun();
        try
        {
            var wheat = t.App.seedsdb.seeds[2].sName;
            t.Tap("home_openBtn");
            t.Tap("mp_infosBtn");
            t.Type("inpFieldRech", wheat);
            t.Key(Jarden.Platform.UI.Key.Enter);
            t.Tap("popProdBtn");
            t.Tap("pop_prodBtn");
            t.Tap("Ma graine 0/prefStartBtn");
            Assert.Equal(1, PhaseEndReminders.PendingCount(Scheduler(t)));
            // closed and reopened in between: the reminder is kept in reminders.db
            t = t.Restart();
            // Reopening the app must not itself send a reminder that is still hours away.
            Assert.Empty(service.Calls);
            t.RunScript("clock +13h\nframes 2");
            var call = Assert.Single(service.WaitFor(1));
            Assert.Equal(t.L("histoEndTrempLab"), call.Summary);
            // this service shows no actions: the body says how to open the app
            Assert.Equal(wheat + " :" + t.L("notifFinTremp") + "\n" + t.L("notifHowToOpen"), call.Body);
            Assert.Empty(call.Actions);
            Assert.Equal(AppIdentity.Id, call.Hints["desktop-entry"]);
            Assert.Equal(0, PhaseEndReminders.PendingCount(Scheduler(t)));
            // Further frames after delivery would expose a reminder sent again on each tick.
            t.Frames(5);
            Assert.Single(service.Calls);
        }
        finally { t.Dispose(); }
    }

    [Fact]
    public void Same_id_replaces_cancel_withdraws_cancel_all_withdraws_everything()
    {
        using var runs = new Runs(NoBus);
        using var t = runs.FirstRun();
        var s = t.App.Reminders;
        s.Send(R(7, TimeSpan.FromHours(1), "first"));
        // Reuses id 7, so only the two hour reminder remains; "first" must not appear at one hour.
        s.Send(R(7, TimeSpan.FromHours(2), "second"));
        // The extreme and negative ids stand for ids cut down from tick counts. Both fall due at
        // the same instant and are expected in the order sent, which is also ascending id order.
        s.Send(R(int.MinValue, TimeSpan.FromMinutes(90), "min"));
        s.Send(R(-1, TimeSpan.FromMinutes(90), "minus one"));
        s.Send(R(5, TimeSpan.FromMinutes(30), "cancelled"));
        s.Cancel(5);
        s.Cancel(12345); // nothing pending under that id: not an error

        t.Advance(TimeSpan.FromHours(1));
        Assert.Empty(runs.Delivered);
        t.Advance(TimeSpan.FromMinutes(30));
        Assert.Equal(new[] { "min", "minus one" }, runs.Delivered.Select(r => r.Title));
        Assert.Equal(new long[] { int.MinValue, -1 }, runs.Delivered.Select(r => r.Id));
        // Stands at 1 h 59 min, one minute before the replacement is due; the next step lands on
        // two hours exactly.
        t.Advance(TimeSpan.FromMinutes(29));
        Assert.Equal(2, runs.Delivered.Count);
        t.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal("second", runs.Delivered[^1].Title);
        Assert.Equal(3, runs.Delivered.Count);

        s.Send(R(3, TimeSpan.FromHours(1)));
        s.Send(R(-4, TimeSpan.FromHours(2)));
        s.CancelAll();
        t.Advance(TimeSpan.FromHours(3));
        Assert.Equal(3, runs.Delivered.Count);
        Assert.Equal(0, PhaseEndReminders.PendingCount(Scheduler(t)));
        // Closed early so that the next run opens the folder after it. The using variable disposes
        // it once more at the end, so a second Dispose has to be harmless.
        t.Dispose();
        using var again = runs.Start();
        // Goes past both cancelled delays again, showing that the cancellation was stored and not
        // just held in memory.
        again.Advance(TimeSpan.FromHours(3));
        Assert.Equal(3, runs.Delivered.Count);
    }

    [Fact]
    public void A_reminder_due_while_closed_comes_once_at_the_next_start_and_none_comes_twice()
    {
        using var runs = new Runs(NoBus);
        var t = runs.FirstRun();
        t.App.Reminders.Send(R(1, TimeSpan.FromHours(1), "early"));
        t.App.Reminders.Send(R(2, TimeSpan.FromHours(5), "late"));
        t.Advance(TimeSpan.FromHours(2));
        Assert.Equal(new[] { "early" }, runs.Delivered.Select(r => r.Title));
        t.Dispose();

        t = runs.Start();
        t.Frames(3);
        // The early reminder was delivered in the first run, so the count stays at one only if the
        // file remembers that.
        Assert.Single(runs.Delivered);
        Assert.Equal(1, PhaseEndReminders.PendingCount(Scheduler(t)));
        t.Dispose();

        runs.Time.Advance(TimeSpan.FromHours(4)); // the app is closed when "late" comes due
        t = runs.Start();
        // The clock is at six hours, past the five of "late". No frame is run by the test first,
        // so starting the app is enough to deliver it.
        Assert.Equal(new[] { "early", "late" }, runs.Delivered.Select(r => r.Title));
        Assert.Equal(new[] { "late" }, BannerTitles(t));
        t.Dispose();

        using var last = runs.Start();
        last.Advance(TimeSpan.FromDays(1));
        Assert.Equal(2, runs.Delivered.Count);
    }

    [Fact]
    public void A_soak_started_on_its_card_that_ends_while_closed_comes_once_over_many_restarts()
    {
        using var runs = new Runs(NoBus);
        var t = runs.FirstRun();
        var wheat = t.App.seedsdb.seeds[2].sName;
        t.App.prod.AddSeedFromPopup(wheat);
        t.Frames(1);
        ProdFixture.OpenProduction(t);
        t.Tap(ProdFixture.Card(0) + "/prefStartBtn");
        t.Advance(TimeSpan.FromHours(1));
        t.Dispose();

        runs.Time.Advance(TimeSpan.FromHours(20)); // the soak ends while the app is closed
        // The first pass delivers the overdue reminder; the other three check that neither the
        // stored row nor the completed card brings it back.
        for (int run = 0; run < 4; run++)
        {
            t = runs.Start();
            ProdFixture.OpenProduction(t); // the card completes the phase: nothing is sent again
            t.Advance(TimeSpan.FromHours(1));
            t.Dispose();
        }
        var r = Assert.Single(runs.Delivered);
        // The English text comes from the fixture because the last app has already been disposed.
        Assert.Equal(wheat + " :" + ProdFixture.En("notifFinTremp"), r.Message);
    }

    [Fact]
    public void A_phase_end_held_to_the_morning_still_comes_after_its_card_marked_the_phase_over_and_a_restart()
    {
        using var runs = new Runs(NoBus);
        // Set before the first run, and forward from the initial 22:30 of the day before, as the
        // fake clock refuses to go back.
        runs.Time.SetUtcNow(new DateTimeOffset(2024, 3, 6, 12, 0, 0, TimeSpan.Zero));
        var t = runs.FirstRun();
        var wheat = t.App.seedsdb.seeds[2].sName; // a 12 h soak: it ends at midnight
        t.App.prod.AddSeedFromPopup(wheat);
        t.Frames(1);
        ProdFixture.OpenProduction(t);
        t.Tap("ent_menuBtn");
        t.Tap("mp_setgBtn");
        // The hold setting is switched on before the soak starts, so the reminder is already
        // scheduled for the morning: the end at 00:00 becomes 08:00.
        t.Tap("menPar_holdBtn");
        t.Tap("ent_menuBtn");
        t.Tap("mp_prodBtn");
        t.Tap(ProdFixture.Card(0) + "/prefStartBtn");
        var held = Assert.Single(Scheduler(t).Pending, p => !RinseCare.IsRinseId(p.request.Id));
        Assert.Equal(new DateTime(2024, 3, 7, 8, 0, 0), held.due.UtcDateTime);
        // past midnight the card marks the soak over, and a later change stores that
        t.Advance(TimeSpan.FromMinutes(12 * 60 + 30));
        Assert.True(t.App.Garden.Jars[0].trTerm);
        t.App.prod.AddSeedFromPopup(t.App.seedsdb.seeds[3].sName);
        t.Frames(2);
        t.Dispose();

        t = runs.Start();
        t.Frames(2);
        Assert.True(t.App.Garden.Jars[0].trTerm);
        // A finished phase with a pending reminder is a valid state here, so start-up must not
        // clear reminders just because trTerm is set.
        Assert.True(Scheduler(t).IsPending(held.request.Id), "the held reminder was withdrawn at start");
        // 00:30 plus seven and a half hours is 08:00, the held instant exactly.
        t.Advance(TimeSpan.FromHours(7.5));
        var r = Assert.Single(runs.Delivered);
        Assert.Equal(wheat + " :" + t.L("notifFinTremp"), r.Message);
        t.Dispose();
    }

    [Fact]
    public void Due_instants_are_kept_in_utc_so_a_change_of_the_local_zone_moves_nothing()
    {
        using var runs = new Runs(NoBus);
        var t = runs.FirstRun();
        t.App.Reminders.Send(R(1, TimeSpan.FromHours(3)));
        t.Dispose();
        using var later = runs.Start();
        // same instant, but the local clock now reads two hours later
        runs.Time.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2"));
        later.Frames(1);
        Assert.Empty(runs.Delivered);
        // Sent at 22:30 UTC for 01:30 UTC. It is now 00:30 UTC but the local clock reads 02:30, so
        // a comparison in local time would deliver too soon.
        later.Time.Advance(TimeSpan.FromHours(2));
        later.Frames(1);
        Assert.Empty(runs.Delivered);
        later.Advance(TimeSpan.FromHours(1));
        Assert.Single(runs.Delivered);
    }

    /// <summary>
    /// Each name selects a case in the switch below. They range from bytes that are no database at
    /// all to a readable database with the wrong contents.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "garbage", "truncated", "foreign tables", "foreign columns", "null title" };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_and_reminders_start_empty(string damage)
    {
        using var runs = new Runs(NoBus);
        var path = runs.Dir.File(ReminderScheduler.FileName);
        // Two hundred rows with long titles spread the file over many pages, so that cutting it in
        // half loses real data. The app is disposed at the end of this statement, before the file
        // is touched.
        using (var first = runs.FirstRun())
            for (int i = 0; i < 200; i++) first.App.Reminders.Send(R(i, TimeSpan.FromDays(1), new string('x', 200)));
        SqliteConnection.ClearAllPools();
        switch (damage)
        {
            case "garbage":
                // A fixed pattern, so each run sees the same bytes. It begins with 0, whereas an
                // SQLite file begins with the text "SQLite format 3".
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray());
                break;
            case "truncated":
                // Half the length plus 100 bytes always ends inside a page, because page sizes are
                // powers of two of at least 512.
                using (var f = new FileStream(path, FileMode.Open)) f.SetLength(f.Length / 2 + 100);
                break;
            case "foreign tables":
            case "foreign columns":
                File.Delete(path);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // Both are sound SQLite files that open without error, so only a look at the
                    // tables and columns can reject them.
                    cmd.CommandText = damage == "foreign tables" ? "CREATE TABLE notes(x TEXT)" : "CREATE TABLE reminders(id INTEGER, other TEXT)";
                    cmd.ExecuteNonQuery();
                }
                break;
            case "null title":
                // our columns, but a table that allows NULL, and a row with one
                File.Delete(path);
                using (var c = new SqliteConnection($"Data Source={path};Pooling=False"))
                {
                    c.Open();
                    using var cmd = c.CreateCommand();
                    // The missing actions column alone is not damage, as the older-file test
                    // shows. What sets this file apart is the nullable columns and the NULL title.
                    cmd.CommandText =
                        "CREATE TABLE reminders(id INTEGER PRIMARY KEY, due_utc_ticks INTEGER, title TEXT, message TEXT, ticker TEXT, sound INTEGER, vibrate INTEGER, light INTEGER, " +
                        "icon TEXT, colour_r REAL, colour_g REAL, colour_b REAL, colour_a REAL, large_icon TEXT, delivered INTEGER DEFAULT 0); " +
                        "INSERT INTO reminders VALUES (1, 0, NULL, 'm', 't', 1, 0, 1, 'Clock', 0, 0.5, 0, 1, 'app_icon', 0)";
                    cmd.ExecuteNonQuery();
                }
                break;
        }
        var before = File.ReadAllBytes(path);

        using (var t = runs.Start())
        {
            var s = Scheduler(t);
            Assert.NotNull(s.DamagedMovedTo);
            Assert.StartsWith(path + ".damaged-", s.DamagedMovedTo);
            // The moved file must match byte for byte, so the check may not write to the damaged
            // file before setting it aside.
            Assert.Equal(before, File.ReadAllBytes(s.DamagedMovedTo));
            Assert.Equal(0, s.PendingCount);
            Assert.Contains(t.Log.Recent, l => l.Contains("reminders file") && l.Contains("moved aside"));
            // Sent to the fresh file; the next run must find it there and see no damage.
            s.Send(R(9, TimeSpan.FromHours(1), "after"));
        }
        using var next = runs.Start();
        Assert.Null(Scheduler(next).DamagedMovedTo);
        next.Advance(TimeSpan.FromHours(1));
        Assert.Equal("after", Assert.Single(runs.Delivered).Title);
    }

    public static TheoryData<string> Unreachable => new() { NoBus, "unix:path=/nonexistent/jarden-test-bus" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public void Without_a_bus_reminders_come_as_banners_and_the_log_says_so_once(string address)
    {
        using var runs = new Runs(address);
        using var t = runs.FirstRun();
        t.App.Reminders.Send(R(1, TimeSpan.FromMinutes(1), "one"));
        // Two seconds apart, the reminders make two separate failed calls while the first banner
        // is still showing.
        t.App.Reminders.Send(R(2, TimeSpan.FromMinutes(1) + TimeSpan.FromSeconds(2), "two"));
        t.Advance(TimeSpan.FromMinutes(1));
        t.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(new[] { "one", "two" }, BannerTitles(t));
        // Both failures must be in before the log is read; otherwise a second line could still be
        // on its way and the single match would prove nothing.
        WaitForFailures(t, 2);
        Assert.Single(t.Log.Recent, l => l.StartsWith("Desktop notifications are not available"));
    }

    [DBusFact]
    public void A_bus_without_a_notification_service_leaves_the_banner_and_one_log_line()
    {
        // ServeNotifications is not called, so the connection succeeds and it is the call itself
        // that fails.
        using var bus = new PrivateSessionBus();
        using var runs = new Runs(bus.Address);
        using var t = runs.FirstRun();
        // A zero delay is due at once and is delivered by the next frame.
        t.App.Reminders.Send(R(1, TimeSpan.Zero, "one"));
        t.App.Reminders.Send(R(2, TimeSpan.FromSeconds(1), "two"));
        t.Frames(1);
        t.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new[] { "one", "two" }, BannerTitles(t));
        WaitForFailures(t, 2);
        var line = Assert.Single(t.Log.Recent, l => l.StartsWith("Desktop notifications are not available"));
        Assert.Contains("ServiceUnknown", line);
    }

    /// <summary>Runs frames until the notifier has seen n failed calls (they finish off the frame loop).</summary>
    static void WaitForFailures(TestApp t, int n)
    {
        var notifier = (DesktopNotifier)Scheduler(t).Outputs[0];
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (notifier.Failed < n && DateTime.UtcNow < deadline) Thread.Sleep(20);
        // Exact, so a timeout with too few failures fails the test and so does an extra call.
        Assert.Equal(n, notifier.Failed);
        t.Frames(1);
    }

    [Fact]
    public void Banners_close_when_tapped_and_wait_their_turn_beyond_three()
    {
        using var runs = new Runs(NoBus);
        using var t = runs.FirstRun();
        for (int i = 1; i <= 4; i++) t.App.Reminders.Send(R(i, TimeSpan.FromMinutes(1), "r" + i));
        // All four fall due together, but only three are shown; r4 waits for a place.
        t.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(new[] { "r1", "r2", "r3" }, BannerTitles(t));

        // The name matches the first banner, so each of the three ways of closing takes the oldest
        // one: the button r1, a tap on the body r2, and Escape r3.
        t.Tap("reminderBanner/reminderBannerClose");
        Assert.Equal(new[] { "r2", "r3", "r4" }, BannerTitles(t));
        t.Tap("reminderBanner");
        Assert.Equal(new[] { "r3", "r4" }, BannerTitles(t));
        t.Key(Jarden.Platform.UI.Key.Escape);
        Assert.Equal(new[] { "r4" }, BannerTitles(t));
        // the last one slid under the pointer that tapped the others: it waits until the pointer leaves
        t.Advance(TimeSpan.FromSeconds(7));
        Assert.Equal(new[] { "r4" }, BannerTitles(t));
        t.Tree.PointerMove(540, 200);
        t.Frames(1);
        // Half a second beyond the grace time that starts when the pointer leaves.
        t.Advance(TimeSpan.FromSeconds(ReminderBanners.AfterHoldSeconds + 0.5));
        Assert.Empty(BannerTitles(t));
    }

    [Fact]
    public void A_banner_stays_while_the_pointer_or_the_focus_is_on_it()
    {
        using var runs = new Runs(NoBus);
        using var t = runs.FirstRun();
        t.Tap("home_openBtn");
        t.Tap("mp_prodBtn");
        t.App.Reminders.Send(R(1, TimeSpan.FromMinutes(1), "r1"));
        t.Advance(TimeSpan.FromMinutes(1));
        var card = t.Find("reminderBanner");
        // the pointer comes onto it: its six seconds pass and it stays, then goes a moment after the pointer leaves
        t.Tree.PointerMove(card.WorldX + 40, card.WorldY - 40);
        t.Advance(TimeSpan.FromSeconds(ReminderBanners.ShownSeconds + 4));
        Assert.Equal(new[] { "r1" }, BannerTitles(t));
        t.Tree.PointerMove(540, 100); // near the bottom (the canvas's y grows upward)
        t.Frames(1);
        // One second short of the grace time, so it is still there; the next 1.5 seconds end half
        // a second past it.
        t.Advance(TimeSpan.FromSeconds(ReminderBanners.AfterHoldSeconds - 1));
        Assert.Equal(new[] { "r1" }, BannerTitles(t));
        t.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Empty(BannerTitles(t));

        // F6 takes the focus to it; so does Tab from the header's last control; held while focused
        t.App.Reminders.Send(R(2, TimeSpan.FromMinutes(1), "r2"));
        t.Advance(TimeSpan.FromMinutes(1));
        t.Key(Jarden.Platform.UI.Key.F6);
        Assert.Equal("reminderBanner", t.Tree.FocusedControl?.Name);
        t.Advance(TimeSpan.FromSeconds(ReminderBanners.ShownSeconds + 4));
        Assert.Equal(new[] { "r2" }, BannerTitles(t));
        var controls = t.Tree.FocusableControls();
        int first = controls.ToList().FindIndex(c => c.Name == "reminderBanner");
        // The index must be above zero both to have found the banner, as FindIndex gives -1
        // otherwise, and to have a control before it to look at.
        Assert.True(first > 0 && controls[first - 1].PathString().Contains("/entete/"), "the banner follows " + (first > 0 ? controls[first - 1].PathString() : "nothing"));
        Assert.Equal("reminderBannerClose", controls[first + 1].Name);
        t.Key(Jarden.Platform.UI.Key.Tab, shift: true);
        Assert.Contains("/entete/", t.Tree.FocusedControl.PathString());
        t.Key(Jarden.Platform.UI.Key.Tab);
        Assert.Equal("reminderBanner", t.Tree.FocusedControl?.Name);
        // the focus gone elsewhere, it leaves
        t.Key(Jarden.Platform.UI.Key.Tab);
        t.Key(Jarden.Platform.UI.Key.Tab);
        t.Frames(1);
        t.Advance(TimeSpan.FromSeconds(ReminderBanners.AfterHoldSeconds + 0.5));
        Assert.Empty(BannerTitles(t));
    }

    [Fact]
    public void Keys_pressed_as_a_focused_banner_leaves_do_not_reach_what_was_under_it()
    {
        using var runs = new Runs(NoBus);
        using var t = runs.FirstRun();
        t.Tap("home_openBtn");
        Assert.True(t.IsShown("menu_intf"));
        t.App.Reminders.Send(R(1, TimeSpan.FromMinutes(1), "r1"));
        t.Advance(TimeSpan.FromMinutes(1));
        t.Key(Jarden.Platform.UI.Key.F6);
        t.Key(Jarden.Platform.UI.Key.Tab);
        Assert.Equal("reminderBannerClose", t.Tree.FocusedControl?.Name);
        // Enter closes it; a Tab and an Enter typed on in the same moment go nowhere
        t.Tree.KeyPress(Jarden.Platform.UI.Key.Enter);
        t.Tree.KeyPress(Jarden.Platform.UI.Key.Tab);
        t.Tree.KeyPress(Jarden.Platform.UI.Key.Enter);
        t.Frames(1);
        // The frame just run may already have removed the banner, so this second burst checks that
        // keys are still swallowed then.
        t.Tree.KeyPress(Jarden.Platform.UI.Key.Tab);
        t.Tree.KeyPress(Jarden.Platform.UI.Key.Enter);
        t.Frames(1);
        Assert.Empty(BannerTitles(t));
        Assert.True(t.IsShown("menu_intf"), "a key went on to the menu");
        // The message is built even when the check passes, so it has to cope with a null focus.
        Assert.True(t.Tree.FocusedControl == null, "a Tab went on to " + t.Tree.FocusedControl?.PathString());
        // the keys work again a frame later
        t.Key(Jarden.Platform.UI.Key.Tab);
        Assert.NotNull(t.Tree.FocusedControl);
    }

    [Fact]
    public void Waiting_for_a_reminder_allocates_nothing_per_frame()
    {
        using var runs = new Runs(NoBus);
        using var t = runs.FirstRun();
        t.App.Reminders.Send(R(1, TimeSpan.FromHours(1)));
        var s = t.App.Reminders;
        // One tick beforehand keeps first-call work out of the measurement. The clock does not
        // move, so the reminder stays an hour away and only the waiting path is measured.
        s.Tick();
        Assert.Equal(0, Allocations.Steady(s.Tick));
    }
}
