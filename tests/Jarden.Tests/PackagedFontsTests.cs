/*
 * Checks that PackagedFonts accepts the shipped fonts and names the fault in damaged ones, first
 * on byte arrays made from one good font, then by running the desktop app on an install with a
 * truncated file. Flip makes one of the damaged arrays, and Run copies the install for the slow
 * test.
 */
using System.Diagnostics;
using Jarden.Platform;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>The install's font files are looked at before the app starts.</summary>
public class PackagedFontsTests
{
    static string Fonts => Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
    static byte[] Nunito => File.ReadAllBytes(Path.Combine(Fonts, "Nunito_700Bold.ttf"));

    [Fact]
    public void The_shipped_fonts_are_sound() => Assert.Null(PackagedFonts.FirstBroken(new AssetReader()));

    public static TheoryData<string, string> Damages => new()
    {
        { "cut to 60%", "truncated" },
        { "cut to 11 bytes", "too short" },
        { "garbage", "not a TrueType" },
        { "one byte changed", "checksum" },
        { "empty", "too short" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_font_is_told_with_why(string damage, string expected)
    {
        var f = Nunito;
        // 11 bytes are fewer than a TrueType file's 12-byte header. The changed byte leaves the
        // length as it was, so the checksum has to reveal it. "empty" falls to the last arm, as
        // would a label misspelt in Damages.
        byte[] bad = damage switch
        {
            "cut to 60%" => f[..(f.Length * 6 / 10)],
            "cut to 11 bytes" => f[..11],
            "garbage" => Enumerable.Range(0, f.Length).Select(i => (byte)(i * 131 + 7)).ToArray(),
            "one byte changed" => Flip(f, f.Length / 2),
            _ => Array.Empty<byte>(),
        };
        Assert.Contains(expected, PackagedFonts.Problem(bad));
    }

    static byte[] Flip(byte[] f, int at)
    {
        // Works on a copy, and XOR with a value other than zero is sure to change the byte.
        var copy = (byte[])f.Clone();
        copy[at] ^= 0x5A;
        return copy;
    }

    /// <summary>The desktop app itself, on an install whose bold Nunito is cut short: a message naming the
    /// file and a failing exit status, no crash.</summary>
    [Fact, Trait("Speed", "Slow")]
    public void The_app_on_an_install_with_a_truncated_font_stops_with_a_message_naming_the_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        var desktop = Path.GetDirectoryName(CrashTests.DesktopDll())!;
        using var tmp = new TempDir();
        var install = tmp.File("install");
        // Hard links need both folders on one file system, and install must not exist yet, or cp
        // would copy into it.
        Run("cp", "-al", desktop, install); // links: only the damaged file is a copy of its own
        var font = Path.Combine(install, "assets", "fonts", "Nunito_700Bold.ttf");
        var bytes = File.ReadAllBytes(font);
        // Deleted before it is written: writing in place would go through the hard link and
        // truncate the font of the real build.
        File.Delete(font);
        File.WriteAllBytes(font, bytes[..(bytes.Length / 2)]);

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(install, "Jarden.Desktop.dll"), "--headless", "--frames", "2", "--data-dir", tmp.File("data") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.Equal(5, p.ExitCode);
        Assert.Contains(font, err);
        Assert.Contains("truncated", err);
        // The .NET runtime prints these words when a program crashes, so their absence shows that
        // the app ended by itself.
        Assert.DoesNotContain("Unhandled exception", err);
    }

    static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // A failed command stops the test here, before it goes on with a partial install.
        Assert.Equal(0, p.ExitCode);
    }
}
