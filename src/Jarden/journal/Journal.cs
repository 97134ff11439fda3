using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Journal;

/// <summary>
/// Controller of the harvest journal: records a batch at each harvest, asks once for a rating and a
/// note, shows the batches newest first (a fixed pool of rows bound to the part scrolled into view, so
/// a journal of any length costs the same per frame), an entry's detail, deletion with undo, and
/// "Sprout again".
/// </summary>
public sealed partial class Journal : Behaviour
{
    readonly Services platform;
    readonly AppParts parts;
    readonly Navigation nav;
    readonly SeedsDB seedsdb;
    readonly Production.Production prod;
    readonly IBatchStore store;
    /// <summary>The batches, newest harvest first: read from the store the first time they are needed
    /// (the store starts reading them on a worker at start, off the way to the first frame).</summary>
    public List<Batch> batches
    {
        get
        {
            if (!loaded) Reload();
            return list;
        }
    }
    readonly List<Batch> list = new();
    bool loaded;
    /// <summary>Grows with every change of <see cref="batches"/>.</summary>
    public int Version { get; private set; }

    // journal screen
    public readonly Element jrn_intf, jrnEmpty, jrnContent, jrnUndoBar;
    public readonly ScrollView jrnScroll;
    public readonly Button jrnChartsBtn, jrnUndoBtn;
    readonly Button jrnOpenFromStatsBtn, jrnOpenFromSettingsBtn, jrnOpenFromMenuBtn;
    public readonly Label jrnUndoTxt;
    public readonly RowView[] pool;
    public const float RowHeight = 292, RowGap = 20, RowStep = RowHeight + RowGap, ListPad = 24;

    // detail
    public readonly Element jrnDetail_intf;
    public readonly Picture detPic;
    public readonly Label detName, detCategory, detDates, detPhases, detRinses, detYield, detNote;
    public readonly Picture[] detHearts;
    public readonly Button detCloseBtn, detDeleteBtn, detAgainBtn;

    // rating panel
    public readonly Element jrnRate_intf;
    public readonly Label rateSeed;
    public readonly Button[] rateHearts;
    public readonly InputField rateNote, rateGrams;
    public readonly Label rateGramsError;
    public readonly Button rateSaveBtn, rateSkipBtn;
    /// <summary>Asks whether to save a rating left with something chosen.</summary>
    public readonly Element rateUnsaved;
    public readonly Button rateUnsavedSave, rateUnsavedDiscard, rateUnsavedKeep;

    /// <summary>The journal screen's elements and its undo bar, as the builder made them.</summary>
    public sealed record ListElements(Element Screen, ScrollView Scroll, Element Content, Element Empty, RowView[] Pool,
        Button ChartsBtn, Element UndoBar, Label UndoTxt, Button UndoBtn);
    /// <summary>The charts panel: months, then seeds.</summary>
    public sealed record ChartElements(Element Panel, ScrollView Scroll, Button[] MonthBars, Element[] MonthFills, Label[] MonthNames,
        Label MonthValue, Label MonthText, Label MonthEmpty, Button[] SeedRows, Label[] SeedNames, Element[] SeedReal,
        Element[] SeedPlanned, Label SeedValue, Label SeedText, Label SeedEmpty);
    /// <summary>An entry's detail.</summary>
    public sealed record DetailElements(Element Panel, Picture Pic, Label Name, Label Category, Label Dates, Label Phases,
        Label Rinses, Label Yield, Label Note, Picture[] Hearts, Button Close, Button Delete, Button Again);
    /// <summary>The rating panel asked for after a harvest.</summary>
    public sealed record RatingElements(Element Panel, Label Seed, Button[] Hearts, InputField Note, InputField Grams, Label GramsError,
        Button Save, Button Skip, Element Unsaved, Button UnsavedSave, Button UnsavedDiscard, Button UnsavedKeep);

    // the batch being rated, the one the detail shows, the one an undo would bring back
    Batch? reviewing, shown, undoBatch;
    /// <summary>The screen the rating panel was opened over; the panel goes when it goes.</summary>
    Element? reviewOver;
    int rateValue;
    int boundFirst = -1, boundVersion = -1;
    string? boundLang;
    long undoToken;

    public sealed class RowView
    {
        public required Button row;
        public required Picture pic;
        public required Label name, dates, phases, meta, note;
        public required Picture[] hearts;
        /// <summary>The batch shown (null: the row is not in use).</summary>
        public Batch? batch;
    }

    public Journal(Services platform, AppParts parts, Navigation nav, SeedsDB seedsdb, Production.Production prod, IBatchStore store,
        Button openFromStats, Button openFromSettings, Button openFromMenu, ListElements list, ChartElements charts, DetailElements detail, RatingElements rating)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.prod = prod;
        this.store = store;
        jrnOpenFromStatsBtn = openFromStats;
        jrnOpenFromSettingsBtn = openFromSettings;
        jrnOpenFromMenuBtn = openFromMenu;
        (jrn_intf, jrnScroll, jrnContent, jrnEmpty, pool, jrnChartsBtn, jrnUndoBar, jrnUndoTxt, jrnUndoBtn) = list;
        (chartsPanel, chartsScroll, monthBars, monthFills, monthNames, monthValue, monthText, monthEmpty,
            seedRows, seedNames, seedReal, seedPlanned, seedValue, seedText, seedEmpty) = charts;
        (jrnDetail_intf, detPic, detName, detCategory, detDates, detPhases, detRinses, detYield, detNote, detHearts,
            detCloseBtn, detDeleteBtn, detAgainBtn) = detail;
        (jrnRate_intf, rateSeed, rateHearts, rateNote, rateGrams, rateGramsError, rateSaveBtn, rateSkipBtn, rateUnsaved, rateUnsavedSave, rateUnsavedDiscard, rateUnsavedKeep) = rating;
    }

    string L(string key) => parts.Loc.GetLocalizedValue(key);

    public override void Setup()
    {
        jrnOpenFromStatsBtn.OnTap(Open);
        jrnOpenFromSettingsBtn.OnTap(Open);
        jrnOpenFromMenuBtn.OnTap(Open);
        jrnChartsBtn.OnTap(ToggleCharts);
        detCloseBtn.OnTap(CloseDetail);
        detDeleteBtn.OnTap(DeleteShown);
        detAgainBtn.OnTap(() => { if (shown != null) SproutAgain(shown); });
        jrnUndoBtn.OnTap(Undo);
        rateSaveBtn.OnTap(SaveReview);
        rateSkipBtn.OnTap(SkipReview);
        rateNote.Submitted += () => { if (jrnRate_intf.IsShown && !rateUnsaved.Active) SaveReview(); };
        rateGrams.Submitted += () => { if (jrnRate_intf.IsShown && !rateUnsaved.Active) SaveReview(); };
        rateGrams.Changed += () => rateGramsError.Hide();
        rateUnsavedSave.OnTap(() => { rateUnsaved.Hide(); SaveReview(); });
        rateUnsavedDiscard.OnTap(() => { nav.Play(nav.btnBack); rateUnsaved.Hide(); CloseReview(); });
        rateUnsavedKeep.OnTap(() => { nav.Play(nav.btnBack); rateUnsaved.Hide(); });
        for (int i = 0; i < rateHearts.Length; i++)
        {
            int value = i + 1;
            rateHearts[i].OnTap(() => SetRate(rateValue == value ? value - 1 : value));
        }
        foreach (var r in pool)
        {
            var view = r;
            r.row.OnTap(() => { if (view.batch != null) OpenDetail(view.batch); });
        }
        SetupCharts();
    }

    /// <summary>Reads every batch from the store again (at start and after an import).</summary>
    /// <summary>Reads the batches again when they were read (else their first use reads them).</summary>
    public void ReloadIfRead()
    {
        if (loaded) Reload();
    }

    public void Reload()
    {
        loaded = true;
        list.Clear();
        list.AddRange(store.LoadBatches());
        list.Sort(NewestFirst);
        Version++;
    }

    /// <summary>Puts a batch in its place among the others, newest first (no sort of the whole list:
    /// a harvest is nearly always the newest, and goes first).</summary>
    void InsertInOrder(Batch b)
    {
        var l = batches;
        int lo = 0, hi = l.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (NewestFirst(l[mid], b) <= 0) lo = mid + 1;
            else hi = mid;
        }
        l.Insert(lo, b);
    }

    static int NewestFirst(Batch a, Batch b)
    {
        int c = b.Harvest.CompareTo(a.Harvest);
        return c != 0 ? c : b.Id.CompareTo(a.Id);
    }

    public override void Step()
    {
        if (jrn_intf.IsShown) BindRows();
        if (jrnRate_intf.Active && (reviewOver != null && !reviewOver.IsShown || OtherModalShown())) CloseReview();
        if (rateUnsaved.Active && !jrnRate_intf.Active) rateUnsaved.Hide();
        if (chartsPanel.IsShown) StepCharts();
    }

    // ----------------------------------------------------------------- recording

    /// <summary>Records the harvest of a production entry: its seed, the real instant of each phase's
    /// start and end, the durations planned, the rinses of its jar; then asks for a rating.</summary>
    public Batch? RecordHarvest(ProdSeed e, string? shownName)
    {
        if (!loaded) Reload(); // the store then knows every jar that has a batch
        var seed = seedsdb.ByName(e.psName);
        var b = new Batch
        {
            JarId = e.jarId,
            Seed = seed?.Key ?? "",
            Category = seed?.CategoryKey ?? "",
            Name = shownName ?? e.psName ?? "",
            SoakStart = e.trComm ? e.debTr : 0,
            SoakEnd = e.trComm ? e.trEnd : 0,
            SoakPlanned = e.trComm ? e.trPer : 0,
            GermStart = e.germComm ? e.debGerm : 0,
            GermEnd = e.germComm ? e.germEnd : 0,
            GermPlanned = e.germComm ? e.germPer : 0,
            GrowthStart = e.pousComm ? e.debPous : 0,
            GrowthEnd = e.pousComm ? e.pousEnd : 0,
            GrowthPlanned = e.pousComm ? e.pousPer : 0,
            Harvest = platform.Clock.NowTicks,
        };
        if (e.trComm && EndedEarly(e.debTr, e.trPer, e.trEnd)) b.Skipped |= Batch.SkippedSoak;
        if (e.germComm && EndedEarly(e.debGerm, e.germPer, e.germEnd)) b.Skipped |= Batch.SkippedGerm;
        if (e.pousComm && EndedEarly(e.debPous, e.pousPer, e.pousEnd)) b.Skipped |= Batch.SkippedGrowth;
        b.Rinses = e.jarId > 0 ? store.RinsesOf(e.jarId) : 0;
        b.DryTenths = e.jarId > 0 ? store.DryTenthsOf(e.jarId) : 0;
        // a jar is harvested once: a jar the journal already has a batch for gets no second one
        if (!store.InsertBatch(b))
        {
            platform.Log.Log("The journal has the harvest of " + b.Name + " already (jar " + e.jarId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").");
            return batches.Find(x => x.JarId == e.jarId);
        }
        InsertInOrder(b);
        Version++;
        AskReview(b);
        return b;
    }

    /// <summary>A phase whose end came before its planned end was ended with the skip button.</summary>
    static bool EndedEarly(long start, long planned, long end)
    {
        long plannedEnd = planned > 0 && start > long.MaxValue - planned ? long.MaxValue : start + planned;
        return end < plannedEnd;
    }

    // ----------------------------------------------------------------- rating panel

    void AskReview(Batch b)
    {
        reviewing = b;
        b.Asked = true;
        store.UpdateReview(b);
        rateSeed.Text = DisplayName(b);
        reviewOver = prod.histoInt.IsShown ? prod.histoInt : nav.prod_intf;
        rateNote.Text = "";
        rateNote.MaxLength = Batch.MaxNoteLength;
        rateGrams.Text = "";
        rateGrams.MaxLength = GramsMaxLength;
        rateGramsError.Hide();
        SetRate(0);
        jrnRate_intf.Show();
    }

    /// <summary>Another panel asks for the user (a confirmation, a notice): the rating gives way to it.</summary>
    bool OtherModalShown()
    {
        var kids = parts.Layers.Modals.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].Active && !ReferenceEquals(kids[i], jrnRate_intf) && !ReferenceEquals(kids[i], rateUnsaved)) return true;
        kids = parts.Layers.Notices.Children;
        for (int i = 0; i < kids.Count; i++) if (kids[i].Active) return true;
        return false;
    }

    void SetRate(int value)
    {
        rateValue = Math.Clamp(value, 0, 5);
        for (int i = 0; i < rateHearts.Length; i++) Heart(rateHearts[i].Child(0) as Picture, i < rateValue);
        rateSaveBtn.Enabled = true;
    }

    /// <summary>Room enough for "5000.0" and spaces around it.</summary>
    public const int GramsMaxLength = 12;

    void SaveReview()
    {
        // a weight that cannot be read keeps the panel open with its message
        if (Grams.Parse(rateGrams.Text, out int harvested) == Grams.Result.Invalid)
        {
            rateGramsError.Show();
            return;
        }
        nav.Play(nav.btnProd);
        var b = reviewing;
        CloseReview();
        if (b == null) return;
        b.Rating = rateValue;
        b.Note = CleanNote(rateNote.Text);
        b.HarvestTenths = harvested;
        store.UpdateReview(b);
        b.texts = null; // its texts are made again
        Version++;
    }

    /// <summary>Skip (or Escape): with hearts chosen or a note written, asks first what to do with them.</summary>
    void SkipReview()
    {
        nav.Play(nav.btnBack);
        if (rateValue > 0 || CleanNote(rateNote.Text).Length > 0 || rateGrams.Text.Trim().Length > 0) { rateUnsaved.Show(); return; }
        CloseReview();
    }

    void CloseReview()
    {
        jrnRate_intf.Hide();
        rateUnsaved.Hide();
        if (platform.Tree.Focus != null && (ReferenceEquals(platform.Tree.Focus, rateNote) || ReferenceEquals(platform.Tree.Focus, rateGrams))) platform.Tree.SetFocus(null);
        reviewing = null;
        reviewOver = null;
    }

    /// <summary>A note as kept: trimmed, line breaks and other control characters turned into spaces, bounded.</summary>
    public static string CleanNote(string s)
    {
        if (string.IsNullOrEmpty(s)) return "";
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = ' ';
        var t = new string(chars).Trim();
        if (t.Length > Batch.MaxNoteLength) t = t.Substring(0, Batch.MaxNoteLength);
        if (t.Length > 0 && char.IsHighSurrogate(t[^1])) t = t.Substring(0, t.Length - 1);
        return t;
    }

    internal static void Heart(Picture? p, bool on)
    {
        if (p == null) return;
        p.Tint = on ? Theme.RedBrown : HeartOff;
    }

    static readonly Rgba HeartOff = new(214, 204, 190);

    // ----------------------------------------------------------------- screen

    public void Open()
    {
        nav.ShowScreen(jrn_intf, nav.btnNavig, header: true, "jrnTitle");
        jrnScroll.ScrollY = 0;
        CloseCharts();
        BindRows();
    }

    /// <summary>Hides the journal's screens and panels (with every other screen).</summary>
    public void HideAll()
    {
        jrn_intf.Hide();
        jrnDetail_intf.Hide();
        chartsPanel.Hide();
        // a deletion is undone on the journal screen only: leaving it makes the deletion final
        jrnUndoBar.Hide();
        undoBatch = null;
        undoToken++;
    }

    /// <summary>The rows of the pool show the batches scrolled into view; nothing is rebuilt while
    /// neither the scroll position, the journal nor the language changed.</summary>
    internal void BindRows()
    {
        int n = batches.Count;
        float contentH = ListPad * 2 + Math.Max(0, n * RowStep - RowGap);
        if (jrnContent.Height != contentH) jrnContent.Height = contentH;
        jrnScroll.ClampScroll();
        int first = Math.Max(0, (int)((jrnScroll.ScrollY - ListPad) / RowStep));
        var lang = parts.Garden.Language;
        if (first == boundFirst && Version == boundVersion && ReferenceEquals(lang, boundLang)) return;
        boundFirst = first; boundVersion = Version; boundLang = lang;
        jrnEmpty.SetShown(n == 0);
        for (int k = 0; k < pool.Length; k++)
        {
            var r = pool[k];
            int i = first + k;
            if (i >= n) { r.row.Hide(); r.batch = null; continue; }
            var b = batches[i];
            r.batch = b;
            r.row.Show();
            r.row.Y = -(ListPad + i * RowStep);
            var t = Texts(b);
            r.pic.Resource = Picture(b);
            r.name.Text = t.Name;
            r.dates.Text = t.Dates;
            r.phases.Text = t.Phases;
            r.meta.Text = t.Rinses;
            r.note.Text = t.Note;
            for (int h = 0; h < r.hearts.Length; h++) { r.hearts[h].SetShown(b.Rating > 0); Heart(r.hearts[h], h < b.Rating); }
        }
    }

    /// <summary>The batch's texts in the language in use, made once per language.</summary>
    Batch.RowTexts Texts(Batch b)
    {
        var lang = parts.Garden.Language;
        if (b.texts is { } made && ReferenceEquals(made.Lang, lang)) return made;
        var yield = Grams.Line(b.DryTenths, b.HarvestTenths, L);
        // the row's last line: the yield when known, then as much of the note as fits beside it
        var note = yield.Length == 0 ? RowNote(b.Note)
            : string.IsNullOrEmpty(b.Note) ? yield
            : yield + "  ·  " + RowNote(b.Note, RowNoteLength - yield.Length - 5);
        return b.texts = new Batch.RowTexts(lang, DisplayName(b), JournalText.Dates(b), JournalText.Phases(b, L),
            JournalText.Rinses(b.Rinses, L), note, yield);
    }

    /// <summary>A note as one row shows it: its start, with an ellipsis when it is longer (the entry's
    /// detail shows it whole).</summary>
    internal static string RowNote(string note, int length = RowNoteLength)
    {
        note ??= "";
        length = Math.Max(8, length);
        if (note.Length <= length) return note;
        int cut = length - 1;
        if (char.IsLowSurrogate(note[cut])) cut--;
        return note[..cut].TrimEnd() + "…";
    }

    public const int RowNoteLength = 64;

    /// <summary>The seed's catalogue name in the language in use, else the name recorded.</summary>
    internal string DisplayName(Batch b)
    {
        var s = CatalogueSeed(b);
        return s != null ? s.sName : b.Name;
    }

    internal Seed? CatalogueSeed(Batch b)
    {
        if (string.IsNullOrEmpty(b.Seed)) return seedsdb.ByName(b.Name);
        return seedsdb.ByKey(b.Seed);
    }

    string Picture(Batch b)
    {
        var s = CatalogueSeed(b);
        return s != null ? s.Picture : "app_icon";
    }

    /// <summary>How many journal entries are of a seed (by its key, or for entries without one, its name).</summary>
    public int EntriesOf(Seed s)
    {
        int n = 0;
        foreach (var b in batches)
            if (string.IsNullOrEmpty(b.Seed) ? b.Name == s.sName : b.Seed == s.Key) n++;
        return n;
    }

    // ----------------------------------------------------------------- weights

    readonly Dictionary<string, long> harvestedTenths = new(StringComparer.Ordinal);
    int harvestedVersion = -1;

    /// <summary>The grams harvested of a catalogue seed over every batch that has a weight, in tenths.</summary>
    public long HarvestedTenths(Seed seed)
    {
        if (harvestedVersion != Version)
        {
            harvestedVersion = Version;
            harvestedTenths.Clear();
            foreach (var b in batches)
                if (b.HarvestTenths > 0 && !string.IsNullOrEmpty(b.Seed))
                    harvestedTenths[b.Seed] = harvestedTenths.GetValueOrDefault(b.Seed) + b.HarvestTenths;
        }
        return harvestedTenths.GetValueOrDefault(seed.Key);
    }

    // ----------------------------------------------------------------- detail

    public void OpenDetail(Batch b)
    {
        nav.Play(nav.btnOuvrir);
        shown = b;
        var t = Texts(b);
        detPic.Resource = Picture(b);
        detName.Text = t.Name;
        var s = CatalogueSeed(b);
        detCategory.Text = s?.sType ?? (string.IsNullOrEmpty(b.Category) ? "" : L(b.Category));
        var lines = new List<string>(8)
        {
            L("jrnDetSoakStart") + JournalText.Stamp(b.SoakStart, L),
            L("jrnDetSoakEnd") + JournalText.Stamp(b.SoakEnd, L),
            L("jrnDetGermStart") + JournalText.Stamp(b.GermStart, L),
            L("jrnDetGermEnd") + JournalText.Stamp(b.GermEnd, L),
        };
        if (b.HasGrowth)
        {
            lines.Add(L("jrnDetGrowthStart") + JournalText.Stamp(b.GrowthStart, L));
            lines.Add(L("jrnDetGrowthEnd") + JournalText.Stamp(b.GrowthEnd, L));
        }
        lines.Add(L("jrnDetHarvest") + JournalText.Stamp(b.Harvest, L));
        detDates.Text = string.Join("\n", lines);
        detPhases.Text = t.Phases;
        detRinses.Text = t.Rinses;
        detYield.Text = t.Yield;
        detYield.SetShown(t.Yield.Length > 0);
        for (int h = 0; h < detHearts.Length; h++) { detHearts[h].SetShown(b.Rating > 0); Heart(detHearts[h], h < b.Rating); }
        detNote.Text = b.Note ?? "";
        jrnDetail_intf.Show();
    }

    void CloseDetail()
    {
        nav.Play(nav.btnBack);
        jrnDetail_intf.Hide();
        shown = null;
    }

    void DeleteShown()
    {
        var b = shown;
        if (b == null) return;
        nav.Play(nav.btnPoubelle);
        jrnDetail_intf.Hide();
        shown = null;
        Delete(b);
    }

    /// <summary>Deletes a batch; it can be brought back with the undo bar for a few seconds.</summary>
    public void Delete(Batch b)
    {
        if (!batches.Remove(b)) return;
        store.DeleteBatch(b.Id, b.JarId);
        Version++;
        undoBatch = b;
        jrnUndoBar.Show();
        long token = ++undoToken;
        platform.Seq.WaitSeconds(UndoSeconds, () =>
        {
            if (token != undoToken) return;
            jrnUndoBar.Hide();
            undoBatch = null;
        });
    }

    public const float UndoSeconds = 8;

    void Undo()
    {
        var b = undoBatch;
        undoBatch = null;
        undoToken++;
        jrnUndoBar.Hide();
        if (b == null) return;
        nav.Play(nav.btnCancel);
        if (!store.InsertBatch(b)) return;
        InsertInOrder(b);
        Version++;
    }

    // ----------------------------------------------------------------- sprout again

    /// <summary>Adds the batch's seed to the production as the seed popup's add button does: a new
    /// entry and the seed-added banner, or the production-full panel.</summary>
    public void SproutAgain(Batch b)
    {
        var s = CatalogueSeed(b);
        if (s == null) return;
        SproutAgain(s.sName);
    }

    public void SproutAgain(string catalogueName)
    {
        nav.Play(nav.btnProd);
        prod.AddSeedFromPopup(catalogueName);
        var banner = nav.seedAddedWarn;
        if (banner != null && banner.IsShown && banner.FirstDescendant<Label>() is Label label)
            label.Text = catalogueName + L("ajoutProd");
    }
}
