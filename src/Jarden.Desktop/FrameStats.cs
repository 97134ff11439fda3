using System.Diagnostics;
using System.Globalization;

namespace Jarden.Desktop;

/// <summary>
/// Opt-in frame timing of the window (<c>JARDEN_FRAME_STATS=FILE</c>): for every frame, the interval
/// from the previous frame's start (what the eye sees, pacing included), the work of the frame
/// (input, app frame and draw calls, without the wait for the next frame) and the draw calls alone.
/// Percentiles are written to FILE at exit; the first frames, which load the pictures, are left out.
/// </summary>
public sealed class FrameStats
{
    const int SkipFirst = 30;
    readonly string file;
    readonly List<double> interval = new(4096), work = new(4096), draw = new(4096);
    readonly long[] marks = new long[3];
    long lastStart;
    int frames;
    /// <summary>How the measured frames were drawn: moved from the copy, repainted in part, whole.</summary>
    int moved, repainted, whole;

    FrameStats(string file) { this.file = file; }

    public static FrameStats? FromEnvironment()
    {
        var f = Environment.GetEnvironmentVariable("JARDEN_FRAME_STATS");
        return string.IsNullOrEmpty(f) ? null : new FrameStats(f);
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void FrameStart()
    {
        long now = Stopwatch.GetTimestamp();
        if (frames > SkipFirst && marks[2] != 0)
        {
            interval.Add(Ms(now - lastStart));
            work.Add(Ms(marks[2] - lastStart));
            draw.Add(Ms(marks[2] - marks[1]));
        }
        lastStart = now;
        marks[1] = marks[2] = 0;
        frames++;
    }

    public void DrawStart() => marks[1] = Stopwatch.GetTimestamp();
    public void DrawEnd() => marks[2] = Stopwatch.GetTimestamp();

    public void Drawn(bool fromCopy, bool repaint)
    {
        if (frames <= SkipFirst) return;
        if (fromCopy) moved++; else if (repaint) repainted++; else whole++;
    }

    static string Line(string name, List<double> v)
    {
        if (v.Count == 0) return name + " (no frames)";
        var s = new List<double>(v);
        s.Sort();
        double P(double q) => s[Math.Min(s.Count - 1, (int)Math.Ceiling(q * s.Count) - 1)];
        var c = CultureInfo.InvariantCulture;
        return string.Format(c, "{0,-12} p50 {1,7:F2}  p95 {2,7:F2}  p99 {3,7:F2}  max {4,7:F2}  mean {5,7:F2}",
            name, P(0.50), P(0.95), P(0.99), s[^1], s.Average());
    }

    public void Write()
    {
        try
        {
            int late = interval.Count(x => x > 1000.0 / 60 * 1.5);
            var text = string.Join("\n",
                $"frames {interval.Count} measured (the first {SkipFirst + 1} left out); times in ms",
                Line("interval", interval),
                Line("work", work),
                Line("draw-calls", draw),
                string.Format(CultureInfo.InvariantCulture, "fps {0:F1} (mean interval); intervals over 25 ms: {1}",
                    interval.Count == 0 ? 0 : 1000.0 / interval.Average(), late),
                $"drawn: moved from the copy {moved}, repainted in part {repainted}, whole {whole}") + "\n";
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(file, text);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Console.Error.WriteLine("frame stats: " + e.Message);
        }
    }
}
