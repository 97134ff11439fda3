using Jarden.Platform.UI;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The pictures' textures. Pictures are decoded (with their mipmaps, on the CPU) off the frame loop; the
/// frame draws them from the first frame their decoding is done. A screenshot, and the first frame,
/// wait for them (<see cref="WaitForPictures"/>). A texture keeps only the levels its drawings sample.
/// </summary>
sealed class PictureCache
{
    readonly Dictionary<string, PictureTexture?> textures = new();
    readonly Dictionary<string, Task<DecodedPicture?>> decoding = new();
    // the decodings that keep only the levels of the drawing that asked for them first
    readonly HashSet<string> coarsening = new();
    // replaced picture textures, unloaded once the frame that may still draw with them is on screen
    readonly List<Texture2D> retired = new();
    string? assetsRoot;

    /// <summary>Whether the frame being drawn waits for the pictures still decoding.</summary>
    public bool WaitForPictures;
    /// <summary>A picture was left out of a frame because it was still decoding (the tree cannot see it).</summary>
    public bool PicturePending;

    /// <summary>The pictures the last drawn frame left out because they were still decoding, and those of the frame being drawn.</summary>
    List<Picture> pending = new(), drawnPending = new();

    /// <summary>The pictures the last drawn frame left out, or drew from coarser levels, while they were decoded.</summary>
    public List<Picture> Pending => pending;

    /// <summary>A picture decoded with its mipmaps, from <see cref="Level"/> of its chain on.</summary>
    sealed class DecodedPicture
    {
        public Image Image;
        public int Level, Width, Height, Levels;
    }

    /// <summary>A picture's texture, made from <see cref="Level"/> of its mipmaps on: the finest level its
    /// drawings sample (<see cref="MipLevels"/>). Width and height are the picture's own.</summary>
    public sealed class PictureTexture
    {
        public Texture2D Texture;
        public int Level, Width, Height, Levels;
    }

    /// <summary>The folder the pictures are read from, once known (a preload may give it first).</summary>
    public void UseAssets(string root) => assetsRoot ??= root;

    /// <summary>Starts decoding pictures before they are first drawn.</summary>
    public void Preload(string assetsDir, params string[] resources)
    {
        assetsRoot = assetsDir;
        foreach (var r in resources) Decode(r);
    }

    /// <summary>Starts decoding a picture (once), unless its texture is made: a decoding nothing takes
    /// (the app attached again, after an import) would hold its whole chain to the end.</summary>
    public void Decode(string resource)
    {
        if (!textures.ContainsKey(resource)) Decoding(resource);
    }

    Task<DecodedPicture?> Decoding(string resource)
    {
        if (!decoding.TryGetValue(resource, out var task))
        {
            var path = assetsRoot == null ? null : Path.Combine(assetsRoot, resource.Replace('/', Path.DirectorySeparatorChar) + ".png");
            task = Task.Run(() =>
            {
                if (path == null || !File.Exists(path)) return null;
                var img = Raylib.LoadImage(path);
                if (img.Width <= 0) return null;
                int w = img.Width, h = img.Height;
                Raylib.ImageMipmaps(ref img);
                return new DecodedPicture { Image = img, Width = w, Height = h, Levels = img.Mipmaps };
            });
            decoding[resource] = task;
        }
        return task;
    }

    public bool IsDecoding(string? resource) => resource != null && decoding.TryGetValue(resource, out var task) && !task.IsCompleted;

    /// <summary>Keeps only the levels a picture's first drawing, in <paramref name="drawn"/>, samples
    /// once it is decoded (the first frame's pictures, while the window opens).</summary>
    public void KeepLevelsFor(string resource, Rectangle drawn, bool contain)
    {
        decoding[resource] = Decoding(resource).ContinueWith(t =>
        {
            var d = t.Result;
            if (d != null) Coarsen(d, BaseLevel(d, drawn, contain));
            return d;
        }, TaskScheduler.Default);
    }

    /// <summary>The size a picture is drawn at in <paramref name="r"/>: the whole rectangle, or the
    /// largest of the picture's proportions inside it.</summary>
    static (float w, float h) DrawnSize(Rectangle r, bool contain, int width, int height)
    {
        if (!contain) return (r.Width, r.Height);
        float s = Math.Min(r.Width / width, r.Height / height);
        return (width * s, height * s);
    }

    static int BaseLevel(DecodedPicture d, Rectangle r, bool contain)
    {
        var (w, h) = DrawnSize(r, contain, d.Width, d.Height);
        return MipLevels.BaseLevel(d.Width, d.Height, d.Levels, w, h);
    }

    /// <summary>Drops the levels of a decoded chain finer than <paramref name="level"/>.</summary>
    static unsafe void Coarsen(DecodedPicture d, int level)
    {
        if (level <= d.Level) return;
        var img = d.Image;
        long skip = 0, keep = 0;
        for (int i = d.Level; i < d.Levels; i++)
        {
            long bytes = Raylib.GetPixelDataSize(MipLevels.Size(d.Width, i), MipLevels.Size(d.Height, i), img.Format);
            if (i < level) skip += bytes; else keep += bytes;
        }
        void* data = Raylib.MemAlloc((uint)keep);
        Buffer.MemoryCopy((byte*)img.Data + skip, data, keep, keep);
        Raylib.UnloadImage(img);
        d.Image = new Image { Data = data, Width = MipLevels.Size(d.Width, level), Height = MipLevels.Size(d.Height, level), Mipmaps = d.Levels - level, Format = img.Format };
        d.Level = level;
    }

    /// <summary>Whether a texture's levels draw a picture in <paramref name="r"/> as its whole chain would.</summary>
    static bool Fits(PictureTexture t, Rectangle r, bool contain)
    {
        var (w, h) = DrawnSize(r, contain, t.Width, t.Height);
        return MipLevels.BaseLevel(t.Width, t.Height, t.Levels, w, h) >= t.Level;
    }

    /// <summary>The texture of a picture drawn in <paramref name="r"/>, made (or made again, from a finer
    /// level, when it is drawn larger than before) once its decoding is done; null until then, or when
    /// there is no such picture.</summary>
    public PictureTexture? Texture(string? resource, Rectangle r, bool contain)
    {
        if (resource == null) return null;
        bool known = textures.TryGetValue(resource, out var have);
        if (known && (have == null || Fits(have, r, contain))) return have;
        // drawn larger than its levels allow (the window grew): drawn as it is until decoded again
        var task = Decoding(resource);
        if (!task.IsCompleted && !WaitForPictures)
        {
            PicturePending = true;
            // its screen may be left before the decoding is done, and the decoded chain then waits for
            // the picture's next drawing: only the levels this drawing samples are kept of it meanwhile
            if (coarsening.Add(resource)) KeepLevelsFor(resource, r, contain);
            return have;
        }
        decoding.Remove(resource);
        coarsening.Remove(resource);
        var d = task.Result;
        if (d == null)
        {
            if (!known) textures[resource] = null;
            return have;
        }
        int level = BaseLevel(d, r, contain);
        if (level < d.Level)
        {
            // kept for a smaller drawing than this one (the first frame's guess): decoded again whole
            Raylib.UnloadImage(d.Image);
            return Texture(resource, r, contain);
        }
        Coarsen(d, level);
        var loaded = Raylib.LoadTextureFromImage(d.Image);
        Raylib.UnloadImage(d.Image);
        Raylib.SetTextureFilter(loaded, d.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        if (have != null) retired.Add(have.Texture);
        var made = new PictureTexture { Texture = loaded, Level = level, Width = d.Width, Height = d.Height, Levels = d.Levels };
        textures[resource] = made;
        return made;
    }

    /// <summary>A picture drawn in this frame while it was still decoding: drawn again once it is.</summary>
    public void NotePending(Picture p)
    {
        if (IsDecoding(p.Resource)) drawnPending.Add(p);
    }

    /// <summary>The frame is drawn: what it left out is what the next one looks at.</summary>
    public void FrameDrawn()
    {
        (pending, drawnPending) = (drawnPending, pending);
        drawnPending.Clear();
    }

    /// <summary>Unloads the textures replaced before the frame now on screen.</summary>
    public void UnloadRetired()
    {
        foreach (var t in retired) Raylib.UnloadTexture(t);
        retired.Clear();
    }

    /// <summary>The pictures' textures: how many, and their bytes with their mipmaps.</summary>
    public (int count, long bytes) Held()
    {
        int shown = 0;
        long pictures = 0;
        foreach (var t in textures.Values)
        {
            if (t == null) continue;
            shown++;
            long bytes = (long)t.Texture.Width * t.Texture.Height * 4;
            pictures += t.Texture.Mipmaps > 1 ? bytes * 4 / 3 : bytes;
        }
        return (shown, pictures);
    }
}
