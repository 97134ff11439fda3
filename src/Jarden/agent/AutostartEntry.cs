using System.Text;
using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>
/// The XDG autostart entry that starts the reminder agent at login while reminders are pending:
/// <c>$XDG_CONFIG_HOME/autostart/</c> and the app id's desktop file name (<c>~/.config</c> by default).
/// Written to a temporary file and renamed over, so it is whole or absent. The entry of older builds
/// (<c>jarden-reminders.desktop</c>) is replaced by this one and never left beside it.
/// </summary>
public static class AutostartEntry
{
    public const string FileName = AppIdentity.DesktopFileName;

    static string Folder
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "autostart");
        }
    }

    public static string PathName => Path.Combine(Folder, FileName);
    public static string LegacyPathName => Path.Combine(Folder, AppIdentity.Legacy.AutostartFileName);

    /// <summary>An older build's entry becomes this build's: the same command (it starts the agent of the
    /// same folder) under the new name, and the old file goes. Nothing happens when there is none.</summary>
    public static void ReplaceLegacy(Action<string> log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Sandbox.Active) return;
        var old = LegacyPathName;
        // the usual case, at every start: nothing to replace, and no exception thrown to find it out
        if (!File.Exists(old)) return;
        string text;
        try { text = File.ReadAllText(old); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return; }
        try
        {
            var exec = text.Split('\n').FirstOrDefault(l => l.StartsWith("Exec=", StringComparison.Ordinal));
            if (exec != null && !File.Exists(PathName)) DesktopFile.WriteAtomically(PathName, Text(exec[5..]));
            File.Delete(old);
            log?.Invoke("The autostart entry " + old + " of an older build was replaced by " + PathName + ".");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            log?.Invoke("The autostart entry " + old + " of an older build could not be replaced: " + e.Message);
        }
    }

    static string Text(string execLine) => new StringBuilder()
        .Append("[Desktop Entry]\n")
        .Append("Type=Application\n")
        .Append("Name=Jarden reminders\n")
        .Append("Comment=Delivers Jarden's sprouting reminders while the window is closed\n")
        .Append("Exec=").Append(execLine).Append('\n')
        .Append("Icon=").Append(AppIdentity.Id).Append('\n')
        .Append("NoDisplay=true\n")
        .Append("Terminal=false\n")
        .Append("X-GNOME-Autostart-enabled=true\n")
        .ToString();

    /// <summary>Inside a sandbox, the Background portal that starts the agent at login in the entry's
    /// place (made at the first use; tests give their own).</summary>
    internal static BackgroundPortal? Portal;
    static readonly object portalGate = new();
    const string PortalReason = "Jarden delivers your sprouting reminders while its window is closed.";

    static BackgroundPortal PortalFor(Action<string> log)
    {
        lock (portalGate) return Portal ??= new BackgroundPortal(null, log);
    }

    /// <summary>Waits (at most <paramref name="timeout"/>) for the Background portal to answer what was
    /// asked of it, so that a process about to end does not take its request with it.</summary>
    public static void WaitForPortal(TimeSpan timeout)
    {
        BackgroundPortal? p;
        lock (portalGate) p = Portal;
        p?.WaitIdle(timeout);
    }

    /// <summary>Writes the entry for an agent command; false (and a log line) when its program is missing.
    /// Inside a sandbox the Background portal is asked to start the command at login instead.</summary>
    public static bool Write(string[] command, Action<string> log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        if (!AgentLauncher.ProgramExists(command))
        {
            log?.Invoke("No autostart entry written: the program " + (command?.FirstOrDefault() ?? "(none)") + " does not exist.");
            return false;
        }
        if (Sandbox.Active)
        {
            PortalFor(log).RequestAutostart(command, PortalReason);
            return true;
        }
        if (!DesktopFile.CanCarry(command))
        {
            // a desktop entry is one line per key: a line break in a path cannot be written into its Exec
            log?.Invoke("No autostart entry written: the data folder's path holds a line break or another control character, which an autostart entry cannot carry; reminders are delivered while the window runs, and by an agent started from it.");
            return false;
        }
        var text = Text(DesktopFile.ExecLine(command));
        try
        {
            DesktopFile.WriteAtomically(PathName, text);
            if (File.Exists(LegacyPathName)) File.Delete(LegacyPathName);
            return true;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            log?.Invoke("The autostart entry " + PathName + " could not be written: " + e.Message);
            return false;
        }
    }

    public static void Remove(Action<string> log)
    {
        if (Sandbox.Active)
        {
            PortalFor(log).RequestAutostart(null, PortalReason);
            return;
        }
        try { File.Delete(PathName); File.Delete(LegacyPathName); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            log?.Invoke("The autostart entry " + PathName + " could not be removed: " + e.Message);
        }
    }
}

/// <summary>Desktop entry files: the Exec line's quoting, and atomic writes.</summary>
public static class DesktopFile
{
    /// <summary>Each argument in double quotes, with ", `, $ and \ escaped and % doubled (field codes).</summary>
    public static string ExecLine(IEnumerable<string> command)
    {
        var sb = new StringBuilder();
        foreach (var a in command)
        {
            if (sb.Length > 0) sb.Append(' ');
            sb.Append('"');
            foreach (var c in a)
            {
                if (char.IsControl(c)) throw new ArgumentException("a control character cannot be written into a desktop entry's Exec: " + a.Replace("\n", "\\n", StringComparison.Ordinal));
                if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
                if (c == '%') sb.Append('%');
                sb.Append(c);
            }
            sb.Append('"');
        }
        // the desktop entry format reads backslashes once more in a string value
        return sb.ToString().Replace("\\", "\\\\");
    }

    /// <summary>Whether every argument can be written into an Exec line: none holds a line break or
    /// another control character (the format has no way to quote them there).</summary>
    public static bool CanCarry(IEnumerable<string> command) =>
        command != null && command.All(a => a != null && !a.Any(char.IsControl));

    /// <summary>A new private temporary file beside the entry, renamed over it: a link left at the
    /// temporary name or in the entry's place is never written through.</summary>
    public static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Jarden.Platform.PrivateFiles.Replace(path, new UTF8Encoding(false).GetBytes(text));
    }
}
