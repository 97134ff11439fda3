using Jarden.Agent;
using Jarden.Platform.UI;

namespace Jarden.Shell;

/// <summary>The settings row "Reminders when Jarden is closed": a switch over our key in prefs.db
/// (on by default). Off, no agent runs after the window and the autostart entry goes.</summary>
public static class AgentSetting
{
    public const string RowName = "menPar_agentBtn";

    public static bool IsOn(Jarden.Platform.PrefsStore prefs) => Production.ReminderService.RemindersWhenClosed(prefs);

    /// <summary>Adds the row under the others, with its switch, and its tap.</summary>
    public static Button Build(Services platform, Navigation nav, Button row)
    {
        const float W = UiTree.CanvasWidth, M = Theme.Margin;
        float rowW = W - 2 * M, rowH = 170, trackW = 150, trackH = 80;
        // the caption leaves room for the switch
        row.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, Checked = () => IsOn(platform.Prefs) };
        var caption = row.Children.OfType<Label>().First();
        caption.Place(caption.X, 0, rowW - caption.X - trackW - 60, rowH);
        caption.Wrap = true;
        var track = UiKit.Panel(row, "agentSwitch", rowW - trackW - 36, (rowH - trackH) / 2, trackW, trackH, Theme.Teal, trackH / 2);
        track.BlocksInput = false;
        var knob = UiKit.Panel(track, "agentSwitchKnob", 0, 8, trackH - 16, trackH - 16, Theme.OnDark, (trackH - 16) / 2);
        knob.BlocksInput = false;
        void Show()
        {
            bool on = IsOn(platform.Prefs);
            track.Fill = on ? Theme.Leaf : new Rgba(190, 186, 176);
            knob.Place(on ? trackW - trackH + 8 : 8, 8, trackH - 16, trackH - 16);
        }
        Show();
        row.OnTap(() =>
        {
            nav.Play(nav.btnNavig);
            platform.Prefs.SetInt(AgentSettings.RemindersWhenClosedKey, IsOn(platform.Prefs) ? 0 : 1);
            Show();
        });
        // the stored value is read once the store is loaded
        platform.Tree.Root.AddBehaviour(new Refresh(Show));
        return row;
    }

    sealed class Refresh : Behaviour
    {
        readonly Action show;
        public Refresh(Action show) { this.show = show; }
        public override void Setup() => show();
    }
}
