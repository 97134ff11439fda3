using System.Globalization;
using Jarden.Catalogue;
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
    readonly JardenApp app;
    public Navigation nav;
    public SeedsDB seedsdb;
    public Production prod;
    public Button sProdPrefHistBtn, prefStartBtn, prefAgainBtn;

    Label nameLab, typeLab, phaseLab, dateLab, timeLeftLab;
    Picture seedPic, statusPic;
    Element startArea, pill, harvestIcon, progressTrack, progressFill;

    bool setUp;
    long steppedFrame = -1;
    readonly Joined dateText = new();
    readonly NumberJoined warnText = new();
    readonly Joined warnRecText = new();
    long shownMinutesLeft = long.MinValue;
    string shownLeftKey;

    public ManageProdPref(JardenApp app) { this.app = app; }

    /// <summary>The text of the card's name label (the seed's catalogue name).</summary>
    public string NameText => nameLab?.Text ?? "";
    public string CategoryText => typeLab?.Text ?? "";
    public int Position => Element.SiblingIndex;

    string L(string key) => app.Loc.GetLocalizedValue(key);

    bool IsGrass => CategoryText == L(Categories.Herbe);

    ProdSeed Entry
    {
        get
        {
            int p = Position;
            var list = app.nav.myprod;
            return p >= 0 && p < list.Count ? list[p] : null;
        }
    }

    /// <summary>Set-up, once: the catalogue seed's name, picture and category, then the two buttons.</summary>
    public override void Setup()
    {
        if (setUp) return;
        setUp = true;
        nav = app.nav;
        seedsdb = nav.seedsdb ?? app.seedsdb;
        prod = nav.prod ?? app.prod;
        var card = Element;
        nameLab = card.Child(0) as Label;
        seedPic = card.Child(1) as Picture;
        typeLab = card.Child(2) as Label;
        startArea = card.Child(3);
        statusPic = card.Child(4)?.Child(0) as Picture;
        pill = card.Child(5);
        phaseLab = card.Child(6) as Label;
        harvestIcon = card.Child(7);
        dateLab = card.Child(8) as Label;
        timeLeftLab = card.Find("prefTimeLeft") as Label;
        progressTrack = card.Find("prefProgress");
        progressFill = progressTrack?.Child(0);
        prefStartBtn = card.Find("prefStartBtn") as Button;
        sProdPrefHistBtn = card.Find("sProdPrefHistBtn") as Button;
        prefAgainBtn = card.Find("prefAgainBtn") as Button;

        var seeds = seedsdb.seeds;
        var list = nav.myprod;
        for (int k = 0; k < seeds.Count; k++)
        {
            var s = seeds[k];
            for (int j = 0; j < list.Count; j++)
            {
                if (list[j].psName != s.sName || card.Name != Production.CardName(j)) continue;
                if (nameLab != null) nameLab.Text = s.sName;
                if (seedPic != null) seedPic.Resource = "Graines/" + s.sImg;
                if (typeLab != null) typeLab.Text = s.sType;
            }
        }
        OpenHisto();
        StartSeed();
        SproutAgain();
    }

    /// <summary>Shows the catalogue seed of this name (after a language change).</summary>
    internal void ShowCatalogueSeed(ProdSeed e)
    {
        if (!setUp) Setup();
        var s = seedsdb.ByName(e.psName);
        if (s == null) return;
        if (nameLab != null) nameLab.Text = s.sName;
        if (seedPic != null) seedPic.Resource = "Graines/" + s.sImg;
        if (typeLab != null) typeLab.Text = s.sType;
    }

    /// <summary>Cards made after the controller's pass of this frame step themselves.</summary>
    public override void Step()
    {
        if (steppedFrame == app.FrameNumber) return;
        FrameStep();
        if (app.nav.prod_intf.IsShown && Entry != null) Refresh(Entry);
    }

    /// <summary>
    /// The card's own work of a frame: its name follows its position, it writes the sheet's warning
    /// while its entry's sheet is shown, and it completes its entry's phase while the production
    /// screen is shown.
    /// </summary>
    internal void FrameStep()
    {
        if (!setUp) Setup();
        steppedFrame = app.FrameNumber;
        int p = Position;
        var name = Production.CardName(p);
        if (!string.Equals(Element.Name, name, StringComparison.Ordinal)) Element.Name = name;
        var e = Entry;
        if (e == null) return;
        if (prod.histoInt != null && prod.histoInt.IsShown && e.isSelected) HistoWarning(e);
        if (nav.prod_intf.IsShown) Complete(e);
    }

    void HistoWarning(ProdSeed e)
    {
        var s = seedsdb.ByName(e.psName);
        var warn = prod.histoWarn;
        if (s == null || warn == null) return;
        switch (e.psCurrPhase)
        {
            case Phases.Trempage:
                prod.SetKeyedKeyOnly(warn, "trempNotifWarn");
                warn.Text = warnText.Of(s.sTremp, L("trempNotifWarn"));
                break;
            case Phases.Germination:
                var key = IsGrass ? "pousseNotifWarn" : "germNotifWarn";
                prod.SetKeyedKeyOnly(warn, key);
                warn.Text = warnText.Of(s.sGerm, L(key));
                break;
            case Phases.Pousse:
                prod.SetKeyedKeyOnly(warn, "recNotifWarn");
                warn.Text = warnText.Of(s.sPousse, L("recNotifWarn"));
                break;
            case Phases.Recolte:
                warn.Text = warnRecText.Of(L("finRecNotifPart1"), s.sName, L("finRecNotifPart2"));
                break;
        }
    }

    /// <summary>The card's completion rule: the phase name first, then the flags.</summary>
    void Complete(ProdSeed e)
    {
        long now = app.Clock.NowTicks;
        if (e.psCurrPhase == Phases.Trempage && now >= e.trEnd)
        {
            e.trTerm = true;
            e.psCurrPhase = Phases.Germination;
        }
        else if (e.psCurrPhase == Phases.Germination && e.germComm && now >= e.germEnd)
        {
            e.psCurrPhase = IsGrass ? Phases.Pousse : Phases.Recolte;
            e.germTerm = true;
        }
        else if (e.psCurrPhase == Phases.Pousse && e.pousComm && now >= e.pousEnd)
        {
            e.pousTerm = true;
            e.psCurrPhase = Phases.Recolte;
        }
        if (e.psCurrPhase == Phases.Recolte && e.addedInStats) e.psCurrPhase = Phases.Termine;
    }

    // ----------------------------------------------------------------- refresh

    /// <summary>Shows the entry's state on the card; texts are rebuilt only when they change.</summary>
    internal void Refresh(ProdSeed e)
    {
        if (!setUp) Setup();
        startArea?.Hide();
        prefAgainBtn?.SetShown(e.psCurrPhase == Phases.Termine);
        pill?.Show();
        phaseLab?.Show();
        harvestIcon?.Show();
        dateLab?.Show();
        if (dateLab != null) dateLab.Text = dateText.Of(L("datePrevue"), e.dateRecStr);
        long start = 0, end = 0;
        bool running = false;
        switch (e.psCurrPhase)
        {
            case Phases.Default:
                startArea?.Show();
                pill?.Hide();
                phaseLab?.Hide();
                harvestIcon?.Hide();
                dateLab?.Hide();
                break;
            case Phases.Trempage:
                PhaseText("phaseTxtTremp", "ui/chrono");
                running = e.trComm; start = e.debTr; end = e.trEnd;
                break;
            case Phases.Germination:
                PhaseText("phaseTxtGerm", e.germComm ? "ui/chrono" : "ui/chronoRouge");
                running = e.germComm; start = e.debGerm; end = e.germEnd;
                break;
            case Phases.Pousse:
                PhaseText("phaseTxtPousse", e.pousComm ? "ui/chrono" : "ui/chronoRouge");
                running = e.pousComm; start = e.debPous; end = e.pousEnd;
                break;
            case Phases.Recolte:
                PhaseText("phaseTxtRec", "ui/chronoRouge");
                break;
            case Phases.Termine:
                PhaseText("phaseTxtSuppr", "ui/poubelle");
                harvestIcon?.Hide();
                dateLab?.Hide();
                if (phaseLab != null) phaseLab.Color = Theme.PureRed;
                if (pill != null) pill.Fill = FinishedPill;
                break;
        }
        TimeLeft(running, start, end);
    }

    static readonly Rgba FinishedPill = new(255, 226, 226);

    void PhaseText(string key, string icon)
    {
        if (phaseLab != null) phaseLab.Text = L(key);
        if (statusPic != null) statusPic.Resource = icon;
    }

    /// <summary>Time left and progress of a running timed phase; hidden otherwise.</summary>
    void TimeLeft(bool running, long start, long end)
    {
        long now = app.Clock.NowTicks;
        bool shown = running && now < end;
        timeLeftLab?.SetShown(shown);
        progressTrack?.SetShown(shown);
        if (!shown) return;
        long minutes = (end - now + TimeSpan.TicksPerMinute - 1) / TimeSpan.TicksPerMinute;
        var key = L("timeLeftTxt");
        if (timeLeftLab != null && (minutes != shownMinutesLeft || !ReferenceEquals(key, shownLeftKey)))
        {
            shownMinutesLeft = minutes;
            shownLeftKey = key;
            timeLeftLab.Text = key + Duration(minutes);
        }
        if (progressTrack != null && progressFill != null)
        {
            double span = end - start;
            double done = span <= 0 ? 1 : Math.Clamp((now - start) / span, 0, 1);
            progressFill.Width = (float)(progressTrack.Width * done);
        }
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
    public void OpenHisto() => sProdPrefHistBtn?.OnTap(() => prod.OpenHistoFor(Position));

    /// <summary>Attaches the start button: the soak starts and the entry is left unselected.</summary>
    public void StartSeed() => prefStartBtn?.OnTap(() =>
    {
        Tremp();
        int p = Position;
        if (Element.Name == Production.CardName(p) && p < nav.myprod.Count) nav.myprod[p].isSelected = false;
    });

    /// <summary>Attaches the sprout-again button of a finished jar: its seed is added to the production
    /// as the seed popup's add button adds it, and gets its card.</summary>
    public void SproutAgain() => prefAgainBtn?.OnTap(() =>
    {
        var e = Entry;
        if (e == null || e.psCurrPhase != Phases.Termine) return;
        app.journal.SproutAgain(NameText);
        if (nav.prod_intf.IsShown)
        {
            app.donnees.LoadMyProd();
            prod.ManagePrefab();
        }
    });

    public void Tremp() => StartPhase(PhaseKind.Soak);
    public void Germ() => StartPhase(PhaseKind.Germination);
    public void Pousse() => StartPhase(PhaseKind.Growth);

    enum PhaseKind { Soak, Germination, Growth }

    void StartPhase(PhaseKind kind)
    {
        var e = Entry;
        if (e == null) return;
        nav.Play(kind switch { PhaseKind.Soak => nav.trempSon, PhaseKind.Germination => nav.germSon, _ => nav.pousseSon }, 2f);
        e.isSelected = true;
        var now = app.Clock.LocalNow;
        var stamp = prod.Stamp(now);
        switch (kind)
        {
            case PhaseKind.Soak: e.trComm = true; e.psCurrPhase = Phases.Trempage; e.debTr = now.Ticks; e.debTrStr = stamp; break;
            case PhaseKind.Germination: e.germComm = true; e.psCurrPhase = Phases.Germination; e.debGerm = now.Ticks; e.debGermStr = stamp; break;
            default: e.pousComm = true; e.psCurrPhase = Phases.Pousse; e.debPous = now.Ticks; e.debPousStr = stamp; break;
        }
        var r = seedsdb.ByName(NameText);
        if (r != null)
        {
            float offsetDays;
            switch (kind)
            {
                case PhaseKind.Soak:
                    e.trPer = r.sTrempLong;
                    e.trEnd = Add(e.debTr, e.trPer);
                    e.finTrStr = prod.PlannedEnd(e.trEnd);
                    offsetDays = r.sTremp / 24f + r.sGerm + r.sPousse;
                    break;
                case PhaseKind.Germination:
                    e.germPer = r.sGermLong;
                    e.germEnd = Add(e.debGerm, e.germPer);
                    e.finGermStr = prod.PlannedEnd(e.germEnd);
                    offsetDays = r.sGerm + r.sPousse;
                    break;
                default:
                    e.pousPer = r.sPousseLong;
                    e.pousEnd = Add(e.debPous, e.pousPer);
                    e.finPousStr = prod.PlannedEnd(e.pousEnd);
                    offsetDays = r.sPousse;
                    break;
            }
            e.dateRecStr = prod.ExpectedHarvest(Production.AddDays(app.Clock.LocalNow, offsetDays));
        }
        prod.ManagePrefab();
        prod.ManageHisto();
        switch (kind)
        {
            case PhaseKind.Soak: ScheduleTrempNotif(); break;
            case PhaseKind.Germination: ScheduleGermNotif(); break;
            default: SchedulePousseNotif(); break;
        }
        app.donnees.SaveMyProd();
    }

    /// <summary>A start plus a period, saturating instead of wrapping round.</summary>
    static long Add(long start, long period)
    {
        long sum = unchecked(start + period);
        if (period > 0 && sum < start) return long.MaxValue;
        if (period < 0 && sum > start) return long.MinValue;
        return sum;
    }

    // ----------------------------------------------------------------- reminders

    public void ScheduleTrempNotif()
    {
        var e = Entry;
        if (e != null) Send(e.trEnd, e.trPer, "histoEndTrempLab", "notifFinTremp");
    }

    public void ScheduleGermNotif()
    {
        var e = Entry;
        if (e != null) Send(e.germEnd, e.germPer, "histoEndGermLab", "notifFinGerm");
    }

    public void SchedulePousseNotif()
    {
        var e = Entry;
        if (e != null) Send(e.pousEnd, e.pousPer, "histoEndPousseLab", "notifFinPous");
    }

    void Send(long endTicks, long period, string titleKey, string messageKey)
    {
        var req = new ReminderRequest(
            unchecked((int)endTicks),
            TimeSpan.FromTicks(period),
            L(titleKey),
            NameText + " :" + L(messageKey),
            "Ticker",
            true, false, true,
            ReminderIcon.Clock,
            (0f, 0.5f, 0f, 1f),
            "app_icon");
        app.Reminders.Send(req);
    }
}
