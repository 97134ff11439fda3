using System.Numerics;
using Jarden.Platform.UI;
using Jarden.Shell;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>
/// Draws the app's tree into what is bound (the canvas): fills, borders, shadows, texts from the glyph
/// atlases, pictures from their cache, fields with their caret, scroll bars and the keyboard's focus
/// ring, each under the scissor of the clips it is in. When only a rectangle is drawn again
/// (<see cref="RepaintClip"/>), every scissor is cut to it, so that the pixels drawn there are those a
/// whole frame draws.
/// </summary>
sealed class SceneDrawer
{
    readonly Viewport vp;
    readonly GlyphAtlases atlases;
    readonly PictureCache pictures;
    readonly List<Rectangle> clipStack = new();
    JardenApp app = null!;

    public SceneDrawer(Viewport viewport, GlyphAtlases atlases, PictureCache pictures)
    {
        vp = viewport; this.atlases = atlases; this.pictures = pictures;
    }

    public void Attach(JardenApp app) => this.app = app;

    /// <summary>Only this rectangle is drawn again (null: the whole frame).</summary>
    public Rectangle? RepaintClip;

    float scale => vp.Scale;

    public void DrawAll(JardenApp a)
    {
        vp.Update(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        clipStack.Clear();
        // a whole frame finds the caret again (or not at all)
        if (RepaintClip == null) CaretRect = null;
        if (RepaintClip is Rectangle only)
        {
            Canvas.BeginScissor((int)only.X, (int)only.Y, (int)only.Width, (int)only.Height);
            Raylib.DrawRectangleRec(only, new Color(30, 40, 38, 255));
            Canvas.EndScissor();
        }
        else Raylib.ClearBackground(new Color(30, 40, 38, 255));
        var canvas = vp.Canvas.ToRaylib();
        PushClip(canvas);
        DrawNode(a.Tree.Root);
        PopClip();
    }

    static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    void PushClip(Rectangle r)
    {
        if (clipStack.Count > 0)
        {
            var p = clipStack[^1];
            float x0 = Math.Max(p.X, r.X), y0 = Math.Max(p.Y, r.Y);
            float x1 = Math.Min(p.X + p.Width, r.X + r.Width), y1 = Math.Min(p.Y + p.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        if (clipStack.Count > 0) Canvas.EndScissor();
        clipStack.Add(r);
        Scissor(r);
    }

    void PopClip()
    {
        Canvas.EndScissor();
        clipStack.RemoveAt(clipStack.Count - 1);
        if (clipStack.Count > 0) Scissor(clipStack[^1]);
    }

    /// <summary>The scissor of a clip rectangle, in whole pixels; when only a rectangle is drawn again,
    /// the same scissor cut to it (so that the pixels drawn are those a whole frame draws there).</summary>
    void Scissor(Rectangle r)
    {
        int x0 = (int)r.X, y0 = (int)r.Y, x1 = x0 + (int)Math.Ceiling(r.Width), y1 = y0 + (int)Math.Ceiling(r.Height);
        if (RepaintClip is Rectangle only)
        {
            x0 = Math.Max(x0, (int)only.X); y0 = Math.Max(y0, (int)only.Y);
            x1 = Math.Min(x1, (int)(only.X + only.Width)); y1 = Math.Min(y1, (int)(only.Y + only.Height));
        }
        Canvas.BeginScissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The clip rectangle drawn into now: the innermost clip, and the rectangle drawn again.</summary>
    Rectangle CurrentClip() => RepaintClip is Rectangle only ? Intersect(clipStack[^1], only) : clipStack[^1];

    /// <summary>The rectangle text is drawn into: the clip, or the whole window outside any.</summary>
    Rectangle TextClip() => clipStack.Count > 0 ? CurrentClip() : new Rectangle(0, 0, vp.Width, vp.Height);

    static Rectangle Intersect(Rectangle a, Rectangle b) => Rect.Intersect(a.ToRect(), b.ToRect()).ToRaylib();

    /// <summary>Whether anything of an element may be drawn inside the clip: its rectangle with the
    /// margin its shadow and glyphs may reach past it.</summary>
    bool Visible(Rectangle r)
    {
        float m = 10 * scale + 2;
        r = new Rectangle(r.X - m, r.Y - m, r.Width + 2 * m, r.Height + 2 * m);
        var c = CurrentClip();
        return r.X < c.X + c.Width && r.X + r.Width > c.X && r.Y < c.Y + c.Height && r.Y + r.Height > c.Y;
    }

    void DrawNode(Element e)
    {
        if (!e.Active) return;
        var r = vp.ScreenRect(e).ToRaylib();
        bool visible = e.Width <= 0 || e.Height <= 0 || Visible(r) || e.ClipChildren;
        if (visible) DrawSelf(e, r);
        if (e.Children.Count == 0) { DrawFocusRing(e, r); return; }
        if (e.ClipChildren)
        {
            if (!Visible(r)) return;
            PushClip(r);
        }
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++) DrawNode(kids[i]);
        if (e.ClipChildren)
        {
            PopClip();
            if (e is ScrollView sv) DrawScrollBar(sv, r);
        }
        DrawFocusRing(e, r);
    }

    /// <summary>The keyboard's focus: a dark ring with a light one inside, seen on any fill.</summary>
    void DrawFocusRing(Element e, Rectangle r)
    {
        var tree = app.Tree;
        if (!tree.FocusVisible || !ReferenceEquals(tree.FocusedControl, e)) return;
        float pad = 6 * scale, w = Math.Max(2, 6 * scale);
        var outer = new Rectangle(r.X - pad - w, r.Y - pad - w, r.Width + 2 * (pad + w), r.Height + 2 * (pad + w));
        DrawBorder(outer, e.CornerRadius + (pad + w) / scale, w / scale, new Color(18, 66, 66, 255));
        var inner = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        DrawBorder(inner, e.CornerRadius + pad / scale, Math.Max(2, 5 * scale) / scale, new Color(255, 214, 102, 255));
    }

    void DrawRounded(Rectangle r, float radius, Color c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        float rad = radius * scale;
        if (rad <= 0.5f) { Raylib.DrawRectangleRec(r, c); return; }
        float roundness = Math.Min(1f, 2 * rad / Math.Min(r.Width, r.Height));
        FillRounded(r, roundness, c);
    }

    /// <summary>A rounded rectangle's fill, with the outline the window library gives it (16 segments a
    /// corner, the same points), drawn as one fan of triangles around its centre. Drawn by the library
    /// into the canvas, the seams between its corners' pieces and its bands showed specks of what lies
    /// under; a fan's triangles share their edges exactly.</summary>
    public static void FillRounded(Rectangle rec, float roundness, Color c)
    {
        if (roundness <= 0 || rec.Width < 1 || rec.Height < 1) { Raylib.DrawRectangleRec(rec, c); return; }
        roundness = Math.Min(1f, roundness);
        float radius = rec.Width > rec.Height ? rec.Height * roundness / 2 : rec.Width * roundness / 2;
        if (radius <= 0) return;
        const int Segments = 16;
        const float Step = 90.0f / Segments, DegToRad = MathF.PI / 180.0f;
        // the corners' centres and where their arcs start: top left, top right, bottom right, bottom left
        Span<Vector2> centres = stackalloc Vector2[]
        {
            new(rec.X + radius, rec.Y + radius), new(rec.X + rec.Width - radius, rec.Y + radius),
            new(rec.X + rec.Width - radius, rec.Y + rec.Height - radius), new(rec.X + radius, rec.Y + rec.Height - radius),
        };
        Span<float> starts = stackalloc float[] { 180.0f, 270.0f, 0.0f, 90.0f };
        Span<Vector2> outline = stackalloc Vector2[4 * (Segments + 1)];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            var o = centres[k];
            float angle = starts[k];
            outline[n++] = new(o.X + MathF.Cos(DegToRad * angle) * radius, o.Y + MathF.Sin(DegToRad * angle) * radius);
            for (int i = 0; i < Segments / 2; i++)
            {
                outline[n++] = new(o.X + MathF.Cos(DegToRad * (angle + Step)) * radius, o.Y + MathF.Sin(DegToRad * (angle + Step)) * radius);
                outline[n++] = new(o.X + MathF.Cos(DegToRad * (angle + Step * 2)) * radius, o.Y + MathF.Sin(DegToRad * (angle + Step * 2)) * radius);
                angle += Step * 2;
            }
        }
        var mid = new Vector2(rec.X + rec.Width / 2, rec.Y + rec.Height / 2);
        Rlgl.CheckRenderBatchLimit(3 * n);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        for (int j = 0; j < n; j++)
        {
            var a = outline[j];
            var b = outline[j + 1 == n ? 0 : j + 1];
            // the library's winding: the centre, the later point of the arc, the earlier one
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(mid.X, mid.Y);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(b.X, b.Y);
            Rlgl.TexCoord2f(0.5f, 0.5f); Rlgl.Vertex2f(a.X, a.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void DrawSelf(Element e, Rectangle r)
    {
        Rgba? fill = e.Fill;
        if (e is Button b)
        {
            if (b.Pressed && b.PressedFill.HasValue) fill = b.PressedFill;
            else if (b.Hovered && b.HoverFill.HasValue) fill = b.HoverFill;
        }
        if (fill.HasValue && fill.Value.A > 0)
        {
            if (e.Shadow)
            {
                // only the strip that shows below the element is filled: the rest would be covered by it
                float band = Math.Min(r.Height, 2 * e.CornerRadius * scale + 2);
                var strip = new Rectangle(r.X, r.Y + r.Height - band, r.Width, band);
                DrawRounded(new Rectangle(strip.X, strip.Y + 8 * scale, strip.Width, strip.Height), e.CornerRadius, new Color(20, 40, 36, 22));
                DrawRounded(new Rectangle(strip.X, strip.Y + 3 * scale, strip.Width, strip.Height), e.CornerRadius, new Color(20, 40, 36, 28));
            }
            DrawRounded(r, e.CornerRadius, C(fill.Value));
        }
        if (e.Border.HasValue && e is not InputField)
            DrawBorder(r, e.CornerRadius, e.BorderWidth, C(e.Border.Value));
        switch (e)
        {
            case Label l: DrawLabel(l, r); break;
            case Picture p: DrawPicture(p, r); break;
            case InputField f: DrawField(f, r); break;
        }
    }

    void DrawBorder(Rectangle r, float radius, float width, Color c)
    {
        float rad = radius * scale;
        float roundness = rad <= 0.5f ? 0 : Math.Min(1f, 2 * rad / Math.Min(r.Width, r.Height));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 16, Math.Max(1, width * scale), c);
    }

    void DrawLabel(Label l, Rectangle r)
    {
        if (l.Text.Length == 0 || l.Lines.Count == 0) return;
        float size = (l.DrawSize > 0 ? l.DrawSize : l.FontSize);
        float px = size * scale;
        var font = atlases.FontAt(l.Weight, px);
        float lineH = size * l.LineSpacing * scale;
        float total = l.Lines.Count * lineH;
        float y = l.VAlign switch
        {
            VAlign.Top => r.Y,
            VAlign.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) / 2,
        };
        var color = C(l.Color);
        var texts = l.LineTexts;
        // only the lines inside the clip rectangle are measured and drawn
        var clip = CurrentClip();
        int first = lineH > 0 ? Math.Max(0, (int)((clip.Y - y) / lineH) - 1) : 0;
        y += first * lineH;
        atlases.PrepareLines(l.Weight, font, texts, first, y, lineH, clip.Y + clip.Height);
        for (int i = first; i < l.Lines.Count; i++, y += lineH)
        {
            if (y > clip.Y + clip.Height) break;
            var s = texts[i];
            if (s.Length == 0) continue;
            float x = r.X;
            if (l.Align != HAlign.Left)
            {
                float w = atlases.TextWidth(s, l.Weight, font, px);
                x = l.Align == HAlign.Center ? r.X + (r.Width - w) / 2 : r.X + r.Width - w;
            }
            if (l.HighlightStart >= 0) DrawMark(l.HighlightStart, l.HighlightLength, l.Lines[i].start, s, x, y, lineH, l.Weight, font, px, Theme.Highlight);
            atlases.DrawText(s, new Vector2(MathF.Round(x), MathF.Round(y + (lineH - px) / 2)), l.Weight, font, color, px, TextClip());
        }
    }

    /// <summary>Marks behind the part [start, start + length) of the text that falls on a line (which starts
    /// at <paramref name="lineStart"/> in the text and is drawn from <paramref name="x"/>).</summary>
    void DrawMark(int start, int length, int lineStart, string line, float x, float y, float lineH, FontWeight weight, Font font, float px, Rgba fill)
    {
        int a = Math.Clamp(start - lineStart, 0, line.Length), b = Math.Clamp(start + length - lineStart, 0, line.Length);
        if (b <= a) return;
        float x0 = atlases.TextWidth(line.Substring(0, a), weight, font, px), x1 = atlases.TextWidth(line.Substring(0, b), weight, font, px);
        Raylib.DrawRectangleRec(new Rectangle(x + x0, y, x1 - x0, lineH), C(fill));
    }

    void DrawPicture(Picture p, Rectangle r)
    {
        var t = pictures.Texture(p.Resource, r, p.Contain);
        // left out or drawn from coarser levels while it is decoded: drawn again once it is
        pictures.NotePending(p);
        if (t == null) return;
        var tex = t.Texture;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = r;
        if (p.Contain)
        {
            float s = Math.Min(r.Width / t.Width, r.Height / t.Height);
            float w = t.Width * s, h = t.Height * s;
            dst = new Rectangle(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0, C(p.Tint));
    }

    void DrawField(InputField f, Rectangle r)
    {
        bool focused = f.Focused;
        DrawBorder(r, f.CornerRadius, focused ? 5 : 2, focused ? C(Theme.Teal) : C(f.Border ?? new Rgba(190, 182, 166)));
        float px = (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * scale;
        var font = atlases.FontAt(FontWeight.Regular, px);
        float pad = 24 * scale;
        float lineH = (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * 1.2f * scale;
        PushClip(new Rectangle(r.X + pad / 2, r.Y, r.Width - pad, r.Height));
        if (f.Text.Length == 0)
        {
            if (!string.IsNullOrEmpty(f.Placeholder))
                atlases.DrawText(f.Placeholder, new Vector2(r.X + pad, f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2), FontWeight.Regular, font, C(Theme.TextMuted).WithAlpha(170), px, TextClip());
            if (focused) DrawCaret(new Rectangle(r.X + pad, f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2, Math.Max(2, 3 * scale), px));
            PopClip();
            return;
        }
        var texts = f.LineTexts;
        float y0 = f.Multiline ? r.Y + pad : r.Y + (r.Height - px) / 2;
        // single line: keep the caret in view
        float shift = 0;
        if (!f.Multiline)
        {
            float caretX = atlases.TextWidth(f.Text.Substring(0, Math.Clamp(f.Caret, 0, f.Text.Length)), FontWeight.Regular, font, px);
            float room = r.Width - 2 * pad;
            if (caretX > room) shift = caretX - room;
        }
        var clip = CurrentClip();
        int first = lineH > 0 ? Math.Max(0, (int)((clip.Y - y0) / lineH) - 1) : 0;
        atlases.PrepareLines(FontWeight.Regular, font, texts, first, y0 + first * lineH, lineH, clip.Y + clip.Height);
        for (int i = first; i < texts.Length; i++)
        {
            if (y0 + i * lineH > clip.Y + clip.Height) break;
            if (texts[i].Length == 0) continue;
            if (focused && f.HasSelection)
                DrawMark(f.SelectionStart, f.SelectionEnd - f.SelectionStart, f.Lines[i].start, texts[i], r.X + pad - shift, y0 + i * lineH, lineH, FontWeight.Regular, font, px, Theme.Selection);
            atlases.DrawText(texts[i], new Vector2(r.X + pad - shift, y0 + i * lineH), FontWeight.Regular, font, C(f.TextColor), px, TextClip());
        }
        var (caretLine, caretColumn) = CaretAt(f);
        if (focused) drawnField = (f, r.ToRect(), texts, r.X + pad - shift, y0, lineH, px, f.Multiline && focused && !f.HasSelection, f.DrawSize, f.TextColor, caretLine, caretColumn);
        if (focused)
        {
            int caret = Math.Clamp(f.Caret, 0, f.Text.Length);
            int line = caretLine;
            var (ls, _) = f.Lines.Count > 0 ? f.Lines[line] : (0, 0);
            float cx = atlases.TextWidth(f.Text.Substring(ls, caret - ls), FontWeight.Regular, font, px);
            DrawCaret(new Rectangle(r.X + pad - shift + cx, y0 + line * lineH, Math.Max(2, 3 * scale), px));
        }
        PopClip();
    }

    /// <summary>The caret where it is, when it is on; where it is is noted either way (the blink draws only there).</summary>
    void DrawCaret(Rectangle c)
    {
        // the whole pixels it touches, and one more around them for its antialiased edges
        float x0 = MathF.Floor(c.X) - 1, y0 = MathF.Floor(c.Y) - 1;
        var at = Rect.Intersect(new Rect(x0, y0, MathF.Ceiling(c.X + c.Width) + 1 - x0, MathF.Ceiling(c.Y + c.Height) + 1 - y0), new Rect(0, 0, vp.Width, vp.Height));
        CaretRect = at.Width > 0 && at.Height > 0 ? at : null;
        if (CaretOn) Raylib.DrawRectangleRec(c, C(Theme.Teal));
    }

    /// <summary>Where the focused field's caret was drawn, or would have been while it blinks off (window
    /// pixels with a pixel's margin; null when no whole frame or repaint of the field found it since the
    /// last whole frame, or a frame moved from the copy may have moved it).</summary>
    public Rect? CaretRect;

    // the focused field as it was last drawn: its rectangle, its lines and where they were drawn, and
    // whether its text was drawn plainly (some text, no selection, not shifted to keep the caret in view)
    (InputField field, Rect rect, string[] texts, float x, float y0, float lineH, float px, bool plain, float drawSize, Rgba color, int caretLine, int caretColumn) drawnField;

    /// <summary>The line the caret is on, and where on it.</summary>
    static (int line, int column) CaretAt(InputField f)
    {
        int caret = Math.Clamp(f.Caret, 0, f.Text.Length);
        int line = 0;
        for (int i = 0; i < f.Lines.Count; i++) if (caret >= f.Lines[i].start) line = i;
        return (line, f.Lines.Count > 0 ? caret - f.Lines[line].start : caret);
    }

    /// <summary>The part of a focused field whose text was edited since it was drawn that is to be drawn
    /// again (window pixels, before the margin): from the first character that differs to the field's
    /// right side, on the line holding it, or down to the field's bottom when later lines differ too;
    /// null when more than its text changed (the whole field is then drawn again).</summary>
    public Rect? FieldChange(InputField f, Rect r)
    {
        var d = drawnField;
        if (!ReferenceEquals(d.field, f) || !d.plain || d.rect != r || !f.Focused || f.HasSelection || f.Text.Length == 0 || d.texts.Length == 0
            || f.DrawSize != d.drawSize || f.TextColor != d.color)
            return null;
        var now = f.LineTexts;
        int lines = Math.Max(now.Length, d.texts.Length), first = -1, last = -1;
        for (int i = 0; i < lines; i++)
        {
            string? a = i < d.texts.Length ? d.texts[i] : null, b = i < now.Length ? now[i] : null;
            if (a == b) continue;
            if (first < 0) first = i;
            last = i;
        }
        // the text is the same: the caret moved (its two places are drawn again by the blink's rectangles)
        if (first < 0) return null;
        string was = first < d.texts.Length ? d.texts[first] : "", line = first < now.Length ? now[first] : "";
        int same = 0;
        while (same < was.Length && same < line.Length && was[same] == line[same]) same++;
        bool toBottom = last != first || now.Length != d.texts.Length;
        // the caret, where it was and where it is, inside what is drawn again
        var (caretLine, caretColumn) = CaretAt(f);
        foreach (var (l, c) in new[] { (d.caretLine, d.caretColumn), (caretLine, caretColumn) })
        {
            if (l < first || (l > first && !toBottom)) return null;
            if (l == first) same = Math.Min(same, c);
        }
        // a glyph may reach back over the one before it
        var font = atlases.FontAt(FontWeight.Regular, d.px);
        float x = d.x + atlases.TextWidth(line.Substring(0, Math.Min(same, line.Length)), FontWeight.Regular, font, d.px) - d.px;
        float top = d.y0 + first * d.lineH;
        float bottom = toBottom ? r.Y + r.Height : top + d.lineH;
        // later lines changed too: all of them, from the field's left
        x = toBottom ? r.X : Math.Max(r.X, x);
        return new Rect(x, top, r.X + r.Width - x, Math.Max(0, bottom - top));
    }

    /// <summary>The caret is shown for the first 0.6 s of each of the app clock's seconds: it comes back
    /// at the instant the header clock changes, and the two are drawn in one frame.</summary>
    public bool Blink() => BlinkPhase() < 0.6;

    public double BlinkPhase() => app.Clock.UtcNow.UtcTicks % TimeSpan.TicksPerSecond / (double)TimeSpan.TicksPerSecond;

    /// <summary>Whether the caret is drawn in this frame: taken once, when the frame starts, so that the
    /// frame and what the next one compares with agree.</summary>
    public bool CaretOn;

    void DrawScrollBar(ScrollView sv, Rectangle r)
    {
        var thumb = vp.Thumb(sv, r.ToRect(), sv.ScrollY).ToRaylib();
        if (thumb.Width > 0) DrawRounded(thumb, 4, new Color(18, 66, 66, 90));
    }
}

static class ColorExt
{
    public static Color WithAlpha(this Color c, byte a) => new(c.R, c.G, c.B, a);
}

/// <summary>Our rectangles and the window library's.</summary>
static class RectExt
{
    public static Rectangle ToRaylib(this Rect r) => new(r.X, r.Y, r.Width, r.Height);
    public static Rect ToRect(this Rectangle r) => new(r.X, r.Y, r.Width, r.Height);
}
