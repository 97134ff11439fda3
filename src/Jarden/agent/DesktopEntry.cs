using System.Text;
using Jarden.Platform;

namespace Jarden.Agent;

/// <summary>The app's entry in the desktop's menu and its icons in the hicolor theme, under
/// $XDG_DATA_HOME, all named by the app id. The entry and icon of older builds (named "jarden") are
/// replaced by these.</summary>
public static class DesktopEntry
{
    public const string FileName = AppIdentity.DesktopFileName;
    /// <summary>The name notifications give in their desktop-entry hint, and the icon's name.</summary>
    public const string Id = AppIdentity.Id;
    /// <summary>The hicolor sizes the app ships its icon at (besides the scalable one).</summary>
    public static readonly int[] IconSizes = { 16, 22, 24, 32, 48, 64, 96, 128, 256, 512 };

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
    public static string IconPath => IconPathAt(256);
    static string IconPathAt(int size) => Path.Combine(DataHome(), "icons", "hicolor", size + "x" + size, "apps", Id + ".png");
    static string ScalableIconPath => Path.Combine(DataHome(), "icons", "hicolor", "scalable", "apps", Id + ".svg");
    static string LegacyEntryPath => Path.Combine(DataHome(), "applications", AppIdentity.Legacy.DesktopFileName);
    static string LegacyIconPath => Path.Combine(DataHome(), "icons", "hicolor", "256x256", "apps", AppIdentity.Legacy.IconName + ".png");

    /// <summary>The entry's text for a command line (already quoted as an Exec value). The packaged
    /// entry is this text for the command "jarden".</summary>
    public static string Text(string execLine) => new StringBuilder()
        .Append("[Desktop Entry]\n")
        .Append("Type=Application\n")
        .Append("Name=Jarden\n")
        .Append("GenericName=Sprouting companion\n")
        .Append("GenericName[fr]=Compagnon de germination\n")
        .Append("Comment=Sprout edible seeds at home, with reminders when a phase ends\n")
        .Append("Comment[fr]=Faites germer des graines comestibles, avec un rappel à la fin de chaque phase\n")
        .Append("Exec=").Append(execLine).Append('\n')
        .Append("Icon=").Append(Id).Append('\n')
        .Append("Terminal=false\n")
        .Append("Categories=Education;Biology;\n")
        .Append("Keywords=sprouts;seeds;germination;sprouting;microgreens;kitchen;garden;\n")
        .Append("Keywords[fr]=graines;germination;germes;pousses;cuisine;jardin;\n")
        .Append("StartupNotify=true\n")
        .Append("StartupWMClass=").Append(Id).Append('\n')
        .ToString();

    /// <summary>Writes the entry and the icons, pointing at this build; <paramref name="dataDir"/> is
    /// added to the command when given.</summary>
    public static int Install(string[]? program, string? dataDir, TextWriter output, string? iconsSource = null)
    {
        if (program == null || !AgentLauncher.ProgramExists(program))
        {
            output.WriteLine("Cannot install the desktop entry: the program of this build was not found.");
            return 1;
        }
        var command = dataDir == null ? program : program.Concat(new[] { "--data-dir", Path.GetFullPath(dataDir) }).ToArray();
        if (!DesktopFile.CanCarry(command))
        {
            output.WriteLine("Cannot install the desktop entry: a path holds a line break or another control character, which a desktop entry cannot carry.");
            return 1;
        }
        try
        {
            if (!InstallIcons(iconsSource)) output.WriteLine("No icons: " + IconsSource(iconsSource) + " is missing.");
            DesktopFile.WriteAtomically(EntryPath, Text(DesktopFile.ExecLine(command)));
            RemoveLegacy();
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            output.WriteLine("Cannot install the desktop entry: " + e.Message);
            return 1;
        }
        output.WriteLine("Installed " + EntryPath + " and its icons under " + Path.Combine(DataHome(), "icons", "hicolor") + ".");
        return 0;
    }

    /// <summary>An older build's entry (<c>jarden.desktop</c>) becomes this build's: its command kept
    /// (it starts the build the user installed), the text and icons of this one, and the old entry and
    /// icon removed. Nothing happens when there is none.</summary>
    public static void ReplaceLegacy(Action<string> log, string? iconsSource = null)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() || Sandbox.Active || !File.Exists(LegacyEntryPath)) return;
        string text;
        try { text = File.ReadAllText(LegacyEntryPath); }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { return; }
        try
        {
            var exec = text.Split('\n').FirstOrDefault(l => l.StartsWith("Exec=", StringComparison.Ordinal));
            if (exec != null && !File.Exists(EntryPath))
            {
                InstallIcons(iconsSource);
                DesktopFile.WriteAtomically(EntryPath, Text(exec[5..]));
            }
            RemoveLegacy();
            log?.Invoke("The desktop entry " + LegacyEntryPath + " of an older build was replaced by " + EntryPath + ".");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            log?.Invoke("The desktop entry " + LegacyEntryPath + " of an older build could not be replaced: " + e.Message);
        }
    }

    static void RemoveLegacy()
    {
        File.Delete(LegacyEntryPath);
        File.Delete(LegacyIconPath);
    }

    /// <summary>The build's icons: <c>icons/hicolor/</c> beside the program.</summary>
    static string IconsSource(string? given) => given ?? Path.Combine(AppContext.BaseDirectory, "icons", "hicolor");

    static bool InstallIcons(string? given)
    {
        var source = IconsSource(given);
        if (!Directory.Exists(source)) return false;
        foreach (var size in IconSizes)
            CopyAtomically(Path.Combine(source, size + "x" + size, "apps", Id + ".png"), IconPathAt(size));
        CopyAtomically(Path.Combine(source, "scalable", "apps", Id + ".svg"), ScalableIconPath);
        return true;
    }

    static void CopyAtomically(string from, string to)
    {
        if (!File.Exists(from)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        var tmp = to + ".tmp-" + Environment.ProcessId;
        File.Copy(from, tmp, overwrite: true);
        File.Move(tmp, to, overwrite: true);
    }
}
