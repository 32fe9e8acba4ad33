using System.Numerics;
using VideoLibrary.Desktop.Input;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.Automation;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop;

/// <summary>
/// The real app's frame source: feeds the window's input (or an input script's) to the engine, runs
/// one engine frame, and hands the renderer the scene camera's view of every enabled mesh renderer
/// with the engine's canvases drawn over it.
/// </summary>
public sealed class EngineFrameSource : IFrameSource, IDisposable
{
    /// <summary>The app's name, drawn at the top left when the scene has no canvas of its own.</summary>
    public const string Title = "Video Library";

    /// <summary>The name of the runtime object that carries the desktop's pointer dispatcher when the content brings none.</summary>
    public const string DispatcherObjectName = "[Desktop Input]";

    /// <summary>Where the title's top-left corner is, in window pixels.</summary>
    public static readonly Vector2 TitlePosition = new(24, 20);

    /// <summary>The title's height in pixels.</summary>
    public const float TitleSize = 40f;

    private readonly EngineHost _host;
    private readonly TrackedSet<MeshRenderer> _renderers;
    private readonly TrackedSet<SkinnedMeshRenderer> _skinned;
    private readonly TrackedSet<Canvas> _canvases;
    private readonly RenderFrame _frame = new();
    private readonly UiRenderer? _ui;
    private readonly WindowScreen? _screen;
    private readonly WindowInput? _input;
    private readonly InputScriptRunner? _script;
    private int _height;

    /// <summary>
    /// Creates the source over a host whose start scene is loaded, with the window's pieces when it has
    /// a window. With a <paramref name="script"/> that feeds input, the script drives the input instead of
    /// the window (one that only waits and checks leaves the window's input on); the script's screenshots are taken from the frames they are asked for; when it ends the app quits unless
    /// <paramref name="quitWhenScriptEnds"/> is off.
    /// </summary>
    public EngineFrameSource(EngineHost host, UiRenderer? ui = null, WindowScreen? screen = null, WindowInput? input = null, InputScript? script = null, bool quitWhenScriptEnds = true)
    {
        _host = host;
        _renderers = host.Tracked<MeshRenderer>();
        _skinned = host.Tracked<SkinnedMeshRenderer>();
        _canvases = host.Tracked<Canvas>();
        _ui = ui;
        _screen = screen;
        _input = input;
        if (ui is not null) _frame.Overlay = DrawUi;
        EnsureDispatcher(host);
        if (script is not null)
        {
            // The script is the only input: a mouse over the window must not move its pointer or end its presses.
            if (input is not null && script.DrivesInput) input.Enabled = false;
            _script = new InputScriptRunner(host, script) { QuitWhenDone = quitWhenScriptEnds, TakeScreenshot = _frame.Screenshots.Add };
            host.Log.Info($"running the input script {script.Name} ({script.Steps.Count} steps)");
        }
    }

    /// <summary>The window's mouse and keys; a script that feeds input switches it off.</summary>
    public WindowInput? Input => _input;

    /// <summary>The input script being run, or null.</summary>
    public InputScriptRunner? Script => _script;

    /// <inheritdoc />
    public double RealSeconds => _host.Clock.RealTimeSinceStartup;

    /// <inheritdoc />
    public bool QuitRequested => _host.QuitRequested;

    /// <inheritdoc />
    public FramePacing? Pacing => _host.Services.Get<FramePacing>();

    /// <inheritdoc />
    public bool HasFocus => _host.HasFocus;

    /// <inheritdoc />
    public MainThreadQueue MainThread => _host.MainThread;

    /// <inheritdoc />
    public int ExitCode => _script?.ExitCode ?? 0;

    /// <summary>
    /// Puts a pointer dispatcher on a runtime object when the loaded content has none (not even a
    /// disabled one, which would mean the content switched the pointer off on purpose).
    /// </summary>
    public static InputDispatcher EnsureDispatcher(EngineHost host)
    {
        if (InputDispatcher.Find(host) is { } existing) return existing;
        host.Log.Info($"the content has no InputDispatcher; the desktop adds one on '{DispatcherObjectName}'");
        return host.CreateObject(DispatcherObjectName).AddComponent<InputDispatcher>();
    }

    /// <inheritdoc />
    public RenderFrame NextFrame(int width, int height)
    {
        var camera = Camera.Main(_host);
        // The camera's aspect follows the window before the frame runs, so components see this frame's shape.
        if (camera is not null && height > 0) camera.Aspect = width / (float)height;
        _screen?.Update(width, height);
        _height = height;
        _input?.Feed(_host, height);
        // Cleared before the frame runs: the script's screenshot steps add to it during the frame.
        _frame.Clear();
        _host.RunFrame();

        camera = Camera.Main(_host);
        if (camera is not null)
        {
            var t = camera.Transform;
            _frame.Camera = new RenderFrame.View(t.Position, t.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Background);
        }

        // An opaque view over the whole window (the player) hides the scene: its meshes are not drawn at all.
        var ui = _ui?.Build(_host);
        _frame.SceneCovered = ui is not null && ui.CoversScreen(width, height);
        if (!_frame.SceneCovered)
        {
            AddMeshes();
            // A panel over most of the window (a list) hides the view behind it, which need not be drawn there.
            _frame.Covered = ui is null ? null : OpaqueCover.Largest(ui, width, height);
        }

        var settings = RenderSettings.For(_host);
        _frame.Fog = new RenderFrame.FogSettings(settings.Fog, settings.FogColor, settings.FogStartDistance, settings.FogEndDistance);
        _frame.LightDirection = settings.LightDirection;
        _frame.Ambient = settings.Ambient;
        _frame.Post = PostEffectVolume.Active(_host) is { } volume
            ? new RenderFrame.PostSettings(volume.Weight, volume.Saturation, volume.Contrast, volume.Tint, volume.Vignette, volume.Bloom)
            : null;

        // A scene without menus of its own still says what it is.
        if (_canvases.Items.Count == 0) _frame.Texts.Add(new RenderFrame.TextItem(Title, TitlePosition, TitleSize, Color.White));
        return _frame;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (_script is { IsFinished: false, CurrentStep: { } step }) _host.Log.Warning($"the run ended before the input script did: it was at line {step.Line}, '{step.Source}'");
        _ui?.Dispose();
    }

    private void AddMeshes()
    {
        var renderers = _renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null) continue;
            _frame.Meshes.Add(new RenderFrame.MeshItem(r.Mesh, r.Transform.LocalToWorldMatrix, r.Color, r.Texture));
        }

        var skinned = _skinned.Items;
        for (int i = 0; i < skinned.Count; i++)
        {
            var r = skinned[i];
            if (r.SharedMesh is null) continue;
            _frame.Skinned.Add(new RenderFrame.SkinnedItem(r, r.Transform.LocalToWorldMatrix));
        }
    }

    // The list was built with the frame, after the host's frame ran.
    private void DrawUi() => _ui!.Draw(_ui.List, _height);
}
