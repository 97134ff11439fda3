using System.Globalization;
using Jarden.Catalogue;
using Jarden.Persistence;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Statistics;

/// <summary>
/// Controller of the statistics screen: one row per catalogue seed with its harvest count, share and
/// last harvest, the favourite-seeds panel and the reset of all harvest statistics.
/// </summary>
public sealed class Statistics : Behaviour
{
    public const string EmptyPlace = "???";
    public const string NameSeparator = ", ";
    const int ThenFirst = 3, ThenLast = 5;

    readonly AppParts parts;

    // screen objects, made by the layout
    /// <summary>Builds one row: 0 picture, 1 name, 2 count, 3 percentage, 4 share bar, 5 last harvest.</summary>
    readonly Func<Element> rowTemplate;
    public readonly Element statList;
    public readonly ScrollView statScroll;
    public readonly Button vidStatsBtn, confVidStatsBtn, cancelVidStatsBtn, lovedSeedsBtn;
    public readonly Element vidStatsConf;
    public readonly Label nbrGrProd, bestSeedTxt, secondSeedTxt, thirdSeedTxt, thenSeedsTxt;

    /// <summary>The elements the statistics screen's builder made: the list, the bar's buttons, the
    /// favourites panel's labels and the reset confirmation.</summary>
    public sealed record Elements(Func<Element> RowTemplate, Element List, ScrollView Scroll, Button LovedSeedsBtn, Button VidStatsBtn,
        Element VidStatsConf, Button ConfVidStatsBtn, Button CancelVidStatsBtn, Label NbrGrProd, Label BestSeedTxt,
        Label SecondSeedTxt, Label ThirdSeedTxt, Label ThenSeedsTxt);
    public readonly List<Seed> lovSeedList = new();

    readonly Navigation nav;
    readonly SeedsDB seedsdb;
    readonly PlayerData donnees;

    /// <summary>Whether the rows exist and the buttons are wired.</summary>
    public bool IsBuilt { get; private set; }

    // one entry per row, in row order
    readonly List<RowView> rows = new();
    // catalogue position of each favourite, kept beside lovSeedList (ties keep catalogue order)
    readonly List<int> lovOrder = new();
    // what the panel labels were last filled from: the favourites in rank order
    readonly List<Seed> shownRanking = new();
    bool rankingShown;

    sealed class RowView
    {
        public required Element row;
        public required Label name, count, percent, lastHarvest;
        public required LocalizedText countKey;
        public required Element bar;
        // the bar's filling: absent from a row made without one
        public Element? barFill;
        public int seedIndex = -1;
        /// <summary>An own seed deleted with its history: its row stays while it has harvests.</summary>
        public Seed? retired;
        public int lastN = int.MinValue, lastTotal = int.MinValue;
        public string? lastDate;
        public long lastGrams = -1;
    }

    public Statistics(AppParts parts, Navigation nav, SeedsDB seedsdb, PlayerData donnees, Elements elements)
    {
        (rowTemplate, statList, statScroll, lovedSeedsBtn, vidStatsBtn, vidStatsConf, confVidStatsBtn, cancelVidStatsBtn,
            nbrGrProd, bestSeedTxt, secondSeedTxt, thirdSeedTxt, thenSeedsTxt) = elements;
        this.parts = parts;
        this.nav = nav;
        this.seedsdb = seedsdb;
        this.donnees = donnees;
    }

    public override void Setup()
    {
        nav.LanguageSwitchedHooks += OnLanguageSwitched;
    }

    public override void Step()
    {
        if (!Element.IsShown) { refreshedShown = false; return; }
        if (!IsBuilt)
        {
            // The catalogue is empty until a language is chosen: build with the first shown catalogue.
            if (seedsdb.seeds.Count == 0) return;
            InstStatsSeedsDb();
            DeleteStats();
            LovedSeeds();
            IsBuilt = true;
        }
        // an own seed made, changed or deleted: one row per seed again
        if (builtFor != seedsdb.OwnVersion) RebuildRows();
        if (RowsUpToDate()) return;
        RefreshRows();
        RankFavourites();
    }

    // What the rows and the ranking were last refreshed from: the harvests (the seeds' counts and dates, the
    // garden's changes and its log), the journal's weights, the catalogue's fills and the screen's own changes (a language, a reset,
    // a favourite added). While none of these changed, a frame looks at no row.
    int statsVersion;
    int refreshedCatalogue = -1, refreshedSeeds = -1, refreshedStats = -1, refreshedHarvests = -1;
    long refreshedGarden = -1, refreshedWeights = -1, refreshedCounts = -1;
    bool refreshedShown;

    bool RowsUpToDate()
    {
        var garden = parts.Garden;
        long weights = weightsVersion?.Invoke() ?? 0;
        long counts = Seed.HarvestChanges;
        if (refreshedShown && counts == refreshedCounts && garden.Version == refreshedGarden && garden.Harvests.Count == refreshedHarvests && weights == refreshedWeights
            && seedsdb.Version == refreshedCatalogue && seedsdb.seeds.Count == refreshedSeeds && statsVersion == refreshedStats) return true;
        (refreshedShown, refreshedCounts, refreshedGarden, refreshedHarvests, refreshedWeights) = (true, counts, garden.Version, garden.Harvests.Count, weights);
        (refreshedCatalogue, refreshedSeeds, refreshedStats) = (seedsdb.Version, seedsdb.seeds.Count, statsVersion);
        return false;
    }

    // ----------------------------------------------------------------- rows

    int builtFor = -1;

    void RebuildRows()
    {
        foreach (var v in rows) v.row.Remove();
        rows.Clear();
        InstStatsSeedsDb();
    }

    /// <summary>Makes one row per catalogue seed, in catalogue order, then one per own seed deleted with
    /// its history that has harvests (its count keeps its name).</summary>
    public void InstStatsSeedsDb()
    {
        builtFor = seedsdb.OwnVersion;
        var seeds = new List<Seed>(seedsdb.seeds);
        int listed = seeds.Count;
        foreach (var r in seedsdb.Retired) if (r.nbrGrRecolt > 0) seeds.Add(r);
        for (int i = 0; i < seeds.Count; i++)
        {
            var seed = seeds[i];
            var row = rowTemplate();
            statList.Add(row);
            row.Name = seed.sName;
            // the template's parts, in its order
            var kids = row.Children;
            var count = (Label)kids[2];
            var v = new RowView
            {
                row = row,
                name = (Label)kids[1],
                count = count,
                countKey = count.GetBehaviour<LocalizedText>() ?? count.AddBehaviour(new LocalizedText(parts.Loc)),
                percent = (Label)kids[3],
                bar = kids[4],
                lastHarvest = (Label)kids[5],
            };
            v.barFill = v.bar.Child(0);
            ((Picture)kids[0]).Resource = seed.Picture;
            v.name.Text = seed.sName;
            SetCount(v, seed.nbrGrRecolt);
            row.Y = -RowHeight * i;
            if (i >= listed) v.retired = seed;
            rows.Add(v);
        }
        statList.Height = RowHeight * seeds.Count;
        if (statScroll.Content != null) statScroll.Content.Height = -statList.Y + statList.Height + StatisticsScreens.ListPadding;
        MapRowsToSeeds();
    }

    public const float RowHeight = 120;

    Func<Seed, long>? harvestedTenths;
    Func<long>? weightsVersion;

    /// <summary>Where the grams harvested of a seed (in tenths) are read, and the count of their source's
    /// changes: the journal, which is built after the statistics; set once, right after.</summary>
    public void ReadWeightsFrom(Func<Seed, long> source, Func<long> version)
    {
        if (harvestedTenths != null) throw new InvalidOperationException("the statistics already read their weights");
        harvestedTenths = source;
        weightsVersion = version;
    }

    /// <summary>A row follows the last catalogue seed bearing its name.</summary>
    void MapRowsToSeeds()
    {
        var seeds = seedsdb.seeds;
        foreach (var v in rows)
        {
            v.seedIndex = -1;
            if (v.retired == null)
            for (int j = 0; j < seeds.Count; j++)
                if (string.Equals(seeds[j].sName, v.row.Name, StringComparison.Ordinal)) v.seedIndex = j;
            v.lastN = v.lastTotal = int.MinValue;
            v.lastDate = null;
            v.lastGrams = -1;
        }
    }

    /// <summary>Binds the count label to the key of a count and writes its text.</summary>
    void SetCount(RowView v, int n)
    {
        string key = n == 0 ? "statsNever" : n == 1 ? "statsFoisLab1" : "statsFoisLab";
        v.countKey.key = key;
        v.countKey.Apply();
        if (n != 0) v.count.Text = n.ToString(CultureInfo.InvariantCulture) + nav.L(key);
    }

    /// <summary>Per frame while the screen is shown; texts are rebuilt only for rows whose values changed.</summary>
    void RefreshRows()
    {
        var seeds = seedsdb.seeds;
        int total = parts.Garden.Harvests.Count;
        for (int i = 0; i < rows.Count; i++)
        {
            var v = rows[i];
            var seed = v.retired ?? (v.seedIndex >= 0 && v.seedIndex < seeds.Count ? seeds[v.seedIndex] : null);
            if (seed == null) continue;
            int n = seed.nbrGrRecolt;
            string date = n > 0 ? seed.lastProdDate ?? "" : "";
            long grams = harvestedTenths?.Invoke(seed) ?? 0;
            if (n == v.lastN && total == v.lastTotal && ReferenceEquals(date, v.lastDate) && grams == v.lastGrams) continue;
            v.lastGrams = grams;
            bool countChanged = n != v.lastN;
            v.lastN = n;
            v.lastTotal = total;
            v.lastDate = date;
            if (countChanged) SetCount(v, n);
            int p = n <= 0 || total <= 0 ? 0 : (int)((long)n * 100 / total);
            v.percent.Text = p.ToString(CultureInfo.InvariantCulture) + nav.L("statsPourcentLab");
            // the last harvest's date, and the grams harvested when any were weighed
            v.lastHarvest.Text = grams <= 0 ? date
                : (date.Length > 0 ? date + "  ·  " : "") + Jarden.Journal.Grams.Number(grams, nav.L("yieldDecimalSep")) + nav.L("yieldStatsTotal");
            // a share under one bar height still shows as a dot, so a harvested seed never looks unharvested
            if (v.barFill != null) v.barFill.Width = n <= 0 ? 0 : Math.Max(v.bar.Height, v.bar.Width * Math.Clamp(p, 0, 100) / 100f);
        }
    }

    // ----------------------------------------------------------------- favourites

    /// <summary>Wires the favourites button.</summary>
    public void LovedSeeds()
    {
        lovedSeedsBtn.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            FindBestSeeds();
            if (vidStatsConf.IsShown) vidStatsConf.Hide();
            if (nav.lovedSeed_intf.IsShown) nav.lovedSeed_intf.Hide();
            else
            {
                nav.lovedSeed_intf.Show();
                nbrGrProd.Text = parts.Garden.Harvests.Count.ToString(CultureInfo.InvariantCulture);
            }
        });
    }

    /// <summary>Adds the seeds harvested at least once that are not favourites yet, then fills the panel.</summary>
    public void FindBestSeeds()
    {
        var seeds = seedsdb.seeds;
        bool added = false;
        for (int i = 0; i < seeds.Count; i++)
        {
            var s = seeds[i];
            if (s.nbrGrRecolt < 1 || lovSeedList.Contains(s)) continue;
            lovSeedList.Add(s);
            lovOrder.Add(i);
            added = true;
        }
        if (added) rankingShown = false;
        statsVersion++;
        RankFavourites();
    }

    /// <summary>Sorts the favourites by count, highest first (equal counts in catalogue order), and fills
    /// the panel's labels when the ranking differs from the one shown.</summary>
    void RankFavourites()
    {
        // insertion sort: stable, no allocation, a few dozen seeds at most
        for (int i = 1; i < lovSeedList.Count; i++)
        {
            var s = lovSeedList[i];
            int idx = lovOrder[i];
            int j = i - 1;
            while (j >= 0 && Before(s, idx, lovSeedList[j], lovOrder[j]))
            {
                lovSeedList[j + 1] = lovSeedList[j];
                lovOrder[j + 1] = lovOrder[j];
                j--;
            }
            lovSeedList[j + 1] = s;
            lovOrder[j + 1] = idx;
        }
        if (rankingShown && SameAsShown()) return;
        FillPanel();
    }

    static bool Before(Seed a, int ai, Seed b, int bi) =>
        a.nbrGrRecolt > b.nbrGrRecolt || (a.nbrGrRecolt == b.nbrGrRecolt && ai < bi);

    bool SameAsShown()
    {
        if (shownRanking.Count != lovSeedList.Count) return false;
        for (int i = 0; i < shownRanking.Count; i++)
            if (!ReferenceEquals(shownRanking[i], lovSeedList[i])) return false;
        return true;
    }

    void FillPanel()
    {
        shownRanking.Clear();
        shownRanking.AddRange(lovSeedList);
        rankingShown = true;
        int k = lovSeedList.Count;
        bestSeedTxt.Text = k >= 1 ? lovSeedList[0].sName : EmptyPlace;
        secondSeedTxt.Text = k >= 2 ? lovSeedList[1].sName : EmptyPlace;
        thirdSeedTxt.Text = k >= 3 ? lovSeedList[2].sName : EmptyPlace;
        if (k <= ThenFirst) thenSeedsTxt.Text = EmptyPlace;
        else
        {
            // the fourth to sixth favourites; with seven or more, still the fourth to sixth
            int last = Math.Min(k - 1, ThenLast);
            var text = lovSeedList[ThenFirst].sName;
            for (int i = ThenFirst + 1; i <= last; i++) text += NameSeparator + lovSeedList[i].sName;
            thenSeedsTxt.Text = text;
        }
    }

    // ----------------------------------------------------------------- reset

    /// <summary>Wires the reset button and its confirmation.</summary>
    public void DeleteStats()
    {
        if (!statList.IsShown) return;
        vidStatsBtn.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            if (nav.lovedSeed_intf.IsShown) nav.lovedSeed_intf.Hide();
            vidStatsConf.Show();
        });
        confVidStatsBtn.OnTap(ConfirmReset);
        cancelVidStatsBtn.OnTap(() =>
        {
            nav.Play(nav.btnCancel, 0.5f);
            vidStatsConf.Hide();
        });
    }

    void ConfirmReset()
    {
        nav.Play(nav.btnPoubelle, 0.5f);
        lovSeedList.Clear();
        lovOrder.Clear();
        parts.Garden.ForgetHarvests();
        foreach (var v in rows)
        {
            SetCount(v, 0);
            v.lastHarvest.Text = "";
            v.percent.Text = "0" + nav.L("statsPourcentLab");
            if (v.barFill != null) v.barFill.Width = 0;
            v.lastN = 0;
            v.lastTotal = 0;
            v.lastDate = "";
        }
        rankingShown = false;
        statsVersion++;
        FillPanel();
        vidStatsConf.Hide();
        donnees.SaveGrRecolt();
    }

    // ----------------------------------------------------------------- language

    /// <summary>The catalogue's records took the texts of a new language: rows follow their seeds' new names.</summary>
    void OnLanguageSwitched(string[] oldNames)
    {
        if (!IsBuilt) return;
        var seeds = seedsdb.seeds;
        for (int i = 0; i < rows.Count && i < seeds.Count; i++)
        {
            rows[i].row.Name = seeds[i].sName;
            rows[i].name.Text = seeds[i].sName;
        }
        MapRowsToSeeds();
        rankingShown = false;
        statsVersion++;
    }
}
