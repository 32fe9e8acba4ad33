using System.Collections;
using System.Globalization;
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Glides the camera to a focus target and back to its resting pose. The component sits on the pivot:
/// a move towards a target turns the pivot to the target's rotation and moves the camera (a child of
/// the pivot) to a viewing pose 15 units in front of the target, slightly above it and shifted so the
/// target sits left of the view centre. <see cref="ZoomToOrigin"/> brings only the camera's local pose
/// back; the pivot keeps its last turn. <see cref="IsAtOrigin"/> tells whether the last finished move
/// ended at the resting pose: the catalogue does its network work only while it does.
/// </summary>
public sealed class CameraFocus : Component
{
    // The viewing point is lifted this much (before normalising) above the target's horizon.
    private const float LiftAboveHorizon = 0.25f;

    // The camera moves sideways by this fraction of the view width, so the target sits left of centre.
    private const float SideShiftOfViewWidth = 0.165f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private Transform? m_CameraTransform;
    private AnimationCurve? m_RotationCurve;
    private float m_RotationTime = 1f;
    private AnimationCurve? m_ZoomCurve;
    private float m_ZoomTime = 1f;
    private float m_FocusDistance = 15f;
#pragma warning restore CS0649

    private Vector3 m_InitCameraLocalPos;
    private Quaternion m_InitCameraLocalRot = Quaternion.Identity;
    private Camera? m_Cam;
    private bool _IsAtOrigin = true;

    /// <summary>Whether the last finished camera move ended at the origin pose (true from creation).</summary>
    public bool IsAtOrigin => _IsAtOrigin;

    /// <summary>Turns the pivot to <paramref name="target"/>'s rotation and glides the camera to its viewing pose for it; returns at once.</summary>
    public void FocusTarget(Transform? target)
    {
        // An empty reference is a wiring fault: nothing moves.
        if (target is null || m_CameraTransform is null) return;
        SetRotationVal(Transform.LocalRotation, target.Rotation);
        ZoomToTarget(target);
        string name = target.Parent is { } parent ? parent.SceneObject.Name + "/" + target.SceneObject.Name : target.SceneObject.Name;
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: the camera glides to {name} at {Time.Time:0.00} s"));
    }

    /// <summary>Glides the camera's local pose back to the one it had at creation; the pivot keeps its turn. Returns at once.</summary>
    public void ZoomToOrigin()
    {
        if (m_CameraTransform is null) return;
        SetZoomVal(m_CameraTransform.LocalPosition, m_InitCameraLocalPos, m_CameraTransform.LocalRotation, m_InitCameraLocalRot, isOrigin: true);
        Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: the camera glides home at {Time.Time:0.00} s"));
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (m_CameraTransform is null) return;
        m_InitCameraLocalPos = m_CameraTransform.LocalPosition;
        m_InitCameraLocalRot = m_CameraTransform.LocalRotation;
        m_Cam = m_CameraTransform.SceneObject.GetComponent<Camera>();
    }

    private void ZoomToTarget(Transform target)
    {
        var camera = m_CameraTransform!;
        Vector3 targetPos = target.Position;
        Quaternion targetRot = target.Rotation;
        Quaternion inverseTargetRot = Quaternion.Inverse(targetRot);

        Vector3 d = Vector3.Normalize(-target.Forward + new Vector3(0f, LiftAboveHorizon, 0f));
        Vector3 focusPos = targetPos + d * m_FocusDistance;
        Vector3 localPos = Vector3.Transform(focusPos - Transform.Position, inverseTargetRot);
        Quaternion look = Rotations.LookRotation(targetPos - focusPos, Vector3.UnitY);
        // Inverse first: under a pivot turned to the target's rotation the camera's world rotation is the look.
        Quaternion localRot = Quaternion.Normalize(inverseTargetRot * look);
        float dist = Vector3.Distance(focusPos, targetPos);
        float shift = m_Cam is null ? 0f : Utility.FrustumWidthAtDistance(dist, m_Cam) * SideShiftOfViewWidth;
        Vector3 goalPos = localPos + new Vector3(shift, 0f, 0f);

        SetZoomVal(camera.LocalPosition, goalPos, camera.LocalRotation, localRot, isOrigin: false);
    }

    private void SetRotationVal(Quaternion lerpFromRot, Quaternion lerpToRot) => StartRoutine(Turn(lerpFromRot, lerpToRot));

    private void SetZoomVal(Vector3 lerpFromLocalPos, Vector3 lerpToLocalPos, Quaternion lerpFromLocalRot, Quaternion lerpToLocalRot, bool isOrigin) =>
        StartRoutine(Zoom(lerpFromLocalPos, lerpToLocalPos, lerpFromLocalRot, lerpToLocalRot, isOrigin));

    private IEnumerator Turn(Quaternion from, Quaternion to)
    {
        float duration = m_RotationTime;
        float end = Time.Time + duration;
        while (true)
        {
            float now = Time.Time;
            if (now > end) yield break;
            float f = Progress(m_RotationCurve, end - now, duration);
            Transform.Rotation = Quaternion.Lerp(from, to, f);
            yield return null;
        }
    }

    private IEnumerator Zoom(Vector3 fromPos, Vector3 toPos, Quaternion fromRot, Quaternion toRot, bool isOrigin)
    {
        var camera = m_CameraTransform!;
        float duration = m_ZoomTime;
        float end = Time.Time + duration;
        while (true)
        {
            float now = Time.Time;
            if (now > end)
            {
                _IsAtOrigin = isOrigin;
                yield break;
            }

            float f = Progress(m_ZoomCurve, end - now, duration);
            camera.LocalPosition = fromPos + (toPos - fromPos) * f;
            camera.LocalRotation = Quaternion.Lerp(fromRot, toRot, f);
            yield return null;
        }
    }

    // The curve's value at the elapsed fraction of the move, clamped to [0, 1]; a missing curve is a straight line.
    private static float Progress(AnimationCurve? curve, float remaining, float duration)
    {
        float u = 1f - Math.Clamp(remaining, 0f, duration) / duration;
        float f = curve?.Evaluate(u) ?? u;
        return Math.Clamp(f, 0f, 1f);
    }
}
