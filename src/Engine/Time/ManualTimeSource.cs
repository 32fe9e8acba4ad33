namespace VideoLibrary.Engine.Time;

/// <summary>A time source that only moves when told to; tests step it frame by frame.</summary>
public sealed class ManualTimeSource : ITimeSource
{
    /// <inheritdoc />
    public double Seconds { get; private set; }

    /// <summary>Moves the source forward by <paramref name="seconds"/>.</summary>
    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds), "time does not run backwards");
        Seconds += seconds;
    }
}
