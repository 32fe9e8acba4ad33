using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop;

/// <summary>
/// What the window runs: each call advances the app by one frame and says what to draw.
/// The demo scene is one; the engine host behind the real app is another.
/// </summary>
public interface IFrameSource
{
    /// <summary>Real seconds the app's clock has advanced so far (by exactly 1/60 s a frame with a fixed step).</summary>
    double RealSeconds { get; }

    /// <summary>The app asked to quit.</summary>
    bool QuitRequested { get; }

    /// <summary>The process exit code the app asks for when it ends (1 after a failed input script, else 0).</summary>
    int ExitCode => 0;

    /// <summary>How the app wants its frames paced, or null for the window's defaults.</summary>
    FramePacing? Pacing => null;

    /// <summary>Whether the app has focus as the app sees it (a script may take it away).</summary>
    bool HasFocus => true;

    /// <summary>The queue of work other threads post for the app's main thread, which the window runs while it waits between frames; null when there is none.</summary>
    MainThreadQueue? MainThread => null;

    /// <summary>Runs one frame and returns what it shows. The window's size is in screen pixels.</summary>
    RenderFrame NextFrame(int width, int height);
}
