/*
 * Builds the descriptions from which seeds are drawn, as data plus small drawing delegates. All is
 * the entry point: it creates each entry in turn, either with a full initializer or through the
 * Grain, Round and Allium presets, and returns them grouped by family. Entries made by a preset
 * are often changed afterwards, and the last assignment to a property counts. Nothing is painted
 * while the list is built, since Shape, Detail, Outer, Behind, Emblem and Mixed only hold code to
 * run later. The delegates draw around the origin and take their randomness from what they are
 * handed, so the class keeps no state beyond its fixed backdrop tints.
 */
using SkiaSharp;
using static ArtGen.G;
using static ArtGen.SeedArt;

namespace ArtGen;

/// <summary>The look of every seed: outline, colours, texture, heap shape and optional emblem.</summary>
static class SeedCatalog
{
    // soft backdrop tints per family, all light and warm so they sit on a cream page
    static readonly SKColor BdCereal = Hex("#F4E4C4");
    static readonly SKColor BdLegume = Hex("#ECE9CC");
    static readonly SKColor BdGrass = Hex("#E6EDCF");
    static readonly SKColor BdOil = Hex("#F3E2CE");
    static readonly SKColor BdMucil = Hex("#EAE6DA");
    static readonly SKColor BdAllium = Hex("#EEE2EA");
    static readonly SKColor BdUmbel = Hex("#EAEBD2");
    static readonly SKColor BdBrass = Hex("#F1E9CF");

    /// <summary>
    /// Preset for long grains, where tip and body are captured by the Shape lambda and so stay
    /// fixed for that entry. Callers override single properties on the returned object. Detail and
    /// Outer are single delegates, so assigning a new one discards the crease and germ, or the
    /// brush, instead of adding to them.
    /// </summary>
    static SeedKind Grain(string stem, float len, float wid, SKColor[] cols, float tip = 0.3f, float body = 0.7f) => new()
    {
        Stem = stem, Len = len, Wid = wid, Colors = cols, Backdrop = BdCereal,
        Shape = (r, a, b) => Spindle(a, b, tip, body),
        Gloss = 0.45f, Packing = 0.78f, HeapW = 80, HeapH = 46, Loose = 3,
        Detail = (c, s) => { Crease(c, s); Germ(c, s); },
        Outer = (c, s) => Brush(c, s, Light(s.Col, 0.4f)),
    };

    /// <summary>
    /// Preset for near-round seeds, with the width derived as 92% of the diameter: 7.5 gives 6.9
    /// and 11.5 gives 10.58. It sets no Emblem, Detail or Outer; the brassicas get their emblem
    /// from With.
    /// </summary>
    static SeedKind Round(string stem, float d, SKColor[] cols, SKColor bd, float gloss = 0.6f) => new()
    {
        Stem = stem, Len = d, Wid = d * 0.92f, Colors = cols, Backdrop = bd, Gloss = gloss,
        Shape = (r, a, b) => Wobbly(r, a, b, 0.03f, 3),
        Packing = 0.82f, HeapW = 72, HeapH = 44, Loose = 5,
    };

    /// <summary>
    /// Preset that fixes the near-black palette, angular outline and facet line for its callers,
    /// leaving only name, emblem, size and backdrop to vary. The heap centre of 118 is set here
    /// with the emblem, as With does for the round seeds.
    /// </summary>
    static SeedKind Allium(string stem, Action<SKCanvas> emblem, float len, float wid, SKColor bd) => new()
    {
        Stem = stem, Len = len, Wid = wid, Backdrop = bd, Emblem = emblem,
        Colors = new[] { Hex("#2A2624"), Hex("#1C1A1A"), Hex("#35302C") },
        Shape = (r, a, b) => Angular(r, a, b), Gloss = 0.55f, Shade = 0.5f,
        Packing = 0.8f, HeapW = 70, HeapH = 42, Loose = 5, HeapCx = 118,
        Detail = (c, s) =>
        {
            // a facet edge catching the light
            using var p = Stroke(A(Hex("#8A8580"), 150), Math.Max(0.6f, s.B * 0.14f));
            // The line climbs from left to right in the upper half, because y grows downward on
            // the canvas. Its width is 14% of s.B but at least 0.6, so the minimum takes over once
            // s.B falls below about 4.3.
            c.DrawLine(-s.A * 0.5f, -s.B * 0.1f, s.A * 0.4f, -s.B * 0.35f, p);
        },
    };

    /// <summary>
    /// Each call creates new SeedKind objects, so changing an entry does not affect the result of a
    /// later call. Entries come back in the order they are added below. The wheat and barley blocks
    /// must stay above the grasses, which read their colours and detail.
    /// </summary>
    public static List<SeedKind> All()
    {
        var list = new List<SeedKind>();

        // ---------- cereals ----------
        list.Add(new SeedKind
        {
            Stem = "amarante", Len = 6.2f, Wid = 5.8f, Backdrop = BdCereal, Emblem = Emblems.AmaranthPlume,
            Colors = new[] { Hex("#E2BE78"), Hex("#D6AE64"), Hex("#EACB88") },
            Gloss = 0.75f, Packing = 0.85f, HeapW = 70, HeapH = 46, Loose = 6, HeapCx = 118,
            Detail = (c, s) => { using var p = Fill(A(Hex("#B98D4C"), 150)); c.DrawCircle(s.A * 0.55f, s.B * 0.4f, s.B * 0.28f, p); },
        });
        // Passes a tip of 0.12 and a body of 0.55 in place of the defaults 0.3 and 0.7, so the
        // spindle differs from the other grains while the remaining preset values are kept until
        // overridden below.
        var oat = Grain("avoine", 34, 9.5f, new[] { Hex("#E6D3A0"), Hex("#D9C28A"), Hex("#EEDFB4") }, 0.12f, 0.55f);
        oat.Detail = (c, s) =>
        {
            // This delegate replaces the one from Grain, so oats show stripes and a pale streak
            // but no crease or germ. The streak is drawn last to lie over the stripes.
            Stripes(c, s, Hex("#B79E64"), 4, 0.08f, 150);
            using var hp = Stroke(A(Hex("#FFF8E2"), 150), Math.Max(0.6f, s.B * 0.12f));
            c.DrawLine(-s.A * 0.7f, -s.B * 0.3f, s.A * 0.6f, -s.B * 0.35f, hp);
        };
        // Replaces the brush from Grain with a single thin awn. It starts inside the grain at 0.9
        // of s.A and runs on to 1.35, so its root overlaps the body and leaves no gap.
        oat.Outer = (c, s) => { using var p = Stroke(A(Hex("#CDB47C"), 220), 0.8f); c.DrawLine(s.A * 0.9f, 0, s.A * 1.35f, s.B * 0.3f, p); };
        oat.Gloss = 0.35f;
        list.Add(oat);
        var wheat = Grain("ble", 29, 15, new[] { Hex("#D9A048"), Hex("#C98D3A"), Hex("#E3B05A") }, 0.4f, 0.72f);
        // WheatEar takes a colour and a flag besides the canvas, so a lambda adapts it to the
        // canvas-only emblem signature. Emblems without extra arguments are assigned directly
        // elsewhere.
        wheat.Emblem = c => Emblems.WheatEar(c, Hex("#D9A84E"), true);
        list.Add(wheat);
        var spelt = Grain("epeautre", 30, 12.5f, new[] { Hex("#B9773E"), Hex("#A86A36"), Hex("#C58A4E") }, 0.3f, 0.66f);
        spelt.Emblem = c => Emblems.WheatEar(c, Hex("#C9A170"), false, 0.8f);
        // Describes a second kind to go with the spelt: a larger, paler, duller husk, 34 by 15
        // against 30 by 12.5. The factory ignores its argument r, so each call gives a new object
        // with the same values. Any variation has to come from the delegates and palette inside
        // it.
        spelt.Mixed = r => new SeedKind
        {
            Stem = "hull", Len = 34, Wid = 15, Colors = new[] { Hex("#E3CFA2"), Hex("#D4BC88") }, Gloss = 0.2f,
            Shape = (rr, a, b) => Spindle(a, b, 0.12f, 0.6f),
            Detail = (c, s) => Stripes(c, s, Hex("#B39764"), 5, 0.07f, 160),
        };
        // The share belongs with Mixed, so set or remove the two together; rice pairs them the
        // same way with 0.3.
        spelt.MixedShare = 0.18f;
        list.Add(spelt);
        var kamut = Grain("kamut", 42, 15, new[] { Hex("#C98A3A"), Hex("#B97A2E"), Hex("#D49A48") }, 0.25f, 0.62f);
        // Swaps the spindle for a slightly bent kidney outline. Only the outline changes: crease,
        // germ and brush still come from Grain.
        kamut.Shape = (r, a, b) => Kidney(a, b, 0.12f);
        kamut.Packing = 0.8f; kamut.HeapW = 82; kamut.Gloss = 0.6f;
        list.Add(kamut);
        list.Add(new SeedKind
        {
            Stem = "mais", Len = 30, Wid = 27, Backdrop = BdCereal, Colors = new[] { Hex("#F2B52C"), Hex("#F0A522"), Hex("#F6C03E") },
            Shape = (r, a, b) => Kernel(a, b), Gloss = 0.6f, Packing = 0.7f, HeapW = 78, HeapH = 44, Loose = 3, Jitter = 0.1f,
            Detail = (c, s) =>
            {
                using var g = new SKPaint { IsAntialias = true, Shader = Radial(s.A * 0.1f, 0, s.A * 0.6f, Hex("#FFF2C4"), A(Hex("#F8DC8A"), 0)) };
                // The oval spans -0.45 to 0.65 of s.A, so its middle lies at 0.1, the same x given
                // to the gradient above. Move both together, or the glow will sit off centre in
                // its oval.
                c.DrawOval(new SKRect(-s.A * 0.45f, -s.B * 0.42f, s.A * 0.65f, s.B * 0.42f), g);
                using var cap = Fill(A(Hex("#E08A10"), 120));
                // The cap is centred at -0.86 of s.A and reaches out to -1.1, past the end of the
                // kernel's nominal length, so that the colour covers the whole tip instead of
                // leaving a rim.
                c.DrawOval(new SKRect(-s.A * 1.1f, -s.B, -s.A * 0.62f, s.B), cap);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "millet", Len = 9.5f, Wid = 8.6f, Backdrop = BdCereal, Colors = new[] { Hex("#F5DA72"), Hex("#EFCD5C"), Hex("#F8E28A") },
            Gloss = 0.8f, Packing = 0.85f, HeapW = 74, HeapH = 46, Loose = 5,
            Detail = (c, s) => { using var p = Fill(A(Hex("#FFF8E0"), 200)); c.DrawOval(new SKRect(s.A * 0.35f, -s.B * 0.25f, s.A * 0.85f, s.B * 0.25f), p); },
        });
        var barley = Grain("orge", 28, 17f, new[] { Hex("#E2C68E"), Hex("#D8BA80"), Hex("#E8D29E") }, 0.28f, 0.7f);
        barley.Detail = (c, s) =>
        {
            using var p = Stroke(A(Hex("#9A7440"), 170), Math.Max(0.8f, s.B * 0.13f));
            // The crease is drawn before the stripes, which therefore lie over it. As with oats,
            // assigning Detail drops the preset's own crease and germ.
            c.DrawLine(-s.A * 0.75f, s.B * 0.1f, s.A * 0.75f, s.B * 0.1f, p);
            Stripes(c, s, Hex("#B89A62"), 3, 0.05f, 90);
        };
        // Clears the brush that Grain installs, so barley has no tuft.
        barley.Outer = null; barley.Gloss = 0.55f;
        list.Add(barley);
        list.Add(new SeedKind
        {
            Stem = "quinoa", Len = 11, Wid = 11, Backdrop = BdCereal, Colors = new[] { Hex("#F4E6C8"), Hex("#EEDCB8"), Hex("#F8ECD4") },
            Shape = (r, a, b) => { float t = r.Rf(0.55f, 1f); return Oval(a, b * t); }, Gloss = 0.4f, Packing = 0.85f, HeapW = 72, HeapH = 44, Loose = 6,
            Detail = (c, s) =>
            {
                using var ring = Stroke(A(Hex("#C9A46A"), 200), Math.Max(0.7f, s.A * 0.18f));
                // A stroke is centred on its path, so with a width of 18% of s.A this ring covers
                // about 0.71 to 0.89 of s.A along the long axis. Below an s.A of about 3.9 the
                // minimum width of 0.7 applies and the ring becomes relatively thicker.
                c.DrawOval(new SKRect(-s.A * 0.8f, -s.B * 0.8f, s.A * 0.8f, s.B * 0.8f), ring);
                using var dot = Fill(A(Hex("#B08550"), 200));
                // Centre 0.82 plus radius 0.16 gives 0.98, so the dot overlaps the ring yet ends
                // just short of s.A.
                c.DrawCircle(s.A * 0.82f, 0, s.A * 0.16f, dot);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "riz", Len = 30, Wid = 9.5f, Backdrop = BdCereal, Colors = new[] { Hex("#FBF6EA"), Hex("#F4EEDC") },
            Shape = (r, a, b) => Spindle(a, b, 0.45f, 0.75f), Gloss = 0.7f, Shade = 0.18f, Packing = 0.8f, HeapW = 80, HeapH = 44, Loose = 3,
            Detail = (c, s) =>
            {
                using var tr = Blur(A(SKColors.White, 160), 1.5f);
                // The oval runs from -0.5 to 0.1 of s.B, mostly above the middle, so the blurred
                // white reads as light passing through the upper side of the grain.
                c.DrawOval(new SKRect(-s.A * 0.6f, -s.B * 0.5f, s.A * 0.6f, s.B * 0.1f), tr);
                using var g = Fill(A(Hex("#E8DCC0"), 150));
                // A small patch in the lower left end marks the germ. It is drawn after the white
                // glow so that the blur does not wash it out.
                c.DrawOval(new SKRect(-s.A * 0.98f, -s.B * 0.1f, -s.A * 0.7f, s.B * 0.7f), g);
            },
            Mixed = r => new SeedKind
            {
                Stem = "brown", Len = 29, Wid = 10, Colors = new[] { Hex("#C99A62"), Hex("#B88A56") }, Gloss = 0.5f,
                Shape = (rr, a, b) => Spindle(a, b, 0.45f, 0.75f),
                Detail = (c, s) => Stripes(c, s, Hex("#9E7444"), 3, 0.06f, 120),
            },
            MixedShare = 0.3f,
        });
        list.Add(new SeedKind
        {
            Stem = "sarrasin", Len = 24, Wid = 22, Backdrop = BdCereal, Colors = new[] { Hex("#C8AE7A"), Hex("#BBA26C"), Hex("#B9AC78"), Hex("#A88E5E") },
            Shape = (r, a, b) => Pyramid(r, a, b), Gloss = 0.3f, Shade = 0.4f, Packing = 0.7f, HeapW = 76, HeapH = 46, Loose = 4,
            Detail = (c, s) =>
            {
                // three faces meeting at a ridge: one lit, one dark
                var ctr = new SKPoint(s.R.Rf(-1, 1), s.R.Rf(-1, 1));
                // The three corners are 120 degrees apart. With y pointing down, -90 degrees is
                // the top corner (0, -s.B), while 30 and 150 degrees give the lower right and
                // lower left at about 0.87 of s.A and 0.5 of s.B.
                float t0 = -90 * MathF.PI / 180f, t1 = 30 * MathF.PI / 180f, t2 = 150 * MathF.PI / 180f;
                var v0 = new SKPoint(MathF.Cos(t0) * s.A, MathF.Sin(t0) * s.B);
                var v1 = new SKPoint(MathF.Cos(t1) * s.A, MathF.Sin(t1) * s.B);
                var v2 = new SKPoint(MathF.Cos(t2) * s.A, MathF.Sin(t2) * s.B);
                // The lit face lies between the top and lower left corners, the dark one between
                // the two lower corners. The third face, on the right, is not painted and keeps
                // the seed's base look as the middle tone.
                using var lit = new SKPath(); lit.MoveTo(ctr); lit.LineTo(v0); lit.LineTo(v2); lit.Close();
                using var dk = new SKPath(); dk.MoveTo(ctr); dk.LineTo(v1); dk.LineTo(v2); dk.Close();
                // Both tints derive from the seed's own colour, so the contrast follows whichever
                // palette entry the seed received.
                FillPath(c, lit, A(Light(s.Col, 0.45f), 150));
                FillPath(c, dk, A(Dark(s.Col, 0.4f), 140));
                using var ridge = Stroke(A(Hex("#9C8452"), 170), Math.Max(0.7f, s.A * 0.06f));
                // The ridges come after the faces so that they cover the edges where the
                // translucent fills meet.
                c.DrawLine(ctr, v0, ridge); c.DrawLine(ctr, v1, ridge); c.DrawLine(ctr, v2, ridge);
                using var grn = Fill(A(Hex("#A9B070"), 70));
                c.DrawCircle(ctr.X, ctr.Y, s.A * 0.35f, grn);
            },
        });
        var rye = Grain("seigle", 30, 9.5f, new[] { Hex("#A59A78"), Hex("#96906E"), Hex("#8E8A6E"), Hex("#B2A27A") }, 0.3f, 0.6f);
        rye.Gloss = 0.35f;
        list.Add(rye);

        // ---------- legumes ----------
        list.Add(new SeedKind
        {
            Stem = "alfalfa", Len = 9, Wid = 5.5f, Backdrop = BdLegume, Emblem = Emblems.Trefoil,
            Colors = new[] { Hex("#B08A3A"), Hex("#9C7E34"), Hex("#8E8038"), Hex("#B89448") },
            Shape = (r, a, b) => Kidney(a, b, 0.35f), Gloss = 0.55f, Packing = 0.85f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118, Sprouts = 3,
        });
        list.Add(new SeedKind
        {
            Stem = "azuki", Len = 21, Wid = 14, Backdrop = BdLegume, Colors = new[] { Hex("#9E2A24"), Hex("#8C2220"), Hex("#A8352A") },
            Shape = (r, a, b) => Spindle(a, b, 0.62f, 0.62f), Gloss = 0.75f, Shade = 0.42f, Packing = 0.82f, HeapW = 74, HeapH = 44, Loose = 3,
            Detail = (c, s) => Hilum(c, s, Hex("#F6F0E4"), 0.42f, 0.16f, 0.8f),
        });
        list.Add(new SeedKind
        {
            Stem = "fenugrec", Len = 13.5f, Wid = 10f, Backdrop = BdLegume, Colors = new[] { Hex("#E0B040"), Hex("#D4A236"), Hex("#E8BC50") },
            Shape = (r, a, b) => Boxy(r, a, b), Gloss = 0.35f, Packing = 0.82f, HeapW = 70, HeapH = 44, Loose = 5,
            Detail = (c, s) =>
            {
                using var g = Stroke(A(Hex("#8E6418"), 200), Math.Max(0.7f, s.B * 0.14f));
                c.DrawLine(-s.A * 0.3f, -s.B * 0.9f, s.A * 0.2f, s.B * 0.1f, g);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "haricotMungo", Len = 17, Wid = 12, Backdrop = BdLegume, Colors = new[] { Hex("#5E9A34"), Hex("#6AA83C"), Hex("#4F8A2C") },
            Gloss = 0.7f, Packing = 0.82f, HeapW = 74, HeapH = 44, Loose = 4, Sprouts = 2,
            Detail = (c, s) => Hilum(c, s, Hex("#F4F2E2"), 0.28f, 0.14f, 0.78f),
        });
        list.Add(new SeedKind
        {
            Stem = "lentille", Len = 21, Wid = 21, Backdrop = BdLegume, Colors = new[] { Hex("#8C8A4A"), Hex("#7E7C40"), Hex("#9A8E52"), Hex("#86763E") },
            Shape = (r, a, b) => { float t = r.Rf(0.45f, 1f); return Oval(a, b * t); }, Gloss = 0.35f, Shade = 0.3f,
            Packing = 0.6f, HeapW = 78, HeapH = 44, Loose = 4, Sprouts = 2,
            Detail = (c, s) =>
            {
                using var rim = Stroke(A(Light(s.Col, 0.35f), 170), Math.Max(1f, s.B * 0.16f));
                // The rim sits at 0.88 of the seed, and its 16% stroke keeps the outer edge near
                // 0.96 of s.B. Below an s.B of 6.25 the minimum width of 1 takes over.
                c.DrawOval(new SKRect(-s.A * 0.88f, -s.B * 0.88f, s.A * 0.88f, s.B * 0.88f), rim);
                Speckle(c, s, new[] { Dark(s.Col, 0.35f) }, 6, s.A * 0.07f);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "poisChiche", Len = 28, Wid = 27, Backdrop = BdLegume, Colors = new[] { Hex("#E3C48E"), Hex("#D9B57C"), Hex("#E8CC9A") },
            Shape = (r, a, b) => Wobbly(r, a * 0.9f, b * 0.9f, 0.025f, 5, 0.3f), Gloss = 0.35f, Shade = 0.42f, Packing = 0.72f, HeapW = 74, HeapH = 42, Loose = 3, Jitter = 0.08f,
            Detail = (c, s) =>
            {
                // bumpy surface and the ridge leading to the beak
                for (int i = 0; i < 6; i++)
                {
                    // The x range is shifted to the left, -0.6 to 0.4 of s.A, which keeps bump
                    // centres away from the right end where the ridge meets the beak.
                    float x = s.R.Rf(-s.A * 0.6f, s.A * 0.4f), y = s.R.Rf(-s.B * 0.6f, s.B * 0.6f);
                    using var d = Blur(A(Dark(s.Col, 0.35f), 90), s.A * 0.1f);
                    // Each bump is a pair: a larger dark blot moved down and right, then a smaller
                    // light one moved up and left. The offset makes it look raised and lit from
                    // the upper left; with a shared centre it would look flat.
                    c.DrawCircle(x + s.A * 0.08f, y + s.A * 0.08f, s.A * 0.16f, d);
                    using var l = Blur(A(Light(s.Col, 0.5f), 110), s.A * 0.08f);
                    c.DrawCircle(x - s.A * 0.05f, y - s.A * 0.05f, s.A * 0.12f, l);
                }
                using var rp = Stroke(A(Dark(s.Col, 0.35f), 140), Math.Max(0.8f, s.A * 0.07f));
                using var path = new SKPath();
                // The curve ends at 1.05 of s.A, slightly past the nominal end, so the ridge runs
                // right out to the beak. The middle point only pulls the curve and does not lie on
                // it.
                path.MoveTo(-s.A * 0.5f, -s.B * 0.2f); path.QuadTo(s.A * 0.3f, -s.B * 0.15f, s.A * 1.05f, 0);
                c.DrawPath(path, rp);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "poisVert", Len = 22, Wid = 21, Backdrop = BdLegume, Colors = new[] { Hex("#8DBA4E"), Hex("#9CC45C"), Hex("#7DAE46") },
            Shape = (r, a, b) => Wobbly(r, a, b, 0.04f, 3), Gloss = 0.55f, Packing = 0.8f, HeapW = 74, HeapH = 44, Loose = 4,
            Detail = (c, s) =>
            {
                // the slightly wrinkled, dimpled dried pea
                using var d = Blur(A(Dark(s.Col, 0.3f), 80), s.A * 0.12f);
                c.DrawCircle(s.A * 0.15f, s.B * 0.2f, s.A * 0.25f, d);
                using var h = Fill(A(Hex("#E6E8C4"), 180));
                c.DrawOval(new SKRect(s.A * 0.55f, -s.B * 0.2f, s.A * 0.8f, s.B * 0.2f), h);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "sojaJaune", Len = 25, Wid = 21, Backdrop = BdLegume, Colors = new[] { Hex("#EFD28A"), Hex("#E6C67A"), Hex("#F3DC9C") },
            Gloss = 0.6f, Packing = 0.8f, HeapW = 76, HeapH = 44, Loose = 3, Jitter = 0.08f,
            Detail = (c, s) => Hilum(c, s, Hex("#9A7038"), 0.3f, 0.13f, 0.8f),
        });

        // ---------- grasses ----------
        var wg = Grain("herbeDeBle", 26, 13, wheat.Colors, 0.4f, 0.72f);
        // These settings replace the cereal values from Grain; the heap height drops from 46 to
        // 30, giving a lower heap in front of the blades.
        wg.Backdrop = BdGrass; wg.HeapW = 78; wg.HeapH = 30; wg.BaseY = 196; wg.Loose = 3;
        // Wheatgrass gets 22 narrow blades and barley grass 14 wide ones. Roots spread over 116
        // units, which puts them about 5.3 apart here and 8.3 apart for barley, so width and count
        // should be changed together.
        wg.Behind = (c, r) => Grass(c, r, Hex("#6DBE3C"), Hex("#3F8A24"), 3.2f, 22, 128, 172);
        list.Add(wg);
        var bg = Grain("herbeDOrge", 26, 14, barley.Colors, 0.22f, 0.66f);
        // The barley delegate uses nothing but its own arguments, so one delegate can serve both
        // entries. Outer must be cleared here as well, because this object came from a new Grain
        // call with the brush set.
        bg.Detail = barley.Detail; bg.Outer = null;
        bg.Backdrop = BdGrass; bg.HeapW = 78; bg.HeapH = 30; bg.BaseY = 196; bg.Loose = 3;
        bg.Behind = (c, r) => Grass(c, r, Hex("#8FC864"), Hex("#4C8C46"), 5.5f, 14, 128, 172);
        list.Add(bg);

        // ---------- oil seeds ----------
        list.Add(new SeedKind
        {
            Stem = "courge", Len = 42, Wid = 22, Backdrop = BdOil, Colors = new[] { Hex("#4E7A32"), Hex("#5C8A3A"), Hex("#46702C") },
            Shape = (r, a, b) => Teardrop(a, b, 0.45f), Gloss = 0.45f, Packing = 0.7f, HeapW = 76, HeapH = 42, Loose = 2, Jitter = 0.08f,
            Detail = (c, s) =>
            {
                using var rim = Stroke(A(Hex("#A8C878"), 150), Math.Max(1f, s.B * 0.12f));
                using var path = new SKPath(s.Path);
                // Redraws the outline shrunk towards the origin to form an inner rim. Scaling also
                // thins the stroke, so a width of 2 comes out between about 1.6 and 1.7. Save and
                // Restore keep the scale from affecting whatever is drawn next on this canvas.
                c.Save(); c.Scale(0.86f, 0.78f); c.DrawPath(path, rim); c.Restore();
            },
        });
        list.Add(new SeedKind
        {
            Stem = "sesame", Len = 13, Wid = 7.5f, Backdrop = BdOil, Colors = new[] { Hex("#F4E6C4"), Hex("#EEDCB2"), Hex("#F8EED6") },
            Shape = (r, a, b) => Teardrop(a, b, 0.3f), Gloss = 0.55f, Shade = 0.22f, Packing = 0.8f, HeapW = 72, HeapH = 44, Loose = 6,
            Detail = (c, s) =>
            {
                using var rim = Stroke(A(Hex("#CBB384"), 160), Math.Max(0.5f, s.B * 0.12f));
                c.DrawLine(-s.A * 0.8f, 0, s.A * 0.7f, 0, rim);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "tournesol", Len = 40, Wid = 20, Backdrop = BdOil, Colors = new[] { Hex("#2C2C30"), Hex("#26262A"), Hex("#34343A") },
            Shape = (r, a, b) => Teardrop(a, b, 0.4f), Gloss = 0.45f, Shade = 0.4f, Packing = 0.7f, HeapW = 76, HeapH = 42, Loose = 2, Jitter = 0.08f,
            Detail = (c, s) =>
            {
                // Two passes give two tones of stripe; the grey pass comes second and lies over
                // the pale one where they cross.
                Stripes(c, s, Hex("#D8D8D2"), 5, 0.12f, 210);
                Stripes(c, s, Hex("#8A8A88"), 4, 0.1f, 150);
            },
        });

        // ---------- mucilaginous & small salad seeds ----------
        list.Add(new SeedKind
        {
            Stem = "basilic", Len = 7, Wid = 4.8f, Backdrop = BdMucil, Emblem = Emblems.Basil,
            Colors = new[] { Hex("#141212"), Hex("#1E1A18"), Hex("#0E0C0C") },
            Shape = (r, a, b) => Teardrop(a, b, 0.6f), Gloss = 0.8f, Shade = 0.4f, Packing = 0.85f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118,
        });
        list.Add(new SeedKind
        {
            Stem = "chia", Len = 7.5f, Wid = 5.2f, Backdrop = BdMucil,
            Colors = new[] { Hex("#6A6660"), Hex("#4A4642"), Hex("#8A847A"), Hex("#2E2C2A"), Hex("#A8A298") },
            Gloss = 0.5f, Packing = 0.86f, HeapW = 74, HeapH = 48, Loose = 7,
            Detail = (c, s) => Speckle(c, s, new[] { Hex("#1E1C1A"), Hex("#D8D2C6"), Hex("#6A5A48") }, 5, s.B * 0.22f),
        });
        list.Add(new SeedKind
        {
            Stem = "cresson", Len = 8.5f, Wid = 4.6f, Backdrop = BdMucil, Emblem = Emblems.Cress,
            Colors = new[] { Hex("#B8582A"), Hex("#A84C22"), Hex("#C66A34") },
            Shape = (r, a, b) => Kidney(a, b, 0.25f), Gloss = 0.6f, Packing = 0.85f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118,
        });
        list.Add(new SeedKind
        {
            Stem = "lin", Len = 17, Wid = 8.5f, Backdrop = BdMucil, Colors = new[] { Hex("#8A4E24"), Hex("#7A421C"), Hex("#96582C") },
            Shape = (r, a, b) => Teardrop(a, b, 0.25f), Gloss = 0.95f, Shade = 0.35f, Packing = 0.78f, HeapW = 74, HeapH = 44, Loose = 5,
        });
        list.Add(new SeedKind
        {
            Stem = "roquette", Len = 7.5f, Wid = 6, Backdrop = BdMucil, Emblem = Emblems.Rocket,
            Colors = new[] { Hex("#A8884A"), Hex("#987A3E"), Hex("#B49658"), Hex("#8E7A42") },
            Shape = (r, a, b) => Wobbly(r, a, b, 0.06f, 2), Gloss = 0.45f, Packing = 0.85f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118,
        });

        // ---------- alliums ----------
        // the three allium seeds really look alike: the emblem and the backdrop tint tell them apart
        list.Add(Allium("ail", Emblems.Garlic, 11, 8, BdAllium));
        // Onion and leek pass their own tints instead of the shared allium one, since palette,
        // outline and facet are the same for the whole preset.
        list.Add(Allium("oignon", Emblems.Onion, 10, 7.5f, Hex("#F4E2C8")));
        list.Add(Allium("poireau", Emblems.Leek, 9, 6.5f, Hex("#E4ECD2")));

        // ---------- umbellifers ----------
        list.Add(new SeedKind
        {
            Stem = "carotte", Len = 12, Wid = 6.5f, Backdrop = BdUmbel, Emblem = Emblems.Carrot,
            Colors = new[] { Hex("#9A8466"), Hex("#8A765A"), Hex("#A89070") },
            Gloss = 0.25f, Packing = 0.95f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118,
            Detail = (c, s) => Ribs(c, s, 3, A(Hex("#5E4C36"), 170), A(Hex("#D8C8A8"), 140), Math.Max(0.5f, s.B * 0.12f)),
            Outer = (c, s) => Bristles(c, s, A(Hex("#DCCCAA"), 230)),
        });
        list.Add(new SeedKind
        {
            Stem = "celeri", Len = 5.8f, Wid = 4.6f, Backdrop = BdUmbel, Emblem = Emblems.Celery,
            Colors = new[] { Hex("#76583A"), Hex("#664C30"), Hex("#826444") },
            Gloss = 0.4f, Shade = 0.4f, Packing = 0.86f, HeapW = 68, HeapH = 44, Loose = 7, HeapCx = 118,
            Detail = (c, s) => { using var p = Stroke(A(Hex("#A89070"), 150), 0.5f); c.DrawLine(-s.A * 0.8f, 0, s.A * 0.8f, 0, p); },
        });
        list.Add(new SeedKind
        {
            Stem = "cerfeuil", Len = 24, Wid = 4.2f, Backdrop = BdUmbel, Emblem = Emblems.Chervil,
            Colors = new[] { Hex("#26221E"), Hex("#302A24"), Hex("#1C1A18") },
            Shape = (r, a, b) => Spindle(a, b, 0.25f, 0.5f), Gloss = 0.6f, Shade = 0.4f, Packing = 0.95f, HeapW = 70, HeapH = 42, Loose = 5, HeapCx = 118,
            Detail = (c, s) => { using var p = Stroke(A(Hex("#8A8078"), 140), 0.6f); c.DrawLine(-s.A * 0.8f, -s.B * 0.2f, s.A * 0.8f, -s.B * 0.2f, p); },
        });
        list.Add(new SeedKind
        {
            Stem = "coriandre", Len = 17, Wid = 17, Backdrop = BdUmbel, Emblem = Emblems.Coriander,
            Colors = new[] { Hex("#C8A46E"), Hex("#BC9660"), Hex("#D2B07C") },
            Gloss = 0.35f, Packing = 0.8f, HeapW = 72, HeapH = 44, Loose = 4, HeapCx = 118,
            Detail = (c, s) =>
            {
                Ribs(c, s, 6, A(Hex("#8A6634"), 170), A(Hex("#EAD6AE"), 150), Math.Max(0.7f, s.A * 0.07f));
                using var tip = Fill(A(Hex("#7A5A30"), 200));
                // Centre 0.9 plus radius 0.12 gives 1.02, so the dark tip reaches the very end of
                // the fruit. It is drawn after the ribs to cover the point where they converge.
                c.DrawCircle(s.A * 0.9f, 0, s.A * 0.12f, tip);
            },
        });
        list.Add(new SeedKind
        {
            Stem = "persil", Len = 10.5f, Wid = 6, Backdrop = BdUmbel, Emblem = Emblems.Parsley,
            Colors = new[] { Hex("#8C8270"), Hex("#7C725E"), Hex("#968A76") },
            Shape = (r, a, b) => Crescent(a, b), Gloss = 0.3f, Packing = 0.85f, HeapW = 68, HeapH = 44, Loose = 6, HeapCx = 118,
            Detail = (c, s) => Ribs(c, s, 3, A(Hex("#4E4638"), 160), A(Hex("#D6CCB4"), 130), Math.Max(0.5f, s.B * 0.12f)),
        });

        // ---------- brassicas ----------
        list.Add(Round("brocoli", 7.5f, new[] { Hex("#3A2A22"), Hex("#48342A"), Hex("#2E221C") }, BdBrass).With(Emblems.Broccoli));
        list.Add(Round("moutarde", 7.6f, new[] { Hex("#D8A83A"), Hex("#CC9A30"), Hex("#E0B448") }, BdBrass, 0.45f).With(Emblems.Mustard));
        list.Add(Round("radis", 11.5f, new[] { Hex("#9A5232"), Hex("#8A4628"), Hex("#A85E3A") }, BdBrass, 0.5f).With(Emblems.Radish));
        return list;
    }

    /// <summary>
    /// Changes the object it receives and returns that same object, so the call can be chained
    /// inside list.Add. The heap centre moves to 118 along with the emblem, as in the other entries
    /// that carry one, except wheat and spelt, which set only Emblem.
    /// </summary>
    static SeedKind With(this SeedKind k, Action<SKCanvas> emblem) { k.Emblem = emblem; k.HeapCx = 118; return k; }

    /// <summary>A tuft of young grass blades rising from the grains.</summary>
    public static void Grass(SKCanvas c, Random r, SKColor light, SKColor dark, float width, int n, float cx, float baseY)
    {
        // All blades are computed first and painted in a second pass, which allows the painting
        // order to be shuffled. With n at zero both loops are skipped and nothing is drawn.
        var blades = new List<(SKPoint b, SKPoint ctl, SKPoint tip, float w)>();
        for (int i = 0; i < n; i++)
        {
            // Maps the index to the middle of its slot between -1 and 1, so the tuft is symmetric
            // and never reaches the limits: 22 blades run from about -0.95 to 0.95.
            float t = (i + 0.5f) / n * 2 - 1;
            float bx = cx + t * 58 + r.Rf(-5, 5);
            // Tips spread by 95 where roots spread by 58, so blades fan outward. For cx 128 and t
            // -0.95 the root is near 73 and the tip near 38, before the random shifts.
            float tipX = cx + t * 95 + r.Rf(-14, 14);
            // Smaller y is higher, so the middle blades are tallest, around y 40, and the outer
            // ones end near 83, each give or take 12.
            float tipY = 40 + MathF.Abs(t) * 45 + r.Rf(-12, 12);
            var b = new SKPoint(bx, baseY + r.Rf(-4, 6));
            var tip = new SKPoint(tipX, tipY);
            // The control point has moved only a fifth of the way sideways at half the height, so
            // a blade rises steeply first and bends outward near the tip.
            var ctl = new SKPoint(bx + (tipX - bx) * 0.2f, (b.Y + tipY) * 0.5f);
            blades.Add((b, ctl, tip, width * r.Rf(0.85f, 1.25f)));
        }
        // OrderBy takes one random key per blade, all before the first is drawn, which shuffles
        // the stacking so that overlaps do not run from left to right. These draws share r with
        // the colours below, so adding or removing one alters the later results for the same seed.
        foreach (var (b, ctl, tip, w) in blades.OrderBy(_ => r.Next()))
        {
            using var path = Blade(b, ctl, tip, w, 0);
            // The shadow goes down before its own blade's fill, so it falls on the blades painted
            // earlier and gives the tuft depth.
            SoftShadow(c, path, 1.2f, 1.5f, Rgb(40, 70, 20, 50), 1.5f);
            // The share handed to Mix stops at 0.6, so blades differ in tone without going all the
            // way to the dark colour.
            var col = Mix(light, dark, r.Rf(0, 0.6f));
            FillPath(c, path, Linear(b.X, b.Y, tip.X, tip.Y, Dark(col, 0.25f), col, Light(col, 0.25f)));
            // The vein takes 18% of the blade width but at least 0.6. A blade of width 3.2 would
            // give 0.58 and gets 0.6, while one of 5.5 gets 0.99.
            using var vein = Stroke(A(Light(col, 0.55f), 140), MathF.Max(0.6f, w * 0.18f));
            using var vp = new SKPath();
            // Starts at the blade's root and uses the same control point, so the vein follows the
            // bend of the blade.
            vp.MoveTo(b); vp.QuadTo(ctl, Q(b, ctl, tip, 0.85f));
            c.DrawPath(vp, vein);
        }
    }
}
