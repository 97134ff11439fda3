using Jarden.Catalogue;
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.SeedInfo;

/// <summary>
/// The question asked before an own seed leaves the catalogue. It says what the seed has: jars in the
/// production, entries in the journal. "Delete, keep the history": the seed leaves the catalogue, its
/// journal entries and harvest counts keep its name and its jars run to their end. "Delete with its
/// jars": its jars leave the production too (as a card's Remove takes a jar out). Cancel changes
/// nothing. Either deletion can be taken back from the undo bar; the jars removed are said in the question.
/// </summary>
public sealed class OwnSeedDelete : Behaviour
{
    const float W = UiTree.CanvasWidth, M = Theme.Margin, Inner = W - 2 * M;

    readonly Navigation nav;
    readonly Model.Garden garden;
    readonly UndoSnackbar undo;

    public Element Panel = null!;
    public Label Text = null!;
    public Button KeepButton = null!, JarsButton = null!, CancelButton = null!;
    Seed? asked;

    /// <summary>How many journal entries name a seed (given once the journal is built).</summary>
    Func<Seed, int> entriesOf = _ => 0;
    /// <summary>Takes the jars of a seed out of the production.</summary>
    readonly Action<Seed> removeJars;
    /// <summary>Raised after a seed was deleted or brought back.</summary>
    public event Action<Seed, bool>? Done;

    public OwnSeedDelete(Navigation nav, Model.Garden garden, UndoSnackbar undo, Action<Seed> removeJars)
    {
        this.nav = nav;
        this.garden = garden;
        this.undo = undo;
        this.removeJars = removeJars;
    }

    /// <summary>Where the journal's entries of a seed are counted, once the journal is built.</summary>
    public void CountEntriesWith(Func<Seed, int> entriesOf) => this.entriesOf = entriesOf;

    string L(string key) => nav.L(key);

    public override void Setup()
    {
        KeepButton.OnTap(() => Delete(withJars: false));
        JarsButton.OnTap(() => Delete(withJars: true));
        CancelButton.OnTap(() =>
        {
            nav.Play(nav.btnCancel, 0.5f);
            asked = null;
            Panel.Hide();
        });
    }

    /// <summary>How many jars of the production hold the seed.</summary>
    public int JarsOf(Seed s) => garden.Jars.Count(e => e.psName == s.sName);

    /// <summary>Asks before deleting <paramref name="s"/>.</summary>
    public void Ask(Seed s)
    {
        if (!s.IsOwn) return;
        asked = s;
        int jars = JarsOf(s), entries = entriesOf(s);
        string text = L("ownSeedDelTxt").Replace("{0}", s.sName, StringComparison.Ordinal);
        if (jars > 0) text += "\n" + L(jars == 1 ? "ownSeedDelJars1" : "ownSeedDelJars").Replace("{0}", Infos.Num(jars), StringComparison.Ordinal);
        if (entries > 0) text += "\n" + L(entries == 1 ? "ownSeedDelEntries1" : "ownSeedDelEntries").Replace("{0}", Infos.Num(entries), StringComparison.Ordinal);
        Text.Text = text;
        KeepButton.Caption().Text = L(jars > 0 || entries > 0 ? "ownSeedDelKeepTxt" : "ownSeedDelTxtPlain");
        JarsButton.Parent!.Active = jars > 0;
        JarsButton.Caption().Text = L("ownSeedDelJarsTxt");
        nav.Play(nav.btnNavig);
        Panel.Show();
    }

    void Delete(bool withJars)
    {
        var s = asked;
        asked = null;
        Panel.Hide();
        if (s == null) return;
        nav.Play(nav.btnPoubelle, 0.5f);
        if (withJars) removeJars(s);
        garden.SetOwnSeedDeleted(s, true);
        Done?.Invoke(s, true);
        undo.Offer("ownSeedDeletedTxt", () =>
        {
            garden.SetOwnSeedDeleted(s, false);
            Done?.Invoke(s, false);
        });
    }

    /// <summary>Builds the question's panel.</summary>
    public static OwnSeedDelete Build(JardenApp app, Navigation nav, Action<Seed> removeJars)
    {
        var conf = UiKit.Panel(app.Modals, "ownSeedDel_intf", 0, 0, W, UiTree.CanvasHeight, Theme.Scrim);
        conf.Active = false;
        var d = conf.AddBehaviour(new OwnSeedDelete(nav, app.Garden, app.Undo, removeJars));
        d.Panel = conf;
        const float pad = 48, cw = Inner, bh = Theme.ButtonHeight, gap = 24;
        var card = UiKit.Panel(conf, "ownSeedDelCard", M, 420, cw, 0, Theme.Surface, Theme.Radius + 8, shadow: true);
        var stack = card.Add(new VerticalList("ownSeedDelStack") { Spacing = gap, PaddingTop = 40, PaddingLeft = pad, PaddingBottom = pad, AutoHeight = true }.Place(0, 0, cw, 0));
        var icon = UiKit.Panel(stack, "ownSeedDelIcon", 0, 0, cw - 2 * pad, 110);
        UiKit.Pic(icon, null, (cw - 2 * pad - 110) / 2, 0, 110, 110, "ui/poubelle");
        d.Text = UiKit.Text(stack, "ownSeedDelTxt", 0, 0, cw - 2 * pad, 100, "", Theme.SizeBody, Theme.Text, FontWeight.Bold, HAlign.Center, wrap: true, autoHeight: true);
        Button Line(string name, ButtonStyle style)
        {
            var holder = UiKit.Panel(stack, name + "_holder", 0, 0, cw - 2 * pad, bh);
            return UiKit.Btn(holder, name, 0, 0, cw - 2 * pad, bh, "", style, null, Theme.SizeSmall);
        }
        d.KeepButton = Line("ownSeedDelKeepBtn", ButtonStyle.Danger);
        d.JarsButton = Line("ownSeedDelJarsBtn", ButtonStyle.Danger);
        d.CancelButton = Line("ownSeedDelCancelBtn", ButtonStyle.Secondary).LocalizeCaption(app, "ownSeedDelCancelTxt");
        card.AddBehaviour(new FitToList(card, stack));
        return d;
    }

    /// <summary>Keeps a card as high as the list it holds.</summary>
    sealed class FitToList : Behaviour
    {
        readonly Element card;
        readonly VerticalList list;
        public FitToList(Element card, VerticalList list) { this.card = card; this.list = list; }
        public override void Step()
        {
            if (card.IsShown && card.Height != list.Height) card.Height = list.Height;
        }
    }
}
