/*
 * Draws the app's pictures into an assets directory, then a contact sheet of them; with
 * --app-icons it writes the desktop icons instead and ends. Seeds, icons and scenes are all drawn
 * through Out, which renders and records each picture.
 */
using SkiaSharp;
using ArtGen;

// Usage: dotnet run --project tools/ArtGen -- <assets dir> [contact sheet png]
//        dotnet run --project tools/ArtGen -- --app-icons <hicolor dir> <app id>
if (args.Length == 3 && args[0] == "--app-icons")
{
    Scenes.WriteAppIcons(Path.GetFullPath(args[1]), args[2], new[] { 16, 22, 24, 32, 48, 64, 96, 128, 256, 512 });
    Console.WriteLine("app icons written to " + Path.GetFullPath(args[1]));
    return;
}
string outDir = args.Length > 0 ? args[0] : Path.Combine("src", "Jarden", "assets");
string sheet = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "artgen_sheet.png");
outDir = Path.GetFullPath(outDir);
Directory.CreateDirectory(outDir);

var written = new List<(string rel, bool dark)>();
void Out(string rel, int w, int h, Action<SKCanvas> draw, bool onDark = false)
{
    G.Render(Path.Combine(outDir, rel), w, h, draw);
    written.Add((rel, onDark));
}

foreach (var k in SeedCatalog.All())
    Out($"Graines/{k.Stem}.png", 256, 256, c => SeedArt.Picture(c, k));

Icons.WriteAll(Out);
Scenes.WriteAll(Out);

// Has to come last, because the sheet is made from the list that Out filled.
ContactSheet.Write(outDir, written, sheet);
Console.WriteLine($"{written.Count} pictures written to {outDir}; contact sheet: {sheet}");
