namespace Jarden.Platform;

/// <summary>Reads files packaged with the application, from the assets folder beside it.</summary>
public sealed class AssetReader
{
    public string Root { get; }
    public AssetReader(string? root = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Path of a picture resource such as "Graines/ble" (".png" added).</summary>
    public string PicturePath(string resource) => PathOf(resource + ".png");

    /// <summary>Path of a packaged picture named by a resource name from outside (a stored file):
    /// letters, digits, '_', '-', and '/' between non-empty parts, nothing that climbs out of the assets;
    /// null for anything else, or when no such picture is packaged.</summary>
    public string? PictureByName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 200) return null;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0) return null;
            foreach (var c in part)
                if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return null;
        }
        var path = Path.GetFullPath(PicturePath(name));
        var root = Path.GetFullPath(Root);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return path.StartsWith(root, StringComparison.Ordinal) && File.Exists(path) ? path : null;
    }

    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative), System.Text.Encoding.UTF8);
    public bool Exists(string relative) => File.Exists(PathOf(relative));
}
