/*
 * Supplies the colours, paints, gradients, path builders and file output used by the drawing code.
 * Methods that return a paint, shader or path create a new one, which the caller has to dispose;
 * FillPath with a shader disposes that shader itself. Render is the full route to a file: it makes
 * a transparent surface, runs the drawing callback and passes the result to Save. No state is kept
 * between calls.
 */
using SkiaSharp;

namespace ArtGen;

/// <summary>Small drawing helpers shared by every picture.</summary>
static class G
{
    public static SKColor Hex(string h) => SKColor.Parse(h);
    /// <summary>
    /// Components must lie within 0 to 255, as the casts do not clamp them.
    /// </summary>
    public static SKColor Rgb(int r, int g, int b, int a = 255) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>
    /// Blends the four channels separately, with t held to 0 to 1. Fractions are cut off: halfway
    /// from 0 to 255 gives 127.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new SKColor(
            (byte)(a.Red + (b.Red - a.Red) * t),
            (byte)(a.Green + (b.Green - a.Green) * t),
            (byte)(a.Blue + (b.Blue - a.Blue) * t),
            (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    /// <summary>
    /// The target takes on c's alpha, so a translucent colour stays just as translucent.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, new SKColor(255, 252, 244, c.Alpha), t);
    /// <summary>Darkens toward a warm deep brown rather than pure black.</summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(30, 18, 10, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha instead of multiplying it.
    /// </summary>
    public static SKColor A(SKColor c, int a) => c.WithAlpha((byte)Math.Clamp(a, 0, 255));

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Style = SKPaintStyle.Fill, Color = c };

    /// <summary>
    /// With round ends a line reaches half its width past each end point, which matters when shapes
    /// must meet or stay inside the picture.
    /// </summary>
    public static SKPaint Stroke(SKColor c, float w, bool round = true) => new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        Color = c,
        StrokeWidth = w,
        StrokeCap = round ? SKStrokeCap.Round : SKStrokeCap.Butt,
        StrokeJoin = round ? SKStrokeJoin.Round : SKStrokeJoin.Miter,
    };

    /// <summary>
    /// Without a positive sigma this is a plain fill.
    /// </summary>
    public static SKPaint Blur(SKColor c, float sigma)
    {
        var p = Fill(c);
        if (sigma > 0) p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, sigma);
        return p;
    }

    /// <summary>
    /// Null positions spread the colours evenly, and Clamp continues the end colours beyond both
    /// points.
    /// </summary>
    public static SKShader Linear(float x0, float y0, float x1, float y1, params SKColor[] cols) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), cols, null, SKShaderTileMode.Clamp);

    /// <summary>
    /// Needs one position per colour, rising from 0 to 1.
    /// </summary>
    public static SKShader LinearP(float x0, float y0, float x1, float y1, SKColor[] cols, float[] pos) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), cols, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// The radius is kept above zero, so a shape shrunk to nothing still gets a usable gradient.
    /// </summary>
    public static SKShader Radial(float cx, float cy, float r, params SKColor[] cols) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), cols, null, SKShaderTileMode.Clamp);

    public static SKShader RadialP(float cx, float cy, float r, SKColor[] cols, float[] pos) =>
        SKShader.CreateRadialGradient(new SKPoint(cx, cy), Math.Max(r, 0.01f), cols, pos, SKShaderTileMode.Clamp);

    /// <summary>
    /// Takes over the shader and disposes it, which lets callers build one inside the call. Do not
    /// use the same shader again afterwards.
    /// </summary>
    public static void FillPath(SKCanvas c, SKPath p, SKShader s)
    {
        using var paint = new SKPaint { IsAntialias = true, Shader = s };
        c.DrawPath(p, paint);
        s.Dispose();
    }

    public static void FillPath(SKCanvas c, SKPath p, SKColor col)
    {
        using var paint = Fill(col);
        c.DrawPath(p, paint);
    }

    public static void StrokePath(SKCanvas c, SKPath p, SKColor col, float w)
    {
        using var paint = Stroke(col, w);
        c.DrawPath(p, paint);
    }

    /// <summary>
    /// Must be called before the shape itself is filled. The offset follows the canvas's current
    /// rotation and scale.
    /// </summary>
    public static void SoftShadow(SKCanvas c, SKPath p, float dx, float dy, SKColor col, float sigma)
    {
        c.Save();
        c.Translate(dx, dy);
        using var paint = Blur(col, sigma);
        c.DrawPath(p, paint);
        c.Restore();
    }

    public static void Ellipse(SKCanvas c, float cx, float cy, float rx, float ry, SKPaint p) =>
        c.DrawOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry), p);

    /// <summary>
    /// Takes exactly one number from r, so the sequence of calls decides a seeded picture.
    /// </summary>
    public static float Rf(this Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    public static float Deg(float rad) => rad * 180f / MathF.PI;

    /// <summary>Closed path through the given points with rounded corners (corner = fraction of each edge used for rounding).</summary>
    public static SKPath RoundedPoly(IList<SKPoint> pts, float corner = 0.3f)
    {
        var p = new SKPath();
        int n = pts.Count;
        SKPoint L(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
        for (int i = 0; i < n; i++)
        {
            var prev = pts[(i - 1 + n) % n];
            var cur = pts[i];
            var next = pts[(i + 1) % n];
            // With corner 0.3 and an edge of 10, the curve leaves the edge 3 before the corner and
            // 4 stay straight. Above 0.5 neighbouring cuts would overlap.
            var s = L(cur, prev, corner);
            var e = L(cur, next, corner);
            if (i == 0) p.MoveTo(s); else p.LineTo(s);
            p.QuadTo(cur, e);
        }
        p.Close();
        return p;
    }

    /// <summary>Smooth closed curve through points (Catmull-Rom converted to cubic Béziers).</summary>
    public static SKPath SmoothClosed(IList<SKPoint> pts)
    {
        var p = new SKPath();
        int n = pts.Count;
        // Needs at least one point.
        p.MoveTo(pts[0]);
        for (int i = 0; i < n; i++)
        {
            var p0 = pts[(i - 1 + n) % n];
            var p1 = pts[i];
            var p2 = pts[(i + 1) % n];
            var p3 = pts[(i + 2) % n];
            // A sixth of the distance between the neighbours is a third of the Catmull-Rom
            // tangent, which is the length a cubic handle needs. Indexes wrap, so the seam is as
            // smooth as the rest.
            var c1 = new SKPoint(p1.X + (p2.X - p0.X) / 6f, p1.Y + (p2.Y - p0.Y) / 6f);
            var c2 = new SKPoint(p2.X - (p3.X - p1.X) / 6f, p2.Y - (p3.Y - p1.Y) / 6f);
            p.CubicTo(c1, c2, p2);
        }
        p.Close();
        return p;
    }

    /// <summary>A tapered, curved blade/stem shape from base to tip along a quadratic curve.</summary>
    public static SKPath Blade(SKPoint b, SKPoint ctrl, SKPoint tip, float w0, float w1 = 0f, int steps = 24)
    {
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            float u = 1 - t;
            var pt = new SKPoint(u * u * b.X + 2 * u * t * ctrl.X + t * t * tip.X, u * u * b.Y + 2 * u * t * ctrl.Y + t * t * tip.Y);
            // The derivative of the curve, which gives its direction at t.
            var d = new SKPoint(2 * u * (ctrl.X - b.X) + 2 * t * (tip.X - ctrl.X), 2 * u * (ctrl.Y - b.Y) + 2 * t * (tip.Y - ctrl.Y));
            // The lower limit avoids dividing by zero where the curve stands still, for example at
            // t = 0 when ctrl equals b.
            float len = MathF.Max(0.001f, MathF.Sqrt(d.X * d.X + d.Y * d.Y));
            var nrm = new SKPoint(-d.Y / len, d.X / len);
            // Widths are full widths, halved here for each side. The power keeps the blade near w0
            // for longer before it narrows.
            float w = (w0 + (w1 - w0) * MathF.Pow(t, 1.3f)) * 0.5f;
            // Sharpens a tip of zero width: the factor is 1 at t = 0.85, 0.55 at 0.925 and 0.1 at
            // the end, so there is no step.
            if (t > 0.85f && w1 == 0f) w *= (1 - t) / 0.15f * 0.9f + 0.1f;
            left.Add(new SKPoint(pt.X + nrm.X * w, pt.Y + nrm.Y * w));
            right.Add(new SKPoint(pt.X - nrm.X * w, pt.Y - nrm.Y * w));
        }
        var p = new SKPath();
        p.MoveTo(left[0]);
        for (int i = 1; i < left.Count; i++) p.LineTo(left[i]);
        // Goes back from tip to base, or the outline would cross itself.
        for (int i = right.Count - 1; i >= 0; i--) p.LineTo(right[i]);
        p.Close();
        return p;
    }

    /// <summary>
    /// Uses the same curve formula as Blade, so it finds the point at fraction s on a blade's
    /// centre line: s = 0 is b and s = 1 is t.
    /// </summary>
    public static SKPoint Q(SKPoint b, SKPoint c, SKPoint t, float s)
    {
        float u = 1 - s;
        return new SKPoint(u * u * b.X + 2 * u * s * c.X + s * s * t.X, u * u * b.Y + 2 * u * s * c.Y + s * s * t.Y);
    }

    public static void Save(SKSurface s, string path)
    {
        // The path must have a folder part; missing folders are created and an existing file is
        // overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var img = s.Snapshot();
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }

    /// <summary>
    /// The canvas belongs to a surface disposed on return, so draw must not keep it.
    /// </summary>
    public static void Render(string path, int w, int h, Action<SKCanvas> draw)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surf = SKSurface.Create(info);
        surf.Canvas.Clear(SKColors.Transparent);
        draw(surf.Canvas);
        surf.Canvas.Flush();
        Save(surf, path);
    }
}
