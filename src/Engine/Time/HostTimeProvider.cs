namespace VideoLibrary.Engine.Time;

/// <summary>
/// The calendar time of a host: the date and time it started at, moved on by its real-time clock.
/// Registered in every host's services, so code that needs "now" as a date reads the host's clocks
/// and a test's manual clock moves it frame by frame.
/// </summary>
public sealed class HostTimeProvider : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly IRealTimeClock _clock;
    private readonly TimeZoneInfo _zone;

    /// <summary>Starts at <paramref name="start"/> and follows <paramref name="clock"/>.</summary>
    public HostTimeProvider(DateTimeOffset start, IRealTimeClock clock, TimeZoneInfo? zone = null)
    {
        _start = start;
        _clock = clock;
        _zone = zone ?? TimeZoneInfo.Local;
    }

    /// <inheritdoc />
    public override TimeZoneInfo LocalTimeZone => _zone;

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => _start.ToUniversalTime().AddSeconds(_clock.RealTimeSinceStartup);
}
