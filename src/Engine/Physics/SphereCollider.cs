using System.Numerics;

namespace VideoLibrary.Engine.Physics;

/// <summary>A sphere in the object's local space; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>The centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The radius in local units.</summary>
    public float Radius { get; set; } = 0.5f;

    /// <summary>The centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The radius in world units.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return Radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    /// <inheritdoc />
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var center = WorldCenter;
        float radius = WorldRadius;
        var toOrigin = ray.Origin - center;
        float c = toOrigin.LengthSquared() - radius * radius;
        if (c <= 0) return false;
        float b = Vector3.Dot(toOrigin, ray.Direction);
        float discriminant = b * b - c;
        if (b > 0 || discriminant < 0) return false;
        float t = -b - MathF.Sqrt(discriminant);
        if (t > maxDistance) return false;
        var point = ray.GetPoint(t);
        hit = new RaycastHit(this, point, Vector3.Normalize(point - center), t);
        return true;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 position)
    {
        var center = WorldCenter;
        float radius = WorldRadius;
        var offset = position - center;
        float distance = offset.Length();
        return distance <= radius ? position : center + offset * (radius / distance);
    }
}
