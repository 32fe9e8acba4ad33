namespace VideoLibrary.Engine.Time;

/// <summary>Real seconds since start, not affected by the time scale.</summary>
public interface IRealTimeClock
{
    /// <summary>Real seconds since the host started, read at the start of the frame.</summary>
    double RealTimeSinceStartup { get; }
}
