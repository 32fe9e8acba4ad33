using VideoLibrary.Content.Models;

namespace VideoLibrary.Desktop.Tests.Content;

/// <summary>
/// Runs the built app in a real window twice on a scene of the four generated characters' heads in
/// a row, facing the camera: once with both blink shapes at 0 and once at 100, one screenshot each.
/// The models are generated into the scene's own content folder, so the runs need no set-up.
/// </summary>
public sealed class CharacterBlinkRunFixture : IAsyncLifetime
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The characters left to right on the screen, and how far each is lifted to bring its head to y = 1.</summary>
    public static readonly (string Name, float X, float Lift)[] Characters =
    [
        ("Tall", 1.02f, -0.72f), ("Round", 0.34f, 0f), ("Small", -0.34f, 0.34f), ("LongEared", -1.02f, -0.07f),
    ];

    private readonly Dictionary<int, AppProcess.Result> _runs = new();

    public string Directory { get; } = Path.Combine(Path.GetTempPath(), "video-library-blink-" + Guid.NewGuid().ToString("N"));

    internal Screenshot Shot(int blink)
    {
        var path = Path.Combine(Directory, blink.ToString(), "shot.png");
        var run = _runs[blink];
        Assert.True(File.Exists(path), $"the blink {blink} run wrote no screenshot; exit code {run.ExitCode}, stderr:\n{run.StandardError}");
        return Screenshot.Load(path);
    }

    public async Task InitializeAsync()
    {
        AppProcess.RequireDisplay("the blink window test");

        var models = Path.Combine(Directory, "models");
        ModelSet.WriteAll(models);
        var runs = new[] { 0, 100 }.Select(async blink =>
        {
            var content = Path.Combine(Directory, blink.ToString(), "content");
            Write(content, models, blink);
            var result = await AppProcess.RunAsync(
            [
                "--fixed-step", "--width", Width.ToString(), "--height", Height.ToString(), "--frames", "3",
                "--content", content, "--data-dir", Path.Combine(Directory, blink.ToString(), "data"),
                "--screenshot", Path.Combine(Directory, blink.ToString(), "shot.png"),
            ]);
            lock (_runs) _runs[blink] = result;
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

    private static void Write(string content, string models, int blink)
    {
        System.IO.Directory.CreateDirectory(Path.Combine(content, "scenes"));
        System.IO.Directory.CreateDirectory(Path.Combine(content, "models"));
        foreach (var file in System.IO.Directory.GetFiles(models, "*.glb")) File.Copy(file, Path.Combine(content, "models", Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - scenes/Main.yaml\n");
        // The camera looks back along -z at the characters, who face +z; the light comes from behind it.
        var scene = new System.Text.StringBuilder("""
            objects:
              - name: Camera
                position: [0, 1, 4]
                rotation: {euler: [0, 180, 0]}
                components: [{type: Camera, FieldOfView: 22, Background: "#2e5374"}]
              - {name: Light, components: [{type: RenderEnvironment, Fog: false, LightDirection: [0.35, -0.75, -0.55], Ambient: 0.45}]}

            """);
        foreach (var (name, x, lift) in Characters)
        {
            scene.Append($$"""
                  - name: {{name}}
                    position: [{{x}}, {{lift}}, 0]
                    model: models/{{name}}.glb
                    nodes:
                      - path: Body
                        components: [{type: SkinnedMeshRenderer, BlendShapeWeights: [0, {{blink}}, {{blink}}]}]

                """);
        }
        File.WriteAllText(Path.Combine(content, "scenes", "Main.yaml"), scene.ToString());
    }
}
