/*
 * Tests the script language that drives the app, from single lines run in a TestApp to whole
 * headless runs through HostRunner. A script has one command a line; RunScript returns its output
 * and throws ScriptFailure at a line that cannot be carried out, while HostRunner turns such a
 * failure into exit status 1 and printed text. A new TestApp starts on the language screen, so
 * tests that need another screen call ChooseLanguage and Tap first.
 */
using Jarden.Platform;
using Jarden.Platform.UI;
using Jarden.Shell;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class AutomationTests
{
    [Fact]
    public void A_script_walks_language_home_menu_settings_and_credits()
    {
        using var t = new TestApp();
        // The clock keeps running after it is set, so the time is matched only up to the tens of
        // seconds: "22:30:0" accepts 22:30:00 to 22:30:09. The wait of 2.5 seconds and the jump of
        // two days from 22:30 on the 5th stay well short of midnight, so the date must be the 7th.
        var output = t.RunScript("""
            # first run
            expect-shown lang_intf
            tap enBtn
            frames 2
            expect-shown home_intf
            tap home_openBtn
            tap mp_setgBtn
            expect-text ent_Title Settings
            clock set 2024-03-05T22:30:00
            expect-text date 05-03-2024
            expect-contains heure 22:30:0
            tap menPar_credBtn
            expect-hidden entete
            tap cred_closeBtn
            expect-shown entete
            bounds ent_Title
            wait 2.5
            clock +2d
            expect-text date 07-03-2024
            quit
            """);
        Assert.Contains("bounds ent_Title:", output);
        Assert.True(t.App.QuitRequested);
    }

    [Theory]
    [InlineData("tap home_openBtn", "not shown")]
    [InlineData("tap nothingHere", "no element")]
    [InlineData("expect-text lang_title Wrong", "found: Jarden")]
    [InlineData("fly away", "unknown command")]
    public void A_failing_line_names_the_line_and_what_was_found(string line, string found)
    {
        // No language is chosen, so the language screen is up: home_openBtn exists but is hidden,
        // and lang_title reads Jarden.
        using var t = new TestApp();
        var e = Assert.Throws<ScriptFailure>(() => t.RunScript(line));
        Assert.Contains(line, e.Message);
        Assert.Contains(found, e.Message);
    }

    [Fact]
    public void A_covered_element_cannot_be_tapped()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Nav.notice_intf.Show(); // a full-window notice covers the home screen
        t.Frames();
        var e = Assert.Throws<ScriptFailure>(() => t.RunScript("tap home_openBtn"));
        Assert.Contains("covered", e.Message);
    }

    /// <summary>A wheel line turns the scroll view one notch a frame, as the wheel over it does, and the
    /// script goes on once all its notches are done.</summary>
    [Fact]
    public void A_wheel_line_scrolls_one_notch_a_frame()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        t.Frames(2);
        var view = (ScrollView)t.Find("inf_scroll");
        // Ten notches of 120 must fit, or the four below could stop at the end of the content and
        // the exact offsets would prove nothing.
        Assert.True(view.MaxScroll > 10 * 120);
        long before = t.App.FrameNumber;
        t.RunScript("wheel inf_scroll 4");
        // Four notches of 120 give 480 and take four frames. One notch back gives 360, and twenty
        // more would give -2040, which is held at 0.
        Assert.Equal((480f, 4L), (view.ScrollY, t.App.FrameNumber - before));
        t.RunScript("wheel inf_scroll -1");
        Assert.Equal(360f, view.ScrollY);
        t.RunScript("wheel inf_scroll -20");
        Assert.Equal(0f, view.ScrollY);
        var e = Assert.Throws<ScriptFailure>(() => t.RunScript("wheel inf_labCer 1"));
        Assert.Contains("no scroll view", e.Message);
    }

    [Theory]
    [InlineData("90s", 90)]
    [InlineData("15m", 900)]
    [InlineData("12h", 43200)]
    [InlineData("2d", 172800)]
    public void Durations(string text, double seconds) => Assert.Equal(seconds, ScriptRunner.ParseDuration(text).TotalSeconds);

    [Fact]
    public void Headless_run_with_frames_and_a_script_exits_with_the_script_status()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        // The last line fails on purpose, since the title is not "nope"; the lines before it must
        // still have taken effect.
        File.WriteAllText(script, "tap enBtn\nframes 2\nexpect-shown home_intf\nexpect-text ent_Title nope\n");
        var output = new StringWriter();
        var options = new AppOptions { Log = new DebugLog(toStderr: false), Urls = new RecordingUrlOpener() };
        int status = HostRunner.Run(CommandLine.Parse(new[] { "--data-dir", dir.File("data"), "--headless", "--script", script }), new HeadlessHost(), options, output);
        Assert.Equal(1, status);
        Assert.Contains("expect-text ent_Title nope", output.ToString());
        // The language picked before the failing line is in the store, so a failed script still
        // leaves its earlier choices saved.
        Assert.Equal("EN", StoreFile.Str(dir.File("data"), "langChoisie"));
        // A bad option is reported through Error and does not throw.
        Assert.Equal("unknown option --bogus", CommandLine.Parse(new[] { "--bogus" }).Error);
    }

    /// <summary>The window builds the app and runs its first frame while it opens: the loop draws that
    /// frame instead of running another, so frame counts and scripts see the same frames.</summary>
    [Fact]
    public void A_first_frame_run_ahead_counts_as_the_loops_first_frame()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, "tap enBtn\nexpect-shown home_intf\n");
        var cmd = CommandLine.Parse(new[] { "--data-dir", dir.File("data"), "--headless", "--script", script, "--frames", "4" });
        var host = new HeadlessHost();
        var options = HostRunner.Prepare(cmd, host, new AppOptions { Log = new DebugLog(toStderr: false), Urls = new RecordingUrlOpener() });
        using var app = new JardenApp(options);
        // Runs one frame on a pool thread. The task is handed to Run, which may receive it before
        // the frame is finished.
        var first = Task.Run(app.Frame);
        var output = new StringWriter();
        Assert.Equal(0, HostRunner.Run(cmd, host, app, output, firstFrame: first));
        // With --frames 4 the frame run ahead is one of the four; if the loop ran its own first
        // frame as well, the count would be 5.
        Assert.Equal(4, app.FrameNumber);
        Assert.Equal("", output.ToString());
        Assert.Equal("EN", StoreFile.Str(dir.File("data"), "langChoisie"));
    }
}

public class ScriptTextTests
{
    [Fact]
    public void Text_is_the_rest_of_the_line_with_its_trailing_spaces_and_escapes()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        t.Tap("home_openBtn");
        t.Tap("mp_infosBtn");
        // Two layers of escapes: the C# literal gives the script a\\b and \n as typed characters,
        // which the script reads as one backslash and a line break. Only the real line breaks
        // separate the two commands.
        t.RunScript("type inpFieldRech a\\\\b \\ncd  \nexpect-text inpFieldRech a\\\\b cd  \n");
        Assert.Equal("a\\b cd  ", t.Text("inpFieldRech")); // one line field: the line break is not typed
        // The same text without its two trailing spaces must not match, which shows that
        // expect-text compares them too.
        Assert.Throws<Jarden.Platform.ScriptFailure>(() => t.RunScript("expect-text inpFieldRech a\\\\b cd\n"));
    }
}
