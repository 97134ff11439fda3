namespace Jarden.Tests.Support;

/// <summary>Time zones made here, so that tests do not depend on the machine's zone database.</summary>
public static class Zones
{
    /// <summary>Paris as its rules have been since 1996: UTC+1, and UTC+2 from the last Sunday of March at
    /// 02:00 (the clock jumps to 03:00) to the last Sunday of October at 03:00 (it goes back to 02:00).</summary>
    public static readonly TimeZoneInfo Paris = TimeZoneInfo.CreateCustomTimeZone("Paris (fixed)", TimeSpan.FromHours(1), "Paris",
        "CET", "CEST", new[]
        {
            TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(new DateTime(1996, 1, 1), DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday)),
        });
}
