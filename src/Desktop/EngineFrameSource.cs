using System.Numerics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop;

/// <summary>
/// The real app's frame source: runs one engine frame and hands the renderer the scene camera's view
/// of every enabled mesh renderer.
/// </summary>
public sealed class EngineFrameSource : IFrameSource
{
    /// <summary>The app's name, drawn at the top left until the menus draw their own title.</summary>
    public const string Title = "Video Library";

    /// <summary>Where the title's top-left corner is, in window pixels.</summary>
    public static readonly Vector2 TitlePosition = new(24, 20);

    /// <summary>The title's height in pixels.</summary>
    public const float TitleSize = 40f;

    private readonly EngineHost _host;
    private readonly TrackedSet<MeshRenderer> _renderers;
    private readonly RenderFrame _frame = new();

    /// <summary>Creates the source over a host whose start scene is loaded.</summary>
    public EngineFrameSource(EngineHost host)
    {
        _host = host;
        _renderers = host.Tracked<MeshRenderer>();
    }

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

        _frame.Texts.Add(new RenderFrame.TextItem(Title, TitlePosition, TitleSize, Color.White));
        return _frame;
    }
}
