using System.Diagnostics;

namespace Jarden.Platform;

public interface IUrlOpener { void Open(string url); }

/// <summary>Opens an address in the system browser through the system opener, never through a shell.</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    readonly DebugLog log;
    public SystemUrlOpener(DebugLog log) { this.log = log; }

    public void Open(string url)
    {
        string exe = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            log.Log($"Could not open {url}: {e.Message}");
        }
    }
}
