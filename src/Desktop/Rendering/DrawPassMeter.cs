using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Marks where a frame's drawing ends each of its passes (the 3D scene, the post pass), so the
/// frame-time report can split the draw: the frame timer starts it, the renderer marks the ends, and
/// what follows the last mark is the UI. With no <see cref="Clock"/> (the default) nothing is read.
/// </summary>
public sealed class DrawPassMeter
{
    /// <summary>The clock the marks are read from, or null to mark nothing.</summary>
    public ITimeSource? Clock { get; set; }

    /// <summary>When the 3D scene's draw calls were all issued (the draw's start if it drew none).</summary>
    public double SceneEnd { get; private set; }

    /// <summary>When the post pass was drawn: it samples the scene, so it waits for the rasteriser to finish it.</summary>
    public double PostEnd { get; private set; }

    /// <summary>A frame's drawing starts at <paramref name="seconds"/>; both marks go back to it.</summary>
    public void Start(double seconds) => SceneEnd = PostEnd = seconds;

    /// <summary>The 3D scene's draw calls are issued.</summary>
    public void SceneDone()
    {
        if (Clock is not { } clock) return;
        SceneEnd = PostEnd = clock.Seconds;
    }

    /// <summary>The post pass is drawn.</summary>
    public void PostDone()
    {
        if (Clock is not { } clock) return;
        PostEnd = clock.Seconds;
    }
}
