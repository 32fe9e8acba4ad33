using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// A named blend shape (morph target): per-vertex offsets of positions and normals that a weight of
/// 100 adds in full. <see cref="AffectedVertices"/> lists the vertices it moves, so a weight change
/// touches only those.
/// </summary>
public sealed class BlendShape
{
    internal BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals, int vertexCount)
    {
        if (deltaVertices.Length != vertexCount) throw new ArgumentException($"the blend shape '{name}' needs one offset per vertex ({vertexCount}), not {deltaVertices.Length}", nameof(deltaVertices));
        if (deltaNormals is not null && deltaNormals.Length != vertexCount) throw new ArgumentException($"the blend shape '{name}' needs one normal offset per vertex ({vertexCount})", nameof(deltaNormals));
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals;
        var affected = new List<int>();
        for (int i = 0; i < vertexCount; i++)
        {
            if (deltaVertices[i] != Vector3.Zero || (deltaNormals is not null && deltaNormals[i] != Vector3.Zero)) affected.Add(i);
        }

        AffectedVertices = affected.ToArray();
    }

    /// <summary>The shape's name, as the model names its morph target.</summary>
    public string Name { get; }

    /// <summary>The position offset of every vertex at full weight.</summary>
    public Vector3[] DeltaVertices { get; }

    /// <summary>The normal offset of every vertex at full weight, or null.</summary>
    public Vector3[]? DeltaNormals { get; }

    /// <summary>The vertices with a non-zero offset, in ascending order.</summary>
    public int[] AffectedVertices { get; }
}
