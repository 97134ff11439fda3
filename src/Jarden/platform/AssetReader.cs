namespace Jarden.Platform;

/// <summary>Reads files packaged with the application, from the assets folder beside it.</summary>
public sealed class AssetReader
{
    public string Root { get; }
    public AssetReader(string root = null)
    {
        Root = root ?? Path.Combine(AppContext.BaseDirectory, "assets");
    }

    public string PathOf(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Path of a picture resource such as "Graines/ble" (".png" added).</summary>
    public string PicturePath(string resource) => PathOf(resource + ".png");

    public string ReadAllText(string relative) => File.ReadAllText(PathOf(relative), System.Text.Encoding.UTF8);
    public bool Exists(string relative) => File.Exists(PathOf(relative));
}
