using Raylib_cs;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Platform;

/// <summary>
/// Applies the app's <see cref="FramePacing"/> to the window every frame: the target frame rate, vertical
/// sync on or off, and, when the app does not run in the background, a slow background: while the window
/// is minimised or the app has lost focus the loop runs <see cref="BackgroundFrameRate"/> frames a second,
/// and a minimised window draws nothing. Only changes reach the window. When the frame loop waits for its
/// frames itself (<see cref="FramePacer"/>), Raylib is told to wait for none and the loop reads
/// <see cref="FrameRate"/>.
/// </summary>
public sealed class WindowPacing
{
    /// <summary>Frames a second while in the background.</summary>
    public const int BackgroundFrameRate = 5;

    /// <summary>Frames a second when the app sets no target.</summary>
    public const int DefaultFrameRate = 60;

    private readonly bool _loopWaits;
    private int _frameRate = -1;
    // The window opens with vertical sync asked for.
    private bool _vSync = true;

    /// <summary>
    /// Paces the open window; with <paramref name="loopWaits"/> the loop holds the frame rate itself and
    /// Raylib's own wait at the end of a frame is switched off.
    /// </summary>
    public WindowPacing(bool loopWaits = false)
    {
        _loopWaits = loopWaits;
        if (loopWaits) Raylib.SetTargetFPS(0);
    }

    /// <summary>The frame rate of the last decision applied (the default before the first).</summary>
    public int FrameRate => _frameRate > 0 ? _frameRate : DefaultFrameRate;

    /// <summary>What the window does this frame.</summary>
    public readonly record struct Decision(int FrameRate, bool VSync, bool Draw);

    /// <summary>The frame rate, vertical sync and drawing for <paramref name="pacing"/> (null: the defaults) in the window's state.</summary>
    public static Decision Decide(FramePacing? pacing, bool hasFocus, bool minimised)
    {
        bool background = pacing is { RunInBackground: false } && (minimised || !hasFocus);
        int rate = background ? BackgroundFrameRate : pacing is { TargetFrameRate: > 0 } p ? p.TargetFrameRate : DefaultFrameRate;
        return new Decision(rate, (pacing?.VSyncCount ?? 1) > 0, !minimised);
    }

    /// <summary>Applies the decision for this frame to the window; returns whether to draw it.</summary>
    public bool Apply(FramePacing? pacing, bool hasFocus)
    {
        var decision = Decide(pacing, hasFocus, Raylib.IsWindowMinimized());
        if (decision.FrameRate != _frameRate)
        {
            _frameRate = decision.FrameRate;
            if (!_loopWaits) Raylib.SetTargetFPS(decision.FrameRate);
        }

        if (decision.VSync != _vSync)
        {
            _vSync = decision.VSync;
            if (decision.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }

        return decision.Draw;
    }
}
