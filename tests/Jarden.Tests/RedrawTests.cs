using Jarden.Platform.UI;
using Jarden.Tests.Support;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>The window draws only when the tree asks: these count the tree's redraw requests.</summary>
public class RedrawTests
{
    /// <summary>
    /// Ten of these steps make one clock second: nine that must stay quiet and one that crosses
    /// into the next second.
    /// </summary>
    static readonly TimeSpan Tenth = TimeSpan.FromMilliseconds(100);

    /// <summary>Ten entries: soaking, germinating and growing ones with countdowns and progress bars running.</summary>
    static StoredEntry[] TenRunning() => Enumerable.Range(0, 10).Select(i => (i % 3) switch
    {
        0 => new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = StartTicks - Hour, TrPer = 12 * Hour, TrEnd = StartTicks + 11 * Hour },
        1 => new StoredEntry { Name = Wheatgrass, Phase = "germination", TrComm = true, TrTerm = true, GermComm = true, DebGerm = StartTicks - Hour, GermPer = 2 * Day, GermEnd = StartTicks + 2 * Day - Hour },
        _ => new StoredEntry { Name = Wheatgrass, Phase = "pousse", TrComm = true, TrTerm = true, GermComm = true, GermTerm = true, PousComm = true, DebPous = StartTicks - Hour, PousPer = 8 * Day, PousEnd = StartTicks + 8 * Day - Hour },
    }).ToArray();

    /// <summary>Two jars waiting for the user: one not started, one whose soak has ended.</summary>
    static StoredEntry[] TwoWaiting() => new[]
    {
        new StoredEntry { Name = Wheat },
        new StoredEntry { Name = Wheat, Phase = "trempage", TrComm = true, DebTr = StartTicks - 13 * Hour, TrPer = 12 * Hour, TrEnd = StartTicks - Hour },
    };

    public static TheoryData<string> Screens => new() { "home", "menu", "production", "production, jars waiting", "catalogue", "statistics" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void An_idle_screen_asks_for_no_redraw_between_clock_seconds_and_one_at_each(string screen)
    {
        using var dir = new TempDir();
        WriteStore(dir.Path, screen == "production, jars waiting" ? TwoWaiting().Concat(TenRunning().Take(2)).ToArray() : TenRunning());
        using var t = new TestApp(dir.Path);
        switch (screen)
        {
            case "menu": t.Tap("home_openBtn"); break;
            case "production": t.OpenProduction(); Assert.True(t.IsShown(Card(9))); break;
            case "production, jars waiting": t.OpenProduction(); Assert.True(t.IsShown(Card(3))); break;
            case "catalogue": t.Tap("home_openBtn"); t.Tap("mp_infosBtn"); break;
            case "statistics": t.Tap("home_openBtn"); t.Tap("mp_setgBtn"); t.Tap("menPar_statsBtn"); break;
        }
        // settle, then start just after a whole second
        t.Frames(5);
        long ms = t.App.Clock.UtcNow.UtcTicks / TimeSpan.TicksPerMillisecond % 1000;
        t.Advance(TimeSpan.FromMilliseconds(1000 - ms + 50));
        bool clockShown = t.IsShown("heure");
        // nothing is shown again (hidden and shown within a frame) where nothing changed
        long shownChanges = t.Tree.ShownChanges;
        for (int second = 0; second < 3; second++)
        {
            long before = t.Tree.RedrawRequests;
            for (int i = 0; i < 9; i++)
            {
                t.Advance(Tenth, frames: 3);
                Assert.True(t.App.IdleWait() <= TimeSpan.FromSeconds(1));
            }
            Assert.Equal(before, t.Tree.RedrawRequests);
            t.Advance(Tenth);
            Assert.Equal(before + (clockShown ? 1 : 0), t.Tree.RedrawRequests);
        }
        Assert.Equal(shownChanges, t.Tree.ShownChanges);
        // the loop may wait until the next second, not longer
        var wait = t.App.IdleWait();
        Assert.InRange(wait, TimeSpan.FromMilliseconds(949), TimeSpan.FromMilliseconds(951));
    }

    [Fact]
    public void Each_kind_of_visible_change_asks_for_a_redraw_and_nothing_else_does()
    {
        using var t = new TestApp();
        long last = t.Tree.RedrawRequests;
        // Compares the counter with the shared "last", which it then moves on. Steps that are not
        // under test, such as opening a screen, raise the counter as well, so "last" must be read
        // again after them or the next check would count their requests.
        void Changed(string what, bool expected = true)
        {
            t.Frames(1);
            long now = t.Tree.RedrawRequests;
            Assert.True(expected == (now > last), $"{what}: {now - last} redraw requests");
            last = now;
            // the change is drawn once: the next frames ask for nothing
            t.Frames(2);
            Assert.True(t.Tree.RedrawRequests == last, $"{what}: redraw requests go on after the change");
        }
        // the first run's language screen waits for a choice every frame
        Assert.Equal(TimeSpan.Zero, t.App.IdleWait());
        t.ChooseLanguage("EN");
        t.Frames(3);
        last = t.Tree.RedrawRequests;

        var open = (Button)t.Find("home_openBtn");
        // WorldY is the top edge and Y falls going down, so half the height is subtracted to reach
        // the centre.
        float cx = open.WorldX + open.Width / 2, cy = open.WorldY - open.Height / 2;
        t.Tree.PointerMove(10, 10);
        Changed("pointer moved over nothing", expected: false);
        t.Tree.PointerMove(cx, cy);
        Changed("pointer moved onto a button");
        t.Tree.PointerMove(cx + 5, cy);
        Changed("pointer moved within the same button", expected: false);
        t.Tree.PointerDown(cx, cy);
        Changed("press");
        t.Tree.PointerUp(cx, cy);
        Changed("release: the menu is shown");

        t.Tap("mp_infosBtn");
        last = t.Tree.RedrawRequests;
        var list = t.Tree.FindShown("inf_cerSeedList");
        t.Tree.Wheel(list.WorldX + 20, list.WorldY - 20, -1);
        Changed("wheel");
        var field = (InputField)t.Find("inpFieldRech");
        // the catalogue opens with its search field focused: let it go first
        Assert.Same(field, t.Tree.Focus);
        t.Tree.SetFocus(null);
        Changed("focus let go");
        t.Tree.SetFocus(field);
        Changed("focus");
        t.Tree.TypeText("b");
        Changed("typed text");
        t.Tree.KeyPress(Key.Left);
        Changed("caret moved");
        // One letter was typed, so the first Left took the caret from 1 to 0 and this one has
        // nowhere to go.
        t.Tree.KeyPress(Key.Left);
        Changed("caret already at the start", expected: false);

        // a banner's timer, away from the clock's seconds
        t.Advance(TimeSpan.FromMilliseconds(1000 - t.App.Clock.UtcNow.UtcTicks / TimeSpan.TicksPerMillisecond % 1000 + 500));
        last = t.Tree.RedrawRequests;
        t.App.prod.AddSeedFromPopup(Wheat);
        Changed("banner shown");
        Assert.True(t.IsShown("seedAddedWarn"));
        Assert.True(t.App.IdleWait() <= TimeSpan.FromMilliseconds(500));
        // From .5 this runs to .4 past a later second. The clock redraws on the way are dropped by
        // reading "last" again, and the clock alone would now allow a wait of 600 ms, so a limit
        // of 100 ms can only come from the banner.
        t.Advance(TimeSpan.FromSeconds(2.9));
        last = t.Tree.RedrawRequests;
        Assert.True(t.App.IdleWait() <= TimeSpan.FromMilliseconds(100), $"banner due, but the loop may wait {t.App.IdleWait()}");
        // Goes from .4 to .5 without crossing a second, and completes the banner's three seconds.
        t.Time.Advance(TimeSpan.FromMilliseconds(100));
        Changed("banner hidden by its timer");
        Assert.False(t.IsShown("seedAddedWarn"));

        // a label's text, a hidden element, and a request from the window itself
        ((Label)t.Find("ent_Title")).Text = "other";
        Changed("label text");
        t.Find("ent_Title").Hide();
        Changed("hidden");
        t.Tree.RequestRedraw();
        Changed("window uncovered");
    }
}
