/*
 * Answers ray and closest-point queries against a triangle mesh by testing its triangles one after
 * another and keeping the nearest result. Raycast relies on Intersect and ClosestPoint on
 * ClosestOnTriangle, both fed with corners moved to world space by the object's current matrix.
 * There is no spatial index, so the cost of a query grows with the triangle count.
 */
using System.Numerics;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// The triangles of a mesh as a surface (a water plane, terrain): rays hit either side of each
/// triangle, with the normal facing the ray. Without its own <see cref="Mesh"/> it takes the mesh of
/// the <see cref="MeshRenderer"/> on the same object. The mesh is read where it is now, so a moving
/// object moves its collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    /// <summary>The mesh; null takes the one the object's renderer draws.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>The mesh used now.</summary>
    public Mesh? SharedMesh => Mesh ?? GetComponent<MeshRenderer>()?.Mesh;

    /// <inheritdoc />
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (SharedMesh is not { } mesh) return false;
        var m = Transform.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        // Starting at maxDistance lets one comparison enforce both the range and the nearest hit
        // so far.
        float best = maxDistance;
        bool found = false;
        Vector3 bestNormal = default;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = Vector3.Transform(v[idx[i]], m);
            var b = Vector3.Transform(v[idx[i + 1]], m);
            var c = Vector3.Transform(v[idx[i + 2]], m);
            if (!Intersect(ray, a, b, c, out float t) || t > best) continue;
            best = t;
            found = true;
            var n = Vector3.Cross(b - a, c - a);
            // A zero-area triangle has a zero cross product, which Normalize would turn into NaN.
            n = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            bestNormal = Vector3.Dot(n, ray.Direction) > 0 ? -n : n;
        }

        if (!found) return false;
        hit = new RaycastHit(this, ray.GetPoint(best), bestNormal, best);
        return true;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 position)
    {
        // With no triangles to measure, the object's position stands in for the surface.
        if (SharedMesh is not { } mesh || mesh.Indices.Length == 0) return Transform.Position;
        var m = Transform.LocalToWorldMatrix;
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var p = ClosestOnTriangle(position, Vector3.Transform(v[idx[i]], m), Vector3.Transform(v[idx[i + 1]], m), Vector3.Transform(v[idx[i + 2]], m));
            // Squared distances order the same way as distances and spare the square root.
            float d = (p - position).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = p;
            }
        }

        return best;
    }

    // Möller–Trumbore, both faces.
    private static bool Intersect(Ray ray, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(ray.Direction, e2);
        float det = Vector3.Dot(e1, p);
        // A determinant near zero means the ray runs parallel to the triangle or the triangle has
        // no area; its sign is ignored, so both faces count.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = ray.Origin - a;
        float u = Vector3.Dot(s, p) * inv;
        // u and w are the weights of b and c. For a = (0,0,0), b = (1,0,0), c = (0,1,0) and a ray
        // from (0.25,0.25,-2) along +z, u = w = 0.25 and t = 2.
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float w = Vector3.Dot(ray.Direction, q) * inv;
        if (w < 0 || u + w > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    /// <summary>
    /// Finds which corner, edge or interior region p projects into, trying corners and edges first
    /// so that the final step only sees points over the inside.
    /// </summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        // vc <= 0 puts p on the outer side of edge ab. With ab 2 long and p 0.5 along it, d1 = 1
        // and d3 = -3, giving the fraction 1/4.
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Dividing by the sum makes the three weights add up to 1; a's weight is implied by
        // starting from a.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
