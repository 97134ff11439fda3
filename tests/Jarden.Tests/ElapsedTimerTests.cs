/*
 * Shows a banner, sets the wall clock an hour back or forward, then lets time pass and checks the
 * banner shortly before and after its due end. A countdown tied to the wall clock would end at
 * once when set forward, or last an extra hour when set back.
 */
using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;

namespace Jarden.Tests;

/// <summary>Short timers run on elapsed time, not on the wall clock.</summary>
public class ElapsedTimerTests
{
    [Theory]
    [InlineData("seed added", -60)]
    [InlineData("seed added", 60)]
    [InlineData("comments saved", -60)]
    [InlineData("reminder", -60)]
    [InlineData("reminder", 60)]
    public void A_banner_stays_its_seconds_of_real_time_when_the_wall_clock_is_set_back_or_forward(string banner, int minutes)
    {
        using var t = new TestApp(reminders: app => ReminderService.Create(app, ""));
        t.ChooseLanguage("EN");
        string path;
        double seconds;
        switch (banner)
        {
            // Show only makes the banner visible; the Destr call starts the countdown that hides
            // it.
            case "seed added": path = "seedAddedWarn"; seconds = 3; t.Nav.seedAddedWarn.Show(); t.Nav.DestrAddedSeedWarn(); break;
            case "comments saved": path = "cmtAddedWarn"; seconds = 3; t.Nav.cmtAddedWarn.Show(); t.Nav.DestrCmtWarn(); break;
            default:
                path = "reminderBanner"; seconds = ReminderBanners.ShownSeconds;
                t.App.Reminders.Send(new ReminderRequest(1, TimeSpan.Zero, "due", "m", "Ticker", false, false, false, ReminderIcon.Clock, (0, 0, 0, 1), "app_icon"));
                break;
        }
        t.Frames(1);
        Assert.True(t.IsShown(path));
        t.App.Clock.SetLocal(t.App.Clock.LocalNow.AddMinutes(minutes)); // the wall clock is set
        // For a 3-second banner this looks at 2 seconds, then at 3.5.
        t.Advance(TimeSpan.FromSeconds(seconds - 1));
        Assert.True(t.IsShown(path));
        t.Advance(TimeSpan.FromSeconds(1.5));
        Assert.False(t.IsShown(path));
    }
}
