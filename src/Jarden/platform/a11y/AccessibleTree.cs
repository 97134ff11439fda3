using System.Runtime.CompilerServices;
using System.Text;
using Jarden.Platform.UI;

namespace Jarden.Platform.Accessibility;

/// <summary>Roles as the accessibility bus numbers them.</summary>
public enum AtRole : uint
{
    CheckBox = 7, Dialog = 16, Frame = 23, Label = 29, List = 31, ListItem = 32, Panel = 39, ProgressBar = 42,
    PushButton = 43, ScrollPane = 49, Text = 61, Application = 75, Entry = 79, Notification = 101,
}

/// <summary>States as the accessibility bus numbers them (bit positions of its state set).</summary>
public enum AtState
{
    Active = 1, Checked = 4, Editable = 7, Enabled = 8, Focusable = 11, Focused = 12, Modal = 16, MultiLine = 17,
    Resizable = 21, Sensitive = 24, Showing = 25, SingleLine = 26, Visible = 30, Checkable = 41,
}

/// <summary>One object on the accessibility bus: the application, its window, or a shown element of the
/// tree that a user perceives (a control, a text, a list and its rows, a panel that has a role).</summary>
public sealed class AccessibleNode
{
    public readonly int Id;
    public readonly string Path;
    /// <summary>The element shown; the window's node has the tree's root, the application's none.</summary>
    public readonly Element? Element;
    public AtRole Role;
    public string Name = "";
    public ulong States;
    public AccessibleNode? Parent;
    public List<AccessibleNode> Children = new();
    /// <summary>The rectangle on the canvas (layout units, from its top-left corner, y downward).</summary>
    public float X, Top, Width, Height;
    /// <summary>A field's text and caret (null for anything else).</summary>
    public string? Text;
    public int Caret;
    /// <summary>A progress bar's value, 0 to 1.</summary>
    public double? Value;
    /// <summary>Pressed through the bus as by a tap (buttons, switches).</summary>
    public bool Pressable;
    /// <summary>The update that last reached it.</summary>
    internal int Pass;
    /// <summary>The clock's minute of the last name change sent for a change of figures only.</summary>
    internal long TickMinute = long.MinValue;

    public AccessibleNode(int id, string path, Element? element) { Id = id; Path = path; Element = element; }

    public bool Has(AtState s) => (States & (1UL << (int)s)) != 0;
    public bool IsField => Text != null;
    public override string ToString() => $"{Role} '{Name}' {Path}";
}

/// <summary>What changed on the bus in one update, as the accessibility events name it.</summary>
public interface IAccessibleEvents
{
    void ChildAdded(AccessibleNode parent, int index, AccessibleNode child);
    void ChildRemoved(AccessibleNode parent, int index, AccessibleNode child);
    void StateChanged(AccessibleNode node, AtState state, bool on);
    void NameChanged(AccessibleNode node);
    void ValueChanged(AccessibleNode node);
    void TextInserted(AccessibleNode node, int offset, string text);
    void TextDeleted(AccessibleNode node, int offset, string text);
    void CaretMoved(AccessibleNode node, int offset);
    void WindowActivated(AccessibleNode node);
    void WindowDeactivated(AccessibleNode node);
    void Announce(AccessibleNode node, string text);
}

/// <summary>
/// The element tree as assistive tools see it: nodes made and kept up to date on the frame loop (only
/// when something shown changed), read by the bus's threads under <see cref="Gate"/>. Each update
/// compares what is shown with the previous one and reports the differences as events.
/// </summary>
public sealed class AccessibleTree
{
    public const string RootPath = "/org/a11y/atspi/accessible/root";
    const string PathPrefix = "/org/a11y/atspi/accessible/";

    readonly UiTree tree;
    readonly Func<string, string> text;
    readonly ConditionalWeakTable<Element, AccessibleNode> nodes = new();
    readonly Dictionary<string, AccessibleNode> live = new(StringComparer.Ordinal);
    readonly StringBuilder sb = new();
    int nextId = 1, pass;
    /// <summary>Held while the nodes change, and by readers.</summary>
    public readonly object Gate = new();
    public readonly AccessibleNode App, Frame;
    public AccessibleNode? Focused { get; private set; }
    /// <summary>The window's name.</summary>
    public string Title = "Jarden";
    public int Updates { get; private set; }

    /// <param name="text">Looks up a localized text by its key.</param>
    public AccessibleTree(UiTree tree, Func<string, string> text)
    {
        this.tree = tree;
        this.text = text;
        App = new AccessibleNode(0, RootPath, null) { Role = AtRole.Application, Name = Title };
        Frame = new AccessibleNode(nextId++, PathPrefix + "1", tree.Root) { Role = AtRole.Frame, Parent = App };
        App.Children.Add(Frame);
        live[App.Path] = App;
        live[Frame.Path] = Frame;
        nodes.Add(tree.Root, Frame);
    }

    public AccessibleNode? ByPath(string path) => live.TryGetValue(path, out var n) ? n : null;
    public AccessibleNode? NodeOf(Element? e) => e != null && nodes.TryGetValue(e, out var n) && live.ContainsKey(n.Path) ? n : null;

    /// <summary>Brings the nodes in line with the tree as laid out now; <paramref name="minute"/> is the
    /// app clock's minute (a label whose figures change is told at most once a minute).</summary>
    public void Update(IAccessibleEvents events, long minute)
    {
        lock (Gate)
        {
            bool first = Updates == 0;
            Updates++;
            pass++;
            App.Pass = Frame.Pass = pass;
            App.Name = Frame.Name = Title;
            Frame.States = Bits(AtState.Active, AtState.Visible, AtState.Showing, AtState.Enabled, AtState.Sensitive, AtState.Resizable);
            Frame.X = 0; Frame.Top = 0; Frame.Width = UiTree.CanvasWidth; Frame.Height = UiTree.CanvasHeight;
            var kids = new List<AccessibleNode>();
            Walk(tree.Root, kids, AccessibleRole.Auto, false, (0, 0, UiTree.CanvasWidth, UiTree.CanvasHeight), events, minute, first);
            SetChildren(Frame, kids, events);
            // what was not reached is gone
            List<string>? gone = null;
            foreach (var (path, n) in live) if (n.Pass != pass) (gone ??= new()).Add(path);
            if (gone != null)
                foreach (var path in gone)
                {
                    var n = live[path];
                    live.Remove(path);
                    if (n.Role == AtRole.Dialog) { events.WindowDeactivated(n); events.WindowActivated(Frame); }
                }
            var focused = NodeOf(tree.FocusedControl);
            if (!ReferenceEquals(focused, Focused))
            {
                if (Focused != null && live.ContainsKey(Focused.Path)) events.StateChanged(Focused, AtState.Focused, false);
                Focused = focused;
                if (focused != null) events.StateChanged(focused, AtState.Focused, true);
            }
            if (first) events.WindowActivated(Frame);
        }
    }

    static ulong Bits(params AtState[] states)
    {
        ulong b = 0;
        foreach (var s in states) b |= 1UL << (int)s;
        return b;
    }

    void SetChildren(AccessibleNode parent, List<AccessibleNode> kids, IAccessibleEvents events)
    {
        var old = parent.Children;
        bool same = old.Count == kids.Count;
        for (int i = 0; same && i < kids.Count; i++) same = ReferenceEquals(old[i], kids[i]);
        if (same) return;
        for (int i = old.Count - 1; i >= 0; i--)
            if (!kids.Contains(old[i])) events.ChildRemoved(parent, i, old[i]);
        parent.Children = kids;
        for (int i = 0; i < kids.Count; i++)
        {
            kids[i].Parent = parent;
            if (!old.Contains(kids[i])) events.ChildAdded(parent, i, kids[i]);
        }
    }

    /// <summary>Adds the nodes of the shown children of <paramref name="e"/> to <paramref name="into"/>;
    /// with <paramref name="inName"/> the texts are in a row's name already and make no nodes.</summary>
    void Walk(Element e, List<AccessibleNode> into, AccessibleRole imposed, bool inName, (float x, float top, float w, float h) clip,
        IAccessibleEvents events, long minute, bool first)
    {
        var children = e.Children;
        var role = e.Accessible?.ChildRole ?? AccessibleRole.Auto;
        if (role == AccessibleRole.Auto) role = imposed;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Active) Visit(c, into, role, inName, clip, events, minute, first, e is VerticalList);
        }
    }

    void Visit(Element c, List<AccessibleNode> into, AccessibleRole imposed, bool inName, (float x, float top, float w, float h) clip,
        IAccessibleEvents events, long minute, bool first, bool listItem)
    {
        var role = c.Accessible?.Role ?? AccessibleRole.Auto;
        if (role == AccessibleRole.Auto) role = imposed;
        if (role == AccessibleRole.Hidden || c is Picture) return;
        float x = c.WorldX, top = UiTree.CanvasHeight - c.WorldY;
        bool showing = c.Width > 0 && c.Height > 0 && x < clip.x + clip.w && x + c.Width > clip.x && top < clip.top + clip.h && top + c.Height > clip.top;
        AccessibleNode n;
        switch (c)
        {
            case Button b:
                n = Node(c, role == AccessibleRole.Switch ? AtRole.CheckBox : AtRole.PushButton);
                var bs = Bits(AtState.Visible, AtState.Focusable);
                if (b.Enabled) bs |= Bits(AtState.Enabled, AtState.Sensitive);
                if (role == AccessibleRole.Switch)
                {
                    bs |= Bits(AtState.Checkable);
                    if (c.Accessible?.Checked?.Invoke() == true) bs |= Bits(AtState.Checked);
                }
                n.Pressable = true;
                Fill(n, c, x, top, showing, bs, ButtonName(b), events, minute, first);
                // the controls inside a button (its texts are its name)
                var inner = new List<AccessibleNode>();
                Walk(c, inner, AccessibleRole.Auto, true, clip, events, minute, first);
                SetChildren(n, inner, events);
                into.Add(n);
                return;
            case InputField f:
                n = Node(c, f.Multiline ? AtRole.Text : AtRole.Entry);
                string name = c.Accessible?.NameKey is string key ? text(key) : f.Placeholder ?? "";
                Fill(n, c, x, top, showing, Bits(AtState.Visible, AtState.Focusable, AtState.Enabled, AtState.Sensitive, AtState.Editable,
                    f.Multiline ? AtState.MultiLine : AtState.SingleLine), name, events, minute, first);
                SetText(n, f.Text, Math.Clamp(f.Caret, 0, f.Text.Length), events);
                into.Add(n);
                return;
            case Label l:
                if (inName || string.IsNullOrWhiteSpace(l.Text)) return;
                n = Node(c, AtRole.Label);
                Fill(n, c, x, top, showing, Bits(AtState.Visible, AtState.Enabled, AtState.Sensitive), Flat(l.Text), events, minute, first);
                into.Add(n);
                return;
        }
        if (role == AccessibleRole.ProgressBar)
        {
            n = Node(c, AtRole.ProgressBar);
            Fill(n, c, x, top, showing, Bits(AtState.Visible, AtState.Enabled, AtState.Sensitive), c.Accessible?.NameKey is string pk ? text(pk) : "", events, minute, first);
            // in whole hundredths: a bar that creeps every second is told once per percent
            double v = Math.Round(Math.Clamp(c.Accessible?.Value?.Invoke() ?? 0, 0, 1) * 100) / 100;
            if (n.Value != v) { bool had = n.Value.HasValue; n.Value = v; if (had) events.ValueChanged(n); }
            into.Add(n);
            return;
        }
        var sub = c is ScrollView ? Intersect(clip, (x, top, c.Width, c.Height)) : clip;
        // an empty list says nothing
        if (c is VerticalList && !HasShownChild(c)) return;
        if (role is AccessibleRole.Dialog or AccessibleRole.Notification || c is VerticalList || c is ScrollView || listItem || c.Focusable)
        {
            bool isNew = !live.ContainsKey(NodeOfAny(c)?.Path ?? "");
            // a list of messages is a list whose rows are the messages
            AtRole r = role == AccessibleRole.Dialog ? AtRole.Dialog : c is VerticalList ? AtRole.List
                : role == AccessibleRole.Notification ? AtRole.Notification : c is ScrollView ? AtRole.ScrollPane : AtRole.ListItem;
            n = Node(c, r);
            ulong st = Bits(AtState.Visible, AtState.Enabled, AtState.Sensitive);
            if (r == AtRole.Dialog) st |= Bits(AtState.Modal);
            if (c.Focusable) st |= Bits(AtState.Focusable);
            bool texts = r is AtRole.ListItem or AtRole.Notification;
            string label = texts ? Texts(c) : r == AtRole.Dialog ? FirstText(c) : "";
            Fill(n, c, x, top, showing, st, label, events, minute, first);
            var inner = new List<AccessibleNode>();
            Walk(c, inner, r == AtRole.List && role == AccessibleRole.Notification ? AccessibleRole.Notification : AccessibleRole.Auto, texts, sub, events, minute, first);
            SetChildren(n, inner, events);
            into.Add(n);
            if (isNew && !first)
            {
                if (r == AtRole.Dialog) events.WindowActivated(n);
                if (r == AtRole.Notification && label.Length > 0)
                {
                    // read out by tools that take announcements, and by those that read a message coming into sight
                    events.StateChanged(n, AtState.Showing, true);
                    events.Announce(n, label);
                }
            }
            return;
        }
        // a panel without a role of its own: its content stands in its place
        Walk(c, into, AccessibleRole.Auto, inName, sub, events, minute, first);
    }

    static bool HasShownChild(Element e)
    {
        foreach (var k in e.Children) if (k.Active) return true;
        return false;
    }

    static (float, float, float, float) Intersect((float x, float top, float w, float h) a, (float x, float top, float w, float h) b)
    {
        float x0 = Math.Max(a.x, b.x), y0 = Math.Max(a.top, b.top);
        float x1 = Math.Min(a.x + a.w, b.x + b.w), y1 = Math.Min(a.top + a.h, b.top + b.h);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    AccessibleNode? NodeOfAny(Element e) => nodes.TryGetValue(e, out var n) ? n : null;

    AccessibleNode Node(Element e, AtRole role)
    {
        if (!nodes.TryGetValue(e, out var n))
        {
            int id = ++nextId;
            n = new AccessibleNode(id, PathPrefix + id.ToString(System.Globalization.CultureInfo.InvariantCulture), e);
            nodes.Add(e, n);
        }
        n.Role = role;
        return n;
    }

    /// <summary>The states whose changes are told (the focus is told on its own).</summary>
    static readonly AtState[] Told = { AtState.Checked, AtState.Enabled, AtState.Sensitive };

    void Fill(AccessibleNode n, Element e, float x, float top, bool showing, ulong states, string name, IAccessibleEvents events, long minute, bool first)
    {
        bool known = live.ContainsKey(n.Path);
        live[n.Path] = n;
        n.Pass = pass;
        n.X = x; n.Top = top; n.Width = e.Width; n.Height = e.Height;
        if (showing) states |= Bits(AtState.Showing);
        if (ReferenceEquals(tree.FocusedControl, e)) states |= Bits(AtState.Focused);
        if (known)
        {
            ulong changed = n.States ^ states;
            foreach (var s in Told)
                if ((changed & Bits(s)) != 0) events.StateChanged(n, s, (states & Bits(s)) != 0);
        }
        n.States = states;
        name ??= "";
        if (!string.Equals(n.Name, name, StringComparison.Ordinal))
        {
            bool figuresOnly = known && SameButFigures(n.Name, name);
            n.Name = name;
            if (known && (!figuresOnly || n.TickMinute != minute))
            {
                if (figuresOnly) n.TickMinute = minute;
                events.NameChanged(n);
            }
        }
    }

    void SetText(AccessibleNode n, string now, int caret, IAccessibleEvents events)
    {
        var before = n.Text;
        n.Text = now;
        if (before != null && !string.Equals(before, now, StringComparison.Ordinal))
        {
            int p = before.AsSpan().CommonPrefixLength(now);
            int most = Math.Min(before.Length, now.Length) - p, s = 0;
            while (s < most && before[before.Length - 1 - s] == now[now.Length - 1 - s]) s++;
            if (before.Length - s > p) events.TextDeleted(n, TextOffsets.ToChars(before, p), before.Substring(p, before.Length - s - p));
            if (now.Length - s > p) events.TextInserted(n, TextOffsets.ToChars(now, p), now.Substring(p, now.Length - s - p));
        }
        int was = n.Caret;
        n.Caret = caret;
        if (before != null && was != caret && ReferenceEquals(tree.Focus, n.Element)) events.CaretMoved(n, TextOffsets.ToChars(now, caret));
    }

    /// <summary>Whether two texts differ only in their figures (a countdown, a clock).</summary>
    static bool SameButFigures(string a, string b)
    {
        int i = 0, j = 0;
        while (true)
        {
            while (i < a.Length && char.IsAsciiDigit(a[i])) i++;
            while (j < b.Length && char.IsAsciiDigit(b[j])) j++;
            if (i == a.Length || j == b.Length) return i == a.Length && j == b.Length;
            if (a[i] != b[j]) return false;
            i++; j++;
        }
    }

    static string Flat(string s) => s.IndexOf('\n') < 0 ? s.Trim() : s.Replace('\n', ' ').Trim();

    /// <summary>A button's name: the texts it shows, else the name of what its icon does.</summary>
    string ButtonName(Button b)
    {
        if (b.Accessible?.NameKey is string key) return text(key);
        var s = Texts(b);
        if (s.Length > 0) return s;
        var pic = b.FirstDescendant<Picture>();
        var icon = pic?.Resource;
        if (icon != null)
        {
            var k = IconKey(icon[(icon.LastIndexOf('/') + 1)..]);
            if (k != null) return text(k);
        }
        return b.Name ?? "";
    }

    /// <summary>The localization key naming what a button showing only this icon does.</summary>
    public static string? IconKey(string icon) => icon switch
    {
        "menu" => "a11yMenuBtn",
        "search" => "a11ySearchBtn",
        "close" => "a11yCloseBtn",
        "back" => "a11yBackBtn",
        "edit" => "a11yEditBtn",
        "bin" => "a11yDeleteBtn",
        "heart" => "a11yRateBtn",
        "add" => "a11yAddBtn",
        _ => null,
    };

    /// <summary>The shown texts of an element outside its controls, in reading order (by line, then
    /// from left to right), joined by commas.</summary>
    string Texts(Element e)
    {
        texts.Clear();
        CollectTexts(e, texts);
        // a line is what shares the same band of height: texts side by side are read left to right
        texts.Sort((a, b) => a.line != b.line ? a.line.CompareTo(b.line) : a.x != b.x ? a.x.CompareTo(b.x) : a.order.CompareTo(b.order));
        sb.Clear();
        foreach (var t in texts)
        {
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(t.text);
        }
        return sb.ToString();
    }

    readonly List<(int line, float x, int order, string text)> texts = new();

    static void CollectTexts(Element e, List<(int line, float x, int order, string text)> into)
    {
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Active || c.Accessible?.Role == AccessibleRole.Hidden) continue;
            if (c is Label l)
            {
                if (string.IsNullOrWhiteSpace(l.Text)) continue;
                float middle = UiTree.CanvasHeight - c.WorldY + c.Height / 2;
                into.Add(((int)(middle / 40), c.WorldX, into.Count, Flat(l.Text)));
            }
            else if (c is not Button && c is not InputField) CollectTexts(c, into);
        }
    }

    static string FirstText(Element e)
    {
        var kids = e.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            if (!c.Active || c is Button || c is InputField) continue;
            if (c is Label l && !string.IsNullOrWhiteSpace(l.Text)) return Flat(l.Text);
            var d = FirstText(c);
            if (d.Length > 0) return d;
        }
        return "";
    }
}

/// <summary>Offsets on the bus count characters (code points); strings here count UTF-16 units.</summary>
public static class TextOffsets
{
    public static int ToChars(string s, int units)
    {
        int n = 0;
        units = Math.Clamp(units, 0, s.Length);
        for (int i = 0; i < units; i++) if (!(char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1]))) n++;
        return n;
    }

    public static int ToUnits(string s, int chars)
    {
        if (chars <= 0) return 0;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])) continue;
            if (n == chars) return i;
            n++;
        }
        return s.Length;
    }

    public static int Length(string s) => ToChars(s, s.Length);
}
