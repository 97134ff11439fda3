/*
 * Drives the user interface from a text script, one command at a time, and checks what it shows.
 * The host calls AfterFrame after each frame; that call either carries on a command that spans
 * several frames or takes the next line and hands it to Execute. Execute splits off the command
 * word, finds the element through ResolvePath and acts on the tree, clock or window behind
 * IAutomationTarget. A command that needs more frames only sets counters, which later AfterFrame
 * calls work off before another line is read. A line that fails throws ScriptFailure out of
 * AfterFrame.
 */
using System.Globalization;
using System.Text;
using Jarden.Platform.UI;

namespace Jarden.Platform;

/// <summary>What a script drives: the tree, the clock, and the host's window.</summary>
public interface IAutomationTarget
{
    UiTree Tree { get; }
    AppClock Clock { get; }
    /// <summary>Saves a PNG of the window; false when there is no window.</summary>
    bool Screenshot(string file);
    /// <summary>A canvas rectangle (top-left x, top y with y up, width, height) in window pixels.</summary>
    (int x, int y, int w, int h) ToWindowPixels(float x, float top, float w, float h);
    void RequestQuit();
    /// <summary>Lets the window wait between frames and draw only on change (true), or draw every frame.</summary>
    void SetDrawOnChange(bool onChange) { }
    /// <summary>Frames the window drew so far; -1 without a window.</summary>
    long FramesDrawn => -1;
}

/// <summary>
/// A line that fails in Execute reaches the caller of AfterFrame as this type, whatever exception
/// the command itself threw.
/// </summary>
public sealed class ScriptFailure : Exception
{
    public ScriptFailure(string message) : base(message) { }
}

/// <summary>
/// Runs an automation script line by line, one frame between lines unless a line says otherwise.
/// </summary>
public sealed class ScriptRunner
{
    readonly IAutomationTarget target;
    readonly string[] lines;
    readonly TextWriter output;
    /// <summary>
    /// Position of the next line to read. It is advanced before the line runs, so during Execute it
    /// equals that line's number counted from 1, as the failure messages use it.
    /// </summary>
    int index;
    /// <summary>
    /// Frames still to let pass before the next line is read.
    /// </summary>
    int framesToRun;
    /// <summary>
    /// Seconds of the app's clock still to be added by a "wait" line; real time plays no part.
    /// </summary>
    double secondsToWait;
    // an "idle" line: until when (Stopwatch ticks), and what was used when it began
    long idleUntil, idleStart, idleFrames, idleDrawnAtStart;
    TimeSpan idleCpuAtStart;
    string? idleLine;
    // a "wheel" line: the scroll view turned one notch a frame, and the notches left
    ScrollView? wheelView;
    int wheelLeft, wheelStep;
    /// <summary>
    /// Blank and comment lines count as unread: a script ending in a line break leaves one empty
    /// last entry, so this turns true only after a further AfterFrame call has skipped it.
    /// </summary>
    public bool Finished => index >= lines.Length && framesToRun == 0 && secondsToWait <= 0 && idleUntil == 0 && wheelLeft == 0;
    /// <summary>
    /// 0 before the first line is read, then the number of the line read last; after "quit" it is
    /// the line count.
    /// </summary>
    public int LineNumber => index;

    public ScriptRunner(IAutomationTarget target, string script, TextWriter? output)
    {
        this.target = target;
        this.output = output ?? Console.Out;
        lines = script.Replace("\r\n", "\n").Split('\n');
    }

    public static ScriptRunner FromFile(IAutomationTarget target, string path, TextWriter? output) =>
        new(target, File.ReadAllText(path, Encoding.UTF8), output);

    /// <summary>Called once after each frame. Throws <see cref="ScriptFailure"/> on a failed line.</summary>
    public void AfterFrame()
    {
        // One line sets at most one of the pending states below, and no line is read while one is
        // pending, so they don't overlap. Each branch returns, which keeps its work to one step a
        // frame.
        if (framesToRun > 0) { framesToRun--; return; }
        if (wheelLeft > 0 && wheelView != null)
        {
            // as a wheel notch over the view does (a notch down moves the content up)
            wheelView.ScrollBy(wheelStep * 120);
            wheelLeft--;
            return;
        }
        if (idleUntil != 0)
        {
            // Counts calls, including the one that ends the idle time; the frames the window
            // really drew are reported separately.
            idleFrames++;
            if (System.Diagnostics.Stopwatch.GetTimestamp() < idleUntil) return;
            EndIdle();
            return;
        }
        if (secondsToWait > 0)
        {
            // The wait is spread over frames so that the screens can follow the moving clock. A
            // step is a fiftieth of what is left but at least 0.1 s: "wait 1" takes ten steps of
            // 0.1, while "wait 60" starts with 1.2 and shrinks from there, so long waits need
            // comparatively few frames.
            double step = Math.Min(secondsToWait, Math.Max(0.1, secondsToWait / 50));
            // Repeated subtraction leaves rounding residue; a remainder under 1e-9 is folded into
            // this step, so no extra frame is spent on it.
            if (secondsToWait - step < 1e-9) step = secondsToWait;
            target.Clock.Advance(TimeSpan.FromSeconds(step));
            secondsToWait -= step;
            if (secondsToWait < 1e-9) secondsToWait = 0;
            return;
        }
        // Loops only over blank lines and comments, which cost no frame; the first command ends
        // the call.
        while (index < lines.Length)
        {
            var raw = lines[index++];
            // TEXT is the rest of the line: only the start and the line end are trimmed
            var line = raw.TrimEnd('\r', '\n').TrimStart();
            if (line.Trim().Length == 0 || line.StartsWith('#')) continue;
            try { Execute(line); }
            catch (ScriptFailure) { throw; }
            catch (Exception e) { throw new ScriptFailure($"line {index}: {line}: {e.Message}"); }
            return; // one frame between lines
        }
    }

    /// <summary>The end of an "idle" line: the real time, the process's CPU time and the frames it took.</summary>
    void EndIdle()
    {
        // Undoes the switch made when the idle line began, so the window draws every frame again.
        target.SetDrawOnChange(false);
        double wall = (System.Diagnostics.Stopwatch.GetTimestamp() - idleStart) / (double)System.Diagnostics.Stopwatch.Frequency;
        // CPU time is summed over all threads of the process, so it can exceed the wall time.
        double cpu = (System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime - idleCpuAtStart).TotalSeconds;
        // Stays -1 without a window, rather than a difference of two meaningless counts.
        long drawn = target.FramesDrawn < 0 ? -1 : target.FramesDrawn - idleDrawnAtStart;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}: wall-s {1:F2} cpu-s {2:F3} frames {3} drawn {4}", idleLine, wall, cpu, idleFrames, drawn));
        output.Flush();
        // Zero means that no idle line is running; without this reset AfterFrame would end the
        // same one again on the next call.
        idleUntil = 0;
    }

    /// <summary>
    /// The attribute tells the compiler that the call doesn't return, so callers may use a value
    /// after its null check without a further test.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    void Fail(string line, string found) => throw new ScriptFailure($"line {index}: {line}\n  found: {found}");

    void Execute(string line)
    {
        var (cmd, rest) = SplitWord(line);
        switch (cmd)
        {
            case "tap":
            {
                var (path, _) = ReadPath(rest);
                // Tap returns null on success, otherwise the reason, which becomes the failure's
                // text.
                var why = target.Tree.Tap(Resolve(path, line));
                if (why != null) Fail(line, path + " " + why);
                break;
            }
            case "type":
            {
                var (path, text) = ReadPath(rest);
                var e = Resolve(path, line);
                // The path may name the field itself or an element that contains one.
                var f = e as InputField ?? e.FirstDescendant<InputField>();
                if (f == null) Fail(line, $"no input field at {path}");
                if (!f.IsShown) Fail(line, $"{path} is not shown");
                // TypeText names no field, so focus must be set first. The old content is cleared,
                // so the line replaces text instead of adding to it.
                target.Tree.SetFocus(f);
                f.Caret = 0;
                f.Text = "";
                target.Tree.TypeText(Unescape(text));
                break;
            }
            case "wheel":
            {
                // wheel PATH N: N notches down (negative: up), one a frame, from this frame on
                var (path, count) = ReadPath(rest);
                var e = Resolve(path, line);
                var view = e as ScrollView ?? e.FirstDescendant<ScrollView>();
                if (view == null) Fail(line, $"no scroll view at {path}");
                if (!view.IsShown) Fail(line, $"{path} is not shown");
                int n = int.Parse(count.Trim(), CultureInfo.InvariantCulture);
                wheelView = view;
                wheelStep = Math.Sign(n);
                wheelLeft = Math.Abs(n);
                // The first notch turns at once and AfterFrame does the rest: "wheel PATH -3"
                // scrolls by -120 here, then by -120 after each of the next two frames. With 0
                // nothing is left pending.
                if (wheelLeft > 0) { view.ScrollBy(wheelStep * 120); wheelLeft--; }
                break;
            }
            case "key":
            {
                // key [Ctrl+][Shift+]NAME
                var name = rest.Trim();
                bool ctrl = false, shift = false;
                // Takes the prefixes off in any order and in any letter case, until what remains
                // is the key's name.
                while (true)
                {
                    if (name.StartsWith("Ctrl+", StringComparison.OrdinalIgnoreCase)) { ctrl = true; name = name.Substring(5); }
                    else if (name.StartsWith("Shift+", StringComparison.OrdinalIgnoreCase)) { shift = true; name = name.Substring(6); }
                    else break;
                }
                if (!Enum.TryParse<Key>(name, true, out var key)) Fail(line, $"unknown key {name}");
                target.Tree.KeyPress(key, shift, ctrl);
                break;
            }
            case "frames":
                // The line's own frame counts as one, hence the minus 1: "frames 3" leaves 2 to
                // pass, and 0 or 1 behaves like any ordinary line.
                framesToRun = Math.Max(0, int.Parse(rest.Trim(), CultureInfo.InvariantCulture) - 1);
                break;
            case "wait":
                secondsToWait = double.Parse(rest.Trim(), CultureInfo.InvariantCulture);
                break;
            case "idle":
            {
                double seconds = double.Parse(rest.Trim(), CultureInfo.InvariantCulture);
                idleLine = line;
                idleStart = System.Diagnostics.Stopwatch.GetTimestamp();
                // Measured in real time by Stopwatch, unlike "wait", so setting or advancing the
                // app's clock doesn't shorten it.
                idleUntil = idleStart + (long)(seconds * System.Diagnostics.Stopwatch.Frequency);
                idleCpuAtStart = System.Diagnostics.Process.GetCurrentProcess().TotalProcessorTime;
                idleDrawnAtStart = target.FramesDrawn;
                idleFrames = 0;
                target.SetDrawOnChange(true);
                output.WriteLine(line + ": started");
                output.Flush();
                break;
            }
            case "clock":
            {
                var arg = rest.Trim();
                // "set" changes the wall clock only, while "+" also moves the clock's elapsed
                // time, in one jump rather than frame by frame as "wait" does.
                if (arg.StartsWith("set", StringComparison.Ordinal))
                {
                    var when = DateTime.ParseExact(arg.Substring(3).Trim(), "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture);
                    target.Clock.SetLocal(when);
                }
                else if (arg.StartsWith('+')) target.Clock.Advance(ParseDuration(arg.Substring(1)));
                else Fail(line, "clock set YYYY-MM-DDTHH:MM:SS or clock +DURATION");
                break;
            }
            case "screenshot":
            {
                var file = Unquote(rest.Trim());
                // A missing window is reported but doesn't fail the line, so the same script also
                // runs without one.
                if (!target.Screenshot(file)) output.WriteLine($"screenshot {file}: no window, skipped");
                break;
            }
            case "expect-text":
            case "expect-contains":
            {
                var (path, text) = ReadPath(rest);
                var expected = Unescape(text);
                var e = Resolve(path, line);
                var actual = TextOf(e);
                if (actual == null) Fail(line, $"no label or input field at {path}");
                bool ok = cmd == "expect-text" ? actual == expected : actual.Contains(expected, StringComparison.Ordinal);
                // The found text is escaped as a script would write it, so a line break shows as
                // \n and the report stays on one line.
                if (!ok) Fail(line, Escape(actual));
                break;
            }
            case "expect-shown":
            {
                var (path, _) = ReadPath(rest);
                var e = Resolve(path, line);
                if (!e.IsShown) Fail(line, $"{path} exists and is hidden");
                break;
            }
            case "expect-hidden":
            {
                var (path, _) = ReadPath(rest);
                // The element must exist even here: a path that leads nowhere fails in Resolve
                // instead of passing as hidden.
                var e = Resolve(path, line);
                if (e.IsShown) Fail(line, $"{path} is shown");
                break;
            }
            case "bounds":
            {
                var (path, _) = ReadPath(rest);
                var e = Resolve(path, line);
                var (x, y, w, h) = target.ToWindowPixels(e.WorldX, e.WorldY, e.Width, e.Height);
                output.WriteLine($"bounds {path}: x={x} y={y} w={w} h={h}");
                break;
            }
            case "quit":
                target.RequestQuit();
                // Skips the remaining lines, so Finished holds at once even if the host takes a
                // while to quit.
                index = lines.Length;
                break;
            default:
                Fail(line, $"unknown command '{cmd}'");
                break;
        }
    }

    /// <summary>
    /// The element's own text if it is a label or input field, otherwise that of the first one
    /// below it, depth first in child order, shown or not; null if there is none.
    /// </summary>
    public static string? TextOf(Element e)
    {
        if (e is Label l) return l.Text;
        if (e is InputField f) return f.Text;
        var first = FirstText(e);
        return first switch { Label l2 => l2.Text, InputField f2 => f2.Text, _ => null };
    }

    static Element? FirstText(Element e)
    {
        foreach (var c in e.Children)
        {
            if (c is Label || c is InputField) return c;
            var d = FirstText(c);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Turns a missing element into a failed line, so callers can use the result without a null
    /// check.
    /// </summary>
    Element Resolve(string path, string line)
    {
        var e = ResolvePath(target.Tree, path);
        if (e == null) Fail(line, $"no element at {path}");
        return e;
    }

    /// <summary>NAME or NAME/CHILD/..., each later step a descendant's name or #K (the K-th child).</summary>
    public static Element? ResolvePath(UiTree tree, string path)
    {
        var steps = path.Split('/');
        // A shown element wins over a hidden one of the same name; the hidden one is still found,
        // which "expect-hidden" relies on.
        var e = tree.FindShown(steps[0]) ?? tree.FindAny(steps[0]);
        for (int i = 1; e != null && i < steps.Length; i++)
        {
            var s = steps[i];
            // Only plain digits after '#' make an index; anything else, such as "#a", is looked up
            // as a name.
            if (s.StartsWith('#') && int.TryParse(s.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var k)) e = e.Child(k);
            else e = FindShownFirst(e, s) ?? e.Find(s);
        }
        return e;
    }

    /// <summary>
    /// Depth-first search that leaves out inactive children with everything below them. The
    /// starting element's own state isn't looked at.
    /// </summary>
    static Element? FindShownFirst(Element e, string name)
    {
        foreach (var c in e.Children)
        {
            if (c.Name == name && c.Active) return c;
            if (!c.Active) continue;
            var d = FindShownFirst(c, name);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// Only the first space separates; further ones stay at the start of the rest.
    /// </summary>
    static (string word, string rest) SplitWord(string s)
    {
        s = s.TrimStart();
        int i = s.IndexOf(' ');
        return i < 0 ? (s, "") : (s.Substring(0, i), s.Substring(i + 1));
    }

    /// <summary>
    /// Quotes allow spaces in a path: "My list/Row" abc gives the path My list/Row and the text
    /// abc. Just one space after the closing quote is dropped, so further ones belong to the text.
    /// </summary>
    static (string path, string rest) ReadPath(string s)
    {
        s = s.TrimStart();
        if (s.StartsWith('"'))
        {
            int end = s.IndexOf('"', 1);
            if (end < 0) throw new ScriptFailure("unterminated quoted path: " + s);
            var rest = s.Substring(end + 1);
            if (rest.StartsWith(' ')) rest = rest.Substring(1);
            return (s.Substring(1, end - 1), rest);
        }
        return SplitWord(s);
    }

    static string Unquote(string s) => s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s.Substring(1, s.Length - 2) : s;

    /// <summary>"\n" is a line break and "\\" a backslash.</summary>
    public static string Unescape(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            // Pairs are consumed from left to right, so an escaped backslash followed by n stays a
            // backslash and an n. Other pairs, and a lone backslash at the end, are kept as they
            // are.
            if (s[i] == '\\' && i + 1 < s.Length)
            {
                if (s[i + 1] == 'n') { sb.Append('\n'); i++; continue; }
                if (s[i + 1] == '\\') { sb.Append('\\'); i++; continue; }
            }
            sb.Append(s[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Backslashes go first; otherwise those added for line breaks would be doubled too.
    /// </summary>
    static string Escape(string s) => s.Replace("\\", "\\\\").Replace("\n", "\\n");

    /// <summary>
    /// A number followed by a one-letter lowercase unit: "90m" and "1.5h" both give an hour and a
    /// half. The unit is required, so anything under two characters is refused.
    /// </summary>
    public static TimeSpan ParseDuration(string s)
    {
        s = s.Trim();
        if (s.Length < 2) throw new ScriptFailure("bad duration " + s);
        var n = double.Parse(s.AsSpan(0, s.Length - 1), NumberStyles.Float, CultureInfo.InvariantCulture);
        return s[^1] switch
        {
            's' => TimeSpan.FromSeconds(n),
            'm' => TimeSpan.FromMinutes(n),
            'h' => TimeSpan.FromHours(n),
            'd' => TimeSpan.FromDays(n),
            _ => throw new ScriptFailure("bad duration unit in " + s),
        };
    }
}
