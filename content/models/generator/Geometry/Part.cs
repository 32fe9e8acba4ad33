using System.Numerics;

namespace VideoLibrary.Content.Models.Geometry;

/// <summary>
/// One connected piece of a mesh: its own vertices and triangles, a material per triangle, the
/// bone weights of each vertex and the positions it takes under each morph target. Normals are
/// worked out from the part's own triangles, so a piece is smooth across its seams and poles and
/// never blends its shading with a neighbouring piece.
/// </summary>
internal sealed class Part
{
    public List<Vector3> Positions { get; } = [];

    /// <summary>Where each vertex lies in the shape's own parameter space (around, along).</summary>
    public List<Vector2> Params { get; } = [];

    public List<int> Indices { get; } = [];

    public List<string> TriangleMaterials { get; } = [];

    public List<BoneWeights> Weights { get; } = [];

    /// <summary>Morph target name to the vertex positions of that target (same order as Positions).</summary>
    public Dictionary<string, Vector3[]> Morphs { get; } = [];

    public int VertexCount => Positions.Count;

    public int AddVertex(Vector3 position, Vector2 param)
    {
        Positions.Add(position);
        Params.Add(param);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c, string material)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
        TriangleMaterials.Add(material);
    }

    /// <summary>
    /// Gives every triangle the material the function picks from its centre and the smallest
    /// parameters of its corners, so a colour change follows a grid row instead of zigzagging.
    /// </summary>
    public Part Paint(Func<Vector3, Vector2, string> material)
    {
        for (int t = 0; t < TriangleMaterials.Count; t++)
        {
            int a = Indices[3 * t], b = Indices[3 * t + 1], c = Indices[3 * t + 2];
            var centre = (Positions[a] + Positions[b] + Positions[c]) / 3;
            var param = Vector2.Min(Params[a], Vector2.Min(Params[b], Params[c]));
            TriangleMaterials[t] = material(centre, param);
        }
        return this;
    }

    /// <summary>Adds a morph target whose positions the function gives per vertex (rest position, parameters).</summary>
    public Part Morph(string name, Func<Vector3, Vector2, Vector3> target)
    {
        var positions = new Vector3[Positions.Count];
        for (int i = 0; i < positions.Length; i++) positions[i] = target(Positions[i], Params[i]);
        if (Morphs.TryGetValue(name, out var existing))
        {
            // Two contributions to one shape add up their offsets.
            for (int i = 0; i < positions.Length; i++) positions[i] = existing[i] + positions[i] - Positions[i];
        }
        Morphs[name] = positions;
        return this;
    }

    public Part Skin(Func<Vector3, BoneWeights> weights)
    {
        Weights.Clear();
        foreach (var p in Positions) Weights.Add(weights(p));
        return this;
    }

    /// <summary>Signed volume enclosed by the triangles; positive when they all face outwards.</summary>
    public double SignedVolume()
    {
        double volume = 0;
        for (int t = 0; t < Indices.Count; t += 3)
        {
            var a = Positions[Indices[t]];
            var b = Positions[Indices[t + 1]];
            var c = Positions[Indices[t + 2]];
            volume += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return volume / 6;
    }

    public void FlipWinding()
    {
        for (int t = 0; t < Indices.Count; t += 3) (Indices[t + 1], Indices[t + 2]) = (Indices[t + 2], Indices[t + 1]);
    }

    /// <summary>Area-weighted vertex normals over the part's own triangles, for the given positions.</summary>
    public Vector3[] ComputeNormals(IReadOnlyList<Vector3> positions)
    {
        var normals = new Vector3[positions.Count];
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }
        return normals;
    }

    public Part Transformed(Func<Vector3, Vector3> move)
    {
        for (int i = 0; i < Positions.Count; i++) Positions[i] = move(Positions[i]);
        foreach (var morph in Morphs.Values)
            for (int i = 0; i < morph.Length; i++) morph[i] = move(morph[i]);
        return this;
    }
}
