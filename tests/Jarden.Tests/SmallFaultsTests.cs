/*
 * Starts the app, or calls one of its helpers, with things a user's machine or a stored string
 * might hold instead of what is expected. The two tests on the data folder prepare it on disk,
 * start a TestApp on it, and then look at the screen and the files. The two tables pass strings to
 * ReminderService.IconPath and SystemUrlOpener.MayOpen and compare the answer with what each row
 * expects.
 */
using System.Diagnostics;
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Jarden.Tests;

/// <summary>Pipes, paths and addresses from outside, and who may read the data folder.</summary>
public class SmallFaultsTests
{
    [Fact]
    public async Task A_pipe_in_place_of_the_store_is_set_aside_and_the_app_starts()
    {
        // There is no mkfifo on Windows, so the test ends here and counts as passed.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        Process.Start("mkfifo", dir.File(PrefsStore.FileName))!.WaitForExit();
        // Opening a pipe that nobody writes to can block for ever. The start therefore runs on a
        // pool thread with a 30 second limit, and a hang becomes a TimeoutException.
        using var t = await Task.Run(() => new TestApp(dir.Path)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.NotNull(t.App.Prefs.DamagedMovedTo);
        Assert.True(t.IsShown("notice_intf"));
        t.Tap("noticeOkBtn");
        t.ChooseLanguage("EN");
        Assert.True(t.IsShown("home_intf"));
        Assert.Equal("EN", StoreFile.Str(dir.Path, "langChoisie"));
    }

    [Theory]
    [InlineData("app_icon", "app_icon")]
    [InlineData("Graines/ble", "Graines/ble")]
    [InlineData("", "app_icon")]
    [InlineData(null, "app_icon")]
    [InlineData("../../../../elsewhere/x", "app_icon")]
    [InlineData("Graines/../../../x", "app_icon")]
    [InlineData("/etc/hostname", "app_icon")]
    [InlineData("Graines//ble", "app_icon")]
    [InlineData("no_such_picture", "app_icon")]
    public void A_reminders_large_icon_is_a_packaged_picture_by_name_never_a_path(string stored, string picture)
    {
        var assets = new AssetReader();
        // GetFullPath resolves any ".." on both sides, so the comparison is about where the path
        // ends up, not how it is spelled.
        Assert.Equal(Path.GetFullPath(assets.PicturePath(picture)), Path.GetFullPath(ReminderService.IconPath(assets, stored)));
    }

    [Theory]
    [InlineData("https://example.org/info", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/x?y=1", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("PAGE", true)]
    [InlineData("PAGE/../../../../etc/passwd", false)]
    [InlineData("mailto:someone@example.org", false)]
    [InlineData("--help", false)]
    [InlineData("http:///nohost", false)]
    [InlineData("https://user:pw@example.org/", false)]
    [InlineData("", false)]
    public void The_url_opener_passes_on_only_web_addresses_and_the_packaged_pages(string url, bool opens)
    {
        var web = new AssetReader().PathOf("web");
        // The packaged folder is known only at run time, so PAGE is replaced by the file address
        // of about.html. PAGE/../../../../etc/passwd begins with that address yet climbs out of
        // the folder, and must be refused.
        url = url.Replace("PAGE", new Uri(Path.Combine(web, "about.html")).AbsoluteUri);
        Assert.Equal(opens, SystemUrlOpener.MayOpen(url, web));
    }

    [Fact]
    public void The_data_folder_and_every_store_file_are_private_even_when_they_were_not()
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using var dir = new TempDir();
        using (var first = new TestApp(dir.Path, reminders: app => ReminderService.Create(app, ""))) first.ChooseLanguage("EN");
        // Pooled connections would keep the files of the first run open, so they are closed before
        // the modes are loosened.
        SqliteConnection.ClearAllPools();
        File.SetUnixFileMode(dir.Path, Open | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        foreach (var f in Directory.GetFiles(dir.Path)) File.SetUnixFileMode(f, Open);

        using var t = new TestApp(dir.Path, reminders: app => ReminderService.Create(app, ""));
        t.App.prod.AddSeedFromPopup(ProdFixture.Wheat);
        t.Frames(1);
        Assert.Equal(SqliteFile.PrivateFolder, File.GetUnixFileMode(dir.Path));
        var files = Directory.GetFiles(dir.Path);
        // SQLite drops the -wal file when the last connection closes, so t must still be running.
        // Without this check the loop below could pass without having seen that file.
        Assert.Contains(dir.File(PrefsStore.FileName + "-wal"), files);
        foreach (var f in files) Assert.True(SqliteFile.PrivateFile == File.GetUnixFileMode(f), f);
    }
}
