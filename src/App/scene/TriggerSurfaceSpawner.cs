using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Puts a splash on the surface where another collider enters or leaves this trigger volume: from
/// the trigger's point nearest the other object it looks one unit up and down for a surface on the
/// <c>m_SurfaceMask</c> layers, and restarts the next effect of the pool there, facing into the
/// surface. The pool's entries are reused in turn.
/// </summary>
public sealed class TriggerSurfaceSpawner : Component, ITriggerListener
{
    private const float ProbeHeight = 1f;
    private const float LiftOffSurface = 0.1f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private int m_SurfaceMask;
    private SceneObject?[] m_SpawnPool = [];
#pragma warning restore CS0649

    private Collider? m_Collider;
    private int m_NextPoolIndex;

    /// <inheritdoc />
    public void OnTriggerEnter(Collider other) => SpawnAtClosestPoint(other);

    /// <inheritdoc />
    public void OnTriggerExit(Collider other) => SpawnAtClosestPoint(other);

    /// <inheritdoc />
    protected override void Awake() => m_Collider = GetComponent<Collider>();

    private void SpawnAtClosestPoint(Collider col)
    {
        if (m_Collider is null || col is null || m_SpawnPool.Length == 0) return;
        Vector3 c = m_Collider.ClosestPoint(col.Transform.Position);
        // Triggers are skipped: the splash lands on the surface, not on this volume or the swimmer.
        if (!Physics.Raycast(Host, c + new Vector3(0f, ProbeHeight, 0f), -Vector3.UnitY, out var hit, 2f * ProbeHeight, m_SurfaceMask, hitTriggers: false)) return;

        var effect = m_SpawnPool[m_NextPoolIndex];
        m_NextPoolIndex = (m_NextPoolIndex + 1) % m_SpawnPool.Length;
        if (effect is null) return;
        effect.Transform.Rotation = Rotations.LookRotation(-hit.Normal, Vector3.UnitY);
        effect.Transform.Position = hit.Point + (hit.Normal * LiftOffSurface);
        // Off and on again, so an effect still playing starts over at its new place.
        effect.SetActive(false);
        effect.SetActive(true);
    }
}
