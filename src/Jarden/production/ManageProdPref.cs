using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>
/// Controller of one production card. The card shows the entry at its own position in the production
/// list; its elements 0..8 are the name, picture, category, start area, status icon holder, phase
/// pill, phase label, harvest icon and expected-harvest label, followed by the time left, the phase's
/// progress bar and the history button.
/// </summary>
public sealed class ManageProdPref : Behaviour
{
    readonly Services platform;
    readonly AppParts parts;
    readonly Navigation nav;
    readonly PlayerData donnees;
    readonly RinseCare rinseCare;
    readonly Jarden.Journal.Journal journal;
    readonly JournalStore journalStore;
    readonly SeedsDB seedsdb;
    readonly Production prod;
    public readonly Button sProdPrefHistBtn, prefStartBtn, prefAgainBtn;

    readonly Label nameLab, typeLab, phaseLab, dateLab, timeLeftLab, waitMark;
    /// <summary>The localization key now on the next-step button.</summary>
    string? shownStepKey;
    readonly Picture seedPic, statusPic;
    readonly Element startArea, pill, harvestIcon, progressTrack, progressFill;
    readonly Element rinseStrip;
    readonly Label rinseState, rinseNow, rinseDue, rinseAdvice;
    readonly Button rinseBtn;
    readonly RinseTexts rinse;

    /// <summary>The card's height without its rinse strip, and the strip's without its advice.</summary>
    public const float BaseHeight = 392, RinseStripHeight = 140;

    bool setUp;
    long steppedFrame = -1;
    readonly Joined dateText = new();
    readonly NumberJoined warnText = new();
    readonly Joined warnRecText = new();
    long shownMinutesLeft = long.MinValue;
    string? shownLeftKey;

    public ManageProdPref(Services platform, AppParts parts, Navigation nav, Production prod, PlayerData donnees, RinseCare rinseCare,
        Jarden.Journal.Journal journal, JournalStore journalStore, CardElements elements, RinseStripElements rinseElements)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.prod = prod;
        this.donnees = donnees;
        this.rinseCare = rinseCare;
        this.journal = journal;
        this.journalStore = journalStore;
        seedsdb = prod.seedsdb;
        (nameLab, seedPic, typeLab, startArea, prefStartBtn, statusPic, pill, phaseLab, harvestIcon, dateLab,
            timeLeftLab, progressTrack, progressFill, sProdPrefHistBtn, waitMark, prefAgainBtn) = elements;
        (rinseStrip, rinseState, rinseNow, rinseDue, rinseBtn, rinseAdvice) = rinseElements;
        rinse = rinseCare.NewTexts();
        rinseBtn.OnTap(() =>
        {
            var e = Entry;
            if (e == null || !rinseCare.InSchedule(e)) return;
            nav.Play(nav.btnProd);
            rinseCare.Rinse(e);
        });
    }

    /// <summary>The text of the card's name label (the seed's catalogue name).</summary>
    public string NameText => nameLab.Text ?? "";
    public string CategoryText => typeLab.Text ?? "";
    public int Position => Element.SiblingIndex;

    string L(string key) => parts.Loc.GetLocalizedValue(key);

    /// <summary>Whether the card's germination ends in a growth phase: its seed says (an own seed by its
    /// growth days), else its category is the grasses.</summary>
    bool IsGrass => (Entry is { } e ? parts.Garden.SeedOf(e)?.HasGrowth : null) ?? CategoryText == L(Categories.Herbe);
    /// <summary>The catalogue fill and the entry's name the card shows (the catalogue may be filled after
    /// the card is made: a language chosen at start-up, or chosen again).</summary>
    int shownCatalogue = -1;
    string? shownSeedName;

    ProdSeed? Entry
    {
        get
        {
            int p = Position;
            var list = parts.Garden.Jars;
            return p >= 0 && p < list.Count ? list[p] : null;
        }
    }

    /// <summary>Set-up, once: the catalogue seed's name, picture and category, then the buttons.</summary>
    public override void Setup()
    {
        if (setUp) return;
        setUp = true;
        if (Entry is { } e) FollowCatalogue(e);
        OpenHisto();
        StartSeed();
        SproutAgain();
    }

    /// <summary>Shows the catalogue seed of this name (after a language change).</summary>
    internal void ShowCatalogueSeed(ProdSeed e)
    {
        if (!setUp) Setup();
        shownCatalogue = seedsdb.Version;
        shownSeedName = e.psName;
        var s = seedsdb.ByName(e.psName);
        if (s == null) return;
        nameLab.Text = s.sName;
        seedPic.Resource = s.Picture;
        typeLab.Text = s.sType;
    }

    /// <summary>The card shows its entry's catalogue seed again when the catalogue was filled since, or
    /// the entry was renamed.</summary>
    void FollowCatalogue(ProdSeed e)
    {
        if (shownCatalogue != seedsdb.Version || !ReferenceEquals(shownSeedName, e.psName)) ShowCatalogueSeed(e);
    }

    /// <summary>Cards made after the controller's pass of this frame step themselves.</summary>
    public override void Step()
    {
        if (steppedFrame == parts.FrameNumber()) return;
        FrameStep();
        if (nav.prod_intf.IsShown && Entry != null) Refresh(Entry);
    }

    /// <summary>
    /// The card's own work of a frame: its name follows its position, it writes the sheet's warning
    /// while its entry's sheet is shown, and it completes its entry's phase while the production
    /// screen is shown.
    /// </summary>
    internal void FrameStep()
    {
        if (!setUp) Setup();
        steppedFrame = parts.FrameNumber();
        int p = Position;
        var name = Production.CardName(p);
        if (!string.Equals(Element.Name, name, StringComparison.Ordinal)) Element.Name = name;
        var e = Entry;
        if (e == null) return;
        FollowCatalogue(e);
        if (prod.histoInt.IsShown && e.isSelected) HistoWarning(e);
        if (nav.prod_intf.IsShown) Complete(e);
    }

    void HistoWarning(ProdSeed e)
    {
        var s = seedsdb.ByName(e.psName);
        var warn = prod.histoWarn;
        if (s == null || warn == null) return;
        switch (e.Phase)
        {
            case Phase.Soak:
                prod.SetKeyedKeyOnly(warn, "trempNotifWarn");
                warn.Text = warnText.Of(s.sTremp, L("trempNotifWarn"));
                break;
            case Phase.Germination:
                var key = IsGrass ? "pousseNotifWarn" : "germNotifWarn";
                prod.SetKeyedKeyOnly(warn, key);
                warn.Text = warnText.Of(s.sGerm, L(key));
                break;
            case Phase.Growth:
                prod.SetKeyedKeyOnly(warn, "recNotifWarn");
                warn.Text = warnText.Of(s.sPousse, L("recNotifWarn"));
                break;
            case Phase.Harvest:
                warn.Text = warnRecText.Of(L("finRecNotifPart1"), s.sName, L("finRecNotifPart2"));
                break;
        }
    }

    void Complete(ProdSeed e) => parts.Garden.Complete(e, platform.Clock.NowTicks, IsGrass);

    // ----------------------------------------------------------------- refresh

    /// <summary>Shows the entry's state on the card; texts are rebuilt only when they change, and each
    /// part is shown or hidden once, as it ends up (not hidden and shown again in the same frame).</summary>
    internal void Refresh(ProdSeed e)
    {
        if (!setUp) Setup();
        bool start = false, phase = true, harvest = true, date = true;
        prefAgainBtn.SetShown(e.Phase == Phase.Finished);
        dateLab.Text = dateText.Of(L("datePrevue"), e.dateRecStr);
        long begun = 0, end = 0;
        bool running = false;
        switch (e.Phase)
        {
            case Phase.Default:
                start = true;
                phase = harvest = date = false;
                break;
            case Phase.Soak:
                PhaseText("phaseTxtTremp", "ui/chrono");
                running = e.trComm; begun = e.debTr; end = e.trEnd;
                break;
            case Phase.Germination:
                PhaseText("phaseTxtGerm", e.germComm ? "ui/chrono" : "ui/chronoRouge");
                running = e.germComm; begun = e.debGerm; end = e.germEnd;
                break;
            case Phase.Growth:
                PhaseText("phaseTxtPousse", e.pousComm ? "ui/chrono" : "ui/chronoRouge");
                running = e.pousComm; begun = e.debPous; end = e.pousEnd;
                break;
            case Phase.Harvest:
                PhaseText("phaseTxtRec", "ui/chronoRouge");
                break;
            case Phase.Finished:
                PhaseText("phaseTxtSuppr", "ui/poubelle");
                phaseLab.Color = Theme.PureRed;
                pill.Fill = FinishedPill;
                break;
        }
        TimeLeft(running, begun, end);
        if (NextStep(e)) { start = true; harvest = date = false; }
        // a finished jar: the sprout-again button stands in the phase's place; the bin, the mark and the removal say it is finished
        if (e.Phase == Phase.Finished) phase = false;
        startArea.SetShown(start);
        pill.SetShown(phase);
        phaseLab.SetShown(phase);
        harvestIcon.SetShown(harvest);
        dateLab.SetShown(date);
        RinseLine(e);
    }

    /// <summary>While the entry waits for the user, the card says so and offers the next step, named
    /// as on the sheet (true: the step's button is shown in place of the harvest date); a running phase
    /// keeps its countdown instead.</summary>
    bool NextStep(ProdSeed e)
    {
        var key = Production.NextStepKey(e);
        // a harvested jar waits for nothing: it is done, and its removal is a calm, secondary step
        waitMark.SetShown(key != null && e.Phase != Phase.Default && e.Phase != Phase.Finished);
        if (key == null) return false;
        if (!ReferenceEquals(key, shownStepKey))
        {
            shownStepKey = key;
            prod.SetKeyed(prefStartBtn.Caption(), key);
            bool finished = e.Phase == Phase.Finished;
            prefStartBtn.Destructive = finished;
            var style = UiKit.Colors(finished ? ButtonStyle.Secondary : ButtonStyle.Go);
            prefStartBtn.Fill = style.fill;
            prefStartBtn.HoverFill = style.hover;
            prefStartBtn.PressedFill = style.pressed;
            if (prefStartBtn.Caption() is Label caption) caption.Color = style.text;
            if (prefStartBtn.Child(1) is Picture tint) tint.Tint = style.text;
            if (prefStartBtn.Child(1) is Picture icon) icon.Resource = finished ? "ui/icons/bin" : "ui/icons/production";
        }
        return true;
    }

    string? shownAdvice;

    /// <summary>The rinse strip: shown for a jar in the rinse schedule and for a harvest the journal knows.</summary>
    void RinseLine(ProdSeed e)
    {
        var card = Element;
        bool finished = PhaseRules.Finished(e);
        long harvested = finished ? journalStore.HarvestedAt(e.jarId) : 0;
        bool inSchedule = !finished && rinseCare.InSchedule(e);
        if (!inSchedule && harvested <= 0)
        {
            rinseStrip.Hide();
            card.Height = BaseHeight;
            return;
        }
        rinseStrip.Show();
        string? advice = null;
        if (inSchedule)
        {
            rinseState.Text = rinse.Status(e);
            rinseState.Width = rinseBtn.X - rinseState.X - 24;
            rinseBtn.Show();
            rinseNow.SetShown(rinse.Overdue);
            rinseDue.SetShown(rinse.Due && !rinse.Overdue);
            if (rinse.CheckJar) advice = L("rinseCheckJar");
            rinseAdvice.Color = Theme.RedBrown;
        }
        else
        {
            rinseState.Text = rinse.Harvested(harvested);
            rinseState.Width = card.Width - 2 * rinseState.X;
            rinseBtn.Hide();
            rinseNow.Hide();
            rinseDue.Hide();
            advice = rinse.Fridge(harvested);
            rinseAdvice.Color = Theme.Teal;
        }
        float h = RinseStripHeight;
        if (advice != null)
        {
            rinseAdvice.Show();
            if (!ReferenceEquals(advice, shownAdvice))
            {
                shownAdvice = advice;
                rinseAdvice.Text = advice;
                rinseAdvice.Measure(card.Tree?.Measurer ?? new ApproxTextMeasurer());
            }
            rinseAdvice.Y = -(inSchedule && rinse.Overdue ? RinseStripHeight : RinseStripHeight - 50);
            h = -rinseAdvice.Y + rinseAdvice.Height + 24;
        }
        else
        {
            rinseAdvice.Hide();
        }
        rinseStrip.Height = h;
        card.Height = BaseHeight + h;
    }

    static readonly Rgba FinishedPill = new(255, 226, 226);

    void PhaseText(string key, string icon)
    {
        phaseLab.Text = L(key);
        statusPic.Resource = icon;
    }

    /// <summary>Time left and progress of a running timed phase; hidden otherwise.</summary>
    void TimeLeft(bool running, long start, long end)
    {
        long now = platform.Clock.NowTicks;
        bool shown = running && now < end;
        timeLeftLab.SetShown(shown);
        progressTrack.SetShown(shown);
        if (!shown) return;
        long minutes = (end - now + TimeSpan.TicksPerMinute - 1) / TimeSpan.TicksPerMinute;
        var key = L("timeLeftTxt");
        if (minutes != shownMinutesLeft || !ReferenceEquals(key, shownLeftKey))
        {
            shownMinutesLeft = minutes;
            shownLeftKey = key;
            timeLeftLab.Text = key + Duration(minutes);
        }
        // the bar moves on whole seconds, with the clock, so that the window is not redrawn in between
        long second = now - now % TimeSpan.TicksPerSecond;
        double span = end - start;
        double done = span <= 0 ? 1 : Math.Clamp((second - start) / span, 0, 1);
        progressFill.Width = (float)(progressTrack.Width * done);
    }

    /// <summary>"2 days 5 h" from two days on, else "3 h 12 min" or "12 min".</summary>
    string Duration(long minutes)
    {
        var inv = CultureInfo.InvariantCulture;
        long days = minutes / 1440, hours = minutes % 1440 / 60, mins = minutes % 60;
        if (minutes >= 2 * 1440) return days.ToString(inv) + L("joursTxt") + " " + hours.ToString(inv) + L("heuresTxt");
        long allHours = minutes / 60;
        if (allHours > 0) return allHours.ToString(inv) + L("heuresTxt") + " " + mins.ToString(inv) + " min";
        return mins.ToString(inv) + " min";
    }

    // ----------------------------------------------------------------- buttons

    /// <summary>Attaches the history button: it opens the sheet on this card's entry.</summary>
    public void OpenHisto() => sProdPrefHistBtn.OnTap(() => prod.OpenHistoFor(Position));

    /// <summary>Attaches the next-step button: it does what the sheet's phase button does for this entry
    /// (start the soak, germination or growth, harvest), or asks to remove a finished entry.</summary>
    public void StartSeed() => prefStartBtn.OnTap(() => prod.NextStepFromCard(Position));

    /// <summary>Attaches the sprout-again button of a finished jar: its seed is added to the production
    /// as the seed popup's add button adds it, and gets its card.</summary>
    public void SproutAgain() => prefAgainBtn.OnTap(() =>
    {
        var e = Entry;
        if (e == null || e.Phase != Phase.Finished) return;
        journal.SproutAgain(NameText);
        if (nav.prod_intf.IsShown)
        {
            donnees.LoadMyProd();
            prod.MakeCards();
            prod.ManagePrefab();
        }
    });

    public void Tremp() => StartPhase(PhaseKind.Soak);

    internal void StartPhase(PhaseKind kind)
    {
        var e = Entry;
        if (e == null) return;
        nav.Play(kind switch { PhaseKind.Soak => nav.trempSon, PhaseKind.Germination => nav.germSon, _ => nav.pousseSon }, 2f);
        e.isSelected = true;
        var now = platform.Clock.LocalNow;
        FollowCatalogue(e);
        // the weight is read before the sheet is filled again for the soak
        int dry = kind == PhaseKind.Soak ? prod.DryForSoak(e) : 0;
        float offsetDays = parts.Garden.StartPhase(e, kind, now.Ticks, prod.Stamp(now), prod.PlannedEnd);
        if (kind == PhaseKind.Soak)
        {
            journalStore.NoteJar(e.jarId, e.psName, platform.Clock.FirstInstantReading(new LocalTime(e.trEnd)).Ticks);
            journalStore.SetDryTenths(e.jarId, dry);
        }
        if (!float.IsNaN(offsetDays))
            e.dateRecStr = prod.ExpectedHarvest(Production.AddDays(platform.Clock.LocalNow, offsetDays));
        prod.ManagePrefab();
        prod.ManageHisto();
        Schedule(e, kind);
        prod.donnees.SaveMyProd();
        parts.Trace("phase-started");
    }

    // ----------------------------------------------------------------- reminders

    /// <summary>The end reminder of the phase just started: due when its period is over.</summary>
    void Schedule(ProdSeed e, PhaseKind kind)
    {
        switch (kind)
        {
            case PhaseKind.Soak: Send(e.trEnd, e.trPer, kind); break;
            case PhaseKind.Germination: Send(e.germEnd, e.germPer, kind); break;
            default: Send(e.pousEnd, e.pousPer, kind); break;
        }
    }

    /// <summary>Sends the running phase's end reminder again, for the time left (after the night
    /// setting changed); a phase whose end has passed is left alone.</summary>
    internal void ResendRunningPhaseEnd(ProdSeed e)
    {
        long now = platform.Clock.NowTicks;
        if (PhaseRules.Running(e, out var kind, out var end) && now < end) Send(end, end - now, kind);
    }

    /// <summary>Sends again the reminder of the entry's running phase: due when the local clock reaches the
    /// phase's end, as when it started.</summary>
    internal void ResendRunningReminder()
    {
        var e = Entry;
        if (e != null && PhaseRules.Running(e, out var kind, out _)) Schedule(e, kind);
    }

    /// <summary>Time from now until the local clock reads <paramref name="endTicks"/>: the reminder is due
    /// when the card changes (not after the period in real time, which differs by an hour across a change
    /// to or from summer time). A damaged end out of the calendar's range keeps the period, saturating.</summary>
    internal static TimeSpan DelayUntilLocal(AppClock clock, LocalTime end, long period)
    {
        if (end.Ticks <= DateTime.MinValue.Ticks + TimeSpan.TicksPerDay || end.Ticks >= DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay)
            return TimeSpan.FromTicks(period);
        return clock.FirstInstantReading(end) - clock.Instant;
    }

    void Send(long endTicks, long period, PhaseKind kind) =>
        parts.Reminders.Send(Reminder(endTicks, rinseCare.PhaseEndDelay(DelayUntilLocal(platform.Clock, new LocalTime(endTicks), period)), L(TitleKey(kind)),
            Production.ReminderMessage(NameText, L(MessageKey(kind))), OpenActions(L)));

    /// <summary>The title and the message of a phase's end reminder.</summary>
    internal static string TitleKey(PhaseKind kind) => kind switch
    {
        PhaseKind.Soak => "histoEndTrempLab",
        PhaseKind.Germination => "histoEndGermLab",
        _ => "histoEndPousseLab",
    };

    internal static string MessageKey(PhaseKind kind) => kind switch
    {
        PhaseKind.Soak => "notifFinTremp",
        PhaseKind.Germination => "notifFinGerm",
        _ => "notifFinPous",
    };

    /// <summary>"Open Jarden" on a phase-end reminder (or, without actions, the line saying how).</summary>
    internal static string OpenActions(Func<string, string> text) =>
        ReminderActions.OpenApp(text("notifOpenJarden"), text("notifHowToOpen")).Format();

    /// <summary>The reminder of a timed phase ending at <paramref name="endTicks"/> (its id).</summary>
    internal static ReminderRequest Reminder(long endTicks, TimeSpan delay, string title, string message, string actions) => new(
        PhaseRules.ReminderId(endTicks),
        delay,
        title,
        message,
        "Ticker",
        true, false, true,
        ReminderIcon.Clock,
        (0f, 0.5f, 0f, 1f),
        "app_icon") { Origin = ReminderRequest.PhaseEndOrigin, Actions = actions };
}

/// <summary>The elements of one production card, as its builder made them (elements 0..8 in order, then
/// the start button inside the start area, the time left, the progress bar and the history button).</summary>
/// <summary>What the card's rinse strip is made of.</summary>
public sealed record RinseStripElements(Element Strip, Label State, Label RinseNow, Label RinseDue, Button RinseButton, Label Advice);

public sealed record CardElements(
    Label Name, Picture Seed, Label Category, Element StartArea, Button StartButton, Picture Status,
    Element Pill, Label Phase, Element HarvestIcon, Label Date, Label TimeLeft,
    Element ProgressTrack, Element ProgressFill, Button HistoryButton, Label WaitMark, Button AgainButton);
