using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Physics;

/// <summary>Scene queries against the enabled colliders of a host.</summary>
public static class Physics
{
    /// <summary>The layer that default queries leave out.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>
    /// The closest collider that <paramref name="ray"/> enters within <paramref name="maxDistance"/>,
    /// among enabled colliders on active objects whose layer is in <paramref name="layerMask"/>.
    /// </summary>
    /// <param name="host">The host whose colliders are tested.</param>
    /// <param name="ray">The ray, in world space.</param>
    /// <param name="hit">The closest hit, when there is one.</param>
    /// <param name="maxDistance">How far along the ray to look.</param>
    /// <param name="layerMask">One bit per object layer.</param>
    /// <param name="hitTriggers">Whether trigger volumes count.</param>
    public static bool Raycast(EngineHost host, Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true)
    {
        hit = default;
        bool found = false;
        float best = maxDistance;
        var colliders = host.Tracked<Collider>().Items;
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if ((layerMask & (1 << collider.SceneObject.Layer)) == 0) continue;
            if (collider.IsTrigger && !hitTriggers) continue;
            if (collider.Raycast(ray, best, out var candidate) && (!found || candidate.Distance < best))
            {
                hit = candidate;
                best = candidate.Distance;
                found = true;
            }
        }

        return found;
    }

    /// <summary>
    /// The closest collider hit by the ray from <paramref name="origin"/> along <paramref name="direction"/>
    /// within <paramref name="maxDistance"/>, among those whose layer is in <paramref name="layerMask"/>.
    /// </summary>
    public static bool Raycast(EngineHost host, Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, bool hitTriggers = true) =>
        Raycast(host, new Ray(origin, direction), out hit, maxDistance, layerMask, hitTriggers);

    /// <summary>The bit of <paramref name="layer"/> in a layer mask.</summary>
    public static int LayerBit(int layer) => 1 << layer;
}
