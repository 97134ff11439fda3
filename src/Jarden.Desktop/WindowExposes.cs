using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// Whether the display lost what the window showed (uncovered, shown again after being minimized): its
/// windowing layer reports it to a refresh callback, which the window library does not set. Ours is set
/// through the layer's own setter, found as <see cref="PointerPresses"/> finds its setters. Once it is
/// in place (<see cref="Hooked"/>), a wait ended early by an event that is neither the pointer, the
/// wheel, a key nor such a loss needs no whole frame: what the event changed, the tree sees.
/// </summary>
static unsafe class WindowExposes
{
    static nint previous;
    static bool exposed;

    public static bool Hooked { get; private set; }

    /// <summary>The setter's address, looked up off the window's thread (null when it cannot be).</summary>
    public static Task<nint?> Lookup() => Task.Run(() => PointerPresses.Find("glfwSetWindowRefreshCallback") is [var set] ? set : (nint?)null);

    /// <summary>Sets the callback on the open window, from the main thread.</summary>
    public static void Install(nint? setter)
    {
        if (Hooked || setter is not nint set) return;
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return;
        previous = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)set)(window, (nint)(delegate* unmanaged[Cdecl]<nint, void>)&OnRefresh);
        Hooked = true;
    }

    /// <summary>Whether the window was to be drawn again since the last call.</summary>
    public static bool TakeExposed()
    {
        bool was = exposed;
        exposed = false;
        return was;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnRefresh(nint window)
    {
        exposed = true;
        if (previous != 0) ((delegate* unmanaged[Cdecl]<nint, void>)previous)(window);
    }
}
