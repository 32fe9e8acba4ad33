/*
 * Feeds made-up libvlc facts to the event deriver and checks which events, times and seeks come
 * out, with no libvlc and no real time involved. A test calls the On... methods and changes the
 * picture counters, then calls Frame, which moves the manual clock and ticks the deriver once.
 * What the deriver reports and the seeks it asks for land in two lists of the rig, where the test
 * reads them. Tests that need running media call StartPlaying first, which also empties the list
 * of events. A fact is given at the clock's present time, so facts must come before the frame
 * meant to notice them.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Time;
using static VideoLibrary.App.Platform.NativeVideoEvent;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>The derivation of the player's events from libvlc's facts, on a manual clock, frame by frame.</summary>
public sealed class LibVlcEventDeriverTests
{
    /// <summary>
    /// The expected numbers below rest on these limits, so a change here moves the boundary cases
    /// too: 0.69 s against 0.70 s for a stall, or 1999 ms against 2000 ms for an early end of a
    /// 3000 ms clip.
    /// </summary>
    private static readonly LibVlcVideoPlayerOptions Options = new()
    {
        OpenTimeout = TimeSpan.FromSeconds(5),
        StallTime = TimeSpan.FromSeconds(0.7),
        SeekSettleTime = TimeSpan.FromSeconds(0.5),
        EndTolerance = TimeSpan.FromSeconds(1),
        NoPictureTimeout = TimeSpan.FromSeconds(5),
    };

    /// <summary>
    /// xUnit creates the test class anew for each test case, so no clock, counter or report carries
    /// over from one case to the next.
    /// </summary>
    private readonly Rig _rig = new();

    /// <summary>
    /// All the facts are known before the first tick, yet the reports are spread over two frames.
    /// The frame between them, with the length known and IsPlaying still false, is where a resume
    /// seek fits in.
    /// </summary>
    [Fact]
    public void Tick_LengthAndPlayingInOneFrame_ReportsReadyOnlyAFrameAfterTheMetadata()
    {
        _rig.Deriver.OnLength(3000);
        _rig.Deriver.OnPlaying();
        _rig.Deriver.OnBuffering(100, 0, 0);
        _rig.Pictures.Add(1, newContent: true);

        _rig.Frame();
        Assert.Equal([MetaDataReady], _rig.TakeReported());
        Assert.Equal(3000, _rig.Deriver.DurationMs);
        Assert.False(_rig.Deriver.IsPlaying);

        _rig.Frame();
        Assert.Equal([ReadyToPlay, Started, FirstFrameReady], _rig.TakeReported());
        Assert.True(_rig.Deriver.IsPlaying);
    }

    /// <summary>
    /// Ready and started do not wait for a picture; only the first-frame report does, and it comes
    /// alone in the frame after the picture arrives.
    /// </summary>
    [Fact]
    public void Tick_PlayingBeforeAnyPicture_ReportsTheFirstFrameWhenOneArrives()
    {
        StartPlaying(pictures: 0);
        Assert.DoesNotContain(FirstFrameReady, _rig.Reported.Select(r => r.Event));

        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();

        Assert.Equal([FirstFrameReady], _rig.TakeReported());
    }

    /// <summary>
    /// The time runs from Open, which the rig calls at clock zero. The two frames add up to 0.5 +
    /// 4.4 = 4.9 s or 0.5 + 4.5 = 5.0 s, so reaching the limit exactly already counts as timed out.
    /// </summary>
    [Theory]
    [InlineData(4.9, false)]
    [InlineData(5.0, true)]
    public void Tick_NoAnswer_ReportsTheOpenTimeOutOnlyOnceItHasPassed(double seconds, bool timedOut)
    {
        _rig.Deriver.OnBuffering(0, 0, 0);
        // This early frame lets the empty buffer be reported as StartedBuffering, so that there is
        // a loader for the time-out to end.
        _rig.Frame(0.5);
        _rig.Frame(seconds - 0.5);

        Assert.Equal(timedOut, _rig.Reported.Any(r => r.Event == Error && r.Error == NativeVideoError.OpenTimedOut));
        var reported = _rig.TakeReported();
        if (timedOut)
        {
            // The buffering report of the open is ended, so no loader is left on.
            Assert.Equal([StartedBuffering, FinishedBuffering, Error], reported);
            Assert.False(_rig.Deriver.IsActive);
        }
    }

    /// <summary>
    /// Playing is the only answer given, 4 s into the 5 s allowed. The clock then goes on to 14 s,
    /// which shows that the answer ends the watch instead of merely delaying it.
    /// </summary>
    [Fact]
    public void Tick_AnswerWithinTheOpenTimeOut_NeverTimesOut()
    {
        _rig.Frame(4);
        _rig.Deriver.OnPlaying();
        _rig.Frame(10);

        Assert.DoesNotContain(Error, _rig.TakeReported());
    }

    /// <summary>
    /// The watch counts from the last frame of StartPlaying: 0.69 s is too short and 0.69 + 0.01 =
    /// 0.70 s is enough. Counted from one 16 ms frame earlier, the first wait would already come to
    /// 0.706 s and fail the check.
    /// </summary>
    [Theory]
    [InlineData("time")]
    [InlineData("picture")]
    public void Tick_NoProgressWhilePlaying_ReportsStalledAfterTheStallTimeAndUnstalledOnProgress(string progress)
    {
        StartPlaying();
        _rig.Frame(0.69);
        Assert.Empty(_rig.TakeReported());

        // A picture that is delivered again is no progress.
        _rig.Pictures.Add(1, newContent: false);
        _rig.Frame(0.01);
        Assert.Equal([Stalled], _rig.TakeReported());
        // While stalled the time is no longer carried on by the clock, so a whole second leaves it
        // where it was.
        double heldAt = _rig.Deriver.CurrentTimeMs;
        _rig.Frame(1);
        Assert.Equal(heldAt, _rig.Deriver.CurrentTimeMs);

        // Either sign of progress is enough by itself: a time step from libvlc or a picture with
        // new content.
        if (progress == "time") _rig.Deriver.OnTime(1000);
        else _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();

        Assert.Equal([Unstalled], _rig.TakeReported());
    }

    /// <summary>
    /// Five seconds of pause are far over the 0.7 s stall time but do not count. After Play the
    /// watch starts from zero, so 0.5 s is quiet and 0.5 + 0.2 = 0.7 s stalls.
    /// </summary>
    [Fact]
    public void Tick_PausedWithoutProgress_NeverStallsAndResumingRestartsTheWatch()
    {
        StartPlaying();
        Assert.True(_rig.Deriver.Pause());
        _rig.Frame(5);
        Assert.Empty(_rig.TakeReported());

        Assert.True(_rig.Deriver.Play());
        _rig.Frame(0.5);
        Assert.Empty(_rig.TakeReported());
        _rig.Frame(0.2);
        Assert.Equal([Stalled], _rig.TakeReported());
    }

    /// <summary>
    /// With an end tolerance of 1 s, a 3000 ms clip may end from 2000 ms on, and 1999 ms is too
    /// early. Missing pictures make it an error even near the length. A length of 0 gives nothing
    /// to compare with, so an end at 400 ms counts as finished.
    /// </summary>
    public static TheoryData<long, long, long, NativeVideoEvent, NativeVideoError> Ends => new()
    {
        // pictures, libvlc's last time, length: what the end of the data means
        { 10, 2902, 3000, FinishedPlaying, NativeVideoError.None },
        { 10, 2000, 3000, FinishedPlaying, NativeVideoError.None },
        { 10, 1999, 3000, Error, NativeVideoError.EndedEarly },
        { 0, 2902, 3000, Error, NativeVideoError.NoPictures },
        { 10, 400, 0, FinishedPlaying, NativeVideoError.None },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void Tick_EndOfData_IsFinishedOnlyWithPicturesNearTheLength(long pictures, long lastTimeMs, long lengthMs, NativeVideoEvent expected, NativeVideoError error)
    {
        _rig.Deriver.OnVideoTrack();
        _rig.Deriver.OnLength(lengthMs);
        _rig.Deriver.OnPlaying();
        _rig.Frame();
        _rig.Deriver.OnTime(lastTimeMs);
        _rig.Pictures.Add(pictures, newContent: true);
        // Drops the metadata report, so that what is left in the list comes from the frame of the
        // end.
        _rig.TakeReported();

        _rig.Deriver.OnEnded();
        _rig.Frame();

        // Only the last report is compared, because the frame of the end can also carry the
        // reports that play has begun, which come a frame after the metadata.
        Assert.Equal(expected, _rig.Reported.Last().Event);
        Assert.Equal(error, _rig.Reported.Last().Error);
        Assert.False(_rig.Deriver.IsPlaying);
        // A finished clip shows its full length even though libvlc's last step fell short of it,
        // as with 2902 of 3000 ms.
        if (expected == FinishedPlaying && lengthMs > 0) Assert.Equal(lengthMs, _rig.Deriver.CurrentTimeMs);
    }

    /// <summary>
    /// The limit is measured in media time, not on the clock: the three frames last only 0.048 s
    /// together. With a video track known, pictures may be missing up to 4999 ms and fail at 5000
    /// ms; without one, the first millisecond played is enough to fail.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(true, 4999, false)]
    [InlineData(true, 5000, true)]
    public void Tick_PlayingWithoutPictures_ReportsNoPicturesSoonWithoutAVideoTrack(bool videoTrack, long timeMs, bool fails)
    {
        if (videoTrack) _rig.Deriver.OnVideoTrack();
        _rig.Deriver.OnLength(60000);
        _rig.Deriver.OnPlaying();
        _rig.Frame();
        _rig.Frame();
        _rig.TakeReported();

        _rig.Deriver.OnTime(timeMs);
        _rig.Frame();

        Assert.Equal(fails, _rig.Reported.Any(r => r.Event == Error && r.Error == NativeVideoError.NoPictures));
    }

    /// <summary>
    /// The 5000 ms without a picture are counted from the seek's target, so the limit lies at 9000
    /// + 5000 = 14000 ms. Counted from the start of the clip, a resumed video would fail at its
    /// first time step.
    /// </summary>
    [Theory]
    [InlineData(9_000 + 4_999, false)]
    [InlineData(9_000 + 5_000, true)]
    public void Tick_ResumeSeekBeforeTheFirstPicture_CountsTheNoPictureTimeFromTheTarget(long timeMs, bool fails)
    {
        _rig.Deriver.OnVideoTrack();
        _rig.Deriver.OnLength(60000);
        _rig.Frame();
        // The resume seek comes in the frame that knows the length, before libvlc plays or shows a picture.
        _rig.Deriver.Seek(9_000, out _);
        _rig.Deriver.OnPlaying();
        _rig.Frame();
        _rig.Frame();
        _rig.TakeReported();

        _rig.Deriver.OnTime(timeMs);
        _rig.Frame();

        Assert.Equal(fails, _rig.Reported.Any(r => r.Event == Error && r.Error == NativeVideoError.NoPictures));
    }

    /// <summary>
    /// A seek ends in steps: a refill from 0 to 100 that carries the seek's own serial, and then a
    /// picture newer than that refill. Until both have happened the time stays at the target,
    /// whatever else libvlc reports.
    /// </summary>
    [Fact]
    public void Seek_Paused_ReportsStartAtOnceAndFinishAtTheFirstNewPictureAfterTheRefill()
    {
        StartPlaying();
        _rig.Deriver.Pause();

        // The returned serial ties later buffering reports to this seek, and the out value is the
        // target after clamping. The start is reported inside the call, before the next tick.
        int serial = _rig.Deriver.Seek(2500, out long target);
        Assert.Equal(2500, target);
        Assert.Equal([StartedSeeking], _rig.TakeReported());
        Assert.Equal(2500, _rig.Deriver.CurrentTimeMs);

        // Reports for an earlier seek, a step of the old time, and pictures before the refill do not end it.
        _rig.Deriver.OnBuffering(0, serial - 1, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, serial - 1, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnTime(800);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();
        _rig.Deriver.OnBuffering(0, serial, _rig.Pictures.ContentChanges);
        // The last argument is the content count when the refill ended, here 2: one picture from
        // StartPlaying and one from before the refill. The count must rise above it, so the next
        // frame reports nothing and the picture added after that, the third, ends the seek.
        _rig.Deriver.OnBuffering(100, serial, _rig.Pictures.ContentChanges);
        _rig.Frame();
        Assert.Empty(_rig.TakeReported());
        Assert.Equal(2500, _rig.Deriver.CurrentTimeMs);

        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();
        Assert.Equal([FinishedSeeking], _rig.TakeReported());
        Assert.Equal(2500, _rig.Deriver.CurrentTimeMs);
    }

    /// <summary>
    /// No new picture comes when the target is the one on show, so waiting for one would leave the
    /// seek open. Instead the seek ends once the settle time has passed after the refill: 0.49 s is
    /// too short, 0.49 + 0.01 = 0.50 s is enough.
    /// </summary>
    [Fact]
    public void Seek_ToThePictureAlreadyShown_FinishesWhenTheRefillHasSettled()
    {
        StartPlaying();
        _rig.Deriver.Pause();
        int serial = _rig.Deriver.Seek(1000, out _);
        _rig.Deriver.OnBuffering(0, serial, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, serial, _rig.Pictures.ContentChanges);
        _rig.TakeReported();

        _rig.Frame(0.49);
        Assert.Empty(_rig.TakeReported());
        _rig.Frame(0.01);
        Assert.Equal([FinishedSeeking], _rig.TakeReported());
    }

    /// <summary>
    /// Only one seek is with libvlc at a time. A seek made meanwhile returns 0 instead of a serial
    /// and is held, each new target replacing the one before, so 5000 is never sent and 9000 is. To
    /// the listeners it is one single seek with one start and one finish.
    /// </summary>
    [Fact]
    public void Seek_AgainWhileLibVlcAnswersTheLast_AsksForOnlyTheLatestOnceThatOneHasItsPicture()
    {
        StartPlaying();
        _rig.Deriver.Pause();
        int first = _rig.Deriver.Seek(1000, out _);
        _rig.Frame();
        // A drag: a target every frame while libvlc still works on the first.
        Assert.Equal(0, _rig.Deriver.Seek(5000, out _));
        _rig.Frame();
        Assert.Equal(0, _rig.Deriver.Seek(9000, out _));
        // The time shown follows the held target at once, although libvlc has not been asked for
        // it yet.
        Assert.Equal(9000, _rig.Deriver.CurrentTimeMs);
        Assert.Equal([StartedSeeking], _rig.TakeReported());
        Assert.Equal([(first, 1000L)], _rig.Sought);

        // The answer to the first seek sends the held target instead of reporting a finish.
        _rig.Deriver.OnBuffering(0, first, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, first, _rig.Pictures.ContentChanges);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();
        Assert.Empty(_rig.TakeReported());
        Assert.Equal(2, _rig.Sought.Count);
        var (second, target) = _rig.Sought[1];
        Assert.Equal(9000, target);
        Assert.NotEqual(first, second);

        // The first seek's picture does not end the second one; the picture after its own refill does.
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();
        Assert.Empty(_rig.TakeReported());
        _rig.Deriver.OnBuffering(0, second, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, second, _rig.Pictures.ContentChanges);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();
        Assert.Equal([FinishedSeeking], _rig.TakeReported());
        Assert.Equal(9000, _rig.Deriver.CurrentTimeMs);
        Assert.Equal(2, _rig.Sought.Count);
    }

    /// <summary>
    /// The three ways a seek can end: a new picture after the refill, a refill that settles without
    /// one, and no reaction from libvlc.
    /// </summary>
    public static TheoryData<string> SeekAnswers => new() { "picture", "settled", "no answer" };

    [Theory]
    [MemberData(nameof(SeekAnswers))]
    public void Seek_HeldTarget_GoesToLibVlcHoweverTheSeekBeforeEnded(string answer)
    {
        StartPlaying();
        _rig.Deriver.Pause();
        int first = _rig.Deriver.Seek(1000, out _);
        _rig.Deriver.Seek(4000, out _);
        _rig.TakeReported();

        if (answer != "no answer")
        {
            _rig.Deriver.OnBuffering(0, first, _rig.Pictures.ContentChanges);
            _rig.Deriver.OnBuffering(100, first, _rig.Pictures.ContentChanges);
        }

        if (answer == "picture") _rig.Pictures.Add(1, newContent: true);
        // Without an answer the seek is given up only after the 5 s of the open time-out; with a
        // refill the 0.5 s settle time is enough.
        _rig.Frame(answer == "no answer" ? Options.OpenTimeout.TotalSeconds : Options.SeekSettleTime.TotalSeconds);

        // No finish is reported in between, as the seek to 4000 has taken over. Nothing is logged
        // either, even where the first seek got no answer.
        Assert.Empty(_rig.TakeReported());
        Assert.Equal([1000L, 4000L], _rig.Sought.Select(s => s.TargetMs));
        Assert.Empty(_rig.Log.Messages);
    }

    /// <summary>
    /// The held target equals the one in progress, so the answer to the first seek serves both and
    /// no second request goes out.
    /// </summary>
    [Fact]
    public void Seek_HeldTargetIsTheOneLibVlcWorksOn_FinishesWithoutAskingAgain()
    {
        StartPlaying();
        _rig.Deriver.Pause();
        int serial = _rig.Deriver.Seek(1000, out _);
        _rig.Deriver.Seek(1000, out _);
        _rig.TakeReported();

        _rig.Deriver.OnBuffering(0, serial, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, serial, _rig.Pictures.ContentChanges);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();

        Assert.Equal([FinishedSeeking], _rig.TakeReported());
        Assert.Single(_rig.Sought);
    }

    /// <summary>
    /// The target 4000 is still held when the media closes. If it survived, the end of the next
    /// media's seek would send it there and the finish would not be reported.
    /// </summary>
    [Fact]
    public void Close_WithATargetHeld_DropsItSoTheNextMediaGetsOnlyItsOwnSeeks()
    {
        StartPlaying();
        _rig.Deriver.Seek(1000, out _);
        _rig.Deriver.Seek(4000, out _);
        _rig.Deriver.Close();
        _rig.Deriver.Open();
        StartPlaying();

        int serial = _rig.Deriver.Seek(2000, out _);
        _rig.Deriver.OnBuffering(0, serial, _rig.Pictures.ContentChanges);
        _rig.Deriver.OnBuffering(100, serial, _rig.Pictures.ContentChanges);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame();

        Assert.Equal([StartedSeeking, FinishedSeeking], _rig.TakeReported());
        Assert.Equal([1000L, 2000L], _rig.Sought.Select(s => s.TargetMs));
    }

    /// <summary>
    /// The clamped value goes both to the caller and into the current time: -500 becomes 0, and
    /// 70000 becomes the length of 60000.
    /// </summary>
    [Theory]
    [InlineData(-500, 0)]
    [InlineData(70000, 60000)]
    public void Seek_OutsideTheLength_IsClampedToIt(double requested, long expected)
    {
        StartPlaying();
        _rig.Deriver.Seek(requested, out long target);
        Assert.Equal(expected, target);
        Assert.Equal(expected, _rig.Deriver.CurrentTimeMs);
    }

    /// <summary>
    /// Between steps the time is libvlc's last one plus the clock time since it was given: 1000 +
    /// 250 = 1250. A step back to 1200 gives 1210 a moment later, which is below 1250 and so is
    /// held back; 0.1 s later 1200 + 110 = 1310 passes it.
    /// </summary>
    [Fact]
    public void CurrentTime_BetweenLibVlcSteps_MovesWithTheClockAndNeverBackOrPastTheLength()
    {
        StartPlaying(lengthMs: 3000);
        _rig.Deriver.OnTime(1000);
        _rig.Frame(0.25);
        Assert.Equal(1250, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);

        // libvlc's next step lands a little behind the interpolation: the time holds instead of jumping back.
        _rig.Deriver.OnTime(1200);
        _rig.Frame(0.01);
        Assert.Equal(1250, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);
        _rig.Frame(0.1);
        Assert.Equal(1310, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);

        // Without steps it runs on at most a second past the last one.
        _rig.Pictures.Add(1, newContent: true);
        // The new pictures keep the stall watch quiet, since no time step comes for more than 0.7
        // s. After 0.11 + 0.6 + 0.6 s the clock alone would give 2510, but the limit is 1200 +
        // 1000 = 2200.
        _rig.Frame(0.6);
        _rig.Pictures.Add(1, newContent: true);
        _rig.Frame(0.6);
        Assert.Equal(2200, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);

        _rig.Deriver.OnTime(2900);
        // 2900 + 500 would be 3400, so here the length of 3000 is the limit.
        _rig.Frame(0.5);
        Assert.Equal(3000, _rig.Deriver.CurrentTimeMs);
    }

    /// <summary>
    /// The 0.3 s of pause are left out of the count: 1000 + 200 is held and then goes on to 1200 +
    /// 100 = 1300, not 1600.
    /// </summary>
    [Fact]
    public void CurrentTime_Paused_HoldsAndResumesFromWhereItHeld()
    {
        StartPlaying();
        _rig.Deriver.OnTime(1000);
        _rig.Frame(0.2);
        _rig.Deriver.Pause();
        _rig.Frame(0.3);
        Assert.Equal(1200, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);

        _rig.Deriver.Play();
        _rig.Frame(0.1);
        Assert.Equal(1300, _rig.Deriver.CurrentTimeMs, tolerance: 0.001);
    }

    /// <summary>
    /// Only the level that stands at the tick matters. A level of 50 is still buffering and repeats
    /// no report; 100 ends it.
    /// </summary>
    [Fact]
    public void Tick_BufferLevel_ReportsBufferingAsItStandsAtTheFrame()
    {
        _rig.Deriver.OnBuffering(0, 0, 0);
        _rig.Frame();
        Assert.Equal([StartedBuffering], _rig.TakeReported());

        _rig.Deriver.OnBuffering(50, 0, 0);
        _rig.Frame();
        Assert.Empty(_rig.TakeReported());

        _rig.Deriver.OnBuffering(100, 0, 0);
        _rig.Frame();
        Assert.Equal([FinishedBuffering], _rig.TakeReported());

        // A dip that is over before the frame shows no loader.
        _rig.Deriver.OnBuffering(10, 0, 0);
        _rig.Deriver.OnBuffering(100, 0, 0);
        _rig.Frame();
        Assert.Empty(_rig.TakeReported());
    }

    /// <summary>
    /// The one-second frame causes a stall, the empty buffer a loader, and the seek is left
    /// unanswered. Close must end the three itself, within the call, as no later tick would do it;
    /// the flag marks these reports as outliving the media.
    /// </summary>
    [Fact]
    public void Close_DuringStallSeekAndBuffering_EndsThemForTheListenersAndResets()
    {
        StartPlaying();
        _rig.Frame(1);
        _rig.Deriver.OnBuffering(0, 0, 0);
        _rig.Frame();
        _rig.Deriver.Seek(500, out _);
        _rig.TakeReported();

        _rig.Deriver.Close();

        Assert.Equal([(Unstalled, true), (FinishedSeeking, true), (FinishedBuffering, true)], _rig.Reported.Select(r => (r.Event, r.OutlivesMedia)));
        Assert.False(_rig.Deriver.IsOpen);
        Assert.False(_rig.Deriver.IsPlaying);
        Assert.Equal(0, _rig.Deriver.DurationMs);
        Assert.Equal(0, _rig.Deriver.CurrentTimeMs);
    }

    /// <summary>
    /// After an error the deriver stays silent: neither the end of the data nor ten seconds without
    /// progress adds a report, and pause and seek are turned down with false and 0.
    /// </summary>
    [Fact]
    public void Tick_LibVlcError_ReportsItOnceAndIgnoresLaterFacts()
    {
        StartPlaying();
        _rig.Deriver.OnError();
        _rig.Frame();
        _rig.Deriver.OnEnded();
        _rig.Frame(10);

        Assert.Equal([(Error, NativeVideoError.PlaybackFailed)], _rig.Reported.Select(r => (r.Event, r.Error)));
        Assert.False(_rig.Deriver.Pause());
        Assert.Equal(0, _rig.Deriver.Seek(100, out _));
    }

    /// <summary>
    /// The counter stays at 1 over two frames but gives one report, so it is a change of the count
    /// that is reported and not its value.
    /// </summary>
    [Fact]
    public void Tick_PictureSizeChanged_ReportsResolutionChanged()
    {
        StartPlaying();
        _rig.Pictures.SizeChanges = 1;
        _rig.Frame();
        _rig.Frame();

        Assert.Equal([ResolutionChanged], _rig.TakeReported());
    }

    /// <summary>
    /// Brings the open deriver to running play. Two frames are needed, as the first reports the
    /// metadata and only the second the start. Passing 0 pictures leaves the first-frame report
    /// still to come. No time step is given, so a test that needs one calls OnTime itself.
    /// </summary>
    private void StartPlaying(long lengthMs = 60000, long pictures = 1)
    {
        _rig.Deriver.OnVideoTrack();
        _rig.Deriver.OnLength(lengthMs);
        _rig.Deriver.OnPlaying();
        _rig.Deriver.OnBuffering(100, 0, 0);
        _rig.Pictures.Add(pictures, newContent: true);
        _rig.Frame();
        _rig.Frame();
        _rig.Reported.Clear();
    }

    /// <summary>
    /// The property initialisers run before the constructor's body, so the clock, the counters and
    /// the log exist when the deriver is built on them. The deriver is opened at clock zero, and
    /// the open time-out counts from there.
    /// </summary>
    private sealed class Rig
    {
        public Rig()
        {
            var log = new DebugLog();
            log.AddSink(Log);
            Deriver = new LibVlcEventDeriver(Clock, Pictures, log, Options, (e, error, outlives) => Reported.Add((e, error, outlives)), (serial, targetMs) => Sought.Add((serial, targetMs)));
            Deriver.Open();
        }

        public ManualRealTime Clock { get; } = new();

        public FakePictures Pictures { get; } = new();

        public MemoryLogSink Log { get; } = new();

        public LibVlcEventDeriver Deriver { get; }

        public List<(NativeVideoEvent Event, NativeVideoError Error, bool OutlivesMedia)> Reported { get; } = new();

        /// <summary>The seeks libvlc was asked for, in order.</summary>
        public List<(int Serial, long TargetMs)> Sought { get; } = new();

        /// <summary>
        /// The clock moves before the tick, so the tick sees the time at the end of the frame. The
        /// default is about one frame at 60 a second.
        /// </summary>
        public void Frame(double seconds = 0.016)
        {
            Clock.RealTimeSinceStartup += seconds;
            Deriver.Tick();
        }

        /// <summary>
        /// The names are copied before the list is cleared. Error codes and the outlives flag are
        /// lost here, so tests that check them read Reported directly.
        /// </summary>
        public NativeVideoEvent[] TakeReported()
        {
            var events = Reported.Select(r => r.Event).ToArray();
            Reported.Clear();
            return events;
        }
    }

    private sealed class ManualRealTime : IRealTimeClock
    {
        public double RealTimeSinceStartup { get; set; }
    }

    private sealed class FakePictures : IVideoPictureCounters
    {
        public long MediaPictures { get; private set; }

        public long ContentChanges { get; private set; }

        public int SizeChanges { get; set; }

        /// <summary>
        /// A picture without new content raises only the delivery count, the way a paused player
        /// shows the same picture again.
        /// </summary>
        public void Add(long count, bool newContent)
        {
            MediaPictures += count;
            if (newContent) ContentChanges += count;
        }
    }
}
