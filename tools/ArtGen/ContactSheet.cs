/*
 * Draws the listed pictures in a grid of eight columns, filled row by row, and saves it as one PNG
 * through G.Save. Paths are read relative to root, and the same relative path is the caption.
 */
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>Tiles every generated picture with its name, to review the whole set at once.</summary>
static class ContactSheet
{
    public static void Write(string root, List<(string rel, bool dark)> files, string path)
    {
        const int cell = 150, cols = 8, pad = 6;
        // Rounds up, so 9 files give (9 + 7) / 8 = 2 rows.
        int rows = (files.Count + cols - 1) / cols;
        var info = new SKImageInfo(cols * cell, rows * (cell + 16));
        using var surf = SKSurface.Create(info);
        var c = surf.Canvas;
        c.Clear(Hex("#F7F1E6"));
        using var font = new SKFont(SKTypeface.Default, 11);
        using var tp = Fill(Hex("#3A3A3A"));
        for (int i = 0; i < files.Count; i++)
        {
            var (rel, dark) = files[i];
            // Each row is 16 taller than the cell, which leaves a strip for the caption.
            int x = i % cols * cell, y = i / cols * (cell + 16);
            using var img = SKImage.FromEncodedData(Path.Combine(root, rel));
            // The smaller ratio fits both sides into 138 by 138 without distortion.
            float s = Math.Min((cell - pad * 2f) / img.Width, (cell - pad * 2f) / img.Height);
            float w = img.Width * s, h = img.Height * s;
            var dst = new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2);
            // The backing goes down before the picture, or it would hide it.
            if (dark)
            {
                using var bg = Fill(Hex("#1F5E5A"));
                c.DrawRoundRect(dst, 10, 10, bg);
            }
            c.DrawImage(img, dst, new SKSamplingOptions(SKCubicResampler.Mitchell));
            c.DrawText(rel, x + 4, y + cell + 10, SKTextAlign.Left, font, tp);
        }
        Save(surf, path);
    }
}
