/*
 * Steps a clock by hand and checks what each frame makes of the elapsed time. The clock tests
 * advance a ManualTimeSource and then call BeginFrame, because the clock takes up new source time
 * only there. The tick tests run whole frames through a TestHost and count Physics stage calls
 * against the scaled time that passed. Frame time, unscaled time and real time are asserted
 * separately, since scaling, clamping and fixed steps affect them differently.
 */
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Tests.Time;

/// <summary>The scaled and real clocks and the physics ticks they drive, stepped on a manual source.</summary>
public sealed class HostClockTests
{
    /// <summary>
    /// Allows for rounding when 0.1 or a scale is summed or converted between float and double.
    /// </summary>
    private const float Tolerance = 1e-5f;

    /// <summary>
    /// Five frames of 0.1 s give 0.5 s of real time, so scale 2 must report Time 1.0 with DeltaTime
    /// 0.2, and scale 0 must hold both at zero while the frame count still rises.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(2f)]
    [InlineData(0f)]
    public void BeginFrame_TimeScale_ScalesTimeAndDeltaButNotRealTime(float scale)
    {
        var source = new ManualTimeSource();
        var clock = new HostClock(source) { TimeScale = scale };

        for (int i = 0; i < 5; i++)
        {
            source.Advance(0.1);
            clock.BeginFrame();
        }

        Assert.Equal(5, clock.FrameCount);
        Assert.Equal(0.5f * scale, clock.Time, Tolerance);
        Assert.Equal(0.1f * scale, clock.DeltaTime, Tolerance);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, Tolerance);
        Assert.Equal(0.5, clock.RealTimeSinceStartup, Tolerance);
    }

    [Fact]
    public void BeginFrame_TimeScaleChangedMidRun_OnlyLaterFramesAreScaled()
    {
        var source = new ManualTimeSource();
        var clock = new HostClock(source);
        source.Advance(0.25);
        clock.BeginFrame();

        // Only the middle frame runs at scale 0, so Time gains 0.25 + 0 + 0.25 = 0.5 while real
        // time gains all 0.75. A clock that multiplied its total by the current scale would report
        // 0.75 for both.
        clock.TimeScale = 0f;
        source.Advance(0.25);
        clock.BeginFrame();
        clock.TimeScale = 1f;
        source.Advance(0.25);
        clock.BeginFrame();

        Assert.Equal(0.5f, clock.Time, Tolerance);
        Assert.Equal(0.75, clock.RealTimeSinceStartup, Tolerance);
    }

    /// <summary>
    /// The source steps cover a stalled source, one slower than the step and one far longer than
    /// it. None may leak through: with 10 s a frame the source reaches 600 s, yet both totals must
    /// read one second.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.004)]
    [InlineData(10.0)]
    public void BeginFrame_FixedStepMode_AdvancesExactlyOneStepWhateverTheSourceSays(double sourceStep)
    {
        var source = new ManualTimeSource();
        var clock = new HostClock(source, fixedStep: 1f / 60f);

        for (int i = 0; i < 60; i++)
        {
            source.Advance(sourceStep);
            clock.BeginFrame();
            Assert.Equal(1f / 60f, clock.DeltaTime);
        }

        // The step is a float, so sixty of them land within float precision of one second.
        Assert.Equal(1.0, clock.TimeAsDouble, 1e-6);
        Assert.Equal(1.0, clock.RealTimeSinceStartup, 1e-6);
    }

    [Fact]
    public void BeginFrame_FrameLongerThanTheMaximum_ClampsTheFrameClocksButNotRealTime()
    {
        var source = new ManualTimeSource();
        var clock = new HostClock(source) { MaximumDeltaTime = 0.25f };

        source.Advance(10);
        clock.BeginFrame();

        Assert.Equal(0.25f, clock.DeltaTime);
        // The unscaled delta is clamped too, so it can't be used to measure a long pause.
        Assert.Equal(0.25f, clock.UnscaledDeltaTime);
        Assert.Equal(0.25f, clock.Time);
        // A suspended app comes back after one long frame; real time must tell how long it was away.
        Assert.Equal(10.0, clock.RealTimeSinceStartup, 1e-9);
    }

    [Fact]
    public void BeginFrame_SourceReadOnlyOncePerFrame_TimeHoldsStillWithinTheFrame()
    {
        var source = new ManualTimeSource();
        var clock = new HostClock(source);
        source.Advance(0.1);
        clock.BeginFrame();

        // No BeginFrame follows this advance, so the extra 5 s must stay invisible to both clocks.
        source.Advance(5);

        Assert.Equal(0.1f, clock.Time, Tolerance);
        Assert.Equal(0.1, clock.RealTimeSinceStartup, 1e-9);
    }

    [Fact]
    public void Advance_NegativeSeconds_Throws()
    {
        var source = new ManualTimeSource();

        Assert.Throws<ArgumentOutOfRangeException>(() => source.Advance(-0.1));
    }

    /// <summary>
    /// Expected ticks are frames × frame seconds × scale ÷ fixed step: 100 × 0.05 ÷ 0.02 = 250. The
    /// stalled case is the exception: 0.3 s holds 15 ticks, which would make 45 over three frames,
    /// but the cap leaves 24, or eight a frame.
    /// </summary>
    public static TheoryData<string, double, float, int, float, int> PhysicsCases => new()
    {
        // name, frame seconds, fixed step, frames, time scale, expected ticks
        { "two and a half ticks a frame", 0.05, 0.02f, 100, 1f, 250 },
        { "60 Hz frames, 50 Hz ticks", 1.0 / 60.0, 0.02f, 600, 1f, 500 },
        { "ticks slower than frames", 0.01, 0.05f, 100, 1f, 20 },
        { "half time scale", 0.02, 0.02f, 100, 0.5f, 50 },
        { "paused", 0.02, 0.02f, 100, 0f, 0 },
        { "stalled frames are capped", 0.3, 0.02f, 3, 1f, 24 },
    };

    [Theory]
    [MemberData(nameof(PhysicsCases))]
    public void RunFrame_FixedStep_RunsOnePhysicsTickPerStepOfScaledTime(string name, double frameSeconds, float fixedStep, int frames, float timeScale, int expectedTicks)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var t = new TestHost(fixedDeltaTime: fixedStep);
        t.Host.Clock.TimeScale = timeScale;
        int ticks = 0;
        int componentTicks = 0;
        t.Host.AddSystem(HostStage.Physics, () => ticks++);
        // RecordPhysics must be on before the first step, or the recorder drops FixedUpdate and
        // the component count stays at zero.
        t.RecordNew("Body", (r, call) =>
        {
            if (call == "FixedUpdate") componentTicks++;
        }).RecordPhysics = true;

        t.Steps(frames, frameSeconds);

        Assert.Equal(expectedTicks, ticks);
        Assert.Equal(expectedTicks, componentTicks);
    }

    [Fact]
    public void RunFrame_FixedStepModeMatchingThePhysicsStep_RunsExactlyOneTickEveryFrame()
    {
        using var t = new TestHost(fixedStep: 0.02f, fixedDeltaTime: 0.02f);
        var ticksPerFrame = new List<int>();
        int ticks = 0;
        t.Host.AddSystem(HostStage.Physics, () => ticks++);
        // Draw runs after Physics within a frame, so this system sees that frame's ticks and
        // resets the count for the next one.
        t.Host.AddSystem(HostStage.Draw, () =>
        {
            ticksPerFrame.Add(ticks);
            ticks = 0;
        });

        // The 0.5 s passed here must not matter, because the host's fixed step of 0.02 replaces
        // it. A thousand frames give rounding drift room to show up as a frame with zero or two
        // ticks.
        t.Steps(1000, 0.5);

        Assert.All(ticksPerFrame, n => Assert.Equal(1, n));
    }
}
