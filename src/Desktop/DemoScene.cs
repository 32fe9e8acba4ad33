using System.Globalization;
using System.Numerics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop;

/// <summary>
/// The scene the window shows until the engine's scene is plugged in: a turning, lit box, a ball to its
/// right and a title, enough to see that the window, the 3D path, the coordinate conversion and the font work.
/// </summary>
public sealed class DemoScene : IFrameSource
{
    /// <summary>The title drawn at the top left.</summary>
    public const string Title = "Video Library";

    /// <summary>Where the title's top-left corner is, in window pixels.</summary>
    public static readonly Vector2 TitlePosition = new(24, 20);

    /// <summary>The title's height in pixels.</summary>
    public const float TitleSize = 40f;

    /// <summary>The box's colour before lighting.</summary>
    public static readonly Color BoxColor = new(0.95f, 0.55f, 0.15f);

    /// <summary>The colour of the ball to the box's right (+x), which shows left and right are not swapped.</summary>
    public static readonly Color BallColor = new(0.2f, 0.5f, 0.95f);

    /// <summary>The colour the view is cleared to.</summary>
    public static readonly Color Background = new(0.08f, 0.1f, 0.14f);

    /// <summary>The title's colour.</summary>
    public static readonly Color TitleColor = Color.White;

    private static readonly Color StatusColor = new(0.65f, 0.7f, 0.78f);

    private readonly HostClock _clock;
    private static readonly Matrix4x4 BallPlacement = Matrix4x4.CreateTranslation(2.4f, 0f, 0f);

    private readonly Mesh _box = MeshFactory.Box(new Vector3(1.6f, 1.6f, 1.6f), "DemoBox");
    private readonly Mesh _ball = MeshFactory.Sphere(0.45f, name: "DemoBall");
    private readonly RenderFrame _frame = new();

    /// <summary>Creates the scene on the app's clock.</summary>
    public DemoScene(HostClock clock)
    {
        _clock = clock;
        // In front of the box (which sits at the origin), a little above it, looking at it.
        var cameraPosition = new Vector3(0, 1.6f, -4.5f);
        _frame.Camera = new RenderFrame.View(cameraPosition, Rotations.LookRotation(-cameraPosition, Vector3.UnitY), 50f, 0.1f, 100f, Background);
    }

    /// <inheritdoc />
    public double RealSeconds => _clock.RealTimeSinceStartup;

    /// <inheritdoc />
    public bool QuitRequested => false;

    /// <inheritdoc />
    public RenderFrame NextFrame(int width, int height)
    {
        _clock.BeginFrame();
        _frame.Clear();
        // Turned so three faces show, each lit differently.
        var rotation = Rotations.Euler(0f, 35f + 40f * _clock.Time, 0f);
        _frame.Meshes.Add(new RenderFrame.MeshItem(_box, Matrix4x4.CreateFromQuaternion(rotation), BoxColor));
        _frame.Meshes.Add(new RenderFrame.MeshItem(_ball, BallPlacement, BallColor));
        _frame.Texts.Add(new RenderFrame.TextItem(Title, TitlePosition, TitleSize, TitleColor));
        string status = string.Create(CultureInfo.InvariantCulture, $"frame {_clock.FrameCount}   t = {_clock.Time:0.00} s   {width}x{height}");
        _frame.Texts.Add(new RenderFrame.TextItem(status, new Vector2(TitlePosition.X, height - 40), 20f, StatusColor));
        return _frame;
    }
}
