namespace Jarden.Platform.UI;

/// <summary>The editing keys and the pointer in a text field, as desktop fields do them.</summary>
public sealed partial class UiTree
{
    /// <summary>Milliseconds of a steady clock, for telling a double click from two clicks.</summary>
    public Func<long> Milliseconds { get; set; } = () => Environment.TickCount64;
    const long DoubleClickMs = 500;
    const float DoubleClickSlop = 16;

    InputField? selectingField;
    long lastFieldPressMs = long.MinValue / 2;
    float lastFieldPressX, lastFieldPressY;
    InputField? lastPressedField;

    /// <summary>A key for the focused field; false when the field leaves it to the rest of the app.</summary>
    bool EditKey(InputField f, Key key, bool shift, bool ctrl)
    {
        int c = Math.Clamp(f.Caret, 0, f.Text.Length);
        string t = f.Text;
        switch (key)
        {
            case Key.Backspace:
                if (f.HasSelection) f.Edit(f.SelectionStart, f.SelectionEnd, "", InputField.EditKind.Other);
                else if (c > 0)
                {
                    int from = ctrl ? WordStartBefore(t, c) : c - (c >= 2 && char.IsSurrogatePair(t[c - 2], t[c - 1]) ? 2 : 1);
                    f.Edit(from, c, "", ctrl ? InputField.EditKind.Other : InputField.EditKind.Deleting);
                }
                return true;
            case Key.Delete:
                if (f.HasSelection) f.Edit(f.SelectionStart, f.SelectionEnd, "", InputField.EditKind.Other);
                else if (c < t.Length)
                {
                    int to = ctrl ? WordEndAfter(t, c) : c + (c + 1 < t.Length && char.IsSurrogatePair(t[c], t[c + 1]) ? 2 : 1);
                    f.Edit(c, to, "", InputField.EditKind.Other);
                }
                return true;
            case Key.Left:
                if (f.HasSelection && !shift) f.MoveCaret(f.SelectionStart, false);
                else f.MoveCaret(ctrl ? WordStartBefore(t, c) : Step(t, c, -1), shift);
                return true;
            case Key.Right:
                if (f.HasSelection && !shift) f.MoveCaret(f.SelectionEnd, false);
                else f.MoveCaret(ctrl ? WordEndAfter(t, c) : Step(t, c, 1), shift);
                return true;
            case Key.Home:
                f.MoveCaret(ctrl || !f.Multiline ? 0 : f.Lines.Count == 0 ? 0 : f.Lines[LineOf(f, c)].start, shift);
                return true;
            case Key.End:
                if (ctrl || !f.Multiline || f.Lines.Count == 0) f.MoveCaret(t.Length, shift);
                else { var (ls, ll) = f.Lines[LineOf(f, c)]; f.MoveCaret(ls + ll, shift); }
                return true;
            case Key.Up or Key.Down or Key.PageUp or Key.PageDown:
                if (!f.Multiline) return false;
                MoveByLines(f, c, key switch { Key.Up => -1, Key.Down => 1, Key.PageUp => -PageLines(f), _ => PageLines(f) }, shift);
                return true;
            case Key.A when ctrl:
                f.Select(0, t.Length);
                return true;
            case Key.C when ctrl:
                if (f.HasSelection) Clipboard?.SetText(f.SelectedText);
                return true;
            case Key.X when ctrl:
                if (f.HasSelection)
                {
                    Clipboard?.SetText(f.SelectedText);
                    f.Edit(f.SelectionStart, f.SelectionEnd, "", InputField.EditKind.Other);
                }
                return true;
            case Key.V when ctrl:
                Paste();
                return true;
            case Key.Z when ctrl:
                f.Undo(again: shift);
                return true;
            case Key.Y when ctrl:
                f.Undo(again: true);
                return true;
            case Key.Enter:
                if (f.Multiline && (shift || ctrl)) { f.Edit(f.SelectionStart, f.SelectionEnd, "\n", InputField.EditKind.Other); return true; }
                f.Submit();
                return true;
            case Key.Tab:
                MoveFocus(shift ? -1 : 1);
                return true;
            case Key.Space:
                return true; // typed as text
            case Key.Escape:
                SetFocus(null);
                return false;
        }
        return false;
    }

    static int Step(string t, int c, int dir)
    {
        if (dir < 0) return c <= 0 ? 0 : c - (c >= 2 && char.IsSurrogatePair(t[c - 2], t[c - 1]) ? 2 : 1);
        return c >= t.Length ? t.Length : c + (c + 1 < t.Length && char.IsSurrogatePair(t[c], t[c + 1]) ? 2 : 1);
    }

    static bool IsWordChar(char ch) => char.IsLetterOrDigit(ch) || ch == '_' || char.IsSurrogate(ch) || char.GetUnicodeCategory(ch) == System.Globalization.UnicodeCategory.NonSpacingMark;

    /// <summary>The start of the word before a place (the spaces and signs before it skipped first).</summary>
    internal static int WordStartBefore(string t, int c)
    {
        int i = Math.Clamp(c, 0, t.Length);
        while (i > 0 && !IsWordChar(t[i - 1])) i--;
        while (i > 0 && IsWordChar(t[i - 1])) i--;
        return i;
    }

    /// <summary>The end of the word after a place (the spaces and signs before it skipped first).</summary>
    internal static int WordEndAfter(string t, int c)
    {
        int i = Math.Clamp(c, 0, t.Length);
        while (i < t.Length && !IsWordChar(t[i])) i++;
        while (i < t.Length && IsWordChar(t[i])) i++;
        return i;
    }

    /// <summary>The word (or the run of spaces and signs) around a place, as a double click selects it.</summary>
    internal static (int start, int end) WordAt(string t, int c)
    {
        if (t.Length == 0) return (0, 0);
        int at = Math.Clamp(c, 0, t.Length - 1);
        if (c == t.Length && c > 0) at = c - 1;
        bool word = IsWordChar(t[at]);
        int s = at, e = at + 1;
        while (s > 0 && IsWordChar(t[s - 1]) == word && t[s - 1] != '\n') s--;
        while (e < t.Length && IsWordChar(t[e]) == word && t[e] != '\n') e++;
        if (t[at] == '\n') return (at, at);
        return (s, e);
    }

    /// <summary>The line of the field's layout that holds a place: the last one starting at or before it.</summary>
    static int LineOf(InputField f, int c)
    {
        int line = 0;
        for (int i = 0; i < f.Lines.Count; i++) if (c >= f.Lines[i].start) line = i;
        return line;
    }

    float LineHeight(InputField f) => (f.DrawSize > 0 ? f.DrawSize : f.FontSize) * 1.2f;

    /// <summary>How many lines a page moves: those in sight, less one.</summary>
    int PageLines(InputField f)
    {
        float h = f.Height;
        for (var p = f.Parent; p != null; p = p.Parent) if (p is ScrollView sv) { h = Math.Min(h, sv.Height - sv.BottomInset); break; }
        return Math.Max(1, (int)(h / LineHeight(f)) - 1);
    }

    void MoveByLines(InputField f, int c, int lines, bool extend)
    {
        if (f.Lines.Count == 0) return;
        int from = LineOf(f, c);
        int to = Math.Clamp(from + lines, 0, f.Lines.Count - 1);
        if (to == from)
        {
            // past the first or the last line: to the start or the end, as desktop fields do
            f.MoveCaret(lines < 0 ? 0 : f.Text.Length, extend);
            return;
        }
        float size = f.DrawSize > 0 ? f.DrawSize : f.FontSize;
        var (fs, _) = f.Lines[from];
        float x = Measurer.Measure(f.Text, fs, c - fs, size, FontWeight.Regular);
        var (ts, tl) = f.Lines[to];
        f.MoveCaret(ts + IndexAtX(f.Text, ts, tl, x, size), extend);
    }

    /// <summary>The number of characters of a line (from <paramref name="start"/>) before the caret place nearest to x.</summary>
    int IndexAtX(string t, int start, int length, float x, float size)
    {
        int best = 0;
        float bestDist = Math.Abs(x);
        for (int k = 1; k <= length; k++)
        {
            if (char.IsLowSurrogate(t[start + k - 1]) && k < length) continue;
            float d = Math.Abs(Measurer.Measure(t, start, k, size, FontWeight.Regular) - x);
            if (d < bestDist) { best = k; bestDist = d; }
            else if (d > bestDist && Measurer.Measure(t, start, k, size, FontWeight.Regular) > x) break;
        }
        return best;
    }

    /// <summary>The padding of a field's text from its left edge (and, multi-line, its top), in layout units.</summary>
    public const float FieldPad = 24;

    /// <summary>How far a one-line field's text is moved left so that its caret stays in sight.</summary>
    public float FieldScrollX(InputField f)
    {
        if (f.Multiline) return 0;
        float size = f.DrawSize > 0 ? f.DrawSize : f.FontSize;
        float caretX = Measurer.Measure(f.Text, 0, Math.Clamp(f.Caret, 0, f.Text.Length), size, FontWeight.Regular);
        float room = f.Width - 2 * FieldPad;
        return caretX > room ? caretX - room : 0;
    }

    /// <summary>The place in a field's text nearest to a canvas point, as the window lays the text out.</summary>
    public int FieldIndexAt(InputField f, float x, float y)
    {
        string t = f.Text;
        if (t.Length == 0 || f.Lines.Count == 0) return 0;
        float size = f.DrawSize > 0 ? f.DrawSize : f.FontSize;
        float lineH = LineHeight(f);
        int line = 0;
        if (f.Multiline)
        {
            float fromTop = f.WorldY - y - FieldPad;
            line = Math.Clamp((int)Math.Floor(fromTop / lineH), 0, f.Lines.Count - 1);
        }
        var (ls, ll) = f.Lines[line];
        float localX = x - f.WorldX - FieldPad + FieldScrollX(f);
        return ls + IndexAtX(t, ls, ll, localX, size);
    }

    /// <summary>A press on a field: the caret goes where it was pressed; a second press there soon after
    /// selects the word; a drag from it selects.</summary>
    void PressField(InputField f, float x, float y)
    {
        long now = Milliseconds();
        bool again = ReferenceEquals(f, lastPressedField) && now - lastFieldPressMs <= DoubleClickMs
                     && Math.Abs(x - lastFieldPressX) <= DoubleClickSlop && Math.Abs(y - lastFieldPressY) <= DoubleClickSlop;
        lastPressedField = f; lastFieldPressMs = again ? long.MinValue / 2 : now; lastFieldPressX = x; lastFieldPressY = y;
        SetFocus(f);
        int at = FieldIndexAt(f, x, y);
        if (again)
        {
            var (s, e) = WordAt(f.Text, at);
            f.Select(s, e);
            selectingField = null;
            return;
        }
        f.MoveCaret(at, false);
        selectingField = f;
    }

    void DragInField(float x, float y)
    {
        var f = selectingField;
        if (f == null || !f.IsShown) return;
        f.MoveCaret(FieldIndexAt(f, x, y), extend: true);
    }
}
