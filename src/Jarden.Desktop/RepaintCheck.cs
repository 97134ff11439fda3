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

    /// <summary>Draws the frame again whole over the one just drawn in part and prints how many pixels
    /// differ, and the box holding them.</summary>
    public void AgainstWhole(JardenApp a, List<Rect> rects, string what)
    {
        var part = ResolvedImage();
        canvas.Bind();
        scene.DrawAll(a);
        canvas.ToWindow();
        var whole = ResolvedImage();
        var (differ, most, box) = CountDiffering(part, whole);
        if (differ != 0 && !exported)
        {
            exported = true;
            Export(part, what + "-part.png");
            Export(whole, what + "-whole.png");
        }
        var drawn = string.Join(" ", rects.Select(r => FormattableString.Invariant($"{r.X},{r.Y} {r.Width}x{r.Height}")));
        var where = differ > 0 ? FormattableString.Invariant($"{box.x0},{box.y0} {box.x1 - box.x0 + 1}x{box.y1 - box.y0 + 1}") : "-";
        Console.Out.WriteLine(FormattableString.Invariant($"{what} frame {a.FrameNumber} rects {drawn} differing-in {where} differing-pixels {differ} most {most}"));
        Raylib.UnloadImage(part);
        if (lastWhole is Image old) Raylib.UnloadImage(old);
        lastWhole = whole;
    }

    /// <summary>An image (its rows bottom first) written as a PNG the right way up.</summary>
    static void Export(Image image, string file)
    {
        var copy = Raylib.ImageCopy(image);
        Raylib.ImageFlipVertical(ref copy);
        Raylib.ExportImage(copy, file);
        Raylib.UnloadImage(copy);
    }

    Image? lastWhole;
    bool shownExported;

    /// <summary>After a frame shown by its rectangles alone: what the window shows (its front buffer)
    /// against the whole frame drawn by <see cref="AgainstWhole"/>.</summary>
    public unsafe void ShownAgainstWhole(JardenApp a)
    {
        if (lastWhole is not Image whole) return;
        lastWhole = null;
        var shown = Raylib.GenImageColor(whole.Width, whole.Height, Color.Blank);
        Rlgl.DrawRenderBatchActive();
        Canvas.Gl.Finish();
        // what the display shows of the window, read from the display itself (rows top first, 32-bit BGRX)
        var (display, window) = SubBufferPresent.Window;
        if (window == 0) return;
        nint img = XGetImage(display, window, 0, 0, (uint)whole.Width, (uint)whole.Height, ~0UL, 2);
        if (img == 0) return;
        var ximg = (XImageHead*)img;
        var dst = (byte*)shown.Data;
        for (int y = 0; y < whole.Height; y++)
        {
            var row = (byte*)ximg->data + (long)y * ximg->bytes_per_line;
            var to = dst + 4L * whole.Width * (whole.Height - 1 - y);
            for (int x = 0; x < whole.Width; x++)
            {
                to[4 * x] = row[4 * x + 2]; to[4 * x + 1] = row[4 * x + 1]; to[4 * x + 2] = row[4 * x]; to[4 * x + 3] = 255;
            }
        }
        XDestroyImageData(ximg);
        var (differ, most, box) = CountDiffering(shown, whole);
        var where = differ > 0 ? FormattableString.Invariant($"{box.x0},{box.y0} {box.x1 - box.x0 + 1}x{box.y1 - box.y0 + 1}") : "-";
        if (differ != 0 && !shownExported)
        {
            shownExported = true;
            Export(shown, "shown-check-shown.png");
            Export(whole, "shown-check-whole.png");
        }
        Console.Out.WriteLine(FormattableString.Invariant($"shown-check frame {a.FrameNumber} differing-in {where} differing-pixels {differ} most {most}"));
        Raylib.UnloadImage(shown);
        Raylib.UnloadImage(whole);
    }

    /// <summary>The start of Xlib's XImage, up to its data and row length.</summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    unsafe struct XImageHead
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6", EntryPoint = "XGetImage")]
    static extern nint XGetImage(nint display, nint drawable, int x, int y, uint w, uint h, ulong planes, int format);
    [System.Runtime.InteropServices.DllImport("libX11.so.6", EntryPoint = "XFree")] static extern int XFree(nint data);

    /// <summary>The image's pixels and the image (what Xlib's XDestroyImage does for an image it made).</summary>
    static unsafe void XDestroyImageData(XImageHead* img)
    {
        XFree((nint)img->data);
        XFree((nint)img);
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

    /// <summary>How many pixels differ, by how much at most in one channel, and the box holding them
    /// (window pixels, top-left origin; the images' rows are bottom first).</summary>
    static unsafe (int pixels, int most, (int x0, int y0, int x1, int y1) box) CountDiffering(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return (-1, 255, default);
        var pa = (byte*)a.Data; var pb = (byte*)b.Data;
        int n = 0, most = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (int i = 0; i < a.Width * a.Height; i++)
        {
            int d = Math.Max(Math.Abs(pa[4 * i] - pb[4 * i]), Math.Max(Math.Abs(pa[4 * i + 1] - pb[4 * i + 1]), Math.Abs(pa[4 * i + 2] - pb[4 * i + 2])));
            if (d == 0) continue;
            n++;
            most = Math.Max(most, d);
            int x = i % a.Width, y = a.Height - 1 - i / a.Width;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
        }
        return (n, most, (x0, y0, x1, y1));
    }
}
