using System.Numerics;
using Raylib_cs;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// An engine mesh uploaded to the GPU in drawing coordinates, kept until it goes unused: positions,
/// normals, texture coordinates, vertex colours, and for a skin drawn on the GPU the bone indices and
/// weights. Vertex buffers are updatable, so blend shapes and CPU skinning rewrite only what changed.
/// Once uploaded, the drawing library's CPU copies of the vertex arrays are freed: the GPU buffers are
/// all drawing reads, and a rewrite goes through one scratch buffer shared by every mesh (the renderer
/// draws on one thread). The 16-bit indices stay, as the library draws a mesh indexed only while it
/// has them.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // The drawing library indexes vertices with 16 bits; bigger meshes are drawn as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    // Vertex rewrites are staged here, grown to the largest rewrite made so far.
    private static float[] s_scratch = [];

    private Mesh _mesh;
    private readonly bool _indexed;
    private readonly int[] _indices;

    private GpuMesh(EngineMesh source, bool withBones)
    {
        _indexed = source.Vertices.Length <= MaxIndexedVertices;
        _indices = source.Indices;
        int cornerCount = _indexed ? source.Vertices.Length : source.Indices.Length;
        _mesh = new Mesh(cornerCount, source.Indices.Length / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        if (_indexed) _mesh.AllocIndices();
        WriteAll(source.Vertices, source.Normals, _mesh.VerticesAs<float>(), _mesh.NormalsAs<float>());
        WriteTexCoords(source);
        WriteColors(source);
        if (withBones && source.BoneWeights is { } weights) WriteBones(weights);
        if (_indexed) CoordinateConversion.WriteIndices(source.Indices, _mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _mesh, true);
        FreeCpuCopies();
        Version = source.Version;
        HasBones = withBones && source.BoneWeights is not null;
    }

    /// <summary>The uploaded mesh.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>Whether bone indices and weights are on the GPU (skinning in the shader).</summary>
    public bool HasBones { get; }

    /// <summary>The engine mesh's <see cref="EngineMesh.Version"/> that the GPU copy shows.</summary>
    public int Version { get; private set; }

    /// <summary>The renderer's blended-vertex version the GPU copy shows (meshes with blend shapes).</summary>
    public int MorphVersion { get; set; } = -1;

    /// <summary>The last frame the mesh was drawn in.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>How many vertex bytes were sent since the mesh was made (for the benchmark and tests).</summary>
    public long UploadedBytes { get; private set; }

    /// <summary>Copies <paramref name="source"/> to the GPU; <paramref name="withBones"/> adds its skin for the shader.</summary>
    public static GpuMesh Upload(EngineMesh source, bool withBones = false) => new(source, withBones);

    /// <summary>Sends changed vertices of a plain mesh to the GPU again.</summary>
    public void Update(EngineMesh source)
    {
        if (source.Version == Version) return;
        WriteRange(source.Vertices, source.Normals, 0, source.Vertices.Length);
        Version = source.Version;
    }

    /// <summary>Rewrites vertices <paramref name="first"/> to <paramref name="first"/> + <paramref name="count"/> from the given arrays and sends only those.</summary>
    public void WriteRange(Vector3[] positions, Vector3[] normals, int first, int count)
    {
        if (count <= 0) return;
        if (!_indexed)
        {
            // A triangle list repeats vertices all over it; rewrite it whole.
            int floats = _mesh.VertexCount * 3;
            var scratch = Scratch(floats * 2);
            WriteAll(positions, normals, scratch.AsSpan(0, floats), scratch.AsSpan(floats, floats));
            Send(scratch, floats, 0);
            UploadedBytes += floats * sizeof(float) * 2L;
            return;
        }

        int length = count * 3;
        var staged = Scratch(length * 2);
        CoordinateConversion.WriteVectors(positions.AsSpan(first, count), staged.AsSpan(0, length));
        CoordinateConversion.WriteVectors(normals.AsSpan(first, count), staged.AsSpan(length, length));
        Send(staged, length, first * 3 * sizeof(float));
        UploadedBytes += length * sizeof(float) * 2L;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Frees the GPU buffers; the CPU arrays went after the upload and their pointers are null.
        _mesh.BoneMatrices = null;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    private static float[] Scratch(int floats)
    {
        if (s_scratch.Length < floats) s_scratch = new float[Math.Max(floats, s_scratch.Length * 2)];
        return s_scratch;
    }

    // Sends positions (the first `floats` of the staging array) and normals (the next `floats`) to the byte offset of both buffers.
    private void Send(float[] staged, int floats, int offset)
    {
        int bytes = floats * sizeof(float);
        fixed (float* data = staged)
        {
            Raylib.UpdateMeshBuffer(_mesh, 0, data, bytes, offset);
            Raylib.UpdateMeshBuffer(_mesh, 2, data + floats, bytes, offset);
        }
    }

    // The drawing library frees whatever arrays a mesh still has at unload; null pointers are skipped.
    private void FreeCpuCopies()
    {
        Raylib.MemFree(_mesh.Vertices);
        Raylib.MemFree(_mesh.Normals);
        Raylib.MemFree(_mesh.TexCoords);
        Raylib.MemFree(_mesh.Colors);
        Raylib.MemFree(_mesh.BoneIds);
        Raylib.MemFree(_mesh.BoneWeights);
        _mesh.Vertices = null;
        _mesh.Normals = null;
        _mesh.TexCoords = null;
        _mesh.Colors = null;
        _mesh.BoneIds = null;
        _mesh.BoneWeights = null;
    }

    private void WriteAll(Vector3[] positions, Vector3[] normals, Span<float> vertexFloats, Span<float> normalFloats)
    {
        if (_indexed)
        {
            CoordinateConversion.WriteVectors(positions, vertexFloats);
            CoordinateConversion.WriteVectors(normals, normalFloats);
        }
        else
        {
            CoordinateConversion.WriteTriangleCorners(positions, _indices, vertexFloats);
            CoordinateConversion.WriteTriangleCorners(normals, _indices, normalFloats);
        }
    }

    // Corner i of the triangle list comes from this position in the index list (winding reversed).
    private static int ReversedCorner(int i) => (i % 3) switch
    {
        0 => i,
        1 => i + 1,
        _ => i - 1,
    };

    private int SourceVertex(int i) => _indexed ? i : _indices[ReversedCorner(i)];

    private void WriteTexCoords(EngineMesh source)
    {
        var uvs = _mesh.TexCoordsAs<float>();
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            var uv = source.Uvs[SourceVertex(i)];
            uvs[i * 2] = uv.X;
            uvs[i * 2 + 1] = uv.Y;
        }
    }

    private void WriteColors(EngineMesh source)
    {
        var colors = _mesh.ColorsAs<byte>();
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            var c = source.Colors?[SourceVertex(i)] ?? EngineColor.White;
            colors[i * 4] = ToByte(c.R);
            colors[i * 4 + 1] = ToByte(c.G);
            colors[i * 4 + 2] = ToByte(c.B);
            colors[i * 4 + 3] = ToByte(c.A);
        }
    }

    private void WriteBones(Engine.Rendering.BoneWeight[] weights)
    {
        int n = _mesh.VertexCount;
        // Freed by the drawing library's mesh unload, so they come from its allocator.
        _mesh.BoneIds = (byte*)Raylib.MemAlloc((uint)(n * 4));
        _mesh.BoneWeights = (float*)Raylib.MemAlloc((uint)(n * 4 * sizeof(float)));
        for (int i = 0; i < n; i++)
        {
            var w = weights[SourceVertex(i)];
            _mesh.BoneIds[i * 4] = checked((byte)w.Bone0);
            _mesh.BoneIds[i * 4 + 1] = checked((byte)w.Bone1);
            _mesh.BoneIds[i * 4 + 2] = checked((byte)w.Bone2);
            _mesh.BoneIds[i * 4 + 3] = checked((byte)w.Bone3);
            _mesh.BoneWeights[i * 4] = w.Weight0;
            _mesh.BoneWeights[i * 4 + 1] = w.Weight1;
            _mesh.BoneWeights[i * 4 + 2] = w.Weight2;
            _mesh.BoneWeights[i * 4 + 3] = w.Weight3;
        }
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);
}
