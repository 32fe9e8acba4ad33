/*
 * Answers ray and closest-point queries for a rotated box. Both queries take the world centre,
 * rotation and half extents from GetFrame, turn their input into a frame where the box is
 * axis-aligned around the origin, and turn the answer back to world space. The frame is worked out
 * anew per query, so a changed Center or Size counts in the next one.
 */
using System.Numerics;

namespace VideoLibrary.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with it (shear from rotated, unevenly scaled parents is ignored).</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>The box centre in local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>The edge lengths in local space.</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <inheritdoc />
    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        GetFrame(out var center, out var rotation, out var half);
        var inverse = Quaternion.Inverse(rotation);
        // Working in the box's unscaled frame keeps distances in world units.
        var origin = Vector3.Transform(ray.Origin - center, inverse);
        var direction = Vector3.Transform(ray.Direction, inverse);
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        int nearAxis = -1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis], d = direction[axis], h = half[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                // A ray parallel to this pair of faces never crosses them, so it misses unless it
                // already runs between them.
                if (o < -h || o > h) return false;
                continue;
            }

            // With h = 0.5, o = -2 and d = 1 the faces lie at 1.5 and 2.5; a negative d reverses
            // their order, hence the swap.
            float t1 = (-h - o) / d, t2 = (h - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > near)
            {
                near = t1;
                nearAxis = axis;
            }

            far = MathF.Min(far, t2);
            if (near > far) return false;
        }

        // A negative near means the origin is inside the box or already past it.
        if (nearAxis < 0 || near < 0 || near > maxDistance) return false;
        var localNormal = Vector3.Zero;
        localNormal[nearAxis] = direction[nearAxis] > 0 ? -1f : 1f;
        hit = new RaycastHit(this, ray.GetPoint(near), Vector3.Transform(localNormal, rotation), near);
        return true;
    }

    /// <inheritdoc />
    public override Vector3 ClosestPoint(Vector3 position)
    {
        GetFrame(out var center, out var rotation, out var half);
        var local = Vector3.Transform(position - center, Quaternion.Inverse(rotation));
        var clamped = Vector3.Clamp(local, -half, half);
        return clamped == local ? position : center + Vector3.Transform(clamped, rotation);
    }

    private void GetFrame(out Vector3 center, out Quaternion rotation, out Vector3 half)
    {
        center = Transform.TransformPoint(Center);
        rotation = Transform.Rotation;
        // Abs keeps half non-negative under a mirroring scale, as Clamp and the face tests need
        // -half <= half.
        half = Vector3.Abs(Size * Transform.LossyScale) * 0.5f;
    }
}
