namespace Jarden.Platform.UI;

/// <summary>
/// Which levels of a picture's mipmap chain a drawing can sample. Drawn smaller than the picture, the
/// trilinear filter samples the two levels around log2(texels per pixel) and never a finer one, so a
/// texture made from a coarser level on (its own chain: the same levels, counted from there) gives the
/// same pixels, at a quarter of the memory for each level left out.
/// </summary>
public static class MipLevels
{
    /// <summary>Texels per pixel kept above 1 at the base level chosen: a little room for the rounding
    /// of the filter's own arithmetic at exactly one texel per pixel.</summary>
    const float Margin = 1.01f;

    /// <summary>Pixels of a level: each level halves the one before, rounded down, at least 1.</summary>
    public static int Size(int full, int level) => Math.Max(1, full >> level);

    /// <summary>The coarsest level a texture can start from and still draw a picture of
    /// <paramref name="width"/> x <paramref name="height"/> with <paramref name="levels"/> levels at
    /// <paramref name="drawnW"/> x <paramref name="drawnH"/> pixels as the whole chain draws it: at least
    /// <see cref="Margin"/> texels per pixel on both axes, and only levels whose sides are exactly the
    /// picture's divided by a power of two (elsewhere the filter's level would shift by a fraction).</summary>
    public static int BaseLevel(int width, int height, int levels, float drawnW, float drawnH)
    {
        if (!(drawnW > 0) || !(drawnH > 0)) return 0;
        int level = 0;
        while (level + 1 < levels)
        {
            int next = level + 1;
            if (width % (1 << next) != 0 || height % (1 << next) != 0) break;
            if ((width >> next) < drawnW * Margin || (height >> next) < drawnH * Margin) break;
            level = next;
        }
        return level;
    }
}
