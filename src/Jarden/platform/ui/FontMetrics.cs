using System.Buffers.Binary;

namespace Jarden.Platform.UI;

/// <summary>
/// Advance widths read from a TrueType file (cmap, hmtx, hhea), so text is measured the same way with
/// or without a window. Sizes are pixel heights of the font's ascent-to-descent span, as the renderer
/// rasterizes them.
/// </summary>
public sealed class FontMetrics
{
    readonly Dictionary<int, ushort> glyphOf = new();
    readonly ushort[] advances;
    readonly float spanUnits;
    readonly float[] asciiAdvance = new float[128];

    public FontMetrics(byte[] ttf)
    {
        var tables = ReadTables(ttf);
        var hhea = tables["hhea"];
        short ascender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 4));
        short descender = BinaryPrimitives.ReadInt16BigEndian(ttf.AsSpan(hhea + 6));
        spanUnits = ascender - descender;
        int numberOfHMetrics = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hhea + 34));
        int numGlyphs = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(tables["maxp"] + 4));
        advances = new ushort[numGlyphs];
        int hmtx = tables["hmtx"];
        ushort last = 0;
        for (int g = 0; g < numGlyphs; g++)
        {
            if (g < numberOfHMetrics) last = BinaryPrimitives.ReadUInt16BigEndian(ttf.AsSpan(hmtx + 4 * g));
            advances[g] = last;
        }
        ReadCmap(ttf, tables["cmap"]);
        for (int c = 0; c < 128; c++) asciiAdvance[c] = AdvanceUnits(c);
    }

    public static FontMetrics Load(string path) => new(File.ReadAllBytes(path));

    static Dictionary<string, int> ReadTables(byte[] f)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        var t = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            t[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        return t;
    }

    void ReadCmap(byte[] f, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        int best4 = -1, best12 = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(off));
            if (format == 12 && (platform == 3 && encoding == 10 || platform == 0)) best12 = off;
            if (format == 4 && (platform == 3 && encoding == 1 || platform == 0)) best4 = off;
        }
        if (best12 >= 0)
        {
            uint groups = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(best12 + 12));
            for (int g = 0; g < groups; g++)
            {
                int rec = best12 + 16 + 12 * g;
                uint start = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec));
                uint end = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                uint glyph = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
                for (uint c = start; c <= end && c - start < 70000; c++) glyphOf[(int)c] = (ushort)(glyph + (c - start));
            }
            return;
        }
        if (best4 < 0) return;
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(best4 + 6));
        int ends = best4 + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
            int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
            short delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
            int rangeOff = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ranges + 2 * s));
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int g;
                if (rangeOff == 0) g = (c + delta) & 0xFFFF;
                else
                {
                    int addr = ranges + 2 * s + rangeOff + 2 * (c - start);
                    g = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(addr));
                    if (g != 0) g = (g + delta) & 0xFFFF;
                }
                glyphOf[c] = (ushort)g;
            }
        }
    }

    float AdvanceUnits(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g)) glyphOf.TryGetValue('?', out g);
        return g < advances.Length ? advances[g] : 0;
    }

    /// <summary>Width of text[start..start+length] at a pixel size.</summary>
    public float Measure(string text, int start, int length, float size)
    {
        float units = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c < 128) { units += asciiAdvance[c]; continue; }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            units += AdvanceUnits(cp);
        }
        return units * size / spanUnits;
    }
}

/// <summary>Measures with the metrics of the app's four font weights.</summary>
public sealed class TrueTypeMeasurer : ITextMeasurer
{
    readonly FontMetrics[] byWeight = new FontMetrics[4];

    public TrueTypeMeasurer(Func<FontWeight, string> fileOf)
    {
        for (int w = 0; w < 4; w++) byWeight[w] = FontMetrics.Load(fileOf((FontWeight)w));
    }

    public float Measure(string text, int start, int length, float size, FontWeight weight) =>
        length <= 0 ? 0 : byWeight[(int)weight].Measure(text, start, length, size);

    public static string NunitoFile(AssetReader assets, FontWeight w) => assets.PathOf("fonts/" + w switch
    {
        FontWeight.SemiBold => "Nunito_600SemiBold.ttf",
        FontWeight.Bold => "Nunito_700Bold.ttf",
        FontWeight.ExtraBold => "Nunito_800ExtraBold.ttf",
        _ => "Nunito_400Regular.ttf",
    });
}
