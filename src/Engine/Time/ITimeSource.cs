namespace VideoLibrary.Engine.Time;

/// <summary>A monotonic source of real elapsed seconds. The host turns its readings into frame times.</summary>
public interface ITimeSource
{
    /// <summary>Real seconds elapsed since the source was created.</summary>
    double Seconds { get; }
}
