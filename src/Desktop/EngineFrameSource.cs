using System.Numerics;
using VideoLibrary.Desktop.Input;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.UI;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop;

/// <summary>
/// The real app's frame source: runs one engine frame and hands the renderer the scene camera's view
/// of every enabled mesh renderer.
/// </summary>
public sealed class EngineFrameSource : IFrameSource, IDisposable
{
    /// <summary>The app's name, drawn at the top left until the menus draw their own title.</summary>
    public const string Title = "Video Library";

    /// <summary>Where the title's top-left corner is, in window pixels.</summary>
    public static readonly Vector2 TitlePosition = new(24, 20);

    /// <summary>The title's height in pixels.</summary>
    public const float TitleSize = 40f;

    private readonly EngineHost _host;
    private readonly TrackedSet<MeshRenderer> _renderers;
    private readonly TrackedSet<Canvas> _canvases;
    private readonly RenderFrame _frame = new();
    private readonly UiRenderer? _ui;
    private readonly WindowScreen? _screen;
    private readonly WindowInput? _input;
    private int _height;

    /// <summary>Creates the source over a host whose start scene is loaded, with the window's UI pieces when it has a window.</summary>
    public EngineFrameSource(EngineHost host, UiRenderer? ui = null, WindowScreen? screen = null, WindowInput? input = null)
    {
        _host = host;
        _renderers = host.Tracked<MeshRenderer>();
        _canvases = host.Tracked<Canvas>();
        _ui = ui;
        _screen = screen;
        _input = input;
        if (ui is not null) _frame.Overlay = DrawUi;
    }

    /// <summary>The window's mouse and keys; a script run switches it off.</summary>
    public WindowInput? Input => _input;

    /// <inheritdoc />
    public double RealSeconds => _host.Clock.RealTimeSinceStartup;

    /// <inheritdoc />
    public bool QuitRequested => _host.QuitRequested;

    /// <inheritdoc />
    public RenderFrame NextFrame(int width, int height)
    {
        var camera = Camera.Main(_host);
        // The camera's aspect follows the window before the frame runs, so components see this frame's shape.
        if (camera is not null && height > 0) camera.Aspect = width / (float)height;
        if (_screen is not null)
        {
            _screen.Width = width;
            _screen.Height = height;
        }

        _height = height;
        _input?.Feed(_host, height);
        _host.RunFrame();

        _frame.Clear();
        camera = Camera.Main(_host);
        if (camera is not null)
        {
            var t = camera.Transform;
            _frame.Camera = new RenderFrame.View(t.Position, t.Rotation, camera.FieldOfView, camera.NearClip, camera.FarClip, camera.Background);
        }

        var renderers = _renderers.Items;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.Mesh is null) continue;
            _frame.Meshes.Add(new RenderFrame.MeshItem(r.Mesh, r.Transform.LocalToWorldMatrix, r.Color));
        }

        // A scene without menus of its own still says what it is.
        if (_canvases.Items.Count == 0) _frame.Texts.Add(new RenderFrame.TextItem(Title, TitlePosition, TitleSize, Color.White));
        return _frame;
    }

    /// <inheritdoc />
    public void Dispose() => _ui?.Dispose();

    private void DrawUi() => _ui!.Draw(_host, _height);
}
