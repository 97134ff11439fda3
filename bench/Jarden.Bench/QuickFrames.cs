using System.Diagnostics;

namespace Jarden.Bench;

/// <summary>A quick look at the frame benchmarks without BenchmarkDotNet: the same screens and states,
/// the mean time and the bytes allocated per frame over a few thousand frames.</summary>
public static class QuickFrames
{
    public static void Run()
    {
        const int warm = 500, frames = 5000;
        Console.WriteLine($"{"screen",-12} {"us/frame",10} {"bytes/frame",12}");
        foreach (var screen in new[] { "settings", "production", "history", "statistics", "catalogue", "popup", "comments" })
        {
            var b = new FrameBenchmarks { Screen = screen };
            b.Setup();
            for (int i = 0; i < warm; i++) b.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) b.Frame();
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{screen,-12} {sw.Elapsed.TotalMicroseconds / frames,10:F1} {(double)bytes / frames,12:F1}");
            b.Cleanup();
        }
    }

    /// <summary>The steady frames of <see cref="OwnSeedBenchmarks"/> taken apart: the whole frame, then, over
    /// as many frames again, the behaviours' steps, the tree's layout and its look for a redraw, each timed
    /// on its own (the parts' sum is above the frame: the timer's own cost at each of them).</summary>
    public static void Parts()
    {
        const int warm = 4000, frames = 3000;
        Console.WriteLine($"{"screen",-12} {"own",4} {"us/frame",9} {"steps",7} {"layout",7} {"look",7} {"bytes/frame",12}");
        foreach (var screen in new[] { "catalogue", "search", "statistics" })
        foreach (var own in new[] { 0, 200 })
        {
            var b = new OwnSeedBenchmarks { Screen = screen, OwnSeeds = own };
            b.Setup();
            var app = b.App.App;
            for (int i = 0; i < warm; i++) b.Frame();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) b.Frame();
            double frame = sw.Elapsed.TotalMicroseconds / frames;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            double steps = 0, layout = 0, look = 0;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart(); app.Tree.StepBehaviours(); steps += sw.Elapsed.TotalMicroseconds;
                sw.Restart(); app.Tree.Layout(); layout += sw.Elapsed.TotalMicroseconds;
                sw.Restart(); app.Tree.NoteVisibleState(); look += sw.Elapsed.TotalMicroseconds;
            }
            Console.WriteLine($"{screen,-12} {own,4} {frame,9:F1} {steps / frames,7:F1} {layout / frames,7:F1} {look / frames,7:F1} {(double)bytes / frames,12:F1}");
            b.Cleanup();
        }
    }
}
