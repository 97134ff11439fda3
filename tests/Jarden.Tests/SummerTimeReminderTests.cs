using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Reminders come due when the local clock reaches a phase's stored end, as the card changes, and
/// rinse times and the night hold are times of the wall clock on the days its time changes too.</summary>
public class SummerTimeReminderTests
{
    static readonly TimeZoneInfo Paris = Zones.Paris;

    [Theory]
    // local end                 first instant the local clock reads it (UTC)
    [InlineData("2024-07-01T12:00", "2024-07-01T10:00")] // summer
    [InlineData("2024-12-01T12:00", "2024-12-01T11:00")] // winter
    [InlineData("2024-03-31T02:30", "2024-03-31T01:00")] // skipped in spring: the moment the clock jumps to 03:00
    [InlineData("2024-03-31T02:00", "2024-03-31T01:00")]
    [InlineData("2024-03-31T03:00", "2024-03-31T01:00")]
    [InlineData("2024-03-31T03:30", "2024-03-31T01:30")]
    [InlineData("2024-10-27T02:30", "2024-10-27T00:30")] // repeated in autumn: its first pass, still in summer time
    [InlineData("2024-10-27T03:00", "2024-10-27T02:00")]
    [InlineData("2024-10-27T10:30", "2024-10-27T09:30")]
    public void The_first_instant_the_local_clock_reads_an_end(string local, string utc)
    {
        var time = new FakeTimeProvider();
        time.SetLocalTimeZone(Paris);
        var clock = new AppClock(time);
        var end = DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture);
        var expected = new DateTimeOffset(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture), TimeSpan.Zero);
        Assert.Equal(expected, clock.FirstInstantLocalReaches(end.Ticks));
        // and at that instant (not a tick before) the local clock reads the end or later
        time.SetUtcNow(expected.AddTicks(-1));
        Assert.True(clock.NowTicks < end.Ticks);
        time.Advance(TimeSpan.FromTicks(1));
        Assert.True(clock.NowTicks >= end.Ticks);
    }

    [Theory]
    [InlineData("2024-10-26T22:30")] // across the autumn change: the soak lasts an hour more in real time
    [InlineData("2024-03-30T22:30")] // across the spring change: an hour less
    [InlineData("2024-06-10T22:30")]
    public void A_soak_started_the_evening_before_a_change_of_time_reminds_when_its_card_changes(string start)
    {
        var time = new FakeTimeProvider();
        using var t = new TestApp(time: time);
        time.SetLocalTimeZone(Paris);
        var local = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        time.SetUtcNow(new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, Paris), TimeSpan.Zero));
        t.ChooseLanguage("EN");
        t.App.prod.AddSeedFromPopup(Wheat);
        t.Frames(1);
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        var e = t.Entry(0);
        var reminders = (MemoryReminderScheduler)t.App.Reminders;
        var (req, due) = Assert.Single(reminders.Pending, p => !Jarden.Production.RinseCare.IsRinseId(p.req.Id));
        Assert.Equal(unchecked((int)e.trEnd), req.Id);
        Assert.Equal(TimeZoneInfo.ConvertTimeToUtc(new DateTime(e.trEnd), Paris), due.UtcDateTime);

        // a second before: neither the card nor the reminder; at the instant: both
        time.SetUtcNow(due.AddSeconds(-1));
        t.Frames(2);
        Assert.Empty(reminders.Delivered);
        Assert.False(e.trTerm);
        time.SetUtcNow(due);
        t.Frames(2);
        Assert.Single(reminders.Delivered);
        Assert.True(e.trTerm);
    }

    static string Lentil => En("lentilleName");
    static DateTime At(string text) => DateTime.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The app on a folder holding a chosen language and these settings, started at a Paris time,
    /// with the seed added and its soak started from its card.</summary>
    static TestApp SoakingIn(TempDir dir, string seed, string localStart, params (string key, object value)[] settings)
    {
        StoreFile.Write(dir.Path, settings.Concat(new (string, object)[] { ("langIsChosen", 1), ("langChoisie", "EN") }).ToArray());
        var t = new TestApp(dir.Path, localStart: At(localStart), zone: Paris);
        t.App.prod.AddSeedFromPopup(seed);
        t.Frames(1);
        t.OpenProduction();
        t.Tap(Card(0) + "/prefStartBtn");
        return t;
    }

    [Theory]
    // soak started   day set      the day looked at   its two rinse times (a lentil rinses twice a day), in UTC
    [InlineData("2024-03-29T20:00", "08:00", "21:00", "2024-03-30", "2024-03-30T07:00", "2024-03-30T20:00")] // winter time
    [InlineData("2024-03-29T20:00", "08:00", "21:00", "2024-03-31", "2024-03-31T06:00", "2024-03-31T19:00")] // the day the clock goes forward
    [InlineData("2024-03-29T20:00", "02:30", "20:30", "2024-03-31", "2024-03-31T01:00", "2024-03-31T18:30")] // 02:30 never read: at the jump
    [InlineData("2024-10-25T20:00", "02:30", "20:30", "2024-10-27", "2024-10-27T00:30", "2024-10-27T19:30")] // 02:30 read twice: the first
    [InlineData("2024-10-25T20:00", "08:00", "21:00", "2024-10-27", "2024-10-27T07:00", "2024-10-27T20:00")] // the day the clock goes back
    [InlineData("2024-10-25T20:00", "08:00", "21:00", "2024-10-26", "2024-10-26T06:00", "2024-10-26T19:00")] // summer time
    public void Rinse_times_are_wall_clock_times_on_the_days_the_clock_changes(string soak, string dayStart, string dayEnd, string day,
        string first, string second)
    {
        using var dir = new TempDir();
        using var t = SoakingIn(dir, Lentil, soak, ("dayStarts", dayStart), ("dayEnds", dayEnd));
        var reminders = (MemoryReminderScheduler)t.App.Reminders;
        var that = reminders.Pending.Where(p => RinseCare.IsRinseId(p.req.Id))
            .Select(p => p.due.UtcDateTime)
            .Where(d => TimeZoneInfo.ConvertTimeFromUtc(d, Paris).Date == At(day))
            .OrderBy(d => d);
        Assert.Equal(new[] { At(first), At(second) }, that);
    }

    [Theory]
    // soak started (a wheat soaks 12 h)   held at night   its reminder (UTC)
    [InlineData("2024-03-30T20:30", false, "2024-03-31T06:30")] // ends at 08:30 summer time, an hour sooner in real time
    [InlineData("2024-03-30T20:30", true, "2024-03-31T06:30")]  // within the day: not held
    [InlineData("2024-03-30T17:00", true, "2024-03-31T06:00")]  // ends at 05:00: held to 08:00 summer time
    [InlineData("2024-10-26T19:30", false, "2024-10-27T06:30")] // ends at 07:30 winter time
    [InlineData("2024-10-26T19:30", true, "2024-10-27T07:00")]  // before the day: held to 08:00 winter time
    [InlineData("2024-10-26T21:00", true, "2024-10-27T08:00")]  // ends at 09:00: not held
    public void A_phase_end_held_at_night_is_held_to_the_wall_clock_day_across_a_change_of_time(string soak, bool hold, string due)
    {
        using var dir = new TempDir();
        using var t = SoakingIn(dir, Wheat, soak, ("holdPhaseEndsAtNight", hold ? 1 : 0));
        var reminders = (MemoryReminderScheduler)t.App.Reminders;
        var (req, at) = Assert.Single(reminders.Pending, p => !RinseCare.IsRinseId(p.req.Id));
        Assert.Equal(At(due), at.UtcDateTime);
        // the card ends when the wall clock reads the stored end, whatever the reminder waits for
        Assert.Equal(At(soak).AddHours(12).Ticks, t.Entry(0).trEnd);
    }
}
