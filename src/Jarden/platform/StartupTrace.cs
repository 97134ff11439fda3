using System.Diagnostics;
using System.Globalization;

namespace Jarden.Platform;

/// <summary>With $JARDEN_TRACE_STARTUP=1: named instants of the start-up, in milliseconds since the
/// process started, with the thread each ran on and the process's resident memory then, printed as
/// "startup-ms NAME MS thread N rss-kb KB jit-methods M jit-ms T" lines (the methods the runtime compiled
/// so far, and the time it took) when <see cref="Print"/> is called. Costs one check of a
/// static field when off.</summary>
public static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("JARDEN_TRACE_STARTUP") == "1";
    static readonly List<(string name, long ticks, int thread, long rssKb, long jitMethods, double jitMs)> marks = new();
    static readonly DateTime startUtc = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    static readonly long t0 = Stopwatch.GetTimestamp();
    static readonly DateTime t0Utc = DateTime.UtcNow;

    public static void Mark(string name)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        long rss = ResidentKb();
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        double jitMs = System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds;
        lock (marks) marks.Add((name, now, Environment.CurrentManagedThreadId, rss, jitted, jitMs));
    }

    /// <summary>The resident set of the process now (Linux), or -1.</summary>
    static long ResidentKb()
    {
        try
        {
            var statm = File.ReadAllText("/proc/self/statm").Split(' ');
            return long.Parse(statm[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize / 1024;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is FormatException || e is IndexOutOfRangeException) { return -1; }
    }

    public static void Print(TextWriter output)
    {
        if (!On) return;
        double offset = (t0Utc - startUtc).TotalMilliseconds;
        lock (marks)
        {
            foreach (var (name, ticks, thread, rss, jitted, jitMs) in marks)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup-ms {0} {1:F1} thread {2} rss-kb {3} jit-methods {4} jit-ms {5:F1}", name, offset + Stopwatch.GetElapsedTime(t0, ticks).TotalMilliseconds, thread, rss, jitted, jitMs));
            marks.Clear();
        }
        output.Flush();
    }
}
