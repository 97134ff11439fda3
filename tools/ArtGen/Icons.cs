/*
 * Describes the interface pictures and hands them to a callback together with a path, a size and a
 * drawing action. WriteAll draws nothing itself: a picture appears when the callback runs its
 * action on a canvas. The status icons use fixed 128 by 128 coordinates with gradients and
 * shadows, while the glyphs use 96 by 96 coordinates and a single colour, so their details come
 * from gaps and holes. BinBody and Tray are shared by two pictures each, so changing one of them
 * alters both.
 */
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>Status icons (coloured) and the white interface glyphs.</summary>
static class Icons
{
    public static readonly SKColor Teal = Rgb(18, 66, 66);
    public static readonly SKColor Red = Rgb(190, 30, 45);
    public static readonly SKColor Wine = Rgb(126, 22, 52);
    /// <summary>
    /// Differs from white, which also decides the flag that WriteAll passes for the mute glyph.
    /// </summary>
    public static readonly SKColor MuteRed = Rgb(220, 40, 40);

    /// <summary>
    /// The callback receives the relative path, width, height, drawing action and a flag that is
    /// true only for glyphs drawn in white.
    /// </summary>
    public static void WriteAll(Action<string, int, int, Action<SKCanvas>, bool> o)
    {
        o("ui/chrono.png", 128, 128, c => Stopwatch(c, Teal), false);
        o("ui/chronoRouge.png", 128, 128, c => Stopwatch(c, Red), false);
        o("ui/poubelle.png", 128, 128, c => StatusBin(c, Wine), false);

        var w = SKColors.White;
        // The name becomes the file name and need not match the method: "production" is drawn by
        // JarGlyph and "web" by Link.
        var glyphs = new (string name, Action<SKCanvas, SKColor> draw, SKColor col)[]
        {
            ("menu", Menu, w), ("catalogue", Catalogue, w), ("production", JarGlyph, w), ("settings", Gear, w),
            ("stats", Stats, w), ("sound", Sound, w), ("mute", Mute, MuteRed), ("language", Globe, w),
            ("credits", Info, w), ("back", Back, w), ("close", Close, w), ("add", Add, w), ("edit", Pencil, w),
            ("comment", Bubble, w), ("bin", BinGlyph, w), ("skip", Skip, w), ("search", Search, w),
            ("heart", Heart, w), ("tasks", Tasks, w), ("web", Link, w),
            ("journal", Book, w), ("export", Export, w), ("import", Import, w),
        };
        // The loop variables are new on each pass, so an action that is run later still draws its
        // own glyph in its own colour.
        foreach (var (name, draw, col) in glyphs)
            o($"ui/icons/{name}.png", 96, 96, c => draw(c, col), col == w);
    }

    // ---------------- status icons ----------------
    static void Stopwatch(SKCanvas c, SKColor col)
    {
        // The centre sits below the middle of the picture, so the case spans y 26 to 114 and
        // leaves room for the crown above.
        float cx = 64, cy = 70, r = 44;
        var dark = Dark(col, 0.25f);
        var light = Light(col, 0.25f);
        using (var sh = Blur(A(Dark(col, 0.5f), 70), 3)) c.DrawCircle(cx + 1, cy + 3, r + 2, sh);
        // crown and stem
        using (var crown = new SKPaint { IsAntialias = true, Shader = Linear(0, 6, 0, 20, light, col) })
        {
            // The crown's stem reaches down to y = 28, under the case's top at 26. The case is
            // drawn later and hides the joint.
            c.DrawRoundRect(new SKRect(50, 6, 78, 17), 5, 5, crown);
            c.DrawRect(new SKRect(58, 14, 70, 28), crown);
        }
        // side button
        c.Save(); c.RotateDegrees(45, cx, cy);
        // The button is drawn as if it stood at the top of the case, and the 45 degree turn around
        // the case centre carries it to the upper right. Its lowest 4 units end up beneath the
        // case.
        using (var btn = new SKPaint { IsAntialias = true, Shader = Linear(0, cy - r - 12, 0, cy - r, light, col) })
            c.DrawRoundRect(new SKRect(cx - 7, cy - r - 11, cx + 7, cy - r + 4), 3, 3, btn);
        c.Restore();
        // case
        using (var body = new SKPaint { IsAntialias = true, Shader = Radial(cx - 15, cy - 18, r * 1.6f, light, col, dark) })
            c.DrawCircle(cx, cy, r, body);
        // face
        float fr = r - 8;
        // The face has radius 36 inside a case of 44, which leaves a rim 8 wide.
        using (var face = new SKPaint { IsAntialias = true, Shader = Radial(cx - 10, cy - 12, fr * 1.5f, Hex("#FFFFFF"), Hex("#F6F1E8"), Hex("#E6DDCF")) })
            c.DrawCircle(cx, cy, fr, face);
        using (var inner = Stroke(A(Dark(col, 0.3f), 60), 2)) c.DrawCircle(cx, cy, fr, inner);
        using (var tick = Stroke(col, 3))
            for (int i = 0; i < 12; i++)
            {
                float a = i * MathF.Tau / 12;
                // Each third tick, at 12, 3, 6 and 9 o'clock, is 7 long (27 to 34) and the others
                // are 3 (31 to 34).
                float r0 = i % 3 == 0 ? fr - 9 : fr - 5;
                c.DrawLine(cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, cx + MathF.Cos(a) * (fr - 2), cy + MathF.Sin(a) * (fr - 2), tick);
            }
        // elapsed sector
        using (var sector = Fill(A(col, 45)))
        {
            using var p = new SKPath();
            p.MoveTo(cx, cy);
            // Starts at -90 degrees, which is 12 o'clock, and sweeps 120 clockwise to end at 30
            // degrees. As no new contour is forced, the arc is joined to the centre by a straight
            // line, which makes a wedge.
            p.ArcTo(new SKRect(cx - fr + 5, cy - fr + 5, cx + fr - 5, cy + fr - 5), -90, 120, false);
            p.Close();
            c.DrawPath(p, sector);
        }
        // Points at 30 degrees, the end of the sector above; change the two angles together.
        using (var hand = Stroke(col, 4.5f))
            c.DrawLine(cx, cy, cx + MathF.Cos(30 * MathF.PI / 180) * (fr - 8), cy + MathF.Sin(30 * MathF.PI / 180) * (fr - 8), hand);
        using (var hub = Fill(col)) c.DrawCircle(cx, cy, 5, hub);
        using (var hl = Blur(A(SKColors.White, 110), 3))
        {
            using var arc = new SKPath();
            // Covers 190 to 250 degrees, the upper left. Its radius of 41 keeps the 3 wide stroke
            // on the rim.
            arc.AddArc(new SKRect(cx - r + 3, cy - r + 3, cx + r - 3, cy + r - 3), 190, 60);
            using var ap = Stroke(A(SKColors.White, 120), 3);
            c.DrawPath(arc, ap);
        }
    }

    /// <summary>
    /// Builds a bin that narrows by taper on each side toward the bottom, with lower corners
    /// rounded over 6 units. For StatusBin's 30 to 98 and a taper of 6, the sides end at 36 and 92.
    /// The caller disposes the path.
    /// </summary>
    static SKPath BinBody(float x0, float x1, float top, float bot, float taper)
    {
        var p = new SKPath();
        p.MoveTo(x0, top);
        p.LineTo(x1, top);
        p.LineTo(x1 - taper, bot - 6);
        p.QuadTo(x1 - taper - 0.5f, bot, x1 - taper - 6, bot);
        p.LineTo(x0 + taper + 6, bot);
        p.QuadTo(x0 + taper + 0.5f, bot, x0 + taper, bot - 6);
        p.Close();
        return p;
    }

    static void StatusBin(SKCanvas c, SKColor col)
    {
        var light = Light(col, 0.3f);
        var dark = Dark(col, 0.25f);
        using var body = BinBody(30, 98, 40, 116, 6);
        // The shadow is cast by the body alone and must precede its fill.
        SoftShadow(c, body, 1, 3, A(Dark(col, 0.5f), 80), 3);
        FillPath(c, body, Linear(30, 0, 98, 0, light, col, dark));
        // The outer grooves lean inward to follow the tapering sides: the one at x = 49 ends at
        // 49.75 and the one at 79 ends at 78.25.
        using (var groove = Stroke(A(Light(col, 0.55f), 170), 5))
            foreach (float x in new[] { 49f, 64f, 79f })
                c.DrawLine(x, 54, x + (x - 64) * -0.05f, 102, groove);
        // lid and handle
        using (var lid = new SKPaint { IsAntialias = true, Shader = Linear(0, 24, 0, 38, light, col) })
        {
            // The lid overhangs the body by 8 on each side and ends 2 above it.
            c.DrawRoundRect(new SKRect(22, 26, 106, 38), 5, 5, lid);
            using var h = Stroke(col, 6);
            using var hp = new SKPath();
            // The handle's feet end at y = 27, just inside the lid's top edge at 26, so that the
            // two join.
            hp.MoveTo(50, 27); hp.LineTo(52, 16); hp.LineTo(76, 16); hp.LineTo(78, 27);
            c.DrawPath(hp, h);
        }
        using (var hl = Stroke(A(SKColors.White, 110), 2.5f)) c.DrawLine(28, 29, 100, 29, hl);
    }

    // ---------------- glyphs (96x96, drawn white unless noted) ----------------
    const float W = 8f;

    static SKPaint S(SKColor c, float w = W) => Stroke(c, w);

    static void Menu(SKCanvas c, SKColor col)
    {
        using var p = S(col, 9);
        // Round ends add 4.5 on each side, so the bars cover x 15.5 to 80.5, centred on 48.
        foreach (float y in new[] { 28f, 48f, 68f }) c.DrawLine(20, y, 76, y, p);
    }

    static void Catalogue(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6.5f);
        // open book
        using var left = new SKPath();
        // Left open at the spine; the single line down x = 48 closes both pages. The right page
        // mirrors this one around x = 48.
        left.MoveTo(48, 30); left.CubicTo(38, 22, 24, 22, 14, 26); left.LineTo(14, 72); left.CubicTo(24, 68, 38, 68, 48, 76);
        using var right = new SKPath();
        right.MoveTo(48, 30); right.CubicTo(58, 22, 72, 22, 82, 26); right.LineTo(82, 72); right.CubicTo(72, 68, 58, 68, 48, 76);
        c.DrawPath(left, p); c.DrawPath(right, p);
        c.DrawLine(48, 30, 48, 76, p);
        // little sprout on the right page
        using var f = Fill(col);
        using var lf = new SKPath();
        // The filled leaf and its thin stem lie on the right page only and overlap, so they read
        // as one sprout.
        lf.MoveTo(65, 58); lf.CubicTo(58, 50, 60, 40, 72, 38); lf.CubicTo(74, 48, 72, 55, 65, 58); lf.Close();
        c.DrawPath(lf, f);
        using var st = S(col, 3.5f);
        c.DrawLine(64, 62, 66, 52, st);
    }

    /// <summary>
    /// Builds a jar from fractions of the given box, so it keeps its character at any size. The
    /// neck value is the inset on each side: 0.16 leaves an opening of 68% of the width, and it
    /// must stay under 0.5 or the sides would cross. The caller disposes the path.
    /// </summary>
    public static SKPath JarOutline(float x0, float y0, float x1, float y1, float neck = 0.16f)
    {
        float w = x1 - x0, h = y1 - y0;
        var p = new SKPath();
        // For JarGlyph's box, 52 wide and 58 high, the neck runs from x 30.3 to 65.7, its lower
        // edge is at y 31.5, the shoulder ends at 39.6 and the bottom corners have a size of 8.3.
        float nx0 = x0 + w * neck, nx1 = x1 - w * neck, neckY = y0 + h * 0.06f, sh = y0 + h * 0.2f, r = w * 0.16f;
        p.MoveTo(nx0, y0);
        p.LineTo(nx1, y0);
        p.LineTo(nx1, neckY);
        // Swings out from the neck to the full width. The left shoulder further down uses the same
        // offsets mirrored, so change both.
        p.CubicTo(x1 - w * 0.02f, neckY + h * 0.01f, x1, sh - h * 0.07f, x1, sh);
        p.LineTo(x1, y1 - r);
        p.QuadTo(x1, y1, x1 - r, y1);
        p.LineTo(x0 + r, y1);
        p.QuadTo(x0, y1, x0, y1 - r);
        p.LineTo(x0, sh);
        p.CubicTo(x0, sh - h * 0.07f, x0 + w * 0.02f, neckY + h * 0.01f, nx0, neckY);
        p.Close();
        return p;
    }

    static void JarGlyph(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6.5f);
        using var f = Fill(col);
        // The lid ends at y = 24 and the jar's stroke begins at 28 - 3.25 = 24.75, so a thin gap
        // separates them.
        c.DrawRoundRect(new SKRect(28, 12, 68, 24), 4, 4, f);
        using var jar = JarOutline(22, 28, 74, 86);
        c.DrawPath(jar, p);
        // sprout inside
        using var st = S(col, 4);
        c.DrawLine(48, 76, 48, 54, st);
        using var l1 = new SKPath();
        // The two leaves are mirror images that meet at (48, 56), on the stem.
        l1.MoveTo(48, 56); l1.CubicTo(40, 56, 34, 50, 34, 44); l1.CubicTo(42, 43, 47, 48, 48, 56); l1.Close();
        using var l2 = new SKPath();
        l2.MoveTo(48, 56); l2.CubicTo(56, 56, 62, 50, 62, 44); l2.CubicTo(54, 43, 49, 48, 48, 56); l2.Close();
        c.DrawPath(l1, f); c.DrawPath(l2, f);
    }

    static void Gear(SKCanvas c, SKColor col)
    {
        // The even-odd rule turns the inner circle into a real hole, so the background shows
        // through it.
        using var p = new SKPath { FillType = SKPathFillType.EvenOdd };
        var pts = new List<SKPoint>();
        int teeth = 8;
        for (int i = 0; i < teeth; i++)
        {
            float a = i * MathF.Tau / teeth;
            float d = MathF.Tau / teeth;
            void Pt(float ang, float r) => pts.Add(new SKPoint(48 + MathF.Cos(ang) * r, 48 + MathF.Sin(ang) * r));
            // Each tooth has two feet at radius 29 and two top corners at 38. Teeth are 45 degrees
            // apart; a tooth covers 28.8 degrees at its feet and 18 at its top, which leaves 16.2
            // between neighbours.
            Pt(a - d * 0.32f, 29); Pt(a - d * 0.2f, 38); Pt(a + d * 0.2f, 38); Pt(a + d * 0.32f, 29);
        }
        using var outer = RoundedPoly(pts, 0.18f);
        p.AddPath(outer);
        p.AddCircle(48, 48, 12);
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    static void Stats(SKCanvas c, SKColor col)
    {
        using var f = Fill(col);
        // The bars share the bottom edge y = 76 and rise by height: 24, 40, 58. The line below
        // them is separate, with a gap of 5.5.
        c.DrawRoundRect(new SKRect(20, 52, 34, 76), 3, 3, f);
        c.DrawRoundRect(new SKRect(41, 36, 55, 76), 3, 3, f);
        c.DrawRoundRect(new SKRect(62, 18, 76, 76), 3, 3, f);
        using var p = S(col, 5);
        c.DrawLine(14, 84, 82, 84, p);
    }

    static SKPath Speaker()
    {
        var p = new SKPath();
        p.MoveTo(14, 38); p.LineTo(28, 38); p.LineTo(46, 20); p.LineTo(46, 76); p.LineTo(28, 58); p.LineTo(14, 58); p.Close();
        return p;
    }

    static void Sound(SKCanvas c, SKColor col)
    {
        using var sp = Speaker();
        using var f = Fill(col);
        using var r = RoundedPoly(new[] { new SKPoint(14, 36), new SKPoint(28, 36), new SKPoint(48, 18), new SKPoint(48, 78), new SKPoint(28, 60), new SKPoint(14, 60) }, 0.12f);
        c.DrawPath(r, f);
        using var p = S(col, 6);
        // Angle 0 points right, so an arc from -50 over 100 degrees is centred on the speaker's
        // axis at y = 48. The outer wave is an ellipse, taller than it is wide.
        c.DrawArc(new SKRect(40, 34, 68, 62), -50, 100, false, p);
        c.DrawArc(new SKRect(38, 20, 84, 76), -52, 104, false, p);
    }

    static void Mute(SKCanvas c, SKColor col)
    {
        using var f = Fill(col);
        // The same outline as in Sound, moved 2 to the left to make room for the cross. It is a
        // separate copy, so a change to one shape has to be made in both.
        using var r = RoundedPoly(new[] { new SKPoint(12, 36), new SKPoint(26, 36), new SKPoint(46, 18), new SKPoint(46, 78), new SKPoint(26, 60), new SKPoint(12, 60) }, 0.12f);
        c.DrawPath(r, f);
        using var p = S(col, 7);
        c.DrawLine(58, 36, 82, 60, p);
        c.DrawLine(82, 36, 58, 60, p);
    }

    static void Globe(SKCanvas c, SKColor col)
    {
        using var p = S(col, 5.5f);
        c.DrawCircle(48, 48, 33, p);
        // The oval has the height of the circle, so the two meet at the poles.
        c.DrawOval(new SKRect(34, 15, 62, 81), p);
        c.DrawLine(48, 15, 48, 81, p);
        c.DrawLine(15, 48, 81, 48, p);
        using var lat = S(col, 4.5f);
        // Only the lower part of this ellipse is drawn, and only the upper part of the next one,
        // so both latitude lines bend toward the equator. They mirror each other around y = 48.
        c.DrawArc(new SKRect(20, 12, 76, 40), 30, 120, false, lat);
        c.DrawArc(new SKRect(20, 56, 76, 84), 210, 120, false, lat);
    }

    static void Info(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6);
        c.DrawCircle(48, 48, 34, p);
        using var f = Fill(col);
        c.DrawCircle(48, 30, 5.5f, f);
        // Stem, upper serif and foot are three overlapping bars of one colour that merge into a
        // letter i.
        c.DrawRoundRect(new SKRect(43, 41, 53, 69), 4, 4, f);
        c.DrawRoundRect(new SKRect(39, 41, 53, 47), 3, 3, f);
        c.DrawRoundRect(new SKRect(39, 64, 57, 70), 3, 3, f);
    }

    static void Back(SKCanvas c, SKColor col)
    {
        using var p = S(col, 9);
        // The shaft starts 2 behind the arrow's point, so its round end stays hidden within the
        // head.
        c.DrawLine(22, 48, 76, 48, p);
        using var h = new SKPath();
        h.MoveTo(44, 24); h.LineTo(20, 48); h.LineTo(44, 72);
        c.DrawPath(h, p);
    }

    static void Close(SKCanvas c, SKColor col)
    {
        using var p = S(col, 9);
        c.DrawLine(24, 24, 72, 72, p);
        c.DrawLine(72, 24, 24, 72, p);
    }

    static void Add(SKCanvas c, SKColor col)
    {
        using var p = S(col, 10);
        c.DrawLine(48, 18, 48, 78, p);
        c.DrawLine(18, 48, 78, 48, p);
    }

    static void Pencil(SKCanvas c, SKColor col)
    {
        c.Save();
        // The pencil is laid out upright with its point down; the turn around the picture's centre
        // sends the point to the lower left.
        c.RotateDegrees(45, 48, 48);
        using var f = Fill(col);
        using var body = new SKPath { FillType = SKPathFillType.EvenOdd };
        body.AddRoundRect(new SKRect(38, 6, 58, 66), 3, 3);
        // Cap, shaft and point are separated by gaps of 4 (18 to 22 and 66 to 70), which is what
        // tells them apart in a single colour.
        c.DrawRoundRect(new SKRect(38, 4, 58, 18), 4, 4, f);
        c.DrawRect(new SKRect(38, 22, 58, 66), f);
        using var tip = new SKPath();
        tip.MoveTo(38, 70); tip.LineTo(58, 70); tip.LineTo(48, 90); tip.Close();
        c.DrawPath(tip, f);
        c.Restore();
    }

    static void Bubble(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6);
        using var b = new SKPath();
        b.MoveTo(28, 16); b.LineTo(68, 16); b.QuadTo(82, 16, 82, 30); b.LineTo(82, 52); b.QuadTo(82, 66, 68, 66);
        // The tail leaves the lower edge at x = 42, drops to (24, 80) and returns to the corner at
        // 28.
        b.LineTo(42, 66); b.LineTo(24, 80); b.LineTo(28, 66); b.QuadTo(14, 66, 14, 52); b.LineTo(14, 30); b.QuadTo(14, 16, 28, 16); b.Close();
        c.DrawPath(b, p);
        using var f = Fill(col);
        foreach (float x in new[] { 34f, 48f, 62f }) c.DrawCircle(x, 41, 4.5f, f);
    }

    static void BinGlyph(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6);
        // The body's 6 wide stroke starts at 30 - 3 = 27, exactly where the lid line's stroke ends
        // (24 + 3), so the two touch.
        using var body = BinBody(25, 71, 30, 84, 3);
        c.DrawPath(body, p);
        c.DrawLine(16, 24, 80, 24, p);
        using var h = new SKPath();
        h.MoveTo(37, 23); h.LineTo(39, 13); h.LineTo(57, 13); h.LineTo(59, 23);
        c.DrawPath(h, p);
        using var g = S(col, 5);
        c.DrawLine(40, 42, 40, 72, g);
        c.DrawLine(56, 42, 56, 72, g);
    }

    static void Skip(SKCanvas c, SKColor col)
    {
        using var f = Fill(col);
        // Rounding pulls the point back from x = 48 to 46.2. The next triangle starts at 46, so
        // their overlap of 2 is just enough to keep them joined; the second triangle meets the bar
        // at 80 the same way.
        using var t1 = RoundedPoly(new[] { new SKPoint(12, 24), new SKPoint(48, 48), new SKPoint(12, 72) }, 0.1f);
        using var t2 = RoundedPoly(new[] { new SKPoint(46, 24), new SKPoint(82, 48), new SKPoint(46, 72) }, 0.1f);
        c.DrawPath(t1, f); c.DrawPath(t2, f);
        c.DrawRoundRect(new SKRect(80, 24, 88, 72), 3, 3, f);
    }

    static void Search(SKCanvas c, SKColor col)
    {
        using var p = S(col, 8);
        c.DrawCircle(41, 41, 22, p);
        using var h = S(col, 11);
        // The handle begins at 58, under the ring, whose edge on the diagonal lies at about 56.6,
        // so there is no gap.
        c.DrawLine(58, 58, 78, 78, h);
    }

    static void Heart(SKCanvas c, SKColor col)
    {
        using var p = new SKPath();
        // Goes from the bottom point up the left side, through the notch at (48, 27) and down the
        // right. The control points mirror around x = 48, as 30 and 66 do, so move them in pairs.
        p.MoveTo(48, 80);
        p.CubicTo(30, 66, 12, 52, 12, 36);
        p.CubicTo(12, 24, 22, 16, 32, 16);
        p.CubicTo(40, 16, 45, 21, 48, 27);
        p.CubicTo(51, 21, 56, 16, 64, 16);
        p.CubicTo(74, 16, 84, 24, 84, 36);
        p.CubicTo(84, 52, 66, 66, 48, 80);
        p.Close();
        using var f = Fill(col);
        c.DrawPath(p, f);
    }

    static void Tasks(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6);
        using var thin = S(col, 5);
        foreach (float y in new[] { 24f, 48f, 72f })
        {
            using var ck = new SKPath();
            // The tick reaches 7 below and 7 above the row's centre, so it lines up with the bar
            // beside it.
            ck.MoveTo(12, y); ck.LineTo(19, y + 7); ck.LineTo(31, y - 7);
            c.DrawPath(ck, thin);
            c.DrawLine(42, y, 84, y, p);
        }
    }

    static void Link(SKCanvas c, SKColor col)
    {
        using var p = S(col, 7);
        c.Save();
        c.RotateDegrees(-45, 48, 48);
        // The corner radius is half the height, which gives pill-shaped links. They overlap
        // between x 42 and 54, and the turn lays the chain from lower left to upper right.
        c.DrawRoundRect(new SKRect(14, 36, 54, 60), 12, 12, p);
        c.DrawRoundRect(new SKRect(42, 36, 82, 60), 12, 12, p);
        c.Restore();
    }

    /// <summary>An open book: two pages on a spine, lines on each.</summary>
    static void Book(SKCanvas c, SKColor col)
    {
        using var p = S(col, 6);
        using var left = new SKPath();
        left.MoveTo(48, 26); left.QuadTo(32, 16, 12, 20); left.LineTo(12, 74); left.QuadTo(32, 70, 48, 80); left.Close();
        using var right = new SKPath();
        right.MoveTo(48, 26); right.QuadTo(64, 16, 84, 20); right.LineTo(84, 74); right.QuadTo(64, 70, 48, 80); right.Close();
        c.DrawPath(left, p);
        c.DrawPath(right, p);
        using var thin = S(col, 4);
        foreach (float y in new[] { 38f, 50f, 62f })
        {
            // Lines drop by 4 toward the spine, as the page edges do; the right page mirrors them.
            c.DrawLine(21, y - 4, 39, y, thin);
            c.DrawLine(57, y, 75, y - 4, thin);
        }
    }

    /// <summary>A tray with an arrow leaving it, upward.</summary>
    static void Export(SKCanvas c, SKColor col)
    {
        Tray(c, col);
        using var p = S(col, 8);
        c.DrawLine(48, 58, 48, 14, p);
        using var head = new SKPath();
        // The point is 1 beyond the shaft's end, so the shaft's round cap stays inside the head.
        head.MoveTo(30, 31); head.LineTo(48, 13); head.LineTo(66, 31);
        c.DrawPath(head, p);
    }

    /// <summary>A tray with an arrow coming into it, downward.</summary>
    static void Import(SKCanvas c, SKColor col)
    {
        Tray(c, col);
        using var p = S(col, 8);
        // This arrow is the one in Export flipped around y = 35: 58 becomes 12 and 14 becomes 56.
        c.DrawLine(48, 12, 48, 56, p);
        using var head = new SKPath();
        head.MoveTo(30, 39); head.LineTo(48, 57); head.LineTo(66, 39);
        c.DrawPath(head, p);
    }

    static void Tray(SKCanvas c, SKColor col)
    {
        using var p = S(col, 7);
        using var tray = new SKPath();
        // The path is left open at the top, so the arrow can pass between the side walls.
        tray.MoveTo(14, 56); tray.LineTo(14, 80); tray.LineTo(82, 80); tray.LineTo(82, 56);
        c.DrawPath(tray, p);
    }
}
