using Jarden.Agent;
using Jarden.Desktop;
using Jarden.Platform;
using Jarden.Shell;

StartupTrace.Mark("main");
var cmd = CommandLine.Parse(args);
if (cmd.Error != null)
{
    Console.Error.WriteLine(cmd.Error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

// the packaged fonts are looked at before anything draws with them: a damaged one is named, never a crash
if (PackagedFonts.FirstBroken(new AssetReader()) is var (brokenFont, problem))
{
    Console.Error.WriteLine($"Jarden cannot start: the font file {brokenFont} of its installation is damaged ({problem}). Reinstall Jarden.");
    return 5;
}

StartupTrace.Mark("fonts-checked");
var data = HostRunner.RunDataCommand(cmd, Console.Out, Console.Error);
if (data.HasValue) return data.Value;

var log = new DebugLog(cmd.LogFile);
var options = new AppOptions { DataDir = AppOptions.ResolveDataDir(cmd.DataDir), Log = log };
// no window, no OpenGL: the agent and the installer never touch the window library
if (cmd.ReminderAgent)
{
    using var agent = new ReminderAgent(new AgentOptions { DataDir = options.DataDir, Log = log, Program = options.AgentProgram, Detach = true });
    return agent.Run();
}
if (cmd.InstallDesktopEntry) return DesktopEntry.Install(options.AgentProgram, cmd.DataDir == null ? null : options.DataDir, Console.Out);

// one window per data folder: a second start hands its request to the first and ends
using var instance = WindowInstance.TryClaim(AppOptions.EnsureDataDir(options.DataDir));
if (instance == null) return SingleInstance.HandOver(options.DataDir, cmd.OpenReminder, Console.Out);
if (cmd.Headless)
{
    using var headless = new HeadlessHost();
    HostRunner.Prepare(cmd, headless, options);
    using var headlessApp = HostRunner.TraceCommitsIfAsked(new JardenApp(options));
    using var headlessName = Listen(headlessApp);
    return HostRunner.Run(cmd, headless, headlessApp);
}

if (OperatingSystem.IsLinux() && !DisplayAvailable())
{
    // the window library cannot open a window without a display (it would crash)
    Console.Error.WriteLine($"No display to open a window on (DISPLAY is '{Environment.GetEnvironmentVariable("DISPLAY")}'). Run with --headless, or under a virtual X screen (Xvfb).");
    return 3;
}

// the desktop's file dialog, when the portal is on the session bus (else exports go to the documents folder)
StartupTrace.Mark("instance-claimed");
using var chooser = new PortalFileChooser(null, log);
options.FileChooser = chooser;
using var host = new RaylibHost();
HostRunner.Prepare(cmd, host, options);
host.Preload(Path.Combine(AppContext.BaseDirectory, "assets"), "home_hero", "app_icon", "ui/icons/credits");
// The app (store, texts, screens) is built, and its first frame run (the stored state loaded, the
// first screen laid out), while the window and its GL context come up; the loop then draws that frame.
var building = Task.Run(() => { StartupTrace.Mark("app-build-start"); var built = HostRunner.TraceCommitsIfAsked(new JardenApp(options)); StartupTrace.Mark("app-built"); return built; });
var firstFrame = building.ContinueWith(t => { t.Result.Frame(); StartupTrace.Mark("app-first-frame"); }, TaskContinuationOptions.OnlyOnRanToCompletion);
try
{
    host.Open(options.DataDir, log);
}
catch (Exception e)
{
    Console.Error.WriteLine("The window could not be opened: " + e.Message);
    try { firstFrame.Wait(); } catch (AggregateException) { }
    building.Result.Dispose();
    return 3;
}
StartupTrace.Mark("window-open");
// nothing else touches the app while its first frame may still run (HostRunner.Run reports a failed one)
try { firstFrame.Wait(); } catch (AggregateException) { }
StartupTrace.Mark("first-frame-waited");
using var app = building.Result;
using var busName = Listen(app);
app.Sound.Output = host.Audio;
host.Audio.SetAssets(app.Assets.Root);
return HostRunner.Run(cmd, host, app, firstFrame: firstFrame);

/// <summary>The window's name on the session bus, for a second start and for reminders' actions.</summary>
SingleInstance Listen(JardenApp app)
{
    if (cmd.OpenReminder != null) app.Activation.Request(cmd.OpenReminder);
    return SingleInstance.Serve(options.DataDir, null, app.Activation.Request, log.Log);
}

/// <summary>A local X display's socket exists, or another kind of display is named.</summary>
static bool DisplayAvailable()
{
    if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
    var display = Environment.GetEnvironmentVariable("DISPLAY");
    if (string.IsNullOrEmpty(display)) return false;
    var m = System.Text.RegularExpressions.Regex.Match(display, @"^(?:unix)?:(\d+)(?:\.\d+)?$");
    return !m.Success || File.Exists("/tmp/.X11-unix/X" + m.Groups[1].Value);
}
