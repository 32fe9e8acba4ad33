/*
 * Checks two kinds of creature movement: the timed leaps of DolphinController and the trailing
 * bone chain of SmoothBone. The dolphin tests script the random pauses, step the rig at sixty
 * frames a second and watch when the dolphin object is shown and which way its controller faces.
 * The bone tests let a chain rest, move or turn the body it hangs from, and compare the lag with
 * calculated values.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CreatureMotionTests : IDisposable
{
    private readonly SceneRig _rig = new(frameTime: 1.0 / 60);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Dolphin_SingleHeading_LeapsFromNinetyAndSweepsAboutAHundredAndFiveDegreesInThreeSeconds()
    {
        // Scripted before Dolphin() activates the controller, since the first pause is drawn from
        // this list.
        _rig.Random.Floats(2f, 4f); // first pause, then the pause after the leap
        var (controller, dolphin) = Dolphin(90f);
        Assert.False(dolphin.ActiveSelf);

        var seen = new List<(double Time, bool Shown, float Heading)>();
        for (int i = 0; i < 60 * 6; i++)
        {
            _rig.Frame();
            seen.Add((_rig.Time, dolphin.ActiveSelf, Heading(controller.Transform)));
        }

        var shown = seen.Where(s => s.Shown).ToList();
        Assert.Equal(2.0, shown[0].Time, 1e-6);                      // the first frame at or after the pause
        // 105 degrees in three seconds are 35 a second, or about 0.58 a frame.
        Assert.Equal(90f + (35f / 60f), shown[0].Heading, 0.01f);   // the leap's first step turns in its own frame
        // One frame is added because the first and last shown frames both count: 180 frames span
        // 179 steps.
        Assert.Equal(3.0, shown[^1].Time - shown[0].Time + (1.0 / 60), 1e-6); // shown for three seconds of frames
        Assert.Equal(195f, shown[^1].Heading, 0.05f);
        Assert.All(seen.Where(s => s.Time > shown[^1].Time), s => Assert.False(s.Shown));
        // Two pauses, one before the leap and one at its end; the next leap is due at 9 s, after
        // the six seconds watched here.
        Assert.Equal([(1f, 10f), (1f, 10f)], _rig.Random.FloatCalls);
        Assert.Equal([(0, 1)], _rig.Random.IntCalls);
    }

    [Fact]
    public void Dolphin_AfterALeap_WaitsThePauseDrawnAtItsEnd()
    {
        _rig.Random.Floats(1f, 5f);
        var (_, dolphin) = Dolphin(0f, 180f);
        _rig.Random.Ints(1);
        var starts = new List<double>();
        bool was = false;
        for (int i = 0; i < 60 * 12; i++)
        {
            _rig.Frame();
            // Counts the change from hidden to shown, so a leap is recorded once and not in all of
            // its frames.
            if (dolphin.ActiveSelf && !was) starts.Add(_rig.Time);
            was = dolphin.ActiveSelf;
        }

        // Leap at 1 s, hidden at the first frame at 4 s, next leap 5 s later.
        Assert.Equal(1.0, starts[0], 1e-6);
        Assert.Equal(9.0, starts[1], 1e-3);
    }

    [Fact]
    public void Dolphin_DeactivatedMidLeap_StopsAndReactivationHidesAndReschedules()
    {
        _rig.Random.Floats(1f, 3f);
        var (controller, dolphin) = Dolphin(90f);
        // Half a second into the leap that began at 1 s.
        _rig.FramesUntil(1.5);
        Assert.True(dolphin.ActiveSelf);
        float heading = Heading(controller.Transform);

        controller.SceneObject.SetActive(false);
        _rig.Frames(30);
        Assert.Equal(heading, Heading(controller.Transform), 1e-4f);

        controller.SceneObject.SetActive(true);
        // Checked before another frame runs, so the hiding has to happen in the activation itself.
        Assert.False(dolphin.ActiveSelf);
        double back = _rig.Time;
        while (!dolphin.ActiveSelf) _rig.Frame();
        // The pause counts from the reactivation and takes the second scripted number, 3.
        Assert.Equal(back + 3.0, _rig.Time, 1e-3);
    }

    [Fact]
    public void SmoothBone_BodyJumpsSideways_FirstBoneTrailsBackThenSettlesAtRest()
    {
        var body = _rig.Node("Body");
        var root = _rig.Node("Tail", parent: body);
        var b1 = _rig.Node("B1", new Vector3(0f, 0f, -0.3f), parent: root);
        var b2 = _rig.Node("B2", new Vector3(0f, 0f, -0.3f), parent: b1);
        _rig.Add<SmoothBone>(root.SceneObject, s =>
        {
            // The bones run along their own -z, so the look (which points +z) is turned half round.
            Authoring.Set(s, "m_RotationOffset", new Vector3(0f, 180f, 0f));
            Authoring.Set(s, "m_Dampening", 10f);
            Authoring.Set(s, "m_DampeningCurve", new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(1f, 1f)));
            Authoring.Set(s, "m_RelativeTransform", body);
        });
        // Lets the chain start and settle first, so that what follows is caused by the jump alone.
        _rig.Frame();
        _rig.Frame();
        AssertNear(Vector3.UnitZ, root.Forward); // at rest the chain keeps its pose
        AssertNear(new Vector3(0f, 0f, -0.6f), b2.Position);

        // The root is a child of the body and jumps along, while the smoothed positions of its
        // bones have to catch up.
        body.LocalPosition = new Vector3(1f, 0f, 0f);
        _rig.Frame();

        // One frame: a sixth of the way to the new rest place, then kept 0.3 from the body's origin.
        Vector3 p = new Vector3(1f / 6f, 0f, -0.3f) - body.Position;
        // A dampening of 10 over a sixtieth of a second gives the sixth. p is (-0.833, 0, -0.3),
        // so the root faces about (0.94, 0, 0.34); the direction is negated because the bones run
        // along -z.
        AssertNear(-Vector3.Normalize(p), root.Forward);

        _rig.Frames(240);
        AssertNear(Vector3.UnitZ, root.Forward);
        AssertNear(new Vector3(1f, 0f, -0.6f), b2.Position);
    }

    [Fact]
    public void SmoothBone_CurveDividesTheSpeed_LaterBonesLagMore()
    {
        var body = _rig.Node("Body");
        var root = _rig.Node("Tail", parent: body);
        var b1 = _rig.Node("B1", new Vector3(0f, 0f, -0.3f), parent: root);
        var b2 = _rig.Node("B2", new Vector3(0f, 0f, -0.3f), parent: b1);
        // A third bone below the root gives the third lag compared at the end.
        _rig.Node("B3", new Vector3(0f, 0f, -0.3f), parent: b2);
        var tail = _rig.Add<SmoothBone>(root.SceneObject, s =>
        {
            Authoring.Set(s, "m_RotationOffset", new Vector3(0f, 180f, 0f));
            Authoring.Set(s, "m_Dampening", 6f);
            // The curve value divides the dampening of 6, so the speed falls from 6 at the start
            // of the curve to 1.5 at its end.
            Authoring.Set(s, "m_DampeningCurve", AnimationCurve.Linear(0f, 1f, 1f, 4f));
            Authoring.Set(s, "m_RelativeTransform", body);
        });
        _rig.Frame();

        // A turn puts the bones off by the same 40 degrees at any distance, so their lags can be
        // compared as angles.
        body.LocalRotation = Rotations.Euler(0f, 40f, 0f);
        _rig.Frames(3);

        // How far each smoothed bone position trails its rest place about the body: the later, the further.
        var current = (Vector3[])Authoring.Get(tail, "m_CurrentChildPositions")!;
        var rest = (Vector3[])Authoring.Get(tail, "m_TargetChildOffsets")!;
        // The smoothed positions are in world space and the rest offsets relative to the body, so
        // the former are converted before the angle is taken.
        var lags = current.Select((c, k) => AngleDegrees(body.InverseTransformPoint(c), rest[k])).ToArray();
        Assert.True(lags[0] > 1f, $"the first bone should trail, lag {lags[0]}");
        Assert.True(lags[1] > lags[0] && lags[2] > lags[1], $"later bones should trail more: {string.Join(", ", lags)}");
    }

    /// <summary>
    /// The clamp matters when the directions coincide: rounding can push the dot product just above
    /// 1, for which Acos returns NaN.
    /// </summary>
    private static float AngleDegrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Rotations.Rad2Deg;

    /// <summary>
    /// The controller sits on the parent and the dolphin is its child, so hiding the dolphin leaves
    /// the controller running. The fields are set while the parent is inactive because activation
    /// already hides the dolphin and plans the first leap.
    /// </summary>
    private (DolphinController Controller, SceneObject Dolphin) Dolphin(params float[] headings)
    {
        var obj = _rig.Host.CreateInactiveObject("Dolphins");
        var dolphin = _rig.Host.CreateObject("Dolphin", obj.Transform);
        var controller = obj.AddComponent<DolphinController>();
        Authoring.Set(controller, "m_InitRotations", headings);
        Authoring.Set(controller, "m_Dolphin", dolphin);
        obj.SetActive(true);
        return (controller, dolphin);
    }

    private static float Heading(Transform t)
    {
        var f = t.Forward;
        float h = MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
        // Moves the result into 0 to 360, so that the end of the leap reads 195 and not -165.
        return h < 0f ? h + 360f : h;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
