using System.Numerics;
using Raylib_cs;
using VideoLibrary.Engine.Logging;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into the open window: the meshes lit by one directional light,
/// then the text. Engine meshes are uploaded on first use, updated when their version changes and
/// released after they have gone undrawn for a while. Create it after the window is open.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    /// <summary>The pixel height the font's glyphs are rasterised at; other sizes are scaled from it.</summary>
    public const int FontBaseSize = 32;

    // Meshes hidden for a moment (a list scrolled off, a panel closed) should not be uploaded again at once.
    private const int FramesBeforeRelease = 120;

    private const string VertexShader =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader =
        """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * lit), colDiffuse.a);
        }
        """;

    private readonly Dictionary<EngineMesh, GpuMesh> _meshes = new();
    private readonly List<EngineMesh> _released = new();
    private readonly DebugLog _log;
    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly int _lightDirectionLocation;
    private readonly int _ambientLocation;
    private Material _material;
    private long _frame;

    /// <summary>Loads the shader and the font; the window must be open.</summary>
    public SceneRenderer(DebugLog log)
    {
        _log = log;
        var shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("the mesh shader did not compile; see the log for the driver's message");
        _lightDirectionLocation = Raylib.GetShaderLocation(shader, "lightDirection");
        _ambientLocation = Raylib.GetShaderLocation(shader, "ambient");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = shader;
        (_font, _ownsFont) = LoadFont(log);
    }

    /// <summary>How many engine meshes are on the GPU now.</summary>
    public int UploadedMeshCount => _meshes.Count;

    /// <summary>Draws <paramref name="frame"/>; call between the window's begin and end of drawing.</summary>
    public void Draw(RenderFrame frame)
    {
        _frame++;
        var view = frame.Camera;
        Raylib.ClearBackground(ToDrawing(view.Background));
        Rlgl.SetClipPlanes(view.NearClip, view.FarClip);
        var forward = Vector3.Transform(Vector3.UnitZ, view.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, view.Rotation);
        var camera = new Camera3D(
            CoordinateConversion.ToDrawing(view.Position),
            CoordinateConversion.ToDrawing(view.Position + forward),
            CoordinateConversion.ToDrawing(up),
            view.FieldOfView,
            CameraProjection.Perspective);

        var light = CoordinateConversion.ToDrawing(Vector3.Normalize(frame.LightDirection));
        Raylib.SetShaderValue(_material.Shader, _lightDirectionLocation, light, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_material.Shader, _ambientLocation, Math.Clamp(frame.Ambient, 0f, 1f), ShaderUniformDataType.Float);

        Raylib.BeginMode3D(camera);
        foreach (var item in frame.Meshes)
        {
            var gpu = Acquire(item.Mesh);
            _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToDrawing(item.Color);
            Raylib.DrawMesh(gpu.Mesh, _material, CoordinateConversion.ToDrawing(item.LocalToWorld));
        }

        Raylib.EndMode3D();
        frame.Overlay?.Invoke();

        foreach (var text in frame.Texts)
        {
            Raylib.DrawTextEx(_font, text.Text, text.Position, text.Size, text.Size / 16f, ToDrawing(text.Color));
        }

        if (_frame % 60 == 0) ReleaseUnused();
    }

    /// <summary>The size in pixels <paramref name="text"/> takes at <paramref name="size"/>, for laying it out.</summary>
    public Vector2 MeasureText(string text, float size) => Raylib.MeasureTextEx(_font, text, size, size / 16f);

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var gpu in _meshes.Values) gpu.Dispose();
        _meshes.Clear();
        // Unloading the material also unloads its shader.
        Raylib.UnloadMaterial(_material);
        _material = default;
        if (_ownsFont) Raylib.UnloadFont(_font);
    }

    private static Color ToDrawing(EngineColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

    private static (Font Font, bool Owned) LoadFont(DebugLog log)
    {
        var path = FontLocator.FindDejaVuSans();
        if (path is not null)
        {
            var font = Raylib.LoadFontEx(path, FontBaseSize, Codepoints(), 0);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return (font, true);
            }

            log.Warning($"could not load the font {path}; text uses the built-in font");
        }
        else
        {
            log.Warning("DejaVu Sans is not installed (Debian package fonts-dejavu-core); text uses the built-in font");
        }

        return (Raylib.GetFontDefault(), false);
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

    private GpuMesh Acquire(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.Update(mesh);
        }
        else
        {
            gpu = GpuMesh.Upload(mesh);
            _meshes.Add(mesh, gpu);
            _log.Debug($"uploaded mesh {mesh.Name} ({mesh.Vertices.Length} vertices)");
        }

        gpu.LastUsedFrame = _frame;
        return gpu;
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
        }

        _released.Clear();
    }
}
