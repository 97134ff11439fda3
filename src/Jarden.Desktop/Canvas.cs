using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The window's own buffer is single-sampled. Frames are drawn into the canvas, a 4x multisampled
/// colour buffer of the window's size, and resolved into the window: whole, or the rectangles drawn
/// again. A window asked for multisampling gets a multisampled depth buffer too, which 2D drawing
/// never uses (about 7 MB at 506 x 901 under the software rasterizer); the canvas has none. A frame
/// moved from the kept copy is drawn from it into the window; only what is drawn again goes through
/// the canvas. Where no canvas can be made, frames are drawn into the window itself.
/// </summary>
sealed class Canvas
{
    uint fbo, rb;
    bool failed;

    /// <summary>The canvas's framebuffer (0 when frames are drawn into the window itself).</summary>
    public uint Framebuffer => fbo;
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes what is drawn next go into the canvas (made again when the window's size changed).</summary>
    public void Bind()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (Width != w || Height != h) Make(w, h);
        if (fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
    }

    /// <summary>Back to the window's own buffer (before the swap, or a read of the screen).</summary>
    public static void Unbind()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Only the rectangle (window pixels, top-left origin) is drawn into from now on.</summary>
    public static void BeginScissor(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, Raylib.GetRenderHeight() - (y + h), w, h);
    }

    public static void EndScissor()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    unsafe void Make(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (fbo != 0) { Rlgl.UnloadFramebuffer(fbo); fbo = 0; }
        if (rb != 0) { uint old = rb; Gl.DeleteRenderbuffers(1, &old); rb = 0; }
        // The software rasterizer's work so far is waited for before a canvas is made (at the window's
        // opening and at a resize): without the wait, the canvas made at the size the window opens at
        // (540 x 960, before it is fitted to the screen) kept its 8 MB after it was replaced, to the end.
        Gl.Finish();
        Width = w; Height = h;
        if (failed || w <= 0 || h <= 0) return;
        try
        {
            uint made;
            Gl.GenRenderbuffers(1, &made);
            Gl.BindRenderbuffer(Gl.Renderbuffer, made);
            Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, 4, Gl.Rgba8, w, h);
            Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
            rb = made;
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.FramebufferAttach(fbo, made, FramebufferAttachType.ColorChannel0, Gl.AttachRenderbuffer, 0);
            if (Rlgl.FramebufferComplete(fbo)) return;
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
        // drawn into the window itself from now on (no multisampling)
        failed = true;
        Console.Error.WriteLine("The window is drawn without multisampling: no multisampled framebuffer could be made.");
        Make(w, h);
    }

    /// <summary>Resolves a rectangle of the canvas (window pixels, top-left origin) into the window;
    /// what is drawn next goes into the canvas again.</summary>
    public void ToWindow(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        if (fbo == 0) return;
        CopyBetween(fbo, 0, Height, x, y, x, y, Math.Min(w, Width - x), Math.Min(h, Height - y));
        Rlgl.EnableFramebuffer(fbo);
    }

    /// <summary>The whole canvas resolved into the window.</summary>
    public void ToWindow() => ToWindow(0, 0, Width, Height);

    /// <summary>The few OpenGL calls the window library does not make: a multisampled renderbuffer.</summary>
    public static unsafe class Gl
    {
        public const uint Renderbuffer = 0x8D41, Rgba8 = 0x8058;
        public const FramebufferAttachTextureType AttachRenderbuffer = (FramebufferAttachTextureType)200;
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glGenRenderbuffers")] public static extern void GenRenderbuffers(int n, uint* ids);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glDeleteRenderbuffers")] public static extern void DeleteRenderbuffers(int n, uint* ids);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glBindRenderbuffer")] public static extern void BindRenderbuffer(uint target, uint id);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glRenderbufferStorageMultisample")] public static extern void RenderbufferStorageMultisample(uint target, int samples, uint format, int w, int h);
        [System.Runtime.InteropServices.DllImport("libGL.so.1", EntryPoint = "glFinish")] public static extern void Finish();
    }

    /// <summary>The window's frame so far, copied into <paramref name="into"/> (its rows bottom first).</summary>
    public static void Resolve(RenderTexture2D into, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        CopyBetween(0, into.Id, h, 0, 0, 0, 0, w, h);
    }

    /// <summary>Copies a rectangle (window pixels, top-left origin) between framebuffers (0: the window's,
    /// resolved when it is multisampled), from (sx, sy) to (dx, dy); both are <paramref name="height"/> high.</summary>
    public static void CopyBetween(uint from, uint to, int height, int sx, int sy, int dx, int dy, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
        int gsy = height - (sy + h), gdy = height - (dy + h);
        Rlgl.BindFramebuffer(ReadFramebuffer, from);
        Rlgl.BindFramebuffer(DrawFramebuffer, to);
        // the window library passes the corners' coordinates through as they are
        BlitFramebuffer(sx, gsy, sx + w, gsy + h, dx, gdy, dx + w, gdy + h, 0x4000);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>Copies a rectangle of the read framebuffer into the draw framebuffer (resolving a
    /// multisampled one). The binding declares it without its arguments.</summary>
    [System.Runtime.InteropServices.DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
