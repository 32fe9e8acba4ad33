using Raylib_cs;
using EngineMesh = VideoLibrary.Engine.Rendering.Mesh;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>An engine mesh uploaded to the GPU in drawing coordinates, kept until it goes unused.</summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    // The drawing library indexes vertices with 16 bits; bigger meshes are drawn as plain triangle lists.
    private const int MaxIndexedVertices = ushort.MaxValue + 1;

    private Mesh _mesh;
    private readonly bool _indexed;

    private GpuMesh(EngineMesh source)
    {
        _indexed = source.Vertices.Length <= MaxIndexedVertices;
        int cornerCount = _indexed ? source.Vertices.Length : source.Indices.Length;
        _mesh = new Mesh(cornerCount, source.Indices.Length / 3);
        _mesh.AllocVertices();
        _mesh.AllocNormals();
        _mesh.AllocTexCoords();
        if (_indexed) _mesh.AllocIndices();
        WriteVertices(source);
        WriteTexCoords(source);
        if (_indexed) CoordinateConversion.WriteIndices(source.Indices, _mesh.IndicesAs<ushort>());
        // Blend shapes rewrite vertices every frame, so their buffers are made updatable.
        Raylib.UploadMesh(ref _mesh, true);
        Version = source.Version;
    }

    /// <summary>The uploaded mesh.</summary>
    public Mesh Mesh => _mesh;

    /// <summary>The engine mesh's <see cref="EngineMesh.Version"/> that the GPU copy shows.</summary>
    public int Version { get; private set; }

    /// <summary>The last frame the mesh was drawn in.</summary>
    public long LastUsedFrame { get; set; }

    /// <summary>Copies <paramref name="source"/> to the GPU.</summary>
    public static GpuMesh Upload(EngineMesh source) => new(source);

    /// <summary>Sends changed vertices (from blend shapes) to the GPU again.</summary>
    public void Update(EngineMesh source)
    {
        if (source.Version == Version) return;
        WriteVertices(source);
        int bytes = _mesh.VertexCount * 3 * sizeof(float);
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, bytes, 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, bytes, 0);
        Version = source.Version;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Frees both the GPU buffers and the arrays allocated above.
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    private void WriteVertices(EngineMesh source)
    {
        if (_indexed)
        {
            CoordinateConversion.WriteVectors(source.Vertices, _mesh.VerticesAs<float>());
            CoordinateConversion.WriteVectors(source.Normals, _mesh.NormalsAs<float>());
        }
        else
        {
            CoordinateConversion.WriteTriangleCorners(source.Vertices, source.Indices, _mesh.VerticesAs<float>());
            CoordinateConversion.WriteTriangleCorners(source.Normals, source.Indices, _mesh.NormalsAs<float>());
        }
    }

    // Corner i of the triangle list comes from this position in the index list (winding reversed).
    private static int ReversedCorner(int i) => (i % 3) switch
    {
        0 => i,
        1 => i + 1,
        _ => i - 1,
    };

    private void WriteTexCoords(EngineMesh source)
    {
        var uvs = _mesh.TexCoordsAs<float>();
        for (int i = 0; i < _mesh.VertexCount; i++)
        {
            var uv = source.Uvs[_indexed ? i : source.Indices[ReversedCorner(i)]];
            uvs[i * 2] = uv.X;
            uvs[i * 2 + 1] = uv.Y;
        }
    }
}
