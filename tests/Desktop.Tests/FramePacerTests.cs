using VideoLibrary.Desktop.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests;

public sealed class FramePacerTests
{
    private const double Frame = 1.0 / 60.0;

    private readonly ManualTimeSource _clock = new();
    private readonly MainThreadQueue _queue = new();
    private readonly DebugLog _log = new();
    // Work other threads will post, by the clock time it arrives at; the fake wait delivers it.
    private readonly List<(double At, Action Work)> _arrivals = new();
    private readonly List<int> _waits = new();
    // When a frame will be asked for (a video's first picture arriving).
    private readonly List<double> _requests = new();

    [Theory]
    // due, started, frames a second -> next due
    [InlineData(1.0, 1.0, 60, 1.0 + Frame)]
    [InlineData(1.0, 1.005, 60, 1.0 + Frame)]
    [InlineData(1.0, 1.0 + Frame, 60, 1.0 + Frame)]
    [InlineData(1.0, 1.02, 60, 1.02 + Frame)]
    [InlineData(1.0, 1.5, 60, 1.5 + Frame)]
    [InlineData(1.0, 1.0, 5, 1.2)]
    [InlineData(1.0, 1.1, 5, 1.2)]
    public void NextDue_DueStartAndRate_IsOnePeriodOnUnlessOverAPeriodLate(double due, double start, int rate, double next)
    {
        Assert.Equal(next, FramePacer.NextDue(due, start, rate), 9);
    }

    [Fact]
    public void WaitForNextFrame_NothingPosted_WaitsUntilDueAndHoldsTheRate()
    {
        var pacer = NewPacer();

        for (int frame = 1; frame <= 3; frame++)
        {
            // The frame's own work takes 4 ms.
            _clock.Advance(0.004);
            pacer.WaitForNextFrame(60);
            AssertStartsAt(frame * Frame);
        }

        Assert.Equal(0, pacer.RunBetweenFrames);
        // Whole milliseconds, rounded up, never a wait of nothing while time is left.
        Assert.All(_waits, ms => Assert.InRange(ms, 1, 13));
    }

    [Fact]
    public void WaitForNextFrame_WorkArrivesDuringTheWait_RunsWhenItArrivesAndTheFrameStillWaitsForItsTime()
    {
        var pacer = NewPacer();
        var ranAt = new List<(string Name, double At)>();
        _arrivals.Add((0.006, () => ranAt.Add(("answer", _clock.Seconds))));
        _arrivals.Add((0.010, () => ranAt.Add(("image", _clock.Seconds))));

        _clock.Advance(0.002);
        pacer.WaitForNextFrame(60);

        Assert.Equal(["answer", "image"], ranAt.Select(r => r.Name));
        Assert.Equal(0.006, ranAt[0].At, 9);
        Assert.Equal(0.010, ranAt[1].At, 9);
        AssertStartsAt(Frame);
        Assert.Equal(2, pacer.RunBetweenFrames);
    }

    [Fact]
    public void WaitForNextFrame_WorkTakesTime_CountsOnlyTheTimeTheWorkRan()
    {
        var pacer = NewPacer();
        // A page's answer takes 3 ms on the main thread, a picture 1.5 ms; the wait around them is not work.
        _arrivals.Add((0.004, () => _clock.Advance(0.003)));
        _arrivals.Add((0.012, () => _clock.Advance(0.0015)));

        pacer.WaitForNextFrame(60);
        pacer.WaitForNextFrame(60);

        Assert.Equal(0.0045, pacer.SecondsBetweenFrames, 9);
        Assert.Equal(2, pacer.RunBetweenFrames);
    }

    [Fact]
    public void WaitForNextFrame_PostedDuringTheFrame_RunsAtTheStartOfTheWait()
    {
        var pacer = NewPacer();
        var ranAt = new List<double>();
        _queue.Post(() => ranAt.Add(_clock.Seconds));
        _clock.Advance(0.003);

        pacer.WaitForNextFrame(60);

        Assert.Equal([0.003], ranAt);
    }

    [Fact]
    public void WaitForNextFrame_WorkThatPostsMore_TheFollowUpWaitsForTheFrame()
    {
        var pacer = NewPacer();
        var ran = new List<string>();
        _arrivals.Add((0.005, () =>
        {
            ran.Add("answer");
            _queue.Post(() => ran.Add("follow-up"));
        }));
        _arrivals.Add((0.008, () => ran.Add("late")));

        pacer.WaitForNextFrame(60);
        Assert.Equal(["answer"], ran);
        AssertStartsAt(Frame);

        _queue.Drain(_log);
        Assert.Equal(["answer", "follow-up", "late"], ran);
    }

    [Fact]
    public void WaitForNextFrame_FrameRequestedDuringTheWait_StartsThenAndTheNextKeepsItsTime()
    {
        var pacer = NewPacer();
        var ranAt = new List<double>();
        _arrivals.Add((0.004, () => ranAt.Add(_clock.Seconds)));
        _requests.Add(0.007);

        pacer.WaitForNextFrame(60);
        Assert.Equal(0.007, _clock.Seconds, 9);
        Assert.Equal([0.004], ranAt);
        Assert.Equal(1, pacer.EarlyFrames);

        _clock.Advance(0.002);
        pacer.WaitForNextFrame(60);
        AssertStartsAt(2 * Frame);
        Assert.Equal(1, pacer.EarlyFrames);
    }

    [Fact]
    public void WaitForNextFrame_FrameRequestedWhileNotWaiting_EndsTheNextWaitAtOnce()
    {
        var pacer = NewPacer();
        _queue.RequestFrame();
        _clock.Advance(0.003);

        pacer.WaitForNextFrame(60);

        Assert.Equal(0.003, _clock.Seconds, 9);
        Assert.False(_queue.TakeFrameRequest());
    }

    [Fact]
    public void WaitForNextFrame_LongFrame_NextFrameStartsAtOnceAndTheOneAfterAPeriodLater()
    {
        var pacer = NewPacer();

        _clock.Advance(0.050);
        pacer.WaitForNextFrame(60);
        Assert.Equal(0.050, _clock.Seconds, 9);
        Assert.Empty(_waits);

        _clock.Advance(0.002);
        pacer.WaitForNextFrame(60);
        AssertStartsAt(0.050 + Frame);
    }

    [Fact]
    public void WaitForNextFrame_BackgroundRateThenFocusAgain_FramesFollowTheRateAsked()
    {
        var pacer = NewPacer();

        pacer.WaitForNextFrame(WindowPacing.BackgroundFrameRate);
        AssertStartsAt(0.2);
        pacer.WaitForNextFrame(60);
        AssertStartsAt(0.2 + Frame);
    }

    // A wait is asked for in whole milliseconds rounded up, so the frame starts within one of its due time.
    private void AssertStartsAt(double due) => Assert.InRange(_clock.Seconds, due - 1e-9, due + 0.001);

    private FramePacer NewPacer() => new(_clock, _queue, _log, FakeWait);

    // Stands in for the queue's wait: time runs to the time-out or to the next arrival or request, which is made then.
    private bool FakeWait(int milliseconds)
    {
        _waits.Add(milliseconds);
        // A post made before the wait ends it at once, as the queue's own wait does.
        if (_queue.WaitForPost(0)) return true;
        double until = _clock.Seconds + milliseconds / 1000.0;
        var next = _arrivals.Where(a => a.At <= until).OrderBy(a => a.At).FirstOrDefault();
        double request = _requests.Where(r => r <= until).DefaultIfEmpty(double.NaN).Min();
        if (!double.IsNaN(request) && (next.Work is null || request < next.At))
        {
            _requests.Remove(request);
            _clock.Advance(Math.Max(0, request - _clock.Seconds));
            _queue.RequestFrame();
        }
        else if (next.Work is not null)
        {
            _arrivals.Remove(next);
            _clock.Advance(Math.Max(0, next.At - _clock.Seconds));
            _queue.Post(next.Work);
        }
        else
        {
            _clock.Advance(milliseconds / 1000.0);
        }

        return _queue.WaitForPost(0);
    }
}
