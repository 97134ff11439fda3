using System.Globalization;
using Jarden.Catalogue;
using Jarden.Persistence;
using Jarden.Model;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Production;

namespace Jarden.Shell;

/// <summary>
/// The central controller: start-up of the application, one screen at a time, the header's clock,
/// the language choice, the interface sounds and the timed banners.
/// </summary>
public sealed partial class Navigation : Behaviour
{
    readonly Services platform;
    readonly AppParts parts;
    readonly JournalStore journalStore;
    readonly IUrlOpener urls;
    readonly AppOptions options;

    public bool popupEdIsOpen;

    /// <summary>Raised before the header's menu button leaves the screen: a handler that holds the move
    /// back (asking the user first) marks the request held and runs its move itself once they chose.</summary>
    public event Action<LeaveRequest>? Leaving;

    /// <summary>Raised each time the catalogue screen is shown (its rows show the durations in force).</summary>
    public event Action? CatalogueShown;

    /// <summary>The garden's state, which this controller's screens show.</summary>
    Garden Garden => parts.Garden;

    // sound
    public bool soundBool = true;
    public string btnOuvrir = "btnOuvrir", btnNavig = "btnNavig", btnBack = "btnBack", btnProd = "btnProd",
        btnDelete = "btnDelete", btnCancel = "btnCancel", btnPoubelle = "btnPoubelle",
        trempSon = "trempSon", germSon = "germSon", pousseSon = "pousseSon";

    // peers: the catalogue before it; the stores and the production after it (see Connect)
    PlayerData? donnees;
    Production.Production? connectedProd;
    PlayerData Donnees => Attached(donnees);
    public readonly SeedsDB seedsdb;
    public Production.Production prod => Attached(connectedProd);

    /// <summary>Where the credits were opened from: true for the settings menu.</summary>
    bool credFromSettings;
    long lastClockSecond = long.MinValue;

    public Navigation(Services platform, AppParts parts, SeedsDB seedsdb, JournalStore journalStore, IUrlOpener urls, AppOptions options)
    {
        this.platform = platform;
        this.parts = parts;
        this.seedsdb = seedsdb;
        this.journalStore = journalStore;
        this.urls = urls;
        this.options = options;
    }

    /// <summary>The controllers built after this one, which it also calls; set once by the app.</summary>
    internal void Connect(PlayerData donnees, Production.Production prod)
    {
        this.donnees = donnees;
        connectedProd = prod;
    }

    // the screens made by the shell's, the seed information's and the statistics' builders, handed over once
    ShellElements? shell;
    SeedInfoScreenElements? seedInfo;
    StatisticsScreenElements? statistics;

    /// <summary>What a builder or <see cref="Connect"/> handed over, asked for once it is there.</summary>
    internal static T Attached<T>(T? handedOver) where T : class =>
        handedOver ?? throw new InvalidOperationException(typeof(T).Name + " is not attached yet");
    public Element lang_intf => Attached(shell).lang_intf;
    public Button frBtn => Attached(shell).frBtn;
    public Button enBtn => Attached(shell).enBtn;
    public Button lang_backBtn => Attached(shell).lang_backBtn;
    public Element home_intf => Attached(shell).home_intf;
    public Button home_openBtn => Attached(shell).home_openBtn;
    public Button cred_Btn => Attached(shell).cred_Btn;
    public Element cred_intf => Attached(shell).cred_intf;
    public Button cred_permBtn => Attached(shell).cred_permBtn;
    public Button cred_siteCorvelleBtn => Attached(shell).cred_siteCorvelleBtn;
    public Button cred_closeBtn => Attached(shell).cred_closeBtn;
    public Element menu_intf => Attached(shell).menu_intf;
    public Button mp_prodBtn => Attached(shell).mp_prodBtn;
    public Button mp_infosBtn => Attached(shell).mp_infosBtn;
    public Button mp_setgBtn => Attached(shell).mp_setgBtn;
    public Button mp_journalBtn => Attached(shell).mp_journalBtn;
    public Element menuParam_intf => Attached(shell).menuParam_intf;
    public Button menPar_statsBtn => Attached(shell).menPar_statsBtn;
    public Button menPar_sonBtn => Attached(shell).menPar_sonBtn;
    public Element soundMuteImg => Attached(shell).soundMuteImg;
    public Button menPar_credBtn => Attached(shell).menPar_credBtn;
    public Button menPar_langBtn => Attached(shell).menPar_langBtn;
    public Button menPar_journalBtn => Attached(shell).menPar_journalBtn;
    public Button menPar_exportBtn => Attached(shell).menPar_exportBtn;
    public Button menPar_importBtn => Attached(shell).menPar_importBtn;
    public Element entete => Attached(shell).entete;
    public Button ent_menuBtn => Attached(shell).ent_menuBtn;
    public Label ent_Title => Attached(shell).ent_Title;
    public Label date => Attached(shell).date;
    public Label heure => Attached(shell).heure;
    public Element locError_intf => Attached(shell).locError_intf;
    public Label locErrorText => Attached(shell).locErrorText;
    public Element notice_intf => Attached(shell).notice_intf;
    public Label noticeText => Attached(shell).noticeText;
    public Element storeWait_intf => Attached(shell).storeWait_intf;
    public Element unsavedClose_intf => Attached(shell).unsavedClose_intf;
    public Label unsavedCloseText => Attached(shell).unsavedCloseText;
    public Element infos_intf => Attached(seedInfo).infos_intf;
    public Element searchError_intf => Attached(seedInfo).searchError_intf;
    public Element popup_intf => Attached(seedInfo).popup_intf;
    public Button pop_editIcon => Attached(seedInfo).pop_editIcon;
    public Label pop_trempDur => Attached(seedInfo).pop_trempDur;
    public Label pop_germDur => Attached(seedInfo).pop_germDur;
    public Label pop_pousseDur => Attached(seedInfo).pop_pousseDur;
    public Label pop_arrosNbre => Attached(seedInfo).pop_arrosNbre;
    public Button closePopIntBtn => Attached(seedInfo).closePopIntBtn;
    public Button pop_prodBtn => Attached(seedInfo).pop_prodBtn;
    public Element popupEdition => Attached(seedInfo).popupEdition;
    public Button closePopEdBtn => Attached(seedInfo).closePopEdBtn;
    public Element comts_intf => Attached(seedInfo).comts_intf;
    public Element seedAddedWarn => Attached(seedInfo).seedAddedWarn;
    public Element cmtAddedWarn => Attached(seedInfo).cmtAddedWarn;
    public Element stats_intf => Attached(statistics).stats_intf;
    public Button statsJournalBtn => Attached(statistics).statsJournalBtn;
    public Element lovedSeed_intf => Attached(statistics).lovedSeed_intf;
    public Element delStatsPpup => Attached(statistics).delStatsPpup;

    /// <summary>The shell's screens; set once by their builder.</summary>
    internal void Attach(ShellElements shell)
    {
        if (this.shell != null) throw new InvalidOperationException("The shell's screens are already attached.");
        this.shell = shell;
        Register(new Room(new[] { shell.lang_intf, shell.home_intf, shell.cred_intf, shell.menu_intf, shell.entete, shell.menuParam_intf, shell.locError_intf }));
    }

    /// <summary>The seed information screens; set once by their builder.</summary>
    internal void Attach(SeedInfoScreenElements seedInfo)
    {
        if (this.seedInfo != null) throw new InvalidOperationException("The seed information screens are already attached.");
        this.seedInfo = seedInfo;
    }

    /// <summary>The statistics screens; set once by their builder.</summary>
    internal void Attach(StatisticsScreenElements statistics)
    {
        if (this.statistics != null) throw new InvalidOperationException("The statistics screens are already attached.");
        this.statistics = statistics;
    }

    // the production's screens, handed over once by their builder (see Attach)
    ProductionScreenElements? production;
    TaskViewElements? tasks;
    HistorySheetElements? sheet;
    RemovalElements? removal;
    public Element prod_intf => Attached(production).prod_intf;
    public Button prodBtnEmptInt => Attached(production).prodBtnEmptInt;
    public Button prodBtnProdInt => Attached(production).prodBtnProdInt;
    public Button prodRacBtn => Attached(production).prodRacBtn;
    public Element tasks_intf => Attached(tasks).tasks_intf;
    public Button histoInfosBtn => Attached(sheet).histoInfosBtn;
    public Element delSeedPop => Attached(removal).histoDelSeedConf;
    public Element delProdPpup => Attached(removal).vidProdConf;

    /// <summary>The production's screens this controller moves between; set once by their builder.</summary>
    internal void Attach(ProductionScreenElements production, TaskViewElements tasks, HistorySheetElements sheet, RemovalElements removal)
    {
        if (this.production != null) throw new InvalidOperationException("The production's screens are already attached.");
        this.production = production;
        this.tasks = tasks;
        this.sheet = sheet;
        this.removal = removal;
    }

    /// <summary>Hooks run after a language chosen again has been applied (old names by catalogue index).</summary>
    public event Action<string[]>? LanguageSwitchedHooks;

    /// <summary>
    /// After a language chosen again: labels bound to a fixed key show the new texts, then each
    /// subsystem's hook carries its own state over (entries and harvest records follow their seed's new
    /// name, in memory and in the store; rows and cards show the new texts).
    /// </summary>
    void OnLanguageSwitched(string[] oldNames)
    {
        foreach (var b in platform.Tree.AllBehaviours)
            if (b is LocalizedText lt && lt.InUse) lt.Apply();
        LanguageSwitchedHooks?.Invoke(oldNames);
    }

    public LocalizationManager Loc => parts.Loc;
    public string L(string key) => parts.Loc.GetLocalizedValue(key);
    public SoundPlayer Sound => platform.Sound;
    public void Play(string clip, float volume = 1f) => platform.Sound.PlayOneShot(clip, volume);

    /// <summary>Start-up step: load the stored state, then wire the buttons. While the stored state is
    /// there but cannot be read, the start is held on a screen that says so (nothing can be changed, so
    /// nothing can be written over it), and the read is tried again until it succeeds.</summary>
    public override void Setup()
    {
        if (!platform.Prefs.ContentRead)
        {
            StartHeld = true;
            parts.Layers.Screens.Active = false;
            parts.Layers.HeaderLayer.Active = false;
            storeWait_intf.Show();
            platform.Seq.WaitUntil(() => platform.Prefs.RetryRead(), () =>
            {
                storeWait_intf.Hide();
                parts.Layers.Screens.Active = true;
                parts.Layers.HeaderLayer.Active = true;
                StartHeld = false;
                LoadAndWire();
            });
            return;
        }
        LoadAndWire();
    }

    /// <summary>True while the reminders wait for a language to be chosen to be put in agreement.</summary>
    bool reconcileAfterChoice;

    /// <summary>True while the start waits for the stored state to become readable.</summary>
    public bool StartHeld { get; private set; }

    void LoadAndWire()
    {
        Donnees.LoadData();
        ShowLanguageState();
        Donnees.LoadDB();
        Donnees.LoadMyProd();
        prod.MakeCards();
        Donnees.LoadGrRecolt();
        // the reminders sent again are worded in the language in use: with none yet, after the choice
        if (parts.Loc.GetIsReady()) prod.ReconcileReminders();
        else reconcileAfterChoice = true;

        DeclLangChoisie();
        OpMenPrinc();
        OpCredits();
        CloseCredits();
        OpCorvelle();
        OpInfInt();
        OpProdInt();
        OpMenSettings();
        OpCredFromMenPar();
        MuteSounds();
        OpLangFromMenPar();
        ClosePopInfo();
        OpenStats();

        ShowStartupNotice();
        platform.Prefs.WriteFailed += () => ShowNotice(L("storeWriteFailedMsg"));
        journalStore.WriteFailed += () => ShowNotice(L("storeWriteFailedMsg"));
    }

    /// <summary>Start-up, once the settings are read: the chosen language's texts loaded and the catalogue
    /// filled in them; the language screen asks for a language while none is chosen; a chosen language
    /// whose texts could not be read is told.</summary>
    void ShowLanguageState()
    {
        var code = Garden.Language;
        if (code == "FR" || code == "EN") parts.Loc.LoadLocalizedText(FileOf(code));
        if (Garden.LanguageChosen && parts.Loc.GetIsReady())
        {
            lang_intf.Hide();
            seedsdb.RemplirDB();
        }
        else if (Garden.LanguageChosen)
        {
            lang_intf.Hide();
            ShowLocError();
        }
        else lang_intf.Show();
    }

    /// <summary>Tells, once at start-up, which stored files could not be read and were set aside, or
    /// that the store cannot be opened (in both languages while none is chosen: the stored choice may
    /// be what could not be read).</summary>
    void ShowStartupNotice()
    {
        bool both = !Garden.LanguageChosen || !parts.Loc.GetIsReady();
        var said = new List<string>(3);
        if (platform.Prefs.OpenFailed)
            said.Add(both ? StoreUnavailableBoth : L("storeWriteFailedMsg"));
        if (platform.Prefs.DamagedMovedTo != null)
            said.Add((both ? StoreDamagedBoth : L("storeDamagedMsg")) + "\n" + Path.GetFileName(platform.Prefs.DamagedMovedTo));
        if (parts.Reminders is ReminderScheduler rs && rs.DamagedMovedTo != null)
            said.Add((both ? RemindersDamagedBoth : L("remindersDamagedMsg")) + "\n" + Path.GetFileName(rs.DamagedMovedTo));
        if (journalStore.DamagedMovedTo != null)
            said.Add((both ? JournalDamagedBoth : L("journalDamagedMsg")) + "\n" + Path.GetFileName(journalStore.DamagedMovedTo));
        if (said.Count > 0) ShowNotice(string.Join("\n\n", said));
    }

    /// <summary>Tells that the journal's file, found damaged after the start, was set aside (with what
    /// a notice already shown says).</summary>
    public void TellJournalSetAside()
    {
        if (journalStore.DamagedMovedTo == null) return;
        bool both = !Garden.LanguageChosen || !parts.Loc.GetIsReady();
        var text = (both ? JournalDamagedBoth : L("journalDamagedMsg")) + "\n" + Path.GetFileName(journalStore.DamagedMovedTo);
        ShowNotice(notice_intf.IsShown && noticeText.Text.Length > 0 ? noticeText.Text + "\n\n" + text : text);
    }

    const string StoreDamagedBoth =
        "Vos données enregistrées n'ont pas pu être lues ; elles ont été mises de côté.\nYour saved data could not be read; it was set aside.";
    const string StoreUnavailableBoth =
        "Vos données enregistrées ne sont pas accessibles pour l'instant ; Jarden garde vos modifications et réessaiera.\nYour saved data cannot be reached for now; Jarden keeps your changes and will try again.";
    const string JournalDamagedBoth =
        "Le journal de vos bocaux n'a pas pu être lu\u00A0; il a été mis de côté.\nThe journal of your jars could not be read; it was set aside.";
    public const string StoreUnreadableBoth =
        "Vos données enregistrées ne peuvent pas être lues pour l'instant (un autre programme les tient, ou le disque ne les lit pas). Jarden réessaie toutes les deux secondes et ne modifie rien avant de les avoir lues.\n\n" +
        "Your saved data cannot be read for now (another program holds it, or the disk cannot read it). Jarden tries again every two seconds and changes nothing before it has read it.";
    const string RemindersDamagedBoth =
        "Les rappels en attente n'ont pas pu être lus ; ils ont été mis de côté.\nPending reminders could not be read; they were set aside.";

    /// <summary>Header clock, every frame: only reformatted when the second changes.</summary>
    public override void Step()
    {
        HideBannersOfLeftScreens();
        var now = platform.Clock.LocalNow;
        long second = now.Ticks / TimeSpan.TicksPerSecond;
        if (second == lastClockSecond) return;
        lastClockSecond = second;
        date.Text = now.ToString("dd-MM-yyyy", CultureInfo.InvariantCulture);
        heure.Text = now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
    }

    /// <summary>The rooms registered by the owners of the screens, in the order they registered.</summary>
    readonly List<IRoom> rooms = new();

    /// <summary>A screen's owner registers how its screens and panels go when another screen is shown.</summary>
    internal void Register(IRoom room) => rooms.Add(room);

    /// <summary>Hides every screen and popup, each room its own; the banners are left as they are.</summary>
    public void ToutMasquer()
    {
        for (int i = 0; i < rooms.Count; i++) rooms[i].Leave();
    }

    /// <summary>
    /// The one screen move: <paramref name="sound"/> (null: none), every screen and popup hidden,
    /// <paramref name="screen"/> shown, and with <paramref name="header"/> the header shown with the title
    /// of <paramref name="titleKey"/> (null: the title unchanged).
    /// </summary>
    public void ShowScreen(Element screen, string? sound, bool header = false, string? titleKey = null)
    {
        if (sound != null) Play(sound);
        ToutMasquer();
        screen.Show();
        if (header) ShowHeader(titleKey);
    }

    void ShowHeader(string? titleKey)
    {
        entete.Show();
        if (titleKey != null) ent_Title.Text = L(titleKey);
    }

    /// <summary>The production screen, from the menu or from the production-full panel.</summary>
    public void OpenProduction()
    {
        ShowScreen(prod_intf, btnNavig, header: true, "seedsTitInt");
        prod.InstProdElements();
        prod.AffichSecMenu();
        prod.ManagePrefab();
    }

    // ----------------------------------------------------------------- wiring

    public void DeclLangChoisie()
    {
        frBtn.OnTap(() => ChooseLanguage("FR"));
        enBtn.OnTap(() => ChooseLanguage("EN"));
    }

    public static string FileOf(string lang) => lang == "FR" ? "localizedText_fr.json" : "localizedText_en.json";


    void ChooseLanguage(string code)
    {
        Play(btnNavig);
        bool firstChoice = !Garden.LanguageChosen || seedsdb.seeds.Count == 0;
        // The chosen language's file is loaded before the catalogue takes its texts.
        parts.Loc.LoadLocalizedText(FileOf(code));
        if (!parts.Loc.GetIsReady() || parts.Loc.LoadError != null)
        {
            // the texts in use (if any) stay; the language screen stays too, so another choice can be made
            ShowNotice(LocErrorMessage());
            return;
        }
        Garden.SetLanguage(true, code);
        var oldNames = firstChoice ? null : seedsdb.seeds.Select(s => s.sName).ToArray();
        seedsdb.RemplirDB();
        if (firstChoice) Donnees.LoadCatalogueValues();
        Donnees.SaveData();
        if (reconcileAfterChoice)
        {
            reconcileAfterChoice = false;
            prod.ReconcileReminders();
        }
        if (oldNames != null)
        {
            OnLanguageSwitched(oldNames);
            // back to the settings menu, in the new language
            lang_backBtn.Hide();
            ShowScreen(menuParam_intf, null, header: true, "settingsTitInt");
        }
    }

    string LocErrorMessage() => "Le fichier de textes ne peut pas être lu.\nThe text file cannot be read.\n\n" + parts.Loc.LoadError;

    public void ShowLocError()
    {
        locErrorText.Text = LocErrorMessage();
        ShowScreen(locError_intf, null);
    }

    public void OpMenPrinc()
    {
        home_openBtn.OnTap(() => ShowScreen(menu_intf, btnOuvrir));
        ent_menuBtn.OnTap(() =>
        {
            if (Leaving != null)
            {
                var request = new LeaveRequest(ent_menuBtn.Tap);
                Leaving(request);
                if (request.Held) return;
            }
            if (prod.histoInt.IsShown)
                foreach (var e in Garden.Jars) e.isSelected = false;
            ShowScreen(menu_intf, btnBack);
        });
    }

    public void OpCredits()
    {
        cred_Btn.OnTap(() =>
        {
            credFromSettings = false;
            ShowScreen(cred_intf, btnNavig);
        });
    }

    public void CloseCredits()
    {
        cred_closeBtn.OnTap(() =>
        {
            if (credFromSettings) ShowScreen(menuParam_intf, btnBack, header: true);
            else ShowScreen(home_intf, btnBack);
        });
    }

    public void OpCorvelle()
    {
        cred_permBtn.OnTap(() => urls.Open(options.InfoUrl ?? ""));
        cred_siteCorvelleBtn.OnTap(() => urls.Open(options.HomeUrl ?? ""));
    }

    public void OpInfInt()
    {
        foreach (var b in new[] { mp_infosBtn, prodBtnEmptInt, prodBtnProdInt })
        {
            b.OnTap(() =>
            {
                if (ReferenceEquals(b, prodBtnProdInt) && prod.IsFull)
                {
                    prod.ShowFullPanelFromProduction();
                    return;
                }
                ShowScreen(infos_intf, btnNavig, header: true, "infosTitInt");
                AjustPhase();
            });
        }
    }

    void AjustPhase() => CatalogueShown?.Invoke();

    /// <summary>Opens the detail popup: sound, hide all, popup and header shown (title unchanged).</summary>
    public void OpPopInfo()
    {
        ShowScreen(popup_intf, btnNavig, header: true);
    }

    /// <summary>The production screen, as its menu tile opens it.</summary>
    internal void ShowProduction()
    {
        ToutMasquer();
        prod_intf.Show();
        ShowHeader("seedsTitInt");
        prod.InstProdElements();
        prod.AffichSecMenu();
        prod.ManagePrefab();
    }

    public void OpProdInt()
    {
        mp_prodBtn.OnTap(OpenProduction);
        pop_prodBtn.OnTap(() =>
        {
            ShowScreen(prod_intf, btnNavig, header: true, "seedsTitInt");
            prod.AffichSecMenu();
            prod.InstProdElements();
        });
    }

    public void OpMenSettings()
    {
        mp_setgBtn.OnTap(() => ShowScreen(menuParam_intf, btnNavig, header: true, "settingsTitInt"));
    }

    public void OpCredFromMenPar()
    {
        menPar_credBtn.OnTap(() =>
        {
            credFromSettings = true;
            ShowScreen(cred_intf, btnNavig);
        });
    }

    public void MuteSounds()
    {
        menPar_sonBtn.OnTap(() =>
        {
            if (soundBool)
            {
                platform.Sound.Enabled = false;
                soundMuteImg.Show();
                soundBool = false;
            }
            else
            {
                platform.Sound.Enabled = true;
                Play(btnNavig);
                soundMuteImg.Hide();
                soundBool = true;
            }
        });
    }

    public void OpLangFromMenPar()
    {
        menPar_langBtn.OnTap(() =>
        {
            ShowScreen(lang_intf, btnNavig);
            lang_backBtn.Show();
        });
        lang_backBtn.OnTap(() =>
        {
            lang_backBtn.Hide();
            ShowScreen(menuParam_intf, btnBack, header: true, "settingsTitInt");
        });
    }

    public void ClosePopInfo()
    {
        closePopIntBtn.OnTap(() =>
        {
            ShowScreen(infos_intf, btnBack, header: true);
            AjustPhase();
        });
    }

    public void OpenStats()
    {
        foreach (var b in new[] { menPar_statsBtn, prodRacBtn })
        {
            b.OnTap(() =>
            {
                ShowScreen(stats_intf, btnNavig, header: true, "statsTit");
            });
        }
    }

    // ----------------------------------------------------------------- banners

    /// <summary>Where a banner sits, from the canvas's top: just above the bottom button bars, or just
    /// under the header.</summary>
    public const float BannerLowTop = UiTree.CanvasHeight - 180 - 24 - 150, BannerHighTop = Theme.HeaderHeight + 24;

    /// <summary>Shows a banner where it leaves the control that made it in sight: above the bottom
    /// bar, or just above that control when it is down there (under the header if there is no room).</summary>
    public void ShowBanner(Element banner, Element? source)
    {
        if (banner == null) return;
        float top = BannerLowTop;
        if (source != null && source.IsShown)
        {
            float bannerTop = UiTree.CanvasHeight - top, bannerBottom = bannerTop - banner.Height;
            float srcTop = source.WorldY, srcBottom = srcTop - source.Height;
            if (srcBottom < bannerTop && srcTop > bannerBottom)
            {
                // just above the control, or under the header when there is no room above it
                float above = UiTree.CanvasHeight - srcTop - 24 - banner.Height;
                top = above >= BannerHighTop ? above : BannerHighTop;
            }
        }
        banner.Y = -top;
        banner.Show();
        bannerOwners[banner] = ScreenOf(source) ?? ShownScreen();
    }

    Element? ShownScreen()
    {
        foreach (var e in parts.Layers.Screens.Children) if (e.Active) return e;
        return null;
    }

    /// <summary>The screen (a child of a layer) each banner shown was made on; it goes with that screen.</summary>
    readonly Dictionary<Element, Element?> bannerOwners = new();

    static Element? ScreenOf(Element? e)
    {
        for (; e != null; e = e.Parent)
            if (e.Parent?.Parent != null && e.Parent.Parent.Parent == null) return e;
        return null;
    }

    /// <summary>Every frame: a banner whose screen was left goes too, so it never covers the next one.</summary>
    void HideBannersOfLeftScreens()
    {
        foreach (var (banner, owner) in bannerOwners)
            if (banner.Active && owner != null && !owner.IsShown) banner.Hide();
    }

    /// <summary>Hides the comments-saved banner 3 seconds after it is started.</summary>
    public void DestrCmtWarn() => platform.Seq.WaitSeconds(3, () => cmtAddedWarn.Hide());

    /// <summary>Hides the seed-added banner 3 seconds after it is started.</summary>
    public void DestrAddedSeedWarn() => platform.Seq.WaitSeconds(3, () => seedAddedWarn.Hide());

    /// <summary>A button's handler threw: the tap is given up, the fault logged, the user told; the app
    /// and what it holds go on as they were (what the tap changed before it failed is kept and saved).</summary>
    public void TapFailed(Button button, Exception e)
    {
        platform.Log.Log($"The button {button.PathString()} failed: {e}");
        var text = parts.Loc.GetIsReady() && !string.IsNullOrEmpty(L("tapFailedMsg")) ? L("tapFailedMsg") : TapFailedInBoth;
        ShowNotice(text + "\n\n" + e.Message);
    }

    /// <summary>Before a language's texts are there.</summary>
    const string TapFailedInBoth = "Cela n'a pas marché\u00a0: Jarden a rencontré une erreur interne.\nThat did not work: Jarden ran into a fault of its own.";

    /// <summary>Shows a message to the user in the window until dismissed; the card grows with the text.</summary>
    public void ShowNotice(string text)
    {
        noticeText.Text = text;
        platform.Tree.Measure(noticeText);
        var card = noticeText.Parent ?? throw new InvalidOperationException("the notice's text is on its card");
        var ok = card.Find("noticeOkBtn") ?? throw new InvalidOperationException("the notice's card has its button");
        float okTop = 48 + Math.Max(380, noticeText.Height) + 42;
        float h = okTop + ok.Height + 48;
        ok.Y = -okTop;
        card.Height = h;
        card.Y = -Math.Max(40, (UiTree.CanvasHeight - h) / 2);
        notice_intf.Show();
    }
}

/// <summary>A move away from the screen shown, which a screen may hold back (see <see cref="Navigation.Leaving"/>).</summary>
public sealed class LeaveRequest
{
    public LeaveRequest(Action leave) { Leave = leave; }
    /// <summary>The move, for the screen that held it to run once the user chose.</summary>
    public Action Leave { get; }
    public bool Held { get; set; }
}
