/*
 * Holds the colours and sizes for the screens, with static builders that create an element, place
 * it under a parent and return it for further setting up. Positions go through `Place`, which
 * turns a distance from the top into the tree's upward Y. `Btn` and `IconBtn` take their fills and
 * text colour from `Colors`. The order in which `Btn` adds children is a contract: `Caption` and
 * the layout in `UiTree` find the caption at child 0 and the icon at child 1.
 */
namespace Jarden.Platform.UI;

/// <summary>The palette and type scale shared by every screen.</summary>
public static class Theme
{
    public static readonly Rgba Background = new(247, 241, 230);
    public static readonly Rgba Surface = new(255, 252, 246);
    public static readonly Rgba SurfaceAlt = new(239, 231, 216);
    public static readonly Rgba Teal = new(18, 66, 66);
    public static readonly Rgba TealLight = new(44, 104, 100);
    public static readonly Rgba TealSoft = new(214, 229, 224);
    public static readonly Rgba RedBrown = new(126, 22, 52);
    public static readonly Rgba RedBrownLight = new(160, 48, 80);
    public static readonly Rgba Leaf = new(74, 150, 62);
    public static readonly Rgba LeafDark = new(52, 118, 44);
    public static readonly Rgba Text = new(34, 42, 40);
    public static readonly Rgba TextMuted = new(104, 106, 96);
    public static readonly Rgba OnDark = new(250, 247, 240);
    /// <summary>
    /// Alpha 150 of 255, about 59%, so what lies beneath still shows through.
    /// </summary>
    public static readonly Rgba Scrim = new(20, 30, 28, 150);
    public static readonly Rgba PureRed = new(255, 0, 0);
    /// <summary>Behind the part of a name that a search matched.</summary>
    public static readonly Rgba Highlight = new(250, 222, 140);
    /// <summary>Behind the selected text of a field.</summary>
    public static readonly Rgba Selection = new(178, 214, 206);

    /// <summary>
    /// In layout units of the 1080 x 1920 canvas, before the user's text size multiplies them. In a
    /// small window the layout raises the least of them: at a window scale of 1/3 the floor is 11 /
    /// (1/3) = 33, above `SizeTiny`.
    /// </summary>
    public const float SizeTitle = 64, SizeLarge = 52, SizeBody = 42, SizeSmall = 34, SizeTiny = 28;
    public const float Radius = 28, ButtonHeight = 128, Margin = 48;
    public const float HeaderHeight = 200;
}

/// <summary>
/// Besides colours, `Danger` sets `Destructive`, which keeps `UiTree.FocusFirst` from putting the
/// focus on that button when a screen opens.
/// </summary>
public enum ButtonStyle { Primary, Go, Danger, Secondary, Ghost, Header }

/// <summary>Builders for the screen layouts. Coordinates are given from the parent's top-left
/// corner, with <c>top</c> growing downward.</summary>
public static class UiKit
{
    /// <summary>
    /// Y grows upward in the tree, so `top` is negated: 200 below the parent's top edge is Y =
    /// -200. Returns the element as its own type, so that it can be passed straight to `Add`.
    /// </summary>
    public static T Place<T>(this T e, float x, float top, float w, float h) where T : Element
    {
        e.X = x; e.Y = -top; e.Width = w; e.Height = h;
        return e;
    }

    public static Element Panel(Element parent, string? name, float x, float top, float w, float h,
        Rgba? fill = null, float radius = 0, bool shadow = false, bool blocks = false)
    {
        // A panel with a fill takes the presses on it even when `blocks` is false, so they don't
        // reach what it covers; a fully transparent fill counts too. Without a fill, presses pass
        // through unless `blocks` is set.
        var p = new Element(name) { Fill = fill, CornerRadius = radius, Shadow = shadow, BlocksInput = blocks || fill.HasValue };
        return parent.Add(p.Place(x, top, w, h));
    }

    /// <summary>A full-canvas screen panel (hidden until shown).</summary>
    public static Element Screen(Element parent, string? name, Rgba? fill = null)
    {
        var p = Panel(parent, name, 0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight, fill ?? Theme.Background);
        // Layout, hit-testing and keyboard focus skip an inactive element with all it holds, so a
        // screen can be built in full before it is shown.
        p.Active = false;
        return p;
    }

    public static Label Text(Element parent, string? name, float x, float top, float w, float h, string text,
        float size = Theme.SizeBody, Rgba? color = null, FontWeight weight = FontWeight.Regular,
        HAlign align = HAlign.Left, bool wrap = false, bool autoHeight = false)
    {
        var l = new Label(name, text)
        {
            FontSize = size, Color = color ?? Theme.Text, Weight = weight, Align = align, Wrap = wrap, AutoHeight = autoHeight,
            VAlign = autoHeight ? VAlign.Top : VAlign.Middle,
        };
        // Only a single-line text in a fixed box is fitted; one that wraps or sets its own height
        // has another way to take more room.
        l.Fit = !wrap && !autoHeight;
        return parent.Add(l.Place(x, top, w, h));
    }

    public static Picture Pic(Element parent, string? name, float x, float top, float w, float h, string? resource)
        => parent.Add(new Picture(name, resource).Place(x, top, w, h));

    /// <summary>
    /// `Ghost` has no arm of its own and takes the last one, as would an undefined value. Its hover
    /// and press are `Teal` at alpha 24 and 48, about 9% and 19%.
    /// </summary>
    public static (Rgba fill, Rgba hover, Rgba pressed, Rgba text) Colors(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => (Theme.Teal, Theme.TealLight, new Rgba(10, 44, 44), Theme.OnDark),
        // the darker leaf keeps white captions at 4.5:1 and more
        ButtonStyle.Go => (Theme.LeafDark, new Rgba(62, 134, 52), new Rgba(40, 96, 34), Theme.OnDark),
        ButtonStyle.Danger => (Theme.RedBrown, Theme.RedBrownLight, new Rgba(96, 14, 38), Theme.OnDark),
        ButtonStyle.Secondary => (Theme.TealSoft, new Rgba(200, 220, 214), new Rgba(180, 204, 197), Theme.Teal),
        ButtonStyle.Header => (new Rgba(255, 255, 255, 0), new Rgba(255, 255, 255, 40), new Rgba(255, 255, 255, 70), Theme.OnDark),
        _ => (new Rgba(0, 0, 0, 0), new Rgba(18, 66, 66, 24), new Rgba(18, 66, 66, 48), Theme.Teal),
    };

    /// <summary>A button whose first child is its caption label (and an optional icon after it).</summary>
    public static Button Btn(Element parent, string? name, float x, float top, float w, float h, string caption,
        ButtonStyle style = ButtonStyle.Primary, string? icon = null, float size = Theme.SizeBody)
    {
        var (fill, hover, pressed, textColor) = Colors(style);
        // The radius stops at 28 + 8 = 36: a button 128 high gets 36, one 60 high gets 30 and so
        // fully round ends.
        var b = new Button(name) { Fill = fill, HoverFill = hover, PressedFill = pressed, CornerRadius = Math.Min(h / 2, Theme.Radius + 8), Shadow = style is ButtonStyle.Primary or ButtonStyle.Go or ButtonStyle.Danger, Destructive = style == ButtonStyle.Danger };
        parent.Add(b.Place(x, top, w, h));
        float iconSize = icon == null ? 0 : Math.Min(h * 0.5f, 64);
        // With an icon in a button 128 high: the icon is 64, the caption starts at 24 + 64 + 16 =
        // 104 and ends 24 before the right edge.
        float pad = icon == null ? 24 : 24 + iconSize + 16;
        // Added before the icon, since the caption must be child 0.
        Text(b, null, pad, 0, w - pad - 24, h, caption, size, textColor, FontWeight.Bold, icon == null ? HAlign.Center : HAlign.Left);
        if (icon != null)
        {
            var p = Pic(b, null, 28, (h - iconSize) / 2, iconSize, iconSize, icon);
            p.Tint = textColor;
            // Makes each layout try the caption beside the icon and, if it is cut, shrink the icon
            // to 0 and give the caption its room. `IconSize` and `CaptionX` are what it restores
            // when the caption fits again, so change them along with the sizes above.
            b.IconGivesWay = true;
            b.IconSize = iconSize;
            b.CaptionX = pad;
        }
        return b;
    }

    /// <summary>A square button showing only an icon.</summary>
    public static Button IconBtn(Element parent, string? name, float x, float top, float size, string icon,
        ButtonStyle style = ButtonStyle.Secondary, float iconScale = 0.55f)
    {
        var (fill, hover, pressed, textColor) = Colors(style);
        // Half the side as radius makes the button a circle. Its only child is the picture, so
        // `Caption` throws on it.
        var b = new Button(name) { Fill = fill, HoverFill = hover, PressedFill = pressed, CornerRadius = size / 2, Destructive = style == ButtonStyle.Danger };
        parent.Add(b.Place(x, top, size, size));
        float s = size * iconScale;
        var p = Pic(b, null, (size - s) / 2, (size - s) / 2, s, s, icon);
        p.Tint = textColor;
        return b;
    }

    /// <summary>
    /// `multiline` also changes the keys: Shift or Ctrl with Enter adds a line break and Up and
    /// Down move the caret by lines, while in a one-line field Enter submits in either case.
    /// </summary>
    public static InputField Input(Element parent, string? name, float x, float top, float w, float h, string placeholder = "", bool multiline = false)
    {
        var f = new InputField(name)
        {
            Placeholder = placeholder, Multiline = multiline, Fill = Theme.Surface, CornerRadius = 22,
            Border = new Rgba(190, 182, 166), FontSize = Theme.SizeBody,
        };
        return parent.Add(f.Place(x, top, w, h));
    }

    /// <summary>A scroll view with its content panel (the content's height sets the scroll range).</summary>
    public static (ScrollView view, Element content) Scroll(Element parent, string? name, float x, float top, float w, float h, string? contentName = null)
    {
        var s = parent.Add(new ScrollView(name).Place(x, top, w, h));
        // The content starts as tall as the view; the caller sets its height to suit what is
        // added.
        var c = s.Add(new Element(contentName).Place(0, 0, w, h));
        return (s, c);
    }

    /// <summary>
    /// The list starts at height 0, so read its height only after a layout, which lays out the
    /// children first and then arranges the list.
    /// </summary>
    public static VerticalList List(Element parent, string? name, float x, float top, float w, float spacing = 24, bool autoHeight = true)
        => parent.Add(new VerticalList(name) { Spacing = spacing, AutoHeight = autoHeight }.Place(x, top, w, 0));

    /// <summary>The caption label of a button made by <see cref="Btn"/>.</summary>
    public static Label Caption(this Button b) => b.Child(0) as Label ?? throw new InvalidOperationException(b + " was not made with a caption");
}
