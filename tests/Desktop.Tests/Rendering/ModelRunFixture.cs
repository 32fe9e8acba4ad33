using VideoLibrary.Engine.Tests.Models;

namespace VideoLibrary.Desktop.Tests.Rendering;

/// <summary>
/// Runs the built app in a real window on small scenes of fixture models (each its own content
/// folder), one screenshot per scene: a face with its mouth shape at 0 and at 100, with fog, with
/// the post pass at weight 1 and 0 (and at 1 beside an opaque UI panel), and a skinned strip at rest and with its spine turned by an
/// animator.
/// </summary>
public sealed class ModelRunFixture : IAsyncLifetime
{
    public const int Width = 640;
    public const int Height = 360;

    private const string Camera = """
          - name: Camera
            position: [0, 0, -2]
            components: [{type: Camera, FieldOfView: 60, Background: "#101418"}]
        """;

    private readonly Dictionary<string, AppProcess.Result> _runs = new();

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-models-" + Guid.NewGuid().ToString("N"));

    /// <summary>The scenes by name: the YAML of their objects (after the camera) and the frames to run.</summary>
    public static readonly IReadOnlyDictionary<string, (string Objects, int Frames, string Camera)> Scenes = new Dictionary<string, (string, int, string)>
    {
        ["face-0"] = (Face(0), 3, Camera),
        ["face-100"] = (Face(100), 3, Camera),
        ["face-fog"] = (Face(100) + "\n  - {name: Sky, components: [{type: RenderEnvironment, FogColor: \"#0000FF\", FogStartDistance: 1, FogEndDistance: 3}]}", 3, Camera),
        ["face-post-1"] = (Face(100) + "\n  - {name: Look, components: [{type: PostEffectVolume, Weight: 1, Saturation: 0, Tint: \"#FFFFFF\", Vignette: 1, Bloom: 0}]}", 3, Camera),
        ["face-post-1-panel"] = (Face(100) + "\n  - {name: Look, components: [{type: PostEffectVolume, Weight: 1, Saturation: 0, Tint: \"#FFFFFF\", Vignette: 1, Bloom: 0}]}\n" + Panel, 3, Camera),
        ["face-post-0"] = (Face(100) + "\n  - {name: Look, components: [{type: PostEffectVolume, Weight: 0, Saturation: 0, Tint: \"#FFFFFF\", Vignette: 1, Bloom: 0}]}", 3, Camera),
        ["face-post-0-panel"] = (Face(100) + "\n  - {name: Look, components: [{type: PostEffectVolume, Weight: 0, Saturation: 0, Tint: \"#FFFFFF\", Vignette: 1, Bloom: 0}]}\n" + Panel, 3, Camera),
        ["strip-rest"] = (Strip(animated: false), 3, StripCamera),
        ["strip-bent"] = (Strip(animated: true), 80, StripCamera),
    };

    private const string StripCamera = """
          - name: Camera
            position: [0, 1.5, -3]
            components: [{type: Camera, FieldOfView: 60, Background: "#101418"}]
        """;

    internal Screenshot Shot(string scene)
    {
        var path = Path.Combine(Directory, scene, "shot.png");
        var run = _runs[scene];
        Assert.True(File.Exists(path), $"the {scene} run wrote no screenshot; exit code {run.ExitCode}, stderr:\n{run.StandardError}");
        return Screenshot.Load(path);
    }

    internal AppProcess.Result Run(string scene) => _runs[scene];

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the model window tests");

        var runs = Scenes.Select(async pair =>
        {
            var (name, (objects, frames, camera)) = (pair.Key, pair.Value);
            var content = Path.Combine(Directory, name, "content");
            Write(content, camera + "\n" + objects);
            var result = await AppProcess.RunAsync(
            [
                "--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--frames", frames.ToString(),
                "--content", content, "--data-dir", Path.Combine(Directory, name, "data"), "--screenshot", Path.Combine(Directory, name, "shot.png"),
            ]);
            lock (_runs) _runs[name] = result;
        });
        await Task.WhenAll(runs);
    }

    public Task DisposeAsync()
    {
        try
        {
            System.IO.Directory.Delete(Directory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }

        return Task.CompletedTask;
    }

    private static string Face(int weight) => $$"""
          - name: Face
            model: models/Face.glb
            nodes:
              - path: Face
                components: [{type: SkinnedMeshRenderer, Color: "#E0A070", BlendShapeWeights: [{{weight}}]}]
        """;

    /// <summary>An opaque panel over the top-left <see cref="PanelWidth"/> x <see cref="PanelHeight"/> pixels of the window, over part of the face.</summary>
    public const int PanelWidth = 288;

    /// <summary>The panel's height: two thirds of the window's, so the view is seen beside it and below it.</summary>
    public const int PanelHeight = 240;

    private static string Panel => $$"""
          - name: Canvas
            components:
              - type: Canvas
            children:
              - name: Panel
                components:
                  - type: RectTransform
                    AnchorMin: [0, 1]
                    AnchorMax: [0, 1]
                    Pivot: [0, 1]
                    AnchoredPosition: [0, 0]
                    SizeDelta: [{{PanelWidth}}, {{PanelHeight}}]
                  - type: Image
                    Color: "#204080"
        """;

    private static string Strip(bool animated) => animated
        ? """
          - name: Girl
            model: models/Girl.glb
            components: [{type: Animator, Controller: assets/Bend.yaml}]
        """
        : """
          - name: Girl
            model: models/Girl.glb
        """;

    private static void Write(string content, string objects)
    {
        System.IO.Directory.CreateDirectory(Path.Combine(content, "scenes"));
        System.IO.Directory.CreateDirectory(Path.Combine(content, "models"));
        System.IO.Directory.CreateDirectory(Path.Combine(content, "assets"));
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - scenes/Main.yaml\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Main.yaml"), "objects:\n" + objects + "\n");
        File.WriteAllBytes(Path.Combine(content, "models", "Face.glb"), FixtureModel.Face());
        File.WriteAllBytes(Path.Combine(content, "models", "Girl.glb"), FixtureModel.Character());
        File.WriteAllText(Path.Combine(content, "assets", "Bend.yaml"), """
            type: AnimatorController
            Layers:
              - StateMachine:
                  States:
                    - {Name: Bend, Motion: {model: models/Girl.glb, clip: Idle}, Loop: false}
            """);
    }
}
