/*
 * Walks through screens by control name, as a user's taps would, then checks where controls ended
 * up or what a label reads. Each test builds its own app, bare or with seeds from the fixture, and
 * disposes of it at the end. An element's WorldX and WorldY mark its top left corner and y grows
 * upward, so a bottom edge is WorldY minus Height. Frames are run after a search or a scroll,
 * before positions are read.
 */
using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Small things that looked broken: controls out of their cards, clipped or off centre, a
/// close button that moved, a day that stood still.</summary>
public class LayoutFaultTests
{
    /// <summary>
    /// Compares all four edges with half a unit of slack for rounding. With an outer top at 100 and
    /// a height of 40, the inner top may reach 100.5 and the inner bottom 59.5.
    /// </summary>
    static bool Inside(Element inner, Element outer) =>
        inner.WorldX >= outer.WorldX - 0.5f && inner.WorldX + inner.Width <= outer.WorldX + outer.Width + 0.5f &&
        inner.WorldY <= outer.WorldY + 0.5f && inner.WorldY - inner.Height >= outer.WorldY - outer.Height - 0.5f;

    [Fact]
    public void The_statistics_reset_buttons_sit_inside_their_card()
    {
        using var t = WithSeeds(Wheat);
        t.OpenProduction();
        t.Tap("prodRacBtn");
        t.Tap("vidStatsBtn");
        var card = t.Find("vidStatsCard");
        Assert.True(Inside(t.Find("confVidStatsBtn"), card));
        Assert.True(Inside(t.Find("cancelVidStatsBtn"), card));
    }

    [Theory]
    [InlineData("Amarante")]
    [InlineData("Blé")]
    [InlineData("Lin")]
    [InlineData("Roquette")]
    [InlineData("Brocoli")]
    public void In_french_the_popup_add_button_shows_whole_above_the_bottom_bar(string seed)
    {
        using var t = new TestApp();
        t.OpenCatalogue("FR");
        t.Search(seed);
        t.Frames(2);
        var view = (ScrollView)t.Find("pop_scroll");
        Assert.Equal(0, view.ScrollY);
        var add = t.Find("popProdBtn");
        var bar = t.Find("pop_bar");
        if (t.IsShown("popProdSticky"))
        {
            // the button in the text is low or out of sight: its stand-in shows whole above the bar,
            // and hides what would show of the other
            var stand = t.Find("popProdStickyBtn");
            Assert.True(stand.WorldY - stand.Height >= bar.WorldY, $"{seed}: the stand-in is under the bar");
            Assert.True(add.WorldY <= t.Find("popProdSticky").WorldY);
            t.Tap("popProdStickyBtn");
            Assert.Single(t.App.Garden.Jars);
            Assert.Equal(seed, t.App.Garden.Jars[0].psName);
            Assert.True(t.IsShown("seedAddedWarn"));
            var banner = t.Find("seedAddedWarn");
            Assert.True(banner.WorldY - banner.Height > stand.WorldY || banner.WorldY < stand.WorldY - stand.Height);
            // scrolled down, the button in the text takes over
            view.ScrollY = view.MaxScroll;
            t.Frames(2);
            Assert.False(t.IsShown("popProdSticky"));
        }
        Assert.True(Inside(add, view) || t.IsShown("popProdSticky"), $"{seed}: the add button is cut by the bar");
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("FR")]
    public void The_credits_button_is_centred_on_the_home_screen(string lang)
    {
        using var t = new TestApp();
        t.ChooseLanguage(lang);
        t.Frames(2);
        var b = (Button)t.Find("cred_Btn");
        var icon = b.Child(1);
        var cap = (Label)b.Child(0);
        // The text is measured because the label's box can be wider than its words; centring is
        // judged on what is seen, from the icon's left edge to the end of the text.
        float textW = t.Tree.Measurer.Measure(cap.Text, 0, cap.Text.Length, cap.DrawSize, cap.Weight);
        float left = icon.WorldX, right = cap.WorldX + textW;
        Assert.InRange((left + right) / 2 - UiTree.CanvasWidth / 2, -4, 4);
    }

    [Fact]
    public void The_sheet_close_button_stays_put_while_the_sheet_scrolls()
    {
        using var t = WithSeeds(Wheat);
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        var close = t.Find("histoCloseBtn");
        var (x, y) = (close.WorldX, close.WorldY);
        var scroll = (ScrollView)t.Find("histoScroll");
        scroll.ScrollY = scroll.MaxScroll;
        t.Frames(1);
        // Without a real scroll the next check would pass even for a button that moves with the
        // content.
        Assert.True(scroll.ScrollY > 100, $"scrolled {scroll.ScrollY}");
        Assert.Equal((x, y), (close.WorldX, close.WorldY));
        // a press there closes the sheet, never removes the jar
        t.Tree.PointerDown(x + close.Width / 2, y - close.Height / 2);
        t.Tree.PointerUp(x + close.Width / 2, y - close.Height / 2);
        t.Frames(1);
        Assert.False(t.IsShown("histoInt"));
        Assert.False(t.IsShown("histoDelSeedConf"));
        Assert.Single(t.App.Garden.Jars);
    }

    [Fact]
    public void The_sheet_today_badge_follows_the_clock_past_midnight()
    {
        using var t = WithSeedsAt(new DateTime(2024, 3, 5, 23, 59, 0), Wheat);
        t.OpenProduction();
        t.Tap(Card(0) + "/sProdPrefHistBtn");
        Assert.Equal("5", t.Text("histoCurDay"));
        // 23:59 plus two minutes is 00:01 on the 6th. Nothing is tapped in between, so the open
        // sheet has to refresh itself.
        t.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal("6", t.Text("histoCurDay"));
        Assert.Equal("06-03-2024", t.Text("date"));
    }
}
