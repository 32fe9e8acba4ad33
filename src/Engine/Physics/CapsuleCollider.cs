using System.Numerics;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// A capsule in the object's local space: a segment along one axis (<see cref="Direction"/>: 0 = x,
/// 1 = y, 2 = z) with round ends. Its height grows with that axis of the object's scale and its radius
/// with the largest of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>The centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The whole length, ends included, in local units.</summary>
    public float Height { get; set; } = 2f;

    /// <summary>The axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction { get; set; } = 1;

    /// <summary>The segment's two end points and the radius, in world space.</summary>
    public (Vector3 A, Vector3 B, float Radius) GetWorldSegment()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        int axis = Math.Clamp(Direction, 0, 2);
        float axisScale = s[axis];
        float otherScale = axis switch { 0 => MathF.Max(s.Y, s.Z), 1 => MathF.Max(s.X, s.Z), _ => MathF.Max(s.X, s.Y) };
        float radius = Radius * otherScale;
        float half = MathF.Max(Height * axisScale * 0.5f - radius, 0f);
        var center = Transform.TransformPoint(Center);
        var along = Vector3.Zero;
        along[axis] = 1f;
        var dir = Vector3.Transform(along, Transform.Rotation);
        return (center - dir * half, center + dir * half, radius);
    }

    /// <inheritdoc />
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (a, b, r) = GetWorldSegment();
        if ((ray.Origin - ClosestOnSegment(a, b, ray.Origin)).LengthSquared() <= r * r) return false;
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // The round ends as spheres, the side as an infinite cylinder limited to the segment.
        foreach (var end in new[] { a, b })
        {
            if (SphereHit(ray, end, r, out float t) && t < best)
            {
                best = t;
                bestNormal = Vector3.Normalize(ray.GetPoint(t) - end);
            }
        }

        var axis = b - a;
        float length = axis.Length();
        if (length > 1e-6f)
        {
            var u = axis / length;
            var oc = ray.Origin - a;
            var d = ray.Direction - u * Vector3.Dot(ray.Direction, u);
            var o = oc - u * Vector3.Dot(oc, u);
            float qa = d.LengthSquared(), qb = Vector3.Dot(o, d), qc = o.LengthSquared() - r * r;
            float disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0)
            {
                float t = (-qb - MathF.Sqrt(disc)) / qa;
                float along = Vector3.Dot(ray.GetPoint(t) - a, u);
                if (t >= 0 && along >= 0 && along <= length && t < best)
                {
                    best = t;
                    var p = ray.GetPoint(t);
                    bestNormal = Vector3.Normalize(p - (a + u * along));
                }
            }
        }

        if (best > maxDistance || float.IsInfinity(best)) return false;
        hit = new RaycastHit(this, ray.GetPoint(best), bestNormal, best);
        return true;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 position)
    {
        var (a, b, r) = GetWorldSegment();
        var onAxis = ClosestOnSegment(a, b, position);
        var offset = position - onAxis;
        float distance = offset.Length();
        return distance <= r ? position : onAxis + offset * (r / distance);
    }

    internal static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }

    private static bool SphereHit(Ray ray, Vector3 center, float radius, out float t)
    {
        t = 0;
        var oc = ray.Origin - center;
        float b = Vector3.Dot(oc, ray.Direction);
        float c = oc.LengthSquared() - radius * radius;
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }
}
