using Raylib_cs;
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Desktop.Platform;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop;

/// <summary>
/// Owns the native window and the frame loop: each frame asks the frame source to run and draws
/// what it returns through the <see cref="SceneRenderer"/>. A run for a number of frames or seconds
/// ends after that frame, with the screenshot taken from it. Screenshots the frame itself asks for
/// (an input script's) are taken after it is drawn; the source's exit code is the run's.
/// </summary>
public sealed class AppWindow
{
    /// <summary>The window's title.</summary>
    public const string Title = "Video Library";

    private const int TargetFramesPerSecond = 60;

    private readonly CommandLineOptions _options;
    private readonly DebugLog _log;
    private bool _open;
    private SceneRenderer? _renderer;

    /// <summary>Creates the window's owner; nothing opens until <see cref="Open"/> or <see cref="Run"/>.</summary>
    public AppWindow(CommandLineOptions options, DebugLog log)
    {
        _options = options;
        _log = log;
    }

    /// <summary>Called once, right after the first frame is shown.</summary>
    public Action? FirstFrameShown { get; init; }

    /// <summary>
    /// Opens the window (when <see cref="Open"/> has not), runs frames until the limit, a close request or
    /// a quit from the app, then closes it. <paramref name="createSource"/> is called once the window and
    /// renderer exist. Returns the process exit code. Runs on the thread that opened the window.
    /// </summary>
    public int Run(Func<SceneRenderer, IFrameSource> createSource)
    {
        try
        {
            if (!_open && !Open()) return 1;
            using var renderer = _renderer ?? new SceneRenderer(_log);
            _renderer = null;
            var source = createSource(renderer);
            var timer = _options.StatsPath is null ? null : new FrameTimer(new SystemTimeSource(), renderer.Uploads, renderer.Passes);
            try
            {
                int code = Loop(renderer, source, timer);
                return timer is null || SaveStats(timer.Stats, _options.StatsPath!) ? code : 1;
            }
            finally
            {
                // GPU resources of the source go while the window's context still exists.
                (source as IDisposable)?.Dispose();
            }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>
    /// Opens the window on the calling thread, which then owns its drawing context: <see cref="Run"/> must
    /// be called on the same thread. Returns false (with an error logged) when no window could be made.
    /// </summary>
    public bool Open()
    {
        // No multisampling: the menu's 3D view reaches the window through a single-sampled texture and a
        // list covers most of it, so four samples would only soften the UI's edges while multiplying the
        // fill work and the window's buffers under a software rasteriser.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(_options.Width, _options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            _log.Error("the window could not be created (no OpenGL 3.3 driver?)");
            return false;
        }

        _open = true;

        // Without VSync (as under Xvfb) the loop would spin as fast as it can.
        Raylib.SetTargetFPS(TargetFramesPerSecond);
        // Escape belongs to the app (back, leave full screen), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        _log.Info($"window open: {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}");
        return true;
    }

    /// <summary>
    /// Makes the renderer now (its shaders compiled, its font loaded) instead of when <see cref="Run"/>
    /// starts, so a thread that would wait for the frames' content meanwhile does it. The window must be open.
    /// </summary>
    public void PrepareRenderer()
    {
        if (_open) _renderer ??= new SceneRenderer(_log);
    }

    /// <summary>Uploads <paramref name="meshes"/> and sets up the drawing of meshes (and with <paramref name="postPass"/> the post pass) ahead of the first frame (<see cref="SceneRenderer.WarmUp"/>), once the renderer is made.</summary>
    public void WarmUp(IReadOnlyList<Engine.Rendering.Mesh> meshes, bool postPass) => _renderer?.WarmUp(meshes, postPass);

    /// <summary>Closes the window if it is open; <see cref="Run"/> does this when it ends.</summary>
    public void Close()
    {
        if (!_open) return;
        _open = false;
        // A renderer made ahead for a run that never came goes while the window's context still exists.
        _renderer?.Dispose();
        _renderer = null;
        Raylib.CloseWindow();
    }

    private bool SaveStats(FrameStats stats, string path)
    {
        try
        {
            stats.Save(path);
            _log.Info($"frame times of {stats.Frames.Count} frames written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"the frame times could not be written to {path}: {e.Message}");
            return false;
        }
    }

    private int Loop(SceneRenderer renderer, IFrameSource source, FrameTimer? timer)
    {
        var limit = new RunLimit(_options.Frames, _options.Seconds);
        // The loop waits between frames itself, so the work other threads post (the service's answers) runs
        // as it arrives rather than at the next frame; that needs the window's events read again after the
        // wait, and without that read Raylib keeps waiting for the frames as before.
        var events = WindowEvents.Find(out string? noEvents);
        if (events is null) _log.Warning($"window: {noEvents}; frames are paced by Raylib, and posted work waits for the next frame");
        var pacer = events is null ? null : new FramePacer(new SystemTimeSource(), source.MainThread ?? new MainThreadQueue(), _log);
        var pacing = new WindowPacing(loopWaits: pacer is not null);
        if (timer is not null && pacer is not null) timer.PostedWorkSeconds = () => pacer.SecondsBetweenFrames;
        int frames = 0;
        while (true)
        {
            // When asked to close with a screenshot still owed, one more frame is drawn to take it from.
            bool closing = Raylib.WindowShouldClose() || source.QuitRequested;
            if (closing && _options.ScreenshotPath is null) break;

            timer?.Begin();
            var frame = source.NextFrame(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            frames++;
            bool last = closing || limit.IsReached(frames, source.RealSeconds);

            // The frame ran; a minimised window skips drawing it unless a screenshot is owed.
            bool draw = pacing.Apply(source.Pacing, source.HasFocus) || frame.Screenshots.Count > 0 || (last && _options.ScreenshotPath is not null);
            timer?.Updated();
            Raylib.BeginDrawing();
            if (draw) renderer.Draw(frame);
            timer?.Drawn();
            // Every file is tried, so one bad path does not cost the others.
            bool shotsSaved = true;
            foreach (var shot in frame.Screenshots) shotsSaved &= ScreenCapture.Save(shot, _log);
            bool saved = !last || _options.ScreenshotPath is null || ScreenCapture.Save(_options.ScreenshotPath, _log);
            timer?.Captured();
            Raylib.EndDrawing();
            timer?.Swapped();
            if (frames == 1) FirstFrameShown?.Invoke();
            if (pacer is not null && !last)
            {
                pacer.WaitForNextFrame(pacing.FrameRate);
                // The end of the frame read the events before the wait; what came during it counts for the next frame.
                events!.Poll();
            }

            timer?.End(source.RealSeconds);

            if (!shotsSaved)
            {
                _log.Error($"stopped after {frames} frames: a screenshot of the input script could not be written");
                return 1;
            }

            if (last)
            {
                _log.Info($"stopped after {frames} frames, {source.RealSeconds:0.###} s of app time");
                return saved ? source.ExitCode : 1;
            }
        }

        _log.Info($"window closed after {frames} frames");
        return source.ExitCode;
    }
}
