/*
 * Checks when a run limited by frames, seconds, both or neither counts as finished. Both limits
 * are inclusive, and the first one met ends the run: with 100 frames and 0.5 s, frame 30 at 0.5 s
 * is the end.
 */
using VideoLibrary.Desktop.Configuration;

namespace VideoLibrary.Desktop.Tests;

public class RunLimitTests
{
    [Theory]
    [InlineData(null, null, 100000, 5000.0, false)]
    [InlineData(60, null, 59, 100.0, false)]
    [InlineData(60, null, 60, 0.0, true)]
    [InlineData(null, 1.0, 1000, 0.99, false)]
    [InlineData(null, 1.0, 1, 1.0, true)]
    [InlineData(10, 1.0, 10, 0.1, true)]
    [InlineData(100, 0.5, 30, 0.5, true)]
    public void IsReached_FramesOrSeconds_WhicheverComesFirst(int? frames, double? seconds, int framesDrawn, double appSeconds, bool expected)
    {
        Assert.Equal(expected, new RunLimit(frames, seconds).IsReached(framesDrawn, appSeconds));
    }

    [Fact]
    public void IsReached_OneSecondOfFixedSteps_EndsOnFrameSixty()
    {
        // The app clock sums float steps of 1/60 s, which do not add up to exactly one.
        var limit = new RunLimit(null, 1.0);
        double seconds = 0;
        int frame = 0;
        while (!limit.IsReached(frame, seconds))
        {
            frame++;
            seconds += CommandLineOptions.FixedStepSeconds;
            // Frame 61 is let through so that a run one step too long fails on the count below;
            // beyond that this stops an endless loop.
            Assert.True(frame <= 61, "the run did not end");
        }

        Assert.Equal(60, frame);
    }
}
