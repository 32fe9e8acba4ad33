using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Scene;

/// <summary>What a host is built from; the desktop and the tests fill it differently.</summary>
public sealed class HostOptions
{
    /// <summary>Where real time comes from; a <see cref="ManualTimeSource"/> in tests.</summary>
    public ITimeSource TimeSource { get; init; } = new SystemTimeSource();

    /// <summary>When set, every frame advances the clocks by exactly this many seconds.</summary>
    public float? FixedStep { get; init; }

    /// <summary>The random source.</summary>
    public IRandomSource Random { get; init; } = new SeededRandomSource();

    /// <summary>The debug log; sinks are added by whoever builds the host.</summary>
    public DebugLog Log { get; init; } = new();

    /// <summary>The persistent data directory.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// The calendar date and time the host starts at, which its real-time clock then moves on
    /// (see <see cref="HostTimeProvider"/>); null reads the system's date once, at start.
    /// </summary>
    public DateTimeOffset? CalendarStart { get; init; }

    /// <summary>The time zone of the host's local dates; null is the system's.</summary>
    public TimeZoneInfo? TimeZone { get; init; }

    /// <summary>The preferences store; by default a JSON file in the data directory.</summary>
    public IPreferences? Preferences { get; init; }
}
