namespace VideoLibrary.Engine.Routines;

/// <summary>Yield this to resume after this frame's drawing.</summary>
public sealed class WaitForEndOfFrame
{
    /// <summary>The shared instance; the wait holds no state.</summary>
    public static readonly WaitForEndOfFrame Instance = new();
}
