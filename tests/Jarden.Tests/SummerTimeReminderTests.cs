using Jarden.Platform;
using Jarden.Production;
using Jarden.Tests.Support;
using Microsoft.Extensions.Time.Testing;
using static Jarden.Tests.Support.ProdFixture;

namespace Jarden.Tests;

/// <summary>Reminders come due when the local clock reaches a phase's stored end, as the card changes.</summary>
public class SummerTimeReminderTests
{
    static readonly TimeZoneInfo Paris = TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris");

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
        var (req, due) = Assert.Single(reminders.Pending);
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
}
