using System.Globalization;
using Jarden.Catalogue;
using Jarden.Model;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>
/// The day at a glance on the home screen: under the title, in place of the tagline, one line for each of
/// the first jars under way ("Lentil: rinse due", "Mung bean: germination ends at 20:04"), the ones that
/// wait for the user first, each line opening its jar's sheet. With no jar under way the tagline stays.
/// </summary>
public sealed class DayGlance : Behaviour
{
    public const int Lines = 2;

    public sealed record Elements(Element Home, Label Tagline, Element Panel, Button[] Lines);

    readonly Services platform;
    readonly AppParts parts;
    readonly Navigation nav;
    readonly Production prod;
    readonly RinseCare care;
    readonly Elements ui;
    // the jar's position behind each line, and what the lines were last made from
    readonly int[] lineJar = new int[Lines];
    readonly (int jar, int what, long at)[] shownKey = new (int, int, long)[Lines];
    string? shownSep, shownMore;
    int shownCount = -1;

    public DayGlance(Services platform, AppParts parts, Navigation nav, Production prod, RinseCare care, Elements ui)
    {
        this.platform = platform;
        this.parts = parts;
        this.nav = nav;
        this.prod = prod;
        this.care = care;
        this.ui = ui;
        // brought up to date just before each layout: the home screen is shown late in the first frame
        platform.Tree.BeforeLayout += Refresh;
    }

    string L(string? key) => parts.Loc.GetLocalizedValue(key);

    public override void Setup()
    {
        for (int i = 0; i < Lines; i++)
        {
            int line = i;
            ui.Lines[i].OnTap(() => Open(line));
        }
    }

    void Open(int line)
    {
        int jar = lineJar[line];
        if (jar < 0 || jar >= parts.Garden.Jars.Count) return;
        nav.OpenProduction();
        prod.OpenHistoFor(jar);
    }

    // what a line says: 0 nothing, 1 the next step is the user's, 2 a rinse is due, 3 a phase runs
    const int None = 0, Waits = 1, Rinse = 2, Runs = 3;

    (int what, long at) Due(ProdSeed e)
    {
        if (PhaseRules.Finished(e)) return (None, 0);
        if (Production.NextStepKey(e) != null) return (Waits, 0);
        // as the card says it: from the jar's rinse time on, or past one and a half intervals without a rinse
        if (care.InSchedule(e))
        {
            var since = platform.Clock.Instant - care.UnrinsedSince(e);
            if (care.RinseDue(e) || since.Ticks > RinseCare.Interval(care.RinsesPerDay(e)).Ticks * 3 / 2) return (Rinse, 0);
        }
        if (PhaseRules.Running(e, out var kind, out long end)) return (Runs, end * 4 + (int)kind);
        return (None, 0);
    }

    // every jar under way, sorted: those that wait for the user first, then the phases that end soonest
    readonly (int jar, int what, long at)[] due = new (int, int, long)[16];

    void Refresh()
    {
        if (Destroyed || !ui.Home.IsShown) return;
        var jars = parts.Garden.Jars;
        int count = 0;
        for (int i = 0; i < jars.Count && count < due.Length; i++)
        {
            var (what, at) = Due(jars[i]);
            if (what == None) continue;
            var item = (i, what, at);
            int k = count++;
            while (k > 0 && Before(item, due[k - 1])) { due[k] = due[k - 1]; k--; }
            due[k] = item;
        }
        int n = Math.Min(count, Lines);
        Span<(int jar, int what, long at)> picked = due.AsSpan(0, n);
        bool any = n > 0;
        ui.Tagline.SetShown(!any);
        ui.Panel.SetShown(any);
        if (!any) return;

        var sep = L("homeDueSep");
        var more = L("homeDueMore");
        bool same = count == shownCount && ReferenceEquals(sep, shownSep) && ReferenceEquals(more, shownMore);
        for (int i = 0; i < Lines && same; i++) same = i < n ? shownKey[i] == picked[i] : shownKey[i].jar == -1;
        if (same) return;
        shownCount = count;
        shownSep = sep;
        shownMore = more;
        for (int i = 0; i < Lines; i++)
        {
            var line = ui.Lines[i];
            if (i >= n) { shownKey[i] = (-1, 0, 0); lineJar[i] = -1; line.Hide(); continue; }
            shownKey[i] = picked[i];
            lineJar[i] = picked[i].jar;
            line.Show();
            var e = jars[picked[i].jar];
            string text = e.psName + sep + What(e, picked[i].what);
            if (i == n - 1 && count > n) text += more.Replace("{0}", (count - n).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
            line.Caption().Text = text;
        }
    }

    static bool Before((int jar, int what, long at) a, (int jar, int what, long at) b) =>
        a.what != b.what ? a.what < b.what : a.what == Runs ? a.at < b.at : a.jar < b.jar;

    string What(ProdSeed e, int what)
    {
        switch (what)
        {
            case Waits: return L(Production.NextStepKey(e));
            case Rinse: return L("homeDueRinse");
            default:
                PhaseRules.Running(e, out var kind, out long end);
                var key = kind switch { PhaseKind.Soak => "homeSoakEnds", PhaseKind.Germination => "homeGermEnds", _ => "homeGrowthEnds" };
                return L(key) + RinseTexts.When(platform, parts, new LocalTime(end));
        }
    }
}
