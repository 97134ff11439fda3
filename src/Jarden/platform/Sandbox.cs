namespace Jarden.Platform;

/// <summary>
/// Whether Jarden runs inside a Flatpak sandbox (the sandbox puts <c>/.flatpak-info</c> in its root).
/// There the desktop's services are reached through portals: the reminder agent is started at login by
/// the Background portal (the sandbox's own autostart folder is read by nobody), files are chosen
/// through the FileChooser portal, and what Jarden keeps for itself stays in the sandbox's folders
/// (<c>~/.var/app/&lt;id&gt;/</c>, which the sandbox gives as $XDG_DATA_HOME, $XDG_CONFIG_HOME, $XDG_STATE_HOME).
/// </summary>
public static class Sandbox
{
    public const string InfoFile = "/.flatpak-info";

    /// <summary>Set by a test, on its own thread, to run as inside (true) or outside (false) a sandbox;
    /// null: as detected.</summary>
    [ThreadStatic] internal static bool? Forced;

    public static bool Active => Forced ?? File.Exists(InfoFile);

    /// <summary>The sandbox's own folder for the app's files (the parent of its $XDG_DATA_HOME,
    /// <c>~/.var/app/&lt;id&gt;</c>), or null outside a sandbox or when the sandbox does not say.</summary>
    public static string? AppFolder
    {
        get
        {
            if (!Active) return null;
            var data = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data)) return null;
            return Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(data));
        }
    }
}
