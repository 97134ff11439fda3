using System.Runtime.CompilerServices;

namespace Jarden.Platform.UI;

/// <summary>RGBA colour, 0-255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba FromUnit(float r, float g, float b, float a) =>
        new((byte)Math.Round(r * 255), (byte)Math.Round(g * 255), (byte)Math.Round(b * 255), (byte)Math.Round(a * 255));
    public Rgba WithAlpha(byte a) => new(R, G, B, a);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
}

/// <summary>
/// A node of the screen tree. Positions are in layout units on a 1080 x 1920 canvas whose y axis
/// grows upward. An element's position is its top-left corner, relative to its parent's top-left
/// corner; it extends Width to the right and Height downward.
/// </summary>
public class Element
{
    /// <summary>The name scripts and tests find it by (null: none).</summary>
    public string? Name;
    public Element? Parent { get; private set; }
    public readonly List<Element> Children = new();
    public readonly List<Behaviour> Behaviours = new();
    internal UiTree? Tree;

    public float X, Y, Width, Height;
    bool active = true;

    // Look
    public Rgba? Fill;
    public float CornerRadius;
    public bool Shadow;
    public Rgba? Border;
    public float BorderWidth = 2f;
    /// <summary>Whether a pointer press on this element stops there (instead of passing to what is under it).</summary>
    public bool BlocksInput;
    /// <summary>Reached by the keyboard though it takes no press (a row of figures to read); the arrows
    /// move between such elements as between the items of a list.</summary>
    public bool Focusable;
    /// <summary>Clips its children to its own rectangle when drawn.</summary>
    public bool ClipChildren;
    /// <summary>What assistive tools are told beyond what the element's kind says (null: nothing more).</summary>
    public AccessibleTraits? Accessible;
    public Element(string? name = null) { Name = name; }

    /// <summary>Its own shown flag.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            if (value && Tree != null) Tree.ShownChanges++;
        }
    }

    /// <summary>Shown when it and all its ancestors are shown, and it is attached to a tree.</summary>
    public bool IsShown
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (!e.active) return false;
                if (e.Parent == null) return e.Tree != null && ReferenceEquals(e, e.Tree.Root);
            }
            return false;
        }
    }

    public void Show() => Active = true;
    public void Hide() => Active = false;
    public void SetShown(bool shown) => Active = shown;

    public T Add<T>(T child) where T : Element
    {
        child.Parent?.Children.Remove(child);
        child.Parent = this;
        Children.Add(child);
        child.AttachTree(Tree);
        if (Tree != null) Tree.ShownChanges++;
        return child;
    }

    public T Insert<T>(int index, T child) where T : Element
    {
        child.Parent?.Children.Remove(child);
        child.Parent = this;
        Children.Insert(Math.Clamp(index, 0, Children.Count), child);
        child.AttachTree(Tree);
        if (Tree != null) Tree.ShownChanges++;
        return child;
    }

    /// <summary>Moves this element to the last position among its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null) return;
        var p = Parent.Children;
        if (p.Count > 0 && ReferenceEquals(p[^1], this)) return;
        p.Remove(this);
        p.Add(this);
    }

    public int SiblingIndex => Parent?.Children.IndexOf(this) ?? -1;

    /// <summary>Detaches this element (and its subtree) from its parent; behaviours are destroyed.</summary>
    public void Remove()
    {
        var tree = Tree;
        Parent?.Children.Remove(this);
        Parent = null;
        DetachTree();
    }

    internal void AttachTree(UiTree? tree)
    {
        if (ReferenceEquals(Tree, tree)) return;
        Tree = tree;
        if (tree != null) foreach (var b in Behaviours) tree.Register(b);
        foreach (var c in Children) c.AttachTree(tree);
    }

    void DetachTree()
    {
        if (Tree != null) foreach (var b in Behaviours) Tree.Unregister(b);
        foreach (var b in Behaviours) b.Destroyed = true;
        Tree = null;
        foreach (var c in Children) c.DetachTree();
    }

    public T AddBehaviour<T>(T b) where T : Behaviour
    {
        b.Element = this;
        Behaviours.Add(b);
        Tree?.Register(b);
        return b;
    }

    public T? GetBehaviour<T>() where T : Behaviour
    {
        foreach (var b in Behaviours) if (b is T t) return t;
        return null;
    }

    public Element? Child(int i) => i >= 0 && i < Children.Count ? Children[i] : null;

    /// <summary>First descendant (depth first, in order) with this name.</summary>
    public Element? Find(string name)
    {
        foreach (var c in Children)
        {
            if (c.Name == name) return c;
            var d = c.Find(name);
            if (d != null) return d;
        }
        return null;
    }

    public T? Find<T>(string name) where T : Element => Find(name) as T;

    public T? FirstDescendant<T>() where T : Element
    {
        foreach (var c in Children)
        {
            if (c is T t) return t;
            var d = c.FirstDescendant<T>();
            if (d != null) return d;
        }
        return null;
    }

    // ----- geometry (world coordinates: y up, top-left corner) -----

    /// <summary>World x of the left edge.</summary>
    public float WorldX => (Parent?.WorldX ?? 0) + X + (Parent?.ChildOffsetX ?? 0);
    /// <summary>World y of the top edge (y up).</summary>
    public float WorldY => (Parent?.WorldY ?? 0) + Y + (Parent?.ChildOffsetY ?? 0);
    protected virtual float ChildOffsetX => 0;
    protected virtual float ChildOffsetY => 0;

    public float Bottom => Y - Height;

    /// <summary>Places the element's top-left corner at a world point.</summary>
    public void SetWorldPosition(float wx, float wy)
    {
        float px = Parent == null ? 0 : Parent.WorldX + Parent.ChildOffsetX;
        float py = Parent == null ? 0 : Parent.WorldY + Parent.ChildOffsetY;
        X = wx - px;
        Y = wy - py;
    }

    /// <summary>World position of the bottom-left corner.</summary>
    public (float x, float y) BottomLeftCorner => (WorldX, WorldY - Height);

    /// <summary>Whether this element is <paramref name="ancestor"/> or inside it.</summary>
    public bool IsWithin(Element ancestor)
    {
        for (var x = this; x != null; x = x.Parent) if (ReferenceEquals(x, ancestor)) return true;
        return false;
    }

    public bool ContainsWorld(float wx, float wy)
    {
        float x = WorldX, y = WorldY;
        return wx >= x && wx <= x + Width && wy <= y && wy >= y - Height;
    }

    /// <summary>Path of names from the root, for diagnostics.</summary>
    public string PathString()
    {
        var parts = new List<string>();
        for (var e = this; e != null; e = e.Parent) parts.Add(e.Name ?? $"#{e.SiblingIndex}");
        parts.Reverse();
        return string.Join("/", parts);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}

/// <summary>A component attached to an element: set up on its first frame, then stepped every frame.</summary>
public abstract class Behaviour
{
    Element? element;
    /// <summary>The element it is on (set when added to one, before its first frame).</summary>
    public Element Element
    {
        get => element ?? throw new InvalidOperationException(GetType().Name + " is not on an element");
        internal set => element = value;
    }
    internal bool Started;
    public bool Destroyed { get; internal set; }
    /// <summary>Called once, on the first frame in which the behaviour is in the tree.</summary>
    public virtual void Setup() { }
    /// <summary>Called every frame after set-up, whatever is shown.</summary>
    public virtual void Step() { }
}
