using System.Runtime.CompilerServices;

namespace Jarden.Platform.UI;

public enum Key { Enter, Escape, Tab, Backspace, Delete, Left, Right, Home, End, Up, Down, Space, PageUp, PageDown, A, C, V, X, Y, Z, F6 }

public interface IClipboard
{
    string GetText();
    void SetText(string text) { }
}

/// <summary>A clipboard of the process's own, for a host without one.</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>
/// The screen tree with its input handling: pointer presses are hit-tested against the top-most
/// shown element, so hidden or covered elements never receive them.
/// </summary>
public sealed partial class UiTree
{
    public const float CanvasWidth = 1080, CanvasHeight = 1920;
    public readonly Element Root;
    /// <summary>Told when a button's handler throws (<see cref="Button.Tap"/>): the app logs it and tells the
    /// user, and the window goes on.</summary>
    public event Action<Button, Exception>? TapFailed;

    /// <summary>Tells <see cref="TapFailed"/> that a button's handler threw; false when no one listens.</summary>
    internal bool TellTapFailed(Button button, Exception e)
    {
        var told = TapFailed;
        if (told == null) return false;
        told(button, e);
        return true;
    }
    readonly List<Behaviour> behaviours = new();
    bool behavioursRemoved;
    public ITextMeasurer Measurer = new ApproxTextMeasurer();
    /// <summary>Every text's size is multiplied by this (the user's text size: 1, 1.25 or 1.5); the
    /// layout reflows with it.</summary>
    public float TextScale = 1f;
    /// <summary>Window pixels per layout unit, told by the window (1/2 in the default window).</summary>
    public float WindowScale = 0.5f;
    /// <summary>No text is smaller than this on screen, in window pixels, at any window size the app allows.</summary>
    public const float LeastTextPixels = 11;
    /// <summary>The smallest size a layout gives a text (14 pixels in the default window).</summary>
    public const float LeastTextSize = 28;
    /// <summary>The scale texts are laid out and drawn at: the user's text size.</summary>
    public float EffectiveTextScale => TextScale;
    /// <summary>The size, in layout units, that a smaller text is raised to before the user's text size
    /// multiplies it: <see cref="LeastTextPixels"/> on screen in this window (33 in the smallest window,
    /// 22 in the default one, where no text is that small).</summary>
    public float LeastLayoutSize => LeastTextPixels / Math.Max(0.05f, WindowScale);
    /// <summary>Lays a label out now, as the next layout will (for a height needed before it).</summary>
    public void Measure(Label l) => l.Measure(Measurer, EffectiveTextScale, LeastLayoutSize);
    public IClipboard Clipboard = new MemoryClipboard();
    /// <summary>The field that takes typed text, if any (it is then also <see cref="FocusedControl"/>).</summary>
    public InputField? Focus { get; private set; }
    /// <summary>The control the keyboard acts on: a button or a field of the top-most screen or panel.</summary>
    public Element? FocusedControl { get; private set; }
    /// <summary>Whether the focus is drawn: from the first key that moves or presses it until the pointer is used.</summary>
    public bool FocusVisible { get; private set; }
    /// <summary>Fills the list with the roots whose controls the keyboard reaches now, in reading order, and
    /// returns the screen or panel they belong to (a change of it puts the focus on its first control).
    /// Unset, the whole tree is one scope.</summary>
    public Func<List<Element>, Element?>? FocusRoots { get; set; }
    /// <summary>Keys that no focused field consumed (Escape, Enter outside a field...).</summary>
    public event Func<Key, bool>? UnhandledKey;

    // pointer state
    public float PointerX { get; private set; } = -1;
    public float PointerY { get; private set; } = -1;
    Button? pressedButton, hoveredButton;
    InputField? pressedField;
    ScrollView? dragScroll;
    float pressY, lastDragY;
    bool dragging, pointerDown;

    public UiTree()
    {
        Root = new Element("root") { Width = CanvasWidth, Height = CanvasHeight, Y = CanvasHeight };
        Root.AttachTree(this);
    }

    // ----------------------------------------------------------------- redraws

    /// <summary>How many times the tree asked to be drawn again: once for each frame whose visible
    /// state differs from the previous frame's, and once for each <see cref="RequestRedraw"/>.</summary>
    public long RedrawRequests { get; private set; }
    /// <summary>Counts the elements shown again or added anywhere in the tree: what comes into view can only
    /// change when it moves.</summary>
    public long ShownChanges { get; internal set; }
    /// <summary>Whether something visible changed since the window last drew the tree.</summary>
    public bool NeedsRedraw { get; private set; } = true;
    ulong lastLook;

    /// <summary>Asks for a redraw that the tree cannot see (a window resized or uncovered).</summary>
    public void RequestRedraw() { RedrawRequests++; NeedsRedraw = true; }

    /// <summary>The window drew the tree as it stands.</summary>
    public void MarkDrawn() => NeedsRedraw = false;

    /// <summary>Counts the texts laid out again (a new text, width, text size or least size): what places
    /// itself from texts' heights compares it with the count it last placed itself at.</summary>
    public long TextRelayouts { get; internal set; }

    /// <summary>Called once per frame after layout: asks for a redraw when anything that is drawn
    /// changed (texts, shown elements, places and sizes, colours, scroll positions, hover, press, focus
    /// and caret). Compares a fingerprint of the shown elements with the previous frame's.</summary>
    public void NoteVisibleState()
    {
        ulong look = Look(Root, 14695981039346656037UL);
        if (Focus != null) look = Mix(look, (ulong)RuntimeHelpers.GetHashCode(Focus));
        // the keyboard's focus ring
        if (FocusedControl != null) look = Mix(look, (ulong)RuntimeHelpers.GetHashCode(FocusedControl));
        look = Mix(look, FocusVisible ? 1UL : 2UL);
        if (look == lastLook) return;
        lastLook = look;
        RequestRedraw();
    }

    static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL;
    static ulong Mix(ulong h, float v) => Mix(h, (ulong)(uint)BitConverter.SingleToInt32Bits(v));
    static ulong Mix(ulong h, Rgba? c) => Mix(h, c.HasValue ? (ulong)c.Value.R << 24 | (ulong)c.Value.G << 16 | (ulong)c.Value.B << 8 | c.Value.A | 1UL << 32 : 0);

    static ulong Look(Element e, ulong h)
    {
        h = Mix(h, OwnLook(e));
        var kids = e.Children;
        h = Mix(h, (ulong)kids.Count);
        for (int i = 0; i < kids.Count; i++)
            if (kids[i].Active) h = Look(kids[i], h);
        return h;
    }

    /// <summary>A digest of what is drawn of the element itself (not its children): its identity, place
    /// relative to its parent, size and every property drawn. A window that repaints only what changed
    /// compares it frame to frame, element by element.</summary>
    public static ulong OwnLook(Element e)
    {
        ulong h = 14695981039346656037UL;
        h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(e));
        h = Mix(h, e.X); h = Mix(h, e.Y); h = Mix(h, e.Width); h = Mix(h, e.Height);
        h = Mix(h, e.Fill); h = Mix(h, e.Border); h = Mix(h, e.BorderWidth); h = Mix(h, e.CornerRadius);
        h = Mix(h, (ulong)((e.Shadow ? 1 : 0) | (e.ClipChildren ? 2 : 0)));
        switch (e)
        {
            case Label l:
                h = Mix(h, (ulong)l.Version); h = Mix(h, (Rgba?)l.Color); h = Mix(h, l.DrawSize);
                h = Mix(h, (ulong)((int)l.Weight | (int)l.Align << 4 | (int)l.VAlign << 8)); h = Mix(h, l.LineSpacing);
                h = Mix(h, (ulong)(uint)l.HighlightStart << 32 | (uint)l.HighlightLength);
                break;
            case Picture p:
                h = Mix(h, (ulong)(uint)(p.Resource?.GetHashCode() ?? 0));
                h = Mix(h, (Rgba?)p.Tint); h = Mix(h, (ulong)(p.Contain ? 1 : 0));
                break;
            case Button b:
                h = Mix(h, (ulong)((b.Hovered ? 1 : 0) | (b.Pressed ? 2 : 0) | (b.Enabled ? 4 : 0)));
                h = Mix(h, b.HoverFill); h = Mix(h, b.PressedFill);
                break;
            case InputField f:
                h = Mix(h, (ulong)f.Version); h = Mix(h, (ulong)f.Caret); h = Mix(h, (ulong)f.Anchor); h = Mix(h, f.FontSize); h = Mix(h, f.DrawSize); h = Mix(h, (Rgba?)f.TextColor);
                h = Mix(h, (ulong)(uint)(f.Placeholder?.GetHashCode() ?? 0));
                break;
            case ScrollView s:
                h = Mix(h, s.ScrollY);
                break;
        }
        return h;
    }

    /// <summary>Every live behaviour of the tree, in registration order.</summary>
    public IReadOnlyList<Behaviour> AllBehaviours => behaviours;

    internal void Register(Behaviour b) { if (!behaviours.Contains(b)) behaviours.Add(b); }
    internal void Unregister(Behaviour b) { b.Destroyed = true; behavioursRemoved = true; }

    /// <summary>Set-up of new behaviours, then the per-frame step of all of them.</summary>
    public void StepBehaviours()
    {
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b.Destroyed) continue;
            if (!b.Started) { b.Started = true; b.Setup(); if (b.Destroyed) continue; }
            b.Step();
        }
        if (behavioursRemoved)
        {
            behaviours.RemoveAll(b => b.Destroyed);
            behavioursRemoved = false;
        }
    }

    // ----------------------------------------------------------------- layout

    float textScale = 1f, leastSize;

    /// <summary>Raised at the start of each layout, after the frame's behaviours, sequences and outside requests:
    /// a view that sums up what changed anywhere in the frame (a screen shown late in it included) updates here.</summary>
    public event Action? BeforeLayout;

    public void Layout()
    {
        BeforeLayout?.Invoke();
        textScale = EffectiveTextScale;
        leastSize = LeastLayoutSize;
        if (keyHold > 0) keyHold--;
        LayoutNode(Root);
        FollowFocusScope();
    }

    void LayoutNode(Element e)
    {
        if (!e.Active) return;
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) LayoutNode(kids[i]);
        switch (e)
        {
            case Label l: l.Measure(Measurer, textScale, leastSize); break;
            case InputField f: f.Measure(Measurer, textScale); break;
            case VerticalList v: v.Arrange(); break;
            case ScrollView s: s.ClampScroll(); break;
            case Button b when b.CenterContent: CenterIconAndCaption(b); break;
            case Button b when b.IconGivesWay: MakeRoomForCaption(b); break;
            case Button b when b.IconAbove: PutIconAboveCaption(b); break;
        }
    }

    /// <summary>The icon stays while the caption holds in the lines its box has beside it; else the caption
    /// takes the icon's room too.</summary>
    void MakeRoomForCaption(Button b)
    {
        if (b.Child(0) is not Label cap || b.Child(1) is not Element icon) return;
        // the caption keeps its right edge (a switch or a value may be beside it)
        float right = cap.X + cap.Width;
        var looked = (cap.Version, cap.DrawSize, right, b.Height);
        if (b.CaptionLooked == looked) return;
        b.CaptionLooked = looked;
        if (cap.X != b.CaptionX)
        {
            cap.X = b.CaptionX;
            cap.Width = right - b.CaptionX;
            cap.Align = HAlign.Left;
            cap.Measure(Measurer, textScale, leastSize);
        }
        bool fits = !cap.Cut;
        float s = fits ? b.IconSize : 0;
        if (icon.Width != s) { icon.Width = s; icon.Height = s; }
        if (fits) return;
        cap.X = 24;
        cap.Width = right - 24;
        cap.Align = HAlign.Center;
        cap.Measure(Measurer, textScale, leastSize);
    }

    void PutIconAboveCaption(Button b)
    {
        if (b.Child(0) is not Label cap || b.Child(1) is not Element icon) return;
        const float pad = 8, gap = 4, least = 32;
        float room = b.Height - 2 * pad - gap - cap.Lines.Count * cap.DrawSize * cap.LineSpacing;
        float s = room >= least ? Math.Min(b.IconSize, room) : 0;
        float x = (b.Width - s) / 2, y = -(pad + (Math.Max(0, room) - s) / 2);
        if (icon.Width != s || icon.X != x || icon.Y != y) { icon.Width = s; icon.Height = s; icon.X = x; icon.Y = y; }
    }

    /// <summary>Centres an icon and its caption as one group in their button.</summary>
    void CenterIconAndCaption(Button b)
    {
        if (b.Child(0) is not Label cap || b.Child(1) is not Element icon || cap.Lines.Count == 0) return;
        var (start, length) = cap.Lines[0];
        float size = cap.DrawSize > 0 ? cap.DrawSize : cap.FontSize;
        float textW = Math.Min(cap.Width, Measurer.Measure(cap.Text, start, length, size, cap.Weight));
        const float gap = 16;
        float groupW = icon.Width + gap + textW;
        float x = Math.Max(0, (b.Width - groupW) / 2);
        icon.X = x;
        cap.X = x + icon.Width + gap;
    }

    // ----------------------------------------------------------------- lookup

    /// <summary>First shown element with this name, depth first in tree order.</summary>
    public Element? FindShown(string name) => FindShown(Root, name);

    static Element? FindShown(Element e, string name)
    {
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Active) continue;
            if (c.Name == name) return c;
            var d = FindShown(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>First element with this name, shown or not.</summary>
    public Element? FindAny(string name) => Root.Name == name ? Root : Root.Find(name);

    // ----------------------------------------------------------------- hit testing

    /// <summary>The top-most shown element under a canvas point that takes pointer input.</summary>
    public Element? HitTest(float x, float y) => HitNode(Root, x, y);

    static Element? HitNode(Element e, float x, float y)
    {
        if (e.ClipChildren && !e.ContainsWorld(x, y)) return null;
        var kids = e.Children;
        for (int i = kids.Count - 1; i >= 0; i--)
        {
            var c = kids[i];
            if (!c.Active) continue;
            var hit = HitNode(c, x, y);
            if (hit != null) return hit;
        }
        if (e.BlocksInput && e.ContainsWorld(x, y)) return e;
        return null;
    }

    static T? Up<T>(Element? e) where T : Element
    {
        for (; e != null; e = e.Parent) if (e is T t) return t;
        return null;
    }

    /// <summary>The button or field a press at this point would reach.</summary>
    public Element? TapTargetAt(float x, float y)
    {
        var hit = HitTest(x, y);
        if (hit == null) return null;
        for (var e = hit; e != null; e = e.Parent)
        {
            if (e is Button || e is InputField) return e;
            if (e is ScrollView) return hit;
        }
        return hit;
    }

    /// <summary>
    /// Taps an element as a person would: scrolled into view, then pressed and released at its centre
    /// through hit-testing. Returns null when the tap happened, else why it could not ("is not shown",
    /// "is covered by ..."), to follow the element's path in a message.
    /// </summary>
    public string? Tap(Element e)
    {
        if (!e.IsShown) return "is not shown";
        ScrollIntoView(e);
        float cx = e.WorldX + e.Width / 2, cy = e.WorldY - e.Height / 2;
        var hit = TapTargetAt(cx, cy);
        if (hit == null) return "is covered by nothing that takes input";
        if (!hit.IsWithin(e) && !e.IsWithin(hit)) return "is covered by " + hit.PathString();
        PointerDown(cx, cy);
        PointerUp(cx, cy);
        return null;
    }

    /// <summary>Scrolls the scroll views holding an element so that its centre is in their view,
    /// as a person scrolls to what they want to tap. Returns whether anything moved.</summary>
    public bool ScrollIntoView(Element e)
    {
        bool moved = false;
        for (var p = e.Parent; p != null; p = p.Parent)
        {
            if (p is not ScrollView sv) continue;
            float cy = e.WorldY - e.Height / 2;
            float top = sv.WorldY, bottom = sv.WorldY - sv.Height + sv.BottomInset;
            if (cy <= top - 40 && cy >= bottom + 40) continue;
            // bring the centre to the middle of the part in view
            float middle = (top + bottom) / 2;
            float before = sv.ScrollY;
            sv.ScrollY = Math.Clamp(sv.ScrollY + (middle - cy), 0, sv.MaxScroll);
            if (sv.ScrollY != before) moved = true;
        }
        if (moved) Layout();
        return moved;
    }

    // ----------------------------------------------------------------- pointer

    public void PointerMove(float x, float y)
    {
        PointerX = x; PointerY = y;
        var target = pointerDown ? null : TapTargetAt(x, y) as Button;
        if (!ReferenceEquals(target, hoveredButton))
        {
            if (hoveredButton != null) hoveredButton.Hovered = false;
            hoveredButton = target;
            if (hoveredButton != null) hoveredButton.Hovered = true;
        }
        if (pointerDown && selectingField != null) DragInField(x, y);
        if (pointerDown && dragScroll != null)
        {
            if (!dragging && Math.Abs(y - pressY) > 14)
            {
                dragging = true;
                if (pressedButton != null) { pressedButton.Pressed = false; pressedButton = null; }
                pressedField = null;
            }
            if (dragging)
            {
                dragScroll.ScrollBy(y - lastDragY);
                lastDragY = y;
            }
        }
    }

    public void PointerDown(float x, float y)
    {
        PointerMove(x, y);
        pointerDown = true;
        FocusVisible = false;
        focusPlacedByItself = false;
        dragging = false;
        pressY = lastDragY = y;
        var hit = HitTest(x, y);
        pressedButton = Up<Button>(hit);
        pressedField = Up<InputField>(hit);
        dragScroll = Up<ScrollView>(hit);
        selectingField = null;
        if (pressedButton != null) pressedButton.Pressed = true;
        else if (pressedField != null)
        {
            // a drag from a field selects its text instead of scrolling what holds it
            dragScroll = null;
            PressField(pressedField, x, y);
        }
    }

    public void PointerUp(float x, float y)
    {
        PointerX = x; PointerY = y;
        pointerDown = false;
        var b = pressedButton;
        var f = pressedField;
        pressedButton = null; pressedField = null; dragScroll = null;
        if (selectingField != null) { DragInField(x, y); selectingField = null; }
        if (b != null) b.Pressed = false;
        if (dragging) { dragging = false; return; }
        var hit = HitTest(x, y);
        if (b != null && ReferenceEquals(Up<Button>(hit), b) && b.IsShown)
        {
            SetFocus(f != null && ReferenceEquals(Up<InputField>(hit), f) ? f : null);
            if (Focus == null) FocusedControl = b;
            b.Tap();
            return;
        }
        if (f != null && ReferenceEquals(Up<InputField>(hit), f)) { SetFocus(f); return; }
        if (f != null && ReferenceEquals(Focus, f)) return; // a selection dragged out of its field
        SetFocus(null);
    }

    public void Wheel(float x, float y, float delta)
    {
        var s = Up<ScrollView>(HitTest(x, y));
        s?.ScrollBy(-delta * 120);
    }

    // ----------------------------------------------------------------- keyboard

    public void SetFocus(InputField? f)
    {
        Focus = f;
        if (f != null) { f.MoveCaret(f.Caret, extend: true); FocusedControl = f; }
        else if (FocusedControl is InputField) FocusedControl = null;
    }

    /// <summary>Types text at the caret of the focused field, in place of what is selected.</summary>
    public void TypeText(string s)
    {
        var f = Focus;
        if (f == null || !f.IsShown || string.IsNullOrEmpty(s)) return;
        var clean = Clean(f, s);
        if (clean.Length == 0) return;
        f.Edit(f.SelectionStart, f.SelectionEnd, clean, clean.Length == 1 ? InputField.EditKind.Typing : InputField.EditKind.Other);
    }

    /// <summary>What of a text a field takes: line breaks only in a multi-line one, no other control
    /// character, digits only in a digits-only one.</summary>
    static string Clean(InputField f, string s)
    {
        var clean = new System.Text.StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch == '\n' || ch == '\r') { if (f.Multiline && ch == '\n') clean.Append('\n'); continue; }
            if (ch == '\t' || char.IsControl(ch)) continue;
            if (f.DigitsOnly && ch is < '0' or > '9') continue;
            clean.Append(ch);
        }
        return clean.ToString();
    }

    public void Paste()
    {
        var f = Focus;
        var t = Clipboard?.GetText();
        if (f == null || !f.IsShown || string.IsNullOrEmpty(t)) return;
        var clean = Clean(f, t);
        if (clean.Length > 0) f.Edit(f.SelectionStart, f.SelectionEnd, clean, InputField.EditKind.Other);
    }

    /// <summary>Keys pressed before the layout after next are dropped (what they were meant for has just gone).</summary>
    public void HoldKeys() => keyHold = 2;
    int keyHold;

    public void KeyPress(Key key, bool shift = false, bool ctrl = false)
    {
        if (keyHold > 0) return;
        var f = Focus;
        if (f != null && !f.IsShown) { SetFocus(null); f = null; }
        if (f != null)
        {
            if (EditKey(f, key, shift, ctrl)) return;
        }
        else
        {
            switch (key)
            {
                case Key.Tab: MoveFocus(shift ? -1 : 1); return;
                case Key.Left when !ctrl: MoveFocus(-1); return;
                case Key.Right when !ctrl: MoveFocus(1); return;
                case Key.Up when !ctrl: MoveInList(-1); return;
                case Key.Down when !ctrl: MoveInList(1); return;
                case Key.Enter:
                case Key.Space:
                    if (!ctrl && PressFocused()) return;
                    break;
            }
        }
        UnhandledKey?.Invoke(key);
    }

    // ----------------------------------------------------------------- keyboard focus

    readonly List<Element> focusRoots = new(), focusables = new();
    Element? focusScope;

    /// <summary>Once per layout: when the top-most screen or panel changes, the focus goes to its first
    /// control; a focus left behind a panel or on a control gone from sight is dropped.</summary>
    void FollowFocusScope()
    {
        var scope = CurrentScope();
        if (!ReferenceEquals(scope, focusScope))
        {
            focusScope = scope;
            FocusFirst();
            return;
        }
        var c = FocusedControl;
        if (c != null && (!c.IsShown || !InFocusRoots(c)))
        {
            FocusedControl = null;
            if (ReferenceEquals(Focus, c)) Focus = null;
            // a control gone from sight in a part still shown (a card's button replaced by the next
            // step's): the focus goes on to the control that follows it there
            var next = c.Tree == this ? NextInShownPart(c) : null;
            if (next != null) FocusOn(next, scroll: false);
        }
    }

    /// <summary>The first control at or after a control gone from sight, in tree order, within its
    /// nearest ancestor that is still shown (not a whole screen); null when there is none.</summary>
    Element? NextInShownPart(Element gone)
    {
        Element? part = gone.Parent;
        while (part != null && !part.IsShown) part = part.Parent;
        var list = FocusableControls();
        for (; part != null; part = part.Parent)
        {
            if (ReferenceEquals(part, focusScope) || !InFocusRoots(part) || focusRoots.Contains(part)) return null;
            Element? first = null;
            for (int i = 0; i < list.Count; i++)
            {
                if (!IsWithin(list[i], part)) continue;
                if (TreeOrder(list[i], gone) > 0) return list[i];
                first ??= list[i];
            }
            if (first != null) return first;
        }
        return null;
    }

    /// <summary>Negative when a comes before b in tree order, positive after.</summary>
    static int TreeOrder(Element a, Element b)
    {
        var pa = PathOf(a); var pb = PathOf(b);
        for (int i = 0; i < Math.Min(pa.Count, pb.Count); i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        return pa.Count.CompareTo(pb.Count);
    }

    static List<int> PathOf(Element e)
    {
        var path = new List<int>();
        for (; e.Parent != null; e = e.Parent) path.Add(e.Parent.Children.IndexOf(e));
        path.Reverse();
        return path;
    }

    Element? CurrentScope()
    {
        focusRoots.Clear();
        if (FocusRoots == null) { focusRoots.Add(Root); return Root; }
        return FocusRoots(focusRoots);
    }

    bool InFocusRoots(Element e)
    {
        for (int i = 0; i < focusRoots.Count; i++)
            for (var x = e; x != null; x = x.Parent)
                if (ReferenceEquals(x, focusRoots[i])) return true;
        return false;
    }

    /// <summary>The controls the keyboard reaches now, in reading order.</summary>
    public IReadOnlyList<Element> FocusableControls()
    {
        CurrentScope();
        focusables.Clear();
        for (int i = 0; i < focusRoots.Count; i++) CollectFocusable(focusRoots[i], focusables);
        return focusables;
    }

    static void CollectFocusable(Element e, List<Element> into)
    {
        if (!e.Active) return;
        if (e is Button b)
        {
            if (b.Enabled && b.Width > 0 && b.Height > 0) into.Add(b);
            // the buttons of a card that is itself a button come after it
            var inner = b.Children;
            for (int i = 0; i < inner.Count; i++) CollectFocusable(inner[i], into);
            return;
        }
        if (e is InputField || e.Focusable) { into.Add(e); return; }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) CollectFocusable(kids[i], into);
    }

    void FocusFirst()
    {
        var list = FocusableControls();
        Element? first = null;
        // the screen's own first control, before the header's; never one that removes something
        for (int i = 0; i < list.Count && first == null; i++) if (IsWithin(list[i], focusScope) && list[i] is not Button { Destructive: true }) first = list[i];
        for (int i = 0; i < list.Count && first == null; i++) if (list[i] is not Button { Destructive: true }) first = list[i];
        FocusOn(first, scroll: false);
        focusPlacedByItself = first != null;
    }

    /// <summary>The focus was put on a screen's first control when it opened, and no key or press moved it since:
    /// the first Tab shows it there instead of moving on.</summary>
    bool focusPlacedByItself;

    void FocusOn(Element? e, bool scroll = true)
    {
        if (e is InputField f) { SetFocus(f); f.Caret = f.Text.Length; }
        else { Focus = null; FocusedControl = e; }
        if (scroll && e != null) ScrollIntoView(e);
    }

    static bool IsWithin(Element e, Element? ancestor)
    {
        for (var x = e; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    /// <summary>Tab and Shift+Tab: the next or previous control, round the ends.</summary>
    public void MoveFocus(int step)
    {
        bool stay = step > 0 && focusPlacedByItself && !FocusVisible && FocusedControl != null && FocusedControl.IsShown;
        focusPlacedByItself = false;
        FocusVisible = true;
        if (stay && FocusedControl != null) { ScrollIntoView(FocusedControl); return; }
        var list = FocusableControls();
        if (list.Count == 0) return;
        int i = FocusedControl == null ? -1 : IndexOf(list, FocusedControl);
        int next = i < 0 ? (step > 0 ? 0 : list.Count - 1) : ((i + step) % list.Count + list.Count) % list.Count;
        FocusOn(list[next]);
    }

    /// <summary>Up and Down: the previous or next item of the list the focused control lies in (a card,
    /// a row), staying in that list's scroll view; outside a list, as Shift+Tab and Tab.</summary>
    void MoveInList(int step)
    {
        FocusVisible = true;
        var list = FocusableControls();
        int i = FocusedControl == null ? -1 : IndexOf(list, FocusedControl);
        var item = i < 0 ? null : ListItemOf(list[i]);
        if (item == null) { MoveFocus(step); return; }
        var view = Up<ScrollView>(item) ?? item.Parent;
        for (int j = i + step; j >= 0 && j < list.Count; j += step)
        {
            var other = ListItemOf(list[j]);
            if (other == null || ReferenceEquals(other, item) || !IsWithin(other, view)) continue;
            // the first control of that item
            int k = j;
            while (step < 0 && k - 1 >= 0 && ReferenceEquals(ListItemOf(list[k - 1]), other)) k--;
            FocusOn(list[k]);
            return;
        }
    }

    static Element? ListItemOf(Element e)
    {
        for (var x = e; x?.Parent != null; x = x.Parent) if (x.Parent is VerticalList || x.Focusable) return x;
        return null;
    }

    static int IndexOf(IReadOnlyList<Element> list, Element e)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], e)) return i;
        return -1;
    }

    /// <summary>Presses a button as Enter does once the keyboard has reached it: focused, scrolled
    /// into view, then tapped. Only a shown, enabled button the keyboard can reach now (not one behind
    /// a panel) is pressed; returns whether it was.</summary>
    public bool Activate(Element e)
    {
        if (e is not Button b || !b.IsShown || !b.Enabled) return false;
        CurrentScope();
        if (!InFocusRoots(b)) return false;
        FocusVisible = true;
        FocusOn(b);
        b.Tap();
        return true;
    }

    /// <summary>Moves the keyboard's focus to a control it can reach now (a button, a field, a row);
    /// returns whether it moved there.</summary>
    public bool FocusControl(Element e)
    {
        if (e == null || !e.IsShown || !(e is Button || e is InputField || e.Focusable)) return false;
        CurrentScope();
        if (!InFocusRoots(e)) return false;
        FocusVisible = true;
        focusPlacedByItself = false;
        FocusOn(e);
        return true;
    }

    /// <summary>Enter and Space on a focused button press it, as a tap would.</summary>
    bool PressFocused()
    {
        FocusVisible = true;
        if (FocusedControl is not Button b || !b.IsShown || !b.Enabled) return false;
        if (!InFocusRoots(b)) { CurrentScope(); if (!InFocusRoots(b)) return false; }
        b.Tap();
        return true;
    }
}
