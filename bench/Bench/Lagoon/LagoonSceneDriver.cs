using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VideoLibrary.Content.Models;
using VideoLibrary.Desktop;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using Color = Raylib_cs.Color;

// A benchmark driver measures the wall clock by design.
#pragma warning disable RS0030

namespace VideoLibrary.Bench.Lagoon;

/// <summary>
/// The generated lagoon with its waves moving, the four characters each playing a clip and
/// blinking (two blend shapes a character, changed every frame), the dolphin leaping, fog and the
/// post pass, in one 1280 x 720 window:
/// <list type="bullet">
/// <item>the app: its content loader, host, animators, frame source and scene renderer;</item>
/// <item>bare Raylib: the same GLB files loaded by Raylib, its own bone update for the clips, the
/// blink and wave shapes mixed into the same vertices and sent, the same shaders and post pass;</item>
/// </list>
/// alternating in rounds at an uncapped frame rate. Needs a display (Xvfb: xvfb-run -a -s '-screen 0 1280x720x24').
/// </summary>
internal static unsafe class LagoonSceneDriver
{
    private const int Width = 1280;
    private const int Height = 720;
    private const float Step = 1f / 60f;

    // The camera and light of the app's axes; the bare variant mirrors z into the files' axes.
    private static readonly Vector3 CameraPosition = new(0.5f, 3f, 11.5f);
    private static readonly Vector3 CameraTarget = new(0.5f, 1.2f, 0f);
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.35f, -0.75f, -0.55f));
    private const float Ambient = 0.45f, FogStart = 14, FogEnd = 60;

    private sealed record Placed(string Name, string Model, string Clip, Vector3 Position, float Yaw, bool Blinks);

    private static readonly Placed[] Objects =
    [
        new("Lagoon", "Lagoon", "Waves", Vector3.Zero, 0, false),
        new("Tall", "Tall", "Idle0", new Vector3(-2.0f, 0.72f, 1.8f), -15, true),
        new("Round", "Round", "Talk", new Vector3(-0.9f, 0.74f, 2.3f), -5, true),
        new("Small", "Small", "Idle2", new Vector3(1.4f, 0.76f, 2.2f), 10, true),
        new("LongEared", "LongEared", "LookAround", new Vector3(2.4f, 0.72f, 1.6f), 20, true),
        new("Dolphin", "Dolphin", "Leap", new Vector3(5.5f, 0, -2.5f), -80, false),
    ];

    /// <summary>Runs the driver: "--frames N" per round (default 300), "--rounds R" (default 3), "--shots DIR" to save the last frame of each variant.</summary>
    public static int Run(string[] args)
    {
        if (WindowDriverOptions.Parse(args, "lagoon-scene") is not { } options) return 2;
        (int frames, int rounds, string? shots) = (options.Frames, options.Rounds, options.Shots);

        var folder = Directory.CreateTempSubdirectory("bench-lagoon-").FullName;
        try
        {
            var content = WriteContent(folder);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(Width, Height, "lagoon-scene");
            var app = new List<double>();
            var bare = new List<double>();
            var appCost = new List<FrameCost>();
            var bareCost = new List<FrameCost>();
            var coveredCost = new List<FrameCost>();
            try
            {
                for (int round = 0; round < rounds; round++)
                {
                    appCost.Add(AppRound(content, Path.Combine(folder, "data"), frames, shots, null));
                    app.Add(appCost[^1].WallMs);
                    coveredCost.Add(AppRound(content, Path.Combine(folder, "data"), frames, null, ListPanel));
                    bareCost.Add(BareRound(Path.Combine(content, "models"), frames, shots));
                    bare.Add(bareCost[^1].WallMs);
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round + 1}: app {app[^1]:0.000} ms, bare {bare[^1]:0.000} ms per frame (load {BenchStats.LoadAverage()})"));
                    Console.WriteLine($"  app {appCost[^1]}; bare {bareCost[^1]}; app under a list panel {coveredCost[^1]}");
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }

            double a = BenchStats.Median(app), b = BenchStats.Median(bare);
            Console.WriteLine();
            Console.WriteLine("| variant | median ms per frame |");
            Console.WriteLine("|---|---|");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| app (loader, host, animators, frame source, scene renderer) | {a:0.000} |"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| bare Raylib (same GLB files, same shaders, same shapes sent) | {b:0.000} |"));
            Console.WriteLine();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Ratio app / bare: **{a / b:0.00}** (rounds: {string.Join(", ", app.Zip(bare, (x, y) => (x / y).ToString("0.00", CultureInfo.InvariantCulture)))})"));
            Console.WriteLine($"CPU per frame (medians), app: {FrameCost.Median(appCost)}; bare: {FrameCost.Median(bareCost)} ms");
            Console.WriteLine($"Ratios app / bare of the medians: {FrameCost.Ratios(FrameCost.Median(appCost), FrameCost.Median(bareCost))}");
            Console.WriteLine($"The app's frame with a list panel's area ({ListPanel.Width:P0} x {ListPanel.Height:P0} of the window) covered, against the whole view: {FrameCost.Ratios(FrameCost.Median(coveredCost), FrameCost.Median(appCost))} (the medians: {FrameCost.Median(coveredCost)})");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"App frame, mean over its {_appFrames} frames: engine frame (host, animators, blend weights) {_next / _appFrames:0.00} ms, scene renderer's draw {_draw / _appFrames:0.00} ms, end of drawing (buffer swap) {_end / _appFrames:0.00} ms"));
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
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        ModelSet.WriteAll(Path.Combine(content, "models"));
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n  - scenes/Main.yaml\n");
        var scene = new System.Text.StringBuilder();
        scene.AppendLine("objects:");
        var euler = LookEuler(CameraTarget - CameraPosition);
        scene.AppendLine(CultureInfo.InvariantCulture, $"  - {{name: Camera, position: [{CameraPosition.X}, {CameraPosition.Y}, {CameraPosition.Z}], rotation: {{euler: [{euler.X}, {euler.Y}, 0]}}, components: [{{type: Camera, FieldOfView: 40, Background: \"#2E5374\"}}]}}");
        scene.AppendLine(CultureInfo.InvariantCulture, $"  - {{name: Sky, components: [{{type: RenderEnvironment, FogColor: \"#3F6A88\", FogStartDistance: {FogStart}, FogEndDistance: {FogEnd}, LightDirection: [{LightDirection.X}, {LightDirection.Y}, {LightDirection.Z}], Ambient: {Ambient}}}]}}");
        scene.AppendLine("  - {name: Look, components: [{type: PostEffectVolume, Weight: 1}]}");
        foreach (var o in Objects)
        {
            File.WriteAllText(Path.Combine(content, "assets", o.Name + ".yaml"), $$$"""
                type: AnimatorController
                Layers:
                  - StateMachine:
                      States:
                        - {Name: Play, Motion: {model: models/{{{o.Model}}}.glb, clip: {{{o.Clip}}}}}
                """);
            scene.AppendLine(CultureInfo.InvariantCulture, $"  - {{name: {o.Name}, model: models/{o.Model}.glb, position: [{o.Position.X}, {o.Position.Y}, {o.Position.Z}], rotation: {{euler: [0, {o.Yaw}, 0]}}, components: [{{type: Animator, Controller: assets/{o.Name}.yaml}}]}}");
        }

        File.WriteAllText(Path.Combine(content, "scenes", "Main.yaml"), scene.ToString());
        return content;
    }

    // Euler angles (x pitch down, y yaw right) that turn +z along the direction, in the app's axes.
    private static Vector2 LookEuler(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        float yaw = MathF.Atan2(d.X, d.Z) * 180 / MathF.PI;
        float pitch = -MathF.Asin(d.Y) * 180 / MathF.PI;
        return new Vector2(pitch, yaw);
    }

    /// <summary>The blink weight at a time: a quick close and open every two and a half seconds, staggered per character.</summary>
    private static float Blink(float time, int index)
    {
        float t = (time + index * 0.6f) % 2.5f;
        return t < 0.2f ? 100f * MathF.Sin(MathF.PI * t / 0.2f) : 0f;
    }

    /// <summary>Writes the characters' blink shapes every frame, as an eye control would.</summary>
    private sealed class Blinker : Component
    {
        public SkinnedMeshRenderer? Face;
        public int Index;

        protected override void Update()
        {
            if (Face is null) return;
            float w = Blink(Time.Time, Index);
            Face.SetBlendShapeWeight(1, w);
            Face.SetBlendShapeWeight(2, w);
        }
    }

    // Where the list view's opaque panel lies in a 1280 x 720 window (40 px in at the sides, 32 at top and bottom).
    private static readonly RenderFrame.Area ListPanel = new(40f / Width, 32f / Height, 1200f / Width, 656f / Height);

    private static FrameCost AppRound(string content, string data, int frames, string? shots, RenderFrame.Area? covered)
    {
        var log = new DebugLog();
        var host = AppStartup.CreateHost(data, log, Step, content);
        int index = 0;
        foreach (var o in Objects.Where(o => o.Blinks))
        {
            var face = host.FindObject(o.Name + "/Body")!.GetComponent<SkinnedMeshRenderer>();
            var blinker = host.FindObject(o.Name)!.AddComponent<Blinker>();
            blinker.Face = face;
            blinker.Index = index++;
        }

        using var renderer = new SceneRenderer(log);
        using var source = new EngineFrameSource(host);
        for (int i = 0; i < 60; i++) AppFrame(source, renderer, covered);
        GC.Collect();
        var mark = FrameCost.Start();
        for (int i = 0; i < frames; i++) AppFrame(source, renderer, covered);
        var ms = mark.Elapsed().PerFrame(frames);
        if (shots is not null) WindowDriverOptions.Shot(() => renderer.Draw(source.NextFrame(Width, Height)), Path.Combine(shots, "lagoon-app.png"));
        return ms;
    }

    // Where the app's frames go, summed over every app frame of the run.
    private static double _next, _draw, _end;
    private static int _appFrames;

    private static void AppFrame(EngineFrameSource source, SceneRenderer renderer, RenderFrame.Area? covered)
    {
        var c = Stopwatch.StartNew();
        var frame = source.NextFrame(Width, Height);
        frame.Covered = covered;
        double next = c.Elapsed.TotalMilliseconds;
        c.Restart();
        Raylib.BeginDrawing();
        renderer.Draw(frame);
        double draw = c.Elapsed.TotalMilliseconds;
        c.Restart();
        Raylib.EndDrawing();
        if (covered is not null) return;
        // The split is of the whole view's frames.
        _next += next;
        _draw += draw;
        _end += c.Elapsed.TotalMilliseconds;
        _appFrames++;
    }

    private static FrameCost BareRound(string models, int frames, string? shots)
    {
        var bare = new BareScene(models);
        try
        {
            for (int i = 0; i < 60; i++) bare.Frame(i * Step);
            GC.Collect();
            var mark = FrameCost.Start();
            for (int i = 0; i < frames; i++) bare.Frame((60 + i) * Step);
            var ms = mark.Elapsed().PerFrame(frames);
            if (shots is not null) WindowDriverOptions.Shot(() => bare.Draw((60 + frames) * Step), Path.Combine(shots, "lagoon-bare.png"));
            return ms;
        }
        finally
        {
            bare.Dispose();
        }
    }

    // One blend shape mixed into the Raylib meshes that hold its vertices: Raylib keeps each glTF
    // primitive as its own mesh, the app's importer joins them, so the shape's vertex indices are
    // split at the primitives' vertex counts. Offsets are in the files' axes (Raylib keeps them).
    private sealed class BareShape(ModelAsset.Node node, int shape)
    {
        public readonly Vector3[] Delta = Enumerable.Range(0, node.Mesh!.BaseVertices.Length).Select(v => node.Mesh.BlendShapes[shape].GetDeltaVertex(v)).Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
        public readonly Vector3[] DeltaNormals = Enumerable.Range(0, node.Mesh!.BaseVertices.Length).Select(v => node.Mesh.BlendShapes[shape].GetDeltaNormal(v)).Select(v => new Vector3(v.X, v.Y, -v.Z)).ToArray();
        public readonly int[] Affected = node.Mesh!.BlendShapes[shape].AffectedVertices.ToArray();
    }

    private sealed class BareModel
    {
        public required Model Model;
        public required ModelAnimation* Animations;
        public required int AnimationCount;
        public required int Clip;
        public required Placed Placed;
        public required int BlinkIndex;
        public required bool Skinned;
        public required Vector3[][] BasePositions;
        public required Vector3[][] BaseNormals;
        public required int[] FirstVertex;
        public required BareShape[] Shapes;
    }

    // Raylib's own loading and animation of the same files, with the shaders the app uses.
    private sealed class BareScene : IDisposable
    {
        private readonly List<BareModel> _models = [];
        private readonly Shader _lit;
        private readonly Shader _post;
        private readonly RenderTexture2D _target;
        private readonly int _skinnedLocation;

        public BareScene(string models)
        {
            _lit = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
            _post = Raylib.LoadShaderFromMemory(SceneShaders.PostVertex, SceneShaders.PostFragment);
            _target = Raylib.LoadRenderTexture(Width, Height);
            int blink = 0;
            foreach (var o in Objects)
            {
                var path = Path.Combine(models, o.Model + ".glb");
                var model = Raylib.LoadModel(path);
                for (int m = 0; m < model.MaterialCount; m++) model.Materials[m].Shader = _lit;
                int count = 0;
                var animations = Raylib.LoadModelAnimations(path, ref count);
                int clip = 0;
                for (int a = 0; a < count; a++)
                {
                    if (new string((sbyte*)animations[a].Name) == o.Clip) clip = a;
                }

                // The app's import tells which shapes move which vertices.
                var asset = GltfImporter.Import(File.ReadAllBytes(path), o.Model);
                var shapes = new List<BareShape>();
                if (o.Blinks)
                {
                    var body = asset.FindNode("Body")!;
                    shapes.Add(new BareShape(body, 1));
                    shapes.Add(new BareShape(body, 2));
                }
                else if (o.Model == "Lagoon")
                {
                    var water = asset.FindNode("Water")!;
                    shapes.Add(new BareShape(water, 0));
                    shapes.Add(new BareShape(water, 1));
                }

                var basePositions = new Vector3[model.MeshCount][];
                var baseNormals = new Vector3[model.MeshCount][];
                var first = new int[model.MeshCount];
                int running = 0;
                for (int m = 0; m < model.MeshCount; m++)
                {
                    basePositions[m] = model.Meshes[m].VerticesAs<Vector3>().ToArray();
                    baseNormals[m] = model.Meshes[m].NormalsAs<Vector3>().ToArray();
                    first[m] = running;
                    running += model.Meshes[m].VertexCount;
                }

                _models.Add(new BareModel
                {
                    Model = model, Animations = animations, AnimationCount = count, Clip = clip, Placed = o,
                    BlinkIndex = o.Blinks ? blink++ : -1, Skinned = o.Model != "Lagoon",
                    BasePositions = basePositions, BaseNormals = baseNormals, FirstVertex = first, Shapes = shapes.ToArray(),
                });
            }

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
            foreach (var b in _models)
            {
                if (b.Skinned && b.AnimationCount > 0)
                {
                    var animation = b.Animations[b.Clip];
                    Raylib.UpdateModelAnimationBones(b.Model, animation, (int)(time * 60f) % Math.Max(1, animation.FrameCount));
                }

                if (b.Shapes.Length > 0) MixShapes(b, time);
            }

            Raylib.BeginTextureMode(_target);
            Raylib.ClearBackground(new Color(46, 83, 116, 255));
            var eye = Mirror(CameraPosition);
            var camera = new Camera3D(eye, Mirror(CameraTarget), Vector3.UnitY, 40f, CameraProjection.Perspective);
            Raylib.BeginMode3D(camera);
            foreach (var b in _models)
            {
                Raylib.SetShaderValue(_lit, _skinnedLocation, b.Skinned ? 1 : 0, ShaderUniformDataType.Int);
                var p = Mirror(b.Placed.Position);
                // A turn about y in the app's axes is the opposite turn in the files' mirrored axes.
                Raylib.DrawModelEx(b.Model, p, Vector3.UnitY, -b.Placed.Yaw, Vector3.One, Color.White);
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
            Raylib.BeginShaderMode(_post);
            Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
            Raylib.EndShaderMode();
        }

        // Base plus weighted offsets over the vertices the shapes move, then only those sent.
        private static void MixShapes(BareModel b, float time)
        {
            float blink = b.BlinkIndex >= 0 ? Blink(time, b.BlinkIndex) / 100f : 0f;
            float[] weights = b.BlinkIndex >= 0
                ? [blink, blink]
                : [(1 + MathF.Cos(2 * MathF.PI * time / 6)) / 2, (1 + MathF.Sin(2 * MathF.PI * time / 6)) / 2];
            for (int m = 0; m < b.Model.MeshCount; m++)
            {
                var mesh = b.Model.Meshes[m];
                int first = b.FirstVertex[m], count = mesh.VertexCount;
                var vertices = mesh.VerticesAs<Vector3>();
                var normals = mesh.NormalsAs<Vector3>();
                int low = int.MaxValue, high = -1;
                for (int s = 0; s < b.Shapes.Length; s++)
                {
                    foreach (int v in b.Shapes[s].Affected)
                    {
                        if (v < first || v >= first + count) continue;
                        low = Math.Min(low, v - first);
                        high = Math.Max(high, v - first);
                    }
                }

                if (high < 0) continue;
                for (int v = low; v <= high; v++)
                {
                    vertices[v] = b.BasePositions[m][v];
                    normals[v] = b.BaseNormals[m][v];
                }

                for (int s = 0; s < b.Shapes.Length; s++)
                {
                    var shape = b.Shapes[s];
                    float w = weights[s];
                    foreach (int v in shape.Affected)
                    {
                        if (v < first || v >= first + count) continue;
                        vertices[v - first] += shape.Delta[v] * w;
                        normals[v - first] += shape.DeltaNormals[v] * w;
                    }
                }

                int offset = low * sizeof(Vector3), bytes = (high - low + 1) * sizeof(Vector3);
                Raylib.UpdateMeshBuffer(mesh, 0, (byte*)mesh.Vertices + offset, bytes, offset);
                Raylib.UpdateMeshBuffer(mesh, 2, (byte*)mesh.Normals + offset, bytes, offset);
            }
        }

        public void Dispose()
        {
            foreach (var b in _models)
            {
                Raylib.UnloadModel(b.Model);
                if (b.AnimationCount > 0) Raylib.UnloadModelAnimations(b.Animations, b.AnimationCount);
            }

            Raylib.UnloadRenderTexture(_target);
            Raylib.UnloadShader(_post);
            Raylib.UnloadShader(_lit);
        }

        private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

        private void SetLighting()
        {
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "lightDirection"), Mirror(LightDirection), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "ambient"), Ambient, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "cameraPosition"), Mirror(CameraPosition), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogEnabled"), 1, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogColor"), new Vector3(0x3F / 255f, 0x6A / 255f, 0x88 / 255f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogStart"), FogStart, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, Raylib.GetShaderLocation(_lit, "fogEnd"), FogEnd, ShaderUniformDataType.Float);
            var post = new (string Name, float Value)[] { ("weight", 1f), ("saturation", 1.25f), ("contrast", 1.1f), ("vignette", 0.45f), ("bloom", 0.35f) };
            foreach (var (name, value) in post) Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, name), value, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, "tint"), new Vector3(1f, 0.96f, 0.9f), ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_post, Raylib.GetShaderLocation(_post, "texel"), new Vector2(1f / Width, 1f / Height), ShaderUniformDataType.Vec2);
        }
    }
}
