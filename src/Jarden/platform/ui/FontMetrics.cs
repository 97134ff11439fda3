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

    /// <summary>Whether the font has a glyph of its own for a character.</summary>
    public bool Covers(int codepoint) => glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Space characters: drawn as nothing, advanced by their width.</summary>
    public static bool IsSpace(int codepoint) =>
        codepoint == ' ' || codepoint == 0xA0 || codepoint == 0x1680 || (codepoint >= 0x2000 && codepoint <= 0x200A)
        || codepoint == 0x202F || codepoint == 0x205F || codepoint == 0x3000;

    float AdvanceUnits(int codepoint)
    {
        if (!glyphOf.TryGetValue(codepoint, out var g) || g == 0)
        {
            // a space the font lacks takes a space's width: the narrow no-break space a thin space's
            if (IsSpace(codepoint) && !(codepoint == 0x202F && glyphOf.TryGetValue(0x2009, out g))) glyphOf.TryGetValue(' ', out g);
            else if (!IsSpace(codepoint)) glyphOf.TryGetValue('?', out g);
        }
        return g < advances.Length ? advances[g] : 0;
    }

    /// <summary>Advance of one character at a pixel size (a character the font lacks measures as '?').</summary>
    public float AdvanceOf(int codepoint, float size) =>
        (codepoint >= 0 && codepoint < 128 ? asciiAdvance[codepoint] : AdvanceUnits(codepoint)) * size / spanUnits;

    /// <summary>Width of text[start..start+length] at a pixel size; characters this font lacks are
    /// measured in the first font of <paramref name="fallback"/> that has them.</summary>
    public float Measure(string text, int start, int length, float size, FallbackFonts? fallback = null)
    {
        float units = 0, other = 0;
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            if (c < 128) { units += asciiAdvance[c]; continue; }
            int cp = c;
            if (char.IsHighSurrogate(c) && i + 1 < end && char.IsLowSurrogate(text[i + 1])) { cp = char.ConvertToUtf32(c, text[i + 1]); i++; }
            if (glyphOf.TryGetValue(cp, out var g) && g != 0) { units += g < advances.Length ? advances[g] : 0; continue; }
            if (fallback != null && !IsSpace(cp))
            {
                var f = fallback.For(cp);
                if (f != null) { other += f.AdvanceOf(cp, size); continue; }
            }
            units += AdvanceUnits(cp);
        }
        return units * size / spanUnits + other;
    }
}

/// <summary>
/// Fonts for the characters the app's own font lacks (other scripts, symbols, emoji), asked in order.
/// Their files are read the first time such a character is measured, not before.
/// </summary>
public sealed class FallbackFonts
{
    readonly string[] files;
    // null where a file is missing
    readonly Lazy<FontMetrics?[]> metrics;

    public FallbackFonts(IReadOnlyList<string> files)
    {
        this.files = files.ToArray();
        metrics = new Lazy<FontMetrics?[]>(() => this.files.Select(f => File.Exists(f) ? FontMetrics.Load(f) : null).ToArray());
    }

    public int Count => files.Length;
    public string FileAt(int i) => files[i];
    public FontMetrics? this[int i] => metrics.Value[i];

    /// <summary>The position of the first font that has a glyph for the character, or -1.</summary>
    public int IndexOf(int codepoint)
    {
        var m = metrics.Value;
        for (int i = 0; i < m.Length; i++) if (m[i] is { } f && f.Covers(codepoint)) return i;
        return -1;
    }

    public FontMetrics? For(int codepoint)
    {
        int i = IndexOf(codepoint);
        return i < 0 ? null : metrics.Value[i];
    }

    /// <summary>The shipped fallback files, in the order they are asked.</summary>
    public static string[] Shipped(AssetReader assets) => new[]
    {
        "NotoSans-Subset.ttf", "NotoSansArabic-Subset.ttf", "NotoSansHebrew-Subset.ttf",
        "NotoSansSymbols2-Subset.ttf", "DejaVuSans-Subset.ttf", "DroidSansFallback-Subset.ttf",
    }.Select(f => assets.PathOf("fonts/fallback/" + f)).ToArray();
}

/// <summary>Measures with the metrics of the app's four font weights.</summary>
public sealed class TrueTypeMeasurer : ITextMeasurer
{
    readonly FontMetrics[] byWeight = new FontMetrics[4];

    /// <summary>Asked for what the four weights lack (may be null: then such characters measure as '?').</summary>
    public FallbackFonts? Fallback { get; }

    public TrueTypeMeasurer(Func<FontWeight, string> fileOf, FallbackFonts? fallback = null)
    {
        for (int w = 0; w < 4; w++) byWeight[w] = FontMetrics.Load(fileOf((FontWeight)w));
        Fallback = fallback;
    }

    public float Measure(string text, int start, int length, float size, FontWeight weight) =>
        length <= 0 ? 0 : byWeight[(int)weight].Measure(text, start, length, size, Fallback);

    /// <summary>Which font draws a character at a weight: -1 for the weight's own font (spaces and
    /// characters no font has included), else the position of a fallback font.</summary>
    public int FaceOf(int codepoint, FontWeight weight)
    {
        if (codepoint < 128 || Fallback == null || FontMetrics.IsSpace(codepoint) || byWeight[(int)weight].Covers(codepoint)) return -1;
        return Fallback.IndexOf(codepoint);
    }

    /// <summary>Whether the weight's own font has a glyph for the character.</summary>
    public bool Covers(int codepoint, FontWeight weight) => byWeight[(int)weight].Covers(codepoint);

    /// <summary>Advance of one character at a pixel size, as <see cref="Measure"/> counts it.</summary>
    public float AdvanceOf(int codepoint, float size, FontWeight weight)
    {
        // a face found is a fallback font that is there
        var other = FaceOf(codepoint, weight) is int face and >= 0 ? Fallback?[face] : null;
        return other == null ? byWeight[(int)weight].AdvanceOf(codepoint, size) : other.AdvanceOf(codepoint, size);
    }

    /// <summary>
    /// The characters a window's atlas of a weight and size holds from the start: plain ASCII and what
    /// English and French texts use (accented letters, quotes, dashes, the ellipsis, the euro, degrees).
    /// Every other character is drawn from a small atlas made the first time it is drawn, so that the
    /// atlases made at start stay small (spaces of every kind are not drawn, only measured).
    /// </summary>
    public static readonly int[] AtlasCharacters = BuildAtlasCharacters();

    static int[] BuildAtlasCharacters()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        foreach (char c in "àâäæçéèêëîïôöœùûüÿÀÂÄÆÇÉÈÊËÎÏÔÖŒÙÛÜŸ«»‹›‘’“”„…–—•·°€£×²³½¼¾©®™′″§¶¿¡ñÑßáíóúÁÍÓÚãõÃÕøØåÅ")
            if (!list.Contains(c)) list.Add(c);
        return list.ToArray();
    }

    public static string NunitoFile(AssetReader assets, FontWeight w) => assets.PathOf("fonts/" + w switch
    {
        FontWeight.SemiBold => "Nunito_600SemiBold.ttf",
        FontWeight.Bold => "Nunito_700Bold.ttf",
        FontWeight.ExtraBold => "Nunito_800ExtraBold.ttf",
        _ => "Nunito_400Regular.ttf",
    });
}
