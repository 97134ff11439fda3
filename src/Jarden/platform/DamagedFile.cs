using System.Globalization;

namespace Jarden.Platform;

/// <summary>Keeps a file that could not be read: it is moved aside, never deleted.</summary>
public static class DamagedFile
{
    /// <summary>Moves a database file (or whatever lies in its place) and its journal files to "&lt;path&gt;.damaged-&lt;timestamp&gt;";
    /// returns the new path.</summary>
    public static string MoveAside(string path, DateTimeOffset now)
    {
        var stamp = now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = path + ".damaged-" + stamp;
        int n = 1;
        while (PrivateFiles.Exists(target)) target = path + ".damaged-" + stamp + "-" + n++;
        // a rename: a symbolic link is moved itself, wherever it leads (or when it leads nowhere)
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
            if (PrivateFiles.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        return target;
    }
}
