using System.Diagnostics;

namespace Jarden.Tests.Support;

/// <summary>A fact that drives the real window on a virtual X screen; skipped, saying why, when Xvfb or
/// xdotool is not installed.</summary>
public sealed class VirtualScreenFactAttribute : FactAttribute
{
    public VirtualScreenFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the real window is driven under Xvfb, on Linux only";
        else if (VirtualScreen.Find("Xvfb") == null) Skip = "Xvfb is not installed (apt-get install -y xvfb): the real window needs a virtual screen.";
        else if (VirtualScreen.Find("xdotool") == null) Skip = "xdotool is not installed (apt-get install -y xdotool): it sends the pointer's presses to the window.";
    }
}

/// <summary>An Xvfb server of the test's own on a free display number, ended with it.</summary>
public sealed class VirtualScreen : IDisposable
{
    readonly Process server;
    public string Display { get; }

    public VirtualScreen()
    {
        // the server picks a free display number itself and writes it to its standard output once it takes
        // connections (-displayfd): no guessing, and locks left by servers that were killed do not stop it
        var psi = new ProcessStartInfo(Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        int n = -1;
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result?.Trim(), out n))
        {
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            Assert.Fail("no virtual screen could be started");
        }
        server = p;
        Display = ":" + n;
    }

    public static string Find(string program)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (d.Length == 0) continue;
            var p = Path.Combine(d, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>Runs xdotool on this screen and returns what it printed.</summary>
    public string XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Find("xdotool")!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), "xdotool " + string.Join(" ", args) + " did not end");
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(" ", args) + " failed: " + error.Result);
        return output.Result;
    }

    public void Dispose()
    {
        // ended with SIGTERM, so that the server takes its lock file and socket away (a kill leaves them behind)
        try
        {
            if (!server.HasExited && (kill(server.Id, 15) != 0 || !server.WaitForExit(5000)))
            {
                server.Kill();
                server.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        server.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);
}
