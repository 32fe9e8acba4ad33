using System.Numerics;
using Raylib_cs;
using EngineColor = VideoLibrary.Engine.Rendering.Color;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// An engine mesh uploaded to the GPU in drawing coordinates, kept until it goes unused: positions,
/// normals, texture coordinates, vertex colours, and for a skin drawn on the GPU the bone indices and
/// weights. Vertex buffers are updatable, so blend shapes and CPU skinning rewrite only what changed.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // The drawing library indexes vertices with 16 bits; bigger meshes are drawn as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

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
        WriteAll(source.Vertices, source.Normals);
        WriteTexCoords(source);
        WriteColors(source);
        if (withBones && source.BoneWeights is { } weights) WriteBones(weights);
        if (_indexed) CoordinateConversion.WriteIndices(source.Indices, _mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref _mesh, true);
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
            WriteAll(positions, normals);
            int all = _mesh.VertexCount * 3 * sizeof(float);
            Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, all, 0);
            Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, all, 0);
            UploadedBytes += all * 2L;
            return;
        }

        CoordinateConversion.WriteVectors(positions.AsSpan(first, count), _mesh.VerticesAs<float>()[(first * 3)..]);
        CoordinateConversion.WriteVectors(normals.AsSpan(first, count), _mesh.NormalsAs<float>()[(first * 3)..]);
        int offset = first * 3 * sizeof(float), bytes = count * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(_mesh, 0, (byte*)_mesh.Vertices + offset, bytes, offset);
        Raylib.UpdateMeshBuffer(_mesh, 2, (byte*)_mesh.Normals + offset, bytes, offset);
        UploadedBytes += bytes * 2L;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Frees both the GPU buffers and the arrays allocated above (bone arrays included).
        _mesh.BoneMatrices = null;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    private void WriteAll(Vector3[] positions, Vector3[] normals)
    {
        if (_indexed)
        {
            CoordinateConversion.WriteVectors(positions, _mesh.VerticesAs<float>());
            CoordinateConversion.WriteVectors(normals, _mesh.NormalsAs<float>());
        }
        else
        {
            CoordinateConversion.WriteTriangleCorners(positions, _indices, _mesh.VerticesAs<float>());
            CoordinateConversion.WriteTriangleCorners(normals, _indices, _mesh.NormalsAs<float>());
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
