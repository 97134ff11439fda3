namespace Jarden.Platform.UI;

public enum FontWeight { Regular, SemiBold, Bold, ExtraBold }
public enum HAlign { Left, Center, Right }
public enum VAlign { Top, Middle, Bottom }

/// <summary>A text label. With <see cref="Wrap"/> it breaks into lines at its width; with
/// <see cref="AutoHeight"/> its height follows its measured text.</summary>
public class Label : Element
{
    string text = "";
    float fontSize = 40;
    float measuredFor = -1;
    int measuredVersion = -1;
    int version;
    public Rgba Color = new(40, 40, 40);
    public FontWeight Weight = FontWeight.Regular;
    public HAlign Align = HAlign.Left;
    public VAlign VAlign = VAlign.Middle;
    public bool Wrap;
    public bool AutoHeight;
    public float LineSpacing = 1.15f;
    /// <summary>A label meant for one line in a box of its own (a caption, a chip, a title): its text is never
    /// made smaller to fit. Too wide, it breaks into as many lines as the box holds, and what still does not
    /// fit ends with an ellipsis (<see cref="Cut"/>).</summary>
    public bool Fit;
    /// <summary>An ellipsis here is meant: the whole text is shown elsewhere (a list row's note, in its entry).</summary>
    public bool MayCut;
    /// <summary>A run of the text drawn marked (what a search matched): start and length, none when the start is negative.</summary>
    public int HighlightStart = -1, HighlightLength;

    /// <summary>Line breaks computed by the last layout: (start, length) pairs into <see cref="Text"/>.</summary>
    public readonly List<(int start, int length)> Lines = new();
    /// <summary>The size drawn: the font size times the text scale.</summary>
    public float DrawSize { get; private set; }
    /// <summary>Whether the last layout cut the text short with an ellipsis (a <see cref="Fit"/> label whose
    /// box cannot hold it).</summary>
    public bool Cut { get; private set; }
    /// <summary>The text of each line, made when the lines are computed.</summary>
    public string[] LineTexts { get; private set; } = Array.Empty<string>();

    public Label(string? name = null, string text = "") : base(name) { this.text = text ?? ""; }

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (!string.Equals(text, value, StringComparison.Ordinal)) { text = value; version++; }
        }
    }

    public float FontSize
    {
        get => fontSize;
        set { if (fontSize != value) { fontSize = value; version++; } }
    }

    public float MeasuredHeight { get; private set; }

    float measuredScale = -1, measuredLeast = -1, measuredHeight = -1;

    /// <summary>Changes whenever the text or the size changes.</summary>
    internal int Version => version;

    /// <summary>Breaks the text into lines at <see cref="FontSize"/>, raised to <paramref name="least"/> when
    /// smaller, times <paramref name="textScale"/>.</summary>
    internal void Measure(ITextMeasurer m, float textScale = 1f, float least = 0)
    {
        if (measuredVersion == version && measuredFor == Width && measuredScale == textScale && measuredLeast == least && (!Fit || measuredHeight == Height))
        {
            if (AutoHeight) Height = MeasuredHeight;
            return;
        }
        measuredVersion = version;
        measuredFor = Width;
        measuredScale = textScale;
        measuredLeast = least;
        if (Tree != null) Tree.TextRelayouts++;
        Lines.Clear();
        float size = Math.Max(fontSize, least) * textScale;
        DrawSize = size;
        Cut = false;
        if (Fit && !Wrap && !AutoHeight && Width > 0)
            FitLines(m, size);
        else
        {
            TextLayout.BreakLines(text, Wrap ? Width : float.MaxValue, size, Weight, m, Lines);
            LineTexts = TextLayout.Texts(text, Lines);
        }
        MeasuredHeight = Lines.Count * size * LineSpacing;
        if (AutoHeight) Height = MeasuredHeight;
        measuredHeight = Height;
    }

    /// <summary>How high a box must be for a number of lines: the last line needs only its font's height, less
    /// the top fifth of it, which only the accents over capitals reach (and they may touch the box's edge).</summary>
    public float InkHeight(int lines) => lines <= 0 ? 0 : (lines - 1) * DrawSize * LineSpacing + DrawSize * 0.8f;

    public const string Ellipsis = "\u2026";

    /// <summary>One line when it fits the width; else the lines the box's height holds (at least one), the
    /// last ending with an ellipsis when text is left over.</summary>
    void FitLines(ITextMeasurer m, float size)
    {
        TextLayout.BreakLines(text, Width, size, Weight, m, Lines);
        int most = Math.Max(1, 1 + (int)((Height + 0.5f - size * 0.8f) / (size * LineSpacing)));
        // a word wider than the box is not cut in two across lines: its line ends with the ellipsis
        for (int i = 0; i < Lines.Count - 1 && i < most; i++)
        {
            int end = Lines[i].start + Lines[i].length;
            if (end < text.Length && text[end] != ' ' && text[end] != '\n') { most = i + 1; break; }
        }
        if (Lines.Count <= most)
        {
            LineTexts = TextLayout.Texts(text, Lines);
            return;
        }
        Lines.RemoveRange(most, Lines.Count - most);
        LineTexts = TextLayout.Texts(text, Lines);
        // the last line holds what it can of the rest of its paragraph, then the ellipsis
        int start = Lines[most - 1].start, paraEnd = text.IndexOf('\n', start);
        if (paraEnd < 0) paraEnd = text.Length;
        int lo = 0, hi = paraEnd - start;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            string candidate = text.Substring(start, mid).TrimEnd() + Ellipsis;
            if (m.Measure(candidate, 0, candidate.Length, size, Weight) <= Width) lo = mid; else hi = mid - 1;
        }
        // never between the two halves of a character outside the basic plane (an emoji)
        if (lo > 0 && char.IsHighSurrogate(text[start + lo - 1])) lo--;
        string shown = text.Substring(start, lo).TrimEnd();
        Lines[most - 1] = (start, shown.Length);
        LineTexts[most - 1] = shown + Ellipsis;
        Cut = true;
    }
}

public class Picture : Element
{
    string? resource;
    public Rgba Tint = Rgba.White;
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool Contain = true;
    public Picture(string? name = null, string? resource = null) : base(name) { this.resource = resource; }
    /// <summary>Packaged resource path without extension, e.g. "Graines/ble".</summary>
    /// <summary>(null: no picture)</summary>
    public string? Resource
    {
        get => resource;
        set => resource = value;
    }
}

public class Button : Element
{
    readonly List<Action> handlers = new();
    public bool Hovered, Pressed;
    public Rgba? HoverFill, PressedFill;
    public bool Enabled = true;
    /// <summary>It removes or empties something: the focus never lands on it by itself when a screen or panel opens.</summary>
    public bool Destructive;
    /// <summary>With an icon (child 1) beside the caption (child 0): the two are centred together.</summary>
    public bool CenterContent;
    /// <summary>With an icon (child 1) before the caption (child 0): when the caption does not hold in the lines
    /// its box has beside the icon, the icon gives way and the caption takes its room too.</summary>
    public bool IconGivesWay;
    /// <summary>With an icon (child 1) above the caption (child 0), which fills the button from its bottom: the
    /// icon takes what the caption's lines leave, at most <see cref="IconSize"/>, and none when that is too little.</summary>
    public bool IconAbove;
    /// <summary>The icon's own size, and where the caption starts beside it (for <see cref="IconGivesWay"/>).</summary>
    public float IconSize, CaptionX;
    /// <summary>The caption's text, size and right edge when the icon's room was last decided.</summary>
    internal (int version, float size, float right, float height) CaptionLooked = (-1, 0, 0, 0);
    public Button(string? name = null) : base(name) { BlocksInput = true; }

    /// <summary>Adds a tap handler; handlers run in the order they were added.</summary>
    public void OnTap(Action handler) => handlers.Add(handler);
    public int HandlerCount => handlers.Count;

    /// <summary>Runs the handlers: every tap, click, key press and accessibility action comes here. A
    /// handler that throws ends this tap only (the handlers after it do not run): the tree's
    /// <see cref="UiTree.TapFailed"/> is told, and the app goes on. Without that hook (a button of no
    /// tree) the exception goes on up.</summary>
    public void Tap()
    {
        if (!Enabled) return;
        for (int i = 0; i < handlers.Count; i++)
        {
            try { handlers[i](); }
            catch (Exception e) when (Tree != null && Tree.TellTapFailed(this, e))
            {
                return;
            }
        }
    }
}

/// <summary>An editable text field: one line, or several with <see cref="Multiline"/>.</summary>
public class InputField : Element
{
    string text = "";
    public string Placeholder = "";
    int caret, anchor;
    /// <summary>Where typed text goes. Setting it puts the caret there with nothing selected.</summary>
    public int Caret
    {
        get => caret;
        set { caret = value; anchor = value; }
    }
    /// <summary>The other end of the selection (the caret is one end); equal to the caret when nothing is selected.</summary>
    public int Anchor => anchor;
    public int SelectionStart => Math.Clamp(Math.Min(caret, anchor), 0, text.Length);
    public int SelectionEnd => Math.Clamp(Math.Max(caret, anchor), 0, text.Length);
    public bool HasSelection => SelectionEnd > SelectionStart;
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);
    /// <summary>Puts the caret at a place; with <paramref name="extend"/> the selection grows or shrinks to it from its anchor.</summary>
    public void MoveCaret(int position, bool extend)
    {
        caret = Math.Clamp(position, 0, text.Length);
        if (!extend) anchor = caret;
    }
    /// <summary>Selects [start, end), the caret at <paramref name="end"/>.</summary>
    public void Select(int start, int end)
    {
        anchor = Math.Clamp(start, 0, text.Length);
        caret = Math.Clamp(end, 0, text.Length);
    }
    public bool Multiline;
    public int MaxLength = 100_000;
    /// <summary>Only the digits 0-9 are taken, whether typed or pasted.</summary>
    public bool DigitsOnly;
    public float FontSize = 40;
    public Rgba TextColor = new(40, 40, 40);
    public event Action? Submitted;
    public event Action? Changed;
    /// <summary>Wrapped lines of the shown text, recomputed by layout.</summary>
    public readonly List<(int start, int length)> Lines = new();
    int measuredVersion = -1; float measuredFor = -1; int version;
    public bool AutoHeight;
    public float MinHeight;
    public string[] LineTexts { get; private set; } = Array.Empty<string>();

    public InputField(string? name = null) : base(name) { BlocksInput = true; }

    /// <summary>The field's text. Set by the app (not typed), it also forgets what undo could bring back.</summary>
    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value.Length > MaxLength) value = value.Substring(0, MaxLength);
            if (string.Equals(text, value, StringComparison.Ordinal)) return;
            undo.Clear(); redo.Clear(); lastEdit = EditKind.None;
            SetText(value, Math.Clamp(caret, 0, value.Length), Math.Clamp(anchor, 0, value.Length));
        }
    }

    void SetText(string value, int newCaret, int newAnchor)
    {
        bool changed = !string.Equals(text, value, StringComparison.Ordinal);
        text = value;
        caret = newCaret; anchor = newAnchor;
        if (!changed) return;
        version++;
        Changed?.Invoke();
    }

    // ----------------------------------------------------------------- undo

    internal enum EditKind { None, Typing, Deleting, Other }
    readonly record struct State(string Text, int Caret, int Anchor);
    readonly List<State> undo = new(), redo = new();
    EditKind lastEdit;
    int lastEditCaret = -1;
    const int UndoDepth = 200;

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;

    /// <summary>Replaces [start, end) with <paramref name="insert"/> as a person's edit: it can be undone.
    /// A run of typing (or of deleting) with the caret kept where the last left it is undone at once.</summary>
    internal void Edit(int start, int end, string insert, EditKind kind)
    {
        start = Math.Clamp(start, 0, text.Length);
        end = Math.Clamp(end, start, text.Length);
        int room = MaxLength - (text.Length - (end - start));
        if (insert.Length > room) insert = insert.Substring(0, Math.Max(0, room));
        if (insert.Length > 0 && char.IsHighSurrogate(insert[^1])) insert = insert[..^1];
        if (end == start && insert.Length == 0) return;
        bool joins = kind != EditKind.Other && kind == lastEdit && caret == lastEditCaret && !HasSelection && undo.Count > 0;
        if (!joins)
        {
            undo.Add(new State(text, caret, anchor));
            if (undo.Count > UndoDepth) undo.RemoveAt(0);
        }
        redo.Clear();
        int at = start + insert.Length;
        SetText(text.Remove(start, end - start).Insert(start, insert), at, at);
        lastEdit = kind;
        lastEditCaret = at;
    }

    /// <summary>Brings back the text before the last edit (or, with <paramref name="again"/>, the one after it).</summary>
    internal bool Undo(bool again = false)
    {
        var from = again ? redo : undo;
        var to = again ? undo : redo;
        if (from.Count == 0) return false;
        var s = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(new State(text, caret, anchor));
        lastEdit = EditKind.None;
        SetText(s.Text, s.Caret, s.Anchor);
        return true;
    }

    public bool Focused => Tree != null && ReferenceEquals(Tree.Focus, this);

    /// <summary>Changes whenever the text changes.</summary>
    internal int Version => version;

    internal void Submit() => Submitted?.Invoke();

    /// <summary>The size the text is drawn at: <see cref="FontSize"/> times the tree's text scale.</summary>
    public float DrawSize { get; private set; }
    float measuredScale = -1;

    /// <summary>The text the lines were last computed for.</summary>
    string? measuredText;

    internal void Measure(ITextMeasurer m, float textScale = 1f)
    {
        if (measuredVersion == version && measuredFor == Width && measuredScale == textScale) return;
        bool sameLayout = measuredText != null && measuredFor == Width && measuredScale == textScale && ReferenceEquals(measuredMeasurer, m);
        measuredVersion = version; measuredFor = Width; measuredScale = textScale; measuredMeasurer = m;
        DrawSize = FontSize * textScale;
        float width = Multiline ? Width - 48 : float.MaxValue;
        if (sameLayout && measuredText is { } before)
        {
            // an edit (typing, a deletion, a paste) breaks again only the lines around what changed
            LineTexts = TextLayout.BreakLinesAfterEdit(before, LineTexts, text, width, DrawSize, FontWeight.Regular, m, Lines);
        }
        else
        {
            Lines.Clear();
            TextLayout.BreakLines(text, width, DrawSize, FontWeight.Regular, m, Lines);
            LineTexts = TextLayout.Texts(text, Lines);
        }
        measuredText = text;
        if (AutoHeight) Height = Math.Max(MinHeight, Lines.Count * DrawSize * 1.2f + 40);
    }

    ITextMeasurer? measuredMeasurer;
}

/// <summary>Shows a part of its content (its first child), moved by the wheel or a drag.</summary>
public class ScrollView : Element
{
    public float ScrollY;
    /// <summary>How much of the view's bottom something fixed covers: what lies there is not in view.</summary>
    public float BottomInset;
    public ScrollView(string? name = null) : base(name) { BlocksInput = true; ClipChildren = true; }
    protected override float ChildOffsetY => ScrollY;
    public Element? Content => Children.Count > 0 ? Children[0] : null;
    public float MaxScroll => Content == null ? 0 : Math.Max(0, Content.Height - Height + (-Content.Y));
    public void ScrollBy(float dy) { ScrollY = Math.Clamp(ScrollY + dy, 0, MaxScroll); }
    public void ClampScroll() { ScrollY = Math.Clamp(ScrollY, 0, MaxScroll); }
}

/// <summary>Stacks its shown children from top to bottom.</summary>
public class VerticalList : Element
{
    public float Spacing = 20;
    public float PaddingTop, PaddingLeft, PaddingBottom;
    /// <summary>When set, the list's height follows its content.</summary>
    public bool AutoHeight;
    public VerticalList(string? name = null) : base(name) { }

    internal void Arrange()
    {
        float y = -PaddingTop;
        bool first = true;
        foreach (var c in Children)
        {
            if (!c.Active) continue;
            if (!first) y -= Spacing;
            first = false;
            c.X = PaddingLeft;
            c.Y = y;
            y -= c.Height;
        }
        if (AutoHeight) Height = -y + PaddingBottom;
    }
}

public interface ITextMeasurer
{
    /// <summary>Width in layout units of text[start..start+length] at a font size.</summary>
    float Measure(string text, int start, int length, float size, FontWeight weight);
}

/// <summary>A measurer for hosts without fonts: a fixed average advance per character.</summary>
public sealed class ApproxTextMeasurer : ITextMeasurer
{
    public float Measure(string text, int start, int length, float size, FontWeight weight)
    {
        float w = 0;
        for (int i = start; i < start + length; i++) w += text[i] == ' ' ? 0.25f : 0.53f;
        return w * size;
    }
}

public static class TextLayout
{
    public static string[] Texts(string text, List<(int start, int length)> lines)
    {
        var a = new string[lines.Count];
        for (int i = 0; i < a.Length; i++) a[i] = text.Substring(lines[i].start, lines[i].length);
        return a;
    }

    /// <summary>More characters than any line holds: a line is looked for within this many characters
    /// of its start, so that each line costs the same in a paragraph of any length.</summary>
    const int LineWindow = 512;

    /// <summary>Greedy word wrap at maxWidth; explicit '\n' always breaks.</summary>
    public static void BreakLines(string text, float maxWidth, float size, FontWeight weight, ITextMeasurer m, List<(int, int)> lines)
    {
        lines.Clear();
        if (text.Length == 0) { lines.Add((0, 0)); return; }
        BreakFrom(text, 0, maxWidth, size, weight, m, lines, null);
    }

    /// <summary>
    /// The lines of <paramref name="text"/> made from those of <paramref name="oldText"/> (in
    /// <paramref name="lines"/>, with their texts <paramref name="oldTexts"/>) at the same width, as
    /// <see cref="BreakLines"/> would make them: what changed is found by comparing the two texts, the
    /// lines are broken again from the line before the change (a shorter first word may move up a line),
    /// and once a line starts where an old line started past the change, the rest are the old lines
    /// moved by the change's length. Returns the texts of the lines (the unchanged ones reused).
    /// </summary>
    public static string[] BreakLinesAfterEdit(string oldText, string[] oldTexts, string text, float maxWidth, float size, FontWeight weight, ITextMeasurer m, List<(int start, int length)> lines)
    {
        if (text.Length == 0 || oldText.Length == 0 || lines.Count == 0 || oldTexts.Length != lines.Count)
        {
            BreakLines(text, maxWidth, size, weight, m, lines);
            return Texts(text, lines);
        }
        int prefix = oldText.AsSpan().CommonPrefixLength(text);
        if (prefix == oldText.Length && prefix == text.Length) return oldTexts;
        int most = Math.Min(oldText.Length, text.Length) - prefix;
        int suffix = Math.Min(most, CommonSuffixLength(oldText.AsSpan(prefix), text.AsSpan(prefix)));
        int oldEditEnd = oldText.Length - suffix, newEditEnd = text.Length - suffix, delta = text.Length - oldText.Length;

        // the last old line starting at or before the change, and the one before it
        int k = LastStartAtOrBefore(lines, prefix);
        int from = Math.Max(0, k - 1);
        var old = lines.ToArray();
        lines.RemoveRange(from, lines.Count - from);
        int resumeAt = -1;
        BreakFrom(text, old[from].start, maxWidth, size, weight, m, lines, p =>
        {
            if (p < newEditEnd) return false;
            int j = FindStart(old, p - delta, from);
            if (j < 0) return false;
            resumeAt = j;
            return true;
        });
        int made = lines.Count - from;
        int kept = resumeAt < 0 ? 0 : old.Length - resumeAt;
        var texts = new string[lines.Count + kept];
        Array.Copy(oldTexts, texts, from);
        for (int i = from; i < lines.Count; i++) texts[i] = text.Substring(lines[i].start, lines[i].length);
        if (resumeAt >= 0)
        {
            for (int j = resumeAt; j < old.Length; j++) lines.Add((old[j].start + delta, old[j].length));
            Array.Copy(oldTexts, resumeAt, texts, from + made, kept);
        }
        return texts;
    }

    static int CommonSuffixLength(ReadOnlySpan<char> a, ReadOnlySpan<char> b)
    {
        int n = Math.Min(a.Length, b.Length), same = 0;
        const int block = 256;
        while (same + block <= n && a.Slice(a.Length - same - block, block).SequenceEqual(b.Slice(b.Length - same - block, block))) same += block;
        while (same < n && a[a.Length - 1 - same] == b[b.Length - 1 - same]) same++;
        return same;
    }

    static int LastStartAtOrBefore(List<(int start, int length)> lines, int position)
    {
        int lo = 0, hi = lines.Count - 1, found = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (lines[mid].start <= position) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found;
    }

    /// <summary>The index of the old line (after <paramref name="after"/>) starting exactly at a position, or -1.</summary>
    static int FindStart((int start, int length)[] old, int position, int after)
    {
        int lo = after + 1, hi = old.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (old[mid].start == position) return mid;
            if (old[mid].start < position) lo = mid + 1;
            else hi = mid - 1;
        }
        return -1;
    }

    /// <summary>Breaks the text from <paramref name="origin"/> (the start of a line) to its end, adding the
    /// lines; stops before a line that would start at a position where <paramref name="stopAt"/> says so.</summary>
    static void BreakFrom(string text, int origin, float maxWidth, float size, FontWeight weight, ITextMeasurer m, List<(int, int)> lines, Func<int, bool>? stopAt)
    {
        int lineStart = origin;
        while (lineStart <= text.Length)
        {
            int nl = text.IndexOf('\n', lineStart);
            int paraEnd = nl < 0 ? text.Length : nl;
            // wrap the paragraph [lineStart, paraEnd)
            int s = lineStart;
            if (s > origin && stopAt != null && stopAt(s)) return;
            if (s == paraEnd) lines.Add((s, 0));
            bool first = true;
            while (s < paraEnd)
            {
                if (!first && stopAt != null && stopAt(s)) return;
                first = false;
                if (maxWidth >= float.MaxValue / 2 || (paraEnd - s <= LineWindow && m.Measure(text, s, paraEnd - s, size, weight) <= maxWidth))
                {
                    lines.Add((s, paraEnd - s));
                    break;
                }
                int lastBreak = -1;
                int e = s;
                // grow word by word
                while (e < paraEnd)
                {
                    int limit = Math.Min(paraEnd, s + LineWindow), from = e + 1;
                    int next = from < limit ? text.IndexOf(' ', from, limit - from) : -1;
                    if (next < 0)
                    {
                        if (limit < paraEnd) break; // the word runs on past what a line holds
                        next = paraEnd;
                    }
                    if (m.Measure(text, s, next - s, size, weight) > maxWidth) break;
                    lastBreak = next;
                    e = next;
                    if (next == paraEnd) break;
                }
                if (lastBreak <= s)
                {
                    // a single word wider than the line: cut it by characters
                    int c = s + 1;
                    while (c < paraEnd && m.Measure(text, s, c + 1 - s, size, weight) <= maxWidth) c++;
                    // never between the two halves of a character outside the basic plane (an emoji)
                    if (c < paraEnd && char.IsLowSurrogate(text[c]) && char.IsHighSurrogate(text[c - 1])) c += c - 1 > s ? -1 : 1;
                    lines.Add((s, c - s));
                    s = c;
                }
                else
                {
                    lines.Add((s, lastBreak - s));
                    s = lastBreak;
                    while (s < paraEnd && text[s] == ' ') s++;
                }
            }
            if (nl < 0) break;
            lineStart = nl + 1;
            if (lineStart == text.Length)
            {
                if (stopAt == null || !stopAt(lineStart)) lines.Add((lineStart, 0));
                break;
            }
        }
    }
}
