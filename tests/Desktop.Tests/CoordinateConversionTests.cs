/*
 * Compares CoordinateConversion's output with the engine's own geometry: z changes sign, matrices
 * change from row vectors to column vectors, and triangles must still face outwards. Points and
 * matrices are checked by reaching the same position along two routes. The mesh tests allocate
 * flat arrays, let the Write methods fill them, and read them back through At.
 */
using System.Numerics;
using VideoLibrary.Desktop.Rendering;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Tests;

public class CoordinateConversionTests
{
    /// <summary>
    /// With System.Numerics' row vectors the left factor acts first, so these read as scale, then
    /// rotation, then translation. The last row's uneven scale exposes rows and columns that were
    /// swapped.
    /// </summary>
    public static TheoryData<Matrix4x4> WorldMatrices => new()
    {
        Matrix4x4.Identity,
        Matrix4x4.CreateTranslation(1, 2, 3),
        Matrix4x4.CreateFromQuaternion(Rotations.Euler(30, 45, 10)) * Matrix4x4.CreateTranslation(-4, 0.5f, 7),
        Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromQuaternion(Rotations.Euler(0, 90, 0)) * Matrix4x4.CreateTranslation(0, 0, -2),
    };

    [Theory]
    [MemberData(nameof(WorldMatrices))]
    public void ToDrawing_Matrix_MovesPointsAsTheEngineDoes(Matrix4x4 world)
    {
        var drawing = CoordinateConversion.ToDrawing(world);

        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -2f, 5f) })
        {
            // One route moves the point in the engine and converts the result, the other converts
            // both matrix and point and multiplies. For the translation (1, 2, 3) and the zero
            // point both must give (1, 2, -3), so M34 has to be -3.
            var expected = CoordinateConversion.ToDrawing(Vector3.Transform(p, world));
            // The drawing library multiplies column vectors: row i of the matrix gives coordinate i.
            var q = CoordinateConversion.ToDrawing(p);
            var actual = new Vector3(
                drawing.M11 * q.X + drawing.M12 * q.Y + drawing.M13 * q.Z + drawing.M14,
                drawing.M21 * q.X + drawing.M22 * q.Y + drawing.M23 * q.Z + drawing.M24,
                drawing.M31 * q.X + drawing.M32 * q.Y + drawing.M33 * q.Z + drawing.M34);

            // Compared to four decimals, because the two routes round differently.
            Assert.Equal(expected.X, actual.X, 4);
            Assert.Equal(expected.Y, actual.Y, 4);
            Assert.Equal(expected.Z, actual.Z, 4);
        }
    }

    [Fact]
    public void ToDrawing_Vector_NegatesZOnly()
    {
        Assert.Equal(new Vector3(1, 2, -3), CoordinateConversion.ToDrawing(new Vector3(1, 2, 3)));
    }

    public static TheoryData<string> Meshes => new() { "box", "sphere", "quad" };

    /// <summary>
    /// Negating z mirrors a mesh, and a mirror image turns the side that a given corner order
    /// faces. Positions, normals and indices therefore have to be converted together; converting
    /// the positions alone would turn the faces inside out.
    /// </summary>
    [Theory]
    [MemberData(nameof(Meshes))]
    public void WriteIndices_EngineFrontFaces_BecomeCounterClockwiseFrontFaces(string name)
    {
        var mesh = MakeMesh(name);
        // The caller supplies the buffers: three floats for each vector and one ushort for each
        // index.
        var vertices = new float[mesh.Vertices.Length * 3];
        var normals = new float[mesh.Normals.Length * 3];
        var indices = new ushort[mesh.Indices.Length];
        CoordinateConversion.WriteVectors(mesh.Vertices, vertices);
        CoordinateConversion.WriteVectors(mesh.Normals, normals);
        CoordinateConversion.WriteIndices(mesh.Indices, indices);

        for (int t = 0; t < indices.Length; t += 3)
        {
            var a = At(vertices, indices[t]);
            var b = At(vertices, indices[t + 1]);
            var c = At(vertices, indices[t + 2]);
            var faceNormal = Vector3.Cross(b - a, c - a);
            if (faceNormal.LengthSquared() < 1e-10f) continue; // the sphere's poles have degenerate triangles

            // Right-handed, counter-clockwise seen from the front: the corner order's normal points out of the face.
            var vertexNormal = At(normals, indices[t]) + At(normals, indices[t + 1]) + At(normals, indices[t + 2]);
            // Only the sign counts, so neither the face normal nor the sum of the three corner
            // normals needs unit length.
            Assert.True(Vector3.Dot(faceNormal, vertexNormal) > 0, $"triangle {t / 3} of the {name} faces inwards");
        }
    }

    /// <summary>
    /// Here the corners are written out one after another instead of being looked up, three floats
    /// each. Corner i must equal the vertex that index i points to, so both paths keep the same
    /// corner order.
    /// </summary>
    [Fact]
    public void WriteTriangleCorners_GivesTheSameTrianglesAsTheIndexedPath()
    {
        var mesh = MeshFactory.Box(Vector3.One);
        var vertices = new float[mesh.Vertices.Length * 3];
        var indices = new ushort[mesh.Indices.Length];
        var corners = new float[mesh.Indices.Length * 3];
        CoordinateConversion.WriteVectors(mesh.Vertices, vertices);
        CoordinateConversion.WriteIndices(mesh.Indices, indices);
        CoordinateConversion.WriteTriangleCorners(mesh.Vertices, mesh.Indices, corners);

        for (int i = 0; i < indices.Length; i++)
        {
            Assert.Equal(At(vertices, indices[i]), At(corners, i));
        }
    }

    [Fact]
    public void WriteIndices_IndexBeyondSixteenBits_Throws()
    {
        // A ushort ends at 65535. An unchecked cast would turn 70000 into 4464 and silently point
        // the triangle at another vertex, so the conversion has to throw.
        Assert.Throws<OverflowException>(() => CoordinateConversion.WriteIndices(new[] { 0, 1, 70000 }, new ushort[3]));
    }

    private static Mesh MakeMesh(string name) => name switch
    {
        "box" => MeshFactory.Box(new Vector3(1, 2, 3)),
        "sphere" => MeshFactory.Sphere(1.5f),
        _ => MeshFactory.Quad(new Vector2(2, 1)),
    };

    /// <summary>
    /// Takes a vertex number, not a position in the array: vertex 2 is read from elements 6, 7 and
    /// 8.
    /// </summary>
    private static Vector3 At(float[] xyz, int i) => new(xyz[i * 3], xyz[i * 3 + 1], xyz[i * 3 + 2]);
}
