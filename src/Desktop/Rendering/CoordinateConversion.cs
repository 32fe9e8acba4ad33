using System.Numerics;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed coordinates (z forward) become the drawing
/// library's right-handed ones (z towards the viewer): every z is negated. The picture stays the
/// same; only the numbers and the triangle winding change.
/// </summary>
public static class CoordinateConversion
{
    /// <summary>A point or direction in drawing coordinates.</summary>
    public static Vector3 ToDrawing(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine world matrix (row vectors, <c>p' = p * M</c>) as the drawing library takes it:
    /// mirrored on both sides (<c>S * M * S</c>) and transposed, because the library multiplies column vectors.
    /// </summary>
    public static Matrix4x4 ToDrawing(Matrix4x4 m)
    {
        var mirror = Matrix4x4.CreateScale(1, 1, -1);
        return Matrix4x4.Transpose(mirror * m * mirror);
    }

    /// <summary>Writes vertices (or normals) as x, y, z floats in drawing coordinates.</summary>
    public static void WriteVectors(ReadOnlySpan<Vector3> source, Span<float> destination)
    {
        if (destination.Length < source.Length * 3) throw new ArgumentException("three floats per vector are needed", nameof(destination));
        for (int i = 0; i < source.Length; i++)
        {
            destination[i * 3] = source[i].X;
            destination[i * 3 + 1] = source[i].Y;
            destination[i * 3 + 2] = -source[i].Z;
        }
    }

    /// <summary>
    /// Writes triangle indices with each triangle's winding reversed: the engine's front faces are
    /// clockwise on screen and the drawing library culls clockwise faces.
    /// </summary>
    public static void WriteIndices(ReadOnlySpan<int> source, Span<ushort> destination)
    {
        if (destination.Length < source.Length) throw new ArgumentException("one slot per index is needed", nameof(destination));
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            destination[i] = checked((ushort)source[i]);
            destination[i + 1] = checked((ushort)source[i + 2]);
            destination[i + 2] = checked((ushort)source[i + 1]);
        }
    }

    /// <summary>
    /// Writes one vector per triangle corner (for meshes too big for 16-bit indices), with each
    /// triangle's winding reversed as in <see cref="WriteIndices"/>.
    /// </summary>
    public static void WriteTriangleCorners(ReadOnlySpan<Vector3> perVertex, ReadOnlySpan<int> indices, Span<float> destination)
    {
        if (destination.Length < indices.Length * 3) throw new ArgumentException("three floats per corner are needed", nameof(destination));
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Write(perVertex[indices[i]], destination, i);
            Write(perVertex[indices[i + 2]], destination, i + 1);
            Write(perVertex[indices[i + 1]], destination, i + 2);
        }

        static void Write(Vector3 v, Span<float> destination, int corner)
        {
            destination[corner * 3] = v.X;
            destination[corner * 3 + 1] = v.Y;
            destination[corner * 3 + 2] = -v.Z;
        }
    }
}
