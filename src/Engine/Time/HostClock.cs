namespace VideoLibrary.Engine.Time;

/// <summary>
/// The host's clocks. Each frame reads the time source once; in fixed-step mode every frame
/// advances by exactly <see cref="FixedStep"/> real seconds so runs repeat exactly.
/// </summary>
public sealed class HostClock : IScaledClock, IRealTimeClock
{
    private readonly ITimeSource _source;
    private double _lastSourceSeconds;
    private double _realSeconds;
    private double _scaledSeconds;

    /// <summary>Creates a clock over a time source.</summary>
    public HostClock(ITimeSource source, float? fixedStep = null)
    {
        _source = source;
        FixedStep = fixedStep;
        _lastSourceSeconds = source.Seconds;
    }

    /// <summary>When set, every frame advances by this many real seconds whatever the source says.</summary>
    public float? FixedStep { get; set; }

    /// <summary>The longest step one frame gives the scaled clock and the frame deltas, so a stall does not make the game jump; <see cref="RealTimeSinceStartup"/> is not clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <inheritdoc />
    public float Time => (float)_scaledSeconds;

    /// <summary>The scaled time in double precision, for long runs.</summary>
    public double TimeAsDouble => _scaledSeconds;

    /// <inheritdoc />
    public float DeltaTime { get; private set; }

    /// <inheritdoc />
    public float UnscaledDeltaTime { get; private set; }

    /// <inheritdoc />
    public float TimeScale { get; set; } = 1f;

    /// <inheritdoc />
    public int FrameCount { get; private set; }

    /// <inheritdoc />
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <inheritdoc />
    public double RealTimeSinceStartup => _realSeconds;

    /// <summary>Starts a new frame: reads the source once and advances both clocks.</summary>
    public void BeginFrame()
    {
        double now = _source.Seconds;
        double real = Math.Max(FixedStep ?? (now - _lastSourceSeconds), 0);
        _lastSourceSeconds = now;
        double step = Math.Min(real, MaximumDeltaTime);
        FrameCount++;
        // The clamp keeps the game from jumping after a stall; real time must still tell how long the
        // app was away (a suspended app comes back after one long frame).
        _realSeconds += real;
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * TimeScale);
        _scaledSeconds += step * TimeScale;
    }
}
