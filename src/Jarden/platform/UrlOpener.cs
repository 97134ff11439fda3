using System.Diagnostics;

namespace Jarden.Platform;

public interface IUrlOpener { void Open(string url); }

/// <summary>Opens an address in the system browser through the system opener, never through a shell.
/// Only web addresses (http, https) and the pages packaged with the app are passed on: the system
/// opener would run or show anything else (scripts, local files, other programs' schemes).</summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    readonly DebugLog log;
    readonly string? pagesRoot;

    /// <param name="pagesRoot">The folder of the packaged pages (file addresses inside it are opened).</param>
    public SystemUrlOpener(DebugLog log, string? pagesRoot = null)
    {
        this.log = log;
        this.pagesRoot = pagesRoot;
    }

    /// <summary>An absolute http or https address with a host, or a file address of an existing page
    /// inside <paramref name="pagesRoot"/>.</summary>
    public static bool MayOpen(string url, string? pagesRoot)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) return uri.Host.Length > 0 && uri.UserInfo.Length == 0;
        if (uri.Scheme != Uri.UriSchemeFile || pagesRoot == null || !uri.IsLoopback && uri.Host.Length > 0) return false;
        var root = Path.GetFullPath(pagesRoot);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(uri.LocalPath);
        return path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal) && File.Exists(path);
    }

    public void Open(string url)
    {
        if (!MayOpen(url, pagesRoot))
        {
            log.Log($"Not opened: {url} is neither a web address nor a page of the app.");
            return;
        }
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
