/*
 * Checks the picture, sound and font files in the assets folder beside the test binaries. One test
 * goes through fixed names and the rows of SeedsDB.BuiltIn, and PngSize reads a seed picture's
 * size straight from its header, so no image decoder is needed.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Jarden.Catalogue;

namespace Jarden.Tests;

public class AssetTests
{
    static string Assets => Path.Combine(AppContext.BaseDirectory, "assets");

    static (int w, int h) PngSize(string path)
    {
        // 24 bytes reach just past the size: the 8-byte signature, the first chunk's 4-byte length
        // and 4-byte type, then width at offset 16 and height at 20, both big-endian. ReadExactly
        // throws if the file is shorter.
        var head = new byte[24];
        using (var f = File.OpenRead(path)) f.ReadExactly(head);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, head[..4]);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(16)), (int)BinaryPrimitives.ReadUInt32BigEndian(head.AsSpan(20)));
    }

    [Fact]
    public void Every_picture_and_clip_the_app_names_is_shipped_and_the_seed_pictures_are_distinct()
    {
        var named = new[] { "ui/chrono", "ui/chronoRouge", "ui/poubelle", "Deco/trempage", "Deco/germination", "Deco/pousse", "Deco/recolte", "app_icon" };
        foreach (var r in named) Assert.True(File.Exists(Path.Combine(Assets, r + ".png")), r);
        var hashes = new HashSet<string>();
        foreach (var row in SeedsDB.BuiltIn)
        {
            var path = Path.Combine(Assets, "Graines", row.Stem + ".png");
            Assert.True(File.Exists(path), path);
            var (w, h) = PngSize(path);
            Assert.True(w >= 256 && h >= 256, $"{row.Stem}: {w}x{h}");
            // Add returns false for a hash already in the set, so two seeds whose files are byte
            // for byte equal fail here. The same image encoded differently would pass.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))), row.Stem + " repeats another picture");
        }
        foreach (var clip in new[] { "btnOuvrir", "btnNavig", "btnBack", "btnProd", "btnDelete", "btnCancel", "btnPoubelle", "trempSon", "germSon", "pousseSon" })
        {
            var path = Path.Combine(Assets, "sounds", clip + ".wav");
            Assert.True(File.Exists(path) && new FileInfo(path).Length > 1000, clip);
        }
        Assert.True(File.Exists(Path.Combine(Assets, "fonts", "OFL.txt")));
    }
}
