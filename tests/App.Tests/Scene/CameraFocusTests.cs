/*
 * Checks the camera fly-to of CameraFocus: the move to a viewing pose beside a target, the return
 * to the start pose, and when IsAtOrigin changes. Pivot() builds a pivot with a child camera in
 * the rig and fills _pivot, _camera and _cam, so a test calls it before reading those fields. Time
 * passes when a test steps the rig, an eighth of a second per frame here, so a one-second move
 * takes eight frames and is closed by the ninth. Poses are then compared with values worked out by
 * hand from the target's transform and the camera's lens.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CameraFocusTests : IDisposable
{
    /// <summary>
    /// AssertNear multiplies this by 100, so positions and directions may differ by up to 0.01.
    /// </summary>
    private const float Tolerance = 1e-4f;

    /// <summary>
    /// A local pose under the pivot. The return move must restore it in local space, whatever way
    /// the pivot has turned meanwhile.
    /// </summary>
    private static readonly Vector3 CameraStart = new(0f, 2f, -20f);
    private static readonly Quaternion CameraStartRot = Rotations.Euler(5f, 0f, 0f);

    private readonly SceneRig _rig = new();
    /// <summary>
    /// Null until Pivot() has run; xUnit makes a new instance per test case, so nothing carries
    /// over from another test.
    /// </summary>
    private Transform _pivot = null!;
    private Transform _camera = null!;
    private Camera _cam = null!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void IsAtOrigin_RightAfterStart_IsTrue()
    {
        // Read once before any frame and once after the first, so neither creation nor the start
        // step may clear the flag.
        var focus = Pivot();
        Assert.True(focus.IsAtOrigin);
        _rig.Frame();
        Assert.True(focus.IsAtOrigin);
    }

    // The resting point: 15 units out along normalise(backward + 0.25 up), moved right by 16.5 % of the
    // view width at that distance, looking from the unmoved point at the target.
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    [InlineData(5f, 2f, 10f, 0f, 30f)]
    [InlineData(-3f, 1f, 4f, 10f, -120f)]
    public void FocusTarget_AfterTheMove_RestsAtTheViewingPoseAndLeavesTheOrigin(float x, float y, float z, float pitch, float heading)
    {
        // The pivot stands away from the world origin so that mixing up local and world positions
        // would show in the result.
        var focus = Pivot(new Vector3(1f, 0.5f, 2f));
        var target = _rig.Node("Target", new Vector3(x, y, z), Rotations.Euler(pitch, heading, 0f));
        _rig.Frame();

        focus.FocusTarget(target);
        _rig.Frames(8); // the frame at exactly one second applies the end pose
        _rig.Frame();   // and the next one ends the moves

        // For an unturned target at the origin this is normalise(0, 0.25, -1) x 15, about (0,
        // 3.64, -14.55).
        Vector3 unmoved = target.Position + Vector3.Normalize(-target.Forward + new Vector3(0f, 0.25f, 0f)) * 15f;
        // With a 40 degree field of view and 16:9 this is 30 x tan 20 x 1.778, about 19.4, so the
        // sideways shift below is about 3.2 units.
        float viewWidth = 2f * 15f * MathF.Tan(_cam.FieldOfView * 0.5f * Rotations.Deg2Rad) * _cam.Aspect;
        Vector3 expected = unmoved + target.Right * (0.165f * viewWidth);
        AssertNear(expected, _camera.Position);
        // The direction is taken from the unmoved point, so the shifted camera looks past the
        // target and shows it left of the centre.
        AssertNear(Vector3.Normalize(target.Position - unmoved), _camera.Forward);
        Assert.True(Rotations.Angle(target.Rotation, _pivot.Rotation) < 0.05f);
        Assert.False(focus.IsAtOrigin);
    }

    [Fact]
    public void FocusTarget_DuringTheMove_StillReadsAtOriginUntilTheFrameAfterTheEnd()
    {
        var focus = Pivot();
        var target = _rig.Node("Target", new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 90f, 0f));
        _rig.Frame();
        focus.FocusTarget(target);

        // The first entry is read before any frame has run, which makes ten readings for nine
        // frames: the call itself, eight frames of movement, and the one that ends it.
        var readings = new List<bool> { focus.IsAtOrigin };
        for (int i = 0; i < 9; i++)
        {
            _rig.Frame();
            readings.Add(focus.IsAtOrigin);
        }

        // Eight frames of an eighth reach the end time exactly; the ninth is past it.
        Assert.Equal([true, true, true, true, true, true, true, true, true, false], readings);
    }

    [Fact]
    public void ZoomToOrigin_AfterAFocus_ReturnsTheCameraPoseKeepsThePivotAndReportsOnlyAtTheEnd()
    {
        // The full trip out must be over before the way back starts, hence the nine frames and the
        // check that the flag has dropped.
        var focus = Pivot();
        var target = _rig.Node("Target", new Vector3(4f, 0f, 10f), Rotations.Euler(0f, 60f, 0f));
        _rig.Frame();
        focus.FocusTarget(target);
        _rig.Frames(9);
        Assert.False(focus.IsAtOrigin);
        // Kept to show that the way back moves the camera and leaves the pivot turned towards the
        // old target.
        var pivotTurn = _pivot.Rotation;

        focus.ZoomToOrigin();
        var readings = new List<bool> { focus.IsAtOrigin };
        for (int i = 0; i < 9; i++)
        {
            _rig.Frame();
            readings.Add(focus.IsAtOrigin);
        }

        Assert.Equal([false, false, false, false, false, false, false, false, false, true], readings);
        // Compared in local space: the pivot is still turned, so the camera's world pose is not
        // the one it began with.
        AssertNear(CameraStart, _camera.LocalPosition);
        Assert.True(Rotations.Angle(CameraStartRot, _camera.LocalRotation) < 0.01f);
        Assert.True(Rotations.Angle(pivotTurn, _pivot.Rotation) < 0.01f);
    }

    [Fact]
    public void FocusTarget_WhenCalled_AppliesTheFirstPoseInTheSameCall()
    {
        // Curves that start at 0.5 show their first pose at once: halfway in the very call.
        var focus = Pivot(rotationCurve: SceneRig.Line(0.5f, 1f), zoomCurve: SceneRig.Line(0.5f, 1f));
        var target = _rig.Node("Target", new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 90f, 0f));
        _rig.Frame();

        focus.FocusTarget(target);

        // Halfway between no turn and 90 degrees is 45 by symmetry, even with normalised linear
        // interpolation. No frame has run since the call.
        Assert.Equal(45f, Rotations.Angle(Quaternion.Identity, _pivot.Rotation), 0.05f);
        Assert.NotEqual(CameraStart, _camera.LocalPosition);
    }

    [Fact]
    public void Moves_CurveEndingShortOfOne_ShowTheLastFramesPoseAndNoFinalPose()
    {
        // The curve reaches 0.8 at the end: the frame on the end time shows 0.8, and nothing snaps to 1 later.
        var focus = Pivot(rotationCurve: SceneRig.Line(0f, 0.8f), zoomCurve: SceneRig.Line(0f, 0.8f));
        var target = _rig.Node("Target", new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 100f, 0f));
        _rig.Frame();

        focus.FocusTarget(target);
        // 20 frames are 2.5 seconds, well past the end, so a late snap to the full 100 degrees
        // would have shown by now.
        _rig.Frames(20);

        // Normalised linear interpolation at 0.8 of a 100-degree turn: 2 atan(0.8 sin 50 / (0.2 + 0.8 cos 50)).
        float expected = 2f * MathF.Atan2(0.8f * MathF.Sin(50f * Rotations.Deg2Rad), 0.2f + (0.8f * MathF.Cos(50f * Rotations.Deg2Rad))) * Rotations.Rad2Deg;
        // The formula gives about 81.3 degrees, not 80, because the interpolation does not turn at
        // constant speed.
        Assert.Equal(expected, Rotations.Angle(Quaternion.Identity, _pivot.Rotation), 0.05f);
        // The flag follows the end of the move, not the curve's last value, so it drops although
        // the pose stops short.
        Assert.False(focus.IsAtOrigin);
    }

    [Fact]
    public void Moves_FrameTimes_FollowTheCurveAtTheElapsedFraction()
    {
        var focus = Pivot();
        var target = _rig.Node("Target", new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 80f, 0f));
        _rig.Frame();
        focus.FocusTarget(target);

        var angles = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            // Two frames are a quarter of the move, so the samples fall at 0.25, 0.5, 0.75 and 1.
            _rig.Frames(2);
            angles.Add(Rotations.Angle(Quaternion.Identity, _pivot.Rotation));
        }

        // Normalised linear interpolation of the rotations: close to, not exactly, the fraction of 80 degrees.
        Assert.Equal(20f, angles[0], 1f);
        // The middle and the end are exact by symmetry and allow tight limits; a quarter of the
        // way gives about 19.4 degrees instead of 20, hence the wider ones.
        Assert.Equal(40f, angles[1], 0.5f);
        Assert.Equal(60f, angles[2], 1f);
        Assert.Equal(80f, angles[3], 0.05f);
    }

    [Fact]
    public void FocusTarget_WithoutTarget_MovesNothing()
    {
        var focus = Pivot();
        _rig.Frame();
        focus.FocusTarget(null);
        // Longer than a whole move, so one started by mistake would have changed the pose or the
        // flag.
        _rig.Frames(10);

        Assert.Equal(CameraStart, _camera.LocalPosition);
        Assert.Equal(Quaternion.Identity, _pivot.Rotation);
        Assert.True(focus.IsAtOrigin);
    }

    [Fact]
    public void Moves_WhenThePivotIsDeactivated_StopWhereTheyAreAndKeepTheFlag()
    {
        var focus = Pivot();
        var target = _rig.Node("Target", new Vector3(0f, 0f, 10f), Rotations.Euler(0f, 90f, 0f));
        _rig.Frame();
        focus.FocusTarget(target);
        _rig.Frames(3);
        // Three frames of eight, so three eighths of the move rather than half.
        var halfway = _camera.LocalPosition;

        _pivot.SceneObject.SetActive(false);
        _rig.Frames(10);
        // Switching the pivot back on must not resume the move: ten more frames would be enough to
        // finish it. The flag stays true because the move never got to its end.
        _pivot.SceneObject.SetActive(true);
        _rig.Frames(10);

        Assert.Equal(halfway, _camera.LocalPosition);
        Assert.True(focus.IsAtOrigin);
    }

    /// <summary>
    /// Builds the pivot inactive, wires the component's fields by name and then activates it, so
    /// the component wakes with its camera and curves in place. A curve left out becomes
    /// SceneRig.Line().
    /// </summary>
    private CameraFocus Pivot(Vector3 position = default, AnimationCurve? rotationCurve = null, AnimationCurve? zoomCurve = null)
    {
        var pivot = _rig.Host.CreateInactiveObject("Pivot");
        pivot.Transform.LocalPosition = position;
        var camera = _rig.Host.CreateObject("Camera", pivot.Transform);
        camera.Transform.LocalPosition = CameraStart;
        camera.Transform.LocalRotation = CameraStartRot;
        _cam = camera.AddComponent<Camera>();
        // The lens is fixed here because the resting point's sideways shift depends on both field
        // of view and aspect.
        _cam.FieldOfView = 40f;
        _cam.Aspect = 16f / 9f;
        var focus = pivot.AddComponent<CameraFocus>();
        Authoring.Set(focus, "m_CameraTransform", camera.Transform);
        Authoring.Set(focus, "m_RotationCurve", rotationCurve ?? SceneRig.Line());
        Authoring.Set(focus, "m_ZoomCurve", zoomCurve ?? SceneRig.Line());
        pivot.SetActive(true);
        _pivot = pivot.Transform;
        _camera = camera.Transform;
        return focus;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance * 100, $"expected {expected}, got {actual}");
    }
}
