namespace Jarden.Platform.UI;

/// <summary>Keeps a panel as wide as the one line of its label needs at the text size in use (never narrower
/// than it was made), its right edge in place; its children keep their side margins, and a neighbour on its
/// left gives up the width it takes.</summary>
public sealed class WidthFollowsText : Behaviour
{
    readonly Label label;
    readonly Element? leftNeighbour;
    readonly float pad;
    float least, right, gap, measuredSize;
    string? measuredText;
    (Element child, float margin)[] margins = Array.Empty<(Element, float)>();

    public WidthFollowsText(Label label, float pad, Element? leftNeighbour = null)
    {
        this.label = label;
        this.pad = pad;
        this.leftNeighbour = leftNeighbour;
    }

    public override void Setup()
    {
        least = Element.Width;
        right = Element.X + Element.Width;
        if (leftNeighbour != null) gap = Element.X - (leftNeighbour.X + leftNeighbour.Width);
        margins = Element.Children.Select(c => (c, c.X)).ToArray();
    }

    public override void Step()
    {
        var tree = Element.Tree;
        if (tree == null || !Element.Active) return;
        float size = Math.Max(label.FontSize, tree.LeastLayoutSize) * tree.EffectiveTextScale;
        if (ReferenceEquals(label.Text, measuredText) && size == measuredSize) return;
        (measuredText, measuredSize) = (label.Text, size);
        float w = Math.Max(least, tree.Measurer.Measure(label.Text, 0, label.Text.Length, size, label.Weight) + 2 * label.X + pad);
        if (w == Element.Width) return;
        Element.Width = w;
        Element.X = right - w;
        foreach (var (child, margin) in margins) child.Width = w - 2 * margin;
        if (leftNeighbour != null) leftNeighbour.Width = Math.Max(0, Element.X - gap - leftNeighbour.X);
    }
}
