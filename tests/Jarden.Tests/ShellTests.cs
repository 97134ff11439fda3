using Jarden.Tests.Support;

namespace Jarden.Tests;

public class ShellTests
{
    [Fact]
    public void First_run_shows_language_screen_then_home_and_stores_the_choice()
    {
        using var t = new TestApp();
        Assert.True(t.IsShown("lang_intf"));
        Assert.False(t.IsShown("home_intf"));
        Assert.Empty(t.App.seedsdb.seeds);
        t.ChooseLanguage("EN");
        Assert.True(t.IsShown("home_intf"));
        Assert.Equal(41, t.App.seedsdb.seeds.Count);
        Assert.Equal(1, StoreFile.Int(t.DataDir, "langIsChosen"));
        Assert.Equal("EN", StoreFile.Str(t.DataDir, "langChoisie"));
    }
}
