using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Turns a character's head towards its look target through the animator's look-at, at most three
/// quarters of the way, fading to nothing as the target moves <c>m_MaxLookAngle</c> degrees off the
/// hips' reference direction (their negative up axis, which points ahead of the body). It sits on
/// the animator's object and is called in the animator's inverse-kinematics pass.
/// </summary>
public sealed class CharacterHeadControl : Component, IAnimatorIKHandler
{
    private const float MaxWeight = 0.75f;
    private const float ClampWeight = 0.5f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private Animator? m_Animator;
    private Transform? m_Hips;
    private Transform? m_LookTarget;
    private float m_MaxLookAngle = 90f;
#pragma warning restore CS0649

    /// <inheritdoc />
    public void OnAnimatorIK(int layerIndex)
    {
        if (m_Animator is null || m_LookTarget is null) return;
        Vector3 target = m_LookTarget.Position;
        m_Animator.SetLookAtPosition(target);
        float a = 0f;
        if (m_Hips is not null) a = Math.Clamp(Angles.Between(target - m_Hips.Position, -m_Hips.Up), 0f, m_MaxLookAngle);
        float weight = m_MaxLookAngle > 0f ? (1f - (a / m_MaxLookAngle)) * MaxWeight : 0f;
        m_Animator.SetLookAtWeight(weight, 0f, 1f, 0f, ClampWeight);
    }
}
