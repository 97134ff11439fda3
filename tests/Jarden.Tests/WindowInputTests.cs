using System.Globalization;
using System.Text.RegularExpressions;
using Jarden.Agent;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The real window under a virtual X screen, driven by xdotool as a person's pointer would.</summary>
public class WindowInputTests
{
    /// <summary>A click whose press and release reach the window together (xdotool's click, a touchpad's
    /// tap) while it waits for events: each one must toggle the settings switch once.</summary>
    [VirtualScreenFact]
    public void Quick_clicks_on_a_switch_after_idling_each_toggle_it()
    {
        using var screen = new VirtualScreen();
        using var procs = new AppProcesses(null) { Display = screen.Display };
        var script = procs.Root.File("settings.txt");
        File.WriteAllText(script, "tap enBtn\ntap home_openBtn\ntap mp_setgBtn\nframes 10\nbounds menPar_agentBtn\nidle 600\nquit\n");
        var app = procs.Start("--script", script);
        procs.Until(() => procs.Output.Any(l => l.StartsWith("bounds", StringComparison.Ordinal)), "the switch's place", seconds: 120);
        var m = Regex.Match(procs.Output.First(l => l.StartsWith("bounds", StringComparison.Ordinal)), @"x=(-?\d+) y=(-?\d+) w=(\d+) h=(\d+)");
        Assert.True(m.Success);
        int Part(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        int x = Part(1) + Part(3) / 2, y = Part(2) + Part(4) / 2;
        var window = screen.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Jarden$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        screen.XDoTool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

        bool on = AgentSettings.RemindersWhenClosed(procs.DataDir);
        int toggles = 0;
        for (int i = 0; i < 20; i++)
        {
            // left alone long enough for the window to wait for events, then clicked with no delay
            Thread.Sleep(700);
            screen.XDoTool("click", "1");
            bool expected = !on;
            // on a busy machine a frame may take a while: a lost click is the one never seen
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (AgentSettings.RemindersWhenClosed(procs.DataDir) != expected && DateTime.UtcNow < deadline) Thread.Sleep(20);
            on = AgentSettings.RemindersWhenClosed(procs.DataDir);
            if (on == expected) toggles++;
        }
        Assert.False(app.HasExited, "the window ended early:\n" + string.Join("\n", procs.Output));
        Assert.True(toggles == 20, $"{toggles} of 20 clicks toggled the switch\n" + string.Join("\n", procs.Output.TakeLast(20)));
    }

    /// <summary>The editing keys as a keyboard sends them to the real window: typed text replaced after
    /// Ctrl+A, undone and redone, a selection copied and pasted.</summary>
    [VirtualScreenFact]
    public void Editing_keys_work_in_the_real_window()
    {
        using var screen = new VirtualScreen();
        using var procs = new AppProcesses(null) { Display = screen.Display };
        var script = procs.Root.File("edit.txt");
        File.WriteAllText(script, "tap enBtn\ntap home_openBtn\ntap mp_infosBtn\nframes 10\nbounds inpFieldRech\nidle 8\nexpect-text inpFieldRech mung beanbean\nquit\n");
        var app = procs.Start("--script", script);
        procs.Until(() => procs.Output.Any(l => l.StartsWith("bounds", StringComparison.Ordinal)), "the search field's place");
        var m = Regex.Match(procs.Output.First(l => l.StartsWith("bounds", StringComparison.Ordinal)), @"x=(-?\d+) y=(-?\d+) w=(\d+) h=(\d+)");
        Assert.True(m.Success);
        int Part(int i) => int.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
        var window = screen.XDoTool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Jarden$")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        screen.XDoTool("mousemove", "--window", window, (Part(1) + Part(3) / 2).ToString(CultureInfo.InvariantCulture), (Part(2) + Part(4) / 2).ToString(CultureInfo.InvariantCulture));
        screen.XDoTool("click", "1");
        Thread.Sleep(300);
        // "lentil", all selected and typed over: "bean"; undone to "lentil", redone to "bean"
        screen.XDoTool("type", "--delay", "60", "lentil");
        screen.XDoTool("key", "--delay", "120", "ctrl+a");
        screen.XDoTool("type", "--delay", "60", "bean");
        screen.XDoTool("key", "--delay", "120", "ctrl+z", "ctrl+shift+z");
        // the word selected backwards, copied, pasted at the end; "mung " put before it
        screen.XDoTool("key", "--delay", "120", "ctrl+shift+Left", "ctrl+c", "End", "ctrl+v", "Home");
        screen.XDoTool("type", "--delay", "60", "mung ");
        Assert.True(app.WaitForExit(30000), "the window did not end:\n" + string.Join("\n", procs.Output));
        Assert.True(app.ExitCode == 0, "the field did not read \"mung beanbean\":\n" + string.Join("\n", procs.Output));
    }
}
