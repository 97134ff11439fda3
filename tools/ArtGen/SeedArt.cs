/*
 * Paints round pictures of a heap of seeds with SkiaSharp, each look described by a SeedKind.
 * Picture enlarges the kind once, then paints backdrop, heap and badge in that order, with
 * optional hooks before and after the heap. DrawHeap picks seed positions and sorts them back to
 * front; DrawSeed builds an outline, shades it and hands a SeedCtx to the kind's Detail and Outer
 * hooks, where the texture helpers fit. One Random seeded from Stem runs through the whole
 * picture, so adding, removing or reordering a draw from it changes what is drawn afterwards.
 */
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>Everything a single seed draw needs, in the seed's own frame (x along its length).</summary>
sealed class SeedCtx
{
    /// <summary>
    /// Shared with the rest of the heap, so numbers a hook takes here shift the seeds drawn later.
    /// </summary>
    public required Random R;
    public float A, B;           // half length, half width
    public SKColor Col;
    /// <summary>
    /// Owned by DrawSeed, which disposes it on return; a hook must not keep or dispose it.
    /// </summary>
    public required SKPath Path;
    /// <summary>
    /// Unit vector pointing towards the light, already turned back by Ang.
    /// </summary>
    public float Lx, Ly;         // light direction in the seed frame
    public float Ang;            // rotation in degrees
}

/// <summary>
/// Recipe for one kind of seed. It is mutable: Picture changes its sizes in place, so an instance
/// carries state after its first use.
/// </summary>
sealed class SeedKind
{
    /// <summary>
    /// Hashed to seed the Random, so changing it rearranges the picture.
    /// </summary>
    public required string Stem;
    /// <summary>
    /// Len and Wid are full sizes that DrawSeed halves, and both must be above zero. Jitter 0.12
    /// gives each seed a scale between 0.88 and 1.12.
    /// </summary>
    public float Len = 20, Wid = 12, Jitter = 0.12f;
    /// <summary>
    /// Receives half length and half width. It must return a new path per call, because DrawSeed
    /// disposes the result.
    /// </summary>
    public Func<Random, float, float, SKPath> Shape = (r, a, b) => SeedArt.Oval(a, b);
    public SKColor[] Colors = { Hex("#C8A060") };
    public float Gloss = 0.5f;
    public float Shade = 0.32f;
    public Action<SKCanvas, SeedCtx>? Detail;   // clipped to the seed outline
    public Action<SKCanvas, SeedCtx>? Outer;    // drawn on top, not clipped
    /// <summary>
    /// Scales the minimum distance between seed centres; below 1 packs tighter, so neighbours
    /// overlap more.
    /// </summary>
    public float Packing = 0.62f;
    public int MaxCount = 500;
    /// <summary>
    /// HeapW is half the heap's width, measured from HeapCx; HeapH is the peak's height above
    /// BaseY.
    /// </summary>
    public float HeapW = 76, HeapH = 48, BaseY = 178;
    public int Loose = 4;
    /// <summary>
    /// An upper limit: sprouting is decided by chance, so fewer may appear.
    /// </summary>
    public int Sprouts = 0;                      // seeds showing a tiny white root
    /// <summary>
    /// Draws around (0, 0) in a space where the badge's radius is 32 units.
    /// </summary>
    public Action<SKCanvas>? Emblem;
    public SKColor Backdrop = Hex("#F3E6CC");
    public Action<SKCanvas, Random>? Behind;
    public Action<SKCanvas, Random>? Front = null;
    /// <summary>
    /// May return null, in which case the heap's own kind is drawn.
    /// </summary>
    public Func<Random, SeedKind?>? Mixed;       // optional second kind for some seeds in the heap
    public float MixedShare = 0f;
    public float HeapCx = 128;
    /// <summary>
    /// Set by Picture once the sizes have been enlarged, so that a second call does not enlarge
    /// them again.
    /// </summary>
    public bool Scaled;
}

static class SeedArt
{
    /// <summary>
    /// Points up and to the left, since y grows downwards on the canvas.
    /// </summary>
    public static readonly SKPoint WorldLight = Norm(-0.55f, -0.85f);

    /// <summary>
    /// Needs a non-zero vector, as it divides by the length.
    /// </summary>
    static SKPoint Norm(float x, float y) { float l = MathF.Sqrt(x * x + y * y); return new(x / l, y / l); }

    // ---------- outlines (centred, x along the length) ----------
    public static SKPath Oval(float a, float b) { var p = new SKPath(); p.AddOval(new SKRect(-a, -b, a, b)); return p; }

    /// <summary>
    /// tipK sets how blunt the ends are: at 0 the control points fall on the ends and the tips
    /// become sharp. A larger bodyK keeps the full width for longer.
    /// </summary>
    public static SKPath Spindle(float a, float b, float tipK, float bodyK)
    {
        var p = new SKPath();
        p.MoveTo(-a, 0);
        p.CubicTo(-a, -b * tipK, -a * bodyK, -b, 0, -b);
        p.CubicTo(a * bodyK, -b, a, -b * tipK, a, 0);
        p.CubicTo(a, b * tipK, a * bodyK, b, 0, b);
        p.CubicTo(-a * bodyK, b, -a, b * tipK, -a, 0);
        p.Close();
        return p;
    }

    /// <summary>
    /// Rounded at -a and pointed at +a, widest at -0.1a. A smaller sharp gives a slimmer point.
    /// </summary>
    public static SKPath Teardrop(float a, float b, float sharp = 0.35f)
    {
        var p = new SKPath();
        p.MoveTo(-a, 0);
        p.CubicTo(-a, -b * 0.62f, -a * 0.55f, -b, -a * 0.1f, -b);
        p.CubicTo(a * 0.4f, -b, a * 0.85f, -b * sharp, a, 0);
        p.CubicTo(a * 0.85f, b * sharp, a * 0.4f, b, -a * 0.1f, b);
        p.CubicTo(-a * 0.55f, b, -a, b * 0.62f, -a, 0);
        p.Close();
        return p;
    }

    /// <summary>
    /// The hollow is on the +b side. With dent 0.2 its middle lies at (2 * 0.92 + 6 * 0.8) / 8 =
    /// 0.83 of b.
    /// </summary>
    public static SKPath Kidney(float a, float b, float dent = 0.2f)
    {
        var p = new SKPath();
        p.MoveTo(-a, 0);
        p.CubicTo(-a, -b * 0.6f, -a * 0.58f, -b, 0, -b);
        p.CubicTo(a * 0.58f, -b, a, -b * 0.6f, a, 0);
        p.CubicTo(a, b * 0.7f, a * 0.62f, b, a * 0.32f, b * (1 - dent * 0.4f));
        p.CubicTo(a * 0.12f, b * (1 - dent), -a * 0.12f, b * (1 - dent), -a * 0.32f, b * (1 - dent * 0.4f));
        p.CubicTo(-a * 0.62f, b, -a, b * 0.7f, -a, 0);
        p.Close();
        return p;
    }

    public static SKPath Wobbly(Random r, float a, float b, float amount, int lobes, float beak = 0f)
    {
        var pts = new List<SKPoint>();
        int n = 36;
        float ph = r.Rf(0, 6.28f), ph2 = r.Rf(0, 6.28f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n * MathF.Tau;
            // lobes is a whole number, so both waves complete full turns and the outline meets
            // itself without a step.
            float k = 1 + amount * MathF.Sin(lobes * t + ph) + amount * 0.5f * MathF.Sin((lobes + 2) * t + ph2);
            // Folds the angle into -π to π, so the beak spreads evenly to both sides of the +x
            // end.
            float d = t > MathF.PI ? t - MathF.Tau : t;
            // The bump fades fast: at 10 degrees from the tip it is about 0.42 of beak, at 20
            // degrees about 0.03.
            k += beak * MathF.Exp(-d * d / 0.035f);
            pts.Add(new SKPoint(MathF.Cos(t) * a * k, MathF.Sin(t) * b * k));
        }
        return SmoothClosed(pts);
    }

    public static SKPath Angular(Random r, float a, float b)
    {
        // The upper bound is exclusive, so this gives 5 to 7 corners.
        int n = r.Next(5, 8);
        var pts = new List<SKPoint>();
        float off = r.Rf(0, 1);
        for (int i = 0; i < n; i++)
        {
            // Jitter stays within a quarter step either way, so neighbouring corners keep at least
            // half a step between them and the outline does not cross itself.
            float t = (i + off + r.Rf(-0.25f, 0.25f)) / n * MathF.Tau;
            float k = r.Rf(0.72f, 1.05f);
            pts.Add(new SKPoint(MathF.Cos(t) * a * k, MathF.Sin(t) * b * k));
        }
        return RoundedPoly(pts, 0.22f);
    }

    public static SKPath Pyramid(Random r, float a, float b)
    {
        var pts = new List<SKPoint>();
        for (int i = 0; i < 3; i++)
        {
            // Starts at -90 degrees, which is up on the canvas, then steps 120 degrees with up to
            // 8 degrees of wobble.
            float t = (-90 + i * 120 + r.Rf(-8, 8)) * MathF.PI / 180f;
            pts.Add(new SKPoint(MathF.Cos(t) * a, MathF.Sin(t) * b));
        }
        return RoundedPoly(pts, 0.2f);
    }

    public static SKPath Kernel(float a, float b)
    {
        var p = new SKPath();
        p.MoveTo(-a * 0.62f, -b);
        p.CubicTo(-a * 1.08f, -b * 0.95f, -a * 1.08f, b * 0.95f, -a * 0.62f, b);
        p.CubicTo(-a * 0.1f, b * 1.02f, a * 0.6f, b * 0.62f, a * 0.92f, b * 0.32f);
        // The control point overshoots to 1.08a so that the curve itself peaks at a: (0.92 + 2 *
        // 1.08 + 0.92) / 4 = 1.
        p.QuadTo(a * 1.08f, 0, a * 0.92f, -b * 0.32f);
        p.CubicTo(a * 0.6f, -b * 0.62f, -a * 0.1f, -b * 1.02f, -a * 0.62f, -b);
        p.Close();
        return p;
    }

    public static SKPath Crescent(float a, float b)
    {
        var p = new SKPath();
        p.MoveTo(-a, b * 0.25f);
        p.CubicTo(-a * 0.95f, -b * 1.15f, a * 0.95f, -b * 1.15f, a, b * 0.25f);
        p.CubicTo(a * 0.92f, b * 0.75f, a * 0.55f, b * 0.75f, 0, b * 0.62f);
        p.CubicTo(-a * 0.55f, b * 0.75f, -a * 0.92f, b * 0.75f, -a, b * 0.25f);
        p.Close();
        return p;
    }

    public static SKPath Boxy(Random r, float a, float b)
    {
        // Skews one corner only, whose height varies between 0.775b and 0.925b.
        float s = r.Rf(-0.25f, 0.25f);
        var pts = new List<SKPoint>
        {
            new(-a, -b * (0.85f + s * 0.3f)), new(a * 0.9f, -b), new(a, b * 0.8f), new(-a * 0.85f, b),
        };
        return RoundedPoly(pts, 0.32f);
    }

    // ---------- one seed ----------
    public static void DrawSeed(SKCanvas c, SeedKind k, Random r, float x, float y, float ang, float scale, bool sprout = false)
    {
        float a = k.Len * 0.5f * scale, b = k.Wid * 0.5f * scale;
        using var local = k.Shape(r, a, b);
        var col = k.Colors[r.Next(k.Colors.Length)];
        // About half the seeds blend towards a second pick; if that is the same colour, the blend
        // has nothing to change.
        if (k.Colors.Length > 1 && r.NextDouble() < 0.5)
            col = Mix(col, k.Colors[r.Next(k.Colors.Length)], r.Rf(0, 1));
        float jl = r.Rf(-0.08f, 0.08f);
        col = jl > 0 ? Light(col, jl) : Dark(col, -jl);

        float rad = ang * MathF.PI / 180f;
        // Turns the light by the opposite of the seed's angle, so highlights stay at the upper
        // left of the page however the seed lies. At 90 degrees, (-0.54, -0.84) becomes (-0.84,
        // 0.54) in the seed frame.
        float cs = MathF.Cos(-rad), sn = MathF.Sin(-rad);
        float lx = cs * WorldLight.X - sn * WorldLight.Y;
        float ly = sn * WorldLight.X + cs * WorldLight.Y;

        // Rotation must come before translation, or the seed would swing around the canvas origin
        // instead of its own centre.
        var m = SKMatrix.CreateRotationDegrees(ang).PostConcat(SKMatrix.CreateTranslation(x, y));
        using var world = new SKPath(local);
        world.Transform(m);

        // contact shadow
        float sh = Math.Clamp(b * 0.35f, 0.8f, 3.5f);
        // Drawn from the page-space outline before the canvas is rotated, so the shadow does not
        // turn with the seed.
        SoftShadow(c, world, sh * 0.5f, sh, Rgb(70, 40, 15, 95), Math.Max(0.8f, sh * 0.7f));

        // Comes before the body, which then covers the root's base.
        if (sprout) DrawRoot(c, x, y, rad, a, b, r);

        c.Save();
        c.Concat(m);

        // body with elliptical shading toward the light
        float hx = lx * a * 0.42f, hy = ly * b * 0.42f;
        // Squashes the circular gradient by b / a to match the seed's proportions, then shifts its
        // centre towards the light.
        var sm = SKMatrix.CreateScale(1, b / a).PostConcat(SKMatrix.CreateTranslation(hx, hy));
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(0, 0), a * 1.55f,
                   new[] { Light(col, 0.18f + k.Gloss * 0.22f), col, Dark(col, k.Shade) }, new[] { 0f, 0.42f, 1f },
                   SKShaderTileMode.Clamp, sm))
        using (var p = new SKPaint { IsAntialias = true, Shader = shader })
            c.DrawPath(local, p);

        var ctx = new SeedCtx { R = r, A = a, B = b, Col = col, Path = local, Lx = lx, Ly = ly, Ang = ang };
        c.Save();
        // Confines Detail and the highlight to the outline, so textures may run past the edge.
        c.ClipPath(local, SKClipOperation.Intersect, true);
        k.Detail?.Invoke(c, ctx);
        // specular highlight
        if (k.Gloss > 0)
        {
            using var hp = Blur(A(SKColors.White, (int)(235 * k.Gloss)), Math.Max(0.4f, b * 0.16f));
            c.Save();
            c.Translate(lx * a * 0.38f, ly * b * 0.5f);
            c.DrawOval(new SKRect(-a * 0.3f, -b * 0.16f, a * 0.3f, b * 0.16f), hp);
            c.Restore();
        }
        // Drops the clip but keeps the rotation, so the rim and Outer still work in the seed frame
        // and can reach beyond the outline.
        c.Restore();
        // defining rim
        using (var rim = Stroke(A(Dark(col, 0.5f), 120), Math.Clamp(b * 0.09f, 0.45f, 1.1f)))
            c.DrawPath(local, rim);
        k.Outer?.Invoke(c, ctx);
        c.Restore();
    }

    /// <summary>
    /// Works in page coordinates, so it must run before DrawSeed rotates the canvas.
    /// </summary>
    static void DrawRoot(SKCanvas c, float x, float y, float rad, float a, float b, Random r)
    {
        var dir = new SKPoint(MathF.Cos(rad), MathF.Sin(rad));
        if (dir.Y < 0) dir = new SKPoint(-dir.X, -dir.Y); // roots hang downward-ish
        var basePt = new SKPoint(x + dir.X * a * 0.7f, y + dir.Y * a * 0.7f);
        float L = a * 2.4f;
        // The fixed shares of L pull the tip right and down whatever the direction. For a level
        // seed, dir (1, 0), the tip ends 0.95L right of the base and 0.45L below it.
        var tip = new SKPoint(basePt.X + dir.X * L * 0.6f + L * 0.35f, basePt.Y + dir.Y * L * 0.5f + L * 0.45f);
        var ctl = new SKPoint(basePt.X + dir.X * L * 0.7f, basePt.Y + dir.Y * L * 0.7f);
        using var path = Blade(basePt, ctl, tip, b * 0.7f, 0);
        SoftShadow(c, path, 0.8f, 1.5f, Rgb(70, 40, 15, 70), 1f);
        FillPath(c, path, Linear(basePt.X, basePt.Y, tip.X, tip.Y, Hex("#FFFDF2"), Hex("#F1E6C6")));
        StrokePath(c, path, Rgb(190, 170, 120, 120), 0.6f);
    }

    // ---------- common textures ----------
    public static void Crease(SKCanvas c, SeedCtx s, float off = 0.18f, float strength = 1f)
    {
        using var p = new SKPath();
        p.MoveTo(-s.A * 0.85f, s.B * off);
        p.QuadTo(0, s.B * (off + 0.18f), s.A * 0.85f, s.B * off);
        using var d = Stroke(A(Dark(s.Col, 0.55f), (int)(170 * strength)), Math.Max(0.8f, s.B * 0.16f));
        d.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Max(0.3f, s.B * 0.06f));
        c.DrawPath(p, d);
        // The same curve is repeated slightly higher in a light tone, which makes the dark line
        // read as a groove.
        c.Save(); c.Translate(0, -s.B * 0.14f);
        using var l = Stroke(A(Light(s.Col, 0.5f), (int)(110 * strength)), Math.Max(0.6f, s.B * 0.09f));
        c.DrawPath(p, l);
        c.Restore();
    }

    /// <summary>
    /// at is a fraction of the half length; the default covers -0.88A to -0.54A, near the -x end.
    /// </summary>
    public static void Germ(SKCanvas c, SeedCtx s, float at = -0.72f)
    {
        using var gp = Fill(A(Dark(s.Col, 0.25f), 120));
        c.DrawOval(new SKRect(s.A * at - s.A * 0.16f, -s.B * 0.4f, s.A * at + s.A * 0.18f, s.B * 0.35f), gp);
    }

    /// <summary>
    /// The hairs run from 0.92A to 1.1A, so under Detail's clip their outer part is cut off; Outer
    /// shows them whole.
    /// </summary>
    public static void Brush(SKCanvas c, SeedCtx s, SKColor col)
    {
        using var p = Stroke(A(col, 150), Math.Max(0.4f, s.B * 0.06f));
        for (int i = -2; i <= 2; i++)
            c.DrawLine(s.A * 0.92f, i * s.B * 0.08f, s.A * 1.1f, i * s.B * 0.14f, p);
    }

    public static void Stripes(SKCanvas c, SeedCtx s, SKColor col, int n, float width, int alpha)
    {
        // Takes a single number from the shared Random, so changing the stripe count does not
        // disturb the seeds that follow.
        var rr = new Random(s.R.Next());
        for (int i = 0; i < n; i++)
        {
            // Centres the stripes in equal bands across the width: n = 4 gives -0.75, -0.25, 0.25
            // and 0.75.
            float t = (i + 0.5f) / n * 2 - 1;
            float yy = t * s.B;
            using var p = new SKPath();
            p.MoveTo(-s.A * 1.1f, yy * 0.6f);
            p.QuadTo(0, yy * 1.15f, s.A * 1.1f, yy * 0.2f);
            float w = s.B * width * rr.Rf(0.5f, 1.4f);
            using var sp = Stroke(A(col, (int)(alpha * rr.Rf(0.6f, 1f))), w);
            c.DrawPath(p, sp);
        }
    }

    public static void Speckle(SKCanvas c, SeedCtx s, SKColor[] cols, int n, float size)
    {
        for (int i = 0; i < n; i++)
        {
            // Picks from the bounding box rather than the outline, so it relies on Detail's clip
            // to trim stray dots.
            float x = s.R.Rf(-s.A, s.A), y = s.R.Rf(-s.B, s.B);
            using var p = Fill(A(cols[s.R.Next(cols.Length)], s.R.Next(120, 230)));
            float rx = size * s.R.Rf(0.5f, 1.3f);
            c.DrawOval(new SKRect(x - rx * 1.4f, y - rx, x + rx * 1.4f, y + rx), p);
        }
    }

    public static void Ribs(SKCanvas c, SeedCtx s, int n, SKColor dark, SKColor light, float w)
    {
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n * 2 - 1;
            using var p = new SKPath();
            p.MoveTo(-s.A * 1.05f, 0);
            // The ribs share both end points and fan out between them like meridians. The curve's
            // middle reaches 0.975 * t * B, so the outer ribs follow the edge and a rib at t = 0
            // is straight.
            p.CubicTo(-s.A * 0.5f, t * s.B * 1.3f, s.A * 0.5f, t * s.B * 1.3f, s.A * 1.05f, 0);
            using var dp = Stroke(dark, w);
            c.DrawPath(p, dp);
            c.Save(); c.Translate(0, -w * 0.9f);
            using var lp = Stroke(light, w * 0.6f);
            c.DrawPath(p, lp);
            c.Restore();
        }
    }

    /// <summary>
    /// len is a fraction of the half length; wid and yoff are fractions of the half width.
    /// </summary>
    public static void Hilum(SKCanvas c, SeedCtx s, SKColor col, float len, float wid, float yoff)
    {
        using var p = Fill(col);
        c.DrawOval(new SKRect(-s.A * len, s.B * yoff - s.B * wid, s.A * len, s.B * yoff + s.B * wid), p);
        using var e = Stroke(A(Dark(s.Col, 0.4f), 120), Math.Max(0.4f, s.B * 0.06f));
        c.DrawOval(new SKRect(-s.A * len, s.B * yoff - s.B * wid, s.A * len, s.B * yoff + s.B * wid), e);
    }

    public static void Bristles(SKCanvas c, SeedCtx s, SKColor col)
    {
        using var p = Stroke(col, Math.Max(0.5f, s.B * 0.09f));
        for (int side = -1; side <= 1; side += 2)
            for (int i = 0; i < 6; i++)
            {
                float t = -0.75f + i * 0.3f;
                float x = t * s.A;
                // Height of the ellipse at x, times 0.95 so that each bristle starts just inside
                // the edge of an oval seed. Calling this from Outer keeps the tips from being
                // clipped.
                float yb = side * s.B * MathF.Sqrt(MathF.Max(0, 1 - t * t)) * 0.95f;
                c.DrawLine(x, yb, x + s.A * 0.1f * s.R.Rf(-1, 1), yb + side * s.B * s.R.Rf(0.45f, 0.7f), p);
            }
    }

    // ---------- heap ----------
    public static void DrawHeap(SKCanvas c, SeedKind k, Random r)
    {
        float cx = k.HeapCx, by = k.BaseY, W = k.HeapW, H = k.HeapH, D = H * 0.32f;
        // soft shadow under the heap
        using (var sp = Blur(Rgb(120, 80, 40, 70), 7))
            Ellipse(c, cx, by + D * 0.55f, W * 1.08f, D * 1.25f + 4, sp);

        // Default sizes give (20 * 0.35 + 12 * 0.65) * 0.62, about 9.2, before Picture enlarges
        // the kind.
        float minD = (k.Len * 0.35f + k.Wid * 0.65f) * k.Packing;
        var pts = new List<(float x, float y)>();
        int tries = 0;
        // Random points are kept only when far enough from those already placed. The cap on tries
        // ends the loop when the heap is full, so the count can stay below MaxCount.
        while (pts.Count < k.MaxCount && tries < 30000)
        {
            tries++;
            float x = r.Rf(-W, W);
            float u = x / W;
            // The top edge is a parabola and the bottom a shallow half ellipse. Halfway out, at u
            // = 0.5, the heap spans from 0.75H above by to about 0.87D below it.
            float top = by - H * (1 - u * u);
            float bot = by + D * MathF.Sqrt(MathF.Max(0, 1 - u * u));
            float y = r.Rf(top, bot);
            float px = cx + x;
            bool ok = true;
            foreach (var q in pts)
            {
                // Stretching dy lets seeds sit closer vertically, down to 0.8 of minD.
                float dx = q.x - px, dy = (q.y - y) * 1.25f;
                if (dx * dx + dy * dy < minD * minD) { ok = false; break; }
            }
            if (ok) pts.Add((px, y));
        }
        // a few loose seeds in front
        for (int i = 0; i < k.Loose; i++)
        {
            // Gives up on a loose seed after 50 failed tries, so fewer than Loose may appear.
            for (int t = 0; t < 50; t++)
            {
                // Long seeds get a narrower range, which holds them nearer the centre.
                float lw = Math.Min(W * 1.15f, 100 - k.Len * 0.55f);
                float px = cx + r.Rf(-lw, lw);
                float y = by + D + r.Rf(4, 10) + k.Wid * 0.4f;
                bool ok = true;
                foreach (var q in pts)
                {
                    float dx = q.x - px, dy = q.y - y;
                    // The factor applies to the squared distance, so loose seeds keep about 1.58
                    // times minD from the others.
                    if (dx * dx + dy * dy < minD * minD * 2.5f) { ok = false; break; }
                }
                if (ok) { pts.Add((px, y)); break; }
            }
        }
        // Lower seeds are drawn later and overlap those behind; loose seeds join the same order.
        pts.Sort((p1, p2) => p1.y.CompareTo(p2.y));
        int sprouted = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            var (x, y) = pts[i];
            float s = 1 + r.Rf(-k.Jitter, k.Jitter);
            // Skips the rearmost quarter, where later seeds would cover the root. The random
            // number is drawn only when the first two tests pass.
            bool sprout = sprouted < k.Sprouts && i > pts.Count * 0.25 && r.NextDouble() < 0.12;
            if (sprout) sprouted++;
            var kind = k;
            // A mixed seed uses its own Len and Wid, while spacing, jitter and sprouting still
            // follow k.
            if (k.Mixed != null && r.NextDouble() < k.MixedShare) kind = k.Mixed(r) ?? k;
            DrawSeed(c, kind, r, x, y, r.Rf(0, 360), s, sprout);
        }
    }

    // ---------- whole picture ----------
    public static void Backdrop(SKCanvas c, SKColor bd, float cx = 128, float cy = 126, float rad = 114)
    {
        using (var sp = Blur(A(Dark(bd, 0.5f), 55), 5))
            c.DrawCircle(cx, cy + 3, rad, sp);
        using (var p = new SKPaint { IsAntialias = true, Shader = RadialP(cx - rad * 0.25f, cy - rad * 0.35f, rad * 1.45f,
                   new[] { Light(bd, 0.62f), Light(bd, 0.25f), bd, Dark(bd, 0.05f) }, new[] { 0f, 0.35f, 0.8f, 1f }) })
            c.DrawCircle(cx, cy, rad, p);
        // Sits inside the edge, so the thin dark rim drawn next does not cover it.
        using (var rim = Stroke(A(SKColors.White, 150), 2.2f))
            c.DrawCircle(cx, cy, rad - 2.5f, rim);
        using (var rim2 = Stroke(A(Dark(bd, 0.2f), 60), 1f))
            c.DrawCircle(cx, cy, rad, rim2);
    }

    public static void Badge(SKCanvas c, Action<SKCanvas> emblem, SKColor bd, float cx = 196, float cy = 60, float r = 38)
    {
        using (var sp = Blur(A(Dark(bd, 0.5f), 70), 4))
            c.DrawCircle(cx + 1, cy + 3, r, sp);
        using (var p = new SKPaint { IsAntialias = true, Shader = Radial(cx - r * 0.3f, cy - r * 0.4f, r * 1.6f, Hex("#FFFEFA"), Hex("#F4EBDA")) })
            c.DrawCircle(cx, cy, r, p);
        using (var rim = Stroke(A(Dark(bd, 0.25f), 90), 1.2f))
            c.DrawCircle(cx, cy, r, rim);
        c.Save();
        c.Translate(cx, cy);
        using var clip = new SKPath();
        clip.AddCircle(0, 0, r - 1.5f);
        // Set before scaling, so the clip radius is in page units and keeps the emblem just inside
        // the badge's rim.
        c.ClipPath(clip, SKClipOperation.Intersect, true);
        // Maps the emblem's 32 units to the radius; the default 38 enlarges it by 1.1875.
        c.Scale(r / 32f);
        emblem(c);
        c.Restore();
    }

    public static void Picture(SKCanvas c, SeedKind k)
    {
        // string.GetHashCode can differ between runs of .NET, so a fixed hash is used to give the
        // same Stem the same picture.
        var r = new Random(k.Stem.GetHashCodeStable());
        // fill the round backdrop generously; tiny seeds are enlarged a bit so their shape reads
        if (!k.Scaled)
        {
            k.Scaled = true;
            // Chosen by the length before growth: 12 becomes 15.36, and 20 becomes 22.4.
            float grow = k.Len < 13 ? 1.28f : k.Len < 24 ? 1.12f : 1.05f;
            k.Len *= grow; k.Wid *= grow;
            k.HeapW *= 1.12f; k.HeapH *= 1.32f; k.BaseY += 6;
            // keep big grains inside the round backdrop
            k.HeapW = Math.Min(k.HeapW, 96 - k.Len * 0.5f);
        }
        Backdrop(c, k.Backdrop);
        // Shares r with the heap, so numbers drawn here change the arrangement of seeds.
        k.Behind?.Invoke(c, r);
        DrawHeap(c, k, r);
        k.Front?.Invoke(c, r);
        if (k.Emblem != null) Badge(c, k.Emblem, k.Backdrop);
    }

    public static int GetHashCodeStable(this string s)
    {
        // Long strings overflow int; the wrap-around is intended and must not throw in a checked
        // build.
        unchecked
        {
            int h = 23;
            foreach (char ch in s) h = h * 31 + ch;
            // Clears the sign bit so the result is not negative; for example "a" gives 23 * 31 +
            // 97 = 810.
            return h & 0x7fffffff;
        }
    }
}
