namespace Jarden.Platform.UI;

/// <summary>Makes room in a card for a wrapped text that grows past the box it was given (a larger text size,
/// a longer language): what is under it moves down by as much, and the card grows by as much.</summary>
public sealed class RoomForText : Behaviour
{
    readonly Label text;
    readonly Element[] below;
    float textBottom, height;
    float[] tops = Array.Empty<float>();

    public RoomForText(Label text, params Element[] below)
    {
        this.text = text;
        this.below = below;
    }

    public override void Setup()
    {
        textBottom = -text.Y + text.Height;
        height = Element.Height;
        tops = below.Select(e => -e.Y).ToArray();
    }

    public override void Step()
    {
        var tree = Element.Tree;
        if (tree == null || !Element.Active) return;
        // measured now, so that the frame that shows the card has it right
        tree.Measure(text);
        float grown = Math.Max(0, -text.Y + text.Height - textBottom);
        for (int i = 0; i < below.Length; i++) below[i].Y = -(tops[i] + grown);
        Element.Height = height + grown;
    }
}
