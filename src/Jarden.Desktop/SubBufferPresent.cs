using System.Runtime.InteropServices;
using Jarden.Platform.UI;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// Shows only the rectangles a frame drew again, without a swap of the whole window. Under X11 with an
/// OpenGL that offers GLX_MESA_copy_sub_buffer, a rectangle of the window's back buffer is copied to what
/// the window shows and the back buffer is left as it is. After a swap the back buffer's content is
/// undefined (the host draws the kept frame back into it once); from then on it holds the frame shown,
/// and a frame that changed a few rectangles draws and copies only those: neither the whole window's
/// pixels drawn back, nor its swap. Where the extension is not offered (another windowing system, a
/// driver without it), <see cref="Available"/> is false and frames are swapped as before.
/// </summary>
static unsafe class SubBufferPresent
{
    static bool looked;
    static nint display, copySubBuffer;
    static double lastShown;

    /// <summary>Whether rectangles can be shown on their own (looked up once, on the window's thread).</summary>
    public static bool Available
    {
        get
        {
            if (!looked) { looked = true; Find(); }
            return copySubBuffer != 0;
        }
    }

    /// <summary>Whether the back buffer holds the frame shown: true after a frame shown by rectangles,
    /// false after any swap (<see cref="Swapped"/>).</summary>
    public static bool BackHoldsFrame { get; private set; }

    /// <summary>A frame was swapped whole (the back buffer's content is now undefined).</summary>
    public static void Swapped()
    {
        BackHoldsFrame = false;
        lastShown = Raylib.GetTime();
    }

    /// <summary>The rectangles (window pixels, top-left origin) of the back buffer shown. Stands for the
    /// window library's end of a frame: its events are taken in, and frames shown this way are paced as
    /// its own are (at most 60 a second).</summary>
    public static void Show(List<Rect> rects, int windowHeight)
    {
        Rlgl.DrawRenderBatchActive();
        var drawable = GlxGetCurrentDrawable();
        var copy = (delegate* unmanaged[Cdecl]<nint, nint, int, int, int, int, void>)copySubBuffer;
        foreach (var r in rects)
        {
            int x0 = Math.Max(0, (int)r.X), y0 = Math.Max(0, (int)r.Y);
            int x1 = (int)MathF.Ceiling(r.X + r.Width), y1 = Math.Min(windowHeight, (int)MathF.Ceiling(r.Y + r.Height));
            if (x1 <= x0 || y1 <= y0) continue;
            // the extension's origin is the window's bottom left
            copy(display, drawable, x0, windowHeight - y1, x1 - x0, y1 - y0);
        }
        BackHoldsFrame = true;
        double since = Raylib.GetTime() - lastShown;
        if (since < 1 / 60.0) Raylib.WaitTime(1 / 60.0 - since);
        lastShown = Raylib.GetTime();
        Raylib.PollInputEvents();
    }

    /// <summary>The display and the window's X window (for reading back what is shown; 0 when it cannot be found).</summary>
    public static (nint display, nint window) Window
    {
        get
        {
            if (PointerPresses.Find("glfwGetX11Window") is not [var get]) return (display, 0);
            return (display, ((delegate* unmanaged[Cdecl]<nint, nint>)get)((nint)Raylib.GetWindowHandle()));
        }
    }

    static void Find()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (GlxGetCurrentContext() == 0) return;
            display = GlxGetCurrentDisplay();
            if (display == 0) return;
            var names = Marshal.PtrToStringAnsi(GlxQueryExtensionsString(display, DefaultScreen(display)));
            if (names == null || !names.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return;
            copySubBuffer = GlxGetProcAddress("glXCopySubBufferMESA");
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException)
        {
            copySubBuffer = 0;
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentContext")] static extern nint GlxGetCurrentContext();
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")] static extern nint GlxGetCurrentDisplay();
    [DllImport("libGL.so.1", EntryPoint = "glXGetCurrentDrawable")] static extern nint GlxGetCurrentDrawable();
    [DllImport("libGL.so.1", EntryPoint = "glXQueryExtensionsString")] static extern nint GlxQueryExtensionsString(nint display, int screen);
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")] static extern nint GlxGetProcAddress([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6", EntryPoint = "XDefaultScreen")] static extern int DefaultScreen(nint display);
}
