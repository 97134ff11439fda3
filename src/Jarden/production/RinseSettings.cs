using Jarden.Platform.UI;
using Jarden.Shell;

namespace Jarden.Production;

/// <summary>The rinse settings under the settings menu's rows: rinse reminders on or off, the day's
/// start and end, and whether phase-end reminders wait for the day at night.</summary>
public static class RinseSettings
{
    const float W = UiTree.CanvasWidth, M = Theme.Margin, RowW = W - 2 * M, RowH = 140, DayH = 190, Gap = 20;

    /// <summary>Builds the rows under the lowest element of the settings screen; the screen's rows then
    /// scroll (wheel and drag), so that every row stays within reach however many there are.</summary>
    public static void Build(JardenApp app, Navigation nav, RinseCare care, Element settings)
    {
        float top = 0;
        foreach (var c in settings.Children) top = Math.Max(top, -c.Y + c.Height);
        // the view starts under the header; its content keeps the rows where the screen placed them
        var scroll = new ScrollView("menuParam_scroll").Place(0, Theme.HeaderHeight, W, UiTree.CanvasHeight - Theme.HeaderHeight);
        var rows = new Element("menuParam_rows").Place(0, -Theme.HeaderHeight, W, 0);
        while (settings.Children.Count > 0) rows.Add(settings.Children[0]);
        settings.Add(scroll);
        scroll.Add(rows);
        var block = UiKit.Panel(rows, "rinseSettings", 0, top + Gap, W, 2 * RowH + DayH + 2 * Gap);
        rows.Height = top + Gap + block.Height + 60;
        float y = 0;
        var onLab = Toggle(app, nav, block, "menPar_rinseBtn", ref y, "menParRinseTxt", () => care.SetRemindersOn(!care.RemindersOn), () => care.RemindersOn);
        var day = UiKit.Panel(block, "menPar_day", M, y, RowW, DayH, Theme.Surface, Theme.Radius, shadow: true);
        const float half = RowW / 2;
        var startLab = TimeHalf(app, nav, day, "menPar_dayStart", 0, "menParDayStartTxt", steps => care.MoveDay(true, steps));
        UiKit.Panel(day, null, half - 1, 30, 2, DayH - 60, Theme.SurfaceAlt).BlocksInput = false;
        var endLab = TimeHalf(app, nav, day, "menPar_dayEnd", half, "menParDayEndTxt", steps => care.MoveDay(false, steps));
        y += DayH + Gap;
        var holdLab = Toggle(app, nav, block, "menPar_holdBtn", ref y, "menParHoldTxt", () => care.SetHoldPhaseEnds(!care.HoldPhaseEnds), () => care.HoldPhaseEnds);
        block.AddBehaviour(new SettingsView(app.Loc, care, onLab, startLab, endLab, holdLab, scroll));
    }

    static Label Toggle(JardenApp app, Navigation nav, Element parent, string name, ref float top, string key, Action toggle, Func<bool> isOn)
    {
        var b = Row(parent, name, top);
        b.Accessible = new AccessibleTraits { Role = AccessibleRole.Switch, Checked = isOn };
        // the state's word ("Désactivé") keeps its room at the largest text size
        UiKit.Text(b, null, 40, 0, RowW - 380, RowH, "", Theme.SizeBody + 4, Theme.Teal, FontWeight.Bold, wrap: true).Localize(app, key);
        var state = UiKit.Text(b, name + "State", RowW - 330, 0, 290, RowH, "", Theme.SizeSmall + 4, Theme.Leaf, FontWeight.ExtraBold, HAlign.Right);
        b.OnTap(() => { nav.Play(nav.btnNavig); toggle(); });
        top += RowH + Gap;
        return state;
    }

    /// <summary>One half of the day row: its caption, then minus, the time and plus.</summary>
    static Label TimeHalf(JardenApp app, Navigation nav, Element row, string name, float x, string key, Action<int> move)
    {
        const float half = RowW / 2, bw = 110, bh = 100;
        UiKit.Text(row, name, x + 24, 18, half - 48, 56, "", Theme.SizeBody, Theme.Teal, FontWeight.Bold, HAlign.Center).Localize(app, key);
        var minus = UiKit.Btn(row, name + "Minus", x + 24, 74, bw, bh, "-", ButtonStyle.Secondary, size: Theme.SizeLarge);
        var value = UiKit.Text(row, name + "Value", x + 24 + bw, 74, half - 48 - 2 * bw, bh, "", Theme.SizeLarge, Theme.Text, FontWeight.ExtraBold, HAlign.Center);
        var plus = UiKit.Btn(row, name + "Plus", x + half - 24 - bw, 74, bw, bh, "+", ButtonStyle.Secondary, size: Theme.SizeLarge);
        minus.OnTap(() => { nav.Play(nav.btnNavig); move(-1); });
        plus.OnTap(() => { nav.Play(nav.btnNavig); move(1); });
        return value;
    }

    static Button Row(Element parent, string name, float top)
    {
        var b = UiKit.Btn(parent, name, M, top, RowW, RowH, "", ButtonStyle.Secondary);
        b.CornerRadius = Theme.Radius;
        b.Shadow = true;
        b.Fill = Theme.Surface;
        b.Caption().Hide();
        return b;
    }

    /// <summary>Shows the settings' values; texts change only when a value or the language does.</summary>
    sealed class SettingsView : Behaviour
    {
        readonly LocalizationManager loc;
        readonly RinseCare care;
        readonly Label on, start, end, hold;
        readonly ScrollView scroll;
        public SettingsView(LocalizationManager loc, RinseCare care, Label on, Label start, Label end, Label hold, ScrollView scroll)
        {
            this.loc = loc; this.care = care; this.on = on; this.start = start; this.end = end; this.hold = hold; this.scroll = scroll;
        }

        int shownStart = -1, shownEnd = -1;
        bool wasShown;

        public override void Step()
        {
            bool shown = Element.IsShown;
            // the settings open at their top
            if (shown && !wasShown) scroll.ScrollY = 0;
            wasShown = shown;
            if (!shown) return;
            State(on, care.RemindersOn);
            State(hold, care.HoldPhaseEnds);
            if (care.DayStart != shownStart) { shownStart = care.DayStart; start.Text = RinseCare.TimeText(shownStart); }
            if (care.DayEnd != shownEnd) { shownEnd = care.DayEnd; end.Text = RinseCare.TimeText(shownEnd); }
        }

        void State(Label l, bool value)
        {
            l.Text = loc.GetLocalizedValue(value ? "soundOnTxt" : "soundOffTxt");
            l.Color = value ? Theme.Leaf : Theme.TextMuted;
        }
    }
}
