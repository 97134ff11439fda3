/*
 * Checks what a person is told when an action fails or its usual folder is missing. The first
 * class runs the headless app: a button's handler throws, then the notice, the log and the jars
 * kept on disk are examined, and the notice's wording is compared in French and English. The
 * second runs the real program as a child process, plays a script through export and import, and
 * looks at the exit code and the folder once it has ended.
 */
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>A fault inside what a button does ends that tap, never the window.</summary>
public class TapFaultTests
{
    [Fact]
    public void A_handler_that_throws_is_logged_the_user_is_told_and_the_app_goes_on_with_its_data()
    {
        // Owned by the test rather than by TestApp, which deletes only a folder it made itself, so
        // the data outlives the first app.
        using var dir = new TempDir();
        using (var t = new TestApp(dir.Path))
        {
            t.ChooseLanguage("EN");
            t.App.prod.AddSeedFromPopup(Wheat);
            t.Frames(1);
            t.Tap("home_openBtn");
            t.Tap("mp_setgBtn");
            var export = (Button)t.App.Tree.FindAny("menPar_exportBtn");
            int after = 0;
            export.OnTap(() => throw new InvalidOperationException("the disk went away"));
            // Registered after the handler that throws: the counter would reach 1 if the tap went
            // on.
            export.OnTap(() => after++);

            t.Tap("menPar_exportBtn");
            t.Frames(2);
            Assert.True(t.IsShown("notice_intf"));
            Assert.Equal(t.L("tapFailedMsg") + "\n\nthe disk went away", t.Text("noticeText"));
            Assert.Contains(t.Log.Recent, l => l.Contains("menPar_exportBtn failed") && l.Contains("InvalidOperationException"));
            Assert.Equal(0, after);                          // the rest of that tap is given up

            // the app goes on: the notice closes, other buttons work, what is held is saved
            t.Tap("noticeOkBtn");
            t.OpenProduction();
            Assert.True(t.IsShown(Card(0)));
        }
        // Opened once the first app is disposed, so the single jar is read from disk, not from
        // memory.
        using var again = new TestApp(dir.Path);
        Assert.Single(again.App.Garden.Jars);
    }

    [Fact]
    public void The_message_exists_in_both_languages()
    {
        using var t = new TestApp();
        t.ChooseLanguage("FR");
        var fr = t.L("tapFailedMsg");
        // L reads the text currently loaded, so the French message is taken before this call.
        t.App.Loc.LoadLocalizedText(Jarden.Shell.Navigation.FileOf("EN"));
        var en = t.L("tapFailedMsg");
        Assert.StartsWith("Cela n'a pas marché", fr);
        Assert.StartsWith("That did not work", en);
    }
}

/// <summary>The desktop program where the home folder does not exist and no file chooser answers.</summary>
[Trait("Speed", "Slow")]
public class NoHomeFolderTests
{
    [Fact]
    public void Export_without_a_home_folder_writes_beside_the_data_folder_and_says_where_and_import_offers_that_file()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var run = new AppProcesses(busAddress: null);
        run.Env["HOME"] = run.Root.File("no-such-home");
        run.Env["JARDEN_DOCUMENTS_DIR"] = null;
        var p = run.StartWindow(string.Join("\n",
            "tap enBtn", "frames 3", "tap home_openBtn", "tap mp_setgBtn",
            "tap menPar_exportBtn", "frames 2",
            "expect-contains noticeText " + run.Root.Path + "/jarden-export-",
            "tap noticeOkBtn",
            "tap menPar_importBtn", "frames 2",
            "expect-contains impPath " + run.Root.Path + "/jarden-export-",
            "tap impCheckBtn", "frames 2",
            "expect-shown impReplaceBtn", ""));
        Assert.True(p.WaitForExit(60_000), "the program did not end");
        // The timed wait can return before redirected output is fully read; this one also waits
        // for its end, so the failure message below is complete.
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, string.Join("\n", run.Output));
        var file = Directory.GetFiles(run.Root.Path, "jarden-export-*.json").Single();
        // Mode 0600: the owner reads and writes, nobody else.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        Assert.False(Directory.Exists(run.Root.File("no-such-home")));
    }
}
