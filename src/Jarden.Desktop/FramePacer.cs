using System.Numerics;
using Jarden.Shell;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// The loop's wait when there is nothing to draw: until an event of the window, or the app's next due
/// instant (at most a second), the caret's next blink, the whole frame owed after scrolling or the end of
/// the hover held while a view scrolls, whichever comes first. The window library's own wait has no
/// deadline: an <see cref="EventWaker"/> ends it (without one, events are taken in about 60 times a second).
/// </summary>
sealed class FramePacer : IDisposable
{
    EventWaker? waker;
    bool wakerTried;

    /// <summary>The wait was ended early by an event that may have spoilt what the window shows (it was
    /// uncovered or shown again): the tree cannot tell, so the whole frame is drawn. A key, the pointer
    /// and the wheel are not such events (what they change, the tree sees); nor is anything else once the
    /// window's exposes are reported (<see cref="WindowExposes"/>).</summary>
    public bool UnknownEvent;
    /// <summary>The last wait lasted until its deadline: the frame drawn next is due to time (a clock
    /// second, a countdown), and is kept for the one after it to repaint from.</summary>
    public bool WaitedBeforeDraw;

    /// <summary>A wait that ends by the window clock's instant <paramref name="at"/> at the latest.</summary>
    static TimeSpan WakeBy(double at, TimeSpan wait) =>
        TimeSpan.FromSeconds(Math.Clamp(at - Raylib.GetTime() + 0.001, 0.001, Math.Max(0.001, wait.TotalSeconds)));

    /// <summary>Waits, then takes in the events as a drawn frame would.</summary>
    /// <param name="settleAt">When a whole frame is owed (the window's clock; 0: none).</param>
    /// <param name="hoverHeldUntil">When the hover held while a view scrolls ends (null: none is held).</param>
    /// <param name="blinkPhase">Where the caret's blink is in its second, when a field has the focus.</param>
    public void WaitForEvents(JardenApp a, double settleAt, double? hoverHeldUntil, double? blinkPhase)
    {
        var wait = a.IdleWait();
        if (wait <= TimeSpan.Zero) wait = TimeSpan.FromMilliseconds(16); // frames counted or conditions tested: about 60 a second
        else wait += TimeSpan.FromMilliseconds(1); // past the instant, not just before it
        // the whole frame owed after scrolling, and the hover held while a view scrolled, end the wait
        if (settleAt > 0) wait = WakeBy(settleAt, wait);
        if (hoverHeldUntil is double held) wait = WakeBy(held, wait);
        if (blinkPhase is double t)
        {
            double toBlink = (t < 0.6 ? 0.6 - t : 1.0 - t) + 0.001;
            if (toBlink < wait.TotalSeconds) wait = TimeSpan.FromSeconds(toBlink);
        }
        if (!wakerTried) { wakerTried = true; waker = EventWaker.TryCreate(); }
        if (waker == null)
        {
            // no way to end the library's wait at a deadline: take in the events about 60 times a second
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(16, wait.TotalMilliseconds)));
            Raylib.PollInputEvents();
            return;
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        waker.WakeIn(wait);
        Raylib.EnableEventWaiting();
        Raylib.PollInputEvents();
        Raylib.DisableEventWaiting();
        waker.Cancel();
        // woken early by an event the tree may not see: drawn again
        var waited = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        bool early = waited < wait - TimeSpan.FromMilliseconds(2);
        if (WindowExposes.Hooked) { if (WindowExposes.TakeExposed()) UnknownEvent = true; }
        else if (early && Raylib.GetMouseDelta() == Vector2.Zero && Raylib.GetMouseWheelMove() == 0 && !KeyEvent()) UnknownEvent = true;
        WaitedBeforeDraw = waited >= wait - TimeSpan.FromMilliseconds(2);
    }

    /// <summary>Whether a key was pressed or released in the events just taken in.</summary>
    static bool KeyEvent()
    {
        // pressed: the library's queue of pressed keys (read by nothing else), emptied
        bool any = false;
        while (Raylib.GetKeyPressed() != 0) any = true;
        if (any) return true;
        for (int k = (int)KeyboardKey.Space; k <= (int)KeyboardKey.KeyboardMenu; k++)
            if (Raylib.IsKeyReleased((KeyboardKey)k)) return true;
        return false;
    }

    /// <summary>Ends the wait under way now (from any thread), once the waker is made.</summary>
    public void Wake() => waker?.Wake();

    public void Dispose() => waker?.Dispose();
}
