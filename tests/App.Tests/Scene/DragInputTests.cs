/*
 * Checks how pointer movement turns a DragRotater, how DragThreshold tells a tap from a drag, and
 * how DemoRotater spins by itself. Most tests share one rig with 60 frames a second and a screen
 * 1000 pixels wide. Pointer events are queued on its input and take effect when the next frame
 * runs, so a test alternates between input and frames. Rotater() and Threshold() build the object
 * under test, and Heading() runs one frame and measures the result.
 */
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class DragInputTests : IDisposable
{
    /// <summary>
    /// The expected numbers rest on these two values: 100 pixels are a tenth of the width and turn
    /// 10 degrees, and a frame of 1/60 s gives the slowdown factor 1 - 5/60.
    /// </summary>
    private readonly SceneRig _rig = new(frameTime: 1.0 / 60, screenWidth: 1000);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void DragRotater_HundredPixelsOnAThousandPixelScreen_TurnsTenDegreesThenCoastsAway()
    {
        var (rotater, allowed) = Rotater();
        _rig.Frame();

        _rig.Input.PressPointer(new Vector2(300f, 400f));
        var heading = Heading(rotater, () => { });       // the drag's first frame only records the position
        Assert.Equal(0f, heading, 1e-4f);

        float turned = Heading(rotater, () => _rig.Input.MovePointer(new Vector2(400f, 400f)));
        Assert.Equal(10f, turned, 1e-3f);

        // Released: the last speed keeps turning, less by 5/60 of itself per frame.
        float coast = Heading(rotater, () => _rig.Input.ReleasePointer()) - turned;
        Assert.Equal(10f * (1f - (5f / 60f)), coast, 1e-3f);
        // This frame turns by the factor squared, about 8.40 degrees, and only serves as the base
        // for the next one, which turns by the factor cubed, about 7.70.
        float before = Heading(rotater, () => { });
        float next = Heading(rotater, () => { }) - before;
        Assert.Equal(10f * MathF.Pow(1f - (5f / 60f), 3), next, 1e-3f);
        Assert.True(allowed.RuntimeValue);
    }

    // The release says how far the press turned the piece (the coasting after it not counted); a tap,
    // which turns nothing, says nothing.
    [Theory]
    [InlineData(100f, "scene: the drag turned Island by 10.0 degrees")]
    [InlineData(-100f, "scene: the drag turned Island by -10.0 degrees")]
    [InlineData(0f, null)]
    public void DragRotater_Release_LogsTheTurnOfADragOnly(float dx, string? line)
    {
        Rotater();
        _rig.Frame();
        _rig.Input.PressPointer(new Vector2(500f, 400f));
        _rig.Frame();
        _rig.Input.MovePointer(new Vector2(500f + dx, 400f));
        _rig.Frame();
        _rig.Input.ReleasePointer();
        // Thirty frames of coasting follow the release, so a log line that counted them would show
        // more than 10.0 degrees.
        _rig.Frames(30);

        var said = _rig.LogSink.Messages.Where(m => m.StartsWith("scene: the drag", StringComparison.Ordinal)).ToList();
        Assert.Equal(line is null ? [] : [line], said);
    }

    [Fact]
    public void DragRotater_InputNotAllowed_FreezesTheCoastAndResumesWithTheFrozenSpeed()
    {
        var (rotater, allowed) = Rotater();
        _rig.Frame();
        _rig.Input.PressPointer(new Vector2(300f, 400f));
        _rig.Frame();
        _rig.Input.MovePointer(new Vector2(400f, 400f));
        _rig.Frame();
        _rig.Input.ReleasePointer();
        _rig.Frame();
        // Two coasting frames have passed, the release frame and this one, so the next step is due
        // at the third power of the factor.
        float coasting = Heading(rotater, () => { });

        allowed.RuntimeValue = false;
        _rig.Frames(30);
        Assert.Equal(coasting, Heading(rotater, () => { }), 1e-4f);

        allowed.RuntimeValue = true;
        // The step is still 7.70 degrees after more than thirty blocked frames: the speed was kept
        // as it was and did not fade meanwhile.
        float resumed = Heading(rotater, () => { }) - coasting;
        Assert.Equal(10f * MathF.Pow(1f - (5f / 60f), 3), resumed, 1e-3f);
    }

    [Fact]
    public void DragRotater_Activation_ResetsTheDragAndFirstFrameAppliesTheInitialRotation()
    {
        var init = _rig.Asset<Vector3Variable>("Init", ("InitialValue", new Vector3(0f, 40f, 0f)));
        var (rotater, _) = Rotater(init);
        Assert.Equal(Quaternion.Identity, rotater.Transform.Rotation); // applied on the first frame, not at creation
        _rig.Frame();
        Assert.Equal(40f, rotater.Transform.EulerAngles.Y, 1e-3f);

        _rig.Input.PressPointer(new Vector2(300f, 400f));
        _rig.Frame();
        _rig.Input.MovePointer(new Vector2(500f, 400f));
        _rig.Frame();
        // The pointer is still down and the drag has just turned the piece by 20 degrees, so there
        // is a speed that the activation has to clear.
        rotater.SceneObject.SetActive(false);
        rotater.SceneObject.SetActive(true);
        // Read after the activation, so the check covers only what the release and the following
        // frames add.
        float after = rotater.Transform.EulerAngles.Y;
        _rig.Input.ReleasePointer();
        _rig.Frames(5);

        Assert.Equal(after, rotater.Transform.EulerAngles.Y, 1e-3f); // no speed survived the activation
    }

    [Fact]
    public void DemoRotater_EachFrame_TurnsBySpeedTimesFrameTimeAboutWorldUp()
    {
        var node = _rig.Node("Spinner", new Vector3(2f, 1f, 3f), Rotations.Euler(20f, 0f, 0f));
        var spinner = _rig.Add<DemoRotater>(node.SceneObject, d => Authoring.Set(d, "speed", 30f));
        _rig.Frames(60);

        // Sixty frames of 1/60 s make one second, so a speed of 30 gives 30 degrees. The position
        // is off the origin to show that the node turns in place.
        Assert.Equal(30f, spinner.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(20f, spinner.Transform.EulerAngles.X, 0.01f); // the tilt stays: the axis is the world's
        Assert.Equal(new Vector3(2f, 1f, 3f), spinner.Transform.Position);
    }

    // The UI's threshold is scaled by the screen's density over 96 and handed back to the UI.
    [Theory]
    [InlineData(96f, 10, 10)]
    [InlineData(480f, 10, 50)]
    [InlineData(0f, 10, 10)]   // unknown density counts as 96
    [InlineData(120f, 10, 12)] // 12.5 truncated
    [InlineData(144f, 6, 9)]
    public void DragThreshold_Creation_SharesTheDensityScaledThreshold(float dpi, int uiThreshold, int expected)
    {
        // The density is fixed when a rig is created, so this test needs its own instead of the
        // shared one.
        using var rig = new SceneRig(dpi: dpi);
        // The dispatcher has to exist first, because the threshold reads its value and writes the
        // scaled one back on creation: 10 at 480 dpi becomes 10 * 480 / 96 = 50.
        var dispatcher = rig.Component<InputDispatcher>("EventSystem", d => d.DragThreshold = uiThreshold);
        var flag = rig.Asset<BoolVariable>("UnderDragThreshold");
        var threshold = rig.Component<DragThreshold>("Threshold", t => Authoring.Set(t, "m_UnderDragThreshold", flag));

        Assert.Equal(expected, dispatcher.DragThreshold);
        Assert.Equal(expected, Authoring.Get(threshold, "m_DragThreshold"));
    }

    [Fact]
    public void DragThreshold_PressMovingPastTheThreshold_IsADragUntilItsRelease()
    {
        var flag = Threshold();
        _rig.Input.PressPointer(new Vector2(100f, 100f));
        _rig.Frame();
        Assert.True(flag.RuntimeValue);

        var readings = new List<bool>();
        for (int i = 1; i <= 4; i++)
        {
            _rig.Input.MovePointer(new Vector2(100f + (3f * i), 100f)); // 3 pixels a frame: 12 after four frames
            _rig.Frame();
            readings.Add(flag.RuntimeValue);
        }

        // The movement adds up to 3, 6, 9 and 12 pixels; 9 still counts as a tap and 12 no longer
        // does.
        Assert.Equal([true, true, true, false], readings);
        _rig.Input.ReleasePointer();
        _rig.Frame();
        Assert.True(flag.RuntimeValue); // reset on the frame of release
    }

    [Fact]
    public void DragThreshold_CreepingBelowAPixelPerFrame_NeverLeavesTheTapState()
    {
        var flag = Threshold();
        _rig.Input.PressPointer(new Vector2(100f, 100f));
        _rig.Frame();
        for (int i = 1; i <= 200; i++)
        {
            // After 200 frames the pointer is 120 pixels away, far past the threshold, yet still a
            // tap: steps below a pixel do not count, and the distance from the press point does
            // not decide.
            _rig.Input.MovePointer(new Vector2(100f + (0.6f * i), 100f));
            _rig.Frame();
            Assert.True(flag.RuntimeValue);
        }
    }

    private BoolVariable Threshold()
    {
        _rig.Component<InputDispatcher>("EventSystem");
        var flag = _rig.Asset<BoolVariable>("UnderDragThreshold");
        _rig.Component<DragThreshold>("Threshold", t => Authoring.Set(t, "m_UnderDragThreshold", flag));
        // One frame runs before the flag is handed out, so the press of a test comes after the
        // component's first update.
        _rig.Frame();
        return flag;
    }

    /// <summary>
    /// Without an initial rotation the piece starts at heading 0, which the tests of exact angles
    /// rely on.
    /// </summary>
    private (DragRotater Rotater, BoolVariable Allowed) Rotater(Vector3Variable? init = null)
    {
        var allowed = _rig.Asset<BoolVariable>("InputAllowed", ("InitialValue", true));
        var rotater = _rig.Component<DragRotater>("Island", r =>
        {
            Authoring.Set(r, "m_InputAllowed", allowed);
            Authoring.Set(r, "m_InitRotation", init);
        });
        return (rotater, allowed);
    }

    // Runs one frame after <paramref name="input"/> and gives the node's heading: its forward axis's angle about world up.
    private float Heading(DragRotater rotater, Action input)
    {
        input();
        _rig.Frame();
        var f = rotater.Transform.Forward;
        // The result is 0 along +Z, 90 along +X and jumps at 180, so differences hold only below
        // that; the drags here reach about 35 degrees.
        return MathF.Atan2(f.X, f.Z) * Rotations.Rad2Deg;
    }
}
