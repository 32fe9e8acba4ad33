namespace VideoLibrary.Desktop;

/// <summary>When a run for a number of frames or seconds (--frames, --seconds) is over; whichever comes first ends it.</summary>
public sealed class RunLimit
{
    // Sixty steps of 1/60 s in floating point can land a hair below one second.
    private const double SecondsTolerance = 1e-6;

    /// <summary>Creates a limit; null for both means the run goes on until the window closes.</summary>
    public RunLimit(int? frames, double? seconds)
    {
        Frames = frames;
        Seconds = seconds;
    }

    /// <summary>The number of frames to run, or null.</summary>
    public int? Frames { get; }

    /// <summary>The app-clock seconds to run, or null.</summary>
    public double? Seconds { get; }

    /// <summary>True when the frame just drawn is the last one.</summary>
    public bool IsReached(int framesDrawn, double appSeconds) =>
        (Frames is int frames && framesDrawn >= frames) ||
        (Seconds is double seconds && appSeconds + SecondsTolerance >= seconds);
}
