namespace Jarden.Platform;

/// <summary>
/// A reading of the device's local wall clock, in ticks since 0001-01-01 on that clock: what the production
/// stores for its phases' starts and ends, and what the user's day (rinse times, night hold) is set in. Two
/// readings do not tell how much real time lies between them: across a change to or from summer time a
/// day of the wall clock lasts 23 or 25 hours, and some readings happen never or twice. Turn one into an
/// instant with <see cref="AppClock.FirstInstantReading"/>.
/// </summary>
public readonly record struct LocalTime(long Ticks) : IComparable<LocalTime>
{
    public static LocalTime Of(DateTime wallClock) => new(wallClock.Ticks);

    /// <summary>No time (a stored 0, a jar that has none).</summary>
    public bool IsNone => Ticks == 0;

    /// <summary>As a calendar date and time (kind unspecified), kept within the calendar's range.</summary>
    public DateTime DateTime => new(Math.Clamp(Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Unspecified);

    /// <summary>Midnight of the reading's day.</summary>
    public LocalTime Day => Of(DateTime.Date);

    /// <summary>The reading at a minute of the same day (minutes since midnight).</summary>
    public LocalTime AtMinute(int minuteOfDay) => new(Day.Ticks + minuteOfDay * TimeSpan.TicksPerMinute);

    /// <summary>The same reading whole days later (or earlier) on the wall clock.</summary>
    public LocalTime AddDays(int days) => new(Ticks + days * TimeSpan.TicksPerDay);

    public int CompareTo(LocalTime other) => Ticks.CompareTo(other.Ticks);
    public static bool operator <(LocalTime a, LocalTime b) => a.Ticks < b.Ticks;
    public static bool operator >(LocalTime a, LocalTime b) => a.Ticks > b.Ticks;
    public static bool operator <=(LocalTime a, LocalTime b) => a.Ticks <= b.Ticks;
    public static bool operator >=(LocalTime a, LocalTime b) => a.Ticks >= b.Ticks;
}

/// <summary>
/// An instant on the time line, in UTC ticks: what the journal (rinses, a soak's end, planned rinse
/// reminders) and the reminders' schedule store. The time between two is real time.
/// </summary>
public readonly record struct UtcInstant(long Ticks) : IComparable<UtcInstant>
{
    public static UtcInstant Of(DateTimeOffset instant) => new(instant.UtcTicks);

    public DateTimeOffset DateTimeOffset => new(Math.Clamp(Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), TimeSpan.Zero);

    public int CompareTo(UtcInstant other) => Ticks.CompareTo(other.Ticks);
    public static TimeSpan operator -(UtcInstant a, UtcInstant b) => TimeSpan.FromTicks(a.Ticks - b.Ticks);
    public static UtcInstant operator +(UtcInstant a, TimeSpan by) => new(a.Ticks + by.Ticks);
    public static UtcInstant operator -(UtcInstant a, TimeSpan by) => new(a.Ticks - by.Ticks);
    public static bool operator <(UtcInstant a, UtcInstant b) => a.Ticks < b.Ticks;
    public static bool operator >(UtcInstant a, UtcInstant b) => a.Ticks > b.Ticks;
    public static bool operator <=(UtcInstant a, UtcInstant b) => a.Ticks <= b.Ticks;
    public static bool operator >=(UtcInstant a, UtcInstant b) => a.Ticks >= b.Ticks;
}
