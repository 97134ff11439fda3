using BenchmarkDotNet.Attributes;

namespace Jarden.Bench;

/// <summary>One steady-state frame of the headless app on each screen, in its heaviest state.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    BenchApp app;

    [Params("settings")]
    public string Screen;

    [GlobalSetup]
    public void Setup()
    {
        app = new BenchApp(s => { s.SetInt("langIsChosen", 1); s.SetString("langChoisie", "EN"); });
        app.Frames(3);
        switch (Screen)
        {
            case "settings": app.Tap("home_openBtn"); app.Tap("mp_setgBtn"); break;
        }
        app.Frames(10);
    }

    [Benchmark]
    public void Frame() => app.App.Frame();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
