/*
 * Installs the app for the current user by copying an icon into the data home and writing a menu
 * entry that starts a given command. Install checks the program first, then places the icon and
 * writes the entry last, so an exception while copying the icon leaves any earlier entry as it
 * was. Both targets are built from DataHome, which reads the environment again at each access.
 * DesktopFile does the Exec quoting and the entry's replacement, and the outcome goes out as text
 * on the writer and as 0 or 1.
 */
using System.Text;

namespace Jarden.Agent;

/// <summary>The app's entry in the desktop's menu and its icon in the hicolor theme, under $XDG_DATA_HOME.</summary>
public static class DesktopEntry
{
    public const string FileName = "jarden.desktop";
    /// <summary>The name notifications give in their desktop-entry hint.</summary>
    public const string Id = "jarden";

    static string DataHome()
    {
        var d = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored like an empty one: "share" gives ~/.local/share, not a
        // folder that moves with the working directory.
        if (string.IsNullOrEmpty(d) || !Path.IsPathRooted(d))
            d = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return d;
    }

    public static string EntryPath => Path.Combine(DataHome(), "applications", FileName);
    /// <summary>
    /// The base name must match the entry's Icon value, which is a theme icon name and not a path.
    /// </summary>
    public static string IconPath => Path.Combine(DataHome(), "icons", "hicolor", "256x256", "apps", Id + ".png");

    /// <summary>Writes both, pointing at this build; <paramref name="dataDir"/> is added to the command when given.</summary>
    public static int Install(string[] program, string dataDir, TextWriter output, string iconSource = null)
    {
        if (program == null || !AgentLauncher.ProgramExists(program))
        {
            output.WriteLine("Cannot install the desktop entry: the program of this build was not found.");
            return 1;
        }
        iconSource ??= Path.Combine(AppContext.BaseDirectory, "assets", "app_icon.png");
        // Made absolute because the menu may start the app from another working directory: "data"
        // given in /home/u becomes /home/u/data.
        var command = dataDir == null ? program : program.Concat(new[] { "--data-dir", Path.GetFullPath(dataDir) }).ToArray();
        var text = new StringBuilder()
            .Append("[Desktop Entry]\n")
            .Append("Type=Application\n")
            .Append("Name=Jarden\n")
            .Append("GenericName=Sprouting companion\n")
            .Append("Comment=Sprout edible seeds at home, with reminders when a phase ends\n")
            .Append("Comment[fr]=Faites germer des graines comestibles, avec un rappel à la fin de chaque phase\n")
            .Append("Exec=").Append(DesktopFile.ExecLine(command)).Append('\n')
            .Append("Icon=").Append(Id).Append('\n')
            .Append("Terminal=false\n")
            .Append("Categories=Utility;Education;\n")
            .Append("StartupNotify=true\n")
            .ToString();
        try
        {
            // A missing icon is only reported; the entry is still written and the result is 0.
            if (File.Exists(iconSource))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(IconPath)!);
                // Placed beside its target so that the move is a rename within one folder; the
                // process id keeps simultaneous installs apart.
                var tmp = IconPath + ".tmp-" + Environment.ProcessId;
                File.Copy(iconSource, tmp, overwrite: true);
                File.Move(tmp, IconPath, overwrite: true);
            }
            else output.WriteLine("No icon: " + iconSource + " is missing.");
            DesktopFile.WriteAtomically(EntryPath, text);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            output.WriteLine("Cannot install the desktop entry: " + e.Message);
            return 1;
        }
        output.WriteLine("Installed " + EntryPath + " and " + IconPath + ".");
        return 0;
    }
}
