using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>
/// Controller of the production screen, its task view and the history sheet. Its per-frame pass runs,
/// in this order: the sheet's completion rule, every card's own step, one refresh of all cards, the
/// capacity label and the task view.
/// </summary>
public sealed partial class Production : Behaviour
{
    readonly Services platform;
    readonly AppParts parts;
    readonly JournalStore journalStore;
    public readonly Navigation nav;
    public readonly SeedsDB seedsdb;
    public readonly PlayerData donnees;

    public int allowedSeeds => Garden.MaxJars;

    // production screen and the production-full panel
    // handed over once by Attach and Connect, before the first frame
    ProductionScreenElements? attachedScreen;
    FullPanelElements? attachedFullPanel;
    ProductionScreenElements screen => Navigation.Attached(attachedScreen);
    FullPanelElements fullPanel => Navigation.Attached(attachedFullPanel);
    /// <summary>The list of the cards (and the add-seed group after them) on the production screen.</summary>
    public Element myprodList => screen.myprodList;
    public Element fullProdInt => fullPanel.fullProdInt;
    public Element emptyProdInt => screen.emptyProdInt;
    public Element prodBtnGpe => screen.prodBtnGpe;
    public Element secondMenProd => screen.secondMenProd;
    public Label txtProdBtn => screen.txtProdBtn;
    public Button openTasksBtn => screen.openTasksBtn;

    // task view
    public readonly List<Element> toTrSeeds = new(), toGermSeeds = new(), toPousSeeds = new(), toRecSeeds = new();
    TaskViewElements? attachedTasks;
    TaskViewElements tasks => Navigation.Attached(attachedTasks);
    public Label warnTrInfo => tasks.warnTrInfo;
    public Label warnGermInfo => tasks.warnGermInfo;
    public Label warnPousInfo => tasks.warnPousInfo;
    public Label warnRecInfo => tasks.warnRecInfo;
    public Label warnTrTxt => tasks.warnTrTxt;
    public Label warnGermTxt => tasks.warnGermTxt;
    public Label warnPousTxt => tasks.warnPousTxt;
    public Label warnRecTxt => tasks.warnRecTxt;
    public Label warnRinseInfo => tasks.warnRinseInfo;
    public Label warnRinseTxt => tasks.warnRinseTxt;
    public Label tasksRinseNext => tasks.tasksRinseNext;

    public static readonly Rgba TaskDue = new(126, 22, 52, 255);
    public static readonly Rgba TaskNone = new(18, 66, 66, 255);

    long passFrame = -1;
    int shownCount = -1;
    string? shownCountSuffix;

    public Production(Services platform, AppParts parts, Navigation nav, SeedsDB seedsdb, PlayerData donnees, JournalStore journalStore)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.donnees = donnees;
        this.journalStore = journalStore;
    }

    // peers built after this one (the rinse care and the journal read the production), set once by the app
    sealed record Peers(RinseCare Rinse, Jarden.Journal.Journal Journal, UndoSnackbar Undo, Func<Element> MakeCard);
    Peers? peers;
    RinseCare rinse => Navigation.Attached(peers).Rinse;
    Jarden.Journal.Journal journal => Navigation.Attached(peers).Journal;
    UndoSnackbar undo => Navigation.Attached(peers).Undo;
    /// <summary>Makes a fresh card for an entry (its controller takes the peers made after this one).</summary>
    Func<Element> makeCard => Navigation.Attached(peers).MakeCard;

    internal void Connect(RinseCare rinse, Jarden.Journal.Journal journal, UndoSnackbar undo, Func<Element> makeCard) =>
        peers = new Peers(rinse, journal, undo, makeCard);

    /// <summary>Every jar of the garden has its card in the list, the add-seed group staying the list's last element.</summary>
    internal void MakeCards()
    {
        var container = myprodList;
        int count = parts.Garden.Jars.Count;
        for (int i = 0; i < count; i++)
        {
            var name = CardName(i);
            if (FindChild(container, name) == null)
            {
                var card = container.Add(makeCard());
                card.Name = name;
            }
            var group = prodBtnGpe;
            if (!ReferenceEquals(group.Parent, container)) container.Add(group);
            group.SetAsLastSibling();
        }
    }

    static Element? FindChild(Element container, string name)
    {
        var kids = container.Children;
        for (int i = 0; i < kids.Count; i++)
            if (string.Equals(kids[i].Name, name, StringComparison.Ordinal)) return kids[i];
        return null;
    }

    /// <summary>The elements the screen builder made for this controller; handed over once, before the first frame.</summary>
    internal void Attach(ProductionScreenElements screen, TaskViewElements tasks, HistorySheetElements sheet,
        FullPanelElements full, RemovalElements removal)
    {
        if (attachedScreen != null) throw new InvalidOperationException("The production's elements are already attached.");
        attachedScreen = screen;
        attachedTasks = tasks;
        attachedSheet = sheet;
        attachedFullPanel = full;
        attachedRemoval = removal;
    }

    string L(string key) => parts.Loc.GetLocalizedValue(key);

    /// <summary>Started once at start-up: the sheet's and the screen's buttons get their handlers.</summary>
    public override void Setup()
    {
        CloseHisto();
        DeleteSeed();
        ProdBtn();
        StartPhaseSuiv();
        DeleteMyProd();
        AffichSecMenu();
        OpenTasks();
        ManageHisto();
    }

    public override void Step() => FramePass();

    /// <summary>The per-frame work of the production, once per frame.</summary>
    internal void FramePass()
    {
        if (passFrame == parts.FrameNumber()) return;
        passFrame = parts.FrameNumber();
        if (histoInt.IsShown)
        {
            HistoCompletion();
            HistoRinse();
            // the sheet's "today" follows the clock past midnight
            int day = platform.Clock.LocalNow.Day;
            if (day != shownDay) DisplayCurrDay();
        }
        var kids = myprodList.Children;
        for (int k = 0; k < kids.Count; k++) kids[k].GetBehaviour<ManageProdPref>()?.FrameStep();
        bool prodShown = nav.prod_intf.IsShown;
        if (prodShown) ManagePrefab();
        if (prodShown) CapacityLabel();
        // the task lists follow the jars' phases: made again only when the garden changed
        if (nav.tasks_intf.IsShown && tasksShownAt != parts.Garden.Version) TaskView();
        // the rinses follow the clock and the rinses recorded
        if (nav.tasks_intf.IsShown) TaskRinses();
    }

    // ----------------------------------------------------------------- the screen

    /// <summary>Prepares the production screen each time it is opened.</summary>
    public void InstProdElements()
    {
        donnees.LoadMyProd();
        MakeCards();
        bool any = parts.Garden.Jars.Count > 0;
        emptyProdInt.SetShown(!any);
        prodBtnGpe.SetShown(any);
        DisplayCurrDay();
    }

    /// <summary>Shows the production screen from anywhere (a reminder's default action).</summary>
    public void OpenProductionScreen()
    {
        foreach (var e in parts.Garden.Jars) e.isSelected = false;
        nav.OpenProduction();
    }

    /// <summary>The production screen, on the sheet of the jar at this position.</summary>
    public void OpenSheetAt(int position)
    {
        nav.ShowProduction();
        OpenHistoFor(position);
    }

    /// <summary>The secondary menu is shown exactly when the production holds entries.</summary>
    public void AffichSecMenu() => secondMenProd.SetShown(parts.Garden.Jars.Count > 0);

    int shownDay = -1;

    public void DisplayCurrDay()
    {
        shownDay = platform.Clock.LocalNow.Day;
        histoCurDay.Text = Number(shownDay);
    }

    /// <summary>Count label while the production screen is shown; texts are built only when the count changes.</summary>
    void CapacityLabel()
    {
        int n = parts.Garden.Jars.Count;
        if (n >= allowedSeeds)
        {
            if (prodBtnGpe.Child(2) is Label warn) warn.Text = L("fullProdWarning");
            prodBtnGpe.Height = GroupFullHeight;
            shownCount = -1;
            return;
        }
        prodBtnGpe.Height = GroupHeight;
        if (n == 1)
        {
            SetKeyed(txtProdBtn, "prod1Seed");
            shownCount = -1;
            return;
        }
        var suffix = L("prodXSeeds");
        if (n != shownCount || !ReferenceEquals(suffix, shownCountSuffix))
        {
            shownCount = n;
            shownCountSuffix = suffix;
            SetKeyedKeyOnly(txtProdBtn, "prodXSeeds");
            txtProdBtn.Text = Number(n) + suffix;
        }
    }

    internal const float GroupHeight = 130, GroupFullHeight = 110;

    public void OpenTasks()
    {
        openTasksBtn.OnTap(() =>
        {
            var tasks = nav.tasks_intf;
            if (tasks.Active) { tasks.Hide(); return; }
            if (vidProdConf.IsShown) vidProdConf.Hide();
            tasks.Show();
            TaskView();
        });
    }

    /// <summary>The garden's version the task lists were last made from.</summary>
    long tasksShownAt = -1;

    /// <summary>Brings the four task lists up to date and shows their sizes.</summary>
    void TaskView()
    {
        tasksShownAt = parts.Garden.Version;
        var list = myprodList;
        var prodList = parts.Garden.Jars;
        var herbe = L(Categories.Herbe);
        var kids = list.Children;
        for (int k = 0; k < kids.Count; k++)
        {
            var c = kids[k];
            for (int i = 0; i < prodList.Count; i++)
            {
                if (!string.Equals(c.Name, CardName(i), StringComparison.Ordinal)) continue;
                var e = prodList[i];
                bool grass = parts.Garden.SeedOf(e)?.HasGrowth ?? (c.Child(2) as Label)?.Text == herbe;
                if (!e.trComm) AddOnce(toTrSeeds, c); else toTrSeeds.Remove(c);
                if (e.trTerm && !e.germComm) AddOnce(toGermSeeds, c);
                if (e.germComm) toGermSeeds.Remove(c);
                if (grass)
                {
                    if (e.germTerm && !e.pousComm) AddOnce(toPousSeeds, c);
                    if (e.pousComm) toPousSeeds.Remove(c);
                    if (e.pousTerm) AddOnce(toRecSeeds, c);
                }
                else if (e.germTerm) AddOnce(toRecSeeds, c);
                if (e.Phase == Phase.Finished) toRecSeeds.Remove(c);
            }
        }
        DropRemoved(toTrSeeds, list);
        DropRemoved(toGermSeeds, list);
        DropRemoved(toPousSeeds, list);
        DropRemoved(toRecSeeds, list);
        ShowTask(warnTrInfo, warnTrTxt, toTrSeeds.Count);
        ShowTask(warnGermInfo, warnGermTxt, toGermSeeds.Count);
        ShowTask(warnPousInfo, warnPousTxt, toPousSeeds.Count);
        ShowTask(warnRecInfo, warnRecTxt, toRecSeeds.Count);
    }

    long rinsesShownMinute = -1, rinsesShownJournal = -1, rinsesShownGarden = -1;
    string? rinsesShownLang;
    readonly List<string> nextNames = new();

    /// <summary>The rinses row of the task view: how many jars are due now, and the next rinse time with
    /// its jars. Made again when the minute, the garden, the rinses or the language changed.</summary>
    void TaskRinses()
    {
        long minute = platform.Clock.NowTicks / TimeSpan.TicksPerMinute;
        var lang = L("taskRinseNext");
        if (minute == rinsesShownMinute && journalStore.Version == rinsesShownJournal && parts.Garden.Version == rinsesShownGarden
            && ReferenceEquals(lang, rinsesShownLang)) return;
        rinsesShownMinute = minute;
        rinsesShownJournal = journalStore.Version;
        rinsesShownGarden = parts.Garden.Version;
        rinsesShownLang = lang;
        int dueNow = 0;
        long next = 0;
        nextNames.Clear();
        foreach (var e in parts.Garden.Jars)
        {
            if (rinse.RinseDue(e)) dueNow++;
            long n = rinse.NextRinse(e).Ticks;
            if (n <= 0 || (next != 0 && n > next)) continue;
            if (n < next || next == 0) { next = n; nextNames.Clear(); }
            nextNames.Add(e.psName);
        }
        ShowTask(warnRinseInfo, warnRinseTxt, dueNow);
        tasksRinseNext.SetShown(next != 0);
        if (next == 0) return;
        const int named = 3;
        var names = string.Join(", ", nextNames.Take(named));
        if (nextNames.Count > named)
            names += L("homeDueMore").Replace("{0}", Number(nextNames.Count - named), StringComparison.Ordinal);
        tasksRinseNext.Text = string.Format(CultureInfo.InvariantCulture, lang, L("rinseNextLab") + RinseTexts.When(platform, parts, new LocalTime(next)), names);
    }

    static void AddOnce(List<Element> l, Element c) { if (!l.Contains(c)) l.Add(c); }

    static void DropRemoved(List<Element> l, Element container)
    {
        for (int i = l.Count - 1; i >= 0; i--)
            if (!ReferenceEquals(l[i].Parent, container)) l.RemoveAt(i);
    }

    static void ShowTask(Label number, Label caption, int n)
    {
        number.Text = Number(n);
        number.Color = n > 0 ? TaskDue : TaskNone;
        caption.Color = n > 0 ? TaskDue : TaskNone;
    }

    // ----------------------------------------------------------------- cards

    /// <summary>Refreshes every card from its entry.</summary>
    public void ManagePrefab()
    {
        var list = parts.Garden.Jars;
        var container = myprodList;
        for (int i = 0; i < list.Count; i++)
            container.Child(i)?.GetBehaviour<ManageProdPref>()?.Refresh(list[i]);
    }

    /// <summary>The card of position i, or null.</summary>
    internal ManageProdPref? CardAt(int i) => myprodList.Child(i)?.GetBehaviour<ManageProdPref>();

    // ----------------------------------------------------------------- adding

    /// <summary>
    /// Adds the seed whose catalogue name is the popup's title: a new entry in phase "default" and the
    /// seed-added banner, or, when the production is already full, the production-full panel. The
    /// production is saved either way.
    /// </summary>
    public void AddSeedFromPopup(string popupTitle, Element? source = null)
    {
        var seeds = seedsdb.seeds;
        // Fullness is decided once, before the catalogue walk: the press that adds the tenth entry
        // reports the addition, and only a press on a full production shows the full panel.
        bool full = parts.Garden.Jars.Count >= allowedSeeds;
        for (int k = 0; k < seeds.Count; k++)
        {
            if (!full)
            {
                if (popupTitle == seeds[k].sName)
                {
                    parts.Garden.AddJar(popupTitle);
                    nav.ShowBanner(nav.seedAddedWarn, source);
                    nav.DestrAddedSeedWarn();
                    // the same seed is added once per press, even if two records shared its name
                    full = true;
                    break;
                }
            }
            else
            {
                nav.ShowScreen(fullProdInt, null, header: true);
                fullFromProduction = false;
                break;
            }
        }
        PrepareFullPanel();
        donnees.SaveMyProd();
    }

    /// <summary>Whether the production holds as many entries as it may.</summary>
    public bool IsFull => parts.Garden.Jars.Count >= allowedSeeds;

    /// <summary>Whether the production-full panel was opened from the production screen (its back button
    /// then returns there), rather than from a seed's popup.</summary>
    public bool fullFromProduction;

    /// <summary>The production-full panel straight away, from the production screen's add button: no walk
    /// through the catalogue to learn that no jar is free.</summary>
    public void ShowFullPanelFromProduction()
    {
        nav.ShowScreen(fullProdInt, nav.btnNavig, header: true);
        fullFromProduction = true;
        PrepareFullPanel();
    }

    /// <summary>The production-full panel: its message, the back button under the message, the spare element hidden.</summary>
    void PrepareFullPanel()
    {
        SetKeyed(fullPanel.fullProdMsg, "fullProd");
        fullPanel.fullProdBackBtn.Y = fullPanel.fullProdMsg.Y - (int)UiTree.CanvasHeight / 3;
        fullPanel.fullProdSpare.Hide();
    }

    // ----------------------------------------------------------------- an own seed renamed

    /// <summary>An own seed was given a new name (its jars already bear it): the harvest log follows, the
    /// pending phase reminders of its jars say the new name, the cards show it, and the store is written.</summary>
    internal void OnOwnSeedRenamed(string oldName, string newName)
    {
        if (oldName == newName) return;
        parts.Garden.Harvests.Rename(new Dictionary<string, string>(StringComparer.Ordinal) { [oldName] = newName });
        var actions = ManageProdPref.OpenActions(L);
        var list = parts.Garden.Jars;
        foreach (var e in list)
        {
            if (e.psName != newName) continue;
            if (e.trComm) parts.Reminders.Retext(unchecked((int)e.trEnd), L("histoEndTrempLab"), ReminderMessage(e.psName, L("notifFinTremp")), actions);
            if (e.germComm) parts.Reminders.Retext(unchecked((int)e.germEnd), L("histoEndGermLab"), ReminderMessage(e.psName, L("notifFinGerm")), actions);
            if (e.pousComm) parts.Reminders.Retext(unchecked((int)e.pousEnd), L("histoEndPousseLab"), ReminderMessage(e.psName, L("notifFinPous")), actions);
        }
        for (int i = 0; i < list.Count; i++) CardAt(i)?.ShowCatalogueSeed(list[i]);
        if (histoSeedName.Text == oldName) histoSeedName.Text = newName;
        donnees.SaveMyProd();
        if (parts.Garden.Harvests.Count > 0) donnees.SaveGrRecolt();
    }

    // ----------------------------------------------------------------- language

    /// <summary>
    /// After the language was chosen again: entries and harvest records keep pointing at their catalogue
    /// seed under its new name (their date texts stay as they were written), cards show the new texts,
    /// and both stores are rewritten.
    /// </summary>
    internal void OnLanguageSwitched(string[] oldNames)
    {
        if (oldNames == null) return;
        var seeds = seedsdb.seeds;
        var renamed = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int j = 0; j < oldNames.Length && j < seeds.Count; j++)
            if (oldNames[j] != null) renamed.TryAdd(oldNames[j], seeds[j].sName);
        foreach (var e in parts.Garden.Jars)
            if (e.psName != null && renamed.TryGetValue(e.psName, out var n)) e.psName = n;
        parts.Garden.Harvests.Rename(renamed);
        var list = parts.Garden.Jars;
        foreach (var e in list)
        {
            // texts made before the switch take the new language's connector; their dates stay
            e.debTrStr = Restamp(e.debTrStr); e.finTrStr = Restamp(e.finTrStr);
            e.debGermStr = Restamp(e.debGermStr); e.finGermStr = Restamp(e.finGermStr);
            e.debPousStr = Restamp(e.debPousStr); e.finPousStr = Restamp(e.finPousStr);
            e.dateRecStr = Restamp(e.dateRecStr);
            // pending reminders keep their ids and instants, in the new language
            // (and their actions' labels with them)
            var actions = ManageProdPref.OpenActions(L);
            if (e.trComm) parts.Reminders.Retext(unchecked((int)e.trEnd), L("histoEndTrempLab"), ReminderMessage(e.psName, L("notifFinTremp")), actions);
            if (e.germComm) parts.Reminders.Retext(unchecked((int)e.germEnd), L("histoEndGermLab"), ReminderMessage(e.psName, L("notifFinGerm")), actions);
            if (e.pousComm) parts.Reminders.Retext(unchecked((int)e.pousEnd), L("histoEndPousseLab"), ReminderMessage(e.psName, L("notifFinPous")), actions);
        }
        for (int i = 0; i < list.Count; i++) CardAt(i)?.ShowCatalogueSeed(list[i]);
        if (renamed.TryGetValue(histoSeedName.Text, out var shown))
        {
            histoSeedName.Text = shown;
            var s = seedsdb.ByName(shown);
            if (s != null) histoSeedType.Text = s.sType;
        }
        donnees.SaveMyProd();
        if (parts.Garden.Harvests.Count > 0) donnees.SaveGrRecolt();
    }

    // ----------------------------------------------------------------- helpers

    static readonly string[] cardNames = new string[64];
    static readonly string[] numbers = new string[128];

    /// <summary>"Ma graine " followed by the position.</summary>
    public static string CardName(int i)
    {
        if (i >= 0 && i < cardNames.Length) return cardNames[i] ??= "Ma graine " + i.ToString(CultureInfo.InvariantCulture);
        return "Ma graine " + i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A decimal number as text, cached for small values.</summary>
    internal static string Number(int n)
    {
        if (n >= 0 && n < numbers.Length) return numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
        return n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Sets a label's localization key and its text (the key's localized value).</summary>
    internal void SetKeyed(Label? l, string? key)
    {
        if (l == null) return;
        var lt = l.GetBehaviour<LocalizedText>() ?? l.AddBehaviour(new LocalizedText(parts.Loc, key));
        lt.key = key;
        lt.Apply();
    }

    /// <summary>Sets only a label's localization key (its text is built by the caller).</summary>
    internal void SetKeyedKeyOnly(Label? l, string? key)
    {
        if (l == null) return;
        var lt = l.GetBehaviour<LocalizedText>();
        if (lt == null) { lt = l.AddBehaviour(new LocalizedText(parts.Loc, key)); lt.Apply(); }
        lt.key = key;
    }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    internal static DateTime ToDate(long ticks) => new(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks));

    /// <summary>Stamp form: "dd-MM-yyyy", a space, the at text, "HH:mm:ss".</summary>
    internal string Stamp(DateTime t) => t.ToString("dd-MM-yyyy", Inv) + " " + L("at") + t.ToString("HH:mm:ss", Inv);

    /// <summary>Planned end form: the end's date, a space, the at text, then hour, minute and second on two digits.</summary>
    internal string PlannedEnd(long endTicks)
    {
        var t = ToDate(endTicks);
        return t.ToString("dd-MM-yyyy", Inv) + " " + L("at")
            + t.Hour.ToString("00", Inv) + ":" + t.Minute.ToString("00", Inv) + ":" + t.Second.ToString("00", Inv);
    }

    /// <summary>A phase-end reminder's body: the seed's name, " :", the text.</summary>
    internal static string ReminderMessage(string name, string text) => name + " :" + text;

    /// <summary>Made on the first restamp (a language switch), not with the class: the regular expressions'
    /// library is not loaded on the way to the first frame.</summary>
    static class StampForm
    {
        internal static readonly System.Text.RegularExpressions.Regex Form =
            new(@"^([0-9]{2}-[0-9]{2}-[0-9]{4})([ \n])([^0-9]*)([0-9]{2}:[0-9]{2}:[0-9]{2})$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
    }

    /// <summary>A stamp, planned end or expected harvest text with the current language's at text;
    /// any other text is left as it is.</summary>
    internal string Restamp(string text)
    {
        if (string.IsNullOrEmpty(text)) return text;
        var m = StampForm.Form.Match(text);
        return m.Success ? m.Groups[1].Value + m.Groups[2].Value + L("at") + m.Groups[4].Value : text;
    }

    /// <summary>Expected harvest form: the date, a line break, the at text, "HH:mm:ss".</summary>
    internal string ExpectedHarvest(DateTime t) => t.ToString("dd-MM-yyyy", Inv) + "\n" + L("at") + t.ToString("HH:mm:ss", Inv);

    /// <summary>A local time plus a number of days, to the nearest millisecond, kept within the calendar.</summary>
    internal static DateTime AddDays(DateTime t, float offsetDays)
    {
        double ms = Math.Round(offsetDays * 86400000.0);
        double maxMs = (DateTime.MaxValue.Ticks - t.Ticks) / (double)TimeSpan.TicksPerMillisecond;
        double minMs = (DateTime.MinValue.Ticks - t.Ticks) / (double)TimeSpan.TicksPerMillisecond;
        if (double.IsNaN(ms)) return t;
        if (ms >= maxMs) return DateTime.MaxValue;
        if (ms <= minMs) return DateTime.MinValue;
        return t.AddMilliseconds(ms);
    }
}

/// <summary>A text joined from parts, rebuilt only when one of the parts changes.</summary>
internal sealed class Joined
{
    // the parts last joined (null: none yet, or a part not given)
    string? a, b, c, d, e, value;

    public string Of(string a, string? b, string? c = null, string? d = null, string? e = null)
    {
        if (value != null && ReferenceEquals(a, this.a) && ReferenceEquals(b, this.b) && ReferenceEquals(c, this.c)
            && ReferenceEquals(d, this.d) && ReferenceEquals(e, this.e))
            return value;
        this.a = a; this.b = b; this.c = c; this.d = d; this.e = e;
        value = string.Concat(a, b, c, d, e);
        return value;
    }
}

/// <summary>A number followed by a text, rebuilt only when either changes.</summary>
internal sealed class NumberJoined
{
    int n = int.MinValue;
    string? suffix, value;

    public string Of(int n, string suffix)
    {
        if (value != null && n == this.n && ReferenceEquals(suffix, this.suffix)) return value;
        this.n = n; this.suffix = suffix;
        value = Production.Number(n) + suffix;
        return value;
    }
}
