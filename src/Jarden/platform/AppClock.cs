namespace Jarden.Platform;

/// <summary>
/// The app's one clock. Reads a <see cref="TimeProvider"/> and can be set or moved forward
/// (automation scripts do so); it then runs on from there.
/// </summary>
public sealed class AppClock
{
    readonly TimeProvider source;
    TimeSpan offset;

    public AppClock(TimeProvider source) { this.source = source; }

    public TimeProvider Source => source;
    public TimeZoneInfo LocalZone => source.LocalTimeZone;

    public DateTimeOffset UtcNow => source.GetUtcNow() + offset;

    /// <summary>Local wall-clock time.</summary>
    public DateTime LocalNow => TimeZoneInfo.ConvertTimeFromUtc(UtcNow.UtcDateTime, source.LocalTimeZone);

    /// <summary>Local wall-clock time in ticks (100 ns since 0001-01-01 local).</summary>
    public long NowTicks => LocalNow.Ticks;

    /// <summary>What the local wall clock reads now.</summary>
    public LocalTime LocalReading => LocalTime.Of(LocalNow);

    /// <summary>Now, on the time line.</summary>
    public UtcInstant Instant => UtcInstant.Of(UtcNow);

    /// <summary>What the local wall clock reads at an instant.</summary>
    public LocalTime ReadingAt(UtcInstant instant)
    {
        var utc = new DateTime(Math.Clamp(instant.Ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
        return LocalTime.Of(TimeZoneInfo.ConvertTimeFromUtc(utc, source.LocalTimeZone));
    }

    /// <summary>The first instant at which the local clock reads <paramref name="reading"/> or later (see
    /// <see cref="FirstInstantLocalReaches"/>).</summary>
    public UtcInstant FirstInstantReading(LocalTime reading) => UtcInstant.Of(FirstInstantLocalReaches(reading.Ticks));

    /// <summary>Sets the local clock to a wall-clock time; it runs on from there.</summary>
    public void SetLocal(DateTime local)
    {
        var utc = TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(local, DateTimeKind.Unspecified), source.LocalTimeZone);
        offset = new DateTimeOffset(utc, TimeSpan.Zero) - source.GetUtcNow();
    }

    /// <summary>Moves the clock on, as time passing would: the wall clock and the elapsed time both.</summary>
    public void Advance(TimeSpan by)
    {
        offset += by;
        if (by > TimeSpan.Zero) elapsedOffset += by;
    }

    TimeSpan elapsedOffset;

    /// <summary>A monotonic timestamp: the time elapsed between two is real time (plus what
    /// <see cref="Advance"/> added), whatever the wall clock or <see cref="SetLocal"/> does in between.</summary>
    public long Timestamp => source.GetTimestamp() + (long)(elapsedOffset.Ticks * (double)source.TimestampFrequency / TimeSpan.TicksPerSecond);

    /// <summary>Time elapsed since a <see cref="Timestamp"/>.</summary>
    public TimeSpan Since(long timestamp) => source.GetElapsedTime(timestamp, Timestamp);

    /// <summary>Whether the clock was set or moved (by a script): it then runs apart from the system's.</summary>
    public bool Shifted => offset != TimeSpan.Zero;

    /// <summary>
    /// The first instant at which the local clock reads <paramref name="localTicks"/> or later, which is
    /// when a card whose stored end is that local time changes. A local time in the hour skipped in
    /// spring is reached at the change itself; one in the hour repeated in autumn at its first pass.
    /// </summary>
    public DateTimeOffset FirstInstantLocalReaches(long localTicks)
    {
        var zone = source.LocalTimeZone;
        var local = new DateTime(Math.Clamp(localTicks, DateTime.MinValue.Ticks + TimeSpan.TicksPerDay, DateTime.MaxValue.Ticks - TimeSpan.TicksPerDay), DateTimeKind.Unspecified);
        try
        {
            if (zone.IsInvalidTime(local))
            {
                // the clock jumps over this time: the first valid minute after it is the moment of the jump
                var after = new DateTime(local.Ticks - local.Ticks % TimeSpan.TicksPerMinute, DateTimeKind.Unspecified);
                for (int i = 0; i < 48 * 60 && zone.IsInvalidTime(after); i++) after = after.AddMinutes(1);
                return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(after, zone), TimeSpan.Zero);
            }
            if (zone.IsAmbiguousTime(local))
            {
                var offsets = zone.GetAmbiguousTimeOffsets(local);
                var first = offsets.Max(); // the offset in force before the clock went back
                return new DateTimeOffset(local.Ticks - first.Ticks, TimeSpan.Zero);
            }
            return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, zone), TimeSpan.Zero);
        }
        catch (ArgumentException) { return new DateTimeOffset(local.Ticks, TimeSpan.Zero); }
    }
}
