using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Shell;

public sealed class AppOptions
{
    // null where not given: the defaults of JardenApp
    public string? DataDir;
    public TimeProvider Time = TimeProvider.System;
    public IAudioOutput Audio = new SilentAudio();
    public IUrlOpener? Urls;
    public DebugLog? Log;
    public string? AssetsDir;
    string? infoUrl, homeUrl;
    /// <summary>The packaged pages' addresses, made the first time they are asked for (parsing them as
    /// addresses at start loaded a library for nothing the first screen needs).</summary>
    internal Func<string>? InfoPage, HomePage;
    public string? InfoUrl { get => infoUrl ??= InfoPage?.Invoke(); set => infoUrl = value; }
    public string? HomeUrl { get => homeUrl ??= HomePage?.Invoke(); set => homeUrl = value; }
    /// <summary>Builds the reminder scheduler; null gives the default one.</summary>
    public Func<Production.ReminderContext, IReminderScheduler>? Reminders { get; set; }
    public IClipboard? Clipboard;
    /// <summary>The desktop's file chooser, when there is one.</summary>
    public IFileChooser? FileChooser;
    /// <summary>Where exports go without a file chooser; null: the user's documents folder.</summary>
    public string? DocumentsDir;
    /// <summary>The command that runs this program, for the reminder agent (null: no agent is started).</summary>
    public string[]? AgentProgram = Jarden.Agent.AgentLauncher.ThisProgram();
    /// <summary>Serve the window's elements to assistive tools when an accessibility bus is found (see
    /// <see cref="Jarden.Platform.Accessibility.AtSpiBridge.Start"/>); <see cref="AccessibilityBus"/> names one.</summary>
    public bool Accessibility;
    public string? AccessibilityBus;
    /// <summary>Tests: the harvest log, read on a worker after the rest of the store, is read once this
    /// task is done (null: at once).</summary>
    public Task? HarvestLogHold;

    /// <summary>Creates the data folder (readable by its owner only) if it is missing; returns it.</summary>
    public static string EnsureDataDir(string dir)
    {
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException) { }
        return dir;
    }

    /// <summary>The data folder: the given one, else $JARDEN_DATA_DIR, else the per-user data folder.</summary>
    public static string ResolveDataDir(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return given;
        var env = Environment.GetEnvironmentVariable("JARDEN_DATA_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Jarden");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "Jarden");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "jarden");
    }
}

/// <summary>The platform services a controller may use, in one small record (built once by the app).</summary>
public sealed record Services(AppClock Clock, Sequencer Seq, SoundPlayer Sound, PrefsStore Prefs, DebugLog Log, UiTree Tree, Func<string, string> Text);

/// <summary>The layers of the screen tree, bottom to top, under its root.</summary>
public sealed record Layers(Element Root, Element Screens, Element Overlays, Element HeaderLayer, Element Modals, Element Banners, Element Notices);

/// <summary>What the controllers use of the running app beside the platform services, in one small
/// record (built once by the app, before the controllers): the layers, the localization manager, the
/// reminders, the number of the frame that runs, the trace sink (see <see cref="JardenApp.Traced"/>), and the
/// garden's state (<see cref="Jarden.Model.Garden"/>).</summary>
public sealed record AppParts(Layers Layers, LocalizationManager Loc, IReminderScheduler Reminders, Func<long> FrameNumber, Action<string> Trace, Garden Garden);

/// <summary>
/// The composition root: builds the screen tree and the controllers, and runs one frame at a time.
/// Hosts (window or headless) feed it input and draw its tree.
/// </summary>
public sealed class JardenApp : IDisposable
{
    public readonly AppOptions Options;
    public readonly UiTree Tree = new();
    public readonly AppClock Clock;
    public readonly Sequencer Seq;
    public readonly PrefsStore Prefs;
    public readonly DebugLog Log;
    public readonly SoundPlayer Sound;
    public readonly AssetReader Assets;
    public readonly IUrlOpener Urls;
    public readonly IReminderScheduler Reminders;
    public readonly JournalStore Journal;
    /// <summary>The user's own seeds.</summary>
    public readonly OwnSeedStore OwnSeeds;
    /// <summary>The form that makes or changes an own seed, and the question before deleting one.</summary>
    public readonly SeedInfo.OwnSeedForm OwnSeedForm;
    public readonly SeedInfo.OwnSeedDelete OwnSeedDelete;
    public readonly string DataDir;

    public LocalizationManager Loc { get; private set; }
    /// <summary>The platform services, for the controllers that take them instead of the app.</summary>
    public readonly Services Platform;
    /// <summary>The layers, the localization, the reminders, the frame number and the trace, for the controllers.</summary>
    public readonly AppParts Parts;
    public readonly SeedsDB seedsdb;
    /// <summary>The garden's state: the language choice, the catalogue, the jars, the journal's handle.</summary>
    public readonly Garden Garden;
    public readonly Navigation nav;
    public readonly PlayerData donnees;
    public readonly Production.Production prod;
    public readonly Production.RinseCare Rinse;
    public readonly Jarden.Journal.Journal journal;
    /// <summary>The bar that offers to take back what was just deleted or ended.</summary>
    public readonly UndoSnackbar Undo;
    /// <summary>The elements on the accessibility bus (null without one).</summary>
    /// <summary>The bridge to assistive tools (null: not asked for, or no accessibility bus).</summary>
    public readonly Jarden.Platform.Accessibility.AtSpiBridge? Accessibility;

    /// <summary>Layers, bottom to top.</summary>
    public readonly Element Screens, Overlays, HeaderLayer, Modals, Banners, Notices;

    public bool QuitRequested { get; set; }
    /// <summary>Set when the stored data was replaced: the host starts the app again on the same options.</summary>
    public bool ReloadRequested { get; set; }
    /// <summary>When this start put imported data in place: where the data it replaced was saved.</summary>
    public readonly string? ImportedFrom;
    public readonly Backup.DataBackup backup;
    /// <summary>Requests from a second start or a reminder's action.</summary>
    public readonly Activation Activation = new();
    StartupManager startup;
    /// <summary>Whether the first screen is up (the language chosen and its texts loaded, the store read).</summary>
    public bool Started => startup.Done;
    public long FrameNumber { get; private set; }
    readonly bool ownsLog;

    public JardenApp(AppOptions options)
    {
        Options = options;
        DataDir = AppOptions.ResolveDataDir(options.DataDir);
        ownsLog = options.Log == null;
        Log = options.Log ?? new DebugLog();
        CreatePrivateDirectory(DataDir);
        Clock = new AppClock(options.Time ?? TimeProvider.System);
        Seq = new Sequencer(Clock);
        Assets = new AssetReader(options.AssetsDir);
        Urls = options.Urls ?? new SystemUrlOpener(Log, Assets.PathOf("web"));
        Sound = new SoundPlayer(options.Audio);
        Tree.Clipboard = options.Clipboard ?? new MemoryClipboard();
        if (File.Exists(TrueTypeMeasurer.NunitoFile(Assets, FontWeight.Regular)))
            Tree.Measurer = new TrueTypeMeasurer(w => TrueTypeMeasurer.NunitoFile(Assets, w), new FallbackFonts(FallbackFonts.Shipped(Assets)));
        options.InfoUrl ??= Environment.GetEnvironmentVariable("JARDEN_INFO_URL");
        options.HomeUrl ??= Environment.GetEnvironmentVariable("JARDEN_HOME_URL");
        options.InfoPage ??= () => new Uri(Assets.PathOf("web/user-information.html")).AbsoluteUri;
        options.HomePage ??= () => new Uri(Assets.PathOf("web/about.html")).AbsoluteUri;
        try
        {
            ImportedFrom = DataTransfer.Recover(DataDir);
            if (ImportedFrom != null) Log.Log("Imported data put in place (the previous data is in " + ImportedFrom + ").");
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Log("An import could not be put in place (" + e.Message + "); it is tried again at the next start.");
        }
        // the harvest log (one key per harvest) is read on a worker once the first frame is made (see
        // StartBackgroundReads), or at its first use if that comes sooner
        Prefs = new PrefsStore(DataDir, Log, Clock, PlayerData.HarvestNamePrefix, options.HarvestLogHold, deferredOnRequest: true);
        Journal = new JournalStore(DataDir, Clock, Log);
        Journal.SetAsideLate += () => journalSetAside = true;
        OwnSeeds = new OwnSeedStore(DataDir, Clock, Log);
        if (Prefs.ContentRead) ReplayJournalQueue();

        var root = Tree.Root;
        root.Fill = Theme.Background;
        Screens = root.Add(new Element("screens").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));
        Overlays = root.Add(new Element("overlays").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));
        HeaderLayer = root.Add(new Element("headerLayer").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));
        Modals = root.Add(new Element("modals").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));
        Banners = root.Add(new Element("banners").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));
        Notices = root.Add(new Element("notices").Place(0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight));

        // 1. creation: the shared localization manager, then the controllers and their screens
        root.Add(new Element("LocalizationManager").Place(0, 0, 0, 0));
        Loc = new LocalizationManager(Assets, Log);
        Platform = new Services(Clock, Seq, Sound, Prefs, Log, Tree, Loc.GetLocalizedValue);
        var reminderContext = new Production.ReminderContext(DataDir, Clock, Log, Assets, Prefs, Seq, Banners, Platform.Text, Activation, options.AgentProgram);
        Reminders = options.Reminders?.Invoke(reminderContext) ?? Production.ReminderService.CreateDefault(reminderContext);
        // the garden's state, which the stores fill and the screens show
        seedsdb = new SeedsDB(Platform.Text);
        Garden = new Garden(seedsdb, Journal, OwnSeeds);
        Parts = new AppParts(new Layers(root, Screens, Overlays, HeaderLayer, Modals, Banners, Notices), Loc, Reminders, () => FrameNumber, Trace, Garden);
        // the controllers, each after the peers it is given
        nav = new Navigation(Platform, Parts, seedsdb, Journal, Urls, options);
        donnees = new PlayerData(Prefs, Log, Garden, Journal);
        prod = new Production.Production(Platform, Parts, nav, seedsdb, donnees, Journal);
        Rinse = new Production.RinseCare(Platform, Parts, seedsdb, prod, Journal);

        ShellScreens.Build(this, nav);
        Undo = new UndoSnackbar(Platform, Parts, nav);
        Production.ProductionScreens.Build(this, nav, prod, Rinse);
        (OwnSeedForm, OwnSeedDelete) = SeedInfo.SeedInfoScreens.Build(this, nav, seedsdb, donnees, prod);
        var stats = Statistics.StatisticsScreens.Build(this, nav, seedsdb, donnees, prod);
        journal = Jarden.Journal.JournalScreens.Build(this, nav, seedsdb, prod, Journal);
        stats.ReadWeightsFrom(journal.HarvestedTenths, () => journal.Version);
        OwnSeedDelete.CountEntriesWith(journal.EntriesOf);
        backup = Backup.BackupScreens.Build(this, nav);
        // the references back up the order, set once here
        nav.Connect(donnees, prod);
        // the cards, made as entries are loaded or added
        prod.Connect(Rinse, journal, Undo, () => Production.ProductionScreens.Card(this, nav, prod, donnees, Rinse, journal));

        // 2. the navigation's start-up step runs on the first frame, then 3. the start-up sequencer
        root.AddBehaviour(nav);
        root.AddBehaviour(startup = new StartupManager(Platform, Parts, nav));
        root.AddBehaviour(Rinse);
        Tree.UnhandledKey += key => KeyCommands.Handle(Tree, nav, key);
        Tree.TapFailed += nav.TapFailed;
        Tree.FocusRoots = KeyboardScope;
        if (options.Accessibility || !string.IsNullOrEmpty(options.AccessibilityBus))
        {
            // what the layers hold: panels over the screens take the keyboard alone, banners come up by themselves
            Overlays.Accessible = new AccessibleTraits { ChildRole = AccessibleRole.Dialog };
            Modals.Accessible = new AccessibleTraits { ChildRole = AccessibleRole.Dialog };
            Notices.Accessible = new AccessibleTraits { ChildRole = AccessibleRole.Dialog };
            Banners.Accessible = new AccessibleTraits { ChildRole = AccessibleRole.Notification };
            Accessibility = Jarden.Platform.Accessibility.AtSpiBridge.Start(Tree, Loc.GetLocalizedValue,
                () => Loc.LoadedFile?.Contains("_fr", StringComparison.Ordinal) == true ? "fr_FR.UTF-8" : "en_US.UTF-8",
                Log, () => Clock.UtcNow.UtcTicks / TimeSpan.TicksPerMinute, options.AccessibilityBus);
        }
    }

    /// <summary>What the keyboard reaches: a notice or a modal panel alone when one is shown; else the
    /// header, then the top-most panel over the screens or the screens themselves, then the banners.</summary>
    Element? KeyboardScope(List<Element> roots)
    {
        var top = LastShown(Notices) ?? LastShown(Modals);
        if (top != null) { roots.Add(top); return top; }
        var header = LastShown(HeaderLayer);
        if (header != null) roots.Add(header);
        // the reminders, at the top of the window, come right after the header
        var banners = Banners.Children;
        for (int i = 0; i < banners.Count; i++) if (banners[i].Active && banners[i].Name == ReminderBanners.StackName) roots.Add(banners[i]);
        var scope = LastShown(Overlays);
        if (scope != null) roots.Add(scope);
        else
        {
            var kids = Screens.Children;
            for (int i = 0; i < kids.Count; i++)
                if (kids[i].Active) { roots.Add(kids[i]); scope = kids[i]; }
        }
        for (int i = 0; i < banners.Count; i++) if (banners[i].Active && banners[i].Name != ReminderBanners.StackName) roots.Add(banners[i]);
        return scope ?? header;
    }

    static Element? LastShown(Element layer)
    {
        var kids = layer.Children;
        for (int i = kids.Count - 1; i >= 0; i--) if (kids[i].Active) return kids[i];
        return null;
    }

    /// <summary>Creates the data folder, or makes the one there private (its owner only); when it cannot
    /// be made the stores run in memory and say so.</summary>
    void CreatePrivateDirectory(string dir)
    {
        if (Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) return;
            try
            {
                if ((File.GetUnixFileMode(dir) & ~SqliteFile.PrivateFolder) != 0) File.SetUnixFileMode(dir, SqliteFile.PrivateFolder);
            }
            catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
            {
                Log.Log($"The data folder {dir} could not be made private ({e.Message}).");
            }
            return;
        }
        try
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, SqliteFile.PrivateFolder);
        }
        catch (Exception e) when (e is IOException || e is UnauthorizedAccessException)
        {
            Log.Log($"The data folder {dir} cannot be created ({e.Message}).");
        }
    }

    /// <summary>One frame: behaviours, timed sequences, layout, reminders, then the store's commit and the
    /// debug log's buffered lines written out.</summary>
    public void Frame()
    {
        FrameNumber++;
        if (FrameNumber == 2) StartBackgroundReads();
        Journal.TakeCheck();
        if (journalSetAside)
        {
            journalSetAside = false;
            journal.ReloadIfRead();
            nav.TellJournalSetAside();
        }
        Accessibility?.BeforeFrame();
        Tree.StepBehaviours();
        Seq.Tick();
        // while the stored production cannot be read, nothing tells which pending reminders it still shows
        if (!nav.StartHeld) Reminders.Tick();
        Options.FileChooser?.Pump();
        Activation.Apply(Log, nav, prod, Rinse, Garden, Reminders, startup.Done);
        Loc.ApplyNewlyShown(Tree);
        Tree.Layout();
        Tree.NoteVisibleState();
        Accessibility?.AfterFrame();
        // Reminders first, then the production: after a kill between the two, the start-up puts them
        // back in agreement (see Production.ReconcileReminders).
        if (Traced != null && Reminders.UnsavedWrites > 0)
        {
            if (Reminders.Flush()) Trace("reminders-written");
        }
        else Reminders.Flush();
        // the journal's queue goes into the store's commit with the production's changes, then the
        // journal is written: a kill between the two leaves the queue, written again at the next start
        if (!journalReplayed && Prefs.ContentRead)
        {
            ReplayJournalQueue();
            journal.Reload();
        }
        donnees.TakeInHarvestLogIfRead();
        StoreJournalQueue();
        CommitStore();
        if (Journal.PendingWrites > 0 && CommitJournal(false))
        {
            Trace("journal-written");
            // the store's copy of the queue is emptied at once
            StoreJournalQueue();
            CommitStore();
        }
        Log.Flush();
    }

    /// <summary>What the first screen does not need is done once the first frame is made (in the window: on
    /// screen), on workers: the harvest log's keys and the journal's batches read (each also at its first
    /// use, when that comes sooner), the journal's integrity check (which its first write waits for), and
    /// the accessibility bus looked for and joined.</summary>
    void StartBackgroundReads()
    {
        backgroundStarted = true;
        Prefs.StartDeferred();
        Journal.StartRead();
        Journal.StartCheck();
        Accessibility?.Connect();
    }

    bool backgroundStarted;
    /// <summary>Set when the journal's check found its file damaged: said, and the journal read again, at the next frame.</summary>
    bool journalSetAside;

    void CommitStore()
    {
        if (Traced != null && Prefs.PendingWrites > 0)
        {
            var h = Prefs.ContentHash().ToString("x16", CultureInfo.InvariantCulture);
            Trace("committing " + h);
            if (Prefs.Commit()) Trace("committed " + h);
        }
        else Prefs.Commit();
    }

    bool journalReplayed;
    /// <summary>The version of the journal's queue last put in the store (-1: none yet).</summary>
    int journalQueueStored = -1;

    /// <summary>Writes to the journal what an earlier run left in the store's copy of its queue.</summary>
    void ReplayJournalQueue()
    {
        journalReplayed = true;
        var text = Prefs.GetString(JournalStore.PendingKey);
        if (text.Length > 0) Journal.Replay(text);
    }

    /// <summary>Puts the journal's queue, as it is now, among the store's pending values.</summary>
    void StoreJournalQueue()
    {
        if (!journalReplayed || Journal.PendingVersion == journalQueueStored) return;
        journalQueueStored = Journal.PendingVersion;
        var text = Journal.PendingText();
        if (text.Length > 0 || Prefs.HasKey(JournalStore.PendingKey)) Prefs.SetString(JournalStore.PendingKey, text);
    }

    /// <summary>Writes the journal once the store holds its queue (never before: a journal written
    /// without the production's changes of the same frame would not match it after a kill).</summary>
    bool CommitJournal(bool force)
    {
        if (Journal.PendingWrites == 0) return true;
        if (Prefs.PendingWrites > 0 || Journal.PendingVersion != journalQueueStored) return false;
        // the journal's file is checked once the first frame is made, and written only after: the first
        // frame's changes wait in the store's copy of the queue
        if (!force && !backgroundStarted && Journal.CheckPending) return false;
        return Journal.Commit(force);
    }

    /// <summary>Lays the tree out again for the window's scale (told after the frame was made) without running
    /// a frame: nothing else moves.</summary>
    public void LayoutForWindow()
    {
        Tree.Layout();
        Tree.NoteVisibleState();
    }

    /// <summary>
    /// The one trace of the app, for a host that follows it (the crash tests do, on standard output):
    /// "committing HASH" and "committed HASH" around each end-of-frame commit that has writes (the store's
    /// content hash), "reminders-written" after the reminders' changes are written, "journal-written"
    /// after the journal's, "phase-started" when a card starts a phase. Nothing is computed for it while no one listens.
    /// </summary>
    public event Action<string>? Traced;

    void Trace(string line) => Traced?.Invoke(line);

    /// <summary>How long the loop may wait for input before its next frame is due: until the clock's next
    /// whole second (the header clock, countdowns, progress bars, banners and reminders move on whole
    /// seconds at the most), or sooner when a timed sequence is due; zero while a sequence counts frames
    /// or waits for a condition.</summary>
    public TimeSpan IdleWait()
    {
        long now = Clock.UtcNow.UtcTicks;
        long wait = TimeSpan.TicksPerSecond - (now % TimeSpan.TicksPerSecond);
        if (Seq.NextDue is TimeSpan due && due.Ticks < wait) wait = due.Ticks;
        return TimeSpan.FromTicks(wait);
    }

    // ----------------------------------------------------------------- closing with unsaved changes

    /// <summary>Changes made in this run that are not in the files yet (the journal's count as saved once
    /// the store holds their queue: the next start writes them).</summary>
    public bool HasUnsavedChanges => Prefs.PendingWrites > 0 || Reminders.UnsavedWrites > 0
        || Journal.PendingWrites > 0 && Journal.PendingVersion != journalQueueStored;

    /// <summary>Saves what is pending now, whatever the retry pacing; true when nothing is left unsaved.</summary>
    public bool SaveNow()
    {
        Reminders.Flush(force: true);
        StoreJournalQueue();
        Prefs.Commit(force: true);
        CommitJournal(force: true);
        return !HasUnsavedChanges;
    }

    bool closeConfirmed;

    /// <summary>Asked by the host when the user closes the window: true when it may close. Changes not
    /// saved yet are tried once more; if they still cannot be written the window stays open and asks
    /// "Retry / Quit anyway".</summary>
    Label CaptionOf(string button) =>
        (nav.unsavedClose_intf.Find(button) as Button ?? throw new InvalidOperationException("the close panel has its " + button)).Caption();

    public bool MayClose()
    {
        if (closeConfirmed || !HasUnsavedChanges || SaveNow()) return true;
        Log.Log("Closing with changes that cannot be saved; asking.");
        bool ready = Loc.GetIsReady();
        string T(string key, string both) => ready ? Loc.GetLocalizedValue(key) : both;
        nav.unsavedCloseText.Text = T("unsavedCloseMsg", UnsavedBoth);
        CaptionOf("unsavedRetryBtn").Text = T("unsavedRetryBtn", "Réessayer / Retry");
        CaptionOf("unsavedQuitBtn").Text = T("unsavedQuitBtn", "Quitter / Quit");
        nav.unsavedClose_intf.Show();
        return false;
    }

    const string UnsavedBoth =
        "Vos dernières modifications n'ont pas pu être enregistrées.\nYour latest changes could not be saved.";

    /// <summary>"Retry" of the closing prompt: closes once everything is saved, else stays.</summary>
    public void RetrySaveBeforeClose()
    {
        if (!SaveNow()) return;
        nav.unsavedClose_intf.Hide();
        closeConfirmed = true;
        QuitRequested = true;
    }

    /// <summary>"Quit anyway" of the closing prompt.</summary>
    public void QuitWithoutSaving()
    {
        closeConfirmed = true;
        QuitRequested = true;
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Accessibility?.Dispose();
        StoreJournalQueue();
        Prefs.Dispose();
        // a queue the store could not take reaches neither file (the production's changes with it are lost too)
        if (Prefs.PendingWrites > 0) Journal.DiscardPending();
        else CommitJournal(force: true);
        Journal.Dispose();
        OwnSeeds.Dispose();
        (Reminders as IDisposable)?.Dispose();
        if (ownsLog) Log.Dispose();
        else Log.Drain();
    }
}

/// <summary>The start-up sequencer: keeps the first screen back until a localization file is loaded.</summary>
public sealed class StartupManager : Behaviour
{
    readonly Services platform;
    readonly AppParts parts;
    readonly Navigation nav;
    public bool Done { get; private set; }
    public StartupManager(Services platform, AppParts parts, Navigation nav) { this.platform = platform; this.parts = parts; this.nav = nav; }

    public override void Setup()
    {
        // a file loaded for a stored language that is not marked chosen (a damaged store) keeps the language screen
        platform.Seq.WaitUntil(() => parts.Loc.GetIsReady() && parts.Garden.LanguageChosen, () =>
        {
            nav.ShowScreen(nav.home_intf, null);
            Done = true;
        });
    }
}
