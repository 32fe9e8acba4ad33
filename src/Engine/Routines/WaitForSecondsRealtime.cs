namespace VideoLibrary.Engine.Routines;

/// <summary>Yield this to resume once real time has moved on by <see cref="Seconds"/>, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    /// <summary>Creates a wait; instances hold no state and may be reused.</summary>
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    /// <summary>Real seconds to wait.</summary>
    public float Seconds { get; }
}
