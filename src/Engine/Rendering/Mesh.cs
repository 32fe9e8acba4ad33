using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// Triangle mesh data in the host's coordinates: vertices, normals, texture coordinates and
/// triangles, and for imported characters the skin (four bone influences per vertex and the bind
/// poses) and the blend shapes (named per-vertex offsets). The source data is shared by every
/// renderer that draws the mesh; a <see cref="SkinnedMeshRenderer"/> keeps its own deformed copy.
/// <see cref="Version"/> grows whenever <see cref="Vertices"/> change so a renderer knows to upload again.
/// </summary>
public sealed class Mesh
{
    private readonly List<BlendShape> _blendShapes = new();

    /// <summary>Creates a mesh.</summary>
    public Mesh(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null)
    {
        Name = name;
        SetGeometry(vertices, normals, indices, uvs);
    }

    /// <summary>An empty mesh, to be filled by <see cref="CombineMeshes"/>.</summary>
    public Mesh(string name = "Mesh")
        : this(name, [], [], [])
    {
    }

    /// <summary>The mesh's name.</summary>
    public string Name { get; set; }

    /// <summary>The vertices before blend shapes and skinning.</summary>
    public Vector3[] BaseVertices { get; private set; } = [];

    /// <summary>The vertices as drawn by a plain <see cref="MeshRenderer"/>.</summary>
    public Vector3[] Vertices { get; private set; } = [];

    /// <summary>One normal per vertex.</summary>
    public Vector3[] Normals { get; private set; } = [];

    /// <summary>Texture coordinates, one per vertex (v grows downwards, 0 at the top of the image).</summary>
    public Vector2[] Uvs { get; private set; } = [];

    /// <summary>Triangle corner indices, clockwise seen from the front in the left-handed frame.</summary>
    public int[] Indices { get; private set; } = [];

    /// <summary>A colour per vertex that multiplies the renderer's colour (an imported model's material colours), or null.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Four bone influences per vertex, or null for a mesh without a skin.</summary>
    public BoneWeight[]? BoneWeights { get; set; }

    /// <summary>
    /// For each bone of the skin, the matrix from the mesh's space to that bone's space at bind time
    /// (the inverse of the bone's bind pose relative to the mesh).
    /// </summary>
    public Matrix4x4[] BindPoses { get; set; } = [];

    /// <summary>The blend shapes, by index.</summary>
    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>How many blend shapes the mesh has.</summary>
    public int BlendShapeCount => _blendShapes.Count;

    /// <summary>Whether the mesh carries a skin.</summary>
    public bool HasSkin => BoneWeights is not null && BindPoses.Length > 0;

    /// <summary>Increases whenever <see cref="Vertices"/> change.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the drawn vertices as changed.</summary>
    public void MarkChanged() => Version++;

    /// <summary>Adds a blend shape from offsets given for every vertex; only the vertices it moves are kept.</summary>
    public BlendShape AddBlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        var shape = BlendShape.FromEveryVertex(name, deltaVertices, deltaNormals, Vertices.Length);
        _blendShapes.Add(shape);
        return shape;
    }

    /// <summary>
    /// Adds a blend shape that moves only <paramref name="affectedVertices"/> (ascending), with one
    /// position offset (and normal offset, when given) per listed vertex.
    /// </summary>
    public BlendShape AddBlendShape(string name, int[] affectedVertices, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        var shape = new BlendShape(name, affectedVertices, deltaVertices, deltaNormals, Vertices.Length);
        _blendShapes.Add(shape);
        return shape;
    }

    internal void AddBlendShape(BlendShape shape) => _blendShapes.Add(shape);

    /// <summary>The index of the blend shape named <paramref name="name"/>, or -1.</summary>
    public int GetBlendShapeIndex(string name)
    {
        for (int i = 0; i < _blendShapes.Count; i++)
        {
            if (string.Equals(_blendShapes[i].Name, name, StringComparison.Ordinal)) return i;
        }

        return -1;
    }

    /// <summary>The name of blend shape <paramref name="index"/>.</summary>
    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>
    /// Replaces this mesh's contents with the given meshes merged into one, each entry's vertices
    /// and normals carried through its matrix (row vectors), so the result is in the space the
    /// matrices lead to (world space for objects' local-to-world matrices). Skins and blend shapes
    /// are not carried over.
    /// </summary>
    public void CombineMeshes(IReadOnlyList<CombineInstance> combine)
    {
        ArgumentNullException.ThrowIfNull(combine);
        int vertexCount = 0, indexCount = 0;
        foreach (var c in combine)
        {
            if (c.Mesh is null) continue;
            vertexCount += c.Mesh.Vertices.Length;
            indexCount += c.Mesh.Indices.Length;
        }

        var vertices = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var uvs = new Vector2[vertexCount];
        var indices = new int[indexCount];
        int v = 0, k = 0;
        foreach (var c in combine)
        {
            if (c.Mesh is not { } mesh) continue;
            var m = c.Transform;
            // A mirroring matrix turns the triangles' winding around; swap two corners to keep fronts in front.
            bool mirrored = m.GetDeterminant() < 0;
            Matrix4x4 normalMatrix = Matrix4x4.Invert(m, out var inverse) ? Matrix4x4.Transpose(inverse) : m;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices[v + i] = Vector3.Transform(mesh.Vertices[i], m);
                var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
                normals[v + i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n;
                uvs[v + i] = mesh.Uvs[i];
            }

            for (int i = 0; i + 2 < mesh.Indices.Length; i += 3)
            {
                indices[k + i] = mesh.Indices[i] + v;
                indices[k + i + 1] = mesh.Indices[mirrored ? i + 2 : i + 1] + v;
                indices[k + i + 2] = mesh.Indices[mirrored ? i + 1 : i + 2] + v;
            }

            v += mesh.Vertices.Length;
            k += mesh.Indices.Length;
        }

        SetGeometry(vertices, normals, indices, uvs);
        Colors = combine.Any(c => c.Mesh?.Colors is not null) ? CombinedColors(combine, vertexCount) : null;
        BoneWeights = null;
        BindPoses = [];
        _blendShapes.Clear();
        MarkChanged();
    }

    /// <summary>The axis-aligned box around the vertices.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (BaseVertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in BaseVertices)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    private static Color[] CombinedColors(IReadOnlyList<CombineInstance> combine, int vertexCount)
    {
        var colors = new Color[vertexCount];
        int v = 0;
        foreach (var c in combine)
        {
            if (c.Mesh is not { } mesh) continue;
            for (int i = 0; i < mesh.Vertices.Length; i++) colors[v + i] = mesh.Colors?[i] ?? Color.White;
            v += mesh.Vertices.Length;
        }

        return colors;
    }

    private void SetGeometry(Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex is needed", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must come in triangles", nameof(indices));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex is needed", nameof(uvs));
        foreach (int index in indices)
        {
            if ((uint)index >= (uint)vertices.Length) throw new ArgumentException($"the index {index} is outside the {vertices.Length} vertices", nameof(indices));
        }

        BaseVertices = vertices;
        Vertices = (Vector3[])vertices.Clone();
        Normals = normals;
        Indices = indices;
        Uvs = uvs ?? new Vector2[vertices.Length];
    }
}
