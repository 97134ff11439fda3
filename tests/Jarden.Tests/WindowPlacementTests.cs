/*
 * Checks where a remembered window rectangle ends up on the connected screens, and how it is kept
 * in a small JSON file. The first class runs a table of rectangles through Fit against two
 * side-by-side screens, then sends one through Save and Load and feeds Load a set of broken texts.
 * The second puts a pipe or a link at the file's path and expects Load to give null at once and
 * Save to put a plain file there. The file tests work in temporary directories of their own.
 */
using Jarden.Platform;
using Jarden.Tests.Support;

namespace Jarden.Tests;

public class WindowPlacementTests
{
    /// <summary>
    /// The screens touch at x = 1280 and differ in height, 1024 against 1080, so an expected
    /// rectangle shows which one was chosen.
    /// </summary>
    static readonly ScreenRect Primary = new(0, 0, 1280, 1024);
    static readonly ScreenRect Right = new(1280, 0, 1920, 1080);

    /// <summary>
    /// Shrinking keeps proportions: 2160 x 3840 on a 1024 high screen is scaled by 1024 / 3840,
    /// giving 576 x 1024. With no place, 506 x 901 is centred on the primary screen: (1280 - 506) /
    /// 2 = 387 and (1024 - 901) / 2 = 61, rounded down.
    /// </summary>
    public static TheoryData<string, ScreenRect?, ScreenRect> Cases => new()
    {
        { "kept as it is", new(300, 20, 500, 900), new(300, 20, 500, 900) },
        { "far off to the top left", new(-20000, -20000, 540, 960), new(0, 0, 540, 960) },
        { "far off to the bottom right, on no screen: the primary one", new(6000, 4000, 540, 960), new(1280 - 540, 1024 - 960, 540, 960) },
        { "taller than the screen: shrunk, proportions kept", new(100, 50, 2160, 3840), new(100, 0, 576, 1024) },
        { "larger than any screen: on the one holding most of it", new(0, 0, 9999, 9999), new(1280, 0, 1080, 1080) },
        { "tiny: the minimum size", new(10, 10, 20, 30), new(10, 10, WindowPlacement.MinW, WindowPlacement.MinH) },
        { "below 360 x 640, where the smallest text would fall under 11 px: 360 x 640", new(10, 10, 270, 480), new(10, 10, 360, 640) },
        { "mostly on the right screen: kept there", new(1200, 100, 540, 960), new(1280, 100, 540, 960) },
        { "none: centred on the primary screen, shrunk to its height", null, new(387, 61, 506, 901) },
        { "zero size: as none", new(5, 5, 0, 0), new(387, 61, 506, 901) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_remembered_place_is_kept_on_a_screen_at_a_usable_size(string what, ScreenRect? remembered, ScreenRect expected)
    {
        var placed = WindowPlacement.Fit(remembered, new[] { Primary, Right }, (540, 960));
        Assert.True(expected == placed, $"{what}: {placed}");
    }

    [Fact]
    public void The_file_round_trips_and_anything_unreadable_is_no_place()
    {
        using var dir = new TempDir();
        var file = dir.File("window.json");
        Assert.Null(WindowPlacement.Load(file));
        WindowPlacement.Save(file, new ScreenRect(-3, 40, 500, 900));
        // The exact text is compared, so property order and spacing are part of the check. The
        // negative X must survive, as a screen can lie left of the primary one.
        Assert.Equal("{\"X\":-3,\"Y\":40,\"W\":500,\"H\":900}", File.ReadAllText(file));
        Assert.Equal(new ScreenRect(-3, 40, 500, 900), WindowPlacement.Load(file));
        foreach (var bad in new[] { "", "garbage", "{\"X\":1,\"Y\":2,\"W\":3}", "{\"X\":1,\"Y\":2,\"W\":3,\"H\":1e12}", "[1,2,3,4]", "{\"X\":1,\"Y\":2,\"W\":3,\"H\":4", "{\"X\":1,\"Y\":2,\"W\":3,\"H\":4,\"o\":[1]}", "{\"X\":1,\"Y\":2,\"W\":3,\"H\":4} x", "{\"X\":99999999999,\"Y\":2,\"W\":3,\"H\":4}" })
        {
            File.WriteAllText(file, bad);
            Assert.True(WindowPlacement.Load(file) == null, bad);
        }
        // Order, white space and unknown keys with plain values are accepted, whereas the unknown
        // key holding an array above is refused.
        File.WriteAllText(file, " { \"H\": 4, \"W\": 3, \"Y\": 2, \"X\": 1, \"other\": \"x\", \"n\": 1.5, \"t\": true } ");
        Assert.Equal(new ScreenRect(1, 2, 3, 4), WindowPlacement.Load(file));
    }
}

public class WindowPlacementFileTests
{
    static void Mkfifo(string path) => System.Diagnostics.Process.Start("mkfifo", path)!.WaitForExit();

    [Fact]
    public async Task A_pipe_or_a_link_in_the_files_place_is_passed_over_at_once_and_the_save_replaces_it_with_a_private_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        using var outside = new TempDir();
        var file = dir.File("window.json");
        var target = outside.File("elsewhere.txt");
        // The target holds a readable place, so a Load that followed the link would return it and
        // fail the null check.
        File.WriteAllText(target, "{\"X\":1,\"Y\":2,\"W\":3,\"H\":4}");

        foreach (var what in new[] { "pipe", "link", "dangling link" })
        {
            if (what == "pipe") Mkfifo(file);
            else File.CreateSymbolicLink(file, what == "link" ? target : outside.File("nothing"));
            // a pipe with no writer would block an ordinary open for ever
            var load = Task.Run(() => WindowPlacement.Load(file));
            // Racing the load against a delay turns a blocked open into a failed assertion instead
            // of a hung run.
            Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(10))) == load, what + ": the load waits");
            Assert.Null(await load);

            WindowPlacement.Save(file, new ScreenRect(5, 6, 300, 500));
            Assert.False(PrivateFiles.IsLink(file), what);
            Assert.Equal("{\"X\":5,\"Y\":6,\"W\":300,\"H\":500}", File.ReadAllText(file));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            // An unchanged target shows that Save replaced the link itself and did not write
            // through it.
            Assert.Equal("{\"X\":1,\"Y\":2,\"W\":3,\"H\":4}", File.ReadAllText(target));
            Assert.False(File.Exists(outside.File("nothing")));
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir.Path));   // no temporary file left
            // The path must be free again, since neither a pipe nor a link can be created over an
            // existing entry.
            File.Delete(file);
        }
    }
}
