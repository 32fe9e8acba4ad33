using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the host's coordinates. Blend shapes are per-vertex offsets mixed on the CPU;
/// <see cref="Version"/> grows whenever the drawn vertices change so a renderer knows to upload again.
/// </summary>
public sealed class Mesh
{
    /// <summary>Creates a mesh.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in triangles", nameof(indices));
        Name = name;
        BaseVertices = vertices;
        Vertices = (Vector3[])vertices.Clone();
        Normals = normals;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; }

    /// <summary>The vertices before blend shapes.</summary>
    public Vector3[] BaseVertices { get; }

    /// <summary>The vertices as drawn (base plus weighted blend shapes).</summary>
    public Vector3[] Vertices { get; }

    /// <summary>One normal per vertex.</summary>
    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates, one per vertex.</summary>
    public Vector2[] Uvs { get; }

    /// <summary>Triangle corner indices, clockwise seen from the front in the left-handed frame.</summary>
    public int[] Indices { get; }

    /// <summary>Increases whenever <see cref="Vertices"/> change.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the drawn vertices as changed.</summary>
    public void MarkChanged() => Version++;
}
