namespace VideoLibrary.Engine.Scene;

/// <summary>
/// How the app wants its frame loop paced: the frame rate to aim for, the number of vertical blanks
/// per frame, and whether frames keep running while the app has no focus. Components write it; the
/// window's loop reads it every frame and applies what its platform can.
/// </summary>
public sealed class FramePacing
{
    private FramePacing()
    {
    }

    /// <summary>Frames per second to aim for; 0 or less leaves the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical blanks to wait per frame: 0 switches vertical sync off, 1 syncs every blank.</summary>
    public int VSyncCount { get; set; } = 1;

    /// <summary>Whether frames keep running while the app is not focused.</summary>
    public bool RunInBackground { get; set; } = true;

    /// <summary>The pacing of <paramref name="host"/>, made and registered in its services on first use.</summary>
    public static FramePacing Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var pacing = host.Services.Get<FramePacing>();
        if (pacing is not null) return pacing;
        pacing = new FramePacing();
        host.Services.Register(pacing);
        return pacing;
    }
}
