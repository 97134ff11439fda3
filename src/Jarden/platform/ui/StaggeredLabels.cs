namespace Jarden.Platform.UI;

/// <summary>A row of centred labels (the months under a chart) whose texts would run into each other at the
/// text size in use: every other one goes down a line, and the panel holding them grows by that line.</summary>
public sealed class StaggeredLabels : Behaviour
{
    readonly Label[] labels;
    float top, height, measuredSize = -1;
    int measuredVersion = -1;

    public StaggeredLabels(params Label[] labels) => this.labels = labels;

    public override void Setup()
    {
        top = labels.Length > 0 ? -labels[0].Y : 0;
        height = Element.Height;
    }

    public override void Step()
    {
        var tree = Element.Tree;
        if (tree == null || !Element.Active || labels.Length < 2) return;
        float size = Math.Max(labels[0].FontSize, tree.LeastLayoutSize) * tree.EffectiveTextScale;
        int version = 0;
        foreach (var l in labels) version = version * 31 + l.Version;
        if (size == measuredSize && version == measuredVersion) return;
        (measuredSize, measuredVersion) = (size, version);
        bool crowded = false;
        for (int i = 1; i < labels.Length && !crowded; i++)
        {
            Label a = labels[i - 1], b = labels[i];
            float wa = tree.Measurer.Measure(a.Text, 0, a.Text.Length, size, a.Weight), wb = tree.Measurer.Measure(b.Text, 0, b.Text.Length, size, b.Weight);
            float gap = (b.X + b.Width / 2) - (a.X + a.Width / 2) - (wa + wb) / 2;
            crowded = gap < size * 0.3f;
        }
        float line = crowded ? size * 1.1f : 0;
        for (int i = 0; i < labels.Length; i++) labels[i].Y = -(top + (i % 2 == 1 ? line : 0));
        Element.Height = height + line;
    }
}
