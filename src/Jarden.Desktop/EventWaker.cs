using System.Runtime.InteropServices;

namespace Jarden.Desktop;

/// <summary>
/// Ends the window library's wait for events at a deadline: a timer sends an X client message to
/// our own window over a second connection to the display, and the library's event wait returns
/// as for any other event (the message is of a type nobody handles, so it does nothing else).
/// Only under X11 on 64-bit Linux; elsewhere <see cref="TryCreate"/> gives null.
/// </summary>
sealed class EventWaker : IDisposable
{
    const string X11 = "libX11.so.6";
    [DllImport(X11)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport(X11)] static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport(X11)] static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, bool delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out IntPtr prop);
    [DllImport(X11)] static extern int XFree(IntPtr data);
    [DllImport(X11)] static extern int XSendEvent(IntPtr display, IntPtr w, bool propagate, long mask, ref ClientMessage e);
    [DllImport(X11)] static extern int XFlush(IntPtr display);
    [DllImport(X11)] static extern int XSetClassHint(IntPtr display, IntPtr w, ref ClassHint hint);

    /// <summary>XClassHint: the instance and class names of WM_CLASS.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct ClassHint
    {
        public IntPtr Name;
        public IntPtr Class;
    }

    /// <summary>XClientMessageEvent in the 192 bytes of an XEvent (LP64).</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct ClientMessage
    {
        [FieldOffset(0)] public int Type;
        [FieldOffset(16)] public int SendEvent;
        [FieldOffset(24)] public IntPtr Display;
        [FieldOffset(32)] public IntPtr Window;
        [FieldOffset(40)] public IntPtr MessageType;
        [FieldOffset(48)] public int Format;
    }

    readonly IntPtr display, window, wakeAtom;
    readonly Timer timer;
    readonly object gate = new();
    bool disposed;

    EventWaker(IntPtr display, IntPtr window)
    {
        this.display = display;
        this.window = window;
        wakeAtom = XInternAtom(display, "JARDEN_WAKE", false);
        timer = new Timer(_ => Wake());
    }

    /// <summary>A waker for the window of this process, or null when there is none to be had.</summary>
    public static EventWaker? TryCreate()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return null;
            var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
            var w = pidAtom == IntPtr.Zero ? IntPtr.Zero : FindWindow(d, XDefaultRootWindow(d), pidAtom, Environment.ProcessId, 3);
            if (w == IntPtr.Zero) { XCloseDisplay(d); return null; }
            return new EventWaker(d, w);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { return null; }
    }

    /// <summary>Sets the WM_CLASS of this process's window (both its instance and class names) over a
    /// connection of its own, so that the desktop matches the window with its entry. Only under X11 on
    /// 64-bit Linux; false when there is no window to set it on.</summary>
    public static bool SetWindowClass(string name)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return false;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        IntPtr text = IntPtr.Zero;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            try
            {
                var pidAtom = XInternAtom(d, "_NET_WM_PID", true);
                var w = pidAtom == IntPtr.Zero ? IntPtr.Zero : FindWindow(d, XDefaultRootWindow(d), pidAtom, Environment.ProcessId, 3);
                if (w == IntPtr.Zero) return false;
                text = Marshal.StringToCoTaskMemUTF8(name);
                var hint = new ClassHint { Name = text, Class = text };
                XSetClassHint(d, w, ref hint);
                XFlush(d);
                return true;
            }
            finally { XCloseDisplay(d); }
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { return false; }
        finally { if (text != IntPtr.Zero) Marshal.FreeCoTaskMem(text); }
    }

    /// <summary>The first window under <paramref name="w"/> (a window manager may have framed it) that
    /// carries our process id.</summary>
    static IntPtr FindWindow(IntPtr d, IntPtr w, IntPtr pidAtom, int pid, int depth)
    {
        if (XQueryTree(d, w, out _, out _, out var children, out uint n) == 0 || children == IntPtr.Zero) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetWindowProperty(d, c, pidAtom, 0, 1, false, (IntPtr)6 /* CARDINAL */, out _, out int format, out ulong items, out _, out var prop) == 0 && prop != IntPtr.Zero)
                {
                    // 32-bit properties come back as C longs
                    long value = items == 1 && format == 32 ? Marshal.ReadInt64(prop) : -1;
                    XFree(prop);
                    if (value == pid) return c;
                }
                if (depth > 1)
                {
                    var found = FindWindow(d, c, pidAtom, pid, depth - 1);
                    if (found != IntPtr.Zero) return found;
                }
            }
            return IntPtr.Zero;
        }
        finally { XFree(children); }
    }

    /// <summary>Wakes the event wait after this long (a later call replaces an earlier one).</summary>
    public void WakeIn(TimeSpan after) => timer.Change(Math.Max(0, (long)Math.Ceiling(after.TotalMilliseconds)), Timeout.Infinite);

    public void Cancel() => timer.Change(Timeout.Infinite, Timeout.Infinite);

    /// <summary>Sends the wake-up message now (from any thread).</summary>
    public void Wake()
    {
        lock (gate)
        {
            if (disposed) return;
            var e = new ClientMessage { Type = 33 /* ClientMessage */, SendEvent = 1, Display = display, Window = window, MessageType = wakeAtom, Format = 32 };
            XSendEvent(display, window, false, 0, ref e);
            XFlush(display);
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            XCloseDisplay(display);
        }
    }
}
