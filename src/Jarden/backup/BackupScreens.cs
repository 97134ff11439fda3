/*
 * Builds the import panel once, as a hidden tree of elements under the app's modals, and hands the
 * ones that change to a new DataBackup, which does the work behind them. DataBackup joins the tree
 * as a behaviour, wires the buttons in its Setup, and shows or hides the panel and its buttons
 * from then on. A small behaviour keeps the scrolled status text's container as tall as the text.
 */
using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Backup;

/// <summary>The import panel: the file to read, what checking it found, and the buttons.</summary>
public static class BackupScreens
{
    const float W = UiTree.CanvasWidth, H = UiTree.CanvasHeight, M = Theme.Margin;

    public static DataBackup Build(JardenApp app, Navigation nav)
    {
        var panel = UiKit.Panel(app.Modals, "imp_intf", 0, 0, W, H, Theme.Scrim);
        panel.Active = false;
        float cw = W - 2 * M, pad = 48, ch = 1360;
        var card = UiKit.Panel(panel, "impCard", M, (H - ch) / 2, cw, ch, Theme.Surface, Theme.Radius, shadow: true);
        UiKit.Pic(card, null, pad, 48, 96, 96, "ui/icons/import").Tint = Theme.Teal;
        UiKit.Text(card, "impTitle", pad + 120, 48, cw - 2 * pad - 120, 96, "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold).Localize(app, "impTitle");
        UiKit.Text(card, "impPrompt", pad, 180, cw - 2 * pad, 60, "", Theme.SizeSmall, Theme.TextMuted, FontWeight.SemiBold, wrap: true).Localize(app, "impPrompt");
        var path = UiKit.Input(card, "impPath", pad, 250, cw - 2 * pad, 200, "", multiline: true);
        path.FontSize = Theme.SizeSmall;
        path.MaxLength = 4096;
        // The scroll view takes what the card leaves between the path field and the button row:
        // 1360 - 480 - 200 = 680 high.
        var (_, content) = UiKit.Scroll(card, "impStatusScroll", pad, 480, cw - 2 * pad, ch - 480 - 200, "impStatusContent");
        var status = UiKit.Text(content, "impStatus", 0, 0, cw - 2 * pad, 60, "", Theme.SizeSmall, Theme.Text, FontWeight.SemiBold, wrap: true, autoHeight: true);
        content.AddBehaviour(new FollowHeight(status));
        float bw = (cw - 3 * pad) / 2, by = ch - 48 - Theme.ButtonHeight;
        var cancel = UiKit.Btn(card, "impCancelBtn", pad, by, bw, Theme.ButtonHeight, "", ButtonStyle.Secondary).LocalizeCaption(app, "cancelTxt");
        var check = UiKit.Btn(card, "impCheckBtn", 2 * pad + bw, by, bw, Theme.ButtonHeight, "", ButtonStyle.Primary).LocalizeCaption(app, "impCheckBtn");
        // Replace shares Check's rectangle, so just one of the two may be shown; DataBackup swaps
        // them, offering Replace only while a checked file is pending.
        var replace = UiKit.Btn(card, "impReplaceBtn", 2 * pad + bw, by, bw, Theme.ButtonHeight, "", ButtonStyle.Danger).LocalizeCaption(app, "impReplaceBtn");
        replace.Active = false;
        // The reload callback just sets a flag, so Replace runs to its end before the app is
        // started again.
        var b = new DataBackup(app.Platform, app.Parts, nav, app.Options, app.DataDir, app.ImportedFrom, () => app.ReloadRequested = true,
            nav.menPar_exportBtn, nav.menPar_importBtn, new DataBackup.ImportElements(panel, path, status, check, replace, cancel));
        app.Tree.Root.AddBehaviour(b);
        nav.Register(new Room(Array.Empty<Element>(), b.HideAll));
        return b;
    }

    /// <summary>Keeps a scroll view's content as tall as the label it holds.</summary>
    sealed class FollowHeight : Behaviour
    {
        readonly Label label;
        public FollowHeight(Label label) { this.label = label; }
        public override void Step()
        {
            if (!Element.IsShown) return;
            // An empty status still gets a height of 10.
            float h = Math.Max(label.Height, 10);
            if (Element.Height != h) Element.Height = h;
        }
    }
}
