/*
 * Builds each shape as parallel position, normal and texture coordinate arrays plus triangle
 * indices, and passes them to the Mesh constructor, which throws if the counts differ or an index
 * is out of range. No state is kept, so each call returns a new mesh with its own arrays.
 * Triangles are wound so that the cross product of their first two edges points along the outward
 * normal.
 */
using System.Numerics;

namespace VideoLibrary.Engine.Rendering;

/// <summary>Generated meshes: a box, a sphere and a flat quad.</summary>
public static class MeshFactory
{
    /// <summary>An axis-aligned box of <paramref name="size"/> centred on the origin, with flat faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size / 2f;
        // In each row V × U equals Normal; the index order below relies on this, so a flipped axis
        // would turn that face inside out.
        var faces = new (Vector3 Normal, Vector3 U, Vector3 V)[]
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (n, u, v) in faces)
        {
            // Corners are not shared between faces, since each needs its own flat normal: 24
            // vertices in all.
            int start = vertices.Count;
            foreach (var (su, sv) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // Multiplies per component: size (2, 4, 6) puts the first +x corner at (1, -1, -1)
                // * (1, 2, 3) = (1, -2, -3).
                vertices.Add((n + u * su + v * sv) * h);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (1 - sv) / 2));
            }

            indices.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }

        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray());
    }

    /// <summary>A UV sphere of <paramref name="radius"/>.</summary>
    public static Mesh Sphere(float radius, int rings = 16, int segments = 24, string name = "Sphere")
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first position with u = 1, so the texture doesn't run
            // backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                vertices.Add(n * radius);
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }

        var indices = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                // b lies directly below a, one ring on: with 24 segments, r = 1 and s = 2 give a =
                // 27, b = 52.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }

        return new Mesh(name, vertices.ToArray(), normals.ToArray(), indices.ToArray(), uvs.ToArray());
    }

    /// <summary>A flat quad in the x-y plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(Vector2 size, string name = "Quad")
    {
        var h = size / 2f;
        var vertices = new[] { new Vector3(-h.X, -h.Y, 0), new Vector3(h.X, -h.Y, 0), new Vector3(h.X, h.Y, 0), new Vector3(-h.X, h.Y, 0) };
        var normals = Enumerable.Repeat(-Vector3.UnitZ, 4).ToArray();
        // v is 1 at the bottom corners because it grows downwards.
        var uvs = new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0) };
        return new Mesh(name, vertices, normals, [0, 2, 1, 0, 3, 2], uvs);
    }
}
