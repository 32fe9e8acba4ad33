using System.Diagnostics;

namespace VideoLibrary.Engine.Time;

/// <summary>The wall clock of the running app; the only place in the app that reads it.</summary>
public sealed class SystemTimeSource : ITimeSource
{
#pragma warning disable RS0030 // the clock implementation is the one place allowed to read the wall clock
    private readonly Stopwatch _wallClock = Stopwatch.StartNew();

    /// <inheritdoc />
    public double Seconds => _wallClock.Elapsed.TotalSeconds;

    /// <summary>The wall clock's date and time now, which a host without a set calendar start begins at.</summary>
    public static DateTimeOffset CalendarNow => TimeProvider.System.GetUtcNow();
#pragma warning restore RS0030
}
