using BenchmarkDotNet.Attributes;

namespace Jarden.Bench;

/// <summary>
/// One steady-state frame of the headless app on each screen, in its heaviest state: a returning user
/// with 10 entries in every phase, 1,000 harvests and 3 comments on every seed, each screen reached
/// through the app's own buttons.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    BenchApp app;

    [Params("settings", "production", "history", "statistics", "catalogue", "popup", "comments")]
    public string Screen;

    [GlobalSetup]
    public void Setup()
    {
        app = Screen == "settings"
            ? new BenchApp(s => { s.SetInt("langIsChosen", 1); s.SetString("langChoisie", "EN"); })
            : BenchApp.Full();
        app.Frames(3);
        app.Tap("home_openBtn");
        switch (Screen)
        {
            case "settings":
                app.Tap("mp_setgBtn");
                break;
            case "production": // 10 cards and the task view
                app.Tap("mp_prodBtn");
                app.Tap("openTasksBtn");
                app.ExpectShown("tasks_intf");
                app.ExpectShown("Ma graine 9");
                break;
            case "history": // the sheet of an entry in germination
                app.Tap("mp_prodBtn");
                app.Tap("Ma graine 3/sProdPrefHistBtn");
                app.ExpectShown("histoInt");
                break;
            case "statistics": // 41 rows, 6 favourites, the favourites panel open
                app.Tap("mp_setgBtn");
                app.Tap("menPar_statsBtn");
                app.Tap("lovedSeedsBtn");
                app.ExpectShown("lovedSeed_intf");
                break;
            case "catalogue":
                app.Tap("mp_infosBtn");
                app.ExpectShown("infos_intf");
                break;
            case "popup":
                app.Tap("mp_infosBtn");
                app.Tap("lentille");
                app.ExpectShown("popup_intf");
                break;
            case "comments": // the lentil's 3 comments
                app.Tap("mp_infosBtn");
                app.Tap("lentille");
                app.Tap("opCmtsInfBtn");
                app.ExpectShown("comts_intf");
                app.ExpectShown("Comments2");
                break;
        }
        app.Frames(10);
    }

    [Benchmark]
    public void Frame() => app.App.Frame();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
