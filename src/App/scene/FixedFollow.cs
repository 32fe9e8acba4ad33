using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Carries the physics body on its object along with a node, in the physics step: each physics tick
/// the body is moved to the node's world position and rotation while the node's object is switched on.
/// </summary>
public sealed class FixedFollow : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private Transform? m_Target;
#pragma warning restore CS0649

    private Rigidbody? m_Rigid;

    /// <inheritdoc />
    protected override void Awake() => m_Rigid = GetComponent<Rigidbody>();

    /// <inheritdoc />
    protected override void FixedUpdate()
    {
        if (m_Target is null || m_Rigid is null || !m_Target.SceneObject.ActiveSelf) return;
        m_Rigid.MovePosition(m_Target.Position);
        m_Rigid.MoveRotation(m_Target.Rotation);
    }
}
