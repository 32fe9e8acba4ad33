using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Turns a character's head bone straight towards its look target without the animator's look-at:
/// after animation each frame the head moves the fraction <c>m_DebugSlider</c> of the way from the
/// rotation it had at the frame tick to the look rotation (with <c>m_ForwardEuler</c> matching the
/// bone's axes), so it converges on the target whatever the animation does. 0 holds the head.
/// </summary>
public sealed class CharacterHeadControlNoIK : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    /// <summary>The blend per frame between the stored head rotation and the look rotation.</summary>
    public float m_DebugSlider;

    private Animator? m_Animator;
    private Transform? m_Head;
    private Transform? m_LookTarget;
    private Vector3 m_ForwardEuler = new(0f, 0f, 180f);
#pragma warning restore CS0649

    private Quaternion m_AnimatedRotation = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Head is not null) m_AnimatedRotation = m_Head.Rotation;
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (m_Animator is null || m_LookTarget is null || m_Head is null) return;
        // The look first, then the fixed offset in the look's own frame.
        Quaternion look = Rotations.LookRotation(m_LookTarget.Position - m_Head.Position, Vector3.UnitY) * Rotations.Euler(m_ForwardEuler);
        m_Head.Rotation = Quaternion.Lerp(m_AnimatedRotation, look, Math.Clamp(m_DebugSlider, 0f, 1f));
    }
}
