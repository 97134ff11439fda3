using System.Diagnostics;
using Jarden.Platform;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The built program run as a user runs it from a terminal: what it prints, and its status.</summary>
[Trait("Speed", "Slow")]
public class CommandLineTests
{
    sealed record Run(int Status, string Out, string Err);

    /// <summary>Runs the program with a home of its own (state, config and data folders in
    /// <paramref name="home"/>), no display, no session bus and no debug variable.</summary>
    static Run Start(string home, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcesses.Dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(home, "state");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        foreach (var v in new[] { "DISPLAY", "WAYLAND_DISPLAY", "DBUS_SESSION_BUS_ADDRESS", "JARDEN_DEBUG", "JARDEN_DATA_DIR" }) psi.Environment.Remove(v);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        return new Run(p.ExitCode, output, err.Result);
    }

    [Fact]
    public void Help_and_version_print_and_exit_0_and_an_unknown_option_is_named_with_status_2()
    {
        using var home = new TempDir();
        var version = Start(home.Path, "--version");
        Assert.Equal((0, "Jarden " + AppIdentity.Version + "\n", ""), (version.Status, version.Out, version.Err));
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppIdentity.Version);

        var help = Start(home.Path, "--help");
        Assert.Equal((0, ""), (help.Status, help.Err));
        var lines = help.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Usage: ", lines[0]);
        // every option the parser knows has its line
        foreach (var option in new[] { "--data-dir", "--frames", "--screenshot", "--script", "--headless", "--log", "--reminder-agent",
                     "--install-desktop-entry", "--open-reminder", "--export", "--import", "--info-url", "--home-url", "--version", "--help" })
            Assert.Single(lines, l => l.TrimStart().StartsWith(option + " ", StringComparison.Ordinal));

        var unknown = Start(home.Path, "--frobnicate");
        Assert.Equal(2, unknown.Status);
        Assert.Contains("unknown option --frobnicate", unknown.Err);
    }

    /// <summary>The help speaks the language stored in the data folder the command line names.</summary>
    [Fact]
    public void Help_is_in_the_stored_language()
    {
        using var home = new TempDir();
        var data = home.File("data");
        Directory.CreateDirectory(data);
        Assert.StartsWith("Usage: ", Start(home.Path, "--data-dir", data, "--help").Out);
        StoreFile.Write(data, ("langIsChosen", 1), ("langChoisie", "FR"));
        var fr = Start(home.Path, "--data-dir", data, "--help");
        Assert.StartsWith("Utilisation : ", fr.Out);
        Assert.Contains("utiliser DIR comme dossier des données", fr.Out);
        Assert.Equal(CommandLine.HelpText(true), fr.Out);
    }

    /// <summary>A healthy run without a session bus (no portal, no notification service) prints
    /// nothing: its debug lines go to the state folder's debug.log, and to the terminal only when asked.</summary>
    [Fact]
    public void A_plain_run_and_a_search_print_nothing_and_log_to_the_state_folder()
    {
        using var home = new TempDir();
        var data = home.File("data");
        Directory.CreateDirectory(data);
        StoreFile.Write(data, ("langIsChosen", 1), ("langChoisie", "EN"));
        var oneFrame = Start(home.Path, "--data-dir", data, "--headless", "--frames", "1");
        Assert.Equal((0, "", ""), (oneFrame.Status, oneFrame.Out, oneFrame.Err));

        var script = home.File("search.txt");
        File.WriteAllText(script, "tap home_openBtn\ntap mp_infosBtn\ntype inpFieldRech lentil\nkey Enter\nframes 2\n");
        var search = Start(home.Path, "--data-dir", data, "--headless", "--script", script);
        Assert.Equal((0, "", ""), (search.Status, search.Out, search.Err));

        var log = File.ReadAllText(Path.Combine(home.Path, "state", "jarden", "debug.log"));
        Assert.Contains("Données loadées", log);
        Assert.Contains("lentil", log, StringComparison.OrdinalIgnoreCase);

        // asked for: the same lines on standard error, and in the file named
        var logFile = home.File("asked.log");
        var asked = Start(home.Path, "--data-dir", data, "--headless", "--frames", "1", "--log", logFile);
        Assert.Contains("Données loadées", asked.Err);
        Assert.Contains("Données loadées", File.ReadAllText(logFile));
    }
}
