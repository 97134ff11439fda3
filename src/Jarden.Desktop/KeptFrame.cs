using System.Numerics;
using Jarden.Platform.UI;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The copy of a drawn frame that later frames are drawn back from: a frame in which only a few elements
/// changed draws it back and then only what changed; a frame in which a view scrolled draws it back with
/// the view's rows turned round by the pixels its content moved (<see cref="KeptRing"/>). The copy is
/// the window's frame (the canvas resolved into it), pixel for pixel.
/// </summary>
sealed class KeptFrame
{
    RenderTexture2D kept;
    readonly List<(int x, int y, int keptY, int w, int h)> pieces = new();

    /// <summary>How the view's rows are turned round in the copy.</summary>
    public readonly KeptRing Ring = new();
    /// <summary>Whether there is a copy to draw back from.</summary>
    public bool Valid { get; private set; }
    /// <summary>The frame (its number among those drawn) the copy was last made from or moved with.</summary>
    public long At { get; private set; } = -1;
    public int Width { get; private set; }
    public int Height { get; private set; }
    /// <summary>The window will be drawn without the copy (a screenshot): none is kept.</summary>
    public void Invalidate() => Valid = false;

    /// <summary>Draws the copy back over a rectangle of the window (whole pixels), as it is: one
    /// batch of quads sampled texel for texel, no blending.</summary>
    public void DrawBack(int x, int y, int w, int h)
    {
        Canvas.Unbind();
        Rlgl.DisableColorBlend();
        Ring.Pieces(x, y, w, h, pieces);
        foreach (var p in pieces)
            Raylib.DrawTexturePro(kept.Texture, new Rectangle(p.x, Height - (p.keptY + p.h), p.w, -p.h), new Rectangle(p.x, p.y, p.w, p.h), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The whole copy drawn back over the window.</summary>
    public void DrawBack() => DrawBack(0, 0, Width, Height);

    /// <summary>What was drawn again in the canvas goes into the copy's rows the ring gives it.</summary>
    public void CopyIn(uint canvas, List<Rect> drawn)
    {
        foreach (var r in drawn)
        {
            int rx = Math.Max(0, (int)r.X), ry = Math.Max(0, (int)r.Y);
            Ring.Pieces(rx, ry, Math.Min(Width, (int)(r.X + r.Width)) - rx, Math.Min(Height, (int)(r.Y + r.Height)) - ry, pieces);
            foreach (var p in pieces) Canvas.CopyBetween(canvas, kept.Id, Height, p.x, p.y, p.x, p.keptY, p.w, p.h);
        }
    }

    /// <summary>After a frame is drawn: of a repainted frame only the rectangles drawn again are copied
    /// in (the copy is then that frame's); a frame worth keeping (<paramref name="worthKeeping"/>) is
    /// copied from the canvas, unless it was moved from the copy, which it then already is
    /// (<paramref name="moved"/>: a frame's worth of pixels is neither resolved nor copied again for
    /// what only moved); any other leaves no copy.</summary>
    /// <param name="frame">The frame's number among those drawn.</param>
    public void Keep(List<Rect>? repainted, bool worthKeeping, bool moved, long frame, int winW, int winH, uint canvas)
    {
        if (repainted != null)
        {
            // from the window, where they were resolved (a plain copy, not a second resolve)
            Rlgl.DrawRenderBatchActive();
            CopyIn(0, repainted);
            At = frame;
            return;
        }
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // pixels and window units differ (a scaled screen): no copy
        if (!worthKeeping || w != winW || h != winH) { Valid = false; return; }
        if (Width != w || Height != h)
        {
            if (Width > 0) Raylib.UnloadRenderTexture(kept);
            kept = Raylib.LoadRenderTexture(w, h);
            Width = w; Height = h;
        }
        if (!(moved && At == frame - 1))
        {
            Rlgl.DrawRenderBatchActive();
            Canvas.CopyBetween(canvas, kept.Id, h, 0, 0, 0, 0, w, h);
            Ring.Reset();
        }
        Valid = true;
        At = frame;
    }
}
