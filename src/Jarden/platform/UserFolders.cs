using System.Diagnostics;

namespace Jarden.Platform;

/// <summary>The user's own folders.</summary>
public static class UserFolders
{
    /// <summary>The documents folder: what <c>xdg-user-dir DOCUMENTS</c> names (when it names one other
    /// than the home folder), else ~/Documents. Inside a sandbox, whose home is out of reach without the
    /// file chooser, the sandbox's own <c>Documents</c> folder (<c>~/.var/app/&lt;id&gt;/Documents</c>).
    /// Null when there is no home folder to hold one ($HOME names a folder that does not exist).</summary>
    public static string? Documents()
    {
        if (Sandbox.AppFolder is string app) return Path.Combine(app, "Documents");
        // empty when the home folder does not exist
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) return null;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var psi = new ProcessStartInfo("xdg-user-dir") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                psi.ArgumentList.Add("DOCUMENTS");
                using var p = Process.Start(psi);
                if (p != null)
                {
                    var read = p.StandardOutput.ReadLineAsync();
                    if (read.Wait(TimeSpan.FromSeconds(2)) && p.WaitForExit(2000))
                    {
                        var dir = read.Result?.Trim();
                        if (!string.IsNullOrEmpty(dir) && Path.IsPathRooted(dir)
                            && !string.Equals(Path.GetFullPath(dir).TrimEnd('/'), Path.GetFullPath(home).TrimEnd('/'), StringComparison.Ordinal))
                            return dir;
                    }
                    else try { p.Kill(); } catch (InvalidOperationException) { }
                }
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception || e is InvalidOperationException || e is IOException) { }
        }
        var docs = Environment.GetFolderPath(Environment.SpecialFolder.MyDocuments);
        return !string.IsNullOrEmpty(docs) && !string.Equals(docs, home, StringComparison.Ordinal) ? docs : Path.Combine(home, "Documents");
    }
}
