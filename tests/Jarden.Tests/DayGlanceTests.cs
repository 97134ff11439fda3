using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>The home screen says what is due, under its title, each line opening its jar's sheet.</summary>
public class DayGlanceTests
{
    [Fact]
    public void The_home_screen_names_what_waits_first_then_what_ends_soonest_and_a_line_opens_its_sheet()
    {
        using var first = WithSeeds(Wheat, En("lentilleName"), En("haricotMungoName"));
        // wheat soaks (12 h, from 22:30), mung bean soaks (16 h), lentil waits for its soak
        first.Tap(Card(0) + "/prefStartBtn");
        first.Tap(Card(2) + "/prefStartBtn");
        using var t = first.Restart();
        Assert.True(t.IsShown("home_intf"));
        Assert.False(t.IsShown("home_tagline"));
        Assert.Equal(En("lentilleName") + ": " + t.L("startBtnTxt"), t.Text("home_due0"));
        Assert.Equal(Wheat + ": soak ends tomorrow at 10:30 (and 1 more)", t.Text("home_due1"));

        t.Tap("home_due1");
        Assert.True(t.IsShown("histoInt"));
        Assert.Equal(Wheat, t.Text("histoSeedName"));
        Assert.True(t.Entry(0).isSelected);
    }

    [Fact]
    public void With_nothing_under_way_the_tagline_stays_and_a_rinse_due_is_said()
    {
        using var t = new TestApp();
        t.ChooseLanguage("EN");
        Assert.True(t.IsShown("home_tagline"));
        Assert.False(t.IsShown("home_due"));

        using var g = WithSeeds(En("lentilleName"));
        g.Tap(Card(0) + "/prefStartBtn");
        // the soak over, germination started: from then on the jar is rinsed, twice a day
        g.Advance(TimeSpan.FromHours(13));
        g.Frames(2);
        g.Tap(Card(0) + "/prefStartBtn");
        g.Advance(TimeSpan.FromHours(13));
        using var h = g.Restart();
        Assert.True(h.IsShown("home_intf"));
        Assert.Equal(En("lentilleName") + ": rinse due", h.Text("home_due0"));
        Assert.False(h.IsShown("home_due1"));
    }
}
