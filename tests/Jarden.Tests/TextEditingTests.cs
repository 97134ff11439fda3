using Jarden.Platform.UI;

namespace Jarden.Tests;

/// <summary>The text fields' editing keys, clipboard, undo and pointer on a bare tree.</summary>
public class TextEditingTests
{
    static (UiTree tree, InputField field) Field(string text, bool multiline = false, bool digits = false, float width = 800)
    {
        var tree = new UiTree();
        var f = new InputField("f") { Multiline = multiline, DigitsOnly = digits, Width = width, Height = multiline ? 400 : 120, X = 100, Y = -100 };
        tree.Root.Add(f);
        f.Text = text;
        tree.SetFocus(f);
        f.Caret = text.Length;
        tree.Layout();
        return (tree, f);
    }

    /// <summary>Runs steps separated by spaces: a key ("Left", "Ctrl+Shift+Z"), "'text'" typed, "@n" the caret put at n.</summary>
    static void Run(UiTree tree, InputField f, string steps)
    {
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith('\'')) { tree.TypeText(step.Trim('\'').Replace('_', ' ')); continue; }
            if (step.StartsWith('@')) { f.Caret = int.Parse(step[1..]); continue; }
            var name = step;
            bool ctrl = false, shift = false;
            if (name.StartsWith("Ctrl+")) { ctrl = true; name = name[5..]; }
            if (name.StartsWith("Shift+")) { shift = true; name = name[6..]; }
            tree.KeyPress(Enum.Parse<Key>(name), shift, ctrl);
            tree.Layout();
        }
    }

    [Theory]
    // start text, steps, text after, selection after (start-end; one number: the caret)
    [InlineData("lentil", "Ctrl+A 'bean'", "bean", "4")]
    [InlineData("lentil", "Ctrl+A", "lentil", "0-6")]
    [InlineData("mung bean", "Shift+Left Shift+Left Shift+Left Shift+Left 'peas'", "mung peas", "9")]
    [InlineData("mung bean", "@2 Shift+End", "mung bean", "2-9")]
    [InlineData("mung bean", "@4 Shift+Home Delete", " bean", "0")]
    [InlineData("mung bean", "Shift+Home Left", "mung bean", "0")]           // an arrow ends the selection at its side
    [InlineData("mung bean", "@0 Shift+End Right", "mung bean", "9")]
    [InlineData("mung bean", "Ctrl+Left", "mung bean", "5")]
    [InlineData("mung bean", "Ctrl+Left Ctrl+Left", "mung bean", "0")]
    [InlineData("mung bean", "@0 Ctrl+Right", "mung bean", "4")]
    [InlineData("mung bean", "@0 Ctrl+Right Ctrl+Right", "mung bean", "9")]
    [InlineData("mung bean", "@0 Ctrl+Shift+Right", "mung bean", "0-4")]
    [InlineData("green  pea, ok", "Ctrl+Backspace", "green  pea, ", "12")]
    [InlineData("green  pea, ok", "Ctrl+Backspace Ctrl+Backspace", "green  ", "7")]
    [InlineData("green pea", "@0 Ctrl+Delete", " pea", "0")]
    [InlineData("blé", "Backspace 'e'", "ble", "3")]
    [InlineData("lentil", "Ctrl+A Backspace", "", "0")]
    public void Keys_select_move_and_delete_as_desktop_fields_do(string text, string steps, string after, string selection)
    {
        var (tree, f) = Field(text);
        Run(tree, f, steps);
        Assert.Equal(after, f.Text);
        Assert.Equal(selection, f.HasSelection ? $"{f.Anchor}-{f.Caret}" : f.Caret.ToString());
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard_and_replace_the_selection()
    {
        var (tree, f) = Field("mung bean");
        var clip = (MemoryClipboard)tree.Clipboard;
        Run(tree, f, "@0 Ctrl+Shift+Right Ctrl+C");
        Assert.Equal("mung", clip.GetText());
        Assert.Equal("mung bean", f.Text);
        Run(tree, f, "End Ctrl+V");
        Assert.Equal("mung beanmung", f.Text);
        Run(tree, f, "Ctrl+A Ctrl+X");
        Assert.Equal(("", "mung beanmung"), (f.Text, clip.GetText()));
        // nothing selected: copy and cut leave the clipboard alone
        Run(tree, f, "'lentil' Ctrl+C Ctrl+X");
        Assert.Equal(("lentil", "mung beanmung"), (f.Text, clip.GetText()));
    }

    [Fact]
    public void Undo_takes_back_a_run_of_typing_at_once_and_redo_brings_it_again()
    {
        var (tree, f) = Field("");
        Run(tree, f, "'l' 'e' 'n' 't' Ctrl+A 'b' 'e' 'a' 'n'");
        Assert.Equal("bean", f.Text);
        Run(tree, f, "Ctrl+Z");
        Assert.Equal(("lent", 0, 4), (f.Text, f.Anchor, f.Caret));   // back to the selection it replaced
        Run(tree, f, "Ctrl+Z");
        Assert.Equal("", f.Text);
        Run(tree, f, "Ctrl+Z");                                        // nothing left to undo
        Assert.Equal("", f.Text);
        Run(tree, f, "Ctrl+Shift+Z");
        Assert.Equal("lent", f.Text);
        Run(tree, f, "Ctrl+Y");
        Assert.Equal("bean", f.Text);
        // a new edit after an undo drops what could be redone
        Run(tree, f, "Ctrl+Z 'x' Ctrl+Y");
        Assert.Equal("x", f.Text);
        // a text set by the app is not undone into what the person typed before it
        f.Text = "fresh";
        Run(tree, f, "Ctrl+Z");
        Assert.Equal("fresh", f.Text);
    }

    [Fact]
    public void A_digits_only_field_stays_digits_only_through_paste_and_undo()
    {
        var (tree, f) = Field("12", digits: true);
        tree.Clipboard.SetText("3 h 4\n5x");
        Run(tree, f, "Ctrl+A Ctrl+V");
        Assert.Equal("345", f.Text);
        Run(tree, f, "'a' '6' Ctrl+Z");
        Assert.Equal("345", f.Text);
        Run(tree, f, "Ctrl+Z");
        Assert.Equal("12", f.Text);
        Run(tree, f, "Ctrl+Y Ctrl+Y");
        Assert.Equal("3456", f.Text);
        Assert.All(f.Text, c => Assert.InRange(c, '0', '9'));
    }

    [Fact]
    public void Lines_are_walked_by_up_down_and_page_keys_keeping_the_column()
    {
        // five short paragraphs: each its own line in a field 400 high (lines of 48 units: 7 in sight)
        var (tree, f) = Field("aaaa\nbbbb\ncc\ndddd\neeee", multiline: true);
        Run(tree, f, "@2 Down");
        Assert.Equal(7, f.Caret);                 // "bb|bb"
        Run(tree, f, "Down");
        Assert.Equal(12, f.Caret);                // "cc|" at the end of a shorter line
        Run(tree, f, "Down Shift+Up");
        Assert.Equal((15, 12), (f.Anchor, f.Caret));
        Run(tree, f, "Home");
        Assert.Equal(10, f.Caret);                // the start of its line, not of the text
        Run(tree, f, "End");
        Assert.Equal(12, f.Caret);
        Run(tree, f, "PageDown");
        Assert.Equal(20, f.Caret);                // seven lines down, held at the last one
        Run(tree, f, "PageDown");
        Assert.Equal(f.Text.Length, f.Caret);     // from the last line: to the end
        Run(tree, f, "Up PageUp");
        Assert.Equal(4, f.Caret);
        Run(tree, f, "PageUp");
        Assert.Equal(0, f.Caret);
        Run(tree, f, "Ctrl+End");
        Assert.Equal(f.Text.Length, f.Caret);
        // Enter submits; Shift+Enter and Ctrl+Enter make a new line
        int submitted = 0;
        f.Submitted += () => submitted++;
        Run(tree, f, "Shift+Enter Ctrl+Enter Enter");
        Assert.Equal(("aaaa\nbbbb\ncc\ndddd\neeee\n\n", 1), (f.Text, submitted));
    }

    [Fact]
    public void A_click_places_the_caret_a_drag_selects_and_a_double_click_takes_a_word()
    {
        var (tree, f) = Field("mung bean sprouts");
        long ms = 1000;
        tree.Milliseconds = () => ms;
        float size = f.DrawSize, y = f.WorldY - f.Height / 2;
        // the left edge of the character at an index, as the approximate measurer lays the text out
        float X(int index) => f.WorldX + UiTree.FieldPad + tree.Measurer.Measure(f.Text, 0, index, size, FontWeight.Regular);

        tree.PointerDown(X(5) + 2, y); tree.PointerUp(X(5) + 2, y);
        Assert.Equal((5, 5), (f.Anchor, f.Caret));
        Assert.Same(f, tree.Focus);

        ms += 2000;
        tree.PointerDown(X(2), y);
        tree.PointerMove(X(7), y);
        tree.PointerMove(X(9) - 1, y);
        tree.PointerUp(X(9) - 1, y);
        Assert.Equal(("ng bean", 2, 9), (f.SelectedText, f.Anchor, f.Caret));

        ms += 2000;
        tree.PointerDown(X(12), y); tree.PointerUp(X(12), y);
        ms += 200;
        tree.PointerDown(X(12) + 3, y); tree.PointerUp(X(12) + 3, y);
        Assert.Equal("sprouts", f.SelectedText);
        // two presses far apart in time are two clicks
        ms += 2000;
        tree.PointerDown(X(1), y); tree.PointerUp(X(1), y);
        ms += 900;
        tree.PointerDown(X(1), y); tree.PointerUp(X(1), y);
        Assert.False(f.HasSelection);
    }
}
