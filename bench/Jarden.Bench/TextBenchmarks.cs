using BenchmarkDotNet.Attributes;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Bench;

/// <summary>Text measuring from the font files: a French paragraph with and without the fallback fonts
/// attached (they are never read while the text is in our own font), and the cost of the first
/// character that sends the measurer to the fallback fonts (their files read and their maps built).</summary>
[MemoryDiagnoser]
public class TextBenchmarks
{
    static readonly AssetReader Assets = new(Path.Combine(AppContext.BaseDirectory, "assets"));
    const string Paragraph = "Minuscule graine au goût doux de noisette. Ses germes se mangent dès que la petite pointe blanche apparaît. Égouttez-la bien\u00A0: trop mouillée, elle colle et fermente.";
    TrueTypeMeasurer own, withFallback;

    [GlobalSetup]
    public void Setup()
    {
        own = new TrueTypeMeasurer(w => TrueTypeMeasurer.NunitoFile(Assets, w));
        withFallback = new TrueTypeMeasurer(w => TrueTypeMeasurer.NunitoFile(Assets, w), new FallbackFonts(FallbackFonts.Shipped(Assets)));
    }

    [Benchmark(Baseline = true)]
    public float MeasureOwnFontOnly() => own.Measure(Paragraph, 0, Paragraph.Length, 40, FontWeight.Regular);

    [Benchmark]
    public float MeasureWithFallbackAttached() => withFallback.Measure(Paragraph, 0, Paragraph.Length, 40, FontWeight.Regular);

    [Benchmark]
    public int FallbackFirstUse() => new FallbackFonts(FallbackFonts.Shipped(Assets)).IndexOf(0x65E5);
}
