namespace VideoLibrary.Engine.Time;

/// <summary>The game clock: seconds since start scaled by <see cref="TimeScale"/>, and the frame's step.</summary>
public interface IScaledClock
{
    /// <summary>Scaled seconds since the host started, fixed for the whole frame.</summary>
    float Time { get; }

    /// <summary>Scaled seconds between the previous frame and this one.</summary>
    float DeltaTime { get; }

    /// <summary>Unscaled seconds between the previous frame and this one.</summary>
    float UnscaledDeltaTime { get; }

    /// <summary>Factor applied to real time; 0 pauses the scaled clock.</summary>
    float TimeScale { get; set; }

    /// <summary>Frames started so far; the first frame is 1.</summary>
    int FrameCount { get; }

    /// <summary>Scaled seconds of one physics tick.</summary>
    float FixedDeltaTime { get; set; }
}
