using System.Text;

namespace Jarden.Agent;

/// <summary>
/// The XDG autostart entry that starts the reminder agent at login while reminders are pending:
/// <c>$XDG_CONFIG_HOME/autostart/jarden-reminders.desktop</c> (<c>~/.config</c> by default). Written to a
/// temporary file and renamed over, so it is whole or absent.
/// </summary>
public static class AutostartEntry
{
    public const string FileName = "jarden-reminders.desktop";

    public static string PathName
    {
        get
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
                config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
            return Path.Combine(config, "autostart", FileName);
        }
    }

    /// <summary>Writes the entry for an agent command; false (and a log line) when its program is missing.</summary>
    public static bool Write(string[] command, Action<string> log)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return false;
        if (!AgentLauncher.ProgramExists(command))
        {
            log?.Invoke("No autostart entry written: the program " + (command?.FirstOrDefault() ?? "(none)") + " does not exist.");
            return false;
        }
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Jarden reminders\n")
            .Append("Comment=Delivers Jarden's sprouting reminders while the window is closed\n")
            .Append("Exec=").Append(DesktopFile.ExecLine(command)).Append('\n')
            .Append("NoDisplay=true\n")
            .Append("Terminal=false\n")
            .Append("X-GNOME-Autostart-enabled=true\n")
            .ToString();
        try
        {
            DesktopFile.WriteAtomically(PathName, text);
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
        try { File.Delete(PathName); }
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
                if (c is '"' or '`' or '$' or '\\') sb.Append('\\');
                if (c == '%') sb.Append('%');
                if (c is '\n' or '\r') continue;
                sb.Append(c);
            }
            sb.Append('"');
        }
        // the desktop entry format reads backslashes once more in a string value
        return sb.ToString().Replace("\\", "\\\\");
    }

    public static void WriteAtomically(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp-" + Environment.ProcessId;
        File.WriteAllText(tmp, text, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
    }
}
