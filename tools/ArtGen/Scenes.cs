/*
 * Paints the phase banners, the app icon and the home picture from code, working from back to
 * front. WriteAll hands each composition and its size to the caller's output function, while
 * WriteAppIcons renders the icon itself. SproutJar builds a full jar from Overflow, Jar and
 * Overflow again, and both fill it with Sprout, which puts Cotyledons on the stem's tip. Each
 * composition creates its own Random from a fixed seed, so a picture repeats from run to run, but
 * adding, removing or reordering a random draw changes what is drawn after it.
 */
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>Jars, sprouts and the larger compositions: phase banners, app icon, home picture.</summary>
static class Scenes
{
    static readonly SKColor Stem = Hex("#F7F2DF");
    static readonly SKColor StemShade = Hex("#D9CFAE");
    /// <summary>
    /// LeafA and LeafB are the two ends of the range from which most leaf colours are mixed.
    /// </summary>
    static readonly SKColor LeafA = Hex("#8CC84B");
    static readonly SKColor LeafB = Hex("#5FA83A");

    /// <summary>
    /// The compositions use fixed coordinates for the sizes given here, so a different size would
    /// crop the drawing or leave space around it, not scale it.
    /// </summary>
    public static void WriteAll(Action<string, int, int, Action<SKCanvas>, bool> o)
    {
        o("Deco/trempage.png", 512, 256, Soaking, false);
        o("Deco/germination.png", 512, 256, Germinating, false);
        o("Deco/pousse.png", 512, 256, Growing, false);
        o("Deco/recolte.png", 512, 256, Harvest, false);
        o("app_icon.png", 256, 256, AppIcon, false);
        o("home_hero.png", 768, 768, Hero, false);
    }

    /// <summary>The app icon for the desktop's hicolor theme: the same drawing as app_icon.png, scaled to
    /// each size, and recorded as SVG for the scalable one.</summary>
    public static void WriteAppIcons(string hicolorDir, string id, int[] sizes)
    {
        // AppIcon draws in a 256 unit square, so the canvas is scaled first: for 16 pixels by 16 /
        // 256 = 0.0625.
        foreach (var n in sizes)
            G.Render(Path.Combine(hicolorDir, $"{n}x{n}", "apps", id + ".png"), n, n, c => { c.Scale(n / 256f); AppIcon(c); });
        var svg = Path.Combine(hicolorDir, "scalable", "apps", id + ".svg");
        // The file stream does not create missing directories, so the folder must exist before it
        // is opened.
        Directory.CreateDirectory(Path.GetDirectoryName(svg)!);
        // The canvas is declared inside the stream's using and is therefore disposed first. That
        // order matters, since the SVG is completed when its canvas is disposed and still needs
        // the open stream.
        using (var stream = new SKFileWStream(svg))
        using (var canvas = SKSvgCanvas.Create(new SKRect(0, 0, 256, 256), stream))
            AppIcon(canvas);
    }

    // ------------------------------------------------------------ building blocks
    public static void Cotyledons(SKCanvas c, SKPoint tip, float angDeg, float size, SKColor col, Random r)
    {
        // Moves the origin to the tip and then turns, so that the rotation is about the tip and
        // the leaves can be drawn as if they pointed along the x axis.
        c.Save();
        c.Translate(tip.X, tip.Y);
        c.RotateDegrees(angDeg);
        // Each leaf turns away from the axis by this angle, one to each side, so the pair stands
        // 50 to 110 degrees apart.
        float open = r.Rf(25, 55);
        for (int s = -1; s <= 1; s += 2)
        {
            c.Save();
            c.RotateDegrees(s * open);
            using var p = new SKPath();
            p.MoveTo(0, 0);
            // The two curves mirror each other about the x axis. A size of 10 gives a leaf 11.5
            // long and about 8 wide.
            p.CubicTo(size * 0.3f, -size * 0.55f, size * 1.05f, -size * 0.5f, size * 1.15f, 0);
            p.CubicTo(size * 1.05f, size * 0.5f, size * 0.3f, size * 0.55f, 0, 0);
            p.Close();
            c.Save(); c.Translate(0.6f, 1.2f);
            using (var sh = Blur(Rgb(30, 60, 20, 60), size * 0.08f + 0.3f)) c.DrawPath(p, sh);
            c.Restore();
            // One leaf leans to a lighter shade and the other to a darker one, so that the two
            // stay distinct where they overlap.
            var cc = Mix(col, s < 0 ? Light(col, 0.2f) : Dark(col, 0.12f), 0.7f);
            FillPath(c, p, Radial(size * 0.5f, -size * 0.25f, size * 1.1f, Light(cc, 0.35f), cc, Dark(cc, 0.2f)));
            // The lower limit keeps the vein visible on small leaves: a size of 6 would give 0.42
            // and is drawn at 0.5.
            using var v = Stroke(A(Light(cc, 0.5f), 150), Math.Max(0.5f, size * 0.07f));
            c.DrawLine(size * 0.12f, 0, size * 0.85f, 0, v);
            c.Restore();
        }
        c.Restore();
    }

    /// <summary>One sprout: a pale tapered stem along a curve, with two seed leaves (and sometimes the seed coat) at the tip.</summary>
    public static void Sprout(SKCanvas c, SKPoint b, SKPoint ctl, SKPoint tip, float w, float leaf, Random r, bool hull = false, SKColor? leafCol = null)
    {
        // The stem narrows from w at its foot to 55 percent of w at its tip.
        using var path = Blade(b, ctl, tip, w, w * 0.55f);
        SoftShadow(c, path, w * 0.3f, w * 0.5f, Rgb(60, 50, 20, 60), w * 0.35f + 0.3f);
        FillPath(c, path, Linear(b.X - w, b.Y, b.X + w, b.Y, Stem, Stem, StemShade));
        using var edge = Stroke(A(Hex("#BFB28A"), 130), Math.Max(0.5f, w * 0.12f));
        c.DrawPath(path, edge);
        using var hl = Stroke(A(SKColors.White, 200), Math.Max(0.5f, w * 0.22f));
        using var hp = new SKPath();
        var off = new SKPoint(-w * 0.18f, 0);
        // The highlight follows the stem's own curve, moved left by 18 percent of its width, so it
        // stays on the lit side.
        hp.MoveTo(b.X + off.X, b.Y); hp.QuadTo(ctl.X + off.X, ctl.Y, tip.X + off.X, tip.Y);
        c.DrawPath(hp, hl);
        // tint just under the leaves
        var nearTip = Q(b, ctl, tip, 0.9f);
        // The leaves continue the stem's direction at its end, taken from a point at 0.9 of the
        // curve to the tip. As y grows downwards, a stem ending straight up gives -90 degrees.
        float ang = Deg(MathF.Atan2(tip.Y - nearTip.Y, tip.X - nearTip.X));
        // The random shade is drawn only when no colour is passed, so giving a colour also shifts
        // the random numbers that follow.
        var lc = leafCol ?? Mix(LeafA, LeafB, r.Rf(0, 1));
        // A leaf size of 0 means a bare stem and takes no random number for the leaves.
        if (leaf > 0) Cotyledons(c, tip, ang, leaf, lc, r);
        if (hull)
        {
            c.Save(); c.Translate(tip.X, tip.Y); c.RotateDegrees(ang + r.Rf(-40, 40));
            using var hs = new SKPath();
            // Half an oval, from 90 degrees on through 180: with angles running clockwise from the
            // right this is the left half, the side facing the stem. Close adds the straight edge.
            hs.AddArc(new SKRect(-leaf * 0.2f, -leaf * 0.45f, leaf * 0.7f, leaf * 0.45f), 90, 180);
            hs.Close();
            FillPath(c, hs, Radial(0, -leaf * 0.2f, leaf * 0.7f, Hex("#9C7A48"), Hex("#6E5030")));
            c.Restore();
        }
    }

    /// <summary>A glass jar. <paramref name="inside"/> is drawn clipped to the glass.</summary>
    public static void Jar(SKCanvas c, SKRect r, SKColor tint, Action<SKCanvas>? inside, SKColor? lid = null, bool shadow = true)
    {
        // The measures below are fractions of the jar's width and height, so one routine serves a
        // small banner jar and the large home picture. The lower limits on stroke widths keep
        // lines visible on small jars.
        float w = r.Width, h = r.Height;
        using var body = Icons.JarOutline(r.Left, r.Top, r.Right, r.Bottom, 0.18f);
        if (shadow)
        {
            using var sp = Blur(Rgb(60, 40, 20, 70), w * 0.06f);
            Ellipse(c, r.MidX + w * 0.04f, r.Bottom - h * 0.005f, w * 0.55f, h * 0.045f, sp);
        }
        // The glass is translucent, so what was painted before the jar shows through it. Anything
        // meant to stand behind the jar must be drawn before this call.
        FillPath(c, body, Linear(r.Left, 0, r.Right, 0, A(Light(tint, 0.6f), 110), A(tint, 70), A(Dark(tint, 0.2f), 120)));
        c.Save();
        // Contents and reflections are cut to the jar's outline until the matching Restore.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        // Null leaves the jar empty. The callback draws on the same canvas and must balance its
        // own Save and Restore calls, or the Restore below would undo the wrong state and leave
        // the clip in place.
        inside?.Invoke(c);
        // glass: thick bottom, reflections
        using (var bot = new SKPaint { IsAntialias = true, Shader = Linear(0, r.Bottom - h * 0.07f, 0, r.Bottom, A(SKColors.White, 0), A(Light(tint, 0.5f), 150)) })
            c.DrawRect(new SKRect(r.Left, r.Bottom - h * 0.07f, r.Right, r.Bottom), bot);
        using (var band = new SKPaint { IsAntialias = true, Shader = Linear(r.Left + w * 0.07f, 0, r.Left + w * 0.24f, 0, A(SKColors.White, 0), A(SKColors.White, 150), A(SKColors.White, 30)) })
            c.DrawRoundRect(new SKRect(r.Left + w * 0.07f, r.Top + h * 0.22f, r.Left + w * 0.24f, r.Bottom - h * 0.1f), w * 0.08f, w * 0.08f, band);
        using (var thin = Stroke(A(SKColors.White, 140), Math.Max(1f, w * 0.022f)))
            c.DrawLine(r.Right - w * 0.1f, r.Top + h * 0.28f, r.Right - w * 0.1f, r.Top + h * 0.55f, thin);
        // The shade is clear from a quarter to three quarters of the width and darkens towards
        // both sides, which makes the glass look round.
        using (var edgeShade = new SKPaint { IsAntialias = true, Shader = LinearP(r.Left, 0, r.Right, 0,
                   new[] { A(Dark(tint, 0.4f), 60), A(tint, 0), A(tint, 0), A(Dark(tint, 0.4f), 80) }, new[] { 0f, 0.25f, 0.75f, 1f }) })
            c.DrawPath(body, edgeShade);
        c.Restore();
        // neck threads
        using (var th = Stroke(A(SKColors.White, 150), Math.Max(1f, w * 0.018f)))
        {
            c.DrawLine(r.Left + w * 0.17f, r.Top + h * 0.025f, r.Right - w * 0.17f, r.Top + h * 0.035f, th);
            c.DrawLine(r.Left + w * 0.17f, r.Top + h * 0.05f, r.Right - w * 0.17f, r.Top + h * 0.06f, th);
        }
        using (var o1 = Stroke(A(Dark(tint, 0.45f), 90), Math.Max(1f, w * 0.014f))) c.DrawPath(body, o1);
        using (var o2 = Stroke(A(SKColors.White, 190), Math.Max(1f, w * 0.02f)))
        {
            c.Save(); c.Translate(w * 0.008f, 0);
            using var clip = new SKPath(body);
            // Clipping to the outline leaves just the inner half of the stroke: on a jar 100 wide,
            // about 1 of its 2 pixels.
            c.ClipPath(clip, SKClipOperation.Intersect, true);
            c.DrawPath(body, o2);
            c.Restore();
        }
        if (lid is SKColor lc)
        {
            // The lid rises above the given rectangle by 7.5 percent of the jar's height, so a
            // caller must leave room there: about 14 pixels for a jar 182 high.
            var lr = new SKRect(r.Left + w * 0.12f, r.Top - h * 0.075f, r.Right - w * 0.12f, r.Top + h * 0.035f);
            using var lsh = Blur(A(Dark(lc, 0.6f), 70), w * 0.02f);
            c.DrawRoundRect(new SKRect(lr.Left, lr.Top + 2, lr.Right, lr.Bottom + 3), w * 0.04f, w * 0.04f, lsh);
            using var lp = new SKPaint { IsAntialias = true, Shader = Linear(0, lr.Top, 0, lr.Bottom, Light(lc, 0.35f), lc, Dark(lc, 0.25f)) };
            c.DrawRoundRect(lr, w * 0.04f, w * 0.04f, lp);
            // mesh on the sprouting lid
            using var mesh = Stroke(A(Dark(lc, 0.35f), 120), Math.Max(0.6f, w * 0.008f));
            // Start, end and step all scale with the width, so the lid gets about 16 mesh lines at
            // any size.
            for (float x = lr.Left + w * 0.05f; x < lr.Right - w * 0.03f; x += w * 0.045f)
                c.DrawLine(x, lr.Top + h * 0.018f, x, lr.Bottom - h * 0.012f, mesh);
            using var shine = Stroke(A(SKColors.White, 150), Math.Max(1f, w * 0.016f));
            c.DrawLine(lr.Left + w * 0.05f, lr.Top + h * 0.012f, lr.Right - w * 0.05f, lr.Top + h * 0.012f, shine);
        }
    }

    /// <summary>A jar packed with sprouts, overflowing from the mouth in a leafy dome.</summary>
    public static void SproutJar(SKCanvas c, SKRect r, Random rnd, SKColor tint, float density = 1f, float leafScale = 1f, float domeH = 0.42f)
    {
        float w = r.Width, h = r.Height;
        // Stem and leaf sizes are given in this unit, so sprouts keep their proportion to the jar:
        // the icon's jar is 96 wide, which makes the unit 0.96.
        float u = w / 100f; // unit: 1/100 of the jar width
        // The back layer goes on before the jar and the front layer after the collar, so the
        // sprouts seem to come out of the mouth.
        Overflow(c, r, rnd, u, 0, density, leafScale, domeH);
        Jar(c, r, tint, ci =>
        {
            using (var bg = new SKPaint { IsAntialias = true, Shader = Linear(0, r.Top, 0, r.Bottom, Hex("#EEF5D6"), Hex("#F4EEDA")) })
                ci.DrawRect(r, bg);
            // The count is cut to a whole number: a density of 0.45 gives 42 sprouts, and 1.1
            // gives 104.
            int n = (int)(95 * density);
            var items = new List<(SKPoint b, SKPoint ctl, SKPoint tip, float w, float leaf, bool hull)>();
            for (int i = 0; i < n; i++)
            {
                // Feet may fall a little outside the jar on the sides and below the bottom; the
                // clip set in Jar cuts them off, so no gap shows at the edges.
                var b = new SKPoint(r.Left + rnd.Rf(-0.05f, 1.05f) * w, r.Bottom + rnd.Rf(-h * 0.15f, h * 0.05f));
                // The power gathers the tips near the mouth: a draw of 0.5 becomes 0.38, which
                // puts the tip about 36 percent of the way down.
                float ty = r.Top + h * MathF.Pow(rnd.Rf(0, 1), 1.4f) * 0.95f;
                var tip = new SKPoint(b.X + rnd.Rf(-0.45f, 0.45f) * w, ty);
                var ctl = new SKPoint(b.X + rnd.Rf(-0.5f, 0.5f) * w, (b.Y + tip.Y) / 2 + rnd.Rf(-h * 0.15f, h * 0.15f));
                // About a third of the stems stay bare. For those the size draw is skipped as
                // well.
                float leaf = rnd.NextDouble() < 0.65 ? u * rnd.Rf(5f, 7.5f) * leafScale : 0;
                // Stems thicken with the square root of the leaf scale, more slowly than the
                // leaves grow: a scale of 1.6 makes them about 1.26 times as thick.
                items.Add((b, ctl, tip, u * rnd.Rf(2.2f, 3.2f) * MathF.Sqrt(leafScale), leaf, rnd.NextDouble() < 0.12));
            }
            foreach (var it in items)
                Sprout(ci, it.b, it.ctl, it.tip, it.w, it.leaf, rnd, it.hull);
            // Transparent just below the middle and strongest at the bottom, this shade gives the
            // packed sprouts depth.
            using (var depth = new SKPaint { IsAntialias = true, Shader = Linear(0, r.Top + h * 0.55f, 0, r.Bottom, A(Hex("#8A9A50"), 0), A(Hex("#8A9A50"), 55)) })
                ci.DrawRect(r, depth);
        });
        // glass collar at the mouth
        float nx0 = r.Left + w * 0.18f, nx1 = r.Right - w * 0.18f;
        // Drawn outside the jar's clip, as it stands out slightly above the mouth and beyond its
        // sides. It covers the feet of the back layer, and the front layer then passes over it.
        var collar = new SKRect(nx0 - w * 0.015f, r.Top - h * 0.012f, nx1 + w * 0.015f, r.Top + h * 0.05f);
        using (var cf = Fill(A(Light(tint, 0.5f), 120))) c.DrawRoundRect(collar, w * 0.03f, w * 0.03f, cf);
        using (var cs = Stroke(A(SKColors.White, 220), Math.Max(1f, w * 0.02f))) c.DrawRoundRect(collar, w * 0.03f, w * 0.03f, cs);
        using (var co = Stroke(A(Dark(tint, 0.45f), 90), Math.Max(0.8f, w * 0.01f))) c.DrawRoundRect(collar, w * 0.03f, w * 0.03f, co);
        Overflow(c, r, rnd, u, 1, density, leafScale, domeH);
    }

    /// <summary>
    /// Draws the sprouts above the mouth: layer 0 is the wide, darker back of the dome with a
    /// canopy of loose leaves, and layer 1 the smaller, lighter front. domeH is the dome's height
    /// as a fraction of the jar's height.
    /// </summary>
    static void Overflow(SKCanvas c, SKRect r, Random rnd, float u, int layer, float density, float leafScale, float domeH)
    {
        float w = r.Width, h = r.Height;
        int n = (int)((layer == 0 ? 70 : 34) * density);
        float mouth = w * 0.3f;
        var items = new List<(SKPoint b, SKPoint ctl, SKPoint tip, float lw, float leaf)>();
        for (int i = 0; i < n; i++)
        {
            // The angle is measured from upright, in radians: the back layer spreads to about 77
            // degrees on each side and the front to about 63.
            float th = rnd.Rf(-1, 1) * (layer == 0 ? 1.35f : 1.1f);
            // Back tips lie near the dome's outer edge and front tips further in, so the front
            // does not hide the silhouette.
            float rad = layer == 0 ? rnd.Rf(0.8f, 1f) : rnd.Rf(0.45f, 0.85f);
            var b = new SKPoint(r.MidX + rnd.Rf(-1, 1) * mouth, r.Top + h * rnd.Rf(0.03f, 0.09f));
            // For a jar 200 high with domeH 0.42, an upright stem at full radius ends 84 - 4 = 80
            // above the mouth.
            var tip = new SKPoint(r.MidX + MathF.Sin(th) * w * 0.62f * rad, r.Top - MathF.Cos(th) * h * domeH * rad + h * 0.02f);
            // The control point stays close above the foot, so a stem leaves the mouth steeply and
            // leans out later.
            var ctl = new SKPoint(b.X + (tip.X - b.X) * 0.15f, tip.Y + (b.Y - tip.Y) * 0.45f);
            items.Add((b, ctl, tip, u * rnd.Rf(2.3f, 3.2f) * MathF.Sqrt(leafScale), u * rnd.Rf(5.5f, 8.5f) * leafScale));
        }
        // In the back layer the highest tips are drawn first and lower ones cover them. The front
        // layer is shuffled by random keys; OrderBy computes each key once, before the first
        // sprout is drawn, so the sort stays consistent.
        foreach (var it in items.OrderBy(t => layer == 0 ? t.tip.Y : -t.tip.Y * 0 + rnd.Rf(0, 1)))
        {
            SKColor? lc = layer == 0 ? Mix(LeafB, Hex("#4A8C2E"), rnd.Rf(0, 1)) : Mix(LeafA, Hex("#A6D66A"), rnd.Rf(0, 1));
            Sprout(c, it.b, it.ctl, it.tip, it.lw, it.leaf, rnd, rnd.NextDouble() < 0.14, lc);
        }
        if (layer == 0)
        {
            // a leafy canopy over the dome, hiding most of the upper stems
            int m = (int)(60 * density);
            for (int i = 0; i < m; i++)
            {
                float th = rnd.Rf(-1.25f, 1.25f);
                // The square root spreads the leaves evenly over the area instead of crowding them
                // at the centre. The smallest radius is about 0.59, as the middle is left to the
                // front layer.
                float rad = MathF.Sqrt(rnd.Rf(0.35f, 1f));
                var pt = new SKPoint(r.MidX + MathF.Sin(th) * w * 0.58f * rad, r.Top - MathF.Cos(th) * h * domeH * 0.92f * rad + h * 0.02f);
                // Leaves point away from a spot just below the mouth, give or take 25 degrees, so
                // the canopy fans outwards.
                float ang = Deg(MathF.Atan2(pt.Y - (r.Top + h * 0.1f), pt.X - r.MidX)) + rnd.Rf(-25, 25);
                var lc = Mix(LeafA, LeafB, rnd.Rf(0, 1));
                Cotyledons(c, pt, ang, u * rnd.Rf(5.5f, 8f) * leafScale, lc, rnd);
            }
        }
    }

    /// <summary>
    /// Paints a soft oval patch that fades to nothing at its edge, so it leaves no outline. alpha
    /// is the strength at the centre.
    /// </summary>
    static void Wash(SKCanvas c, float cx, float cy, float rx, float ry, SKColor col, int alpha)
    {
        c.Save();
        c.Translate(cx, cy);
        // A circle of radius rx squashed vertically becomes the oval, and its gradient is squashed
        // with it. rx must not be 0.
        c.Scale(1, ry / rx);
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = RadialP(0, 0, rx, new[] { A(col, alpha), A(col, (int)(alpha * 0.75f)), A(col, 0) }, new[] { 0f, 0.55f, 1f }),
        };
        c.DrawCircle(0, 0, rx, p);
        c.Restore();
    }

    static void Banner(SKCanvas c, SKColor main, SKColor second)
    {
        // The main patch spans x from 1 to 511, so it fades out just inside the banner's 512
        // pixels; the two smaller ones give it an uneven tone.
        Wash(c, 256, 134, 255, 128, main, 170);
        Wash(c, 120, 110, 120, 90, second, 90);
        Wash(c, 400, 150, 130, 95, second, 80);
    }

    /// <summary>
    /// Draws a drop from its point at y - s to its round bottom at y + s. It is widest at 1.24
    /// times s, below the middle: s = 16 gives 32 by about 20 pixels.
    /// </summary>
    static void Drop(SKCanvas c, float x, float y, float s, SKColor col)
    {
        using var p = new SKPath();
        p.MoveTo(x, y - s);
        p.CubicTo(x + s * 0.2f, y - s * 0.5f, x + s * 0.62f, y, x + s * 0.62f, y + s * 0.35f);
        p.CubicTo(x + s * 0.62f, y + s * 0.75f, x + s * 0.3f, y + s, x, y + s);
        p.CubicTo(x - s * 0.3f, y + s, x - s * 0.62f, y + s * 0.75f, x - s * 0.62f, y + s * 0.35f);
        p.CubicTo(x - s * 0.62f, y, x - s * 0.2f, y - s * 0.5f, x, y - s);
        p.Close();
        FillPath(c, p, Radial(x - s * 0.2f, y + s * 0.1f, s * 1.2f, Light(col, 0.6f), col, Dark(col, 0.15f)));
        using var hl = Fill(A(SKColors.White, 200));
        G.Ellipse(c, x - s * 0.25f, y + s * 0.3f, s * 0.12f, s * 0.22f, hl);
    }

    static void SmallLeaf(SKCanvas c, float x, float y, float len, float ang, SKColor col)
    {
        // The leaf is drawn along the x axis and turned into place. Positive angles turn
        // clockwise, so -30 points up to the right and -150 up to the left.
        c.Save(); c.Translate(x, y); c.RotateDegrees(ang);
        Emblems.Leaf(c, new SKPoint(0, 0), new SKPoint(len, 0), len * 0.3f, col);
        c.Restore();
    }

    static SeedKind Bean(string stem, SKColor col, float len, float wid, bool hilum = true) => new()
    {
        Stem = stem, Len = len, Wid = wid, Colors = new[] { col, Light(col, 0.1f), Dark(col, 0.08f) }, Gloss = 0.65f,
        Detail = hilum ? (c, s) => SeedArt.Hilum(c, s, Hex("#F4F2E2"), 0.28f, 0.14f, 0.78f) : null,
    };

    // ------------------------------------------------------------ banners
    static void Soaking(SKCanvas c)
    {
        var water = Hex("#5FB4C4");
        Banner(c, Hex("#CFE9EC"), Hex("#B9DEE4"));
        var rnd = new Random(11);
        var jr = new SKRect(196, 52, 316, 234);
        var mung = Bean("m", Hex("#6AA83C"), 15, 10.5f);
        var chick = new SeedKind { Stem = "c", Len = 18, Wid = 17, Colors = new[] { Hex("#E3C48E"), Hex("#D9B57C") }, Gloss = 0.4f };
        Jar(c, jr, Hex("#DDEFF2"), ci =>
        {
            // With the jar's top at 52 and its height of 182, the water surface lies at 106.6.
            float surface = jr.Top + jr.Height * 0.3f;
            // A plain rectangle is enough for the water, because the jar's clip gives it the shape
            // of the glass.
            using (var wp = new SKPaint { IsAntialias = true, Shader = Linear(0, surface, 0, jr.Bottom, A(Light(water, 0.45f), 200), A(water, 220), A(Dark(water, 0.25f), 230)) })
                ci.DrawRect(new SKRect(jr.Left, surface, jr.Right, jr.Bottom), wp);
            using (var sp = Fill(A(Light(water, 0.7f), 230)))
                G.Ellipse(ci, jr.MidX, surface, jr.Width * 0.55f, 5, sp);
            // seeds resting at the bottom, a few floating
            for (int i = 0; i < 34; i++)
            {
                float x = jr.Left + rnd.Rf(10, jr.Width - 10);
                // Seeds lie up to 6 pixels lower towards the walls than at the centre, which heaps
                // them slightly. The lowest still stay 2 pixels above the jar's bottom line.
                float y = jr.Bottom - rnd.Rf(8, 34) + MathF.Abs(x - jr.MidX) * 0.12f;
                SeedArt.DrawSeed(ci, i % 3 == 0 ? chick : mung, rnd, x, y, rnd.Rf(0, 360), 1);
            }
            // The floating seeds step down from left to right, at 14, 23 and 32 pixels below the
            // surface.
            for (int i = 0; i < 3; i++)
                SeedArt.DrawSeed(ci, mung, rnd, jr.Left + 30 + i * 28, surface + 14 + i * 9, rnd.Rf(0, 360), 0.9f);
            // water tint over the seeds
            using (var tintP = Fill(A(water, 60))) ci.DrawRect(new SKRect(jr.Left, surface, jr.Right, jr.Bottom), tintP);
            // The bubbles come after the water tint and so keep their full white.
            using var bub = Stroke(A(SKColors.White, 200), 1.4f);
            for (int i = 0; i < 14; i++)
                ci.DrawCircle(jr.Left + rnd.Rf(15, jr.Width - 15), rnd.Rf(surface + 8, jr.Bottom - 40), rnd.Rf(1.5f, 4.5f), bub);
        }, Hex("#3E8C8C"));
        // drops around
        Drop(c, 150, 92, 16, water);
        Drop(c, 120, 150, 10, water);
        Drop(c, 360, 86, 12, water);
        Drop(c, 392, 146, 17, water);
        Drop(c, 340, 196, 8, water);
        // A separate generator keeps the loose seeds in place when the number of random draws
        // inside the jar changes.
        var rr = new Random(4);
        var loose = new List<(float x, float y, SeedKind k)>
        {
            (148, 224, mung), (164, 216, mung), (170, 230, mung), (136, 232, mung), (182, 222, mung),
            (336, 224, chick), (356, 216, chick), (360, 232, chick), (378, 226, chick),
        };
        // Seeds lower in the picture are drawn later and overlap those behind them. The order uses
        // the listed y, before the shift of up to 2 pixels.
        foreach (var (x, y, k) in loose.OrderBy(l => l.y))
            SeedArt.DrawSeed(c, k, rr, x + rr.Rf(-2, 2), y + rr.Rf(-2, 2), rr.Rf(0, 360), 1);
    }

    static void Germinating(SKCanvas c)
    {
        Banner(c, Hex("#EEEACB"), Hex("#E3EDC9"));
        var rnd = new Random(21);
        // a soft linen cloth
        using (var cloth = new SKPath())
        {
            cloth.AddRoundRect(new SKRect(86, 120, 426, 222), 46, 46);
            SoftShadow(c, cloth, 0, 5, Rgb(110, 90, 50, 60), 8);
            FillPath(c, cloth, Linear(0, 120, 0, 222, Hex("#FBF8EE"), Hex("#EFE8D4")));
            using var weave = Stroke(A(Hex("#E0D6BC"), 120), 1);
            // The slanted threads run 20 pixels to the right on their way down and would leave the
            // cloth without this clip.
            c.Save(); c.ClipPath(cloth, SKClipOperation.Intersect, true);
            for (float x = 86; x < 430; x += 9) c.DrawLine(x, 120, x + 20, 222, weave);
            c.Restore();
        }
        var kinds = new[]
        {
            Bean("m", Hex("#6AA83C"), 24, 16),
            new SeedKind { Stem = "l", Len = 24, Wid = 24, Colors = new[] { Hex("#8C8A4A"), Hex("#9A8E52") }, Gloss = 0.35f, Shape = (r, a, b) => SeedArt.Oval(a, b * 0.72f) },
            new SeedKind { Stem = "c", Len = 28, Wid = 27, Colors = new[] { Hex("#E3C48E"), Hex("#D9B57C") }, Gloss = 0.4f, Shape = (r, a, b) => SeedArt.Wobbly(r, a * 0.9f, b * 0.9f, 0.025f, 5, 0.18f) },
        };
        var spots = new[] { (132f, 164f), (184f, 190f), (236f, 156f), (284f, 196f), (330f, 160f), (380f, 188f), (208f, 134f), (304f, 136f) };
        int k = 0;
        // Seeds are drawn from back to front and the kinds are dealt out in that sorted order, so
        // moving a spot vertically can change the kind at the others.
        foreach (var (x, y) in spots.OrderBy(s => s.Item2))
        {
            var kind = kinds[k++ % kinds.Length];
            float ang = rnd.Rf(-30, 30);
            // a curling white root
            float dir = rnd.NextDouble() < 0.5 ? -1 : 1;
            // The root starts under the seed, at 35 percent of its length from the centre; the
            // seed is drawn afterwards and hides the joint.
            var b = new SKPoint(x + dir * kind.Len * 0.35f, y + 2);
            var tip = new SKPoint(x + dir * rnd.Rf(30, 48), y + rnd.Rf(14, 26));
            var ctl = new SKPoint(x + dir * rnd.Rf(28, 44), y - rnd.Rf(6, 16));
            // An end width of 0 makes the root run out to a point.
            using (var root = Blade(b, ctl, tip, kind.Wid * 0.32f, 0))
            {
                SoftShadow(c, root, 1, 2.5f, Rgb(90, 70, 30, 70), 2);
                FillPath(c, root, Linear(b.X, b.Y, tip.X, tip.Y, Hex("#FFFEF6"), Hex("#F3EBD0")));
                StrokePath(c, root, A(Hex("#C8B88C"), 150), 0.8f);
                using var hair = Stroke(A(Hex("#EDE4C8"), 220), 0.8f);
                // The hairs sit at 0.3 to 0.8 of the root's curve, leaving the part near the seed
                // and the tip bare.
                for (int i = 3; i < 9; i++)
                {
                    var p = Q(b, ctl, tip, i / 10f);
                    c.DrawLine(p.X, p.Y, p.X + rnd.Rf(-4, 4), p.Y + rnd.Rf(3, 6), hair);
                }
            }
            SeedArt.DrawSeed(c, kind, rnd, x, y, ang, 1);
        }
        SmallLeaf(c, 60, 84, 30, -30, Hex("#8CC84B"));
        SmallLeaf(c, 440, 70, 26, -150, Hex("#7DB848"));
        Drop(c, 452, 120, 10, Hex("#8FCAD2"));
        Drop(c, 66, 150, 8, Hex("#8FCAD2"));
    }

    static void Growing(SKCanvas c)
    {
        Banner(c, Hex("#DDEFC8"), Hex("#CFE8B8"));
        var rnd = new Random(31);
        // a shallow tray of sprouting seeds
        using var tray = new SKPath();
        // The outline is made now for the shadow, but the tray is filled near the end, so that it
        // covers the feet of the shoots and the lower part of the seed bed.
        tray.MoveTo(96, 196); tray.LineTo(416, 196); tray.LineTo(398, 232); tray.QuadTo(396, 236, 390, 236);
        tray.LineTo(122, 236); tray.QuadTo(116, 236, 114, 232); tray.Close();
        SoftShadow(c, tray, 0, 5, Rgb(60, 80, 30, 70), 6);
        var shoots = new List<(SKPoint b, SKPoint ctl, SKPoint tip, float w, float leaf)>();
        for (int i = 0; i < 46; i++)
        {
            // Each shoot gets its own 46th of the width and a random place inside it, which avoids
            // both gaps and a visible grid.
            float t = (i + rnd.Rf(0, 1)) / 46f;
            float bx = 112 + t * 288;
            // The sine arches the row: about 70 pixels at the ends and 150 in the middle, then 22
            // less to 18 more at random. The tallest, 168 above a foot at 200, still ends at y =
            // 32, inside the banner.
            float height = 70 + MathF.Sin(t * MathF.PI) * 80 + rnd.Rf(-22, 18);
            var b = new SKPoint(bx, 204 + rnd.Rf(-4, 4));
            var tip = new SKPoint(bx + rnd.Rf(-26, 26), b.Y - height);
            var ctl = new SKPoint(bx + rnd.Rf(-12, 12), b.Y - height * 0.5f);
            shoots.Add((b, ctl, tip, rnd.Rf(3.2f, 4.6f), rnd.Rf(9, 14)));
        }
        // Short shoots come first and tall ones last, as the largest y is the lowest tip. Up to 20
        // pixels of noise either way loosens that order.
        foreach (var s in shoots.OrderBy(s => -s.tip.Y + rnd.Rf(-20, 20)))
            Sprout(c, s.b, s.ctl, s.tip, s.w, s.leaf, rnd, rnd.NextDouble() < 0.2);
        // seed bed
        var bed = new SeedKind { Stem = "b", Len = 12, Wid = 8, Colors = new[] { Hex("#8A6A40"), Hex("#A07C4C"), Hex("#6E5434") }, Gloss = 0.4f };
        // Drawn after the shoots, so the seeds cover the places where the stems begin.
        for (int i = 0; i < 70; i++)
            SeedArt.DrawSeed(c, bed, rnd, rnd.Rf(106, 406), rnd.Rf(196, 210), rnd.Rf(0, 360), 1);
        FillPath(c, tray, Linear(0, 196, 0, 236, Hex("#6FB0A6"), Hex("#3E8A86")));
        using (var rim = Stroke(A(SKColors.White, 160), 3)) c.DrawLine(100, 198, 412, 198, rim);
        SmallLeaf(c, 62, 110, 28, -40, Hex("#8CC84B"));
        SmallLeaf(c, 452, 96, 30, -140, Hex("#6FB446"));
        SmallLeaf(c, 470, 170, 20, -160, Hex("#9AD05E"));
        SmallLeaf(c, 40, 180, 20, -20, Hex("#9AD05E"));
    }

    static void Harvest(SKCanvas c)
    {
        Banner(c, Hex("#F4E6C6"), Hex("#E6EDC6"));
        var rnd = new Random(41);
        // jar on the left
        SproutJar(c, new SKRect(112, 104, 196, 232), rnd, Hex("#E6F2EE"), 0.7f, 1.15f, 0.4f);
        // bowl heaped with sprouts
        float cx = 320, rimY = 160, bw = 112;
        // The bowl spans x from 208 to 432 and y from 160 to 236. It is filled after the mound, so
        // that its front hides the lower ends of the stems.
        using var bowl = new SKPath();
        bowl.MoveTo(cx - bw, rimY);
        bowl.CubicTo(cx - bw, rimY + 60, cx - bw * 0.5f, rimY + 76, cx, rimY + 76);
        bowl.CubicTo(cx + bw * 0.5f, rimY + 76, cx + bw, rimY + 60, cx + bw, rimY);
        bowl.Close();
        using (var sh = Blur(Rgb(90, 60, 30, 70), 7)) G.Ellipse(c, cx + 6, rimY + 78, bw * 0.75f, 10, sh);
        // sprout mound
        for (int i = 0; i < 90; i++)
        {
            float t = rnd.Rf(-1, 1);
            var b = new SKPoint(cx + t * bw * 0.9f, rimY + rnd.Rf(0, 10));
            // The parabola makes the heap round: at the centre stems reach 68 to 84 above the rim,
            // at the edges 6 to 22.
            float hgt = (1 - t * t) * 62 + rnd.Rf(6, 22);
            var tip = new SKPoint(b.X + rnd.Rf(-30, 30), rimY - hgt);
            var ctl = new SKPoint(b.X + rnd.Rf(-34, 34), rimY - hgt * 0.4f);
            Sprout(c, b, ctl, tip, rnd.Rf(2.6f, 3.6f), rnd.NextDouble() < 0.8 ? rnd.Rf(6, 9) : 0, rnd, rnd.NextDouble() < 0.15);
        }
        // leafy canopy over the mound
        for (int i = 0; i < 110; i++)
        {
            float t = rnd.Rf(-1, 1);
            float hgt = (1 - t * t) * 66 + 8;
            var pt = new SKPoint(cx + t * bw * 0.98f, rimY - hgt * rnd.Rf(0.45f, 1.05f));
            // The leaves fan out from a point 30 pixels below the rim's centre, turned by up to 30
            // degrees either way.
            float ang = Deg(MathF.Atan2(pt.Y - (rimY + 30), pt.X - cx)) + rnd.Rf(-30, 30);
            Cotyledons(c, pt, ang, rnd.Rf(6.5f, 9.5f), Mix(LeafA, LeafB, rnd.Rf(0, 1)), rnd);
        }
        FillPath(c, bowl, Radial(cx - 40, rimY + 10, bw * 1.4f, Hex("#FFFFFF"), Hex("#F1E9DA"), Hex("#D6C8AE")));
        using (var band = Stroke(Hex("#3E8A86"), 6)) 
        {
            // The band's stroke is 6 wide and reaches the bowl's sides, so the clip trims it to
            // the bowl's outline.
            c.Save(); c.ClipPath(bowl, SKClipOperation.Intersect, true);
            using var bp = new SKPath();
            // A quadratic curve goes halfway to its control point: the band starts 22 below the
            // rim line and sags to 31 at the centre.
            bp.MoveTo(cx - bw, rimY + 22); bp.QuadTo(cx, rimY + 40, cx + bw, rimY + 22);
            c.DrawPath(bp, band);
            c.Restore();
        }
        // The rim covers the mound's feet, which start up to 10 pixels below the rim line.
        using (var rim = Fill(Hex("#FBF7EE"))) G.Ellipse(c, cx, rimY, bw, 7, rim);
        using (var rimS = Stroke(A(Hex("#C2B294"), 160), 1.2f)) G.Ellipse(c, cx, rimY, bw, 7, rimS);
        using (var hl = Stroke(A(SKColors.White, 200), 4))
        {
            using var hp = new SKPath();
            hp.AddArc(new SKRect(cx - bw + 10, rimY - 50, cx + bw - 10, rimY + 66), 150, 25);
            c.DrawPath(hp, hl);
        }
        // front sprouts spilling over the rim
        for (int i = 0; i < 16; i++)
        {
            float t = rnd.Rf(-0.9f, 0.9f);
            // These feet lie within the rim's oval, and the sprouts are drawn after the bowl, so
            // they seem to hang over its front edge.
            var b = new SKPoint(cx + t * bw * 0.8f, rimY - 4);
            var tip = new SKPoint(b.X + rnd.Rf(-24, 24), rimY - rnd.Rf(12, 40));
            Sprout(c, b, new SKPoint((b.X + tip.X) / 2 + rnd.Rf(-10, 10), rimY - 8), tip, 3, rnd.Rf(6, 9), rnd);
        }
        SmallLeaf(c, 450, 96, 26, -140, Hex("#7DB848"));
        SmallLeaf(c, 60, 120, 24, -30, Hex("#8CC84B"));
    }

    // ------------------------------------------------------------ app icon & home picture
    static void AppIcon(SKCanvas c)
    {
        // Coordinates are in 256 units, and any scaling is left to the caller, as the same method
        // serves the PNG sizes and the SVG.
        var teal = Rgb(18, 66, 66);
        var sq = new SKRect(8, 8, 248, 248);
        using (var sh = Blur(Rgb(10, 30, 30, 90), 4)) c.DrawRoundRect(new SKRect(8, 11, 248, 251), 54, 54, sh);
        using (var bg = new SKPaint { IsAntialias = true, Shader = Linear(8, 8, 248, 248, Rgb(40, 110, 102), teal, Dark(teal, 0.25f)) })
            c.DrawRoundRect(sq, 54, 54, bg);
        using (var glow = new SKPaint { IsAntialias = true, Shader = RadialP(128, 100, 130, new[] { A(Hex("#BFE8B0"), 80), A(Hex("#BFE8B0"), 0) }, new[] { 0f, 1f }) })
            c.DrawRoundRect(sq, 54, 54, glow);
        // The 2 pixel stroke is centred 1 pixel inside the tile, with the corner radius reduced to
        // match, so it ends at the tile's edge.
        using (var rim = Stroke(A(SKColors.White, 45), 2)) c.DrawRoundRect(new SKRect(9, 9, 247, 247), 53, 53, rim);
        // Created anew on each call, so the icon shows the same sprouts at each size and in the
        // SVG.
        var rnd = new Random(5);
        using (var gl = new SKPaint { IsAntialias = true, Shader = RadialP(128, 150, 100, new[] { A(Hex("#E8F6E0"), 70), A(Hex("#E8F6E0"), 0) }, new[] { 0f, 1f }) })
            c.DrawCircle(128, 150, 100, gl);
        // Few but large sprouts: 42 inside the jar, 31 in the back layer and 15 in front, with
        // leaves 1.6 times the usual size.
        SproutJar(c, new SKRect(80, 112, 176, 224), rnd, Hex("#E9F5F2"), 0.45f, 1.6f, 0.5f);
    }

    static void Hero(SKCanvas c)
    {
        var rnd = new Random(77);
        // soft round warm backdrop with a halo
        using (var halo = new SKPaint { IsAntialias = true, Shader = RadialP(384, 380, 380, new[] { A(Hex("#FFF6E2"), 255), A(Hex("#F8E6C4"), 255), A(Hex("#F3DDB6"), 255), A(Hex("#F3DDB6"), 0) }, new[] { 0f, 0.6f, 0.92f, 1f }) })
            c.DrawCircle(384, 384, 380, halo);
        using (var sun = new SKPaint { IsAntialias = true, Shader = RadialP(300, 230, 260, new[] { A(SKColors.White, 200), A(SKColors.White, 0) }, new[] { 0f, 1f }) })
            c.DrawCircle(300, 230, 260, sun);
        // A flat patch of shade around the jar's base, from y = 570 to 710, gives jar and seeds a
        // ground to stand on.
        Wash(c, 384, 640, 300, 70, Hex("#E2CFA4"), 160);

        // a couple of decorative leaves behind

        // the jar
        var jr = new SKRect(270, 300, 498, 650);
        SproutJar(c, jr, rnd, Hex("#E8F4F0"), 1.1f, 1.1f, 0.5f);

        // the mesh lid resting against the jar
        c.Save(); c.Translate(574, 612); c.RotateDegrees(-14);
        // From here to the matching Restore, coordinates are the lid's own, with its centre at
        // (574, 612) and its right end tilted up by 14 degrees.
        var lc = Hex("#3E8C8C");
        using (var lsh = Blur(Rgb(60, 40, 20, 80), 6)) G.Ellipse(c, 6, 34, 78, 9, lsh);
        using (var lp = new SKPaint { IsAntialias = true, Shader = Linear(0, -30, 0, 30, Light(lc, 0.35f), lc, Dark(lc, 0.3f)) })
            c.DrawRoundRect(new SKRect(-80, -4, 80, 34), 12, 12, lp);
        // The oval lies over the top of the side wall, and the two together look like a flat disc
        // seen from above at a slant.
        using (var top = new SKPaint { IsAntialias = true, Shader = Radial(-20, -10, 90, Light(lc, 0.55f), Light(lc, 0.2f)) })
            G.Ellipse(c, 0, -4, 80, 20, top);
        using (var meshClip = new SKPath())
        {
            // The mesh opening is smaller than the lid's top, 64 by 14 against 80 by 20, so a
            // solid border remains around it.
            meshClip.AddOval(new SKRect(-64, -18, 64, 10));
            c.Save(); c.ClipPath(meshClip, SKClipOperation.Intersect, true);
            using var mf = Fill(Hex("#DDE6E0")); c.DrawRect(new SKRect(-70, -20, 70, 12), mf);
            using var mesh = Stroke(A(Dark(lc, 0.2f), 170), 1.2f);
            // Two sets of lines leaning opposite ways cross to form the mesh; they run past the
            // opening and are cut by the clip.
            for (float x = -70; x < 70; x += 6) c.DrawLine(x, -20, x + 8, 12, mesh);
            for (float x = -70; x < 70; x += 6) c.DrawLine(x + 8, -20, x, 12, mesh);
            c.Restore();
        }
        using (var shine = Stroke(A(SKColors.White, 150), 3)) c.DrawLine(-66, 8, 60, 8, shine);
        c.Restore();

        // seeds scattered in front
        var mung = Bean("m", Hex("#6AA83C"), 24, 16);
        // The random thickness, 50 to 90 percent of the half width, makes some seeds look flat on
        // and others tilted. The rim line follows at 88 percent of the finished outline.
        var lent = new SeedKind
        {
            Stem = "l", Len = 28, Wid = 28, Colors = new[] { Hex("#8C8A4A"), Hex("#9A8E52") }, Gloss = 0.35f,
            Shape = (r, a, b) => SeedArt.Oval(a, b * r.Rf(0.5f, 0.9f)),
            Detail = (cc, s) => { using var rim = Stroke(A(Light(s.Col, 0.35f), 170), 2.5f); cc.DrawOval(new SKRect(-s.A * 0.88f, -s.B * 0.88f, s.A * 0.88f, s.B * 0.88f), rim); },
        };
        var wheat = new SeedKind
        {
            Stem = "w", Len = 40, Wid = 20, Colors = new[] { Hex("#D9A048"), Hex("#E3B05A") }, Gloss = 0.45f,
            Shape = (r, a, b) => SeedArt.Spindle(a, b, 0.4f, 0.72f), Detail = (cc, s) => SeedArt.Crease(cc, s),
        };
        var seeds = new List<(float x, float y, SeedKind k, bool sprout)>();
        for (int i = 0; i < 26; i++)
        {
            float x = rnd.Rf(150, 640), y = rnd.Rf(652, 706);
            // Seeds that would fall around the leaning lid are dropped, so fewer than 26 may
            // remain. Both position draws have already been made, so a skipped seed uses as many
            // random numbers as a kept one.
            if (x > 500 && y < 660) continue;
            var k = (i % 3) switch { 0 => mung, 1 => lent, _ => wheat };
            // Indexes 0, 7, 14 and 21 get a sprout, unless they were skipped above.
            seeds.Add((x, y, k, i % 7 == 0));
        }
        // Sorted by y, so that nearer seeds overlap those behind them.
        foreach (var s in seeds.OrderBy(s => s.y))
            SeedArt.DrawSeed(c, s.k, rnd, s.x, s.y, rnd.Rf(0, 360), rnd.Rf(0.9f, 1.1f), s.sprout);

        // a sprouted mung bean in the foreground
        var sb = new SKPoint(168, 690);
        // The sprout comes first and the bean is drawn over its foot, so that the stem seems to
        // grow out of the seed.
        Sprout(c, sb, new SKPoint(150, 640), new SKPoint(176, 600), 7, 18, rnd);
        SeedArt.DrawSeed(c, mung, rnd, sb.X, sb.Y, -20, 1.3f);
    }
}
