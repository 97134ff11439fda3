using BenchmarkDotNet.Attributes;
using Jarden.Platform;
using Jarden.Platform.UI;

namespace Jarden.Bench;

/// <summary>
/// Typing in a comment of 100,000 characters (the field's limit) on the comments screen, headless: each
/// invocation types a letter at the caret, in the middle of the text, or takes it back with Backspace, then
/// runs the frame (the edit, the line breaking of the changed field, the layout). <c>Frame</c> is a frame
/// of that screen with nothing typed.
/// </summary>
[MemoryDiagnoser]
public class LongTextBenchmarks
{
    BenchApp app;
    InputField field;
    bool typed;

    /// <summary>Sentences of a comment repeated to <paramref name="length"/> characters.</summary>
    public static string LongComment(int length)
    {
        const string words = "Soaked in the evening, rinsed morning and night; sweet and tender on day nine, cut just above the grains. ";
        var b = new System.Text.StringBuilder(length + words.Length);
        while (b.Length < length) b.Append(words);
        return b.ToString(0, length);
    }

    [GlobalSetup]
    public void Setup()
    {
        app = BenchApp.Full();
        // the lentil (catalogue position 16): its first comment replaced by a long one, then the screen opened
        app.App.Prefs.SetString("userComments16-0", LongComment(99_999));
        app.App.Prefs.Commit(force: true);
        app.Tap("home_openBtn");
        app.Tap("mp_infosBtn");
        app.Tap("lentille");
        app.Tap("opCmtsInfBtn");
        app.ExpectShown("comts_intf");
        var e = ScriptRunner.ResolvePath(app.App.Tree, "Comments0");
        field = e as InputField ?? e.FirstDescendant<InputField>();
        if (field == null || field.Text.Length != 99_999) throw new InvalidOperationException("the long comment is not shown");
        app.App.Tree.SetFocus(field);
        field.Caret = field.Text.Length / 2;
        app.Frames(10);
    }

    [Benchmark]
    public void TypeOrBackspaceAndFrame()
    {
        typed = !typed;
        if (typed) app.App.Tree.TypeText("a");
        else app.App.Tree.KeyPress(Key.Backspace);
        app.App.Frame();
    }

    [Benchmark]
    public void Frame() => app.App.Frame();

    [GlobalCleanup]
    public void Cleanup() => app.Dispose();
}
