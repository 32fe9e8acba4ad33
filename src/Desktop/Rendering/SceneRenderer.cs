using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using VideoLibrary.Desktop.Ui;
using VideoLibrary.Engine.Logging;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;
using EngineTexture = VideoLibrary.Engine.UI.Texture;
using SkinnedMeshRenderer = VideoLibrary.Engine.Rendering.SkinnedMeshRenderer;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the open window: the meshes lit by one directional light
/// with distance fog, skinned meshes skinned in the shader (on the CPU past the shader's bone limit),
/// blend shapes mixed on the CPU only when weights change with only the changed vertices sent, then
/// the post pass when the active volume has weight, then the text; a frame whose overlay hides the
/// whole window draws the overlay alone. Engine meshes are uploaded on
/// first use, updated when their version changes and released after they have gone undrawn for a
/// while. Create it after the window is open.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The pixel height the font's glyphs are rasterised at; other sizes are scaled from it.</summary>
    public const int FontBaseSize = 32;

    // Meshes hidden for a moment (a list scrolled off, a panel closed) should not be uploaded again at once.
    private const int FramesBeforeRelease = 120;

    private static readonly string[] PostUniforms = ["weight", "saturation", "contrast", "tint", "vignette", "bloom", "texel"];

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new();
    private readonly Dictionary<SkinnedMeshRenderer, SkinnedUpload> _skinned = new();
    private readonly List<EngineMesh> _released = new();
    private readonly List<PreparedSkin> _prepared = new();

    private readonly List<SkinnedMeshRenderer> _releasedSkinned = new();
    private readonly Dictionary<EngineMesh, MeshSphere> _spheres = new();
    private readonly DebugLog _log;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly UiTextures _textures;
    private readonly int _lightDirectionLocation;
    private readonly int _ambientLocation;
    private readonly int _skinnedLocation;
    private readonly int _cameraLocation;
    private readonly int _fogEnabledLocation;
    private readonly int _fogColorLocation;
    private readonly int _fogStartLocation;
    private readonly int _fogEndLocation;
    private readonly Shader _post;
    private readonly int[] _postLocations;
    private readonly Texture2D _white;
    private Material _material;
    // The post pass's copy of the scene's colours: a colour texture alone (the scene is drawn with the
    // window's own depth buffer), filled from the window before the pass draws over it.
    private Texture2D _copy;
    private uint _copyFramebuffer;
    private long _frame;
    private Vector3[] _bakedVertices = [];
    private Vector3[] _bakedNormals = [];

    // This frame's hidden rectangle as shares of the view (left, top, right, bottom), or null.
    private (float Left, float Top, float Right, float Bottom)? _hiddenShare;

    /// <summary>Loads the shaders and the font; the window must be open.</summary>
    public SceneRenderer(DebugLog log)
    {
        _log = log;
        var shader = Raylib.LoadShaderFromMemory(SceneShaders.LitVertex, SceneShaders.LitFragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the mesh shader did not compile; see the log for the driver's message");
        _lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        _ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        _skinnedLocation = Raylib.GetShaderLocation(shader, "skinned");
        _cameraLocation = Raylib.GetShaderLocation(shader, "cameraPosition");
        _fogEnabledLocation = Raylib.GetShaderLocation(shader, "fogEnabled");
        _fogColorLocation = Raylib.GetShaderLocation(shader, "fogColor");
        _fogStartLocation = Raylib.GetShaderLocation(shader, "fogStart");
        _fogEndLocation = Raylib.GetShaderLocation(shader, "fogEnd");
        GpuSkinning = shader.Locs[(int)ShaderLocationIndex.BoneMatrices] >= 0 && shader.Locs[(int)ShaderLocationIndex.VertexBoneIds] >= 0;
        if (!GpuSkinning) log.Warning("the mesh shader has no bone inputs; skinned meshes are skinned on the CPU");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        _white = _material.Maps[(int)MaterialMapIndex.Albedo].Texture;
        _post = Raylib.LoadShaderFromMemory(SceneShaders.PostVertex, SceneShaders.PostFragment);
        if (!Raylib.IsShaderValid(_post)) throw new InvalidOperationException("the post shader did not compile; see the log for the driver's message");
        _postLocations = PostUniforms.Select(n => Raylib.GetShaderLocation(_post, n)).ToArray();
        _textures = new UiTextures(log, Uploads);
        (_font, _ownsFont) = LoadFont(log);
    }

    /// <summary>Times the texture and mesh uploads of this renderer (and of a UI renderer given it) when it has a clock.</summary>
    public UploadMeter Uploads { get; } = new();

    /// <summary>Marks the end of the 3D pass and of the post pass in each frame when it has a clock.</summary>
    public DrawPassMeter Passes { get; } = new();

    /// <summary>How many engine meshes are on the GPU now.</summary>
    public int UploadedMeshCount => _meshes.Count + _skinned.Count;

    /// <summary>Whether skinning runs in the shader.</summary>
    public bool GpuSkinning { get; }

    /// <summary>How many vertex bytes blend shapes and CPU skinning sent since start.</summary>
    public long DeformUploadBytes { get; private set; }

    /// <summary>How many meshes the last drawn frame left out because they lay wholly outside the camera's view or behind an opaque panel.</summary>
    public int CulledCount { get; private set; }

    /// <summary>Draws <paramref name="frame"/>; call between the window's begin and end of drawing.</summary>
    public void Draw(RenderFrame frame)
    {
        if (frame.SceneCovered)
        {
            // Nothing of the 3D view would show; the meshes' frame count stands still, so none is released meanwhile.
            Raylib.ClearBackground(ToDrawing(frame.Camera.Background));
            DrawOverlay(frame);
            return;
        }

        _frame++;
        CulledCount = 0;
        bool post = frame.Post is { Weight: > 0f } && PrepareCopy();
        int viewWidth = post ? _copy.Width : Raylib.GetScreenWidth(), viewHeight = post ? _copy.Height : Raylib.GetScreenHeight();
        float aspect = viewHeight > 0 ? viewWidth / (float)viewHeight : 1f;
        var hidden = frame.Covered is { } covered ? HiddenPixels(covered, viewWidth, viewHeight) : null;
        _hiddenShare = hidden is { } h ? (h.X / viewWidth, h.Y / viewHeight, (h.X + h.Width) / viewWidth, (h.Y + h.Height) / viewHeight) : null;
        PrepareSkinned(frame.Skinned, frame.Camera, aspect);

        var view = frame.Camera;
        Raylib.ClearBackground(ToDrawing(view.Background));
        if (hidden is { } mask) MaskDepth(mask);
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var camera = new Camera3D(
            CoordinateConversion.ToDrawing(view.Position),
            CoordinateConversion.ToDrawing(view.Position + forward),
            CoordinateConversion.ToDrawing(up),
            view.FieldOfView,
            CameraProjection.Perspective);

        var shader = _material.Shader;
        var light = CoordinateConversion.ToDrawing(Vector3.Normalize(frame.LightDirection));
        Raylib.SetShaderValue(shader, _lightDirectionLocation, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _ambientLocation, Math.Clamp(frame.Ambient, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _cameraLocation, CoordinateConversion.ToDrawing(view.Position), ShaderUniformDataType.Vec3);
        var fog = frame.Fog;
        Raylib.SetShaderValue(shader, _fogEnabledLocation, fog.Enabled ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, _fogColorLocation, new Vector3(fog.Color.R, fog.Color.G, fog.Color.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, _fogStartLocation, fog.Start, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, _fogEndLocation, fog.End, ShaderUniformDataType.Float);
        SetSkinned(false);

        Raylib.BeginMode3D(camera);
        foreach (var item in frame.Meshes)
        {
            var sphere = Sphere(item.Mesh);
            var (centre, radius) = ViewCulling.Transform(item.LocalToWorld, sphere.Centre, sphere.Radius);
            if (!ViewCulling.Visible(view, aspect, centre, radius) || WhollyHidden(view, aspect, centre, radius))
            {
                // Out of view for now: kept on the GPU as if drawn, so turning back to it uploads nothing.
                if (_meshes.TryGetValue(item.Mesh, out var kept)) kept.LastUsedFrame = _frame;
                CulledCount++;
                continue;
            }

            var gpu = Acquire(item.Mesh);
            SetSurface(item.Color, item.Texture);
            Raylib.DrawMesh(gpu.Mesh, _material, CoordinateConversion.ToDrawing(item.LocalToWorld));
        }

        foreach (var prepared in _prepared) DrawSkinned(prepared);
        SetSkinned(false);
        Raylib.EndMode3D();
        Passes.SceneDone();

        if (post)
        {
            CopyWindow(hidden);
            DrawPost(frame.Post!.Value, hidden);
            Passes.PostDone();
        }

        DrawOverlay(frame);
        if (_frame % 60 == 0) ReleaseUnused();
    }

    /// <summary>
    /// Does the first frame's one-time work ahead, for a thread that would only wait for the frames' content
    /// meanwhile, given <paramref name="meshes"/> the scene is about to draw (its imported models'): uploads
    /// the plain ones, works out every one's bounds, and draws a plain and a skinned one once each, shrunk to
    /// nothing, so the drawing library has compiled the state the mesh passes draw with. With
    /// <paramref name="postPass"/> it also copies the window and runs the post shader over nothing (about
    /// 50 ms of the first frame under the software rasteriser). Only with the C heap's thresholds fixed
    /// (<see cref="Platform.NativeHeap.KeepFrameMemory"/>): under the library's own ones, that copy before
    /// the first frame left every later frame faulting in its rasteriser's memory afresh (about 10 ms a
    /// frame on the menu). Nothing of it shows: what is drawn covers no pixel, the window's buffer is not
    /// shown until a frame has cleared and drawn it, the copy is written again before it is read, and an
    /// uploaded mesh no frame draws is released like any mesh left undrawn.
    /// </summary>
    public void WarmUp(IReadOnlyList<EngineMesh> meshes, bool postPass)
    {
        var plain = meshes.Where(m => !m.HasSkin && m.BlendShapeCount == 0 && m.Vertices.Length > 0).ToList();
        foreach (var mesh in plain) Acquire(mesh);
        foreach (var mesh in meshes) Sphere(mesh);
        Raylib.BeginMode3D(new Camera3D(new Vector3(0, 0, -1), Vector3.Zero, Vector3.UnitY, 60f, CameraProjection.Perspective));
        SetSurface(EngineColor.White, null);
        if (plain.Count > 0)
        {
            SetSkinned(false);
            Raylib.DrawMesh(_meshes[plain.MinBy(m => m.Vertices.Length)!].Mesh, _material, Matrix4x4.CreateScale(0f));
        }

        var skinned = meshes.Where(m => m.HasSkin && m.Vertices.Length > 0 && m.BindPoses.Length <= SceneShaders.MaxBones).MinBy(m => m.Vertices.Length);
        if (GpuSkinning && skinned is not null)
        {
            // Bone matrices of zeros take every vertex to one point.
            using var gpu = GpuMesh.Upload(skinned, withBones: true);
            using var bones = new SkinnedUpload(null, null);
            var drawn = gpu.Mesh;
            drawn.BoneMatrices = bones.BoneMatrices;
            drawn.BoneCount = skinned.BindPoses.Length;
            SetSkinned(true);
            Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
            Rlgl.DrawRenderBatchActive();
            SetSkinned(false);
        }

        Raylib.EndMode3D();
        if (!postPass || !PrepareCopy()) return;
        CopyWindow(null);
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTexturePro(_copy, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 0, 0), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>The size in pixels <paramref name="text"/> takes at <paramref name="size"/>, for laying it out.</summary>
    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size / 16f);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        foreach (var upload in _skinned.Values) upload.Dispose();
        _skinned.Clear();
        _textures.Dispose();
        ReleaseCopy();
        Raylib.UnloadShader(_post);
        // Unloading the material also unloads its shader.
        Raylib.UnloadMaterial(_material);
        _material = default;
        if (_ownsFont) Raylib.UnloadFont(_font);
    }

    // Sends every skinned mesh's changed vertices before anything is drawn, so no upload waits on a draw.
    private void PrepareSkinned(List<RenderFrame.SkinnedItem> items, in RenderFrame.View view, float aspect)
    {
        _prepared.Clear();
        foreach (var item in items)
        {
            var renderer = item.Renderer;
            if (renderer.SharedMesh is not { } mesh || mesh.Vertices.Length == 0) continue;
            bool skinned = renderer.IsSkinned;
            if (!SkinnedVisible(item, mesh, skinned, view, aspect))
            {
                // Its weights keep changing meanwhile: the renderer gathers the changed range until it is drawn again.
                if (_skinned.TryGetValue(renderer, out var kept)) kept.LastUsedFrame = _frame;
                if (_meshes.TryGetValue(mesh, out var shared)) shared.LastUsedFrame = _frame;
                CulledCount++;
                continue;
            }

            bool onGpu = skinned && GpuSkinning && mesh.BindPoses.Length <= SceneShaders.MaxBones;
            bool ownCopy = mesh.BlendShapeCount > 0 || (skinned && !onGpu);
            GpuMesh gpu;
            SkinnedUpload? own = null;
            if (ownCopy)
            {
                own = AcquireOwn(renderer, mesh, onGpu);
                gpu = own.Mesh;
                if (skinned && !onGpu)
                {
                    // Past the shader's bone limit: skinned here into world space, every frame.
                    EnsureBaked(mesh.Vertices.Length);
                    renderer.BakeMesh(_bakedVertices, _bakedNormals);
                    double start = Uploads.Begin();
                    gpu.WriteRange(_bakedVertices, _bakedNormals, 0, mesh.Vertices.Length);
                    Uploads.End(start);
                    DeformUploadBytes += mesh.Vertices.Length * 24L;
                }
                else if (renderer.ApplyBlendShapes() || gpu.MorphVersion != renderer.MorphVersion)
                {
                    var (first, count) = renderer.ConsumeChangedRange();
                    var (vertices, normals) = renderer.GetBlendedVertices();
                    double start = Uploads.Begin();
                    gpu.WriteRange(vertices, normals, first, count);
                    Uploads.End(start);
                    gpu.MorphVersion = renderer.MorphVersion;
                    DeformUploadBytes += count * 24L;
                }
            }
            else
            {
                gpu = Acquire(mesh, withBones: onGpu);
            }

            if (onGpu) own ??= AcquireOwn(renderer, null, true);
            _prepared.Add(new PreparedSkin(item, gpu, onGpu, skinned, own));
        }
    }

    // Whether any vertex of the renderer's mesh, as drawn this frame, can be in view: the rest pose's
    // sphere grown by the blend shapes' largest offsets at their weights, then moved by every bone
    // (skinned) or by the object's matrix.
    private bool SkinnedVisible(in RenderFrame.SkinnedItem item, EngineMesh mesh, bool skinned, in RenderFrame.View view, float aspect)
    {
        var sphere = Sphere(mesh);
        float radius = sphere.Radius;
        var renderer = item.Renderer;
        for (int i = 0; i < renderer.BlendShapeCount && i < sphere.ShapeReach.Length; i++) radius += sphere.ShapeReach[i] * MathF.Abs(renderer.GetBlendShapeWeight(i)) / 100f;
        var (centre, reach) = skinned
            ? ViewCulling.Skinned(item.Renderer.GetBoneMatrices(), sphere.Centre, radius)
            : ViewCulling.Transform(item.LocalToWorld, sphere.Centre, radius);
        return ViewCulling.Visible(view, aspect, centre, reach) && !WhollyHidden(view, aspect, centre, reach);
    }

    // Whether the sphere lies wholly behind this frame's hidden rectangle, where the depth mask would
    // reject every fragment it has: such a mesh is left out like one out of view.
    private bool WhollyHidden(in RenderFrame.View view, float aspect, Vector3 centre, float radius) =>
        _hiddenShare is { } h && ViewCulling.Behind(view, aspect, centre, radius, h.Left, h.Top, h.Right, h.Bottom);

    // The rest-pose bounding sphere of a mesh and how far each blend shape moves a vertex at most,
    // worked out again only when the mesh's geometry changes.
    private MeshSphere Sphere(EngineMesh mesh)
    {
        if (_spheres.TryGetValue(mesh, out var known) && known.Version == mesh.Version) return known;
        // Around the vertices before blend shapes and as a plain renderer draws them (which may have been written since).
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in mesh.BaseVertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        foreach (var p in mesh.Vertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var (centre, radius) = ViewCulling.AroundBox(min, max);
        var reach = new float[mesh.BlendShapes.Count];
        for (int s = 0; s < reach.Length; s++)
        {
            foreach (var d in mesh.BlendShapes[s].DeltaVertices) reach[s] = MathF.Max(reach[s], d.Length());
        }

        var sphere = new MeshSphere(mesh.Version, centre, radius, reach);
        _spheres[mesh] = sphere;
        return sphere;
    }

    private void DrawSkinned(in PreparedSkin prepared)
    {
        var renderer = prepared.Item.Renderer;
        var drawn = prepared.Gpu.Mesh;
        Matrix4x4 transform;
        if (prepared.OnGpu)
        {
            var own = prepared.Own!;
            var bones = renderer.GetBoneMatrices();
            for (int i = 0; i < bones.Length; i++) own.BoneMatrices[i] = CoordinateConversion.ToDrawing(bones[i]);
            drawn.BoneMatrices = own.BoneMatrices;
            drawn.BoneCount = bones.Length;
            transform = Matrix4x4.Identity;
        }
        else
        {
            transform = prepared.Skinned ? Matrix4x4.Identity : CoordinateConversion.ToDrawing(prepared.Item.LocalToWorld);
        }

        SetSkinned(prepared.OnGpu);
        SetSurface(renderer.Color, renderer.Texture);
        Raylib.DrawMesh(drawn, _material, transform);
    }

    private void DrawOverlay(RenderFrame frame)
    {
        frame.Overlay?.Invoke();
        foreach (var text in frame.Texts)
        {
            Raylib.DrawTextEx(_font, text.Text, text.Position, text.Size, text.Size / 16f, ToDrawing(text.Color));
        }
    }

    private void SetSkinned(bool on) => Raylib.SetShaderValue(_material.Shader, _skinnedLocation, on ? 1 : 0, ShaderUniformDataType.Int);

    private void SetSurface(EngineColor color, EngineTexture? texture)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToDrawing(color);
        var handle = texture is null ? null : _textures.Acquire(texture, _frame);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = handle ?? _white;
    }

    private bool PrepareCopy()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (w <= 0 || h <= 0) return false;
        if (_copyFramebuffer != 0 && _copy.Width == w && _copy.Height == h) return true;
        ReleaseCopy();
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return false;
        uint framebuffer = Rlgl.LoadFramebuffer();
        _copy = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        if (framebuffer == 0)
        {
            ReleaseCopy();
            return false;
        }

        _copyFramebuffer = framebuffer;
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(framebuffer))
        {
            _log.Warning("the post pass's copy of the window could not be made; the scene is drawn without it");
            ReleaseCopy();
            return false;
        }

        // The copy is drawn back one texel to one pixel, so the nearest texel is the exact value, and
        // the software rasteriser samples it (17 times a pixel with the glow) far faster than bilinearly.
        Raylib.SetTextureFilter(_copy, TextureFilter.Point);
        Raylib.SetTextureWrap(_copy, TextureWrap.Clamp);
        return true;
    }

    // Copies the window's colours as drawn so far (the scene) into the post pass's texture, row for
    // row: all of it, or with a hidden rectangle, the bands around it and as much of it as the glow
    // reaches from them (the rest is never sampled).
    private void CopyWindow(Rectangle? hidden)
    {
        int w = _copy.Width, h = _copy.Height;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlCalls.ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(GlCalls.DrawFramebuffer, _copyFramebuffer);
        if (hidden is { } r && InsideGlowReach(r) is { } inner)
        {
            // Window rows run downwards, the framebuffers' upwards.
            var (left, top, right, bottom) = inner;
            CopyRows(0, 0, w, top, h);
            CopyRows(0, bottom, w, h, h);
            CopyRows(0, top, left, bottom, h);
            CopyRows(right, top, w, bottom, h);
        }
        else
        {
            CopyRows(0, 0, w, h, h);
        }

        Rlgl.BindFramebuffer(GlCalls.Framebuffer, 0);
    }

    // The part of the hidden rectangle that no post sample reaches: shrunk by the glow's farthest
    // sample (10 texels) and a texel more; null when nothing is left.
    private static (int Left, int Top, int Right, int Bottom)? InsideGlowReach(Rectangle r)
    {
        const int reach = 12;
        int left = (int)r.X + reach, top = (int)r.Y + reach;
        int right = (int)(r.X + r.Width) - reach, bottom = (int)(r.Y + r.Height) - reach;
        return right > left && bottom > top ? (left, top, right, bottom) : null;
    }

    // Window columns x0 to x1 and rows y0 to y1 (top down) of a window h rows high.
    private static void CopyRows(int x0, int y0, int x1, int y1, int h)
    {
        if (x1 <= x0 || y1 <= y0) return;
        GlCalls.BlitFramebuffer(x0, h - y1, x1, h - y0, x0, h - y1, x1, h - y0, GlCalls.ColorBufferBit, GlCalls.Nearest);
    }

    private void ReleaseCopy()
    {
        if (_copyFramebuffer != 0) Rlgl.UnloadFramebuffer(_copyFramebuffer);
        if (_copy.Id != 0) Rlgl.UnloadTexture(_copy.Id);
        _copyFramebuffer = 0;
        _copy = default;
    }

    // The covered area in whole pixels of a w x h surface, a pixel inside its edges so that the
    // cover's own edge pixels (blended, or sampled between two) stay drawn; null when nothing is left.
    private static Rectangle? HiddenPixels(RenderFrame.Area area, int w, int h)
    {
        float left = MathF.Ceiling(area.X * w) + 1, top = MathF.Ceiling(area.Y * h) + 1;
        float right = MathF.Floor((area.X + area.Width) * w) - 1, bottom = MathF.Floor((area.Y + area.Height) * h) - 1;
        left = Math.Max(left, 0);
        top = Math.Max(top, 0);
        right = Math.Min(right, w);
        bottom = Math.Min(bottom, h);
        return right > left && bottom > top ? new Rectangle(left, top, right - left, bottom - top) : null;
    }

    // Writes the nearest depth over the hidden rectangle without touching the colours, so every mesh
    // fragment there fails the depth test before it is shaded. The 2D projection maps z = 0 to depth 0
    // (near 0, far 1); a hair behind it keeps the quad off the clip plane.
    private static void MaskDepth(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.ColorMask(false, false, false, false);
        const float z = -0.001f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(r.X, r.Y, z);
        Rlgl.Vertex3f(r.X, r.Y + r.Height, z);
        Rlgl.Vertex3f(r.X + r.Width, r.Y + r.Height, z);
        Rlgl.Vertex3f(r.X + r.Width, r.Y, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    private void DrawPost(RenderFrame.PostSettings post, Rectangle? hidden)
    {
        int w = _copy.Width, h = _copy.Height;
        Raylib.SetShaderValue(_post, _postLocations[0], Math.Clamp(post.Weight, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postLocations[1], post.Saturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postLocations[2], post.Contrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postLocations[3], new Vector3(post.Tint.R, post.Tint.G, post.Tint.B), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postLocations[4], Math.Clamp(post.Vignette, 0f, 1f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postLocations[5], Math.Max(post.Bloom, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postLocations[6], new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_post);
        if (hidden is { } r)
        {
            // Only the bands around the hidden rectangle: above, below, left and right of it.
            DrawPostBand(0, 0, w, r.Y, h);
            DrawPostBand(0, r.Y + r.Height, w, h - (r.Y + r.Height), h);
            DrawPostBand(0, r.Y, r.X, r.Height, h);
            DrawPostBand(r.X + r.Width, r.Y, w - (r.X + r.Width), r.Height, h);
        }
        else
        {
            DrawPostBand(0, 0, w, h, h);
        }

        Raylib.EndShaderMode();
    }

    // The copy is stored bottom row first, as the window is: a negative height flips the band upright, read
    // from the rows that show at window rows y to y + bandHeight.
    private void DrawPostBand(float x, float y, float width, float bandHeight, int h)
    {
        if (width <= 0 || bandHeight <= 0) return;
        Raylib.DrawTextureRec(_copy, new Rectangle(x, h - y - bandHeight, width, -bandHeight), new Vector2(x, y), Color.White);
    }

    private void EnsureBaked(int count)
    {
        if (_bakedVertices.Length >= count) return;
        _bakedVertices = new Vector3[count];
        _bakedNormals = new Vector3[count];
    }

    private static Color ToDrawing(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static (Font Font, bool Owned) LoadFont(DebugLog log)
    {
        var path = FontLocator.FindDejaVuSans();
        if (path is not null)
        {
            if (ReadFile(path) is { } file && FontAtlas.Load(file, FontBaseSize, Codepoints()) is { } font && Raylib.IsFontValid(font)) return (font, true);

            log.Warning($"could not load the font {path}; text uses the built-in font");
        }
        else
        {
            log.Warning("DejaVu Sans is not installed (Debian package fonts-dejavu-core); text uses the built-in font");
        }

        return (Raylib.GetFontDefault(), false);
    }

    private static byte[]? ReadFile(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // Printable ASCII and Latin-1 cover the sample titles; the few typographic marks are common in real ones.
    private static int[] Codepoints()
    {
        var points = new List<int>();
        for (int c = 0x20; c <= 0x7E; c++) points.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) points.Add(c);
        points.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return points.ToArray();
    }

    private GpuMesh Acquire(EngineMesh mesh, bool withBones = false)
    {
        double start = Uploads.Begin();
        if (_meshes.TryGetValue(mesh, out var gpu) && gpu.HasBones == withBones)
        {
            gpu.Update(mesh);
            Uploads.End(start);
        }
        else
        {
            gpu?.Dispose();
            gpu = GpuMesh.Upload(mesh, withBones);
            Uploads.End(start);
            _meshes[mesh] = gpu;
            _log.Debug($"uploaded mesh {mesh.Name} ({mesh.Vertices.Length} vertices)");
        }

        gpu.LastUsedFrame = _frame;
        return gpu;
    }

    // A renderer's own GPU copy (its blended vertices) and bone matrices; mesh null asks for the matrices of a shared copy only.
    private SkinnedUpload AcquireOwn(SkinnedMeshRenderer renderer, EngineMesh? mesh, bool withBones)
    {
        if (!_skinned.TryGetValue(renderer, out var upload) || (mesh is not null && (upload.Source != mesh || upload.HasMesh == false)))
        {
            upload?.Dispose();
            double start = Uploads.Begin();
            upload = new SkinnedUpload(mesh, mesh is null ? null : GpuMesh.Upload(mesh, withBones));
            Uploads.End(start);
            _skinned[renderer] = upload;
            if (mesh is not null) _log.Debug($"uploaded the blend-shape mesh {mesh.Name} of '{renderer.SceneObject}' ({mesh.Vertices.Length} vertices)");
        }

        upload.LastUsedFrame = _frame;
        return upload;
    }

    private void ReleaseUnused()
    {
        foreach (var (mesh, gpu) in _meshes)
        {
            if (_frame - gpu.LastUsedFrame > FramesBeforeRelease) _released.Add(mesh);
        }

        foreach (var mesh in _released)
        {
            _meshes.Remove(mesh, out var gpu);
            gpu?.Dispose();
            _spheres.Remove(mesh);
        }

        _released.Clear();
        foreach (var (renderer, upload) in _skinned)
        {
            if (_frame - upload.LastUsedFrame > FramesBeforeRelease || renderer.IsDestroyed) _releasedSkinned.Add(renderer);
        }

        foreach (var renderer in _releasedSkinned)
        {
            _skinned.Remove(renderer, out var upload);
            upload?.Dispose();
        }

        _releasedSkinned.Clear();
        _textures.ReleaseUnused(_frame, FramesBeforeRelease);
    }

    private sealed record MeshSphere(int Version, Vector3 Centre, float Radius, float[] ShapeReach);

    private readonly record struct PreparedSkin(RenderFrame.SkinnedItem Item, GpuMesh Gpu, bool OnGpu, bool Skinned, SkinnedUpload? Own);

    // One renderer's drawing state: its own copy of a blend-shape mesh (or none) and its bone matrices.
    private sealed class SkinnedUpload : IDisposable
    {
        private GpuMesh? _mesh;

        public SkinnedUpload(EngineMesh? source, GpuMesh? mesh)
        {
            Source = source;
            _mesh = mesh;
            BoneMatrices = (Matrix4x4*)NativeMemory.AllocZeroed((nuint)SceneShaders.MaxBones, (nuint)sizeof(Matrix4x4));
        }

        public EngineMesh? Source { get; }

        public bool HasMesh => _mesh is not null;

        public GpuMesh Mesh => _mesh ?? throw new InvalidOperationException("this renderer draws a shared mesh");

        public Matrix4x4* BoneMatrices { get; private set; }

        public long LastUsedFrame { get; set; }

        public void Dispose()
        {
            _mesh?.Dispose();
            _mesh = null;
            if (BoneMatrices != null) NativeMemory.Free(BoneMatrices);
            BoneMatrices = null;
        }
    }
}
