/*
 * Checks when DelayedEventTrigger fires its event, using a host whose clock moves only when a test
 * steps it. Delayed creates the trigger, writes its authored fields and adds a response that
 * stores the host time of each firing in _fired. Tests then start runs by flag, by activation or
 * by calling Trigger, step the clock and compare the stored times. The expected times are start
 * time plus delay, rounded up to the frame that reaches it.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Core;

public sealed class DelayedEventTriggerTests : IDisposable
{
    // Frames of an eighth of a second keep every sum of the clock exact.
    private const double Frame = 0.125;

    private readonly CoreTestHost _t = new();
    private readonly List<double> _fired = new();

    public void Dispose() => _t.Dispose();

    // The object is created active at time 0 (the first frame runs at 0.125), stepped to 1.0,
    // deactivated and activated again, then stepped on; the start delay is 0.25.
    [Theory]
    [InlineData(true, true, new[] { 0.375 })]
    [InlineData(true, false, new[] { 0.375 })]
    [InlineData(false, true, new[] { 0.25, 1.25 })]
    [InlineData(false, false, new double[0])]
    public void Runs_StartAndActivationFlags_BeginRunsOnFirstFrameOrEveryActivation(bool runOnStart, bool runOnActivation, double[] expected)
    {
        var trigger = Delayed(("m_RunOnStart", runOnStart), ("m_RunOnActivation", runOnActivation), ("m_StartDelay", 0.25f));

        _t.Steps(8, Frame);
        trigger.SceneObject.SetActive(false);
        trigger.SceneObject.SetActive(true);
        _t.Steps(16, Frame);

        Assert.Equal(expected, _fired);
    }

    /// <summary>
    /// The default step is not exact in binary, so the ranges allow 1e-6 of rounding. Each range is
    /// one frame wide and ends just before the next frame, so firing a frame late fails. The second
    /// range lies 0.2 later because two steps separate the calls.
    /// </summary>
    [Fact]
    public void Trigger_TwiceTwoTenthsApart_FiresOnceForEachAfterItsOwnDelay()
    {
        var trigger = Delayed(("m_Delay", 1f));
        _t.Steps(10);
        double first = _t.Time;

        trigger.Trigger();
        _t.Steps(2);
        trigger.Trigger();
        _t.Steps(30);

        Assert.Equal(2, _fired.Count);
        Assert.InRange(_fired[0] - first, 1.0 - 1e-6, 1.1 - 1e-6);
        Assert.InRange(_fired[1] - first, 1.2 - 1e-6, 1.3 - 1e-6);
    }

    [Fact]
    public void Trigger_ZeroDelay_FiresOnALaterFrameNotInsideTheCall()
    {
        var trigger = Delayed(("m_Delay", 0f));
        _t.Step(Frame);

        // The clock stands at 0.125 here, so the response is due in the next frame, at 0.25.
        trigger.Trigger();
        Assert.Empty(_fired);
        _t.Step(Frame);

        Assert.Equal([2 * Frame], _fired);
    }

    // With the delay running out in frame 2, the response runs in that frame either way: before
    // the frame's drawing, or after it when the run waits for the end of the frame.
    [Theory]
    [InlineData(false, "draw1 fire2 draw2 draw3")]
    [InlineData(true, "draw1 draw2 fire2 draw3")]
    public void Run_DelaySingleFrame_FiresAfterTheDrawingOfTheFrameTheDelayRanOut(bool singleFrame, string expected)
    {
        var order = new List<string>();
        _t.Host.AddSystem(HostStage.Draw, () => order.Add($"draw{_t.Frame}"));
        var trigger = Delayed(("m_Delay", 0.25f), ("_DelaySingleFrame", singleFrame));
        Events(trigger).AddListener(() => order.Add($"fire{_t.Frame}"));

        trigger.Trigger();
        _t.Steps(3, Frame);

        Assert.Equal(expected, string.Join(' ', order));
    }

    /// <summary>
    /// The run would have been due at 1.0, while the object is inactive. Stepping on to 3.5 shows
    /// that the run is dropped, not paused or caught up.
    /// </summary>
    [Fact]
    public void Run_ObjectDeactivatedHalfway_NeverFiresEvenAfterReactivation()
    {
        var trigger = Delayed(("m_Delay", 1f));
        trigger.Trigger();
        _t.Steps(4, Frame);

        trigger.SceneObject.SetActive(false);
        _t.Steps(8, Frame);
        trigger.SceneObject.SetActive(true);
        _t.Steps(16, Frame);

        Assert.Empty(_fired);
    }

    /// <summary>
    /// The first run, due at 1.0, is cut at 0.5. The new one counts its full second from there and
    /// fires at 1.5; a surviving first run would add an entry at 1.0.
    /// </summary>
    [Fact]
    public void Run_ActivationRunCutShort_NextActivationBeginsAFreshOne()
    {
        var trigger = Delayed(("m_RunOnActivation", true), ("m_StartDelay", 1f));
        _t.Steps(4, Frame);

        trigger.SceneObject.SetActive(false);
        trigger.SceneObject.SetActive(true);
        _t.Steps(16, Frame);

        Assert.Equal([1.5], _fired);
    }

    /// <summary>
    /// The fields must be in place before the object first becomes active, since an activation run
    /// begins at that moment.
    /// </summary>
    private DelayedEventTrigger Delayed(params (string Field, object? Value)[] fields) =>
        _t.Component<DelayedEventTrigger>("Delayed", d =>
        {
            foreach (var (field, value) in fields) Authoring.Set(d, field, value);
            Events(d).AddListener(() => _fired.Add(_t.Time));
        });

    private static ResponseList Events(DelayedEventTrigger trigger) => (ResponseList)Authoring.Get(trigger, "m_Event")!;
}
