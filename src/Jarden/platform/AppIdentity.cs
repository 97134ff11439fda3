using System.Reflection;

namespace Jarden.Platform;

/// <summary>
/// The app's one identity on the desktop: the reverse-DNS id that names its desktop entry, icon,
/// metainfo, bus names, window class and autostart entry, and the version of the build (set once, as
/// &lt;Version&gt; in Directory.Build.props). The names of older builds, which a first start replaces,
/// are kept here too.
/// </summary>
public static class AppIdentity
{
    public const string Id = "io.github.jarden.Jarden";
    /// <summary>The bus names' object path and interface, from the id.</summary>
    public const string ObjectPath = "/io/github/jarden/Jarden";
    public const string DesktopFileName = Id + ".desktop";
    /// <summary>The folder name of the per-user data and state folders (kept as it was: the data is there).</summary>
    public const string FolderName = "jarden";

    /// <summary>What builds before the reverse-DNS id wrote.</summary>
    public static class Legacy
    {
        public const string DesktopFileName = "jarden.desktop";
        public const string IconName = "jarden";
        public const string AutostartFileName = "jarden-reminders.desktop";
        public const string BusPrefix = "org.jarden.Jarden.d";
        public const string ObjectPath = "/org/jarden/Jarden";
        public const string Interface = "org.jarden.Jarden";
    }

    static string? version;

    /// <summary>The build's version ("1.2.0"), without the source revision the SDK may append.</summary>
    public static string Version
    {
        get
        {
            if (version != null) return version;
            var asm = typeof(AppIdentity).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? asm.GetName().Version?.ToString(3) ?? "0";
            int plus = v.IndexOf('+');
            return version = plus < 0 ? v : v[..plus];
        }
    }
}
