using System.Collections;
using System.Numerics;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Turns a character's eyes towards its look target with a gentle lag while the target is within 30
/// degrees of the head's facing direction, and back to straight ahead otherwise; and blinks every
/// 0.1 to 5 seconds, each blink 0.1 to 0.3 seconds along <c>m_BlinkCurve</c> on the blink shapes.
/// </summary>
public sealed class CharacterEyeControl : Component
{
    private const float FollowAngle = 30f;
    private const float FollowRate = 5f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private int[] m_BlinkBlendShapeIndices = [0, 1];
    private AnimationCurve? m_BlinkCurve;
    private Transform? m_LookTarget;
    private Transform? m_Head;
    private Transform[] m_EyeBones = [];
    private SkinnedMeshRenderer? m_SkinnedMesh;
    private Vector3 m_HeadForwardDir = new(0f, -1f, 0f);
#pragma warning restore CS0649

    private float nextBlinkTime;

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Head is not null && m_LookTarget is not null) TurnEyes(m_Head, m_LookTarget.Position);
        if (m_BlinkBlendShapeIndices.Length == 0) return;

        float now = Time.Time;
        if (now > nextBlinkTime)
        {
            float d = Random.Range(0.1f, 0.3f);
            StartRoutine(Blink(d));
            nextBlinkTime = (d + now) + Random.Range(0.1f, 5f);
        }
    }

    private void TurnEyes(Transform head, Vector3 target)
    {
        Vector3 headFwd = head.TransformDirection(m_HeadForwardDir);
        Vector3 headUp = head.Up;
        bool follow = Angle(target - head.Position, headFwd) < FollowAngle;
        float t = Math.Clamp(Time.DeltaTime * FollowRate, 0f, 1f);
        foreach (var eye in m_EyeBones)
        {
            if (eye is null) continue;
            Vector3 dir = follow ? target - eye.Position : headFwd;
            Quaternion look = Rotations.LookRotation(dir, UpHint(dir, headUp, eye));
            eye.Rotation = Quaternion.Lerp(eye.Rotation, look, t);
        }
    }

    // The head's up axis; when the look runs along it (as straight ahead does for a head facing its own
    // -y), the eye's own up keeps its roll, so the eye turns without spinning about its axis.
    private static Vector3 UpHint(Vector3 dir, Vector3 headUp, Transform eye)
    {
        Vector3 cross = Vector3.Cross(dir, headUp);
        return cross.LengthSquared() > 1e-6f * dir.LengthSquared() * headUp.LengthSquared() ? headUp : eye.Up;
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * Rotations.Rad2Deg;
    }

    private IEnumerator Blink(float duration)
    {
        float end = Time.Time + duration;
        float u;
        do
        {
            // Not clamped: the last step may pass 1 a little, where the curve holds its end value.
            u = 1f - ((end - Time.Time) / duration);
            float w = (m_BlinkCurve?.Evaluate(u) ?? 0f) * 100f;
            if (m_SkinnedMesh is not null)
            {
                foreach (int index in m_BlinkBlendShapeIndices) m_SkinnedMesh.SetBlendShapeWeight(index, w);
            }

            yield return null;
        }
        while (u < 1f);
    }
}
