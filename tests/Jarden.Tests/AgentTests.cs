using System.Diagnostics;
using Jarden.Agent;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The reminder agent and the window as real processes on one data folder and a private bus.</summary>
public class AgentTests
{
    static int PidOf(PrivateSessionBus bus, NotifyCall call) => call.SenderPid;

    [DBusFact]
    public void A_window_killed_or_closed_with_a_reminder_pending_leaves_it_to_the_agent_which_delivers_it_once_and_exits()
    {
        foreach (var kill in new[] { true, false })
        {
            using var bus = new PrivateSessionBus();
            var service = bus.ServeNotifications();
            using var apps = new AppProcesses(bus.Address);
            apps.WriteReminders((4242, TimeSpan.FromSeconds(5), "Soak finished"));
            var window = kill ? apps.StartWindow() : apps.StartWindow("frames 20\nquit");
            // the window starts a standby agent as soon as it sees a reminder pending
            apps.Until(() => apps.AgentPid() != 0, "an agent beside the window");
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
        apps.Until(() => File.Exists(apps.AgentLog) && File.ReadAllText(apps.AgentLog).Contains("delivering"), "the agent taking over");

        var second = apps.StartWindow();
        var call = Assert.Single(service.WaitFor(1));
        Assert.Equal(second.Id, PidOf(bus, call));
        Assert.Equal("Germination finished", call.Summary);
        Thread.Sleep(1000);
        Assert.Single(service.Calls);
        second.Kill();
        apps.Until(() => apps.AgentPid() == 0, "the agent's exit once nothing is pending");
        Assert.Single(service.Calls);
    }

    [DBusFact]
    public void Windows_and_agents_killed_at_random_moments_deliver_every_reminder_exactly_once()
    {
        using var bus = new PrivateSessionBus();
        var service = bus.ServeNotifications();
        using var apps = new AppProcesses(bus.Address);
        var ids = Enumerable.Range(1, 6).ToArray();
        apps.WriteReminders(ids.Select(i => (i, TimeSpan.FromSeconds(2 + 1.5 * i), "r" + i)).ToArray());
        var rng = new Random(20241027);
        var end = DateTime.UtcNow.AddSeconds(12);
        Process window = null;
        int kills = 0;
        while (DateTime.UtcNow < end)
        {
            Thread.Sleep(rng.Next(150, 900));
            switch (rng.Next(4))
            {
                case 0 when window != null && !window.HasExited:
                    window.Kill(); window.WaitForExit(); kills++; break;
                case 1:
                    int agent = apps.AgentPid();
                    if (agent != 0) { AppProcesses.KillHard(agent); kills++; }
                    break;
                default:
                    if (window == null || window.HasExited) window = apps.StartWindow();
                    else if (apps.AgentPid() == 0) apps.StartAgent();
                    break;
            }
        }
        // at the end a window closes normally and leaves the rest to its agent
        if (window == null || window.HasExited) window = apps.StartWindow("frames 10\nquit");
        else window.Kill();
        window.WaitForExit();
        if (apps.AgentPid() == 0) apps.StartAgent();
        service.WaitFor(ids.Length);
        apps.Until(() => apps.AgentPid() == 0, "the agent's exit", 30);
        var byTitle = service.Calls.GroupBy(c => c.Summary).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(kills > 3, "the loop killed " + kills + " processes");
        foreach (var i in ids) Assert.True(byTitle.GetValueOrDefault("r" + i) == 1, $"r{i} came {byTitle.GetValueOrDefault("r" + i)} times");
    }

    [DBusFact]
    public void Without_a_notification_service_the_agent_exits_with_one_log_line()
    {
        using var bus = new PrivateSessionBus();
        using var apps = new AppProcesses(bus.Address);
        apps.WriteReminders((5, TimeSpan.FromSeconds(1), "x"));
        var agent = apps.StartAgent();
        Assert.True(agent.WaitForExit(20000));
        Assert.Equal(1, agent.ExitCode);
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
        apps.Until(() => bus.HasOwner(SingleInstance.BusName(apps.DataDir)), "the first window's name on the bus");
        var second = apps.Start("--headless");
        Assert.True(second.WaitForExit(20000));
        Assert.Equal(0, second.ExitCode);
        Assert.Contains(apps.Output, l => l.Contains("brought to the front"));
        apps.Until(() => File.ReadAllText(log).Contains("asked to come to the front"), "the raise request in the first window");
        Assert.False(first.HasExited);

        // without a bus the lock alone keeps the second out of the store
        using var noBus = new AppProcesses(null);
        var a = noBus.Start("--headless");
        noBus.Until(() => File.Exists(Path.Combine(noBus.DataDir, DeliveryRole.WindowLockName)), "the first window's lock");
        Thread.Sleep(500);
        var b = noBus.Start("--headless");
        Assert.True(b.WaitForExit(20000));
        Assert.Equal(0, b.ExitCode);
        Assert.Contains(noBus.Output, l => l.Contains("only one window"));
        Assert.False(a.HasExited);
    }
}
