using System.Globalization;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>A host of the app: a window, or none.</summary>
public interface IFrameHost : IDisposable
{
    void Attach(JardenApp app);
    /// <summary>Feeds this frame's input to the tree; false once the window was closed.</summary>
    bool PollInput(JardenApp app);
    void Render(JardenApp app);
    bool Screenshot(string file);
    (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h);
    /// <summary>Whether the loop may run flat out (no window pacing).</summary>
    bool Headless { get; }
    /// <summary>Draw only the frames in which something visible changed, and wait for input or the
    /// app's next due instant in between (a window left alone); else draw every frame.</summary>
    bool DrawOnChange { get; set; }
    /// <summary>Frames drawn so far.</summary>
    long FramesDrawn { get; }
    /// <summary>The loop has ended and the process is closing: a window disappears at once, before the
    /// saves and the closing of the stores.</summary>
    void LoopEnded() { }
}

/// <summary>Runs the same app, tree and loop without a window.</summary>
public sealed class HeadlessHost : IFrameHost
{
    public bool Headless => true;
    public bool DrawOnChange { get; set; }
    public long FramesDrawn { get; private set; }
    public void Attach(JardenApp app) { }
    public bool PollInput(JardenApp app) => true;
    public void Render(JardenApp app) { FramesDrawn++; }
    public bool Screenshot(string file) => false;
    public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h)
    {
        const float s = 0.5f; // a nominal 540 x 960 window
        return ((int)(x * s), (int)((UiTree.CanvasHeight - top) * s), (int)(w * s), (int)(h * s));
    }
    public void Dispose() { }
}

public sealed class CommandLine
{
    // each null when not given
    public string? DataDir, Script, Screenshot, LogFile, InfoUrl, HomeUrl, Export, Import;
    public int? Frames;
    public bool Headless, ReminderAgent, InstallDesktopEntry, Help, Version;
    /// <summary>The entry whose history sheet to open (from a reminder's action: its id, or
    /// <see cref="Activation.ForJar"/> for --open-jar), or null.</summary>
    public string? OpenReminder;
    /// <summary>Why the command line cannot be used, or null.</summary>
    public string? Error;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Length) { c.Error = $"{a} needs a value"; return null; }
                return args[++i];
            }
            switch (a)
            {
                case "--data-dir": c.DataDir = Next(); break;
                case "--frames":
                    var f = Next();
                    if (f != null && int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) c.Frames = n;
                    else c.Error ??= "--frames needs a whole number";
                    break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--script": c.Script = Next(); break;
                case "--headless": c.Headless = true; break;
                case "--reminder-agent": c.ReminderAgent = true; break;
                case "--install-desktop-entry": c.InstallDesktopEntry = true; break;
                case "--open-reminder": c.OpenReminder = Next(); break;
                case "--open-jar":
                    var jar = Next();
                    if (jar != null && long.TryParse(jar, NumberStyles.None, CultureInfo.InvariantCulture, out var jarId) && jarId > 0)
                        c.OpenReminder = Activation.ForJar(jarId);
                    else c.Error ??= "--open-jar needs a jar's number";
                    break;
                case "--log": c.LogFile = Next(); break;
                case "--info-url": c.InfoUrl = Next(); break;
                case "--home-url": c.HomeUrl = Next(); break;
                case "--export": c.Export = Next(); break;
                case "--import": c.Import = Next(); break;
                case "--help": case "-h": c.Help = true; break;
                case "--version": c.Version = true; break;
                default: c.Error = $"unknown option {a}"; break;
            }
            if (c.Error != null) break;
        }
        return c;
    }

    /// <summary>Each option with its value's name and what it does, in English and French.</summary>
    static readonly (string option, string en, string fr)[] Options =
    {
        ("--data-dir DIR", "use DIR as the data folder", "utiliser DIR comme dossier des données"),
        ("--frames N", "run N frames, then exit", "afficher N images, puis quitter"),
        ("--screenshot FILE", "save a PNG of the last frame", "enregistrer une image PNG de la dernière image"),
        ("--script FILE", "run an automation script", "exécuter un script d'automatisation"),
        ("--headless", "run without a window", "fonctionner sans fenêtre"),
        ("--log FILE", "also write the debug log to FILE and to the terminal", "écrire aussi le journal de débogage dans FILE et dans le terminal"),
        ("--reminder-agent", "deliver the pending reminders without a window, then exit", "envoyer les rappels en attente sans fenêtre, puis quitter"),
        ("--install-desktop-entry", "add Jarden to the desktop's menu, then exit", "ajouter Jarden au menu du bureau, puis quitter"),
        ("--open-reminder ID", "open on the entry that reminder ID is about", "ouvrir sur l'entrée dont parle le rappel ID"),
        ("--open-jar JAR", "open on the sheet of jar number JAR", "ouvrir sur la fiche du bocal numéro JAR"),
        ("--export FILE", "write all your data to a backup file, then exit", "écrire toutes vos données dans un fichier de sauvegarde, puis quitter"),
        ("--import FILE", "replace your data with a backup file, then exit", "remplacer vos données par un fichier de sauvegarde, puis quitter"),
        ("--info-url URL", "the first web page of the credits", "la première page web des crédits"),
        ("--home-url URL", "the second web page of the credits", "la seconde page web des crédits"),
        ("--version", "print the version, then exit", "afficher la version, puis quitter"),
        ("--help", "print these options, then exit", "afficher ces options, puis quitter"),
    };

    /// <summary>The options, a line each, in French when <paramref name="french"/>, else in English.</summary>
    public static string HelpText(bool french)
    {
        int width = Options.Max(o => o.option.Length) + 2;
        var sb = new System.Text.StringBuilder();
        sb.Append(french ? "Utilisation : Jarden.Desktop [OPTION]...\n" : "Usage: Jarden.Desktop [OPTION]...\n");
        sb.Append(french ? "Jarden, votre compagnon de germination.\n\n" : "Jarden, your sprouting companion.\n\n");
        foreach (var (option, en, fr) in Options)
            sb.Append("  ").Append(option.PadRight(width)).Append(french ? fr : en).Append('\n');
        return sb.ToString();
    }

    /// <summary>Whether the language stored in the data folder is French (none stored: English).</summary>
    public static bool StoredLanguageIsFrench(string dataDir) =>
        Agent.AgentSettings.Read(dataDir, "langIsChosen") is long chosen && chosen == 1
        && Agent.AgentSettings.Read(dataDir, "langChoisie") as string == "FR";

    /// <summary>--help and --version: what they print, or null when neither is asked.</summary>
    public static string? Information(CommandLine cmd)
    {
        if (cmd.Help) return HelpText(StoredLanguageIsFrench(AppOptions.ResolveDataDir(cmd.DataDir)));
        if (cmd.Version) return "Jarden " + AppIdentity.Version + "\n";
        return null;
    }

    public const string Usage =
        "usage: Jarden.Desktop [--data-dir DIR] [--frames N] [--screenshot FILE] [--script FILE] [--headless] [--log FILE] [--info-url URL] [--home-url URL] [--open-reminder ID] [--open-jar JAR] [--reminder-agent] [--install-desktop-entry] [--export FILE | --import FILE] [--version] [--help]";

}

/// <summary>The frame loop of a host, with the automation of the command line.</summary>
public static class HostRunner
{
    /// <summary>--export FILE and --import FILE: the data folder's stores written to a backup file, or
    /// replaced by one (checked first; the current data saved beside the data folder). Null when the
    /// command line asks for neither, else the exit status.</summary>
    public static int? RunDataCommand(CommandLine cmd, TextWriter output, TextWriter errors)
    {
        if (cmd.Export == null && cmd.Import == null) return null;
        if (cmd.Export != null && cmd.Import != null) { errors.WriteLine("--export and --import cannot be given together"); return 2; }
        var dir = AppOptions.ResolveDataDir(cmd.DataDir);
        var now = DateTimeOffset.UtcNow;
        if (Environment.GetEnvironmentVariable("JARDEN_TRACE_IMPORT") == "1")
            Persistence.DataTransfer.Trace += step => { output.WriteLine("import: " + step); output.Flush(); };
        try
        {
            if (cmd.Export != null)
            {
                Persistence.DataTransfer.Export(dir, cmd.Export, now);
                output.WriteLine($"exported {dir} to {cmd.Export}");
                return 0;
            }
            Persistence.BackupFormat.Content content;
            var import = cmd.Import ?? throw new InvalidOperationException("neither an export nor an import");
            try { content = Persistence.BackupFormat.ReadFile(import); }
            catch (Persistence.BackupFormat.Invalid e)
            {
                errors.WriteLine($"cannot import {cmd.Import}: {e.Message}; nothing was changed");
                return 1;
            }
            // never under a running window: it would go on with the stores it has open
            using var claim = Agent.WindowInstance.TryClaim(AppOptions.EnsureDataDir(dir));
            if (claim == null)
            {
                errors.WriteLine($"Jarden is open on {dir}: close it, then import; nothing was changed");
                return 1;
            }
            var backup = Persistence.DataTransfer.BackupPathFor(dir, now);
            Persistence.DataTransfer.ImportNow(dir, content, backup, now);
            output.WriteLine($"imported {cmd.Import} into {dir}; the previous data is saved in {backup}");
            return 0;
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException || e is SqliteError)
        {
            errors.WriteLine($"{(cmd.Export != null ? "export" : "import")} failed: {e.Message}");
            return 1;
        }
    }

    /// <summary>Runs the app; returns the process exit status.</summary>
    public static int Run(CommandLine cmd, IFrameHost host, AppOptions? options = null, TextWriter? output = null)
    {
        options = Prepare(cmd, host, options);
        using var app = TraceCommitsIfAsked(new JardenApp(options));
        return Run(cmd, host, app, output);
    }

    /// <summary>With JARDEN_TRACE_COMMITS=1, writes the app's trace on standard output, a line at a time
    /// ("committing HASH" and "committed HASH" around each commit, "reminders-written", "journal-written",
    /// "phase-started": the crash tests follow them); with JARDEN_TRACE_HOLD set to one of these lines, or
    /// to a line's first word ("committed"), the run stays a moment after it (with JARDEN_TRACE_HOLD_AT=N,
    /// after the N-th such line only), so that a crash test's kill lands there. Returns the app.</summary>
    public static JardenApp TraceCommitsIfAsked(JardenApp app)
    {
        if (Environment.GetEnvironmentVariable("JARDEN_TRACE_COMMITS") != "1") return app;
        var hold = Environment.GetEnvironmentVariable("JARDEN_TRACE_HOLD");
        int holdAt = int.TryParse(Environment.GetEnvironmentVariable("JARDEN_TRACE_HOLD_AT"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        int held = 0;
        app.Traced += line =>
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
            if (hold != null && line.StartsWith(hold, StringComparison.Ordinal) && (line.Length == hold.Length || line[hold.Length] == ' ')
                && (holdAt == 0 || ++held == holdAt))
                Thread.Sleep(300);
        };
        return app;
    }

    /// <summary>Fills the options from the command line.</summary>
    public static AppOptions Prepare(CommandLine cmd, IFrameHost host, AppOptions? options)
    {
        options ??= new AppOptions();
        options.DataDir ??= cmd.DataDir;
        options.InfoUrl ??= cmd.InfoUrl;
        options.HomeUrl ??= cmd.HomeUrl;
        options.Log ??= DebugLog.ForRun(cmd.LogFile);
        // assistive tools read the window when there is an accessibility bus (bench/a11y-cost.sh alone
        // switches it off, to measure what it costs)
        options.Accessibility = Environment.GetEnvironmentVariable("JARDEN_BENCH_NO_ACCESSIBILITY") != "1";
        if (host.Headless) options.Urls ??= new LoggingUrlOpener(options.Log);
        return options;
    }

    /// <summary>Runs an app already built (the caller disposes it). <paramref name="firstFrame"/>, when
    /// given, is the app's first frame already started elsewhere (while the window opened): the loop's
    /// first turn waits for it instead of running a frame, then draws it.</summary>
    public static int Run(CommandLine cmd, IFrameHost host, JardenApp first, TextWriter? output = null, Task? firstFrame = null)
    {
        output ??= Console.Out;
        var app = first;
        // the first frame started elsewhere ends before anything here touches the app (a failure is reported below)
        try { firstFrame?.Wait(); } catch (AggregateException) { }
        host.Attach(app);
        StartupTrace.Mark("attached");
        var target = new Target(() => app, host);
        ScriptRunner? script = null;
        if (cmd.Script != null)
        {
            try { script = ScriptRunner.FromFile(target, cmd.Script, output); }
            catch (IOException e) { output.WriteLine($"cannot read script {cmd.Script}: {e.Message}"); return 2; }
        }
        // automation counts and paces frames as it always did: every frame drawn at the window's rate
        host.DrawOnChange = script == null && !cmd.Frames.HasValue;
        int frames = 0;
        int status = 0;
        bool reportFirstFrame = Environment.GetEnvironmentVariable("JARDEN_REPORT_FIRST_FRAME") == "1";
        try
        {
            while (true)
            {
                if (frames == 0 && firstFrame != null)
                {
                    firstFrame.GetAwaiter().GetResult();
                    if (!host.PollInput(app) && app.MayClose()) break;
                    // the first frame was made before the window told its size: laid out again at the
                    // window's scale, so the frame shown first is the one the next frames show
                    app.LayoutForWindow();
                }
                else
                {
                    if (!host.PollInput(app) && app.MayClose()) break;
                    app.Frame();
                }
                if (frames == 0) StartupTrace.Mark("render-start");
                host.Render(app);
                frames++;
                if (frames == 1 && reportFirstFrame)
                {
                    var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
                    output.WriteLine("first-frame-ms " + since.TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
                }
                if (frames == 1) { StartupTrace.Mark("first-frame-drawn"); StartupTrace.Print(output); }
                if (script != null)
                {
                    try { script.AfterFrame(); }
                    catch (ScriptFailure f)
                    {
                        output.WriteLine("script failed: " + f.Message);
                        status = 1;
                        break;
                    }
                }
                if (app.QuitRequested) break;
                if (app.ReloadRequested) app = Reload(app, host);
                if (cmd.Frames.HasValue && frames >= cmd.Frames.Value) break;
                if (script != null && script.Finished && !cmd.Frames.HasValue) break;
                if (host.Headless && script == null && !cmd.Frames.HasValue) Thread.Sleep(16);
            }
            if (cmd.Screenshot != null && !host.Screenshot(cmd.Screenshot))
                output.WriteLine($"screenshot {cmd.Screenshot}: no window, skipped");
        }
        finally
        {
            if (reportFirstFrame || StartupTrace.On)
            {
                // the exit path: from the loop's end to the end of the process (saves, stores, window)
                long loopEnd = System.Diagnostics.Stopwatch.GetTimestamp();
                StartupTrace.Mark("loop-ended");
                AppDomain.CurrentDomain.ProcessExit += (_, _) =>
                {
                    StartupTrace.Mark("process-exit");
                    StartupTrace.Print(output);
                    if (reportFirstFrame) output.WriteLine("exit-ms " + System.Diagnostics.Stopwatch.GetElapsedTime(loopEnd).TotalMilliseconds.ToString("F1", CultureInfo.InvariantCulture));
                };
            }
            host.LoopEnded();
            app.SaveNow();
            app.Log.Flush();
            StartupTrace.Mark("saved");
            if (!ReferenceEquals(app, first)) app.Dispose();
        }
        return ReportUnsaved(app, output, status);
    }

    /// <summary>Exit status when changes are left unsaved at the end of a run.</summary>
    public const int UnsavedExitStatus = 4;

    /// <summary>A run that ends with changes that could not be written says so and fails.</summary>
    static int ReportUnsaved(JardenApp app, TextWriter output, int status)
    {
        if (!app.HasUnsavedChanges) return status;
        var message = $"changes not saved: {app.Prefs.PendingWrites} stored values and {app.Reminders.UnsavedWrites} reminder changes could not be written to {app.DataDir}";
        output.WriteLine(message);
        app.Log.Log(message);
        app.Log.Flush();
        return status != 0 ? status : UnsavedExitStatus;
    }

    /// <summary>The app started again on the same options (after its data was replaced); the first app
    /// is left for its owner to dispose, any later one is disposed here.</summary>
    static JardenApp Reload(JardenApp old, IFrameHost host)
    {
        var audio = old.Sound.Output;
        old.Prefs.Commit(force: true);
        old.Log.Flush();
        old.Dispose();
        var next = TraceCommitsIfAsked(new JardenApp(old.Options));
        next.Sound.Output = audio;
        host.Attach(next);
        // the first app's screens, texts and stores are garbage now: collected at once, and what the
        // managed heap then holds free handed back to the system (measured: 3 MB less at a tour's peak)
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        return next;
    }

    sealed class Target : IAutomationTarget
    {
        readonly Func<JardenApp> current; readonly IFrameHost host;
        JardenApp app => current();
        public Target(Func<JardenApp> current, IFrameHost host) { this.current = current; this.host = host; }
        public UiTree Tree => app.Tree;
        public AppClock Clock => app.Clock;
        public bool Screenshot(string file) => host.Screenshot(file);
        public (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h) => host.ToWindowPixels(x, top, w, h);
        public void RequestQuit() => app.QuitRequested = true;
        public void SetDrawOnChange(bool onChange) => host.DrawOnChange = onChange;
        public long FramesDrawn => host.FramesDrawn;
    }
}

/// <summary>Headless runs log the addresses instead of starting a browser.</summary>
public sealed class LoggingUrlOpener : IUrlOpener
{
    readonly DebugLog log;
    public readonly List<string> Opened = new();
    public LoggingUrlOpener(DebugLog log) { this.log = log; }
    public void Open(string url) { Opened.Add(url); log.Log("open " + url); }
}
