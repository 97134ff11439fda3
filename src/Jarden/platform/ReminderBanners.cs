using Jarden.Platform.UI;

namespace Jarden.Platform;

/// <summary>
/// Reminders shown in the window: a card at the top of the canvas with the reminder's title and message,
/// closed by a tap or after <see cref="ShownSeconds"/> seconds of elapsed time. At most
/// <see cref="MaxShown"/> cards at once; the others wait their turn.
/// </summary>
public sealed class ReminderBanners : IReminderOutput
{
    public const double ShownSeconds = 6;
    public const int MaxShown = 3;
    const float W = UiTree.CanvasWidth, M = Theme.Margin, CardW = W - 2 * M;
    const float TextX = 160, TextW = CardW - TextX - 40, CloseW = 260, CloseH = 116;

    readonly Sequencer seq;
    readonly Func<string, string> text;
    readonly Queue<ReminderRequest> waiting = new();
    public VerticalList Stack { get; }

    /// <param name="layer">The layer the cards go in (above the screens and the header).</param>
    /// <param name="text">Looks up the localized text of a key.</param>
    public ReminderBanners(Element layer, Sequencer seq, Func<string, string> text)
    {
        this.seq = seq;
        this.text = text;
        Stack = UiKit.List(layer, "reminderBanners", M, 36, CardW, 20);
    }

    public int Shown => Stack.Children.Count;
    public int Waiting => waiting.Count;

    public void Show(ReminderRequest reminder)
    {
        if (Stack.Children.Count >= MaxShown) { waiting.Enqueue(reminder); return; }
        var card = MakeCard(reminder);
        seq.WaitSeconds(ShownSeconds, () => Close(card));
    }

    void Close(Button card)
    {
        if (card.Parent == null) return;
        card.Remove();
        if (waiting.Count > 0) Show(waiting.Dequeue());
    }

    Button MakeCard(ReminderRequest r)
    {
        var card = new Button("reminderBanner")
        {
            Fill = Theme.Surface, HoverFill = Theme.Surface, PressedFill = Theme.SurfaceAlt,
            CornerRadius = Theme.Radius, Shadow = true, Border = Theme.TealSoft,
        };
        Stack.Add(card.Place(0, 0, CardW, 200));
        UiKit.Panel(card, null, 0, Theme.Radius, 10, 200 - 2 * Theme.Radius, Theme.Leaf, 5).BlocksInput = false;
        UiKit.Pic(card, "reminderBannerIcon", 36, 32, 100, 100, string.IsNullOrEmpty(r.LargeIcon) ? "app_icon" : r.LargeIcon);
        UiKit.Text(card, "reminderBannerLab", TextX, 22, TextW, 44, text("reminderBannerLab"), Theme.SizeTiny, Theme.TextMuted, FontWeight.Bold);
        UiKit.Text(card, "reminderBannerTitle", TextX, 64, TextW, 64, r.Title ?? "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold);
        var msg = UiKit.Text(card, "reminderBannerMsg", TextX, 134, TextW, 50, r.Message ?? "", Theme.SizeBody, Theme.Text, FontWeight.SemiBold,
            wrap: true, autoHeight: true);
        // The card's height follows the message, measured now so that the first frame is already right.
        msg.Measure(card.Tree?.Measurer ?? new ApproxTextMeasurer(), card.Tree?.EffectiveTextScale ?? 1f);
        float closeTop = 134 + msg.Height + 20;
        var close = UiKit.Btn(card, "reminderBannerClose", CardW - 40 - CloseW, closeTop, CloseW, CloseH, text("bannerCloseTxt"), ButtonStyle.Secondary);
        float h = closeTop + CloseH + 28;
        card.Height = h;
        card.Child(0).Height = h - 2 * Theme.Radius;
        card.OnTap(() => Close(card));
        close.OnTap(() => Close(card));
        return card;
    }
}
