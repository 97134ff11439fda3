/*
 * Draws plant pictures in layers, where a later shape covers an earlier one, so the order of
 * statements decides which leaf base or stem end is hidden. The public plant methods can be called
 * in any order, as they share only three fixed greens and leave the canvas transform as they found
 * it. Leaf and Lobed build the repeated leaf shapes, while paints, gradients and smoothed outlines
 * come from G. Y grows downward here: negative y is up, and positive angles turn clockwise.
 */
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>Small vegetable / plant emblems drawn inside a round badge (frame centred at 0,0, about ±26 px).</summary>
static class Emblems
{
    static readonly SKColor LeafG = Hex("#5E9E3A"), LeafD = Hex("#3D7428"), LeafL = Hex("#9CCB62");

    /// <summary>
    /// Builds a pointed leaf from two mirrored cubic curves between b and tip. The value w is how
    /// far the control points sit from the axis, not the leaf's width: the curve reaches three
    /// quarters of it, so w = 5 gives a leaf about 7.5 across. The points b and tip must differ,
    /// because their distance is a divisor.
    /// </summary>
    public static void Leaf(SKCanvas c, SKPoint b, SKPoint tip, float w, SKColor col, bool vein = true)
    {
        var mid = new SKPoint((b.X + tip.X) / 2, (b.Y + tip.Y) / 2);
        float dx = tip.X - b.X, dy = tip.Y - b.Y, l = MathF.Sqrt(dx * dx + dy * dy);
        // The axis turned by a quarter and scaled to w. For b (0,0), tip (0,-10) and w = 5 it is
        // (5,0), to the right of a leaf that points up.
        var n = new SKPoint(-dy / l * w, dx / l * w);
        using var p = new SKPath();
        p.MoveTo(b);
        // The control points lie 15% and 75% of the way to the tip, both pushed out by n.
        p.CubicTo(b.X + n.X + dx * 0.15f, b.Y + n.Y + dy * 0.15f, mid.X + n.X + dx * 0.25f, mid.Y + n.Y + dy * 0.25f, tip.X, tip.Y);
        // Comes back along the other side with n subtracted, so the two halves match.
        p.CubicTo(mid.X - n.X + dx * 0.25f, mid.Y - n.Y + dy * 0.25f, b.X - n.X + dx * 0.15f, b.Y - n.Y + dy * 0.15f, b.X, b.Y);
        p.Close();
        // The gradient runs across the leaf, light on the n side and dark on the other, so the lit
        // side depends on the direction from b to tip.
        FillPath(c, p, Linear(b.X + n.X, b.Y + n.Y, b.X - n.X, b.Y - n.Y, Light(col, 0.25f), Dark(col, 0.15f)));
        StrokePath(c, p, A(Dark(col, 0.4f), 110), 0.8f);
        // The vein covers 5% to 85% of the axis and so stops short of both points.
        if (vein)
        {
            using var v = Stroke(A(Light(col, 0.5f), 170), 1f);
            c.DrawLine(b.X + dx * 0.05f, b.Y + dy * 0.05f, b.X + dx * 0.85f, b.Y + dy * 0.85f, v);
        }
    }

    static void Stem(SKCanvas c, float x0, float y0, float x1, float y1, SKColor col, float w)
    {
        using var p = Stroke(col, w);
        using var path = new SKPath();
        path.MoveTo(x0, y0);
        path.QuadTo((x0 + x1) / 2 + (y1 - y0) * 0.1f, (y0 + y1) / 2, x1, y1);
        c.DrawPath(path, p);
    }

    /// <summary>
    /// The shadow comes first, then the filled bulb, the clove lines over it and the outline last,
    /// so that the edge stays crisp over the line ends.
    /// </summary>
    public static void Garlic(SKCanvas c)
    {
        using var bulb = new SKPath();
        bulb.MoveTo(0, -20);
        bulb.CubicTo(3, -12, 19, -8, 19, 5);
        bulb.CubicTo(19, 16, 9, 20, 0, 20);
        bulb.CubicTo(-9, 20, -19, 16, -19, 5);
        bulb.CubicTo(-19, -8, -3, -12, 0, -20);
        bulb.Close();
        SoftShadow(c, bulb, 1, 2, Rgb(80, 60, 40, 60), 2);
        FillPath(c, bulb, Radial(-6, -2, 26, Hex("#FFFDF6"), Hex("#F0E6D6"), Hex("#D9C7B4")));
        using var ln = Stroke(A(Hex("#B49A86"), 170), 1.1f);
        // The lines leave one point near the neck and bow outward: x = 10 bends toward 15 and ends
        // at 8, close to the bulb's lower edge. With x = 0 the line is straight.
        foreach (float x in new[] { -10f, 0f, 10f })
        {
            using var l = new SKPath();
            l.MoveTo(0, -16);
            l.QuadTo(x * 1.5f, 2, x * 0.8f, 19);
            c.DrawPath(l, ln);
        }
        using var pur = Stroke(A(Hex("#B77FA0"), 90), 2f);
        c.DrawLine(-4, 6, -3, 16, pur);
        StrokePath(c, bulb, A(Hex("#A08A76"), 160), 1);
        using var root = Stroke(Hex("#C8B59C"), 1);
        // Seven short roots fan out from the base; the outermost goes from x = 6 to x = 9.6.
        for (int i = -3; i <= 3; i++) c.DrawLine(i * 2, 20, i * 3.2f, 24, root);
    }

    public static void Onion(SKCanvas c)
    {
        using var bulb = new SKPath();
        bulb.MoveTo(0, -22);
        bulb.CubicTo(2, -12, 20, -10, 20, 4);
        bulb.CubicTo(20, 15, 10, 19, 0, 19);
        bulb.CubicTo(-10, 19, -20, 15, -20, 4);
        bulb.CubicTo(-20, -10, -2, -12, 0, -22);
        bulb.Close();
        SoftShadow(c, bulb, 1, 2, Rgb(80, 40, 20, 70), 2);
        FillPath(c, bulb, Radial(-7, -4, 28, Hex("#F3B06A"), Hex("#C8772F"), Hex("#8E4A1C")));
        using var ln = Stroke(A(Hex("#7A3C14"), 130), 1f);
        // Uses the same fan of lines as Garlic, with five skin lines and a wider bow: x = 13 bends
        // toward 18.85 and ends at 7.8.
        foreach (float x in new[] { -13f, -6f, 0f, 6f, 13f })
        {
            using var l = new SKPath();
            l.MoveTo(0, -18);
            l.QuadTo(x * 1.45f, 2, x * 0.6f, 18.5f);
            c.DrawPath(l, ln);
        }
        // The highlight is blurred and drawn after the skin lines, so it softens them as well as
        // the fill.
        using var hl = Blur(A(SKColors.White, 120), 2);
        c.DrawOval(new SKRect(-14, -6, -6, 6), hl);
        using var root = Stroke(Hex("#D2B48C"), 1);
        for (int i = -2; i <= 2; i++) c.DrawLine(i * 2, 19, i * 3, 23, root);
    }

    public static void Leek(SKCanvas c)
    {
        c.Save();
        // Turning by -30 degrees leans the top to the left. The coordinates below describe an
        // upright leek.
        c.RotateDegrees(-30);
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(-6, -6, 6, 26), 5, 5);
        FillPath(c, body, Linear(-6, 0, 6, 0, Hex("#FFFFF6"), Hex("#E6E9C8"), Hex("#C9D1A2")));
        // The leaves start at y = -2, inside the shaft, and the last one drawn lies in front. The
        // band below covers their bases.
        Leaf(c, new SKPoint(-2, -2), new SKPoint(-14, -30), 5, LeafD, false);
        Leaf(c, new SKPoint(2, -2), new SKPoint(10, -32), 5, LeafG, false);
        Leaf(c, new SKPoint(0, -2), new SKPoint(-1, -34), 5, Hex("#4E8C3A"), false);
        using var band = new SKPath();
        band.AddRect(new SKRect(-6, -6, 6, 6));
        // Fades from solid green at y = -6 to fully transparent at y = 6, which hides where the
        // leaves meet the pale shaft. It must therefore come after both the leaves and the shaft.
        FillPath(c, band, Linear(0, -6, 0, 6, A(Hex("#8CBF5A"), 255), A(Hex("#E6ECC0"), 0)));
        StrokePath(c, body, A(Hex("#9AA37A"), 150), 0.8f);
        using var root = Stroke(Hex("#D9CDAE"), 1);
        for (int i = -2; i <= 2; i++) c.DrawLine(i * 2, 26, i * 3.5f, 31, root);
        c.Restore();
    }

    public static void Carrot(SKCanvas c)
    {
        c.Save();
        // Leans the top to the right and sends the point to the lower left.
        c.RotateDegrees(30);
        // The leaves go down before the root. Its top edge bulges up to y = -15, so it covers
        // their bases at y = -12.
        Leaf(c, new SKPoint(0, -12), new SKPoint(-8, -30), 3.5f, LeafG, false);
        Leaf(c, new SKPoint(0, -12), new SKPoint(3, -32), 3.5f, LeafD, false);
        Leaf(c, new SKPoint(0, -12), new SKPoint(11, -27), 3.5f, LeafG, false);
        using var root = new SKPath();
        root.MoveTo(-8, -12);
        root.CubicTo(-8, -16, 8, -16, 8, -12);
        root.CubicTo(7, 4, 2, 18, 0, 28);
        root.CubicTo(-2, 18, -7, 4, -8, -12);
        root.Close();
        // The shadow offset is turned along with the canvas: (1, 2) lands at about (-0.1, 2.2) on
        // the badge, still below the root.
        SoftShadow(c, root, 1, 2, Rgb(90, 40, 10, 70), 2);
        FillPath(c, root, Linear(-8, 0, 8, 0, Hex("#FFAE55"), Hex("#F07A1E"), Hex("#C55A12")));
        using var ln = Stroke(A(Hex("#B0500F"), 150), 1f);
        // Short marks across the skin, kept inside the outline, which is drawn after them.
        c.DrawLine(-6, -4, -1, -3, ln);
        c.DrawLine(2, 4, 6, 3, ln);
        c.DrawLine(-4, 11, 0, 12, ln);
        StrokePath(c, root, A(Hex("#A4470C"), 140), 0.8f);
        c.Restore();
    }

    public static void Celery(SKCanvas c)
    {
        // Stalks are 8 wide at the foot but stand 6.5 apart, so each one covers the edge of the
        // one before it.
        for (int i = -1; i <= 1; i++)
        {
            float x = i * 6.5f;
            using var st = new SKPath();
            st.MoveTo(x - 4, 24);
            // The i terms spread the tops. For i = 1 the stalk is centred on 6.5 at the foot and
            // on 10.5 at the top, while the middle stalk stays straight.
            st.CubicTo(x - 4, 10, x - 3 + i * 2, -4, x - 2 + i * 4, -12);
            st.LineTo(x + 2 + i * 4, -12);
            st.CubicTo(x + 3 + i * 2, -4, x + 4, 10, x + 4, 24);
            st.Close();
            FillPath(c, st, Linear(x - 4, 0, x + 4, 0, Hex("#CFE8A0"), Hex("#9ACB5E"), Hex("#74A845")));
            StrokePath(c, st, A(Hex("#5C8A34"), 140), 0.8f);
            using var ln = Stroke(A(Hex("#EAF6CF"), 160), 0.8f);
            c.DrawLine(x - 1, 22, x - 1 + i * 3, -8, ln);
        }
        // Drawn last, so that the leaves lie over the stalk tops.
        Leaf(c, new SKPoint(-6, -11), new SKPoint(-18, -22), 5, LeafG);
        Leaf(c, new SKPoint(0, -12), new SKPoint(2, -28), 5, LeafD);
        Leaf(c, new SKPoint(6, -11), new SKPoint(19, -21), 5, LeafG);
    }

    /// <summary>
    /// Builds a round leaf whose radius swings between r at the lobe tips and r * (1 - deep) in the
    /// notches. With r = 9 and deep = 0.35 that is 9 and 5.85. One lobe points along rot, so -1.57
    /// makes it point up.
    /// </summary>
    static void Lobed(SKCanvas c, float cx, float cy, float r, SKColor col, int lobes, float deep, float rot)
    {
        var pts = new List<SKPoint>();
        // Six points a lobe put one exactly on each tip and one exactly in each notch, whatever
        // the number of lobes.
        int n = lobes * 6;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n * MathF.Tau + rot;
            // Subtracting rot turns the lobes together with the points. Without it the outline
            // would keep its lobes in place and ignore rot.
            float k = 1 - deep * (0.5f - 0.5f * MathF.Cos(lobes * (t - rot)));
            pts.Add(new SKPoint(cx + MathF.Cos(t) * r * k, cy + MathF.Sin(t) * r * k));
        }
        using var p = SmoothClosed(pts);
        FillPath(c, p, Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.5f, Light(col, 0.3f), col, Dark(col, 0.2f)));
        StrokePath(c, p, A(Dark(col, 0.4f), 120), 0.7f);
    }

    public static void Coriander(SKCanvas c)
    {
        // The stalks go first so that the leaflets cover their upper ends.
        using var st = Stroke(Hex("#6FA544"), 1.6f);
        c.DrawLine(0, 26, 0, 2, st);
        c.DrawLine(0, 4, -12, -8, st);
        c.DrawLine(0, 2, 12, -10, st);
        c.DrawLine(0, 2, 0, -14, st);
        Lobed(c, -13, -8, 9, LeafG, 3, 0.35f, 0.4f);
        Lobed(c, 13, -10, 9, LeafG, 3, 0.35f, 1.2f);
        // The top leaflet is the largest and points straight up; it covers the end of the middle
        // stalk.
        Lobed(c, 0, -16, 10, Hex("#6AAE45"), 3, 0.35f, -1.57f);
        Lobed(c, -8, 12, 7, LeafD, 3, 0.3f, 2.6f);
    }

    public static void Parsley(SKCanvas c)
    {
        using var st = Stroke(Hex("#4F8A33"), 1.6f);
        c.DrawLine(0, 26, 0, -2, st);
        c.DrawLine(0, 2, -10, -8, st);
        c.DrawLine(0, 2, 10, -8, st);
        // flat-leaf parsley: three-lobed, toothed leaflets in deep green
        foreach (var (x, y, rot) in new[] { (-12f, -9f, 2.6f), (12f, -9f, 0.5f), (0f, -15f, -1.57f) })
        {
            var pts = new List<SKPoint>();
            // Gives 12 points to each of the three lobes. The number must be even, or the long and
            // short points would not alternate where the outline closes.
            int n = 36;
            for (int i = 0; i < n; i++)
            {
                float t = i / (float)n * MathF.Tau;
                // The cosine makes the lobes and the factor for odd points cuts the teeth. Tips
                // and notches fall on even points, so they keep their full radius: 11.5 at a tip
                // and 11.5 * 0.58 = 6.67 in a notch.
                float k = (1 - 0.42f * (0.5f - 0.5f * MathF.Cos(3 * t))) * (i % 2 == 0 ? 1f : 0.86f);
                pts.Add(new SKPoint(x + MathF.Cos(t + rot) * 11.5f * k, y + MathF.Sin(t + rot) * 11.5f * k));
            }
            // RoundedPoly only trims the corners, so the teeth stay visible.
            using var p = RoundedPoly(pts, 0.3f);
            FillPath(c, p, Radial(x - 3, y - 3, 15, Hex("#4E9A34"), Hex("#2F7020"), Hex("#245A18")));
            StrokePath(c, p, A(Hex("#1F4514"), 120), 0.7f);
            using var v = Stroke(A(Hex("#9CCB72"), 150), 0.9f);
            for (int j = 0; j < 3; j++)
            {
                // Uses the same angles as the lobe tips. A vein is 8 long and ends inside the 11.5
                // tip.
                float a = rot + j * MathF.Tau / 3;
                c.DrawLine(x, y, x + MathF.Cos(a) * 8, y + MathF.Sin(a) * 8, v);
            }
        }
    }

    public static void Chervil(SKCanvas c)
    {
        using var st = Stroke(Hex("#7DB24E"), 1.3f);
        c.DrawLine(0, 26, 0, -22, st);
        // Five pairs of branches climb the stem and get shorter, from 16 at y = 14 to 6 at y =
        // -20.
        for (int i = 0; i < 5; i++)
        {
            float y = 14 - i * 8.5f;
            float len = 16 - i * 2.5f;
            // Takes the values -1 and 1 only, for the left and right branch.
            for (int s = -1; s <= 1; s += 2)
            {
                float ex = s * len, ey = y - 7;
                c.DrawLine(0, y, ex, ey, st);
                for (int j = 1; j <= 3; j++)
                {
                    // Dividing by 3.5 places the leaflets at 2/7, 4/7 and 6/7 of the branch, so
                    // its end shows past the last one. For a length of 16, px is 4.6, 9.1 and
                    // 13.7.
                    float px = s * len * j / 3.5f, py = y - 7f * j / 3.5f;
                    using var lp = Fill(j % 2 == 0 ? Hex("#8FC45C") : Hex("#6FA845"));
                    c.DrawOval(new SKRect(px - 2.6f, py - 4.5f, px + 2.6f, py + 0.5f), lp);
                    c.DrawOval(new SKRect(px - 2.2f, py - 0.5f, px + 2.2f, py + 3.5f), lp);
                }
            }
        }
        using var tip = Fill(Hex("#8FC45C"));
        // Covers the upper end of the stem at y = -22.
        c.DrawOval(new SKRect(-2.5f, -26, 2.5f, -19), tip);
    }

    public static void Broccoli(SKCanvas c)
    {
        using var stem = new SKPath();
        stem.MoveTo(-6, 0); stem.LineTo(-4, 24); stem.LineTo(4, 24); stem.LineTo(6, 0); stem.Close();
        // The stalk and its side branches come before the florets, which then hide their upper
        // ends.
        FillPath(c, stem, Linear(-6, 0, 6, 0, Hex("#C7E39A"), Hex("#8DBE5B")));
        using var sb = Stroke(Hex("#8DBE5B"), 3);
        c.DrawLine(-2, 10, -12, -2, sb);
        c.DrawLine(2, 10, 12, -2, sb);
        // The list order is the stacking order: the middle floret at (0, -4) overlaps the four
        // before it.
        foreach (var (x, y, r) in new[] { (-13f, -4f, 9f), (13f, -4f, 9f), (-6f, -12f, 10f), (7f, -13f, 10f), (0f, -4f, 9f), (0f, -19f, 8f) })
        {
            using var p = new SKPath();
            p.AddCircle(x, y, r);
            FillPath(c, p, Radial(x - r * 0.35f, y - r * 0.4f, r * 1.3f, Hex("#74B04A"), Hex("#3F7D2C"), Hex("#2A5A20")));
            using var bud = Fill(A(Hex("#9CCB6A"), 150));
            for (int i = 0; i < 5; i++)
            {
                // A step of 1.25 is close to a fifth of a turn, so five buds make a ring at half
                // the radius. Adding x turns the ring by a different amount for florets with
                // different x.
                float a = i * 1.25f + x;
                c.DrawCircle(x + MathF.Cos(a) * r * 0.5f, y + MathF.Sin(a) * r * 0.5f, 1.3f, bud);
            }
        }
    }

    public static void Mustard(SKCanvas c)
    {
        using var st = Stroke(Hex("#6FA544"), 1.5f);
        c.DrawLine(0, 26, 0, 0, st);
        c.DrawLine(0, 8, -10, -4, st);
        c.DrawLine(0, 6, 11, -6, st);
        Leaf(c, new SKPoint(0, 20), new SKPoint(-16, 10), 5, LeafG);
        // Flower centres; the blossoms are drawn over the stalks and the leaf.
        foreach (var (x, y) in new[] { (0f, -6f), (-11f, -8f), (11f, -10f), (-4f, -18f), (6f, -19f) })
        {
            for (int i = 0; i < 4; i++)
            {
                float a = i * MathF.PI / 2 + 0.4f;
                using var pp = Fill(Hex("#F6D02E"));
                // Moving before rotating turns the petal around its own flower. In the other order
                // the petal would swing around the badge centre. Save and Restore keep the petals
                // from adding up their transforms.
                c.Save(); c.Translate(x, y); c.RotateRadians(a);
                // The petal starts 0.8 away from the centre, and the dot of radius 1.6 drawn
                // afterwards covers that gap.
                c.DrawOval(new SKRect(0.8f, -2.2f, 6, 2.2f), pp);
                c.Restore();
            }
            using var ctr = Fill(Hex("#D99A12"));
            c.DrawCircle(x, y, 1.6f, ctr);
        }
    }

    public static void Radish(SKCanvas c)
    {
        // The leaf bases at y = -6 lie under the root, whose top is at y = -8, so the leaves have
        // to come first.
        Leaf(c, new SKPoint(0, -6), new SKPoint(-14, -28), 6, LeafG);
        Leaf(c, new SKPoint(0, -6), new SKPoint(12, -28), 6, LeafD);
        using var r = new SKPath();
        r.MoveTo(0, -8);
        r.CubicTo(14, -9, 17, 6, 9, 13);
        r.CubicTo(5, 17, 2, 18, 0, 26);
        r.CubicTo(-2, 18, -5, 17, -9, 13);
        r.CubicTo(-17, 6, -14, -9, 0, -8);
        r.Close();
        SoftShadow(c, r, 1, 2, Rgb(90, 20, 20, 70), 2);
        // The stops span 30 units from y = -8, so red holds until 8.5, turns pale by 15.4 and is
        // white at 22. The root's point reaches 26 and stays white, because the gradient repeats
        // its end colour.
        FillPath(c, r, LinearP(0, -8, 0, 22, new[] { Hex("#F0506A"), Hex("#D6264A"), Hex("#F6E8EC"), Hex("#FFFFFF") }, new[] { 0f, 0.55f, 0.78f, 1f }));
        using var hl = Blur(A(SKColors.White, 140), 2);
        c.DrawOval(new SKRect(-10, -5, -4, 3), hl);
        StrokePath(c, r, A(Hex("#8E1A30"), 120), 0.8f);
    }

    public static void Basil(SKCanvas c)
    {
        using var st = Stroke(Hex("#4F8A33"), 1.8f);
        c.DrawLine(0, 26, 0, -4, st);
        // The lower pair goes first and the upper pair overlaps it. A w of 9 makes these leaves
        // about 13.5 across.
        Leaf(c, new SKPoint(0, 4), new SKPoint(-22, -4), 9, Hex("#4FA33A"));
        Leaf(c, new SKPoint(0, 4), new SKPoint(22, -6), 9, Hex("#3E9232"));
        Leaf(c, new SKPoint(0, -4), new SKPoint(-6, -26), 7, Hex("#62B446"));
        Leaf(c, new SKPoint(0, -4), new SKPoint(8, -25), 7, Hex("#56A83E"));
        using var g = Blur(A(SKColors.White, 110), 1.5f);
        // Soft shine on the two lower leaves, one spot on each side.
        c.DrawOval(new SKRect(-16, -6, -9, -2), g);
        c.DrawOval(new SKRect(9, -8, 16, -4), g);
    }

    public static void Cress(SKCanvas c)
    {
        // The fixed seed gives the same stem heights on each run, so the picture does not change
        // when it is generated again.
        var rr = new Random(7);
        for (int i = 0; i < 7; i++)
        {
            float x = -15 + i * 5;
            // Heights vary from y = -8 up to about -22.
            float top = -8 - rr.Rf(0, 14);
            using var st = Stroke(Hex("#E8EDD0"), 1.4f);
            using var path = new SKPath();
            // The foot is at 0.6 of the top's x, so the sprouts fan out from 9 either side of the
            // middle to 15.
            path.MoveTo(x * 0.6f, 26); path.QuadTo(x * 0.8f, 8, x, top);
            c.DrawPath(path, st);
            c.Save(); c.Translate(x, top);
            // The gradient is in the sprout's own coordinates after the move, so its bright spot
            // at (-2, -2) travels with each sprout.
            using var lp = new SKPaint { IsAntialias = true, Shader = Radial(-2, -2, 7, Hex("#8FCB5A"), Hex("#4E962F")) };
            // The two seed leaves overlap by 1 in the middle, which leaves no gap over the stem
            // end.
            c.DrawOval(new SKRect(-7.5f, -4, 0.5f, 2), lp);
            c.DrawOval(new SKRect(-0.5f, -4, 7.5f, 2), lp);
            c.Restore();
        }
    }

    public static void Rocket(SKCanvas c)
    {
        using var st = Stroke(Hex("#4F8A33"), 1.6f);
        c.Save(); c.RotateDegrees(-18);
        c.DrawLine(0, 28, 0, -26, st);
        // Holds the height, side (-1 left, 1 right) and size of each side leaf, from the bottom up
        // and alternating.
        foreach (var (y, s, size) in new[] { (14f, -1, 6f), (8f, 1, 7f), (0f, -1, 8f), (-8f, 1, 8f), (-16f, -1, 7f) })
        {
            // Size sets both reach and breadth: 6 gives a tip 12 from the stem and a w of 3.3.
            Leaf(c, new SKPoint(0, y), new SKPoint(s * (size + 6), y - 6), size * 0.55f, Hex("#3E8A2E"), false);
        }
        // The end leaf is centred near the stem's tip and hides it.
        Lobed(c, 0, -24, 7, Hex("#3E8A2E"), 4, 0.2f, 0);
        c.Restore();
    }

    public static void Trefoil(SKCanvas c)
    {
        using var st = Stroke(Hex("#E9EDD3"), 2);
        using var stp = new SKPath();
        stp.MoveTo(-2, 28); stp.QuadTo(4, 10, 0, -2);
        c.DrawPath(stp, st);
        // Three directions 120 degrees apart, the first pointing up. Rotation is around the badge
        // centre, so that is where the leaflets meet.
        foreach (float a in new[] { -90f, 30f, 150f })
        {
            c.Save(); c.RotateDegrees(a);
            // Lies in rotated coordinates, so the bright spot turns with each leaflet.
            using var lp = new SKPaint { IsAntialias = true, Shader = Radial(12, -3, 12, Hex("#9BD267"), Hex("#4C9A30")) };
            c.DrawOval(new SKRect(1, -6, 20, 6), lp);
            using var v = Stroke(A(Hex("#DDF2C0"), 160), 0.8f);
            c.DrawLine(3, 0, 17, 0, v);
            c.Restore();
        }
        using var fl = Fill(Hex("#A77BD0"));
        c.DrawCircle(14, 17, 3, fl);
        c.DrawCircle(18, 13, 2.6f, fl);
        c.DrawCircle(17, 19, 2.2f, fl);
    }

    public static void AmaranthPlume(SKCanvas c)
    {
        using var st = Stroke(Hex("#6D8E3A"), 2);
        c.DrawLine(0, 28, 0, 0, st);
        Leaf(c, new SKPoint(0, 18), new SKPoint(-17, 8), 6, Hex("#6E9A3E"));
        Leaf(c, new SKPoint(0, 12), new SKPoint(16, 2), 6, Hex("#8C3B5E"));
        // The seed fixes the whole cloud. Each bead takes four numbers in the order height, x,
        // colour, radius, so adding, dropping or moving a call changes every later bead.
        var rr = new Random(3);
        for (int i = 0; i < 70; i++)
        {
            float t = rr.Rf(0, 1);
            float y = 4 - t * 30;
            // The sine bends the plume to the right in its middle, and the scatter narrows from 6
            // either side at the bottom to 2.4 at the top.
            float x = MathF.Sin(t * 3) * 5 + rr.Rf(-6, 6) * (1 - t * 0.6f);
            using var p = Fill(Mix(Hex("#C2275E"), Hex("#E86A9A"), rr.Rf(0, 1)));
            c.DrawCircle(x, y, rr.Rf(1.6f, 3f), p);
        }
    }

    /// <summary>
    /// Draws six pairs of grains up a stem and one on top. The value slim scales the paired grains'
    /// width and distance from the stem but not their length; awns adds a bristle to each paired
    /// grain.
    /// </summary>
    public static void WheatEar(SKCanvas c, SKColor col, bool awns, float slim = 1f)
    {
        c.Save(); c.RotateDegrees(20);
        using var st = Stroke(Dark(col, 0.2f), 1.6f);
        c.DrawLine(0, 28, 0, -20, st);
        for (int i = 0; i < 6; i++)
        {
            float y = 12 - i * 6.4f;
            for (int s = -1; s <= 1; s += 2)
            {
                // Each grain is turned around its own centre, with its upper end leaning away from
                // the stem on either side.
                c.Save(); c.Translate(s * 3.2f * slim, y); c.RotateDegrees(s * 28);
                using var g = new SKPaint { IsAntialias = true, Shader = Radial(-1, -2, 6, Light(col, 0.4f), col, Dark(col, 0.25f)) };
                c.DrawOval(new SKRect(-3.4f * slim, -5.5f, 3.4f * slim, 5.5f), g);
                using var rim = Stroke(A(Dark(col, 0.45f), 140), 0.7f);
                c.DrawOval(new SKRect(-3.4f * slim, -5.5f, 3.4f * slim, 5.5f), rim);
                if (awns)
                {
                    using var aw = Stroke(A(Dark(col, 0.1f), 200), 0.7f);
                    // Drawn in the grain's own tilted frame, so the bristle leans outward by the
                    // grain's angle as well as by its own 3 units.
                    c.DrawLine(0, -5, s * 3, -16, aw);
                }
                c.Restore();
            }
        }
        using var topg = new SKPaint { IsAntialias = true, Shader = Radial(-1, -24, 6, Light(col, 0.4f), col) };
        // Covers the stem end at y = -20.
        c.DrawOval(new SKRect(-2.8f, -28, 2.8f, -18), topg);
        c.Restore();
    }
}
