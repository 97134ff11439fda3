using Jarden.Platform.UI;
using Jarden.Shell;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>With $JARDEN_VERIFY_REPAINT=1: each frame drawn in part (repainted, or moved from the kept
/// one) is drawn again whole over it, and how many pixels differ is printed; the first pair that differs
/// is written as PNGs.</summary>
sealed class RepaintCheck
{
    readonly Canvas canvas;
    readonly SceneDrawer scene;
    RenderTexture2D checkFrame;
    bool exported;

    public RepaintCheck(Canvas canvas, SceneDrawer scene) { this.canvas = canvas; this.scene = scene; }

    /// <summary>Draws the frame again whole over the one just drawn in part and prints how many pixels differ.</summary>
    public void AgainstWhole(JardenApp a, Rect r, string what)
    {
        var part = ResolvedImage();
        canvas.Bind();
        scene.DrawAll(a);
        canvas.ToWindow();
        var whole = ResolvedImage();
        var (differ, most) = CountDiffering(part, whole);
        if (differ != 0 && !exported)
        {
            exported = true;
            Raylib.ImageFlipVertical(ref part);
            Raylib.ImageFlipVertical(ref whole);
            Raylib.ExportImage(part, what + "-part.png");
            Raylib.ExportImage(whole, what + "-whole.png");
        }
        Console.Out.WriteLine(FormattableString.Invariant($"{what} frame {a.FrameNumber} rect {r.X},{r.Y} {r.Width}x{r.Height} differing-pixels {differ} most {most}"));
        Raylib.UnloadImage(part);
        Raylib.UnloadImage(whole);
    }

    /// <summary>The frame so far as the window shows it (resolved as the kept frame is).</summary>
    Image ResolvedImage()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (checkFrame.Texture.Width != w || checkFrame.Texture.Height != h)
        {
            if (checkFrame.Id != 0) Raylib.UnloadRenderTexture(checkFrame);
            checkFrame = Raylib.LoadRenderTexture(w, h);
        }
        Canvas.Resolve(checkFrame, w, h);
        return Raylib.LoadImageFromTexture(checkFrame.Texture);
    }

    /// <summary>How many pixels differ, and by how much at most in one channel.</summary>
    static unsafe (int pixels, int most) CountDiffering(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (-1, 255);
        var pa = (byte*)a.Data; var pb = (byte*)b.Data;
        int n = 0, most = 0;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            int d = Math.Max(Math.Abs(pa[4 * i] - pb[4 * i]), Math.Max(Math.Abs(pa[4 * i + 1] - pb[4 * i + 1]), Math.Abs(pa[4 * i + 2] - pb[4 * i + 2])));
            if (d == 0) continue;
            n++;
            most = Math.Max(most, d);
        }
        return (n, most);
    }
}
