using System.Runtime.InteropServices;
using Jarden.Agent;
using Jarden.Desktop;
using Jarden.Platform;
using Jarden.Shell;

StartupTrace.Mark("main");
var cmd = CommandLine.Parse(args);
if (CommandLine.Information(cmd) is string information)
{
    Console.Out.Write(information);
    return 0;
}
if (cmd.Error != null)
{
    Console.Error.WriteLine(cmd.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

// A window start opens its window (hidden) at once, while another thread does everything else the
// window does not need: the fonts' check, the claim on the data folder, the app (store, texts,
// screens) and its first frame (the stored state loaded, the first screen laid out). The window is
// shown only once the fonts are known to be sound and the folder is ours; the loop then draws that frame.
if (cmd.Export == null && cmd.Import == null && !cmd.ReminderAgent && !cmd.InstallDesktopEntry && !cmd.Headless
    && !(OperatingSystem.IsLinux() && !DisplayAvailable()))
    return RunWindow();

// large blocks given back to the system when freed (a window start does this once its first frame is drawn)
NativeMemory.KeepLargeBlocksMapped();

// the packaged fonts are looked at before anything draws with them: a damaged one is named, never a crash
if (BrokenFont() is string broken)
{
    Console.Error.WriteLine(broken);
    return 5;
}

var data = HostRunner.RunDataCommand(cmd, Console.Out, Console.Error);
if (data.HasValue) return data.Value;

// the agent's standard streams are its agent.log (or the session's log, started at login): it says what it does there
var log = DebugLog.ForRun(cmd.LogFile, toTerminal: cmd.ReminderAgent);
var options = new AppOptions { DataDir = AppOptions.ResolveDataDir(cmd.DataDir), Log = log };
ReplaceLegacyEntries(log);
// no window, no OpenGL: the agent and the installer never touch the window library
if (cmd.ReminderAgent)
{
    using var agent = new ReminderAgent(new AgentOptions { DataDir = options.DataDir, Log = log, Program = options.AgentProgram, Detach = true });
    return agent.Run();
}
if (cmd.InstallDesktopEntry) return DesktopEntry.Install(options.AgentProgram, cmd.DataDir == null ? null : options.DataDir, Console.Out);

// one window per data folder: a second start hands its request to the first and ends
using var instance = WindowInstance.TryClaim(AppOptions.EnsureDataDir(options.DataDir), log: log);
if (instance == null) return SingleInstance.HandOver(options.DataDir, cmd.OpenReminder, Console.Out);
if (cmd.Headless)
{
    using var headless = new HeadlessHost();
    HostRunner.Prepare(cmd, headless, options);
    using var headlessApp = HostRunner.TraceCommitsIfAsked(new JardenApp(options));
    using var headlessName = Listen(headlessApp, options);
    return HostRunner.Run(cmd, headless, headlessApp);
}

// the window library cannot open a window without a display (it would crash)
Console.Error.WriteLine($"No display to open a window on (DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'). Run with --headless, or under a virtual X screen (Xvfb).");
return 3;

int RunWindow()
{
    var dataDir = AppOptions.ResolveDataDir(cmd.DataDir);
    RaylibHost? host = null;
    WindowInstance? instance = null;
    SingleInstance? busName = null;
    PortalFileChooser? chooser = null;
    AppOptions? options = null;
    // what decides whether the window may be shown: null when it may, else the exit status and what to print
    var gate = new TaskCompletionSource<(int status, string? message)?>(TaskCreationOptions.RunContinuationsAsynchronously);
    var building = new TaskCompletionSource<JardenApp?>(TaskCreationOptions.RunContinuationsAsynchronously);
    var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
    // a thread of its own: the thread pool's first start would be one more wait before the window's
    var worker = new Thread(() =>
    {
        StartupTrace.Mark("worker-start");
        JardenApp? app = null;
        try
        {
            try
            {
                host = new RaylibHost(dataDir);
                var log = DebugLog.ForRun(cmd.LogFile);
                options = new AppOptions { DataDir = dataDir, Log = log };
                ReplaceLegacyEntries(log);
                // the desktop's file dialog, when the portal is on the session bus (else exports go to the documents folder)
                options.FileChooser = chooser = new PortalFileChooser(null, log);
                HostRunner.Prepare(cmd, host, options);
                host.Preload(Path.Combine(AppContext.BaseDirectory, "assets"), "home_hero", "ui/icons/credits");
                if (BrokenFont() is string broken) { gate.SetResult((5, broken)); return; }
                // one window per data folder: a second start hands its request to the first and ends
                instance = WindowInstance.TryClaim(AppOptions.EnsureDataDir(dataDir), log: log);
                if (instance == null) { gate.SetResult((-1, null)); return; }
            }
            finally
            {
                // a failure here is reported as the app's own (the window shown, the error raised)
                gate.TrySetResult(null);
            }
            StartupTrace.Mark("folder-claimed");
            try { app = HostRunner.TraceCommitsIfAsked(new JardenApp(options)); }
            finally { StartupTrace.Mark("app-built"); }
            building.SetResult(app);
        }
        catch (Exception e)
        {
            building.TrySetException(e);
            firstFrame.TrySetException(e);
            return;
        }
        finally
        {
            building.TrySetResult(app);
            if (app == null) firstFrame.TrySetResult();
        }
        try
        {
            app.Frame();
            host.PrepareFirstAtlases(app);
            StartupTrace.Mark("app-first-frame");
        }
        catch (Exception e)
        {
            firstFrame.TrySetException(e);
        }
        finally
        {
            // the window's name on the bus, once the app's first frame has run (as it was before the loop)
            try { busName = Listen(app, options); }
            finally { firstFrame.TrySetResult(); }
        }
    }) { Name = "start-up", IsBackground = true };
    worker.Start();
    // the first use of SQLite (its native library loaded, its providers set up) made on a third thread
    // meanwhile, so that the start-up thread finds it done when it opens the stores
    new Thread(WarmUpStores) { Name = "warm-up", IsBackground = true }.Start();
    try
    {
        try
        {
            RaylibHost.LibraryMessages = DebugLog.TerminalAsked(cmd.LogFile);
            RaylibHost.OpenWindow(dataDir);
            // the window's class names the app (its desktop entry's StartupWMClass), set before it is shown
            EventWaker.SetWindowClass(AppIdentity.Id);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("The window could not be opened: " + e.Message);
            try { firstFrame.Task.Wait(); } catch (AggregateException) { }
            try { building.Task.Result?.Dispose(); } catch (AggregateException) { }
            return 3;
        }
        StartupTrace.Mark("window-open");
        if (gate.Task.Result is var (status, message))
        {
            // the window was never shown: it is closed as it is, nothing of it saved
            try { firstFrame.Task.Wait(); } catch (AggregateException) { }
            RaylibHost.CloseUnshown();
            if (status == -1) return SingleInstance.HandOver(dataDir, cmd.OpenReminder, Console.Out);
            Console.Error.WriteLine(message);
            return status;
        }
        // the host and the options are made before the gate opens: when making them failed, that failure
        // (which the app's build holds) is raised here rather than a null dereference of what is missing
        if (host == null || options == null) building.Task.GetAwaiter().GetResult();
        host!.WarmUp(() => firstFrame.Task.IsCompleted);
        host.Show();
        // nothing else touches the app while its first frame may still run (HostRunner.Run reports a failed one)
        try { firstFrame.Task.Wait(); } catch (AggregateException) { }
        StartupTrace.Mark("first-frame-waited");
        var app = building.Task.Result!;
        try
        {
            // large blocks given back to the system when freed, once the first frame is on screen
            host.FirstFrameOnScreen += NativeMemory.KeepLargeBlocksMapped;
            host.UseAudio(app.Log);
            app.Sound.Output = host.Audio;
            host.Audio!.SetAssets(app.Assets.Root);
            return HostRunner.Run(cmd, host, app, firstFrame: firstFrame.Task);
        }
        finally
        {
            busName?.Dispose();
            // the stores are closed (each committed, its journal checkpointed) while the hidden window
            // is torn down; both are done before the claim on the folder is let go
            var closingStores = Task.Run(() => { app.Dispose(); StartupTrace.Mark("stores-closed"); });
            host.ProcessEndsAfterDispose();
            host.Dispose();
            closingStores.GetAwaiter().GetResult();
        }
    }
    finally
    {
        chooser?.Dispose();
        instance?.Dispose();
    }
}

/// <summary>The desktop entry and autostart entry of older builds, under their old names, become ours.</summary>
static void ReplaceLegacyEntries(DebugLog log)
{
    AutostartEntry.ReplaceLegacy(log.Log);
    DesktopEntry.ReplaceLegacy(log.Log);
}

static void WarmUpStores()
{
    try
    {
        using var c = Jarden.Platform.SqliteDb.Open(":memory:", Jarden.Platform.SqliteAccess.ReadWriteCreate);
        c.Scalar("SELECT 1");
    }
    catch (Exception e) when (e is Jarden.Platform.SqliteError || e is InvalidOperationException || e is DllNotFoundException) { }
    StartupTrace.Mark("stores-warmed");
}

/// <summary>The message naming the first damaged font file of the installation, or null.</summary>
static string? BrokenFont() =>
    PackagedFonts.FirstBroken(new AssetReader()) is var (brokenFont, problem)
        ? $"Jarden cannot start: the font file {brokenFont} of its installation is damaged ({problem}). Reinstall Jarden."
        : null;

/// <summary>The window's name on the session bus, for a second start and for reminders' actions.</summary>
SingleInstance? Listen(JardenApp app, AppOptions options)
{
    if (cmd.OpenReminder != null) app.Activation.Request(cmd.OpenReminder);
    return SingleInstance.Serve(options.DataDir ?? app.DataDir, null, app.Activation.Request, app.Log.Log);
}

static bool Digits(string s)
{
    foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
    return true;
}

/// <summary>A local X display's socket exists, or another kind of display is named.</summary>
static bool DisplayAvailable()
{
    if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
    var display = Environment.GetEnvironmentVariable("DISPLAY");
    if (string.IsNullOrEmpty(display)) return false;
    // ":N", ":N.S", "unix:N" and "unix:N.S" name a local display N
    var rest = display.StartsWith("unix:", StringComparison.Ordinal) ? display[4..] : display;
    if (rest.Length < 2 || rest[0] != ':') return true;
    int dot = rest.IndexOf('.');
    var number = dot < 0 ? rest[1..] : rest[1..dot];
    var screen = dot < 0 ? "0" : rest[(dot + 1)..];
    if (number.Length == 0 || screen.Length == 0 || !Digits(number) || !Digits(screen)) return true;
    return File.Exists("/tmp/.X11-unix/X" + number);
}

/// <summary>How the C library's allocator hands memory back, for a process that stays open for days.</summary>
static class NativeMemory
{
    const int M_MMAP_THRESHOLD = -3;

    [DllImport("libc.so.6", EntryPoint = "mallopt")] static extern int mallopt(int param, int value);
    [DllImport("libc.so.6", EntryPoint = "malloc_trim")] static extern int malloc_trim(nuint pad);

    /// <summary>The free pages inside the allocator's heaps handed back to the system, after a burst of
    /// passing native allocations (a screenshot's pixels and their PNG encoding: many small blocks, whose
    /// pages the heap keeps otherwise). About a millisecond.</summary>
    public static void GiveBackFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }

    /// <summary>Blocks of 128 KB and more (decoded pictures, font atlases, screen copies) are mapped on
    /// their own and returned to the system when freed. By default the allocator raises that threshold to
    /// the largest block freed so far, after which such blocks come from its heaps and their pages stay
    /// with the process once freed. Setting it once keeps it fixed.
    /// A window start sets it once its first frame is on screen: while the window opens, the rasterizer's compiler
    /// and the start-up's threads allocate and free many such blocks at once, and mapping each on its own
    /// (and capping the threads' arenas, as was tried) made them wait on the allocator's and the system's
    /// locks, which the time to the first frame showed.</summary>
    public static void KeepLargeBlocksMapped()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            mallopt(M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException || e is EntryPointNotFoundException) { }
    }
}
