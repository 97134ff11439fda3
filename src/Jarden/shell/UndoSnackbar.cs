using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>
/// A short-lived bar that says what was just done and offers to take it back. One offer at a time:
/// a new one replaces the one before (which can then no longer be undone). It goes after
/// <see cref="Seconds"/> of the app's clock, or when its Undo button is pressed.
/// </summary>
public sealed class UndoSnackbar
{
    public const float Seconds = 6;
    readonly Services platform;
    readonly Navigation nav;
    public readonly Element Panel;
    public readonly Label Text;
    public readonly Button UndoButton;
    Action? undo;
    int offer;

    public UndoSnackbar(Services platform, AppParts parts, Navigation nav)
    {
        this.platform = platform;
        this.nav = nav;
        const float M = Theme.Margin, W = UiTree.CanvasWidth - 2 * Theme.Margin, H = 150;
        Panel = UiKit.Panel(parts.Layers.Banners, "undoSnack", M, Navigation.BannerLowTop, W, H, new Rgba(34, 42, 40), Theme.Radius, shadow: true);
        Panel.BlocksInput = true;
        Panel.Active = false;
        const float bw = 300;
        Text = UiKit.Text(Panel, "undoSnackTxt", 40, 0, W - bw - 80, H, "", Theme.SizeBody - 2, Theme.OnDark, FontWeight.Bold, wrap: true);
        UndoButton = UiKit.Btn(Panel, "undoSnackBtn", W - bw - 24, (H - 112) / 2, bw, 112, "", ButtonStyle.Secondary, "ui/icons/back", Theme.SizeSmall)
            .LocalizeCaption(parts.Loc, "undoTxt");
        UndoButton.OnTap(Undo);
    }

    /// <summary>Whether an offer is shown.</summary>
    public bool IsOffered => Panel.IsShown && undo != null;

    /// <summary>Says what was done (a localization key) and offers to undo it; the bar keeps clear of
    /// the control that did it.</summary>
    public void Offer(string textKey, Action undoAction, Element? source = null)
    {
        undo = undoAction;
        Text.Text = nav.L(textKey);
        nav.ShowBanner(Panel, source);
        int mine = ++offer;
        platform.Seq.WaitSeconds(Seconds, () => { if (offer == mine) Withdraw(); });
    }

    /// <summary>Takes the offer away without undoing.</summary>
    public void Withdraw()
    {
        undo = null;
        offer++;
        Panel.Hide();
    }

    void Undo()
    {
        var u = undo;
        Withdraw();
        if (u == null) return;
        nav.Play(nav.btnBack);
        u();
    }
}
