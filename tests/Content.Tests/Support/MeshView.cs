/*
 * Flattens a mesh into a plain list of triangles that tests can measure or shoot rays at. The
 * constructor reads each primitive's positions and normals, adds the weighted morph offsets, then
 * resolves the indices into Triangles. FirstHit works on that finished list, so it sees the
 * morphed shape and not the stored one.
 */
using System.Numerics;
using SharpGLTF.Schema2;

namespace VideoLibrary.Content.Tests.Support;

/// <summary>
/// A mesh's triangles read back from a file, with chosen morph weights applied, in the mesh's
/// own space (the bind pose of a skinned mesh), so tests can measure the shapes.
/// </summary>
public sealed class MeshView
{
    public sealed record Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 NA, Vector3 NB, Vector3 NC, string Material);

    public List<Triangle> Triangles { get; } = [];

    /// <summary>
    /// Names come from the mesh's extras, in the order of the morph targets; without that entry the
    /// list is empty and no weight can take effect.
    /// </summary>
    public static IReadOnlyList<string> TargetNames(Mesh mesh) =>
        mesh.Extras?["targetNames"]?.AsArray().Select(n => n!.GetValue<string>()).ToArray() ?? [];

    public MeshView(Mesh mesh, IReadOnlyDictionary<string, float>? weights = null)
    {
        var names = TargetNames(mesh);
        foreach (var primitive in mesh.Primitives)
        {
            var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().ToArray();
            var normals = primitive.GetVertexAccessor("NORMAL").AsVector3Array().ToArray();
            for (int m = 0; m < primitive.MorphTargetsCount; m++)
            {
                // A target is skipped when it has no name, no given weight or a weight of zero,
                // which leaves the base shape untouched.
                if (weights is null || m >= names.Count || !weights.TryGetValue(names[m], out float w) || w == 0) continue;
                var target = primitive.GetMorphTargetAccessors(m);
                var dp = target["POSITION"].AsVector3Array();
                var dn = target["NORMAL"].AsVector3Array();
                for (int i = 0; i < positions.Length; i++)
                {
                    positions[i] += dp[i] * w;
                    // Offsets are summed without normalizing afterwards, so a normal has unit
                    // length only as far as the file and the weights give it.
                    normals[i] += dn[i] * w;
                }
            }
            string material = primitive.Material?.Name ?? "";
            foreach (var (a, b, c) in primitive.GetTriangleIndices())
                Triangles.Add(new Triangle(positions[a], positions[b], positions[c], normals[a], normals[b], normals[c], material));
        }
    }

    /// <summary>The material of the first triangle a ray meets, or null when it meets none.</summary>
    public string? FirstHit(Vector3 origin, Vector3 direction)
    {
        float best = float.MaxValue;
        string? material = null;
        foreach (var t in Triangles)
        {
            // The strict comparison keeps the earlier triangle when two are hit at the same
            // distance.
            if (Intersect(origin, direction, t.A, t.B, t.C, out float distance) && distance < best)
            {
                best = distance;
                material = t.Material;
            }
        }
        return material;
    }

    /// <summary>
    /// Möller–Trumbore test: u and v are the hit's barycentric coordinates, and distance counts in
    /// lengths of dir, so it is a true length only for a unit direction.
    /// </summary>
    private static bool Intersect(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, out float distance)
    {
        distance = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle. Taking the absolute
        // value lets rays hit from either side.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1 / det;
        var s = origin - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q) * inv;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(e2, q) * inv;
        // A hit behind the origin, or exactly on it, is not a hit.
        return distance > 0;
    }
}
