/*
 * Checks files of the repository against values that the program's own code supplies, so a change
 * made on one side alone fails a test. No app is started: each test reads real files through Root,
 * which finds the checkout from the folder of the test binaries, so the tests have to run from
 * somewhere inside that checkout.
 */
using System.Buffers.Binary;
using System.Xml.Linq;
using Jarden.Agent;
using Jarden.Platform;

namespace Jarden.Tests;

/// <summary>The files of the package under packaging/ agree with the program: the same id, version,
/// desktop entry and icons.</summary>
public class PackagingTests
{
    /// <summary>
    /// Climbs from the test binaries to the nearest folder that holds Jarden.slnx. With no such
    /// folder, dir ends as null above the drive's root and the assertion fails.
    /// </summary>
    static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Jarden.slnx"))) dir = dir.Parent;
            Assert.NotNull(dir);
            return dir.FullName;
        }
    }

    static string Packaging(string rel) => Path.Combine(Root, "packaging", rel);

    [Fact]
    public void The_packaged_desktop_entry_is_the_one_the_program_writes_for_the_launcher()
    {
        // Compares the whole text, so a difference in spacing or line endings fails too.
        Assert.Equal(DesktopEntry.Text("jarden"), File.ReadAllText(Packaging(AppIdentity.DesktopFileName)));
    }

    [Fact]
    public void The_metainfo_names_the_app_id_and_the_builds_version_as_its_latest_release()
    {
        var doc = XDocument.Load(Packaging(AppIdentity.Id + ".metainfo.xml"));
        var c = doc.Root!;
        // The lang attribute is xml:lang; looked up without this namespace it would come back
        // null, and each text would pass for an untranslated one.
        XNamespace xml = XNamespace.Xml;
        Assert.Equal(AppIdentity.Id, c.Element("id")!.Value);
        Assert.Equal(AppIdentity.DesktopFileName, c.Element("launchable")!.Value);
        // releases newest first, each dated; the newest is this build's
        var releases = c.Element("releases")!.Elements("release").ToList();
        Assert.Equal(AppIdentity.Version, releases[0].Attribute("version")!.Value);
        var dates = releases.Select(r => DateOnly.ParseExact(r.Attribute("date")!.Value, "yyyy-MM-dd")).ToList();
        // Two releases on the same day pass, since the sort leaves equal dates as they are.
        Assert.Equal(dates.OrderByDescending(d => d), dates);
        // English and French texts
        foreach (var name in new[] { "summary" })
            Assert.Equal(new[] { "", "fr" }, c.Elements(name).Select(e => e.Attribute(xml + "lang")?.Value ?? "").OrderBy(l => l));
        var paragraphs = c.Element("description")!.Elements("p").ToList();
        Assert.Contains(paragraphs, p => p.Attribute(xml + "lang") == null);
        Assert.Contains(paragraphs, p => p.Attribute(xml + "lang")?.Value == "fr");
        // at least four screenshots, each a picture of the gallery
        var shots = c.Element("screenshots")!.Elements("screenshot").Select(s => s.Element("image")!.Value).ToList();
        Assert.True(shots.Count >= 4);
        // Nothing is fetched: just the last segment of the URL's path is looked up in
        // docs/screenshots.
        foreach (var url in shots)
            Assert.True(File.Exists(Path.Combine(Root, "docs", "screenshots", Path.GetFileName(new Uri(url).AbsolutePath))), url);
    }

    [Fact]
    public void The_icons_are_there_at_every_hicolor_size_and_scalable()
    {
        foreach (var n in DesktopEntry.IconSizes)
        {
            // The width starts at byte 16, after the 8-byte signature and the first chunk's 4-byte
            // length and 4-byte type; the height follows at 20.
            var png = File.ReadAllBytes(Packaging($"icons/hicolor/{n}x{n}/apps/{AppIdentity.Id}.png"));
            // the PNG header's width and height
            Assert.Equal((n, n), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        }
        var svg = XDocument.Load(Packaging($"icons/hicolor/scalable/apps/{AppIdentity.Id}.svg"));
        Assert.Equal("svg", svg.Root!.Name.LocalName);
    }
}
