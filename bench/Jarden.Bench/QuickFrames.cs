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
}
