using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VideoLibrary.Desktop;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Models;
using Color = Raylib_cs.Color;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench.Skinned;

/// <summary>
/// Twenty copies of the fixture creature (3,072 vertices, three bones, two blend shapes), each
/// played by an animator whose clip bends the spine and moves both shapes every frame, under fog
/// and the post pass, in one 1280 x 720 window:
/// <list type="bullet">
/// <item>the app: its content loader, host, animators, frame source and scene renderer (skinning in the
/// shader, blend shapes on the CPU with only the changed vertices sent);</item>
/// <item>bare Raylib: the same GLB loaded twenty times by Raylib, its own animation update for the
/// bones, the two shapes mixed into the same vertex range and sent, the same shaders and post pass;</item>
/// </list>
/// alternating in rounds, uncapped frame rate; then the app's scene on a headless host: the
/// main-thread time of a frame (animation) and of the blend shapes and bone matrices per frame.
/// Needs a display (Xvfb: xvfb-run -a -s '-screen 0 1280x720x24').
/// </summary>
internal static unsafe class SkinnedSceneDriver
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Copies = 20;
    private const float Step = 1f / 60f;
    private static readonly Vector3 CameraPosition = new(0, 2.2f, -9f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    /// <summary>Runs the driver: "--frames N" per round (default 300), "--rounds R" (default 3), "--shots DIR" to save the last frame of each variant.</summary>
    public static int Run(string[] args)
    {
        if (WindowDriverOptions.Parse(args, "skinned-scene") is not { } options) return 2;
        (int frames, int rounds, string? shots) = (options.Frames, options.Rounds, options.Shots);

        var folder = Directory.CreateTempSubdirectory("bench-skinned-").FullName;
        try
        {
            var content = WriteContent(folder);
            var glb = Path.Combine(content, "models", "Creature.glb");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "skinned-scene");
            var app = new List<double>();
            var bare = new List<double>();
            var appCost = new List<FrameCost>();
            var bareCost = new List<FrameCost>();
            try
            {
                // Both are loaded once and kept, then run in alternating blocks of frames.
                var host = AppStartup.CreateHost(Path.Combine(folder, "data"), new DebugLog(), Step, content);
                using var renderer = new SceneRenderer(new DebugLog());
                using var source = new EngineFrameSource(host);
                using var scene = new BareScene(glb);
                int bareFrame = 0;
                for (int i = 0; i < 60; i++)
                {
                    AppFrame(source, renderer);
                    scene.Frame(bareFrame++ * Step);
                }

                for (int round = 0; round < rounds; round++)
                {
                    GC.Collect();
                    var mark = FrameCost.Start();
                    for (int i = 0; i < frames; i++) AppFrame(source, renderer);
                    appCost.Add(mark.Elapsed().PerFrame(frames));
                    app.Add(appCost[^1].WallMs);
                    GC.Collect();
                    mark = FrameCost.Start();
                    for (int i = 0; i < frames; i++) scene.Frame(bareFrame++ * Step);
                    bareCost.Add(mark.Elapsed().PerFrame(frames));
                    bare.Add(bareCost[^1].WallMs);
                    Console.WriteLine($"round {round + 1}: app {app[^1]:0.000} ms, bare {bare[^1]:0.000} ms per frame (load {BenchStats.LoadAverage()})");
                    Console.WriteLine($"  app {appCost[^1]}; bare {bareCost[^1]}");
                }

                if (shots is not null)
                {
                    WindowDriverOptions.Shot(() => renderer.Draw(source.NextFrame(Width, Height)), Path.Combine(shots, "app.png"));
                    WindowDriverOptions.Shot(() => scene.Draw(bareFrame * Step), Path.Combine(shots, "bare.png"));
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }

            var (frame, shapes, bones) = HeadlessCpu(content, Path.Combine(folder, "data-headless"), frames);
            double a = BenchStats.Median(app), b = BenchStats.Median(bare);
            Console.WriteLine();
            Console.WriteLine("| variant | median ms per frame |");
            Console.WriteLine("|---|---|");
            Console.WriteLine($"| app (loader, host, animators, frame source, scene renderer) | {a:0.000} |");
            Console.WriteLine($"| bare Raylib (same GLB, same shaders, same vertex range sent) | {b:0.000} |");
            Console.WriteLine();
            Console.WriteLine($"Ratio app / bare: **{a / b:0.00}** (rounds: {string.Join(", ", app.Zip(bare, (x, y) => (x / y).ToString("0.00", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"CPU per frame (medians), app: {FrameCost.Median(appCost)}; bare: {FrameCost.Median(bareCost)} ms");
            Console.WriteLine($"Ratios app / bare of the medians: {FrameCost.Ratios(FrameCost.Median(appCost), FrameCost.Median(bareCost))}");
            Console.WriteLine($"Main thread, headless, per frame for {Copies} creatures: host frame (animation, look-up of clips, pose writes) {frame:0.000} ms, blend shapes {shapes:0.000} ms, bone matrices {bones:0.000} ms");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string WriteContent(string folder)
    {
        var content = Path.Combine(folder, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "models"));
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        File.WriteAllBytes(Path.Combine(content, "models", "Creature.glb"), FixtureModel.Creature());
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - scenes/Main.yaml\n");
        File.WriteAllText(Path.Combine(content, "assets", "Sway.yaml"), """
            type: AnimatorController
            Layers:
              - StateMachine:
                  States:
                    - {Name: Sway, Motion: {model: models/Creature.glb, clip: Sway}}
            """);
        var scene = new System.Text.StringBuilder();
        scene.AppendLine("objects:");
        scene.AppendLine(CultureInfo.InvariantCulture, $"  - {{name: Camera, position: [{CameraPosition.X}, {CameraPosition.Y}, {CameraPosition.Z}], components: [{{type: Camera, FieldOfView: 50, Background: \"#2E5374\"}}]}}");
        scene.AppendLine("  - {name: Sky, components: [{type: RenderEnvironment, FogColor: \"#3F6A88\", FogStartDistance: 6, FogEndDistance: 30}]}");
        scene.AppendLine("  - {name: Look, components: [{type: PostEffectVolume, Weight: 1}]}");
        for (int i = 0; i < Copies; i++)
        {
            var p = Place(i);
            scene.AppendLine(CultureInfo.InvariantCulture, $"  - {{name: Creature{i}, model: models/Creature.glb, position: [{p.X}, {p.Y}, {p.Z}], components: [{{type: Animator, Controller: assets/Sway.yaml}}]}}");
        }

        File.WriteAllText(Path.Combine(content, "scenes", "Main.yaml"), scene.ToString());
        return content;
    }

    // Five across, four deep, in the engine's axes.
    private static Vector3 Place(int i) => new((i % 5 - 2) * 1.6f, 0, (i / 5) * 2.5f);

    private static void AppFrame(EngineFrameSource source, SceneRenderer renderer)
    {
        var frame = source.NextFrame(Width, Height);
        Raylib.BeginDrawing();
        renderer.Draw(frame);
        Raylib.EndDrawing();
    }

    private static (double Frame, double Shapes, double Bones) HeadlessCpu(string content, string data, int frames)
    {
        var host = AppStartup.CreateHost(data, new DebugLog(), Step, content);
        var renderers = host.Tracked<SkinnedMeshRenderer>().Items;
        for (int i = 0; i < 60; i++) host.RunFrame();
        double frame = 0, shapes = 0, bones = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            clock.Restart();
            host.RunFrame();
            frame += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (int r = 0; r < renderers.Count; r++)
            {
                renderers[r].ApplyBlendShapes();
                renderers[r].ConsumeChangedRange();
            }

            shapes += clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            for (int r = 0; r < renderers.Count; r++) renderers[r].GetBoneMatrices();
            bones += clock.Elapsed.TotalMilliseconds;
        }

        return (frame / frames, shapes / frames, bones / frames);
    }

    // Raylib's own loading and animation of the same file, with the shaders the app uses.
    private sealed class BareScene : IDisposable
    {
        private readonly Model[] _models = new Model[Copies];
        private readonly ModelAnimation* _animations;
        private readonly int _animationCount;
        private readonly Shader _lit;
        private readonly Shader _post;
        private readonly RenderTexture2D _target;
        private readonly Vector3[] _base;
        private readonly Vector3[] _bulge;
        private readonly Vector3[] _pinch;
        private readonly int _first;
        private readonly int _last;
        private readonly int _skinnedLocation;

        public BareScene(string glb)
        {
            _lit = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
            _post = Raylib.LoadShaderFromMemory(SceneShaders.PostVertex, SceneShaders.PostFragment);
            _target = Raylib.LoadRenderTexture(Width, Height);
            for (int i = 0; i < Copies; i++)
            {
                _models[i] = Raylib.LoadModel(glb);
                for (int m = 0; m < _models[i].MaterialCount; m++) _models[i].Materials[m].Shader = _lit;
            }

            int count = 0;
            _animations = Raylib.LoadModelAnimations(glb, ref count);
            _animationCount = count;
            var mesh = _models[0].Meshes[0];
            var vertices = mesh.VerticesAs<Vector3>();
            _base = vertices.ToArray();
            // The shapes as the fixture writes them, in the file's axes (Raylib keeps them).
            var model = VideoLibrary.Engine.Models.GltfImporter.Import(File.ReadAllBytes(glb), "Creature");
            var shapes = model.FindNode("Body")!.Mesh!.BlendShapes;
            _bulge = Enumerable.Range(0, _base.Length).Select(shapes[0].GetDeltaVertex).Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
            _pinch = Enumerable.Range(0, _base.Length).Select(shapes[1].GetDeltaVertex).Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
            var affected = shapes[0].AffectedVertices.Concat(shapes[1].AffectedVertices).ToList();
            _first = affected.Min();
            _last = affected.Max();
            _skinnedLocation = Raylib.GetShaderLocation(_lit, "skinned");
            SetLighting();
        }

        public void Frame(float time)
        {
            Raylib.BeginDrawing();
            Draw(time);
            Raylib.EndDrawing();
        }

        public void Draw(float time)
        {
            float t = time % 2f;
            float bulge = t < 1f ? t : 2f - t;
            float pinch = 1f - bulge;
            int animationFrame = _animationCount > 0 ? (int)(t * 60f) % Math.Max(1, _animations[0].FrameCount) : 0;
            for (int i = 0; i < Copies; i++)
            {
                if (_animationCount > 0) Raylib.UpdateModelAnimationBones(_models[i], _animations[0], animationFrame);
                var mesh = _models[i].Meshes[0];
                var vertices = mesh.VerticesAs<Vector3>();
                for (int v = _first; v <= _last; v++) vertices[v] = _base[v] + _bulge[v] * bulge + _pinch[v] * pinch;
                int offset = _first * sizeof(Vector3), bytes = (_last - _first + 1) * sizeof(Vector3);
                Raylib.UpdateMeshBuffer(mesh, 0, (byte*)mesh.Vertices + offset, bytes, offset);
                Raylib.UpdateMeshBuffer(mesh, 2, (byte*)mesh.Normals + offset, bytes, offset);
            }

            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Color(46, 83, 116, 255));
            var eye = new Vector3(CameraPosition.X, CameraPosition.Y, -CameraPosition.Z);
            var camera = new Camera3D(eye, eye + new Vector3(0, 0, -1), Vector3.UnitY, 50f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            Raylib.SetShaderValue(_lit, _skinnedLocation, 1, ShaderUniformDataType.Int);
            for (int i = 0; i < Copies; i++)
            {
                var p = Place(i);
                Raylib.DrawModel(_models[i], new Vector3(p.X, p.Y, -p.Z), 1f, Color.White);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(_post);
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }

        public void Dispose()
        {
            foreach (var model in _models) Raylib.UnloadModel(model);
            if (_animationCount > 0) Raylib.UnloadModelAnimations(_animations, _animationCount);
            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadShader(_post);
            Raylib.UnloadShader(_lit);
        }

        private void SetLighting()
        {
            var light = new Vector3(LightDirection.X, LightDirection.Y, -LightDirection.Z);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDirection"), light, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), 0.35f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "cameraPosition"), new Vector3(CameraPosition.X, CameraPosition.Y, -CameraPosition.Z), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogEnabled"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogColor"), new Vector3(0x3F / 255f, 0x6A / 255f, 0x88 / 255f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogStart"), 6f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogEnd"), 30f, ShaderUniformDataType.Float);
            var post = new (string Name, float Value)[] { ("weight", 1f), ("saturation", 1.25f), ("contrast", 1.1f), ("vignette", 0.45f), ("bloom", 0.35f) };
            foreach (var (name, value) in post) Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, name), value, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, "tint"), new Vector3(1f, 0.96f, 0.9f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, "texel"), new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        }
    }
}
