using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Physics;

/// <summary>
/// The host's physics step, run in every physics tick after the components' physics calls: the
/// rigid bodies' requested moves are applied, then trigger contacts are worked out (a trigger
/// collider and any other enabled collider on another object that overlap) and the
/// <see cref="ITriggerListener"/> components of both objects hear the contacts that began and ended.
/// </summary>
public sealed class PhysicsWorld
{
    private const int ProjectionSteps = 24;
    private const float ContactTolerance = 1e-4f;
    private readonly EngineHost _host;
    private readonly List<Rigidbody> _bodies = new();
    private readonly TrackedSet<Collider> _colliders;
    private HashSet<(Collider Trigger, Collider Other)> _contacts = new();
    private HashSet<(Collider Trigger, Collider Other)> _next = new();
    private readonly List<(Collider Trigger, Collider Other)> _ended = new();
    private readonly List<ITriggerListener> _listeners = new();

    private PhysicsWorld(EngineHost host)
    {
        _host = host;
        _colliders = host.Tracked<Collider>();
        host.AddSystem(HostStage.Physics, Tick);
    }

    /// <summary>The host's physics world, made and hooked into the physics ticks on first use.</summary>
    public static PhysicsWorld For(EngineHost host)
    {
        if (host.Services.Get<PhysicsWorld>() is { } existing) return existing;
        var world = new PhysicsWorld(host);
        host.Services.Register(world);
        return world;
    }

    /// <summary>The contacts current after the last tick, trigger first.</summary>
    public IReadOnlyCollection<(Collider Trigger, Collider Other)> Contacts => _contacts;

    /// <summary>
    /// Whether the two colliders' shapes touch or overlap, found by projecting a point back and forth
    /// between them (exact for spheres and capsules against anything convex; surfaces count within a tolerance).
    /// </summary>
    public static bool Overlaps(Collider a, Collider b)
    {
        var p = a.ClosestPoint(b.Transform.Position);
        for (int i = 0; i < ProjectionSteps; i++)
        {
            var q = b.ClosestPoint(p);
            if ((q - p).LengthSquared() <= ContactTolerance * ContactTolerance) return true;
            var next = a.ClosestPoint(q);
            if ((next - q).LengthSquared() <= ContactTolerance * ContactTolerance) return true;
            if ((next - p).LengthSquared() <= 1e-12f) return false;
            p = next;
        }

        return false;
    }

    internal void Add(Rigidbody body) => _bodies.Add(body);

    internal void Remove(Rigidbody body) => _bodies.Remove(body);

    private void Tick()
    {
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].ApplyMoves();
        FindContacts();
    }

    private void FindContacts()
    {
        _next.Clear();
        var colliders = _colliders.Items;
        for (int i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger) continue;
            for (int j = 0; j < colliders.Count; j++)
            {
                var other = colliders[j];
                if (other == trigger || other.SceneObject == trigger.SceneObject) continue;
                // Two triggers meet once, as the pair with the earlier one as the trigger.
                if (other.IsTrigger && j < i) continue;
                if (Overlaps(trigger, other)) _next.Add((trigger, other));
            }
        }

        _ended.Clear();
        foreach (var pair in _contacts)
        {
            if (!_next.Contains(pair)) _ended.Add(pair);
        }

        foreach (var (trigger, other) in _ended)
        {
            Tell(trigger.SceneObject, other, enter: false);
            Tell(other.SceneObject, trigger, enter: false);
        }

        foreach (var pair in _next)
        {
            if (_contacts.Contains(pair)) continue;
            Tell(pair.Trigger.SceneObject, pair.Other, enter: true);
            Tell(pair.Other.SceneObject, pair.Trigger, enter: true);
        }

        (_contacts, _next) = (_next, _contacts);
    }

    private void Tell(SceneObject obj, Collider other, bool enter)
    {
        if (obj.IsDestroyed) return;
        _listeners.Clear();
        obj.GetComponents(_listeners);
        foreach (var listener in _listeners)
        {
            if (listener is Component { IsActiveAndEnabled: false }) continue;
            try
            {
                if (enter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                _host.Log.Error($"a trigger call on '{obj}' failed: {ex}");
            }
        }
    }
}
