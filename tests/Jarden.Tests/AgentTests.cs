/*
 * Exercises reminder delivery and the desktop entries around it, largely with real child
 * processes. A bus test makes a private bus, usually a recording notification service on it, and
 * then AppProcesses, which holds the data folder and starts windows and agents. Reminders are
 * written to that folder, processes are started, closed or killed, and the service's calls, their
 * sender pids, the logs and the files left behind show who delivered what. The bus is declared
 * before the processes' helper, so it is disposed after it. The later classes check the setting,
 * the autostart and menu entries, an older build's names and the wall clock timer; those that
 * change environment variables put them back in a finally block.
 */
using System.Diagnostics;
using Jarden.Agent;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>Run alone: their many child processes would slow the timing of the other bus tests.</summary>
[CollectionDefinition("child processes on a bus", DisableParallelization = true)]
public sealed class ChildProcessesOnABus { }

/// <summary>The reminder agent and the window as real processes on one data folder and a private bus.</summary>
[Collection("child processes on a bus")]
[Trait("Speed", "Slow")]
public class AgentTests
{
    static int PidOf(PrivateSessionBus bus, NotifyCall call) => call.SenderPid;

    [DBusFact]
    public void A_window_killed_or_closed_with_a_reminder_pending_leaves_it_to_the_agent_which_delivers_it_once_and_exits()
    {
        // Both ways for a window to go: a kill, which gives it no chance to run closing code, and
        // a scripted quit, which has to end with exit code 0.
        foreach (var kill in new[] { true, false })
        {
            using var bus = new PrivateSessionBus();
            var service = bus.ServeNotifications();
            using var apps = new AppProcesses(bus.Address);
            // Id, delay from now and title. The delay has to outlast the window's start and end,
            // because the check for no calls further down fails if the reminder falls due before
            // that.
            apps.WriteReminders((4242, TimeSpan.FromSeconds(5), "Soak finished"));
            var window = kill ? apps.StartWindow() : apps.StartWindow("frames 20\nquit");
            // the window starts a standby agent as soon as it sees a reminder pending
            apps.Until(() => apps.AgentPid() != 0, "an agent beside the window");
            // Kept now, so that comparing it with the sender's pid later proves that the standby
            // agent itself delivered, and not one started afterwards.
            int agent = apps.AgentPid();
            Assert.True(File.Exists(apps.AutostartFile), "the autostart entry is written while reminders are pending");
            Assert.Contains("--reminder-agent", File.ReadAllText(apps.AutostartFile));
            if (kill) window.Kill();
            Assert.True(window.WaitForExit(20000));
            if (!kill) Assert.Equal(0, window.ExitCode);
            Assert.Empty(service.Calls);

            var call = Assert.Single(service.WaitFor(1));
            Assert.Equal(agent, PidOf(bus, call));
            Assert.Equal("Soak finished", call.Summary);
            Assert.Equal("Wheat :Soak finished", call.Body);
            Assert.Equal("Jarden", call.AppName);
            Assert.Equal((byte)1, call.Hints["urgency"]);
            Assert.Equal("message-new-instant", call.Hints["sound-name"]);
            Assert.EndsWith("app_icon.png", call.AppIcon);
            // nothing left: the agent ends and takes its autostart entry with it
            apps.Until(() => apps.AgentPid() == 0, "the agent's exit");
            Assert.False(File.Exists(apps.AutostartFile));
            // Counted again once the agent has gone: a repeat sent between the first call and its
            // exit would show here.
            Assert.Single(service.Calls);
        }
    }

    [DBusFact]
    public void A_window_started_again_before_the_instant_takes_the_role_back_and_delivers_once_itself()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        apps.WriteReminders((77, TimeSpan.FromSeconds(7), "Germination finished"));
        var first = apps.StartWindow();
        apps.Until(() => apps.AgentPid() != 0, "an agent beside the window");
        first.Kill();
        first.WaitForExit();
        // Without this wait the second window could start before the agent had taken the role, and
        // nothing would be taken back. The file is tested for first because reading a log not yet
        // created would throw.
        apps.Until(() => File.Exists(apps.AgentLog) && File.ReadAllText(apps.AgentLog).Contains("delivering"), "the agent taking over");
        // its log names the user's jars: readable by the user only, from its creation
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(apps.AgentLog));

        var second = apps.StartWindow();
        var call = Assert.Single(service.WaitFor(1));
        // The sender's pid tells the two possible deliverers apart: here it has to be the new
        // window and not the agent that was delivering a moment ago.
        Assert.Equal(second.Id, PidOf(bus, call));
        Assert.Equal("Germination finished", call.Summary);
        // A second of grace in which a late repeat from the agent would still be recorded.
        Thread.Sleep(1000);
        Assert.Single(service.Calls);
        second.Kill();
        apps.Until(() => apps.AgentPid() == 0, "the agent's exit once nothing is pending");
        Assert.Single(service.Calls);
    }

    /// <summary>Windows and agents started and killed at random moments for a while; the window left
    /// (running, ended or none) and the number of processes killed.</summary>
    static (Process window, int kills) KillAtRandom(AppProcesses apps, Random rng, TimeSpan length)
    {
        var end = DateTime.UtcNow + length;
        Process window = null;
        int kills = 0;
        while (DateTime.UtcNow < end)
        {
            // Between 150 and 899 ms, as the upper bound of Next is exclusive. A turn draws two
            // numbers whatever it then does, so a fixed seed fixes the sequence of choices, while
            // their effect still depends on how fast the processes start.
            Thread.Sleep(rng.Next(150, 900));
            switch (rng.Next(4))
            {
                // When no window runs, the guard fails and a draw of 0 goes to the default branch,
                // so it starts something instead of being wasted.
                case 0 when window != null && !window.HasExited:
                    window.Kill(); window.WaitForExit(); kills++; break;
                case 1:
                    int agent = apps.AgentPid();
                    // The pid is 0 when no agent runs; then nothing is killed and nothing counted,
                    // which keeps the kill count honest for the callers' check.
                    if (agent != 0) { AppProcesses.KillHard(agent); kills++; }
                    break;
                default:
                    // A missing window is replaced first; an agent is started directly only while
                    // a window lives without one. Draws 2 and 3 always land here, so restarts keep
                    // pace with kills.
                    if (window == null || window.HasExited) window = apps.StartWindow();
                    else if (apps.AgentPid() == 0) apps.StartAgent();
                    break;
            }
        }
        return (window, kills);
    }

    [DBusFact]
    public void Windows_and_agents_killed_at_random_moments_deliver_every_reminder_exactly_once()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        var ids = Enumerable.Range(1, 6).ToArray();
        // Due after 3.5, 5, 6.5, 8, 9.5 and 11 seconds, all inside the 12 seconds of killing that
        // follow.
        apps.WriteReminders(ids.Select(i => (i, TimeSpan.FromSeconds(2 + 1.5 * i), "r" + i)).ToArray());
        var (window, kills) = KillAtRandom(apps, new Random(20241027), TimeSpan.FromSeconds(12));
        // at the end a window closes normally and leaves the rest to its agent
        if (window == null || window.HasExited) window = apps.StartWindow("frames 10\nquit");
        else window.Kill();
        // The window has to be gone before the agent is looked for, or the pid could be read while
        // the window is still starting or handing over to one.
        window.WaitForExit();
        // If the random loop left no agent, one is needed here: with no process running, the
        // remaining reminders would not come and the wait below would run out.
        if (apps.AgentPid() == 0) apps.StartAgent();
        // Six calls might still be five reminders with one repeated, so this wait decides nothing
        // by itself; the count per title is taken after the agent has ended.
        apps.Until(() => service.Calls.Count >= ids.Length, "every reminder delivered", 40);
        apps.Until(() => apps.AgentPid() == 0, "the agent's exit", 30);
        var byTitle = service.Calls.GroupBy(c => c.Summary).ToDictionary(g => g.Key, g => g.Count());
        // Guards the test's own worth: a run that killed three processes or fewer would say little
        // about surviving kills.
        Assert.True(kills > 3, "the loop killed " + kills + " processes");
        // A title that never came is missing from the dictionary and reads as 0, so a lost
        // reminder and a repeated one both fail here, with the number in the message.
        foreach (var i in ids) Assert.True(byTitle.GetValueOrDefault("r" + i) == 1, $"r{i} came {byTitle.GetValueOrDefault("r" + i)} times");
    }

    [DBusFact]
    public void Notifications_change_hands_through_windows_and_agents_killed_at_random_moments_shown_once_and_answered_by_the_last()
    {
        using var bus = new PrivateSessionBus();
        // The service announces that it supports actions, which the click at the end of this test
        // relies on.
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        var ids = Enumerable.Range(1, 4).ToArray();
        // The formatted actions go with all four reminders, due after 2.5, 4, 5.5 and 7 seconds.
        // The killing lasts 14 seconds, so for its second half notifications already shown keep
        // losing the process that answers for them.
        apps.WriteReminders(Jarden.Platform.ReminderActions.OpenApp("Open Jarden", "").Format(),
            ids.Select(i => (i, TimeSpan.FromSeconds(1 + 1.5 * i), "n" + i)).ToArray());
        var (window, kills) = KillAtRandom(apps, new Random(20270103), TimeSpan.FromSeconds(14));
        if (window != null && !window.HasExited) { window.Kill(); window.WaitForExit(); }
        // Distinct titles and not calls are counted, since a new holder shows a notification again
        // and so adds calls of its own.
        apps.Until(() => service.Calls.Select(c => c.Summary).Distinct().Count() == ids.Length, "every reminder shown", 40);
        // the last holder: a window, which answers all four
        var log = apps.Root.File("window.log");
        var last = apps.Start("--headless", "--log", log);
        // Last would throw for a title without a call; the wait above has made sure that there is
        // one for each.
        NotifyCall Latest(string title) => service.Calls.Last(c => c.Summary == title);
        // The newest call for each title has to come from this window before its answer is tested,
        // or the click would be addressed to a process that is already dead.
        apps.Until(() => ids.All(i => Latest("n" + i).SenderPid == last.Id), "the last window showing each again", 40);
        // A fixed copy, so that the checks below judge one and the same list.
        var calls = service.Calls.ToArray();
        Assert.True(kills > 3, "the loop killed " + kills + " processes");
        foreach (var i in ids)
        {
            var mine = calls.Where(c => c.Summary == "n" + i).ToArray();
            // shown once: every later call replaced the first, in its place
            var first = Assert.Single(mine, c => c.ReplacesId == 0);
            // A ReplacesId of 0 asks for a new notification. If the first call was given id 7,
            // each later one has to carry 7: the service then swaps the text in place and the user
            // sees one notification, not several.
            Assert.All(mine.Where(c => c != first), c => Assert.Equal(first.Id, c.ReplacesId));
            // The newest showing is a repeat for a new holder, so it must not ring a second time.
            Assert.False(Latest("n" + i).Hints.ContainsKey("sound-name"));
        }
        apps.Until(() =>
        {
            // A new scheduler at each poll, so that the ids compared are read from the data
            // folder, where another process writes them, and not from values loaded at an earlier
            // poll.
            using var s = new Jarden.Platform.ReminderScheduler(apps.DataDir, new Jarden.Platform.AppClock(TimeProvider.System), null);
            return ids.All(i => s.ShownAs(i) == Latest("n" + i).Id);
        }, "the record holding each notification's id");
        // Clicks the newest showing of the third reminder; the log has to name id 3, which proves
        // that the window ties a notification it took over to the right reminder.
        service.InvokeAction(Latest("n3"), "default");
        apps.Until(() => File.ReadAllText(log).Contains("asked to open the sheet of reminder 3"), "the last window answering");
    }

    [DBusFact]
    public void Reminders_due_while_nothing_ran_come_one_by_one_up_to_three_and_more_as_one_summary_naming_them()
    {
        // Three is the largest number shown singly, five lies beyond it and has to give one
        // summary.
        foreach (var n in new[] { 3, 5 })
        {
            using var bus = new PrivateSessionBus();
            var service = bus.ServeNotifications();
            using var apps = new AppProcesses(bus.Address);
            // A negative delay puts the due time in the past: reminder 1 an hour ago, reminder 5
            // five hours ago. Nothing stays pending after them, so the agent ends by itself.
            apps.WriteReminders(Enumerable.Range(1, n).Select(i => (i, TimeSpan.FromHours(-i), "Seed " + i)).ToArray());
            var agent = apps.StartAgent();
            Assert.True(agent.WaitForExit(20000));
            Assert.Equal(0, agent.ExitCode);
            var calls = service.Calls.ToArray();
            // Both sides are sorted, so the test binds the set of titles and not the order in
            // which they come.
            if (n <= 3)
                Assert.Equal(Enumerable.Range(1, n).Select(i => "Seed " + i).OrderBy(x => x), calls.Select(c => c.Summary).OrderBy(x => x));
            else
            {
                var summary = Assert.Single(calls);
                Assert.Equal("5 reminders from Jarden", summary.Summary);
                foreach (var i in Enumerable.Range(1, n)) Assert.Contains("Wheat :Seed " + i, summary.Body);
            }
        }
    }

    [DBusFact]
    public void Rinse_reminders_piled_up_make_one_summary_line_naming_every_jar_with_the_latest_slots_actions()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        // The scheduler is disposed at the end of this block, before the agent starts, so the
        // agent finds a finished file that this process no longer holds open.
        using (var s = new Jarden.Platform.ReminderScheduler(apps.DataDir, new Jarden.Platform.AppClock(TimeProvider.System), null))
        {
            // Builds a rinse reminder due the given hours ago. Its Origin marks it as a rinse,
            // About carries the jar names apart from the title, and canSnooze decides whether a
            // third action, "later", is offered.
            Jarden.Platform.ReminderRequest Rinse(long id, int hoursAgo, bool canSnooze, params string[] jars) =>
                new(id, TimeSpan.FromHours(-hoursAgo), "Time to rinse: " + string.Join(", ", jars), "Rinse with fresh water, then drain well.", "Ticker",
                    true, false, true, Jarden.Platform.ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
                {
                    Origin = Jarden.Platform.ReminderRequest.RinseOrigin,
                    Actions = new Jarden.Platform.ReminderActions(
                        canSnooze ? new[] { ("default", "Open"), ("rinsed", "Rinsed"), ("later", "In 1 hour") } : new[] { ("default", "Open"), ("rinsed", "Rinsed") }, "")
                    { About = jars }.Format(),
                };
            // 2,199,023,255,552: larger than an int can hold and far from the id 7 used below, so
            // the ids cannot collide.
            long slot = 1L << 41;
            // Six rinses due 20 down to 15 hours ago. Even ones name Lentil and Mung bean, odd
            // ones Mung bean alone, so the summary has to merge repeated names.
            for (int i = 0; i < 6; i++) s.Send(Rinse(slot + i, 20 - i, true, i % 2 == 0 ? new[] { "Lentil", "Mung bean" } : new[] { "Mung bean" }));
            // The newest rinse, an hour old and without "later": the summary's actions have to be
            // this one's, although six others offer a snooze.
            s.Send(Rinse(slot + 6, 1, false, "Mung bean"));
            // Due 30 hours ago, the oldest of all, and of another origin: it keeps a line of its
            // own, which comes first in the body.
            s.Send(new Jarden.Platform.ReminderRequest(7, TimeSpan.FromHours(-30), "End of soaking", "Lentil :the soak is over", "Ticker",
                true, false, true, Jarden.Platform.ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon") { Origin = Jarden.Platform.ReminderRequest.PhaseEndOrigin });
        }
        var agent = apps.StartAgent();
        var call = Assert.Single(service.WaitFor(1));
        // Six rinses, the seventh and the soak make 8. The count is of reminders, while the body
        // has two lines, because the seven rinses share one that names two different jars.
        Assert.Equal("8 reminders from Jarden", call.Summary);
        Assert.Equal("Lentil :the soak is over\nTime to rinse: Lentil, Mung bean (2 jars)", call.Body);
        // the latest slot's: it comes too late in the day to be moved an hour
        Assert.Equal(new[] { "default", "Open", "rinsed", "Rinsed" }, call.Actions);
        Thread.Sleep(500);
        Assert.Single(service.Calls);
        // With actions on its notification the agent would stay to answer them, so it is ended
        // here.
        agent.Kill();
    }

    [DBusFact]
    public void Open_Jarden_on_a_notification_of_the_agent_opens_the_window_on_the_entry_sheet()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications("actions", "body");
        using var apps = new AppProcesses(bus.Address);
        // as the card writes it
        using (var s = new Jarden.Platform.ReminderScheduler(apps.DataDir, new Jarden.Platform.AppClock(TimeProvider.System), null))
            s.Send(new Jarden.Platform.ReminderRequest(4242, TimeSpan.FromSeconds(1), "Soak finished", "Wheat :done", "Ticker", true, false, true,
                Jarden.Platform.ReminderIcon.Clock, (0f, 0.5f, 0f, 1f), "app_icon")
            { Actions = Jarden.Platform.ReminderActions.OpenApp("Open Jarden", "Open Jarden from your applications menu.").Format() });
        var agent = apps.StartAgent();
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal(agent.Id, call.SenderPid);
        // the agent's own name under the app id while it runs
        apps.Until(() => bus.HasOwner(SingleInstance.AgentBusName(apps.DataDir)), "the agent's name on the bus");
        Assert.StartsWith(Jarden.Platform.AppIdentity.Id + ".", SingleInstance.AgentBusName(apps.DataDir));
        // A flat list in pairs: an action's key, then the label the user sees.
        Assert.Equal(new[] { "default", "Open Jarden" }, call.Actions);
        Assert.Equal("Wheat :done", call.Body);
        // the agent stays for the notification's actions
        Thread.Sleep(500);
        Assert.False(agent.HasExited);

        var log = apps.Root.File("window.log");
        var window = apps.Start("--headless", "--log", log);
        // The window can be reached by other processes once it owns this name, so clicking earlier
        // would test a different path.
        apps.Until(() => bus.HasOwner(SingleInstance.BusName(apps.DataDir)), "the window's name on the bus");
        // The call clicked is the one the agent sent, yet the request has to turn up in the log of
        // the window started after it.
        service.InvokeAction(call, "default");
        apps.Until(() => File.ReadAllText(log).Contains("asked to open the sheet of reminder 4242"), "the window asked for the entry's sheet");
        Assert.False(window.HasExited);
    }

    /// <summary>Another program holding the write lock of reminders.db (a transaction begun, as
    /// `BEGIN IMMEDIATE`), until disposed.</summary>
    sealed class ForeignWriteLock : IDisposable
    {
        /// <summary>
        /// The lock lives in this connection's open transaction, so the connection is kept for as
        /// long as the object is.
        /// </summary>
        readonly Microsoft.Data.Sqlite.SqliteConnection c;
        public ForeignWriteLock(string dataDir)
        {
            // Without pooling, Dispose really closes the connection; a pooled one would keep the
            // file open in this process after the lock is meant to be gone.
            c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dataDir, Jarden.Platform.ReminderScheduler.FileName)};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            // IMMEDIATE takes SQLite's write lock at once, where a plain BEGIN would wait for the
            // first write and so block nobody.
            cmd.CommandText = "BEGIN IMMEDIATE";
            cmd.ExecuteNonQuery();
        }
        public void Dispose()
        {
            // Ends the transaction and frees the lock; nothing was written in it, so the reminders
            // stay as they were.
            using (var cmd = c.CreateCommand()) { cmd.CommandText = "ROLLBACK"; cmd.ExecuteNonQuery(); }
            c.Dispose();
        }
    }

    [DBusFact]
    public void A_foreign_write_lock_on_the_reminders_file_holds_delivery_back_until_it_goes_and_nothing_comes_twice()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        apps.WriteReminders((31, TimeSpan.FromSeconds(2), "Soak finished"));
        Process agent;
        using (new ForeignWriteLock(apps.DataDir))
        {
            // locked from the start: the agent can read, not mark; it waits and keeps its entry
            agent = apps.StartAgent();
            // Six seconds against a reminder due in two: the agent meets the lock at delivery time
            // and has to sit out about four more seconds without showing anything or giving up.
            Thread.Sleep(6000);
            Assert.False(agent.HasExited, "the agent ended with a reminder pending:\n" + string.Join("\n", apps.Output));
            Assert.Empty(service.Calls);
            Assert.True(File.Exists(apps.AutostartFile), "the autostart entry stays while reminders are pending");
        }
        // Reached only after the lock is released: the reminder held back has to come now, and
        // once.
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal("Soak finished", call.Summary);
        apps.Until(() => agent.HasExited, "the agent's exit once nothing is pending", 30);
        Assert.False(File.Exists(apps.AutostartFile));

        // taken while the agent waits for the next: the change it was told of is read once the lock goes
        apps.WriteReminders((32, TimeSpan.FromSeconds(30), "Germination finished"));
        // Due in 30 seconds, so this agent is idle, waiting for a later time, when the lock is
        // taken.
        agent = apps.StartAgent();
        apps.Until(() => apps.Output.Any(l => l.Contains("delivering; 1 pending")), "the agent delivering");
        using (new ForeignWriteLock(apps.DataDir))
        {
            Thread.Sleep(3000);
            Assert.False(agent.HasExited, "the agent ended with a reminder pending");
        }
        // The same id with a nearer time moves the reminder, it does not add one: the agent has to
        // notice the change after the lock it has just lived through.
        apps.WriteReminders((32, TimeSpan.FromSeconds(1), "Germination finished"));
        // The service counts from its start, so two means one call for each of the two reminders.
        Assert.Equal(2, service.WaitFor(2).Length);
        apps.Until(() => agent.HasExited, "the agent's exit once nothing is pending", 30);

        // a later agent or window shows neither again
        var again = apps.StartAgent();
        Assert.True(again.WaitForExit(20000));
        // Compares the whole list in order, so a repeat by this last agent would fail as surely as
        // a missing title.
        Assert.Equal(new[] { "Soak finished", "Germination finished" }, service.Calls.Select(c => c.Summary));
    }

    [DBusFact]
    public void A_reminder_moved_earlier_comes_at_its_new_time_in_a_folder_where_the_agent_made_the_window_lock()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        apps.WriteReminders((41, TimeSpan.FromSeconds(60), "Soak finished"));
        // No window has run on this folder yet, so the agent started next does not find a lock
        // file left by one.
        Assert.False(File.Exists(DeliveryRole.WindowLock(apps.DataDir)));
        apps.StartAgent();
        apps.Until(() => apps.Output.Any(l => l.Contains("delivering")), "the agent delivering");
        Thread.Sleep(500);
        var moved = DateTime.UtcNow;
        // Moves the waiting reminder from a minute ahead to three seconds ahead, under the same
        // id.
        apps.WriteReminders((41, TimeSpan.FromSeconds(3), "Soak finished"));
        Assert.Single(service.WaitFor(1));
        var late = DateTime.UtcNow - moved;
        // Three seconds plus nine of slack, still far below the first time of 60: an agent that
        // slept on until the old time would fail.
        Assert.True(late < TimeSpan.FromSeconds(12), "came " + late.TotalSeconds + " s after it was moved to +3 s");
    }

    /// <summary>The steps of a delivery in order, as the agent traces them.</summary>
    public static readonly string[] DeliverySteps = { "delivery-due", "delivery-marked", "delivery-notified", "delivery-answered", "delivery-shown" };

    /// <summary>Kill rounds of the whole suite; JARDEN_DELIVERY_ROUNDS asks for more (spread over the steps).</summary>
    static int DeliveryRounds =>
        int.TryParse(Environment.GetEnvironmentVariable("JARDEN_DELIVERY_ROUNDS"), out var n) && n > 0 ? n : DeliverySteps.Length * 2;

    [DBusFact]
    public void An_agent_killed_at_any_step_of_a_delivery_loses_no_reminder_and_the_next_one_shows_it()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        // The bus and its service are shared by all rounds, so titles carry the round number to
        // keep their calls apart, while each round gets its own AppProcesses.
        int rounds = DeliveryRounds, lost = 0;
        var duplicates = new Dictionary<string, int>();
        for (int round = 0; round < rounds; round++)
        {
            // Takes the steps in turn: with five steps, round 7 gives index 2,
            // "delivery-notified". The default of ten rounds kills twice at each step.
            var step = DeliverySteps[round % DeliverySteps.Length];
            using var apps = new AppProcesses(bus.Address);
            var title = "r" + round;
            // Already a second overdue, so the agent goes straight into a delivery. Ids start at
            // 1, one above the round number.
            apps.WriteReminders((round + 1, TimeSpan.FromSeconds(-1), title));
            // The first variable makes the agent print its steps, the second names the step to
            // hold at, so that the kill lands there and not wherever timing would put it.
            var agent = apps.StartWith(new[] { ("JARDEN_TRACE_DELIVERY", "1"), ("JARDEN_TRACE_HOLD", step) }, "--reminder-agent");
            apps.Until(() => apps.Output.Contains(step), "the agent at " + step);
            agent.Kill();
            agent.WaitForExit();
            var next = apps.StartAgent();
            // The second agent has to settle what the first left half done; it ends when nothing
            // is pending, so the calls can be counted after that.
            apps.Until(() => next.HasExited, "the next agent's exit");
            int shown = service.Calls.Count(c => c.Summary == title);
            if (shown == 0) lost++;
            // Counts the surplus showings per step: one shown twice adds 1, one shown three times
            // adds 2.
            if (shown > 1) duplicates[step] = duplicates.GetValueOrDefault(step) + shown - 1;
            // every row ends delivered, none left being sent
            using var s = new Jarden.Platform.ReminderScheduler(apps.DataDir, new Jarden.Platform.AppClock(TimeProvider.System), null);
            Assert.True(s.PendingCount == 0 && s.WasDelivered(round + 1), $"round {round} ({step}): the row is not marked delivered");
        }
        Console.WriteLine($"{rounds} kill rounds: lost {lost}; shown twice: " +
            string.Join(", ", DeliverySteps.Select(st => st + " " + duplicates.GetValueOrDefault(st))));
        Assert.Equal(0, lost);
        // only a kill after the service took the notification and before its id was written can show it twice
        Assert.All(duplicates.Keys, st => Assert.Contains(st, new[] { "delivery-notified", "delivery-answered" }));
    }

    [DBusFact]
    public void A_damaged_reminders_file_is_moved_aside_by_the_agent_which_says_so_and_ends()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        var file = Path.Combine(apps.DataDir, Jarden.Platform.ReminderScheduler.FileName);
        // 8192 equal bytes do not begin with the header of an SQLite database, so the file exists
        // but cannot be opened as one.
        File.WriteAllBytes(file, Enumerable.Repeat((byte)0x5a, 8192).ToArray());
        var agent = apps.StartAgent();
        Assert.True(agent.WaitForExit(20000));
        // The timed wait can return before redirected output has been read to its end; the call
        // without a timeout waits for that too, and the checks on Output below need it.
        agent.WaitForExit();
        Assert.Equal(0, agent.ExitCode);
        // The damaged file is kept under a new name and not deleted, and just one such copy is
        // made.
        Assert.Single(Directory.GetFiles(apps.DataDir, "reminders.db.damaged-*"));
        Assert.Single(apps.Output, l => l.Contains("could not be read") && l.Contains("moved aside"));
        Assert.Empty(service.Calls);
    }

    [DBusFact]
    public void With_the_setting_off_the_agent_delivers_nothing_and_removes_the_autostart_entry()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        // Written before the agent starts, as it has no window to ask: 0 under this key is the
        // setting turned off.
        StoreFile.Write(apps.DataDir, ("langIsChosen", 1), ("langChoisie", "EN"), (AgentSettings.RemindersWhenClosedKey, 0));
        // Already overdue, so an agent that ignored the setting would deliver it at once.
        apps.WriteReminders((9, TimeSpan.FromSeconds(-5), "due"));
        Directory.CreateDirectory(Path.GetDirectoryName(apps.AutostartFile)!);
        // A leftover from a time when the setting was on. The agent has to remove it, or it would
        // be started for nothing at the next login.
        File.WriteAllText(apps.AutostartFile, "[Desktop Entry]\n");
        var agent = apps.StartAgent();
        Assert.True(agent.WaitForExit(20000));
        agent.WaitForExit();
        Assert.Equal(0, agent.ExitCode);
        Assert.Contains(apps.Output, l => l.Contains("turned off"));
        Assert.False(File.Exists(apps.AutostartFile));
        Thread.Sleep(300);
        Assert.Empty(service.Calls);
    }

    [DBusFact]
    public void Without_a_notification_service_the_agent_exits_with_one_log_line()
    {
        // No ServeNotifications here: the bus works, but nobody on it takes notifications.
        using var bus = new PrivateSessionBus();
        using var apps = new AppProcesses(bus.Address);
        apps.WriteReminders((5, TimeSpan.FromSeconds(1), "x"));
        var agent = apps.StartAgent();
        Assert.True(agent.WaitForExit(20000));
        agent.WaitForExit();
        // Code 1 marks a failure to deliver; having nothing to do, or being turned off, ends with
        // 0 in the tests above.
        Assert.Equal(1, agent.ExitCode);
        // Just the agent's own lines are counted, so that other output of the process does not
        // matter; a retry that logged each attempt would fail.
        var lines = apps.Output.Where(l => l.Contains("agent:")).ToArray();
        Assert.Single(lines);
        Assert.Contains("no notification service", lines[0]);
    }

    [DBusFact]
    public void A_second_start_on_the_same_folder_brings_the_first_to_the_front_and_ends()
    {
        using var bus = new PrivateSessionBus();
        using var apps = new AppProcesses(bus.Address);
        var log = apps.Root.File("first.log");
        var first = apps.Start("--headless", "--log", log);
        // The second start can hand over only to a window that already owns the name, so it has to
        // wait for it.
        apps.Until(() => bus.HasOwner(SingleInstance.BusName(apps.DataDir)), "the first window's name on the bus");
        var second = apps.Start("--headless");
        Assert.True(second.WaitForExit(20000));
        second.WaitForExit(); // its output read to the end
        // Handing over counts as success, so whoever launched it sees no error.
        Assert.Equal(0, second.ExitCode);
        Assert.Contains(apps.Output, l => l.Contains("brought to the front"));
        apps.Until(() => File.ReadAllText(log).Contains("asked to come to the front"), "the raise request in the first window");
        Assert.False(first.HasExited);

        // without a bus the lock alone keeps the second out of the store
        using var noBus = new AppProcesses(null);
        var a = noBus.Start("--headless");
        noBus.Until(() => File.Exists(Path.Combine(noBus.DataDir, DeliveryRole.WindowLockName)), "the first window's lock");
        // The file's presence does not yet show that the lock on it is held; the pause gives the
        // first window time to take it.
        Thread.Sleep(500);
        var b = noBus.Start("--headless");
        Assert.True(b.WaitForExit(20000));
        b.WaitForExit();
        Assert.Equal(0, b.ExitCode);
        Assert.Contains(noBus.Output, l => l.Contains("only one window"));
        Assert.False(a.HasExited);
    }
}

/// <summary>
/// Runs in the test process itself. The XDG variables and the static hooks set here hold for the
/// whole process, so each test points them at a temporary folder and restores them in a finally
/// block, which runs after a failed check too.
/// </summary>
public class AgentSettingTests
{
    [Fact]
    public void The_setting_is_on_by_default_stored_as_our_key_and_off_removes_the_autostart_entry()
    {
        using var home = new TempDir();
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", home.Path);
        try
        {
            using var t = new TestApp();
            t.ChooseLanguage("EN");
            Assert.True(AgentSetting.IsOn(t.App.Prefs));
            // On comes from the key being absent: nothing is stored until the user first touches
            // the row.
            Assert.False(t.App.Prefs.HasKey(AgentSettings.RemindersWhenClosedKey));
            Assert.True(AutostartEntry.Write(new[] { AppProcesses.Dll, "--reminder-agent" }, null));
            Assert.True(File.Exists(AutostartEntry.PathName));
            // The path follows XDG_CONFIG_HOME as it now stands, so the entry lands in the
            // temporary folder and not in the user's own configuration.
            Assert.StartsWith(home.Path, AutostartEntry.PathName);

            t.Tap("home_openBtn");
            t.Tap("mp_setgBtn");
            Assert.Equal("Reminders when Jarden is closed", t.Text(AgentSetting.RowName));
            t.Tap(AgentSetting.RowName);
            t.Frames(1);
            Assert.False(AgentSetting.IsOn(t.App.Prefs));
            // Checked three ways: the running app's preferences, the stored value, and the reader
            // the agent uses, since the agent is another process and sees just what was stored.
            Assert.Equal(0, t.StoreInt(AgentSettings.RemindersWhenClosedKey));
            Assert.False(AgentSettings.RemindersWhenClosed(t.DataDir)); // as the agent reads it
            t.Tap(AgentSetting.RowName);
            t.Frames(1);
            // Turning it on again stores a 1 and does not remove the key, so a chosen "on" differs
            // in the store from the untouched default, though both read as on.
            Assert.Equal(1, t.StoreInt(AgentSettings.RemindersWhenClosedKey));
            Assert.True(AgentSettings.RemindersWhenClosed(t.DataDir));
        }
        finally { Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved); }
    }

    /// <summary>Inside a sandbox the agent is started at login through the Background portal, with its
    /// command line, instead of an autostart file that nobody outside the sandbox would read; its removal
    /// asks the portal to stop; a request is made only when what is asked changes; a refusal is logged.
    /// Exports without the file chooser go to the sandbox's own folder.</summary>
    [DBusFact]
    public void Inside_a_sandbox_the_agent_starts_at_login_through_the_Background_portal()
    {
        using var bus = new PrivateSessionBus();
        var portal = bus.ServeBackground();
        using var home = new TempDir();
        var saved = (Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetEnvironmentVariable("XDG_DATA_HOME"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", home.File("config"));
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home.File("app/data"));
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var background = new Jarden.Platform.BackgroundPortal(bus.Address, lines.Enqueue);
        // Makes this process count as sandboxed, and the next line routes the autostart entry to
        // the portal. Both are static, hence the reset in the finally block.
        Jarden.Platform.Sandbox.Forced = true;
        AutostartEntry.Portal = background;
        try
        {
            var command = AgentLauncher.AgentCommand(new[] { AppProcesses.Dll }, home.File("data"));
            Assert.True(AutostartEntry.Write(command, null));
            Assert.True(AutostartEntry.Write(command, null)); // the same: not asked again
            // Requests are carried out in the background, so they have to be finished before the
            // portal's calls are counted.
            Assert.True(background.WaitIdle(TimeSpan.FromSeconds(20)));
            var asked = Assert.Single(portal.Calls);
            Assert.True(asked.Autostart);
            Assert.Equal(command, asked.CommandLine);
            Assert.Contains("reminders", asked.Reason);
            Assert.False(asked.DBusActivatable);
            Assert.False(Directory.Exists(home.File("config/autostart")));
            Assert.Contains(lines, l => l.Contains("starts at login"));

            AutostartEntry.Remove(null);
            Assert.True(background.WaitIdle(TimeSpan.FromSeconds(20)));
            // One call for the two equal writes and one for the removal.
            Assert.Equal(2, portal.Calls.Count);
            var stopped = portal.Calls.Last();
            Assert.False(stopped.Autostart);
            Assert.Null(stopped.CommandLine);

            portal.Refuse = true;
            // The same command as before, but the removal in between changed what is asked, so a
            // new request goes out and meets the refusal.
            AutostartEntry.Write(command, null);
            Assert.True(background.WaitIdle(TimeSpan.FromSeconds(20)));
            Assert.Contains(lines, l => l.Contains("did not allow"));

            // The folder is a sibling of the data folder: with XDG_DATA_HOME at app/data,
            // documents go to app/Documents.
            Assert.Equal(home.File("app/Documents"), Jarden.Platform.UserFolders.Documents());
        }
        finally
        {
            // Null lifts the override, where false would force the opposite answer on later tests.
            Jarden.Platform.Sandbox.Forced = null;
            AutostartEntry.Portal = null;
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved.Item1);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved.Item2);
        }
    }

    [Fact]
    public void The_desktop_entry_points_at_the_build_and_quotes_what_the_format_reads()
    {
        // In the last argument % is doubled. The backslash becomes two and $ gains one, which
        // makes three before $x; the second pass doubles them to six, written as twelve in this C#
        // literal.
        Assert.Equal(// inside the quotes \ becomes \\ and $ becomes \$; the format then reads every backslash once more
            "\"/opt/My Apps/jarden\" \"--data-dir\" \"/home/u/50%% \\\\\\\\\\\\$x\"",
            DesktopFile.ExecLine(new[] { "/opt/My Apps/jarden", "--data-dir", "/home/u/50% \\$x" }));
        using var home = new TempDir();
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", home.Path);
        try
        {
            var output = new StringWriter();
            // an entry and icon of an older build, which the install replaces
            var legacyEntry = Path.Combine(home.Path, "applications", "jarden.desktop");
            var legacyIcon = Path.Combine(home.Path, "icons", "hicolor", "256x256", "apps", "jarden.png");
            foreach (var f in new[] { legacyEntry, legacyIcon }) { Directory.CreateDirectory(Path.GetDirectoryName(f)!); File.WriteAllText(f, "old"); }
            var icons = Path.Combine(home.Path, "build-icons");
            // The icon folder imitates a build's: two bitmap sizes and a scalable one. Each file
            // holds its own relative path as text, as no image has to be decoded here.
            foreach (var rel in new[] { "48x48/apps/" + DesktopEntry.Id + ".png", "512x512/apps/" + DesktopEntry.Id + ".png", "scalable/apps/" + DesktopEntry.Id + ".svg" })
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(icons, rel))!);
                File.WriteAllText(Path.Combine(icons, rel), rel);
            }
            Assert.Equal(0, DesktopEntry.Install(new[] { AppProcesses.Dll }, null, output, icons));
            var text = File.ReadAllText(Path.Combine(home.Path, "applications", "io.github.jarden.Jarden.desktop"));
            // No data folder is given, so the line ends right after the quoted program; the
            // newline in the expected text would catch an extra argument.
            Assert.Contains("Exec=\"" + AppProcesses.Dll + "\"\n", text);
            Assert.Contains("Icon=io.github.jarden.Jarden\n", text);
            Assert.Contains("StartupWMClass=io.github.jarden.Jarden\n", text);
            foreach (var rel in new[] { "48x48/apps/io.github.jarden.Jarden.png", "512x512/apps/io.github.jarden.Jarden.png", "scalable/apps/io.github.jarden.Jarden.svg" })
                Assert.True(File.Exists(Path.Combine(home.Path, "icons", "hicolor", rel)), rel);
            Assert.False(File.Exists(legacyEntry));
            Assert.False(File.Exists(legacyIcon));
            // a program that is not there is said, and nothing is written
            Assert.Equal(1, DesktopEntry.Install(new[] { Path.Combine(home.Path, "gone") }, null, output));
            Assert.Contains("not found", output.ToString());
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved); }
    }
}

/// <summary>
/// Covers what an older build leaves behind under its names: files in the configuration and data
/// folders, and a window still running on the bus.
/// </summary>
[Trait("Speed", "Slow")]
public class AppIdentityTests
{
    /// <summary>A first start of this build finds the autostart entry and menu entry an older build
    /// wrote under its names: both become entries of the app id with the command they had, and the old
    /// files are gone; nothing is written when there were none.</summary>
    [Fact]
    public void A_first_start_replaces_the_older_builds_autostart_and_menu_entries()
    {
        using var apps = new AppProcesses(null);
        var oldAutostart = Path.Combine(apps.ConfigHome, "autostart", "jarden-reminders.desktop");
        var oldEntry = Path.Combine(apps.DataHome, "applications", "jarden.desktop");
        var oldIcon = Path.Combine(apps.DataHome, "icons", "hicolor", "256x256", "apps", "jarden.png");
        // Used both to write the old files and to check the new ones, so the command has to
        // survive the move word for word, its data folder included.
        const string agentExec = "Exec=\"/opt/jarden/Jarden.Desktop\" \"--reminder-agent\" \"--data-dir\" \"/home/u/.local/share/jarden\"";
        const string windowExec = "Exec=\"/opt/jarden/Jarden.Desktop\"";
        foreach (var (file, text) in new[] { (oldAutostart, "[Desktop Entry]\nType=Application\nName=Jarden reminders\n" + agentExec + "\n"),
                     (oldEntry, "[Desktop Entry]\nType=Application\nName=Jarden\n" + windowExec + "\nIcon=jarden\n"), (oldIcon, "png") })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        // A single frame is enough, as the replacement belongs to starting up; the process then
        // ends by itself.
        var run = apps.Start("--headless", "--frames", "1");
        Assert.True(run.WaitForExit(30000));
        Assert.Equal(0, run.ExitCode);

        Assert.False(File.Exists(oldAutostart));
        Assert.False(File.Exists(oldEntry));
        Assert.False(File.Exists(oldIcon));
        var autostart = File.ReadAllText(apps.AutostartFile);
        Assert.EndsWith(Path.Combine("autostart", "io.github.jarden.Jarden.desktop"), apps.AutostartFile);
        Assert.Contains(agentExec + "\n", autostart);
        var entry = File.ReadAllText(Path.Combine(apps.DataHome, "applications", "io.github.jarden.Jarden.desktop"));
        Assert.Contains(windowExec + "\n", entry);
        Assert.Contains("Icon=io.github.jarden.Jarden\n", entry);
        Assert.True(File.Exists(Path.Combine(apps.DataHome, "icons", "hicolor", "256x256", "apps", "io.github.jarden.Jarden.png")));

        // nothing of an older build: nothing written
        using var fresh = new AppProcesses(null);
        var again = fresh.Start("--headless", "--frames", "1");
        Assert.True(again.WaitForExit(30000));
        Assert.False(Directory.Exists(Path.Combine(fresh.ConfigHome, "autostart")));
        Assert.False(Directory.Exists(Path.Combine(fresh.DataHome, "applications")));
    }

    /// <summary>A second start while an older build's window runs on the folder (an update installed
    /// under it) still brings that window to the front, through the name it took.</summary>
    [DBusFact]
    public void A_second_start_reaches_an_older_builds_window_under_its_old_name()
    {
        using var bus = new PrivateSessionBus();
        using var data = new TempDir();
        using var old = new Tmds.DBus.Protocol.DBusConnection(bus.Address);
        old.ConnectAsync().AsTask().Wait(TimeSpan.FromSeconds(15));
        var window = new OldWindow();
        // Registered before the name is requested, so that a call arriving as soon as the name is
        // owned finds its handler.
        old.AddMethodHandler(window);
        Assert.True(old.RequestNameAsync(SingleInstance.LegacyBusName(data.Path), Tmds.DBus.Protocol.RequestNameOptions.Default).Wait(TimeSpan.FromSeconds(15)));
        Assert.StartsWith("org.jarden.Jarden.d", SingleInstance.LegacyBusName(data.Path));
        var output = new StringWriter();
        // The "77" is passed along unchanged and has to arrive as the argument of Activate; 0
        // means that the older window took over.
        Assert.Equal(0, SingleInstance.HandOver(data.Path, "77", output, bus.Address));
        Assert.Contains("brought to the front", output.ToString());
        Assert.Equal("77", window.Asked);
    }

    /// <summary>
    /// Stands in for the older window: it answers Activate on the old path and interface and
    /// refuses other calls.
    /// </summary>
    sealed class OldWindow : Tmds.DBus.Protocol.IPathMethodHandler
    {
        /// <summary>
        /// Written by the handler, which the connection runs, and read by the test's thread, hence
        /// volatile.
        /// </summary>
        public volatile string Asked;
        public string Path => "/org/jarden/Jarden";
        public bool HandlesChildPaths => false;
        public ValueTask HandleMethodAsync(Tmds.DBus.Protocol.MethodContext context)
        {
            var req = context.Request;
            // An error reply lets the caller go on at once; without a reply it would wait for its
            // timeout.
            if (req.InterfaceAsString != "org.jarden.Jarden" || req.MemberAsString != "Activate") { context.ReplyUnknownMethodError(); return default; }
            // Stored before the reply is sent, so the value is in place by the time HandOver has
            // its answer and the test reads it.
            Asked = req.GetBodyReader().ReadString();
            using (var w = context.CreateReplyWriter(null)) context.Reply(w.CreateMessage());
            return default;
        }
    }
}

public class WallClockTimerTests
{
    [Fact]
    public void The_timer_wakes_at_a_wall_clock_instant_at_once_for_a_past_one_and_not_when_disarmed()
    {
        // Starts at 0, and a wake releases one count that a successful Wait uses up. A surplus
        // wake would stay in it and make the last check fail.
        using var woke = new SemaphoreSlim(0);
        using var timer = new WallClockTimer(() => woke.Release());
        var at = DateTimeOffset.UtcNow.AddMilliseconds(300);
        timer.At(at);
        Assert.True(woke.Wait(TimeSpan.FromSeconds(10)));
        // A lower bound alone: a late wake on a busy machine is accepted, an early one is not.
        Assert.True(DateTimeOffset.UtcNow >= at, "not before its instant");

        timer.At(DateTimeOffset.UtcNow.AddHours(-1)); // passed meanwhile (asleep, clock set): at once
        Assert.True(woke.Wait(TimeSpan.FromSeconds(10)));

        timer.At(DateTimeOffset.UtcNow.AddMilliseconds(200));
        timer.At(null);
        // Three times the delay of the disarmed instant: a timer still armed would have fired well
        // within it.
        Assert.False(woke.Wait(TimeSpan.FromMilliseconds(600)));
    }
}

public class AutostartPathTests
{
    /// <summary>
    /// A line feed, a carriage return and a tab, each inside the data folder's path. All three are
    /// refused with the same wording about a line break.
    /// </summary>
    [Theory]
    [InlineData("/home/u/my\ndata")]
    [InlineData("/home/u/my\rdata")]
    [InlineData("/home/u/tab\there")]
    public void A_data_folder_path_an_entry_cannot_carry_is_refused_with_a_message_never_written_changed(string dataDir)
    {
        var lines = new List<string>();
        // The program is a real one, so the refusals below come from the path and not from a
        // missing program.
        var command = new[] { "/bin/sh", AgentLauncher.AgentOption, "--data-dir", dataDir };
        Assert.False(DesktopFile.CanCarry(command));
        // before anything is written: the entry would start an agent on another folder
        Assert.False(AutostartEntry.Write(command, lines.Add));
        Assert.Contains(lines, l => l.Contains("No autostart entry written") && l.Contains("line break"));
        // The builder of the line throws, while the two callers around it report the trouble by a
        // return value and a message.
        Assert.Throws<ArgumentException>(() => DesktopFile.ExecLine(command));
        var output = new StringWriter();
        Assert.Equal(1, DesktopEntry.Install(new[] { "/bin/sh" }, dataDir, output));
        Assert.Contains("line break", output.ToString());
    }
}
