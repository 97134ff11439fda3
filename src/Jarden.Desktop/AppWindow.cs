using Jarden.Platform;
using Raylib_cs;

namespace Jarden.Desktop;

/// <summary>The window's life: opened hidden at its remembered size and place (window.json, fitted to
/// the screens), shown, hidden at the loop's end, and its place saved for the next start.</summary>
sealed class AppWindow
{
    readonly string stateFile;
    ScreenRect? closingState;
    bool closing;

    public AppWindow(string dataDir) { stateFile = StateFile(dataDir); }

    /// <summary>Whether the window library's own warnings are printed (the debug lines are asked for).</summary>
    public static bool LibraryMessages = true;

    public static string StateFile(string dataDir) => Path.Combine(dataDir, "window.json");

    /// <summary>Opens the window, hidden, at its remembered size and place (fitted to the screens); the
    /// host shows it (<see cref="Show"/>). Needs no host: the host is made meanwhile on another thread.</summary>
    public static void Open(string dataDir)
    {
        Raylib.SetTraceLogLevel(LibraryMessages ? TraceLogLevel.Warning : TraceLogLevel.None);
        // opened hidden, then placed and shown: it appears once, at its size and place
        // the window's own buffer is single-sampled: frames are drawn multisampled into the canvas
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.HiddenWindow);
        var saved = WindowPlacement.Load(StateFile(dataDir));
        StartupTrace.Mark("init-window-start");
        // opened at the remembered size when it is a plausible one: the screens, needed to fit it, are
        // only known once the window library is up, and a size that still fits is not changed again
        var (openW, openH) = saved is ScreenRect r && r.W >= WindowPlacement.MinW && r.H >= WindowPlacement.MinH && r.W <= 4096 && r.H <= 4096
            ? (r.W, r.H) : (540, 960);
        Raylib.InitWindow(openW, openH, "Jarden");
        StartupTrace.Mark("init-window-done");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        var place = WindowPlacement.Fit(saved, Screens(), (540, 960));
        Raylib.SetWindowMinSize(Math.Min(WindowPlacement.MinW, place.W), Math.Min(WindowPlacement.MinH, place.H));
        if (place.W != openW || place.H != openH) Raylib.SetWindowSize(place.W, place.H);
        Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>Closes a window that was never shown (the start ends before it), saving nothing of it.</summary>
    public static void CloseUnshown()
    {
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>The size the window's first frame is guessed to have: its remembered one, or the first.</summary>
    public static (int w, int h) FirstSize(string dataDir)
    {
        var saved = WindowPlacement.Load(StateFile(dataDir));
        return saved is ScreenRect r ? (Math.Max(WindowPlacement.MinW, r.W), Math.Max(WindowPlacement.MinH, r.H)) : (540, 960);
    }

    /// <summary>Shows the window opened hidden by <see cref="Open"/>, at its size and place.</summary>
    public static void Show()
    {
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartupTrace.Mark("window-shown");
    }

    /// <summary>The window's icon, from a picture file (nothing in the window shows it).</summary>
    public static void SetIcon(string file)
    {
        if (!File.Exists(file)) return;
        var img = Raylib.LoadImage(file);
        Raylib.SetWindowIcon(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>The screens' rectangles, the primary first.</summary>
    static List<ScreenRect> Screens()
    {
        var list = new List<ScreenRect>();
        for (int i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>The size and place the window has now (a minimized window's are not its own), or null.</summary>
    static ScreenRect? State()
    {
        if (Raylib.IsWindowMinimized()) return null;
        var pos = Raylib.GetWindowPosition();
        return new ScreenRect((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>The window's place is taken while it is still shown, then it is hidden at once: the
    /// saves, the closing of the stores and the window's own teardown happen with nothing on screen.</summary>
    public void LoopEnded()
    {
        if (closing || !Raylib.IsWindowReady()) return;
        closing = true;
        closingState = State();
        Raylib.SetWindowState(ConfigFlags.HiddenWindow);
        StartupTrace.Mark("window-hidden");
    }

    public void SaveState()
    {
        // saved as it is: the next start fits it to the screens it finds then (asking the screens
        // here, one round trip to the display each, was most of this save)
        if ((closing ? closingState : State()) is ScreenRect r) WindowPlacement.Save(stateFile, r);
    }
}
