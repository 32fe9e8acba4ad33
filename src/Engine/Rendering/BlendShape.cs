using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// A named blend shape (morph target): offsets of positions and normals that a weight of 100 adds
/// in full. Only the vertices the shape moves are kept: <see cref="AffectedVertices"/> lists them in
/// ascending order and <see cref="DeltaVertices"/> and <see cref="DeltaNormals"/> hold their offsets
/// in the same order, so a blink on a big mesh costs a few entries and a weight change touches only those.
/// </summary>
public sealed class BlendShape
{
    internal BlendShape(string name, int[] affectedVertices, Vector3[] deltaVertices, Vector3[]? deltaNormals, int vertexCount)
    {
        if (deltaVertices.Length != affectedVertices.Length) throw new ArgumentException($"the blend shape '{name}' needs one offset per vertex it moves ({affectedVertices.Length}), not {deltaVertices.Length}", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != affectedVertices.Length) throw new ArgumentException($"the blend shape '{name}' needs one normal offset per vertex it moves ({affectedVertices.Length})", nameof(deltaNormals));
        for (int i = 0; i < affectedVertices.Length; i++)
        {
            int v = affectedVertices[i];
            if ((uint)v >= (uint)vertexCount) throw new ArgumentException($"the blend shape '{name}' moves vertex {v}, outside the mesh's {vertexCount}", nameof(affectedVertices));
            if (i > 0 && v <= affectedVertices[i - 1]) throw new ArgumentException($"the blend shape '{name}' lists its vertices out of order or twice (vertex {v})", nameof(affectedVertices));
        }

        Name = name;
        AffectedVertices = affectedVertices;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
    }

    /// <summary>The shape's name, as the model names its morph target.</summary>
    public string Name { get; }

    /// <summary>The vertices the shape moves (a non-zero position or normal offset), in ascending order.</summary>
    public int[] AffectedVertices { get; }

    /// <summary>The position offset at full weight of each vertex in <see cref="AffectedVertices"/>, in that order.</summary>
    public Vector3[] DeltaVertices { get; }

    /// <summary>The normal offset at full weight of each vertex in <see cref="AffectedVertices"/>, in that order, or null.</summary>
    public Vector3[]? DeltaNormals { get; }

    /// <summary>The position offset of mesh vertex <paramref name="vertex"/> at full weight (zero for a vertex the shape leaves alone).</summary>
    public Vector3 GetDeltaVertex(int vertex)
    {
        int at = Array.BinarySearch(AffectedVertices, vertex);
        return at >= 0 ? DeltaVertices[at] : Vector3.Zero;
    }

    /// <summary>The normal offset of mesh vertex <paramref name="vertex"/> at full weight (zero for a vertex the shape leaves alone).</summary>
    public Vector3 GetDeltaNormal(int vertex)
    {
        int at = DeltaNormals is null ? -1 : Array.BinarySearch(AffectedVertices, vertex);
        return at >= 0 ? DeltaNormals![at] : Vector3.Zero;
    }

    /// <summary>A shape from offsets given for every vertex of the mesh, keeping only the non-zero ones.</summary>
    internal static BlendShape FromEveryVertex(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals, int vertexCount)
    {
        if (deltaVertices.Length != vertexCount) throw new ArgumentException($"the blend shape '{name}' needs one offset per vertex ({vertexCount}), not {deltaVertices.Length}", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != vertexCount) throw new ArgumentException($"the blend shape '{name}' needs one normal offset per vertex ({vertexCount})", nameof(deltaNormals));
        var builder = new Builder { WithNormals = deltaNormals is not null };
        for (int i = 0; i < vertexCount; i++) builder.Add(i, deltaVertices[i], deltaNormals is null ? Vector3.Zero : deltaNormals[i]);
        return builder.Build(name, vertexCount);
    }

    /// <summary>Collects a shape's offsets vertex by vertex, in ascending order, keeping only the vertices it moves.</summary>
    internal sealed class Builder
    {
        private readonly List<int> _vertices = new();
        private readonly List<Vector3> _deltas = new();
        private readonly List<Vector3> _normals = new();

        /// <summary>Whether the shape keeps normal offsets.</summary>
        public bool WithNormals { get; set; }

        /// <summary>Adds the offsets of <paramref name="vertex"/>, kept only when either is non-zero.</summary>
        public void Add(int vertex, Vector3 delta, Vector3 normal)
        {
            if (delta == Vector3.Zero && normal == Vector3.Zero) return;
            _vertices.Add(vertex);
            _deltas.Add(delta);
            _normals.Add(normal);
        }

        /// <summary>The shape named <paramref name="name"/>, for a mesh of <paramref name="vertexCount"/> vertices.</summary>
        public BlendShape Build(string name, int vertexCount) => new(name, _vertices.ToArray(), _deltas.ToArray(), WithNormals ? _normals.ToArray() : null, vertexCount);
    }
}
