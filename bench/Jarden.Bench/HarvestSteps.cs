using System.Diagnostics;
using System.Globalization;

namespace Jarden.Bench;

/// <summary>A quick look at the harvest benchmark without BenchmarkDotNet (<c>--harvest-steps N</c>):
/// the same harvest and save as <see cref="HarvestSaveBenchmarks"/> at N log entries, in memory and with
/// standard error going to a file, timed one by one; prints the median, the 95th percentile and the mean.</summary>
public static class HarvestSteps
{
    public static void Run(int harvests, int rounds = 200)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var mode in new[] { "memory", "stderr-file" })
        {
            var b = new HarvestSaveBenchmarks { Harvests = harvests, Log = mode };
            b.Setup();
            for (int i = 0; i < 20; i++) b.HarvestAndSave();
            var ms = new double[rounds];
            for (int i = 0; i < rounds; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                b.HarvestAndSave();
                ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            b.Cleanup();
            Array.Sort(ms);
            Console.WriteLine(string.Format(c, "harvest {0} entries {1,-11} median {2,7:F2} ms  p95 {3,7:F2} ms  mean {4,7:F2} ms",
                harvests, mode, ms[rounds / 2], ms[(int)(rounds * 0.95)], ms.Average()));
        }
    }
}
