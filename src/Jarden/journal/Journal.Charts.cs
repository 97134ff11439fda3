using System.Globalization;
using System.Text;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Journal;

/// <summary>The journal's two charts: harvests per month over the last 12 months, and per seed the
/// average real days from soak to harvest against the planned days. A bar's value shows while the
/// pointer is over it or after a tap on it; each chart also has a plain-text line.</summary>
public sealed partial class Journal
{
    public readonly Element chartsPanel;
    public readonly ScrollView chartsScroll;
    public readonly Button[] monthBars;
    public readonly Element[] monthFills;
    public readonly Label[] monthNames;
    public readonly Label monthValue, monthText, monthEmpty;
    public readonly Button[] seedRows;
    public readonly Label[] seedNames;
    public readonly Element[] seedReal, seedPlanned;
    public readonly Label seedValue, seedText, seedEmpty;
    public const int Months = 12, SeedRowsShown = 8;
    public const float MonthBarMax = 300, SeedBarMax = 560;

    /// <summary>Harvests per month, oldest first (index 11 is the current month).</summary>
    public readonly int[] MonthCounts = new int[Months];
    /// <summary>The first month shown (year * 12 + month - 1).</summary>
    public int FirstMonth { get; private set; }
    /// <summary>Per seed, most harvested first: the name shown, harvests, average real and planned days.</summary>
    public readonly List<(string name, int count, double real, double planned)> SeedAverages = new();
    /// <summary>Per seed name shown, the average of harvested over dry grams of its batches that have both.</summary>
    public readonly Dictionary<string, double> SeedYields = new(StringComparer.Ordinal);

    int chartsVersion = -1;
    string? chartsLang;
    int selectedMonth = -1, selectedSeed = -1, shownMonth = -2, shownSeed = -2;

    void SetupCharts()
    {
        for (int i = 0; i < monthBars.Length; i++)
        {
            int k = i;
            monthBars[i].OnTap(() => selectedMonth = k);
        }
        for (int i = 0; i < seedRows.Length; i++)
        {
            int k = i;
            seedRows[i].OnTap(() => selectedSeed = k);
        }
    }

    void ToggleCharts()
    {
        nav.Play(nav.btnNavig);
        if (chartsPanel.Active) { CloseCharts(); return; }
        chartsPanel.Show();
        ChartsCaption("jrnListBtnTxt");
        chartsScroll.ScrollY = 0;
        selectedMonth = Months - 1;
        selectedSeed = 0;
        StepCharts();
    }

    void CloseCharts()
    {
        chartsPanel.Hide();
        ChartsCaption("jrnChartsBtnTxt");
    }

    /// <summary>The bar's button names what it opens: the charts, or the entries again.</summary>
    void ChartsCaption(string key)
    {
        var lt = jrnChartsBtn.Caption().GetBehaviour<LocalizedText>() ?? throw new InvalidOperationException("the charts button's caption is not localized");
        if (lt.key == key) return;
        lt.key = key;
        lt.Apply();
    }

    /// <summary>Every frame while the charts are shown: their data follows the journal and the clock's
    /// month; the value labels follow the bar hovered, else the one tapped last.</summary>
    void StepCharts()
    {
        var now = platform.Clock.LocalNow;
        int first = now.Year * 12 + now.Month - 1 - (Months - 1);
        var lang = parts.Garden.Language;
        if (chartsVersion != Version || first != FirstMonth || !ReferenceEquals(lang, chartsLang))
        {
            chartsVersion = Version; chartsLang = lang;
            ComputeCharts(first);
            BindCharts();
            shownMonth = shownSeed = -2;
        }
        // the bar under the pointer, else the one the keyboard is on, else the one tapped last
        var focused = platform.Tree.FocusedControl;
        int m = selectedMonth;
        for (int i = 0; i < monthBars.Length; i++) if (ReferenceEquals(monthBars[i], focused)) m = i;
        for (int i = 0; i < monthBars.Length; i++) if (monthBars[i].Hovered) m = i;
        if (m != shownMonth)
        {
            shownMonth = m;
            monthValue.Text = m >= 0 && m < Months ? MonthValue(m) : "";
        }
        int s = selectedSeed;
        for (int i = 0; i < seedRows.Length; i++) if (ReferenceEquals(seedRows[i], focused) && i < SeedAverages.Count) s = i;
        for (int i = 0; i < seedRows.Length; i++) if (seedRows[i].Hovered && i < SeedAverages.Count) s = i;
        if (s != shownSeed)
        {
            shownSeed = s;
            seedValue.Text = s >= 0 && s < SeedAverages.Count ? SeedValue(s) : "";
        }
    }

    /// <summary>The charts' figures from the batches, for the 12 months starting at <paramref name="first"/>.</summary>
    public void ComputeCharts(int first)
    {
        FirstMonth = first;
        Array.Clear(MonthCounts);
        var bySeed = new Dictionary<string, (string name, int count, double real, double planned)>(StringComparer.Ordinal);
        var order = new List<string>();
        var yields = new Dictionary<string, (double sum, int n)>(StringComparer.Ordinal);
        SeedYields.Clear();
        foreach (var b in batches)
        {
            if (b.YieldRatio > 0)
            {
                var name = DisplayName(b);
                var y = yields.GetValueOrDefault(name);
                yields[name] = (y.sum + b.YieldRatio, y.n + 1);
            }
            if (b.Harvest > 0)
            {
                var d = new DateTime(Math.Min(b.Harvest, DateTime.MaxValue.Ticks));
                int m = d.Year * 12 + d.Month - 1 - first;
                if (m >= 0 && m < Months) MonthCounts[m]++;
            }
            if (b.SoakStart <= 0 || b.Harvest < b.SoakStart) continue;
            var key = string.IsNullOrEmpty(b.Seed) ? "\u0001" + b.Name : b.Seed;
            if (!bySeed.TryGetValue(key, out var v)) { v = (DisplayName(b), 0, 0, 0); order.Add(key); }
            bySeed[key] = (v.name, v.count + 1, v.real + b.RealDays, v.planned + b.PlannedDays);
        }
        foreach (var (name, y) in yields) SeedYields[name] = y.sum / y.n;
        SeedAverages.Clear();
        foreach (var k in order)
        {
            var v = bySeed[k];
            SeedAverages.Add((v.name, v.count, v.real / v.count, v.planned / v.count));
        }
        // most harvested first, then by name
        SeedAverages.Sort((a, b) => a.count != b.count ? b.count.CompareTo(a.count) : string.CompareOrdinal(a.name, b.name));
    }

    void BindCharts()
    {
        int max = 0;
        for (int i = 0; i < Months; i++) max = Math.Max(max, MonthCounts[i]);
        for (int i = 0; i < Months; i++)
        {
            float h = max == 0 ? 0 : MonthBarMax * MonthCounts[i] / max;
            var fill = monthFills[i];
            fill.Height = Math.Max(6, h);
            fill.Y = -(monthBars[i].Height - fill.Height);
            fill.Fill = MonthCounts[i] > 0 ? Theme.Leaf : Theme.TealSoft;
            monthNames[i].Text = MonthName(FirstMonth + i);
        }
        monthEmpty.SetShown(max == 0);
        monthText.Text = MonthLine();

        double dmax = 0;
        for (int i = 0; i < SeedAverages.Count && i < SeedRowsShown; i++) dmax = Math.Max(dmax, Math.Max(SeedAverages[i].real, SeedAverages[i].planned));
        for (int i = 0; i < seedRows.Length; i++)
        {
            bool has = i < SeedAverages.Count;
            seedRows[i].SetShown(has);
            if (!has) continue;
            var v = SeedAverages[i];
            seedNames[i].Text = v.name;
            seedReal[i].Width = dmax <= 0 ? 6 : Math.Max(6, (float)(SeedBarMax * v.real / dmax));
            seedPlanned[i].Width = dmax <= 0 ? 6 : Math.Max(6, (float)(SeedBarMax * v.planned / dmax));
        }
        seedEmpty.SetShown(SeedAverages.Count == 0);
        seedText.Text = SeedLine();
    }

    string[] MonthNamesOfLanguage() => L("jrnMonthNames").Split(',');

    string MonthName(int monthIndex)
    {
        var names = MonthNamesOfLanguage();
        int m = ((monthIndex % 12) + 12) % 12;
        return m < names.Length ? names[m].Trim() : (m + 1).ToString(CultureInfo.InvariantCulture);
    }

    string MonthYear(int monthIndex) => MonthName(monthIndex) + " " + (monthIndex / 12).ToString(CultureInfo.InvariantCulture);

    string Count(int n) => n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? L("jrnHarvest1") : n == 0 ? L("jrnHarvest0") : L("jrnHarvests"));

    string MonthValue(int i) => MonthYear(FirstMonth + i) + L("jrnColon") + Count(MonthCounts[i]);

    /// <summary>"Harvests per month, Jan 2024 to Dec 2024: Jan 0, Feb 2, ..." (the chart as a sentence).</summary>
    public string MonthLine()
    {
        var sb = new StringBuilder(200);
        sb.Append(L("jrnChartMonths")).Append(", ").Append(MonthYear(FirstMonth)).Append(' ').Append(L("jrnTo")).Append(' ')
            .Append(MonthYear(FirstMonth + Months - 1)).Append(L("jrnColon"));
        for (int i = 0; i < Months; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(MonthName(FirstMonth + i)).Append(' ').Append(MonthCounts[i].ToString(CultureInfo.InvariantCulture));
        }
        return sb.Append('.').ToString();
    }

    string DaysText(double d) => JournalText.Days(d).Replace(".", L("jrnDecimal")) + L("jrnDayUnit");

    string SeedValue(int i)
    {
        var v = SeedAverages[i];
        return v.name + L("jrnColon") + DaysText(v.real) + " " + L("jrnChartReal") + ", " + DaysText(v.planned) + " " + L("jrnPlanned")
            + " (" + Count(v.count) + ")" + YieldText(v.name);
    }

    /// <summary>", average yield x6.0" for a seed with weighed batches, else "".</summary>
    string YieldText(string name)
        => SeedYields.TryGetValue(name, out var r) ? ", " + L("yieldChartAvg") + Grams.Ratio(r, L("yieldDecimalSep")) : "";

    /// <summary>"Average days from soak to harvest: Wheat 3.2 d real, 2.5 d planned; ...".</summary>
    public string SeedLine()
    {
        var sb = new StringBuilder(200);
        sb.Append(L("jrnChartDays")).Append(L("jrnColon"));
        if (SeedAverages.Count == 0) return sb.Append(L("jrnNoneYet")).ToString();
        for (int i = 0; i < SeedAverages.Count; i++)
        {
            var v = SeedAverages[i];
            if (i > 0) sb.Append("; ");
            sb.Append(v.name).Append(' ').Append(DaysText(v.real)).Append(' ').Append(L("jrnChartReal")).Append(", ")
                .Append(DaysText(v.planned)).Append(' ').Append(L("jrnPlanned")).Append(YieldText(v.name));
        }
        return sb.Append('.').ToString();
    }
}
