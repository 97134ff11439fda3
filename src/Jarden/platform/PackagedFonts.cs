using System.Buffers.Binary;

namespace Jarden.Platform;

/// <summary>
/// Looks at the font files of the install before anything draws with them: a truncated or damaged
/// font would otherwise make the text library fail deep inside (or the process abort). A sound file
/// starts with a TrueType or OpenType header, every table it lists lies inside it with a matching
/// checksum, and the tables text needs are there.
/// </summary>
public static class PackagedFonts
{
    static readonly string[] Needed = { "cmap", "head", "hhea", "hmtx", "maxp" };

    /// <summary>The first font file under the assets' <c>fonts</c> folder that is not sound, with why;
    /// null when all are.</summary>
    public static (string file, string problem)? FirstBroken(AssetReader assets)
    {
        var dir = assets.PathOf("fonts");
        if (!Directory.Exists(dir)) return (dir, "the fonts folder is missing");
        var files = Directory.GetFiles(dir).Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)).ToList();
        files.Sort(StringComparer.Ordinal);
        if (files.Count == 0) return (dir, "no font file");
        foreach (var f in files)
        {
            string? problem;
            try { problem = Problem(File.ReadAllBytes(f)); }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { problem = "cannot be read: " + e.Message; }
            if (problem != null) return (f, problem);
        }
        return null;
    }

    /// <summary>Why these bytes are not a usable font, or null.</summary>
    public static string? Problem(byte[] f)
    {
        if (f.Length < 12) return "too short to be a font";
        uint version = BinaryPrimitives.ReadUInt32BigEndian(f);
        if (version is not (0x00010000u or 0x4F54544Fu /* OTTO */ or 0x74727565u /* true */)) return "not a TrueType or OpenType font";
        int n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        if (n == 0 || 12 + 16L * n > f.Length) return "its table directory is cut off";
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            var tag = System.Text.Encoding.ASCII.GetString(f, rec, 4);
            uint sum = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            long offset = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            long length = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 12));
            if (offset + length > f.Length) return $"table {tag} runs past the end of the file (truncated)";
            if (Checksum(f, (int)offset, (int)length, tag == "head") != sum) return $"table {tag} is damaged (checksum)";
            seen.Add(tag);
        }
        foreach (var t in Needed) if (!seen.Contains(t)) return $"table {t} is missing";
        return null;
    }

    /// <summary>The sum of the table's big-endian 32-bit words (the last one padded with zeros); the
    /// head table's whole-file adjustment counts as zero.</summary>
    static uint Checksum(byte[] f, int offset, int length, bool head)
    {
        uint sum = 0;
        int end = offset + length;
        for (int i = offset; i < end; i += 4)
        {
            uint word = 0;
            for (int k = 0; k < 4; k++) word = (word << 8) | (i + k < end ? f[i + k] : 0u);
            if (head && i - offset == 8) word = 0;
            sum = unchecked(sum + word);
        }
        return sum;
    }
}
