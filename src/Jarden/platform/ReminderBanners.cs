using Jarden.Platform.UI;

namespace Jarden.Platform;

/// <summary>
/// Reminders shown in the window: a card at the top of the canvas with the reminder's title and message,
/// closed by a tap or after <see cref="ShownSeconds"/> seconds of elapsed time. At most
/// <see cref="MaxShown"/> cards at once; the others wait their turn.
/// </summary>
public sealed class ReminderBanners : IReminderOutput, IReminderActionSource
{
    public const double ShownSeconds = 6;
    /// <summary>How long a card stays once the pointer and the focus have left it, when its time ran out meanwhile.</summary>
    public const double AfterHoldSeconds = 3;
    public const int MaxShown = 3;
    const float W = UiTree.CanvasWidth, M = Theme.Margin, CardW = W - 2 * M;
    /// <summary>The key of the click on the notification itself.</summary>
    public const string DefaultKey = "default";
    /// <summary>The name of the list holding the cards.</summary>
    public const string StackName = "reminderBanners";
    const float TextX = 160, TextW = CardW - TextX - 40, CloseW = 260, CloseH = 116, ActionW = 240;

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
        Stack = UiKit.List(layer, StackName, M, 36, CardW, 20);
    }

    public int Shown => Stack.Children.Count;
    /// <summary>Raised when a card's action button is tapped, or the card itself (the default action) of a
    /// reminder that has actions.</summary>
    public event Action<long, string>? ActionInvoked;
    public int Waiting => waiting.Count;

    public void Show(ReminderRequest reminder)
    {
        if (Stack.Children.Count >= MaxShown) { waiting.Enqueue(reminder); return; }
        var card = MakeCard(reminder);
        if (card.Tree != null) pointerAtShow[card] = (card.Tree.PointerX, card.Tree.PointerY);
        seq.WaitSeconds(ShownSeconds, () => Expire(card));
    }

    /// <summary>Its time is over: it leaves, unless the pointer is on it or the focus in it; then it stays
    /// until both have left, and a moment more.</summary>
    void Expire(Button card)
    {
        if (card.Parent == null) return;
        if (!Held(card)) { Close(card); return; }
        seq.WaitUntil(() => card.Parent == null || !Held(card), () => seq.WaitSeconds(AfterHoldSeconds, () => Expire(card)));
    }

    /// <summary>Where the pointer was when each card came: a pointer left still where a card appears does not hold it.</summary>
    readonly Dictionary<Button, (float x, float y)> pointerAtShow = new();

    bool Held(Button card)
    {
        var tree = card.Tree;
        if (tree == null || !card.IsShown) return false;
        bool moved = !pointerAtShow.TryGetValue(card, out var at) || at != (tree.PointerX, tree.PointerY);
        if (moved) pointerAtShow.Remove(card);
        if (moved && card.ContainsWorld(tree.PointerX, tree.PointerY)) return true;
        for (var e = tree.FocusedControl; e != null; e = e.Parent) if (ReferenceEquals(e, card)) return true;
        return false;
    }

    void Close(Button card)
    {
        if (card.Parent == null) return;
        pointerAtShow.Remove(card);
        var tree = card.Tree;
        bool hadFocus = false;
        if (tree is { FocusVisible: true })
            for (var e = tree.FocusedControl; e != null; e = e.Parent) if (ReferenceEquals(e, card)) hadFocus = true;
        card.Remove();
        // the keys pressed as it leaves were meant for it: none goes on to what was under it
        // (after a keyboard's press; a pointer's press leaves the keys alone)
        if (hadFocus) tree?.HoldKeys();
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
        var strip = UiKit.Panel(card, null, 0, Theme.Radius, 10, 200 - 2 * Theme.Radius, Theme.Leaf, 5);
        strip.BlocksInput = false;
        UiKit.Pic(card, "reminderBannerIcon", 36, 32, 100, 100, string.IsNullOrEmpty(r.LargeIcon) ? "app_icon" : r.LargeIcon);
        UiKit.Text(card, "reminderBannerLab", TextX, 22, TextW, 44, text("reminderBannerLab"), Theme.SizeTiny, Theme.TextMuted, FontWeight.Bold);
        var title = UiKit.Text(card, "reminderBannerTitle", TextX, 64, TextW, 64, r.Title ?? "", Theme.SizeLarge, Theme.Teal, FontWeight.ExtraBold,
            wrap: true, autoHeight: true);
        var measurer = card.Tree?.Measurer ?? new ApproxTextMeasurer();
        float scale = card.Tree?.EffectiveTextScale ?? 1f, least = card.Tree?.LeastLayoutSize ?? 0;
        title.Measure(measurer, scale, least);
        float msgTop = 64 + Math.Max(64, title.Height) + 6;
        var msg = UiKit.Text(card, "reminderBannerMsg", TextX, msgTop, TextW, 50, r.Message ?? "", Theme.SizeBody, Theme.Text, FontWeight.SemiBold,
            wrap: true, autoHeight: true);
        // The card's height follows the title and the message, measured now so that the first frame is already right.
        msg.Measure(measurer, scale, least);
        float closeTop = msgTop + msg.Height + 20;
        // the reminder's own choices (not "Open Jarden": the window is open), right to left before the
        // close button; the default one is the card itself
        var pairs = ReminderActions.Parse(r.Actions)?.Pairs ?? Array.Empty<(string key, string label)>();
        var choices = pairs.Where(p => p.key != DefaultKey && p.key != ReminderActions.Open).ToList();
        bool hasDefault = pairs.Any(p => p.key == DefaultKey);
        float closeW = choices.Count > 1 ? ActionW : CloseW;
        // made in reading order, so that Tab goes from left to right: the choices, then the close button
        float x = CardW - 40 - closeW - choices.Count * (ActionW + 16);
        for (int i = 0; i < choices.Count; i++)
        {
            var (key, label) = choices[i];
            var b = UiKit.Btn(card, "reminderBannerAction_" + key, x, closeTop, ActionW, CloseH, label, ButtonStyle.Primary, size: Theme.SizeSmall + 2);
            b.OnTap(() => { Close(card); ActionInvoked?.Invoke(r.Id, key); });
            x += ActionW + 16;
        }
        var close = UiKit.Btn(card, "reminderBannerClose", CardW - 40 - closeW, closeTop, closeW, CloseH, text("bannerCloseTxt"), ButtonStyle.Secondary);
        float h = closeTop + CloseH + 28;
        card.Height = h;
        strip.Height = h - 2 * Theme.Radius;
        card.OnTap(() =>
        {
            Close(card);
            if (hasDefault) ActionInvoked?.Invoke(r.Id, DefaultKey);
        });
        close.OnTap(() => Close(card));
        return card;
    }
}
