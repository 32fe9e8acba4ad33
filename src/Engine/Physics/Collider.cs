using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// A solid shape placed by its object's transform, used by ray casts, closest-point queries and
/// pointer clicks on 3D objects. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume: other colliders that overlap it make enter and leave calls (see <see cref="ITriggerListener"/>); ray casts can be told to skip it.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            if (value && IsActiveAndEnabled) PhysicsWorld.For(Host);
        }
    }

    private bool _isTrigger;

    /// <summary>The first point along <paramref name="ray"/> within <paramref name="maxDistance"/> where it enters the shape.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The point of the shape nearest to <paramref name="position"/>; the position itself when it lies inside.</summary>
    public abstract Vector3 ClosestPoint(Vector3 position);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        // Trigger contacts need the physics step; it is hooked into the host once.
        if (IsTrigger) PhysicsWorld.For(Host);
    }
}
