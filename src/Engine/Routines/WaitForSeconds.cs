namespace VideoLibrary.Engine.Routines;

/// <summary>Yield this to resume once the scaled clock has moved on by <see cref="Seconds"/>; a zero wait resumes on a later frame.</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait; instances hold no state and may be reused.</summary>
    public WaitForSeconds(float seconds) => Seconds = seconds;

    /// <summary>Scaled seconds to wait.</summary>
    public float Seconds { get; }
}
