using System.Numerics;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// A chain of bones that trails its first node with a lag, like a tail. On the first frame it notes
/// where each bone below its node rests in the frame of <c>m_RelativeTransform</c>; each frame the
/// smoothed position of each bone moves towards that rest place (slower further down the chain, by
/// <c>m_DampeningCurve</c>), stays within its rest distance of the frame's origin, and every node turns
/// to point at the smoothed position of the node after it. The chain is one line of bones; the rest
/// offsets are expected to lie within one unit of the frame's origin (in its local units).
/// </summary>
public sealed class SmoothBone : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_Dampening;
    private AnimationCurve? m_DampeningCurve;
    private Vector3 m_RotationOffset;
    private Transform? m_RelativeTransform;
#pragma warning restore CS0649

    private Vector3[] m_TargetChildOffsets = [];
    private Vector3[] m_CurrentChildPositions = [];
    private Transform[] m_RecursiveChildren = [];
    private Quaternion _offset = Quaternion.Identity;

    /// <inheritdoc />
    protected override void Start()
    {
        var nodes = new List<Transform>();
        Gather(Transform, nodes);
        m_RecursiveChildren = nodes.ToArray();
        int m = Math.Max(m_RecursiveChildren.Length - 1, 0);
        m_TargetChildOffsets = new Vector3[m];
        m_CurrentChildPositions = new Vector3[m];
        var frame = m_RelativeTransform ?? Transform;
        for (int k = 0; k < m; k++)
        {
            var bone = m_RecursiveChildren[k + 1];
            m_TargetChildOffsets[k] = frame.InverseTransformPoint(bone.Position);
            m_CurrentChildPositions[k] = bone.Position;
        }

        _offset = Rotations.Euler(m_RotationOffset);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        int m = m_TargetChildOffsets.Length;
        if (m == 0) return;
        var frame = m_RelativeTransform ?? Transform;
        var toWorld = frame.LocalToWorldMatrix;
        var toLocal = frame.WorldToLocalMatrix;
        float dt = Time.DeltaTime;

        for (int k = 0; k < m; k++)
        {
            float a = m_DampeningCurve?.Evaluate(k / (float)m) ?? 1f;
            Vector3 target = Vector3.Transform(m_TargetChildOffsets[k], toWorld);
            float t = Math.Clamp(dt / a * m_Dampening, 0f, 1f);
            Vector3 p = Vector3.Lerp(m_CurrentChildPositions[k], target, t);
            Vector3 v = ClampLength(NormalizeOrZero(Vector3.Transform(p, toLocal)), m_TargetChildOffsets[k].Length());
            m_CurrentChildPositions[k] = Vector3.Transform(v, toWorld);
        }

        for (int j = 0; j < m; j++)
        {
            var node = m_RecursiveChildren[j];
            Vector3 dir = m_CurrentChildPositions[j] - node.Position;
            if (dir == Vector3.Zero) continue;
            // The look first, then the fixed offset in the look's own frame, matching the bones' axes.
            node.Rotation = Rotations.LookRotation(dir, Vector3.UnitY) * _offset;
        }
    }

    // Depth first, each parent before its children, inactive nodes included.
    private static void Gather(Transform node, List<Transform> into)
    {
        into.Add(node);
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i), into);
    }

    private static Vector3 NormalizeOrZero(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    private static Vector3 ClampLength(Vector3 v, float max)
    {
        float length = v.Length();
        return length > max && length > 0f ? v * (max / length) : v;
    }
}
