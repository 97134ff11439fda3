using System.Diagnostics;
using System.Globalization;

namespace Jarden.Platform;

/// <summary>With $JARDEN_TRACE_STARTUP=1: named instants of the start-up and the exit, in milliseconds
/// since the process started, printed as "startup-ms NAME MS" lines (each with the thread it ran on) when
/// <see cref="Print"/> is called. Costs one check of a static field when off.</summary>
public static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("JARDEN_TRACE_STARTUP") == "1";
    static readonly List<(string name, long ticks, int thread)> marks = new();
    static readonly DateTime startUtc = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;
    static readonly long t0 = Stopwatch.GetTimestamp();
    static readonly DateTime t0Utc = DateTime.UtcNow;

    public static void Mark(string name)
    {
        if (!On) return;
        long now = Stopwatch.GetTimestamp();
        lock (marks) marks.Add((name, now, Environment.CurrentManagedThreadId));
    }

    public static void Print(TextWriter output)
    {
        if (!On) return;
        double offset = (t0Utc - startUtc).TotalMilliseconds;
        lock (marks)
        {
            foreach (var (name, ticks, thread) in marks)
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "startup-ms {0} {1:F1} thread {2}", name, offset + Stopwatch.GetElapsedTime(t0, ticks).TotalMilliseconds, thread));
            marks.Clear();
        }
        output.Flush();
    }
}
