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
        for (int attempt = 0; ; attempt++)
        {
            int n = 150 + Random.Shared.Next(100);
            if (File.Exists("/tmp/.X11-unix/X" + n) || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(Find("Xvfb")!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!p.HasExited && !File.Exists("/tmp/.X11-unix/X" + n) && DateTime.UtcNow < deadline) Thread.Sleep(50);
            if (!p.HasExited && File.Exists("/tmp/.X11-unix/X" + n))
            {
                server = p;
                Display = ":" + n;
                return;
            }
            // another server took the number meanwhile
            try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
            p.Dispose();
            Assert.True(attempt < 5, "no virtual screen could be started");
        }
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
        try { if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); } } catch (InvalidOperationException) { }
        server.Dispose();
    }
}
