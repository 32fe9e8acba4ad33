using System.Numerics;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// A flat surface through the object's origin facing its up (+y) axis: a rectangle of
/// <see cref="Size"/> in the object's x-z plane, or an endless plane when a size part is 0. Rays hit
/// its face from either side; the normal faces the ray.
/// </summary>
public sealed class PlaneCollider : Collider
{
    /// <summary>The extent along local x and z (0 = endless), in local units.</summary>
    public Vector2 Size { get; set; }

    /// <inheritdoc />
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var normal = Transform.Up;
        var origin = Transform.Position;
        float denominator = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(denominator) < 1e-9f) return false;
        float t = Vector3.Dot(origin - ray.Origin, normal) / denominator;
        if (t < 0 || t > maxDistance) return false;
        var point = ray.GetPoint(t);
        if (!Within(point)) return false;
        hit = new RaycastHit(this, point, denominator > 0 ? -normal : normal, t);
        return true;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 position)
    {
        var local = Transform.InverseTransformPoint(position);
        local.Y = 0;
        var scale = Vector3.Abs(Transform.LossyScale);
        if (Size.X > 0 && scale.X > 0) local.X = Math.Clamp(local.X, -Size.X / 2, Size.X / 2);
        if (Size.Y > 0 && scale.Z > 0) local.Z = Math.Clamp(local.Z, -Size.Y / 2, Size.Y / 2);
        return Transform.TransformPoint(local);
    }

    private bool Within(Vector3 point)
    {
        var local = Transform.InverseTransformPoint(point);
        return (Size.X <= 0 || MathF.Abs(local.X) <= Size.X / 2 + 1e-5f) && (Size.Y <= 0 || MathF.Abs(local.Z) <= Size.Y / 2 + 1e-5f);
    }
}
