/*
 * Runs the window and the reminder agent as real child processes on a private session bus, with
 * the test acting as the notification service. WriteRinse first fills a data folder with a jar, a
 * planned rinse and its reminder; a process started on that folder then shows the notification,
 * and the test answers it through InvokeAction. Results are read from outside: the calls the
 * service received, the processes' output and logs, and the journal and reminder databases through
 * Query. Everything runs in real time, so each step waits for its evidence with a time limit. An
 * action is invoked only once the record holds the notification's id.
 */
using Jarden.Agent;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;
using Tmds.DBus.Protocol;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Rinse reminders' notifications and their actions with the window closed, open, and
/// changing hands between the window and the reminder agent.</summary>
[Collection("child processes on a bus")]
[Trait("Speed", "Slow")]
public class RinseAgentTests
{
    /// <summary>
    /// The same number goes into the store, the journal's plan and the reminder's list of jars; the
    /// three must agree for a rinse to be counted by Rinses.
    /// </summary>
    const long Jar = 5;

    /// <summary>A wheat whose soak ended an hour ago (jar 5), and a rinse reminder for it due after
    /// <paramref name="delay"/>, as the window plans and writes it; returns the reminder's id and slot.</summary>
    static (long id, long slot) WriteRinse(string dataDir, TimeSpan delay)
    {
        // One reading of the clock serves both times below, so that start plus period gives the
        // end exactly: 13 hours ago plus 12 hours is one hour ago.
        var now = DateTime.Now;
        WriteStore(dataDir, new StoredEntry
        {
            Name = Wheat, Phase = "germination", TrComm = true, TrTerm = true,
            DebTr = (now - TimeSpan.FromHours(13)).Ticks, TrPer = 12 * Hour, TrEnd = (now - TimeSpan.FromHours(1)).Ticks,
        });
        // The next free id is set to 6 along with the jar's own 5, so that a jar added later would
        // not be given the same one.
        StoreFile.Write(dataDir, ("jarId0", Jar.ToString()), ("jarIdNext", (Jar + 1).ToString()));
        // The system's time is used because the child processes run on it too; a clock moved by
        // the test would mean nothing to them.
        var clock = new AppClock(TimeProvider.System);
        // The slot is the due time in UTC ticks, and the reminder's id is derived from it. Journal
        // and scheduler are both given this id, which ties the jars planned for the slot to the
        // notification shown for it. A negative delay gives a reminder already due.
        long slot = clock.UtcNow.UtcTicks + delay.Ticks;
        long id = RinseCare.SlotId(slot);
        // The journal is closed again before any process is started on the folder.
        using (var journal = new JournalStore(dataDir, clock, null))
            journal.SavePlanned(new JournalStore.PlannedReminder(id, slot, slot, false, new[] { Jar }));
        using (var s = new ReminderScheduler(dataDir, clock, null))
        {
            s.Send(new ReminderRequest(id, delay, "Time to rinse: Wheat", "Rinse with fresh water, then drain well.", "Ticker",
                true, false, true, ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
            {
                Origin = ReminderRequest.RinseOrigin,
                Actions = new ReminderActions(new[] { ("default", "Open"), ("rinsed", "Rinsed"), ("later", "In 1 hour") }, "")
                    { About = new[] { Wheat }, Jars = new[] { Jar } }.Format(),
            });
            // The reminder is forced out to the database before the scheduler is closed, since the
            // process started next knows of it only from there.
            s.Flush(force: true);
        }
        return (id, slot);
    }

    /// <summary>
    /// Reads one value through a fresh, unpooled, read-only connection, so that each call sees what
    /// other processes have committed and cannot change it. No row and NULL both come back as the
    /// default, 0 for a long. The value is unboxed by a cast, so T must be the type SQLite hands
    /// back: long for an integer, string for text; int would throw.
    /// </summary>
    static T Query<T>(string dataDir, string file, string sql)
    {
        SqliteConnection.ClearAllPools();
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, file)};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        var v = cmd.ExecuteScalar();
        return v == null || v is DBNull ? default : (T)v;
    }

    static long Rinses(string dataDir) => Query<long>(dataDir, JournalStore.FileName, $"SELECT COUNT(*) FROM rinses WHERE jar_id = {Jar}");
    /// <summary>
    /// Gives 0 for a reminder whose notification has been cleared and also for one that has no row,
    /// because Query turns both into the default.
    /// </summary>
    static long StoredNotification(string dataDir, long id) =>
        Query<long>(dataDir, ReminderScheduler.FileName, $"SELECT notification_id FROM reminders WHERE id = {id}");
    /// <summary>What the agents said: on the standard error of one the test started, in agent.log for one a window started.</summary>
    static bool AgentSaid(AppProcesses apps, string text) =>
        apps.Output.Any(l => l.Contains(text)) || File.Exists(apps.AgentLog) && File.ReadAllText(apps.AgentLog).Contains(text);

    [DBusFact]
    public void Rinsed_and_In_1_hour_on_the_agents_notification_are_done_by_the_agent_without_a_window()
    {
        // Each action gets its own bus, folder and agent, so that what the first one recorded
        // cannot count for the second.
        foreach (var key in new[] { RinseCare.RinsedAction, RinseCare.LaterAction })
        {
            using var bus = new PrivateSessionBus();
            var service = bus.ServeNotifications("actions", "body");
            using var apps = new AppProcesses(bus.Address);
            var (id, slot) = WriteRinse(apps.DataDir, TimeSpan.FromSeconds(1));
            var agent = apps.StartAgent();
            var call = Assert.Single(service.WaitFor(1));
            // The sender's process id shows that the agent itself put the notification up.
            Assert.Equal(agent.Id, call.SenderPid);
            // The list is flat, with each key followed by its label.
            Assert.Equal(new[] { "default", "Open", "rinsed", "Rinsed", "later", "In 1 hour" }, call.Actions);
            // The service can have the call before the database has its id. The wait makes sure
            // that the action below meets a notification already on record.
            apps.Until(() => StoredNotification(apps.DataDir, id) == call.Id, "the notification's id in the delivery record");

            service.InvokeAction(call, key);
            apps.Until(() => AgentSaid(apps, "done: " + key + " of reminder " + id), key + " done by the agent", 40);
            if (key == RinseCare.RinsedAction)
                Assert.Equal(1, Rinses(apps.DataDir));
            else
            {
                // moved an hour on: a reminder of its own, pending, that the agent delivers then
                Assert.Equal(0, Rinses(apps.DataDir));
                // The moved reminder has an id of its own, made from the original slot, so it
                // stands beside the delivered one instead of overwriting it.
                long snooze = RinseCare.SnoozeId(slot);
                var due = Query<long>(apps.DataDir, ReminderScheduler.FileName, $"SELECT due_utc_ticks FROM reminders WHERE id = {snooze} AND delivered = 0");
                // The due time is about an hour ahead; the range leaves room for the time that
                // passed between the choice and this reading.
                Assert.InRange(new DateTimeOffset(due, TimeSpan.Zero) - DateTimeOffset.UtcNow, TimeSpan.FromMinutes(58), TimeSpan.FromMinutes(61));
                // The journal must know the moved reminder too, since its plan is what links a
                // reminder to its jars.
                Assert.Equal(1, Query<long>(apps.DataDir, JournalStore.FileName, $"SELECT COUNT(*) FROM rinse_reminders WHERE id = {snooze}"));
            }
            // no window came up, nothing else was shown, the notification acted on is no longer answered for
            Assert.False(bus.HasOwner(SingleInstance.BusName(apps.DataDir)));
            Assert.False(AgentSaid(apps, "opening the window"));
            apps.Until(() => StoredNotification(apps.DataDir, id) == 0, "the notification acted on cleared in the record");
            // Checking at once would pass even if a second notification were on its way, so it is
            // given a moment to arrive.
            Thread.Sleep(300);
            Assert.Single(service.Calls);
            Assert.False(agent.HasExited);
        }
    }

    [DBusFact]
    public void A_choice_the_agent_cannot_do_brings_its_notification_back_to_be_made_again()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        var (id, _) = WriteRinse(apps.DataDir, TimeSpan.FromSeconds(1));
        // a store whose language is not marked chosen: the app never gets past its first screen
        StoreFile.Write(apps.DataDir, ("langIsChosen", 0));
        var agent = apps.StartAgent();
        var call = Assert.Single(service.WaitFor(1));
        apps.Until(() => StoredNotification(apps.DataDir, id) == call.Id, "the notification's id in the delivery record");
        // The agent takes the choice but cannot get the app running on this store, so it has to
        // give the notification back.
        service.InvokeAction(call, RinseCare.RinsedAction);
        // after the app's 10 s to start
        apps.Until(() => service.Calls.Count >= 2, "the notification back", 60);
        var back = service.Calls.ToArray()[1];
        Assert.Equal(agent.Id, back.SenderPid);
        // Naming the old id as the one replaced makes the service put this notification in the
        // other's place instead of adding a second.
        Assert.Equal(call.Id, back.ReplacesId);
        Assert.False(back.Hints.ContainsKey("sound-name"));
        Assert.True(AgentSaid(apps, "could not be applied without a window"));
        Assert.Equal(0, Rinses(apps.DataDir));
        // The record still holds the id, so the second choice can be matched to the reminder.
        Assert.Equal(call.Id, StoredNotification(apps.DataDir, id));

        // With the language marked chosen the app can start, and the same agent, still running,
        // carries out the choice made again.
        StoreFile.Write(apps.DataDir, ("langIsChosen", 1));
        service.InvokeAction(back, RinseCare.RinsedAction);
        apps.Until(() => Rinses(apps.DataDir) == 1, "the rinse chosen again", 40);
        apps.Until(() => StoredNotification(apps.DataDir, id) == 0, "the notification acted on cleared in the record");
    }

    [AtSpiWindowFact]
    public void Open_on_the_agents_rinse_notification_starts_the_real_window_on_the_jars_sheet()
    {
        using var bus = new PrivateAccessibilityBus();
        var service = bus.Session.ServeNotifications("actions", "body");
        using var screen = new VirtualScreen();
        using var apps = new AppProcesses(bus.Session.Address) { Display = screen.Display };
        WriteRinse(apps.DataDir, TimeSpan.FromSeconds(1));
        var agent = apps.StartAgent();
        var call = Assert.Single(service.WaitFor(1));
        service.InvokeAction(call, "default");
        // Zero stands for a window whose process is not known yet; the cleanup below kills only a
        // known one.
        int window = 0;
        try
        {
            apps.Until(() => AgentSaid(apps, "opened the sheet of jar " + Jar), "the window on the jar's sheet", 60);
            // The agent starts this window, not the test, so its process id has to be read from
            // the note in the window's lock file.
            using (var l = LockFile.Open(DeliveryRole.WindowLock(apps.DataDir))) window = int.Parse(l.ReadNote());
            Assert.NotEqual(agent.Id, window);
            using var client = bus.Client();
            // The tree is asked for again and again until the sheet is in it, since the
            // accessibility tree can lag behind what the agent reports.
            var tree = client.AskUntil(new { cmd = "tree" }, r => r.TryGetProperty("tree", out var t) && AtSpiNodes.Find(t, "histoInt").HasValue,
                () => Thread.Sleep(20), "the sheet showing in the real window").GetProperty("tree");
            var sheet = AtSpiNodes.Get(tree, "histoInt");
            Assert.Contains(AtSpiNodes.All(sheet), n => n.Name().Contains(Wheat));
            // the window's own: a real one on the screen
            Assert.NotEmpty(screen.XDoTool("search", "--sync", "--onlyvisible", "--pid", window.ToString(), "--name", "^Jarden$").Trim());
        }
        finally
        {
            if (window != 0) AppProcesses.KillHard(window);
        }
    }

    [DBusFact]
    public void A_notification_changes_hands_with_the_delivery_role_shown_once_and_answered_by_whoever_holds_it()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        // due a moment ago: the window's start keeps it (the latest overdue) and shows it at once
        var (id, _) = WriteRinse(apps.DataDir, TimeSpan.FromSeconds(-1));
        // and one shown two days ago that nobody closed in the record: gone from the screen by now, never shown again
        using (var s = new ReminderScheduler(apps.DataDir, new AppClock(TimeProvider.System), null))
        {
            // The slot 1 gives this reminder a fixed id that cannot meet the real one's, whose
            // slot is the present time in ticks.
            s.Send(new ReminderRequest(RinseCare.SlotId(1), TimeSpan.FromDays(-2), "Time to rinse: Lentil", "Rinse.", "Ticker", true, false, true,
                ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon") { Origin = ReminderRequest.RinseOrigin, Actions = ReminderActions.OpenApp("Open", "").Format() });
            s.Flush(force: true);
        }
        // The scheduler has only written the reminder as pending, so the row is edited directly to
        // look shown, under notification 99. The count of one changed row confirms that the flush
        // above had stored it.
        using (var c = new SqliteConnection($"Data Source={Path.Combine(apps.DataDir, ReminderScheduler.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE reminders SET delivered = 1, notification_id = 99 WHERE id = {RinseCare.SlotId(1)}";
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        var log = apps.Root.File("window.log");
        var window = apps.Start("--headless", "--log", log);
        var first = Assert.Single(service.WaitFor(1));
        Assert.Equal(window.Id, first.SenderPid);
        // Zero means a new notification that replaces none.
        Assert.Equal(0u, first.ReplacesId);
        apps.Until(() => StoredNotification(apps.DataDir, id) == first.Id, "the notification's id in the delivery record");

        // the window killed: its standby agent shows it again, in its place, under its own connection
        window.Kill();
        window.WaitForExit();
        // WaitFor counts from the service's start, so 2 means one more call after the window's,
        // found at index 1.
        var again = service.WaitFor(2)[1];
        Assert.NotEqual(window.Id, again.SenderPid);
        Assert.Equal(apps.AgentPid(), again.SenderPid);
        // The agent learned this id from the delivery record, which is why the test waited for it
        // before killing the window.
        Assert.Equal(first.Id, again.ReplacesId);
        Assert.Equal(first.Summary, again.Summary);
        Assert.False(again.Hints.ContainsKey("sound-name"), "a notification shown again rings again");
        // what the dead window's connection was sent is lost; the agent's is answered
        var window2 = apps.Start("--headless", "--log", log);
        // The third call comes from the new window, which takes the delivery role back from the
        // agent and shows the notification under its own connection.
        var back = service.WaitFor(3)[2];
        Assert.Equal(window2.Id, back.SenderPid);
        Assert.Equal(first.Id, back.ReplacesId);
        service.InvokeAction(back, RinseCare.RinsedAction);
        apps.Until(() => Rinses(apps.DataDir) == 1, "the rinse recorded by the window", 40);
        apps.Until(() => StoredNotification(apps.DataDir, id) == 0, "the notification acted on cleared in the record");
        window2.Kill();
        window2.WaitForExit();
        // Killing the window hands the role to an agent once more. The pause gives it time to show
        // something, and the count of three below proves that an answered notification stays away.
        Thread.Sleep(1500);
        // shown once: every later call replaced the first
        Assert.Single(service.Calls, c => c.ReplacesId == 0);
        Assert.All(service.Calls, c => Assert.True(c.ReplacesId is 0 || c.ReplacesId == first.Id));
        Assert.Equal(3, service.Calls.Count);
        // The lentil reminder was marked delivered two days ago, so none of the three changes of
        // role may bring it back.
        Assert.DoesNotContain(service.Calls, c => c.Summary.Contains("Lentil"));
    }

    [DBusFact]
    public void An_agent_killed_at_any_step_of_a_windowless_Rinsed_leaves_it_done_once_or_its_notification_shown_again()
    {
        // the agent's own steps around the app, and the app's commits inside
        var steps = new[] { "action-start", "reminders-written", "committed", "journal-written", "action-done" };
        // Each step gets its own bus and folder, so every kill meets the same starting state.
        foreach (var step in steps)
        {
            using var bus = new PrivateSessionBus();
            var service = bus.ServeNotifications("actions", "body");
            using var apps = new AppProcesses(bus.Address);
            var (id, _) = WriteRinse(apps.DataDir, TimeSpan.FromSeconds(1));
            // The step's name goes into the agent's environment, and the test waits for that name
            // in the output before it kills, so the process dies at a known point.
            var agent = apps.StartWith(new[] { ("JARDEN_TRACE_DELIVERY", "1"), ("JARDEN_TRACE_COMMITS", "1"), ("JARDEN_TRACE_HOLD", step) }, "--reminder-agent");
            var call = Assert.Single(service.WaitFor(1));
            apps.Until(() => StoredNotification(apps.DataDir, id) == call.Id, "the notification's id in the delivery record");
            service.InvokeAction(call, RinseCare.RinsedAction);
            // The line must be the step's name alone or the name followed by a space, so that a
            // longer word beginning the same way does not count.
            apps.Until(() => apps.Output.Any(l => l == step || l.StartsWith(step + " ", StringComparison.Ordinal)), "the agent at " + step);
            agent.Kill();
            agent.WaitForExit();

            // a window then: the journal sound, the rinse there once, or the notification back to choose again
            var log = apps.Root.File("window.log");
            var window = apps.Start("--headless", "--log", log);
            apps.Until(() => bus.HasOwner(SingleInstance.BusName(apps.DataDir)), "the window's name on the bus");
            // One of three signs is enough, since the outcome depends on the step: the window logs
            // that it delivers, the recorded id changes, or a second notification arrives.
            apps.Until(() => File.Exists(log) && File.ReadAllText(log).Contains("delivers") || StoredNotification(apps.DataDir, id) != call.Id
                || service.Calls.Count > 1, "the window taking over", 30);
            // The kill may have come in the middle of a write, so the journal is checked before
            // its rows are relied on.
            Assert.Equal("ok", Query<string>(apps.DataDir, JournalStore.FileName, "PRAGMA integrity_check"));
            long rinses = Rinses(apps.DataDir);
            Assert.True(rinses <= 1, $"{step}: {rinses} rinses for one choice");
            // No rinse means that the choice was lost with the agent, so the notification must be
            // back, from the window and in the old one's place, and choosing again must work.
            if (rinses == 0)
            {
                var again = service.WaitFor(2)[1];
                Assert.Equal(window.Id, again.SenderPid);
                Assert.Equal(call.Id, again.ReplacesId);
                service.InvokeAction(again, RinseCare.RinsedAction);
                apps.Until(() => Rinses(apps.DataDir) == 1, step + ": the rinse chosen again", 40);
            }
            // Whatever the step, only the first call may be a new notification; a repeat has to
            // replace it.
            Assert.Single(service.Calls, c => c.ReplacesId == 0);
            Console.WriteLine($"killed at {step}: rinse recorded by the agent {rinses == 1}, notification shown again {service.Calls.Count > 1}");
            window.Kill();
        }
    }

    /// <summary>A connection of the test's own on the bus, calling the window's Activate, optionally
    /// under the agent's name for the folder.</summary>
    static bool Activate(PrivateSessionBus bus, string dataDir, string request, bool asAgent)
    {
        // The connection lives for one call only. Closing it gives up the agent's name, so the
        // next case can ask without it or take it again.
        using var c = new DBusConnection(bus.Address);
        Assert.True(c.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15)));
        // The name can be had only while nobody owns it, which is why the test that uses this
        // turns the app's own agent off.
        if (asAgent) Assert.True(c.RequestNameAsync(SingleInstance.AgentBusName(dataDir), RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(15)));
        return SingleInstance.Activate(c, dataDir, request);
    }

    [DBusFact]
    public void Rinsed_asked_of_the_window_on_the_bus_is_taken_only_from_the_agent_and_only_for_a_notification_still_shown()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        var (id, slot) = WriteRinse(apps.DataDir, TimeSpan.FromSeconds(-1));
        // no agent of the app's own: the test's connection takes its name
        StoreFile.Write(apps.DataDir, (AgentSettings.RemindersWhenClosedKey, 0));
        var log = apps.Root.File("window.log");
        apps.Start("--headless", "--log", log);
        var call = Assert.Single(service.WaitFor(1));
        apps.Until(() => StoredNotification(apps.DataDir, id) == call.Id, "the notification's id in the delivery record");
        // The form is the reminder's id, a colon and the action's key; an id alone asks only for
        // the window.
        string Request(long rid, string key) => rid + ":" + key;

        const string NotAgent = "not asked by the reminder agent of this folder", NotShown = "no notification of it is shown";
        // The log line must name the request and end with the reason, so a refusal on other
        // grounds does not pass. The wait is needed because the window writes the log in its own
        // time.
        void Refused(string request, string reason) =>
            apps.Until(() => File.ReadAllLines(log).Any(l => l.Contains("Refused the request " + request + " from ") && l.EndsWith(": " + reason + ".")),
                "the refusal of " + request + " in the log");

        // (request, under the agent's name, why it is refused: null when taken)
        var cases = new (string request, bool asAgent, string refused)[]
        {
            (Request(id, RinseCare.RinsedAction), false, NotAgent),       // another program
            (Request(id, RinseCare.LaterAction), false, NotAgent),
            (Request(id + 1, RinseCare.RinsedAction), true, NotShown),    // no reminder of ours
            (Request(RinseCare.SlotId(1), RinseCare.LaterAction), true, NotShown),
            (id.ToString(), false, null),                                 // the window to the front: anyone's to ask
            (Request(id, RinseCare.RinsedAction), true, null),
        };
        // The rinse that is taken comes last, so the count must still be 0 after every refusal
        // before it.
        foreach (var (request, asAgent, refused) in cases)
        {
            // A null reason stands for a request that is taken, for which Activate must return
            // true.
            Assert.True((refused == null) == Activate(bus, apps.DataDir, request, asAgent), $"{request} from {(asAgent ? "the agent" : "another program")}");
            if (refused != null)
            {
                Refused(request, refused);
                Assert.Equal(0, Rinses(apps.DataDir));
            }
        }
        apps.Until(() => Rinses(apps.DataDir) == 1, "the rinse recorded", 40);

        // the notification's action taken on screen: no longer shown, refused even from the agent
        service.InvokeAction(call, "default");
        apps.Until(() => StoredNotification(apps.DataDir, id) == 0, "the notification acted on cleared in the record");
        // The same id was accepted a moment ago; what changed is that its notification has been
        // acted on and cleared.
        Assert.False(Activate(bus, apps.DataDir, Request(id, RinseCare.LaterAction), asAgent: true));
        Refused(Request(id, RinseCare.LaterAction), NotShown);
        // Time for a wrongly accepted request to take effect, so that the two counts below mean
        // something.
        Thread.Sleep(500);
        Assert.Equal(1, Rinses(apps.DataDir));
        Assert.Equal(0, Query<long>(apps.DataDir, ReminderScheduler.FileName, $"SELECT COUNT(*) FROM reminders WHERE id = {RinseCare.SnoozeId(slot)}"));
    }
}
