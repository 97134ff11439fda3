using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Persistence;
using Jarden.Platform.UI;

namespace Jarden.Production;

/// <summary>The history sheet: its fill from the selected entry, its buttons and its completion rule.</summary>
public sealed partial class Production
{
    HistorySheetElements? attachedSheet;
    HistorySheetElements sheet => Shell.Navigation.Attached(attachedSheet);
    public Element histoInt => sheet.histoInt;
    public ScrollView histoScroll => sheet.histoScroll;
    public Picture histoSeedImg => sheet.histoSeedImg;
    public Label histoSeedName => sheet.histoSeedName;
    public Label histoSeedType => sheet.histoSeedType;
    public Label histoCurDay => sheet.histoCurDay;
    public Button histoPoubBtn => sheet.histoPoubBtn;
    public Button histoCloseBtn => sheet.histoCloseBtn;
    public Picture histoBckgnImg => sheet.histoBckgnImg;
    public Element bckndReveil => sheet.bckndReveil;
    public Picture bckndReveilIcon => sheet.bckndReveilIcon;
    public Label histoPhaseDesc => sheet.histoPhaseDesc;
    public Label histoFinPhaseLab => sheet.histoFinPhaseLab;
    public Label histoFinPhaseTxt => sheet.histoFinPhaseTxt;
    public Label histoWarn => sheet.histoWarn;
    public Label histoPhaseBtnLab => sheet.histoPhaseBtnLab;
    public Button histoPhaseBtn => sheet.histoPhaseBtn;
    public Button histoSkipBtn => sheet.histoSkipBtn;
    public Label histoSkipPhaseLab => sheet.histoSkipPhaseLab;
    public Element histoRinse => sheet.histoRinse;
    public Label histoRinseTitle => sheet.histoRinseTitle;
    public Label histoRinsePerDay => sheet.histoRinsePerDay;
    public Label histoRinseState => sheet.histoRinseState;
    public Label histoRinseNow => sheet.histoRinseNow;
    public Label histoRinseDue => sheet.histoRinseDue;
    public Label histoRinseNext => sheet.histoRinseNext;
    public Label histoRinseAdvice => sheet.histoRinseAdvice;
    public Button histoRinseBtn => sheet.histoRinseBtn;
    public Label hdTrempTxt => sheet.hdTrempTxt;
    public Label hdGermTxt => sheet.hdGermTxt;
    public Label hdPousTxt => sheet.hdPousTxt;
    public Label hdRecTxt => sheet.hdRecTxt;
    public Element histoDry => sheet.histoDry;
    public InputField histoDryGrams => sheet.histoDryGrams;
    public Label histoDryError => sheet.histoDryError;
    RinseTexts? sheetRinse;

    /// <summary>
    /// One cache per label: a Joined remembers only its last parts and compares them by reference,
    /// so two labels sharing one would rebuild their texts at each call. Fill runs on every frame
    /// while the sheet is shown, so this counts.
    /// </summary>
    readonly Joined finLine = new(), trLine = new(), germLine = new(), pousLine = new(), recLine = new();

    // ----------------------------------------------------------------- opening and closing

    /// <summary>Opens the sheet on the entry at a card's position; that entry becomes the only selected one.</summary>
    internal void OpenHistoFor(int position)
    {
        var list = parts.Garden.Jars;
        nav.Play(nav.btnNavig);
        histoInt.Show();
        histoScroll.ScrollY = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (i != position) { list[i].isSelected = false; continue; }
            var e = list[i];
            e.isSelected = true;
            histoSeedName.Text = e.psName;
            var s = seedsdb.ByName(histoSeedName.Text);
            if (s != null)
            {
                histoSeedImg.Resource = s.Picture;
                histoSeedType.Text = s.sType;
            }
            ManageHisto();
        }
    }

    /// <summary>Attaches the close handler: back sound, sheet hidden, every selection cleared.</summary>
    public void CloseHisto()
    {
        histoRinseBtn.OnTap(RinseSelected);
        histoCloseBtn.OnTap(() =>
        {
            nav.Play(nav.btnBack);
            histoInt.Hide();
            foreach (var e in parts.Garden.Jars) e.isSelected = false;
        });
    }

    // ----------------------------------------------------------------- fill

    /// <summary>Fills the sheet from the selected entry (entries in an unknown phase leave it unchanged).</summary>
    public void ManageHisto()
    {
        var list = parts.Garden.Jars;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.isSelected) Fill(e);
        }
    }

    void Fill(ProdSeed e)
    {
        var phase = e.Phase;
        FillDry(e, phase);
        switch (phase)
        {
            case Phase.Default:
                PhaseButton(true, NextStepKey(e), "histoTrempPhaseInfo");
                SetKeyed(histoPhaseDesc, "histoPhTxtDebTremp");
                Decor(true, null, "ui/chronoRouge");
                EndLine(null, null);
                Skip(false);
                histoWarn.Hide();
                hdTrempTxt.Text = ""; hdGermTxt.Text = ""; hdPousTxt.Text = ""; hdRecTxt.Text = "";
                break;
            case Phase.Soak:
                PhaseButton(false, null, null);
                SetKeyed(histoPhaseDesc, "histoPhTxtTremp");
                Decor(false, "Deco/trempage", null);
                EndLine("histoEndTrempLab", e.finTrStr);
                Skip(true);
                histoWarn.Show();
                if (!e.trTerm) hdTrempTxt.Text = trLine.Of(L("from"), e.debTrStr);
                hdGermTxt.Text = ""; hdPousTxt.Text = "";
                hdRecTxt.Text = RecLine(e);
                break;
            case Phase.Germination when !e.germComm:
                PhaseButton(true, NextStepKey(e), "histoGermPhaseInfo");
                SetKeyed(histoPhaseDesc, "histoPhTxtDebGerm");
                Decor(true, null, "ui/chronoRouge");
                EndLine(null, null);
                Skip(false);
                histoWarn.Hide();
                hdTrempTxt.Text = TrRange(e);
                hdGermTxt.Text = ""; hdPousTxt.Text = "";
                hdRecTxt.Text = RecLine(e);
                break;
            case Phase.Germination:
                PhaseButton(false, null, null);
                SetKeyed(histoPhaseDesc, "histoPhTxtGerm");
                Decor(false, "Deco/germination", null);
                EndLine("histoEndGermLab", e.finGermStr);
                Skip(true);
                histoWarn.Show();
                if (!e.germTerm)
                {
                    hdTrempTxt.Text = TrRange(e);
                    hdGermTxt.Text = germLine.Of(L("from"), e.debGermStr);
                }
                hdPousTxt.Text = "";
                hdRecTxt.Text = RecLine(e);
                break;
            case Phase.Growth when !e.pousComm:
                PhaseButton(true, NextStepKey(e), "histoPoussePhaseInfo");
                SetKeyed(histoPhaseDesc, "histoPhTxtDebPousse");
                Decor(true, null, "ui/chronoRouge");
                EndLine(null, null);
                Skip(false);
                histoWarn.Hide();
                hdTrempTxt.Text = TrRange(e);
                hdGermTxt.Text = GermRange(e);
                hdPousTxt.Text = "";
                hdRecTxt.Text = RecLine(e);
                break;
            case Phase.Growth:
                PhaseButton(false, null, null);
                SetKeyed(histoPhaseDesc, "histoPhTxtPousse");
                Decor(false, "Deco/pousse", null);
                EndLine("histoEndPousseLab", e.finPousStr);
                Skip(true);
                histoWarn.Show();
                if (!e.pousTerm)
                {
                    hdTrempTxt.Text = TrRange(e);
                    hdGermTxt.Text = GermRange(e);
                }
                hdPousTxt.Text = pousLine.Of(L("from"), e.debPousStr);
                hdRecTxt.Text = RecLine(e);
                break;
            case Phase.Harvest:
            case Phase.Finished:
                bool done = phase == Phase.Finished;
                if (done) PhaseButton(false, null, null);
                else PhaseButton(true, "btnRecolter", "histoRecPhaseInfo");
                SetKeyed(histoPhaseDesc, done ? "histoPhTxtTerm" : "histoPhTxtRec");
                Decor(done, "Deco/recolte", "ui/poubelle");
                EndLine(null, null);
                Skip(false);
                histoWarn.SetShown(!done);
                hdTrempTxt.Text = TrRange(e);
                hdGermTxt.Text = GermRange(e);
                hdPousTxt.Text = (parts.Garden.SeedOf(e)?.HasGrowth ?? histoSeedType.Text == L(Categories.Herbe))
                    ? pousLine.Of(L("from"), e.debPousStr, "\n", L("to"), e.finPousStr)
                    : "n/a";
                hdRecTxt.Text = RecLine(e);
                break;
        }
    }

    // ----------------------------------------------------------------- dry seed

    /// <summary>The sheet's entry and phase its dry-seed field was last filled for: the field is filled
    /// again only when either changes, never under the grower's typing.</summary>
    ProdSeed? dryFor;
    Phase dryPhase;

    /// <summary>The field shows, before the soak, the seed's remembered weight, and during the soak the
    /// jar's own; later phases have it hidden.</summary>
    void FillDry(ProdSeed e, Phase phase)
    {
        bool shown = phase == Phase.Default || phase == Phase.Soak;
        histoDry.SetShown(shown);
        if (!shown) { histoDryError.Hide(); dryFor = null; return; }
        if (ReferenceEquals(dryFor, e) && dryPhase == phase) return;
        dryFor = e; dryPhase = phase;
        int tenths = phase == Phase.Soak ? journalStore.DryTenthsOf(e.jarId) : RememberedDry(e.psName);
        fillingDry = true;
        histoDryGrams.Text = tenths > 0 ? Jarden.Journal.Grams.Number(tenths, L("yieldDecimalSep")) : "";
        fillingDry = false;
        histoDryError.Hide();
    }

    bool fillingDry;

    /// <summary>Typing in the field: its message follows what it holds; during the soak a weight that
    /// can be read (or none) is the jar's at once, and the seed's for next time.</summary>
    void DryChanged()
    {
        if (fillingDry) return;
        var result = Jarden.Journal.Grams.Parse(histoDryGrams.Text, out int tenths);
        histoDryError.SetShown(result == Jarden.Journal.Grams.Result.Invalid);
        var e = dryFor;
        if (e == null || result == Jarden.Journal.Grams.Result.Invalid || e.Phase != Phase.Soak || dryPhase != Phase.Soak) return;
        journalStore.SetDryTenths(e.jarId, tenths);
        RememberDry(e.psName, tenths);
    }

    /// <summary>The dry weight of a soak that starts now: the sheet's field when the sheet is open on
    /// this entry, else (the card's one tap) the seed's remembered weight. The weight used is remembered.</summary>
    internal int DryForSoak(ProdSeed e)
    {
        int tenths;
        if (histoInt.IsShown && histoDry.IsShown && ReferenceEquals(dryFor, e))
        {
            if (Jarden.Journal.Grams.Parse(histoDryGrams.Text, out tenths) == Jarden.Journal.Grams.Result.Invalid) tenths = 0;
        }
        else tenths = RememberedDry(e.psName);
        RememberDry(e.psName, tenths);
        return tenths;
    }

    /// <summary>The preference store's key of a seed's remembered dry weight: its catalogue key (a stem,
    /// or an own seed's "own:3"), which stays the same in every language, else the name it has.</summary>
    string DryKey(string seedName)
    {
        var seed = seedsdb.ByName(seedName);
        if (seed != null) return DryKeyPrefix + seed.Key;
        return DryKeyPrefix + "name:" + (seedName ?? "");
    }

    public const string DryKeyPrefix = "yieldDry.";

    int RememberedDry(string seedName) => Jarden.Journal.Grams.Clean(platform.Prefs.GetInt(DryKey(seedName)));

    void RememberDry(string seedName, int tenths)
    {
        var key = DryKey(seedName);
        if (tenths > 0) { if (platform.Prefs.GetInt(key) != tenths) platform.Prefs.SetInt(key, tenths); }
        else if (platform.Prefs.HasKey(key)) platform.Prefs.SetInt(key, 0);
    }

    /// <summary>
    /// Gives two rows: with starts and ends "A" and "B", the from text and A, a line break, then
    /// the to text and B. No space is added between a text and its date.
    /// </summary>
    string TrRange(ProdSeed e) => trLine.Of(L("from"), e.debTrStr, "\n", L("to"), e.finTrStr);
    string GermRange(ProdSeed e) => germLine.Of(L("from"), e.debGermStr, "\n", L("to"), e.finGermStr);
    string RecLine(ProdSeed e) => recLine.Of(L("datePrevue"), e.dateRecStr);

    void PhaseButton(bool shown, string? captionKey, string? infoKey)
    {
        histoPhaseBtn.SetShown(shown);
        histoPhaseBtnLab.SetShown(shown);
        if (!shown) return;
        SetKeyed(histoPhaseBtn.Caption(), captionKey);
        SetKeyed(histoPhaseBtnLab, infoKey);
    }

    /// <summary>The waiting decoration and the phase's background picture (null: hidden).</summary>
    void Decor(bool waiting, string? background, string? waitingIcon)
    {
        bckndReveil.SetShown(waiting);
        if (waiting) bckndReveilIcon.Resource = waitingIcon;
        if (background == null) histoBckgnImg.Hide();
        else
        {
            histoBckgnImg.Show();
            histoBckgnImg.Resource = background;
        }
    }

    void EndLine(string? captionKey, string? end)
    {
        bool shown = captionKey != null;
        histoFinPhaseLab.SetShown(shown);
        histoFinPhaseTxt.SetShown(shown);
        if (!shown) return;
        SetKeyed(histoFinPhaseLab, captionKey);
        histoFinPhaseTxt.Text = finLine.Of(L("datePrevue"), end);
    }

    void Skip(bool shown)
    {
        histoSkipBtn.SetShown(shown);
        histoSkipPhaseLab.SetShown(shown);
    }

    // ----------------------------------------------------------------- rinsing on the sheet

    /// <summary>The sheet's rinse panel, every frame while the sheet is shown: rinses recorded from a
    /// reminder show at once.</summary>
    void HistoRinse()
    {
        if (histoRinse == null) return;
        ProdSeed? e = null;
        var list = parts.Garden.Jars;
        for (int i = 0; i < list.Count; i++) if (list[i].isSelected) { e = list[i]; break; }
        sheetRinse ??= rinse.NewTexts();
        if (e == null) { histoRinse.Hide(); return; }
        bool finished = PhaseRules.Finished(e);
        long harvested = finished ? journalStore.HarvestedAt(e.jarId) : 0;
        if (finished)
        {
            histoRinse.SetShown(harvested > 0);
            if (harvested <= 0) return;
            histoRinseTitle.Text = sheetRinse.Harvested(harvested);
            histoRinseAdvice.Text = sheetRinse.Fridge(harvested);
            histoRinseAdvice.Color = Theme.Teal;
            histoRinseAdvice.Show();
            histoRinsePerDay.Hide();
            histoRinseState.Hide();
            histoRinseNow.Hide();
            histoRinseDue.Hide();
            histoRinseNext.Hide();
            histoRinseBtn.Hide();
            return;
        }
        bool inSchedule = rinse.InSchedule(e);
        histoRinse.SetShown(inSchedule);
        if (!inSchedule) return;
        SetKeyed(histoRinseTitle, "rinseTitle");
        histoRinsePerDay.Show();
        histoRinsePerDay.Text = sheetRinse.PerDay(e);
        histoRinseState.Show();
        histoRinseState.Text = sheetRinse.Status(e);
        histoRinseNow.SetShown(sheetRinse.Overdue);
        histoRinseDue.SetShown(sheetRinse.Due && !sheetRinse.Overdue);
        var next = sheetRinse.Next(e);
        histoRinseNext.SetShown(next != null);
        if (next != null) histoRinseNext.Text = next;
        histoRinseAdvice.SetShown(sheetRinse.CheckJar);
        if (sheetRinse.CheckJar) histoRinseAdvice.Text = L("rinseCheckJar");
        histoRinseAdvice.Color = Theme.RedBrown;
        histoRinseBtn.Show();
    }

    void RinseSelected()
    {
        var list = parts.Garden.Jars;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isSelected && rinse.InSchedule(list[i])) { nav.Play(nav.btnProd); rinse.Rinse(list[i]); }
    }

    // ----------------------------------------------------------------- completion while the sheet is shown

    /// <summary>Ends the selected entry's running phase once its end time has passed (flags only; nothing saved).</summary>
    void HistoCompletion()
    {
        var list = parts.Garden.Jars;
        var kids = myprodList.Children;
        long now = platform.Clock.NowTicks;
        for (int k = 0; k < kids.Count; k++)
        {
            var c = kids[k];
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (!e.isSelected || !string.Equals(c.Name, CardName(i), StringComparison.Ordinal)) continue;
                parts.Garden.Complete(e, now, parts.Garden.SeedOf(e)?.HasGrowth ?? IsGrassCard(c));
                ManageHisto();
            }
        }
    }

    /// <summary>The grass test on a card: its category label against the localized grass category.</summary>
    internal bool IsGrassCard(Element card) => (card.Child(2) as Label)?.Text == L(Categories.Herbe);

    // ----------------------------------------------------------------- phase button

    /// <summary>Attaches the phase button: start the next phase of the selected entry, or harvest it.</summary>
    public void ProdBtn()
    {
        histoDryGrams.MaxLength = Jarden.Journal.Journal.GramsMaxLength;
        histoDryGrams.Changed += DryChanged;
        histoPhaseBtn.OnTap(() =>
        {
            var list = parts.Garden.Jars;
            // the soak waits for a dry weight that can be read (or none)
            if (histoDry.IsShown && Jarden.Journal.Grams.Parse(histoDryGrams.Text, out _) == Jarden.Journal.Grams.Result.Invalid)
            {
                for (int i = 0; i < list.Count; i++)
                    if (list[i].isSelected && list[i].Phase == Phase.Default) { histoDryError.Show(); return; }
            }
            for (int i = 0; i < list.Count; i++)
                if (list[i].isSelected) PhaseStep(i);
        });
    }

    /// <summary>The phase button's work on the entry at a position: its next phase starts, or it is harvested.</summary>
    void PhaseStep(int i)
    {
        var e = parts.Garden.Jars[i];
        var card = CardAt(i);
        if (PhaseRules.NextStart(e) is { } kind) card?.StartPhase(kind);
        if (e.Phase == Phase.Harvest) Harvest(e, card);
        donnees.SaveMyProd();
        ManageHisto();
    }

    /// <summary>The localization key of an entry's next step, the same on its card and its sheet: start
    /// the soak, germination or growth, harvest, or remove; null while a phase runs.</summary>
    internal static string? NextStepKey(ProdSeed e) => PhaseRules.NextStart(e) switch
    {
        PhaseKind.Soak => "startBtnTxt",
        PhaseKind.Germination => "startGermTxt",
        PhaseKind.Growth => "startGrowthTxt",
        _ => e.Phase switch
        {
            Phase.Harvest => "btnRecolter",
            Phase.Finished => "histoPoubTxt",
            _ => null,
        },
    };

    /// <summary>The card's next-step button: what the sheet's phase button does for that entry, the entry
    /// then left unselected (the sheet is not open); a finished entry is removed after the same
    /// confirmation as from its sheet.</summary>
    internal void NextStepFromCard(int position)
    {
        var list = parts.Garden.Jars;
        if (position < 0 || position >= list.Count) return;
        for (int i = 0; i < list.Count; i++) list[i].isSelected = i == position;
        if (list[position].Phase == Phase.Finished)
        {
            nav.Play(nav.btnNavig);
            histoDelSeedConf.Show();
            return;
        }
        PhaseStep(position);
        list[position].isSelected = false;
    }

    void Harvest(ProdSeed e, ManageProdPref? card)
    {
        parts.Garden.Harvest(e, Stamp(platform.Clock.LocalNow), card != null ? card.NameText : e.psName);
        journalStore.EndJar(e.jarId, JournalStore.EndKinds.Harvested, platform.Clock.UtcNow.UtcTicks);
        donnees.SaveGrRecolt();
        journal.RecordHarvest(e, card != null ? card.NameText : e.psName);
    }

    // ----------------------------------------------------------------- skip button

    /// <summary>Attaches the skip button: the selected entry's running phase ends now.</summary>
    public void StartPhaseSuiv()
    {
        histoSkipBtn.OnTap(() =>
        {
            var list = parts.Garden.Jars;
            var kids = myprodList.Children;
            for (int i = 0; i < list.Count; i++)
            {
                for (int k = 0; k < kids.Count; k++)
                {
                    var c = kids[k];
                    if (!string.Equals(c.Name, CardName(i), StringComparison.Ordinal)) continue;
                    var e = list[i];
                    if (!e.isSelected) continue;
                    var before = Copy(e);
                    if (parts.Garden.Skip(e, parts.Garden.SeedOf(e)?.HasGrowth ?? IsGrassCard(c), platform.Clock.NowTicks, Stamp(platform.Clock.LocalNow), parts.Reminders) == 0) continue;
                    ManageHisto();
                    donnees.SaveMyProd();
                    undo.Offer("phaseEndedTxt", () => UndoSkip(e, before), histoSkipBtn);
                }
            }
        });
    }

    /// <summary>Takes back an "End now": the entry as it was, stored again, and its phase's reminder sent
    /// again for the same instant. Nothing is done for an entry removed since.</summary>
    void UndoSkip(ProdSeed e, ProdSeed before)
    {
        int i = parts.Garden.Jars.IndexOf(e);
        if (i < 0) return;
        bool selected = e.isSelected;
        CopyInto(before, e);
        e.isSelected = selected;
        parts.Garden.JarChanged();
        donnees.SaveMyProd();
        CardAt(i)?.ResendRunningReminder();
        ManageHisto();
    }

    static ProdSeed Copy(ProdSeed e)
    {
        var c = new ProdSeed();
        CopyInto(e, c);
        return c;
    }

    static void CopyInto(ProdSeed from, ProdSeed to)
    {
        // jarId is left out: an undo writes into the same entry, which keeps its own id, while the
        // result of Copy does not carry it and serves as a snapshot, not as a second entry. A
        // field changed by a skip must be listed here to be taken back.
        to.psName = from.psName; to.psCurrPhase = from.psCurrPhase;
        to.trComm = from.trComm; to.trTerm = from.trTerm; to.germComm = from.germComm; to.germTerm = from.germTerm;
        to.pousComm = from.pousComm; to.pousTerm = from.pousTerm;
        to.debTrStr = from.debTrStr; to.finTrStr = from.finTrStr; to.debGermStr = from.debGermStr; to.finGermStr = from.finGermStr;
        to.debPousStr = from.debPousStr; to.finPousStr = from.finPousStr; to.dateRecStr = from.dateRecStr;
        to.debTr = from.debTr; to.trPer = from.trPer; to.trEnd = from.trEnd; to.debGerm = from.debGerm; to.germPer = from.germPer;
        to.germEnd = from.germEnd; to.debPous = from.debPous; to.pousPer = from.pousPer; to.pousEnd = from.pousEnd;
        to.addedInStats = from.addedInStats; to.isSelected = from.isSelected;
    }
}
