using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>Keyboard comforts: Escape closes the top-most panel through its own close or cancel
/// button (so sounds and state are those of a tap), or goes back where the screen's back or menu
/// button would.</summary>
public static class KeyCommands
{
    /// <summary>(panel, button) pairs, top-most first: when the panel is shown, Escape taps the button.</summary>
    static readonly (string panel, string button)[] EscapeOrder =
    {
        ("imp_intf", "impCancelBtn"),
        ("jrnRateUnsaved", "jrnRateUnsavedKeepBtn"),
        ("jrnRate_intf", "jrnRateSkipBtn"),
        ("cmtUnsavedConf", "cmtUnsavedKeepBtn"),
        ("histoDelSeedConf", "histoCancDelSeed"),
        ("vidProdConf", "cancelVidProdBtn"),
        ("vidStatsConf", "cancelVidStatsBtn"),
        ("reminderBanner", "reminderBannerClose"),
        ("fullProdInt", "fullProdBackBtn"),
        ("popupEdition", "closePopEdBtn"),
        ("lovedSeed_intf", "lovedSeedsBtn"),
        ("tasks_intf", "openTasksBtn"),
        ("jrnDetail_intf", "jrnDetailCloseBtn"),
        ("jrnCharts", "jrnChartsBtn"),
        ("histoInt", "histoCloseBtn"),
        ("comts_intf", "closeCmtsIntBtn"),
        ("searchError_intf", "nouvRech"),
        ("popup_intf", "closePopIntBtn"),
        ("cred_intf", "cred_closeBtn"),
        ("lang_intf", "lang_backBtn"),
        ("entete", "ent_menuBtn"),
    };

    /// <summary>F6: the focus to the first reminder shown at the top of the window (the card itself).</summary>
    static bool ToReminders(UiTree tree)
    {
        if (tree.FindShown(Jarden.Platform.ReminderBanners.StackName) is not Element stack) return false;
        foreach (var card in stack.Children)
            if (card.IsShown && card is Button b) { tree.FocusControl(b); return true; }
        return false;
    }

    public static bool Handle(UiTree tree, Navigation nav, Key key)
    {
        if (key == Key.F6) return ToReminders(tree);
        if (key != Key.Escape) return false;
        if (nav.notice_intf.IsShown) { nav.notice_intf.Hide(); return true; }
        foreach (var (panel, button) in EscapeOrder)
        {
            var p = tree.FindShown(panel);
            if (p == null || !p.IsShown) continue;
            if (tree.FindAny(button) is Button b && b.IsShown)
            {
                b.Tap();
                return true;
            }
        }
        return false;
    }
}
