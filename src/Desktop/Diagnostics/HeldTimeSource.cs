using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Diagnostics;

/// <summary>
/// A time source that stands at zero until <see cref="Start"/>, then counts the seconds since. The app's
/// host is made and its start scene loaded while the window opens; its clock starts once the window is
/// open, so opening it does not count as the first frame's time.
/// </summary>
public sealed class HeldTimeSource : ITimeSource
{
    private readonly ITimeSource _inner;
    private readonly object _gate = new();
    private double? _startedAt;

    /// <summary>Holds <paramref name="inner"/> (the wall clock when null) until started.</summary>
    public HeldTimeSource(ITimeSource? inner = null) => _inner = inner ?? new SystemTimeSource();

    /// <inheritdoc />
    public double Seconds
    {
        get
        {
            // Read from the thread that loads the start scene, then from the frame loop's.
            lock (_gate) return _startedAt is { } started ? _inner.Seconds - started : 0;
        }
    }

    /// <summary>Lets the clock run from now; later calls change nothing.</summary>
    public void Start()
    {
        lock (_gate) _startedAt ??= _inner.Seconds;
    }
}
