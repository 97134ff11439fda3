using System.Numerics;
using Jarden.Platform.UI;
using Raylib_cs;
using Key = Jarden.Platform.UI.Key;

namespace Jarden.Desktop;

/// <summary>The pointer, the wheel and the keyboard, read from the window once a frame and given to the tree.</summary>
sealed class WindowInput
{
    readonly Viewport vp;
    Vector2 lastPointer = new(float.NaN, float.NaN);
    readonly Task<(nint buttons, nint cursor)?> pressSetters = PointerPresses.Lookup();
    readonly List<PointerPresses.Press> presses = new();
    readonly Task<nint?> refreshSetter = WindowExposes.Lookup();
    /// <summary>$JARDEN_REPORT_INPUT_FRAME=1 prints the time at which the frame after each press was drawn.</summary>
    readonly bool reportInputFrame = Environment.GetEnvironmentVariable("JARDEN_REPORT_INPUT_FRAME") == "1";

    /// <summary>When a view last scrolled (the window's clock), for the hover held while it scrolls.</summary>
    double lastScrolled = -1;
    public const double HoverHoldSeconds = 0.15;

    public WindowInput(Viewport viewport) { vp = viewport; }

    /// <summary>A press was given to the tree since the last frame drawn (with $JARDEN_REPORT_INPUT_FRAME=1).</summary>
    public bool PressToReport;

    public bool HoverHeld => lastScrolled >= 0 && Raylib.GetTime() - lastScrolled < HoverHoldSeconds;

    /// <summary>Until when the hover is held (the window's clock).</summary>
    public double HoverHeldUntil => lastScrolled + HoverHoldSeconds;

    /// <summary>A view scrolled in the frame being drawn.</summary>
    public void Scrolled() => lastScrolled = Raylib.GetTime();

    Vector2 ToCanvas(Vector2 p)
    {
        var (x, y) = vp.ToCanvas(p.X, p.Y);
        return new Vector2(x, y);
    }

    /// <summary>What the window took in since the last frame, given to the tree.</summary>
    public void Read(UiTree tree)
    {
        if (!WindowExposes.Hooked && refreshSetter.IsCompleted) WindowExposes.Install(refreshSetter.Result);
        var m = ToCanvas(Raylib.GetMousePosition());
        // while a view scrolls under a pointer left still, what it hovers is left as it was (as browsers
        // do): the cards passing under it would each be drawn again twice; it follows again a moment after
        bool pointerStill = m == lastPointer && !Raylib.IsMouseButtonDown(MouseButton.Left);
        lastPointer = m;
        if (!(pointerStill && HoverHeld)) tree.PointerMove(m.X, m.Y);
        if (PointerPresses.Hooked)
        {
            // each press and release where it happened, in order, however many one poll took in
            var last = m;
            foreach (var press in PointerPresses.Take(presses))
            {
                last = ToCanvas(press.At);
                if (press.Down) { tree.PointerDown(last.X, last.Y); PressToReport = reportInputFrame; }
                else tree.PointerUp(last.X, last.Y);
            }
            if (last != m) tree.PointerMove(m.X, m.Y);
        }
        else
        {
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) { tree.PointerDown(m.X, m.Y); PressToReport = reportInputFrame; }
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) tree.PointerUp(m.X, m.Y);
            // from the next poll on, the presses are taken from the window's own callbacks
            if (pressSetters.IsCompleted) PointerPresses.Install(pressSetters.Result);
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0) tree.Wheel(m.X, m.Y, wheel);

        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                    || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        int ch;
        System.Text.StringBuilder? typed = null;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (ctrl) continue;
            typed ??= new System.Text.StringBuilder();
            typed.Append(char.ConvertFromUtf32(ch));
        }
        if (typed != null) tree.TypeText(typed.ToString());
        Press(tree, KeyboardKey.Enter, Key.Enter, shift, ctrl);
        Press(tree, KeyboardKey.KpEnter, Key.Enter, shift, ctrl);
        Press(tree, KeyboardKey.Escape, Key.Escape, shift, ctrl);
        Press(tree, KeyboardKey.Tab, Key.Tab, shift, ctrl);
        Press(tree, KeyboardKey.Backspace, Key.Backspace, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Delete, Key.Delete, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Left, Key.Left, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Right, Key.Right, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Home, Key.Home, shift, ctrl);
        Press(tree, KeyboardKey.End, Key.End, shift, ctrl);
        Press(tree, KeyboardKey.Up, Key.Up, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Down, Key.Down, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.PageUp, Key.PageUp, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.PageDown, Key.PageDown, shift, ctrl, repeat: true);
        Press(tree, KeyboardKey.Space, Key.Space, shift, ctrl);
        Press(tree, KeyboardKey.F6, Key.F6, shift, ctrl);
        if (ctrl)
        {
            // the editing shortcuts: select all, copy, cut, paste, undo and redo
            Press(tree, KeyboardKey.A, Key.A, shift, true);
            Press(tree, KeyboardKey.C, Key.C, shift, true);
            Press(tree, KeyboardKey.X, Key.X, shift, true);
            Press(tree, KeyboardKey.V, Key.V, shift, true);
            Press(tree, KeyboardKey.Z, Key.Z, shift, true, repeat: true);
            Press(tree, KeyboardKey.Y, Key.Y, shift, true, repeat: true);
        }
    }

    static void Press(UiTree tree, KeyboardKey rk, Key k, bool shift, bool ctrl, bool repeat = false)
    {
        if (Raylib.IsKeyPressed(rk) || (repeat && Raylib.IsKeyPressedRepeat(rk))) tree.KeyPress(k, shift, ctrl);
    }
}
