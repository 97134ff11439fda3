// The floor to compare Jarden with: a bare raylib window that draws one frame (start-up), or, with
// "--frames N", N frames of one line of text, printing the percentiles of the frame intervals.
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
// JARDEN_BARE_NO_MSAA=1: without multisampling (the flags Jarden's own window is opened with; Jarden
// multisamples into a framebuffer of its own)
bool msaa = Environment.GetEnvironmentVariable("JARDEN_BARE_NO_MSAA") != "1";
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | ConfigFlags.VSyncHint);
Raylib.InitWindow(540, 960, "bare");
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.RayWhite);
Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
Raylib.EndDrawing();
var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
Console.WriteLine($"first-frame-ms {sinceStart.TotalMilliseconds:F1}");
if (args.Length == 2 && args[0] == "--frames")
{
    int n = int.Parse(args[1], CultureInfo.InvariantCulture);
    var intervals = new List<double>(n);
    long last = Stopwatch.GetTimestamp(), loopStart = last;
    var cpuAtStart = Process.GetCurrentProcess().TotalProcessorTime;
    for (int i = 0; i < n && !Raylib.WindowShouldClose(); i++)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("bare window", 20, 20, 20, Color.DarkGray);
        Raylib.EndDrawing();
        long now = Stopwatch.GetTimestamp();
        if (i >= 30) intervals.Add((now - last) * 1000.0 / Stopwatch.Frequency);
        last = now;
    }
    // the process's CPU over the frames (all its threads: the software rasterizer's among them)
    double loopWall = (Stopwatch.GetTimestamp() - loopStart) / (double)Stopwatch.Frequency;
    double loopCpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuAtStart).TotalSeconds;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "bare loop wall-s {0:F2} cpu-s {1:F3} cpu-ms-per-s {2:F1} frames {3}", loopWall, loopCpu, loopCpu * 1000 / loopWall, n));
    intervals.Sort();
    double P(double q) => intervals[Math.Min(intervals.Count - 1, (int)Math.Ceiling(q * intervals.Count) - 1)];
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
        "bare interval p50 {0:F2}  p95 {1:F2}  p99 {2:F2}  max {3:F2}  mean {4:F2}  fps {5:F1}  over 25 ms: {6}",
        P(0.5), P(0.95), P(0.99), intervals[^1], intervals.Average(), 1000 / intervals.Average(), intervals.Count(x => x > 25)));
}
Raylib.CloseWindow();
