using BenchmarkDotNet.Attributes;
using Jarden.Catalogue;
using Jarden.Platform;

namespace Jarden.Bench;

/// <summary>
/// The screens that list every seed, with the full state of <see cref="FullState.Write"/> and 0 or 200
/// own seeds (spread over the nine families, each harvested and commented): a steady frame of the
/// catalogue, of the catalogue filtered by a search, of the statistics, and a frame after each key typed
/// in the search field (the filter run again over every row).
/// </summary>
[MemoryDiagnoser]
public class OwnSeedBenchmarks
{
    BenchApp app;
    Jarden.Platform.UI.InputField search;
    int typed;

    [Params(0, 200)]
    public int OwnSeeds;

    [Params("catalogue", "search", "typing", "statistics")]
    public string Screen;

    [GlobalSetup]
    public void Setup()
    {
        app = BenchApp.Full(fill: dir => FullState.WriteOwnSeeds(dir, OwnSeeds));
        if (app.App.seedsdb.seeds.Count != SeedsDB.BuiltIn.Length + OwnSeeds) throw new InvalidOperationException("the own seeds were not loaded");
        app.Frames(3);
        app.Tap("home_openBtn");
        if (Screen == "statistics")
        {
            app.Tap("mp_setgBtn");
            app.Tap("menPar_statsBtn");
            app.ExpectShown("stats_intf");
        }
        else
        {
            app.Tap("mp_infosBtn");
            app.ExpectShown("infos_intf");
            search = app.App.nav.infos_intf.FirstDescendant<Jarden.Platform.UI.InputField>();
            if (Screen == "search") Type("gr");
        }
        app.Frames(10);
    }

    void Type(string text)
    {
        app.App.Tree.SetFocus(search);
        search.Text = "";
        search.Caret = 0;
        app.App.Tree.TypeText(text);
    }

    [Benchmark]
    public void Frame()
    {
        // one key a frame, a letter typed then taken back: the rows are filtered again each time
        if (Screen == "typing") Type(++typed % 2 == 0 ? "gr" : "gre");
        app.App.Frame();
    }

    /// <summary>The app the frames run in (for <see cref="QuickFrames.Parts"/>).</summary>
    internal BenchApp App => app;

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
