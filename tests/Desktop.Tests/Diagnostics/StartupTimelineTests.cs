using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Diagnostics;

public sealed class StartupTimelineTests
{
    [Fact]
    public void FirstFrameShown_ProcessAgeKnown_CountsEveryStepFromTheProcessStart()
    {
        var clock = new ManualTimeSource();
        // The process is 0.05 s older than Main's clock whenever it is asked.
        var timeline = new StartupTimeline(clock, () => clock.Seconds + 0.05);
        clock.Advance(0.2);
        timeline.Mark("window open");
        clock.Advance(0.1);
        timeline.Mark("service ready");
        clock.Advance(0.4);

        string line = timeline.FirstFrameShown();

        Assert.Equal("first frame drawn 750 ms after the process started (runtime start 50 ms, window open 250 ms, service ready 350 ms, first frame 750 ms)", line);
        Assert.Equal(["window open", "service ready", StartupTimeline.FirstFrameStep], timeline.Steps.Select(s => s.Step));
    }

    [Theory]
    [InlineData(null, "first frame drawn 300 ms after Main began (window open 100 ms, first frame 300 ms)")]
    // A process age below Main's own time is the coarse kernel tick, not a negative runtime start.
    [InlineData(0.25, "first frame drawn 300 ms after the process started (runtime start 0 ms, window open 100 ms, first frame 300 ms)")]
    public void FirstFrameShown_NoUsableProcessAge_CountsFromMain(double? age, string expected)
    {
        var clock = new ManualTimeSource();
        var timeline = new StartupTimeline(clock, () => age);
        clock.Advance(0.1);
        timeline.Mark("window open");
        clock.Advance(0.2);

        Assert.Equal(expected, timeline.FirstFrameShown());
    }

    [Fact]
    public void ProcessAge_OnLinux_IsPositiveAndBelowTheMachineUptime()
    {
        // The app and its window tests run on Linux, where the age is read from /proc.
        Assert.True(OperatingSystem.IsLinux());
        double uptime = double.Parse(File.ReadAllText("/proc/uptime").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

        double? age = StartupTimeline.ProcessAge();

        Assert.NotNull(age);
        Assert.InRange(age!.Value, 0, uptime);
    }
}
