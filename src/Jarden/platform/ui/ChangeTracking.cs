namespace Jarden.Platform.UI;

/// <summary>A rectangle in window pixels, top-left origin.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public static Rect Union(Rect a, Rect b)
    {
        float x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new Rect(x0, y0, Math.Max(a.X + a.Width, b.X + b.Width) - x0, Math.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && a.X + a.Width > b.X && a.Y < b.Y + b.Height && a.Y + a.Height > b.Y;

    public static bool Near(Rect a, Rect b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"{X},{Y} {Width}x{Height}");
}

/// <summary>Where the canvas lies in the window: its scale and offsets, for a window of a size.</summary>
public sealed class Viewport
{
    public float Scale { get; private set; } = 0.5f;
    public float OX { get; private set; }
    public float OY { get; private set; }
    /// <summary>The window's size in its own units.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    public void Update(int width, int height)
    {
        Width = width; Height = height;
        Scale = Math.Min(width / UiTree.CanvasWidth, height / UiTree.CanvasHeight);
        OX = (width - UiTree.CanvasWidth * Scale) / 2;
        OY = (height - UiTree.CanvasHeight * Scale) / 2;
    }

    /// <summary>The canvas's rectangle in the window.</summary>
    public Rect Canvas => new(OX, OY, UiTree.CanvasWidth * Scale, UiTree.CanvasHeight * Scale);

    /// <summary>A window point on the canvas (whose Y grows upwards).</summary>
    public (float x, float y) ToCanvas(float x, float y) => ((x - OX) / Scale, UiTree.CanvasHeight - (y - OY) / Scale);

    public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h) =>
        ((int)(OX + x * Scale), (int)(OY + (UiTree.CanvasHeight - top) * Scale), (int)(w * Scale), (int)(h * Scale));

    /// <summary>An element's rectangle in the window. What is inside a scroll view is drawn at the view's
    /// offset rounded to a whole pixel: a scrolled frame is then the last one moved by whole pixels.</summary>
    public Rect ScreenRect(Element e) =>
        new(OX + e.WorldX * Scale, OY + (UiTree.CanvasHeight - e.WorldY) * Scale + ScrollRounding(e), e.Width * Scale, e.Height * Scale);

    float ScrollRounding(Element e)
    {
        float c = 0;
        for (var p = e.Parent; p != null; p = p.Parent)
            if (p is ScrollView sv && sv.ScrollY != 0)
            {
                float d = sv.ScrollY * Scale;
                c += d - MathF.Round(d);
            }
        return c;
    }

    /// <summary>How far a scroll view's content is drawn from its place at no scroll, in whole pixels.</summary>
    public int ScrollPixels(ScrollView sv) => (int)MathF.Round(sv.ScrollY * Scale);

    /// <summary>Shadows fall below an element and glyphs may reach past its rectangle: a margin around
    /// it, rounded out to whole pixels and kept inside the window.</summary>
    public Rect Outset(Rect r)
    {
        float m = 10 * Scale + 2;
        float x0 = MathF.Floor(Math.Max(0, r.X - m)), y0 = MathF.Floor(Math.Max(0, r.Y - m));
        float x1 = MathF.Ceiling(Math.Min(Width, r.X + r.Width + m)), y1 = MathF.Ceiling(Math.Min(Height, r.Y + r.Height + m));
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The scroll bar's thumb of a view at <paramref name="r"/> scrolled to <paramref name="scrollY"/> (empty when nothing scrolls).</summary>
    public Rect Thumb(ScrollView sv, Rect r, float scrollY)
    {
        float max = sv.MaxScroll;
        if (max <= 1) return default;
        float viewH = r.Height, contentH = viewH + max * Scale;
        float barH = Math.Max(40 * Scale, viewH * viewH / contentH);
        float y = r.Y + (viewH - barH) * (scrollY / max);
        return new Rect(r.X + r.Width - 12 * Scale, y, 8 * Scale, barH);
    }
}

/// <summary>
/// What changed on screen since the last drawn frame, from the tree alone. Each walk notes how every
/// shown element looks and where it is; the next one finds the elements whose look, place or clip
/// changed, and those no longer shown, and gives the window rectangle holding them all.
/// When exactly one scroll view moved, the walk also finds what a frame moved from the last one would
/// have to draw again: what came into view, the scroll bar, what changed inside the view, and what is
/// drawn over the view from outside it (where it is, and where the moved copy puts it). It is only
/// worth it when what lies under the view's content is plain (<see cref="ScrollPlain"/>).
/// </summary>
public sealed class ChangeTracker
{
    readonly Viewport vp;
    readonly Dictionary<Element, (ulong look, ulong own, Rect rect, Rect full, int pass)> shown = new(ReferenceEqualityComparer.Instance);
    readonly List<Rect> walkClips = new();
    int pass;
    Rect changedRect;
    bool anyChanged;

    enum ScrollWalk { Before, Inside, After }

    // the scroll views of the last walk, and of the walk under way
    Dictionary<ScrollView, (int pixels, float scrollY, float maxScroll)> scrollOffsets = new(ReferenceEqualityComparer.Instance), scrollOffsetsNext = new(ReferenceEqualityComparer.Instance);
    float scrolledFromMax;
    float scrolledFromY;
    ScrollWalk scrollState;

    public ChangeTracker(Viewport viewport) { vp = viewport; }

    /// <summary>The one scroll view shown in the last walk whose content has moved since, if only one has.</summary>
    public ScrollView? Scrolled { get; private set; }
    /// <summary>The scrolled view's rectangle inside its parents' clips.</summary>
    public Rect ScrolledClip { get; private set; }
    /// <summary>Pixels the view's content moved up in the window since the last walk.</summary>
    public int ScrolledBy { get; private set; }
    /// <summary>Whether what is drawn under the scrolled view's content is plain, so that its part of the
    /// last frame can be moved.</summary>
    public bool ScrollPlain { get; private set; }
    /// <summary>What a frame moved from the last one draws again (window rectangles, not outset until
    /// <see cref="JoinScrollRepaint"/>).</summary>
    public readonly List<Rect> ScrollRepaint = new();

    /// <summary>What changed since the last walk, each changed element's rectangle on its own (where it is
    /// and where it was), made whole pixels with the margin of shadows and glyphs and joined only where
    /// they overlap or their union wastes little (<see cref="Join"/>): a clock's digits and a bar at the
    /// other end of the window stay two small rectangles.</summary>
    public readonly List<Rect> Changed = new();

    /// <summary>Asked of an element whose look changed in place (same rectangle): the part of it that is
    /// to be drawn again (window pixels, its whole rectangle given), or null for all of it. A field whose
    /// text was typed into says the end of the line typed into.</summary>
    public Func<Element, Rect, Rect?>? Narrow;

    /// <summary>A frame not walked (drawn whole): no scroll is known for it.</summary>
    public void ForgetScroll() => Scrolled = null;

    /// <summary>The window rectangle holding every element whose look, place or clip changed since the
    /// last walk, and every element shown then and not now (false when nothing of the elements changed:
    /// what changed is not theirs, so the whole frame is drawn).</summary>
    public bool ChangedRegion(UiTree tree, out Rect changed)
    {
        pass++;
        anyChanged = false;
        Changed.Clear();
        walkClips.Clear();
        walkClips.Add(vp.Canvas);
        FindScrolled();
        Walk(tree.Root);
        foreach (var (e, was) in shown)
            if (was.pass != pass)
            {
                Grow(was.rect);
                if (Scrolled != null) { ScrollRepaint.Add(was.rect); Move(was.rect, ScrolledClip); }
                shown.Remove(e);
            }
        (scrollOffsets, scrollOffsetsNext) = (scrollOffsetsNext, scrollOffsets);
        scrollOffsetsNext.Clear();
        changed = changedRect;
        if (!anyChanged) { Changed.Clear(); return false; }
        Join(Changed);
        changed = vp.Outset(changed);
        return changed.Width > 0 && changed.Height > 0;
    }

    void Walk(Element e)
    {
        if (!e.Active) return;
        var clip = walkClips[^1];
        var full = vp.ScreenRect(e);
        var r = Rect.Intersect(full, clip);
        ulong own = UiTree.OwnLook(e);
        if (e is ScrollView sv) own ^= (ulong)(uint)BitConverter.SingleToInt32Bits(sv.MaxScroll) << 17;
        ulong look = own ^ (ulong)(uint)BitConverter.SingleToInt32Bits(clip.X + clip.Y * 3 + clip.Width * 7 + clip.Height * 13) << 31;
        bool inside = scrollState == ScrollWalk.Inside;
        if (ReferenceEquals(e, Scrolled)) ScrolledView(e, full, r);
        else if (inside) InsideScrolled(e, own, full, r);
        else
        {
            bool same = shown.TryGetValue(e, out var was) && was.look == look && was.rect == r;
            if (!same)
            {
                // an element that stayed where it was may say which part of it changed
                if (was.pass != 0 && was.rect == r && was.full == full && Scrolled == null && Narrow?.Invoke(e, full) is Rect part)
                    Grow(Rect.Intersect(part, r));
                else
                {
                    if (was.pass != 0) Grow(was.rect);
                    Grow(r);
                }
                if (Scrolled != null)
                {
                    if (was.pass != 0) { ScrollRepaint.Add(was.rect); Move(was.rect, ScrolledClip); }
                    ScrollRepaint.Add(r);
                }
            }
            if (Scrolled != null) Around(e, full);
        }
        shown[e] = (look, own, r, full, pass);
        if (e is ScrollView shownView) scrollOffsetsNext[shownView] = (vp.ScrollPixels(shownView), shownView.ScrollY, shownView.MaxScroll);
        var kids = e.Children;
        if (kids.Count == 0) return;
        if (e.ClipChildren) walkClips.Add(r);
        if (ReferenceEquals(e, Scrolled)) scrollState = ScrollWalk.Inside;
        for (int i = 0; i < kids.Count; i++) Walk(kids[i]);
        if (ReferenceEquals(e, Scrolled)) scrollState = ScrollWalk.After;
        if (e.ClipChildren) walkClips.RemoveAt(walkClips.Count - 1);
    }

    void Grow(Rect r)
    {
        if (r.Width <= 0 && r.Height <= 0) return;
        changedRect = anyChanged ? Rect.Union(changedRect, r) : r;
        anyChanged = true;
        Changed.Add(r);
    }

    void FindScrolled()
    {
        Scrolled = null;
        ScrollRepaint.Clear();
        scrollState = ScrollWalk.Before;
        ScrollPlain = true;
        int moved = 0;
        foreach (var (sv, was) in scrollOffsets)
        {
            if (!sv.IsShown) continue;
            int now = vp.ScrollPixels(sv);
            if (now == was.pixels) continue;
            moved++;
            Scrolled = sv;
            ScrolledBy = now - was.pixels;
            scrolledFromY = was.scrollY;
            scrolledFromMax = was.maxScroll;
        }
        if (moved != 1 || Scrolled is not { } scrolled) { Scrolled = null; return; }
        var clip = vp.Canvas;
        for (var p = scrolled.Parent; p != null; p = p.Parent)
            if (p.ClipChildren) clip = Rect.Intersect(clip, vp.ScreenRect(p));
        ScrolledClip = Rect.Intersect(vp.ScreenRect(scrolled), clip);
    }

    /// <summary>The view that scrolled: what came into view and the scroll bar's column are drawn again.</summary>
    void ScrolledView(Element e, Rect full, Rect r)
    {
        Grow(r); // for a frame drawn without the copy
        // the view's place, size and length as they were (the thumb drawn last is known only then)
        if (!shown.TryGetValue(e, out var was) || was.full != full || was.rect != r || r != ScrolledClip
            || ((ScrollView)e).MaxScroll != scrolledFromMax) { ScrollPlain = false; return; }
        if (!PlainUnder(e, r)) ScrollPlain = false;
        int k = Math.Abs(ScrolledBy);
        if (k >= r.Height) { ScrollPlain = false; return; }
        // content moved up (scrolled down): what comes into view is at the bottom
        ScrollRepaint.Add(ScrolledBy > 0
            ? new Rect(r.X, r.Y + r.Height - k, r.Width, k)
            : new Rect(r.X, r.Y, r.Width, k));
        // the scroll bar's thumb: where the copy moves the one drawn last, and where it is now
        var sv = (ScrollView)e;
        var from = vp.Thumb(sv, full, scrolledFromY);
        var to = vp.Thumb(sv, full, sv.ScrollY);
        from.Y -= ScrolledBy;
        if (to.Width > 0) ScrollRepaint.Add(Rect.Intersect(Rect.Union(from, to), r));
    }

    /// <summary>Whether what is drawn under the view's rectangle before its content is a plain fill.</summary>
    bool PlainUnder(Element view, Rect r)
    {
        for (var p = view; p != null; p = p.Parent)
        {
            if (p is Label or Picture or InputField) return false;
            bool fills = p.Fill is { A: > 0 } || (p is Button b && (b.HoverFill.HasValue || b.PressedFill.HasValue));
            if (p.Border.HasValue) return false;
            if (!fills || p.CornerRadius * vp.Scale <= 0.5f) continue;
            // a rounded fill: its corners must lie outside the view
            var pr = vp.ScreenRect(p);
            float rad = p.CornerRadius * vp.Scale + 1;
            if (Rect.Overlaps(new Rect(pr.X, pr.Y, rad, rad), r) || Rect.Overlaps(new Rect(pr.X + pr.Width - rad, pr.Y, rad, rad), r)
                || Rect.Overlaps(new Rect(pr.X, pr.Y + pr.Height - rad, rad, rad), r) || Rect.Overlaps(new Rect(pr.X + pr.Width - rad, pr.Y + pr.Height - rad, rad, rad), r))
                return false;
        }
        return true;
    }

    static bool DrawsItself(Element e) =>
        e.Fill is { A: > 0 } || e.Border.HasValue || e is Label or Picture or InputField || (e is Button b && (b.HoverFill.HasValue || b.PressedFill.HasValue));

    /// <summary>An element inside the view that scrolled: unchanged when it looks the same and moved with
    /// the content; otherwise drawn again where it is and where the copy moved it from.</summary>
    void InsideScrolled(Element e, ulong own, Rect full, Rect r)
    {
        if (shown.TryGetValue(e, out var was))
        {
            var moved = new Rect(was.full.X, was.full.Y - ScrolledBy, was.full.Width, was.full.Height);
            if (was.own == own && Rect.Near(moved, full)) return;
            Grow(was.rect); Grow(r);
            Move(was.rect, ScrolledClip);
            ScrollRepaint.Add(r);
        }
        else { Grow(r); ScrollRepaint.Add(r); }
    }

    /// <summary>Something outside the view that scrolled: drawn under the view's content it spoils the
    /// copy (which is then not used); drawn over it, it is drawn again where it is and where the copy
    /// moves it to.</summary>
    void Around(Element e, Rect full)
    {
        if (scrollState == ScrollWalk.Inside || !DrawsItself(e)) return;
        var reach = vp.Outset(full);
        if (!Rect.Overlaps(reach, ScrolledClip)) return;
        if (scrollState == ScrollWalk.Before)
        {
            // the view's parents are drawn before it and were looked at with it
            if (Scrolled != null && !ReferenceEquals(Scrolled, e) && !Scrolled.IsWithin(e)) ScrollPlain = false;
            return;
        }
        ScrollRepaint.Add(Rect.Intersect(reach, ScrolledClip));
        Move(reach, ScrolledClip);
    }

    /// <summary>Adds to the rectangles drawn again the part of <paramref name="r"/> inside the view, where
    /// the copy moves it with the view's content.</summary>
    void Move(Rect r, Rect clip)
    {
        var part = Rect.Intersect(Rect.Intersect(r, clip) is var inView && inView.Width > 0 ? new Rect(inView.X, inView.Y - ScrolledBy, inView.Width, inView.Height) : default, clip);
        if (part.Width > 0 && part.Height > 0) ScrollRepaint.Add(part);
    }

    /// <summary>The rectangles a frame moved from the last one draws again, made whole pixels and joined
    /// (see <see cref="Join"/>); whether what is left to draw is at most half the window.</summary>
    public bool JoinScrollRepaint()
    {
        Join(ScrollRepaint);
        return Area(ScrollRepaint) <= vp.Width * vp.Height / 2f;
    }

    /// <summary>The rectangles made whole pixels, with the margin of shadows and glyphs, empty ones
    /// dropped, and two joined where their union is not much more than the two (each is drawn whole
    /// from the background: overlaps are only drawn twice); more than eight are joined down to eight.</summary>
    public void Join(List<Rect> list)
    {
        for (int i = 0; i < list.Count; i++) list[i] = vp.Outset(list[i]);
        list.RemoveAll(r => r.Width <= 0 || r.Height <= 0);
        for (bool joined = true; joined;)
        {
            joined = false;
            int bi = -1, bj = -1;
            float best = float.MaxValue;
            for (int i = 0; i < list.Count; i++)
                for (int j = i + 1; j < list.Count; j++)
                {
                    var a = list[i]; var b = list[j];
                    var u = Rect.Union(a, b);
                    // what the union draws that neither does (overlaps counted once)
                    float waste = u.Width * u.Height - a.Width * a.Height - b.Width * b.Height + Area(Rect.Intersect(a, b));
                    if (waste < best) { best = waste; bi = i; bj = j; }
                }
            if (bi >= 0 && (best <= 0.2f * vp.Width * 8 * vp.Scale || list.Count > 8))
            {
                list[bi] = Rect.Union(list[bi], list[bj]);
                list.RemoveAt(bj);
                joined = true;
            }
        }
    }

    static float Area(Rect r) => r.Width * r.Height;

    /// <summary>The area of the rectangles together (overlaps counted in each).</summary>
    public static float Area(List<Rect> list)
    {
        float area = 0;
        foreach (var r in list) area += r.Width * r.Height;
        return area;
    }
}

/// <summary>
/// While a view scrolls, the kept frame is not moved: the rows of the view's band (its whole pixels)
/// are kept turned round by a phase, window row y of the band at kept row y0 + (y - y0 + phase) mod
/// height. A frame moved by k rows only turns the phase by k; what is drawn again goes into the kept
/// rows the phase gives it. Outside the band, and at phase 0, a window pixel is kept in its place.
/// </summary>
public sealed class KeptRing
{
    public (int x0, int y0, int x1, int y1) Band { get; private set; }
    public int Phase { get; private set; }

    /// <summary>The whole pixels of a window rectangle.</summary>
    public static (int x0, int y0, int x1, int y1) BandOf(Rect c) =>
        ((int)MathF.Ceiling(c.X), (int)MathF.Ceiling(c.Y), (int)MathF.Floor(c.X + c.Width), (int)MathF.Floor(c.Y + c.Height));

    /// <summary>Whether a view at <paramref name="clip"/> can be moved in the ring as it is turned now.</summary>
    public bool Holds(Rect clip) => Phase == 0 || BandOf(clip) == Band;

    /// <summary>The view's content moved up by <paramref name="rows"/>: the ring turns by as many (a ring
    /// at phase 0 takes the view's band).</summary>
    public void Turn(Rect clip, int rows)
    {
        var band = BandOf(clip);
        if (Phase == 0) Band = band;
        int h = band.y1 - band.y0;
        Phase = h > 0 ? ((Phase + rows) % h + h) % h : 0;
    }

    /// <summary>The kept frame was copied whole: every pixel is in its place.</summary>
    public void Reset() => Phase = 0;

    /// <summary>The pieces of a window rectangle and the kept rows each is kept at, at the ring's phase.</summary>
    public void Pieces(int x, int y, int w, int h, List<(int x, int y, int keptY, int w, int h)> into)
    {
        into.Clear();
        if (w <= 0 || h <= 0) return;
        var (bx0, by0, bx1, by1) = Band;
        int cx0 = Math.Max(x, bx0), cx1 = Math.Min(x + w, bx1), ry0 = Math.Max(y, by0), ry1 = Math.Min(y + h, by1);
        if (Phase == 0 || cx0 >= cx1 || ry0 >= ry1) { into.Add((x, y, y, w, h)); return; }
        // around the band: in place
        if (ry0 > y) into.Add((x, y, y, w, ry0 - y));
        if (y + h > ry1) into.Add((x, ry1, ry1, w, y + h - ry1));
        if (cx0 > x) into.Add((x, ry0, ry0, cx0 - x, ry1 - ry0));
        if (x + w > cx1) into.Add((cx1, ry0, ry0, x + w - cx1, ry1 - ry0));
        // in the band: its rows turned round, in at most two runs
        int bh = by1 - by0;
        for (int row = ry0; row < ry1;)
        {
            int at = by0 + (row - by0 + Phase) % bh;
            int run = Math.Min(ry1 - row, by1 - at);
            into.Add((cx0, row, at, cx1 - cx0, run));
            row += run;
        }
    }
}
