/*
 * Plays real clips through the whole player and checks the events, times and pictures that come
 * out. Each test starts a PlayerRun, opens a link from the loopback server and runs frames until
 * an event or a condition is met; the run keeps the events with the state at that moment, which
 * the test then compares. libvlc works at its own pace, so tests wait for conditions rather than
 * fixed times, and reports that depend on the speed of the machine are filtered out. Where an
 * event may have occurred before, the event count is taken first and the search starts from there.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Logging;
using static VideoLibrary.App.Platform.NativeVideoEvent;

namespace VideoLibrary.Desktop.Tests.Video;

/// <summary>The desktop player with the real libvlc, decoding real MP4 files served over loopback HTTP.</summary>
[Collection(VideoCollection.Name)]
public sealed class LibVlcVideoPlayerTests(VideoTestMedia media) : IDisposable
{
    /// <summary>
    /// How often these two come depends on how fast the data arrives, so they are left out where
    /// the order of the events is compared.
    /// </summary>
    private static readonly NativeVideoEvent[] Loading = [StartedBuffering, FinishedBuffering];

    /// <summary>
    /// Each test gets its own server, so a gate set or opened in one does not affect another.
    /// </summary>
    private readonly LoopbackMediaServer _server = new(media.Directory);

    public void Dispose() => _server.Dispose();

    [Fact]
    public async Task OpenMedia_HttpClip_ReportsTheLifecycleInOrderWithTheTrackSizedPictures()
    {
        await using var run = PlayerRun.Start();
        Assert.True(run.Player.OpenMedia(_server.Link(media.ShortClip)));

        var times = new List<double>();
        await run.RunUntilAsync(
            () =>
            {
                // The condition also samples the time as the frames run. It does so only while
                // playing, so that the values before the start and after the end stay out of the
                // checks below.
                if (run.Player.IsPlaying) times.Add(run.Player.CurrentTimeMs);
                return run.Events.Any(e => e.Event is FinishedPlaying or Error);
            },
            "the end of the clip");

        Assert.Equal([MetaDataReady, ReadyToPlay, Started, FirstFrameReady, FinishedPlaying], run.Codes(Loading));
        Assert.All(run.Events, e => Assert.Equal(NativeVideoError.None, e.Error));

        // The length is known a frame before the media counts as playing, so a resume seek comes first.
        var meta = run.First(MetaDataReady);
        var ready = run.First(ReadyToPlay);
        Assert.Equal(VideoTestMedia.ShortClipMs, meta.DurationMs, tolerance: 50);
        Assert.False(meta.IsPlaying);
        Assert.True(ready.Frame > meta.Frame);
        Assert.True(ready.IsPlaying);

        var finished = run.First(FinishedPlaying);
        Assert.False(finished.IsPlaying);
        // At the end the time is set to the length exactly, so no tolerance is needed.
        Assert.Equal(finished.DurationMs, finished.TimeMs);

        // libvlc's time moves in steps of a quarter to half a second; the reported time moves every frame
        // or so, never backwards and never past the length.
        Assert.True(times.Distinct().Count() > 20, $"only {times.Distinct().Count()} distinct times");
        // Each sample is paired with the one after it; equal neighbours are allowed, as a frame
        // may repeat the time.
        Assert.All(times.Zip(times.Skip(1)), pair => Assert.True(pair.Second >= pair.First, $"{pair.Second} after {pair.First}"));
        Assert.All(times, t => Assert.InRange(t, 0, VideoTestMedia.ShortClipMs));

        // The picture has the track's size (libvlc offers a padded one, which would stretch it) and is one
        // of the clip's pictures in BGRA order, as ffmpeg decodes them.
        var surface = run.Player.Surface;
        Assert.Equal(VideoTestMedia.Width, surface.Width);
        Assert.Equal(VideoTestMedia.Height, surface.Height);
        Assert.Equal(NativeVideoPixelFormat.Bgra32, surface.PixelFormat);
        var reference = await VideoTestMedia.ReferencePicturesAsync(media.ShortClip);
        byte[] pixels;
        // An acquired frame must be released, so that is done in a finally block that also runs
        // when an assertion fails. The pixels are copied before the release and compared after it.
        Assert.True(surface.TryAcquireFrame(out var frame));
        try
        {
            // Four bytes a pixel and no padding at the end of a row, so the buffer lines up byte
            // for byte with the reference pictures.
            Assert.Equal(VideoTestMedia.Width * 4, frame.Stride);
            pixels = frame.Pixels.ToArray();
        }
        finally
        {
            surface.ReleaseFrame();
        }

        // Which picture is on show at the end is not fixed, so the closest one counts. An average
        // difference below 6 of 255 levels leaves room for small differences between decoders.
        double nearest = reference.Min(picture => MeanDifference(pixels, picture));
        Assert.True(nearest < 6, $"the picture differs from every decoded picture by {nearest:0.0} on average");
    }

    [Fact]
    public async Task OpenMedia_FileLinkWithTheOption_DecodesPicturesInMemory()
    {
        // File links need this option; with the default options the same kind of link is refused.
        await using var run = PlayerRun.Start(new LibVlcVideoPlayerOptions { AudioOutput = LibVlcRuntime.SilentOutput, AllowFileLinks = true });
        Assert.True(run.Player.OpenMedia(new Uri(media.ShortClip).AbsoluteUri));

        await run.WaitForAsync(FirstFrameReady);
        // Counting starts from the pictures already shown, so ten more prove that decoding goes on
        // after the first one.
        long first = run.Player.Surface.FrameCount;
        await run.RunUntilAsync(() => run.Player.Surface.FrameCount >= first + 10, "ten more pictures");

        Assert.Equal(VideoTestMedia.Width, run.Player.Surface.Width);
        Assert.Equal(VideoTestMedia.Height, run.Player.Surface.Height);
        Assert.True(run.Player.Frames.ContentChanges >= 10);
    }

    [Fact]
    public async Task OpenMedia_FirstOne_StartsLibVlcAfterSoundAndControlsGivenBefore()
    {
        await using var run = PlayerRun.Start(new LibVlcVideoPlayerOptions { AudioOutput = LibVlcRuntime.SilentOutput, AllowFileLinks = true });
        // What a start does before any video: the app's sound, the player's volume and its switches.
        run.Player.SetAppSound(muted: true, volume: 0.5f);
        run.Player.Volume = 0.25f;
        run.Player.AudioEnabled = false;
        run.Player.Pause();
        run.Player.Play();
        // None of the calls above may start libvlc; only opening media does.
        Assert.False(run.Player.IsLibVlcStarted);

        Assert.True(run.Player.OpenMedia(new Uri(media.ShortClip).AbsoluteUri));
        await run.WaitForAsync(FirstFrameReady);

        Assert.True(run.Player.IsLibVlcStarted);
        // Pause and Play came while nothing was open, and the media still plays once it is opened.
        Assert.True(run.Player.IsPlaying);
    }

    [Fact]
    public async Task Pause_WhilePlaying_HoldsTimeAndRedeliveredPicturesAreNotNew()
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(media.LongClip));
        await run.WaitForAsync(FirstFrameReady);
        // Moves the time well away from zero, so that a pause that resets it would be noticed.
        await run.RunUntilAsync(() => run.Player.CurrentTimeMs > 500, "half a second of play");

        run.Player.Pause();
        Assert.True(run.Player.IsPaused);
        Assert.False(run.Player.IsPlaying);
        double heldAt = run.Player.CurrentTimeMs;

        // A paused libvlc shows the same picture again and again; after the pictures already on their way
        // it must count none of them as new, and the time must not move.
        var frames = run.Player.Surface;
        // Five more deliveries give pictures that were already on their way time to arrive before
        // the content count is taken as the baseline.
        long settle = frames.FrameCount + 5;
        await run.RunUntilAsync(() => frames.FrameCount >= settle, "re-delivered pictures");
        long content = run.Player.Frames.ContentChanges;
        long more = frames.FrameCount + 8;
        // The delivery count has to rise while the content count stays, which shows that the
        // pictures really were delivered again and not just absent.
        await run.RunUntilAsync(() => frames.FrameCount >= more, "more re-delivered pictures");
        Assert.Equal(content, run.Player.Frames.ContentChanges);
        Assert.Equal(heldAt, run.Player.CurrentTimeMs);
        Assert.DoesNotContain(Stalled, run.Codes());

        run.Player.Play();
        Assert.True(run.Player.IsPlaying);
        // Going past the held time by 300 ms shows that play continues from where it paused, well
        // beyond a single frame.
        await run.RunUntilAsync(() => run.Player.CurrentTimeMs > heldAt + 300, "time moving after the pause");
        Assert.DoesNotContain(Stalled, run.Codes());
    }

    /// <summary>
    /// Both cases need a new picture before the finish. They differ in the time afterwards: paused
    /// it stays on the target, while playing it has to move on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Seek_PausedOrPlaying_ReportsSeekingUntilThePictureAtTheTarget(bool paused)
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(media.LongClip));
        await run.WaitForAsync(FirstFrameReady);
        if (paused) run.Player.Pause();
        await run.RunFramesAsync(5);
        long contentBefore = run.Player.Frames.ContentChanges;
        // The waits below look only at events from this point on, so nothing reported during the
        // opening can satisfy them.
        int before = run.Events.Count;

        run.Player.Seek(2500);
        // The time jumps to the target within the call, before libvlc has answered.
        Assert.Equal(2500, run.Player.CurrentTimeMs);
        var started = await run.WaitForAsync(StartedSeeking, before);
        Assert.Equal(2500, started.TimeMs);
        var finished = await run.WaitForAsync(FinishedSeeking, before);

        Assert.True(run.Player.Frames.ContentChanges > contentBefore, "a new picture arrived before the seek counted as finished");
        Assert.Equal(paused, run.Player.IsPaused);
        if (paused)
        {
            // While playing, the time at the finish may already be past the target, so the exact
            // value is checked only for the paused case.
            Assert.Equal(2500, finished.TimeMs);
        }
        else
        {
            await run.RunUntilAsync(() => run.Player.CurrentTimeMs > 2700, "time moving on from the target");
        }

        Assert.DoesNotContain(run.Events.Skip(before), e => e.Event is Stalled or Error);
    }

    [Fact]
    public async Task Seek_DragWhilePaused_EndsOnThePictureAtTheLastTarget()
    {
        var reference = await VideoTestMedia.ReferencePicturesAsync(media.LongClip);
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(media.LongClip));
        await run.WaitForAsync(FirstFrameReady);
        run.Player.Pause();

        // A drag asks for a new place every frame, faster than libvlc answers a paused seek; seeks that
        // overlap in libvlc left it showing an earlier place, or no new picture at all from then on.
        const int target = 1000;
        for (int drag = 0; drag < 5; drag++)
        {
            // Each round starts from the same far place, so the picture left by the round before
            // cannot pass for the right one.
            run.Player.Seek(3500);
            await run.WaitForAsync(FinishedSeeking, run.Events.Count);
            int before = run.Events.Count;
            for (int i = 0; i < 60; i++)
            {
                // Sixty targets run evenly from 3400 down to 3400 - 2400 = 1000, so the last one,
                // at i = 59, is exactly the target.
                run.Player.Seek(3400 - (2400.0 * i / 59));
                await run.RunFramesAsync(1);
            }

            var finished = await run.WaitForAsync(FinishedSeeking, before);
            Assert.Equal(target, finished.TimeMs);
            int shown = NearestPicture(run.Player.Surface, reference);
            // At 25 pictures a second, 1000 ms is picture 1000 * 25 / 1000 = 25; one picture to
            // either side is accepted, so 24 to 26 pass.
            Assert.True(Math.Abs(shown - (target * 25 / 1000)) <= 1, $"drag {drag}: the picture shown is the clip's picture {shown}, not the one at {target} ms");
        }

        Assert.True(run.Player.IsPaused);
        Assert.DoesNotContain(run.Events, e => e.Event is Stalled or Error);
        Assert.DoesNotContain(run.Log.Messages, m => m.Contains("no answer", StringComparison.Ordinal));
    }

    /// <summary>
    /// Closing has two parts. The player's state is reset within the call, while the Closing event
    /// comes in a later frame, once libvlc has stopped.
    /// </summary>
    [Fact]
    public async Task CloseMedia_WhilePlaying_StopsAtOnceAndReportsClosingWhenStopped()
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(media.LongClip));
        await run.WaitForAsync(FirstFrameReady);

        run.Player.CloseMedia();
        Assert.False(run.Player.IsPlaying);
        Assert.Null(run.Player.MediaLink);
        Assert.Equal(0, run.Player.DurationMs);
        Assert.Equal(0, run.Player.CurrentTimeMs);
        // After the close the surface has no picture to hand out, so the last one of the closed
        // media cannot be shown again.
        Assert.False(run.Player.Surface.TryAcquireFrame(out _));

        int before = run.Events.Count;
        await run.WaitForAsync(Closing, before);
        // Twenty more frames give late events of the closed media the chance to show up. An ended
        // loader is tolerated, as it depends on whether data was still loading.
        await run.RunFramesAsync(20);
        Assert.Equal([Closing], run.Codes().Skip(before).Where(e => e is not FinishedBuffering));

        // A second close with nothing open reports nothing.
        run.Player.CloseMedia();
        await run.RunFramesAsync(10);
        // The whole run is searched, so the Closing of the first close is the only one allowed.
        Assert.Single(run.Events, e => e.Event == Closing);
    }

    /// <summary>
    /// Opening over running media closes that media first, so its Closing has to come before any
    /// event of the new one.
    /// </summary>
    [Fact]
    public async Task OpenMedia_WhileAnotherPlays_ClosesItFirstAndPlaysTheNewOne()
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(media.LongClip));
        await run.WaitForAsync(FirstFrameReady);
        int before = run.Events.Count;

        run.Player.OpenMedia(_server.Link(media.ShortClip));
        var meta = await run.WaitForAsync(MetaDataReady, before);
        await run.WaitForAsync(FirstFrameReady, before);

        // Loading, seeking and stalls of the old media may be ended before its Closing, so those
        // reports are taken out before the first event is checked.
        var after = run.Events.Skip(before).Select(e => e.Event).Where(e => !Loading.Contains(e) && e is not FinishedSeeking and not Unstalled);
        Assert.Equal(Closing, after.First());
        // The length tells the two clips apart: the metadata after the change must be that of the
        // new one.
        Assert.Equal(VideoTestMedia.ShortClipMs, meta.DurationMs, tolerance: 50);
    }

    /// <summary>
    /// Other schemes, bare paths and an empty link are turned down by the return value and a
    /// warning in the log. They cause no event, so a caller has to look at the result and cannot
    /// wait for an Error.
    /// </summary>
    [Theory]
    [InlineData("file:///videos/clip.mp4")]
    [InlineData("ftp://127.0.0.1/clip.mp4")]
    [InlineData("rtsp://127.0.0.1/clip")]
    [InlineData("/videos/clip.mp4")]
    [InlineData("clip.mp4")]
    [InlineData("")]
    public async Task OpenMedia_NotAnHttpLink_IsRefusedAndLogged(string link)
    {
        await using var run = PlayerRun.Start();

        Assert.False(run.Player.OpenMedia(link));
        // Runs some frames so that an event reported late would still be caught.
        await run.RunFramesAsync(10);

        Assert.Null(run.Player.MediaLink);
        Assert.Empty(run.Events);
        Assert.Contains(run.Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task OpenMedia_ServerNeverAnswers_ReportsTheOpenTimeOut()
    {
        // The open time-out is cut to one second, so the test does not have to sit through a
        // longer one.
        await using var run = PlayerRun.Start(new LibVlcVideoPlayerOptions { AudioOutput = LibVlcRuntime.SilentOutput, OpenTimeout = TimeSpan.FromSeconds(1) });
        run.Player.OpenMedia(_server.HangingLink(media.ShortClip));

        var error = await run.WaitForAsync(Error);

        Assert.Equal(NativeVideoError.OpenTimedOut, error.Error);
        Assert.False(error.IsPlaying);
        Assert.DoesNotContain(MetaDataReady, run.Codes());
        // The loader the buffering report showed is taken down with the failure.
        Assert.Equal(run.Codes().Count(c => c == StartedBuffering), run.Codes().Count(c => c == FinishedBuffering));
    }

    /// <summary>
    /// Here libvlc itself reports the failure, so the error is PlaybackFailed and not the time-out
    /// that a silent server leads to.
    /// </summary>
    [Fact]
    public async Task OpenMedia_NobodyListens_ReportsThePlaybackError()
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia($"http://127.0.0.1:{LoopbackMediaServer.FreePort()}/clip.mp4");

        var error = await run.WaitForAsync(Error);

        Assert.Equal(NativeVideoError.PlaybackFailed, error.Error);
        Assert.DoesNotContain(ReadyToPlay, run.Codes());
    }

    /// <summary>
    /// Both files can be opened but must not count as played to the end. The error has to tell a
    /// file without pictures from one whose data ends before its length.
    /// </summary>
    public static TheoryData<string, NativeVideoError> Broken => new()
    {
        { "sound.mp4", NativeVideoError.NoPictures },
        { "cut.mp4", NativeVideoError.EndedEarly },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public async Task OpenMedia_MediaThatCannotFinish_ReportsAnErrorInsteadOfFinished(string file, NativeVideoError expected)
    {
        await using var run = PlayerRun.Start();
        run.Player.OpenMedia(_server.Link(file));

        var error = await run.WaitForAsync(Error);

        Assert.Equal(expected, error.Error);
        Assert.DoesNotContain(FinishedPlaying, run.Codes());
    }

    [Fact]
    public async Task Playing_DataStopsArriving_ReportsStalledAndUnstalledWhenItFlowsAgain()
    {
        await using var run = PlayerRun.Start();
        // The gate lies at 45 percent of the file and is set before the link is opened. The
        // multiplication comes first because these are whole numbers: 1000 bytes give 450, while
        // 45 / 100 alone would be 0.
        _server.GateBytes = new FileInfo(media.LongClip).Length * 45 / 100;
        run.Player.OpenMedia(_server.GatedLink(media.LongClip));

        // The first picture usually shows before the gate, but a machine busy enough for libvlc to
        // drop the pictures before it as late shows it only once data flows again; the stall is
        // reported either way.
        var stalled = await run.WaitForAsync(Stalled);
        // Ties the stall to the gate: the server had reached it and was holding data back, so a
        // slow start is not the cause.
        Assert.True(_server.GateReached);
        // A stalled player still counts as playing, since nobody paused it; only its time stands
        // still, as the twenty frames below show.
        Assert.True(stalled.IsPlaying);
        double heldAt = run.Player.CurrentTimeMs;
        await run.RunFramesAsync(20);
        Assert.Equal(heldAt, run.Player.CurrentTimeMs);

        _server.OpenGate();
        await run.WaitForAsync(Unstalled);
        var finished = await run.WaitForAsync(FinishedPlaying);
        Assert.Equal(VideoTestMedia.LongClipMs, finished.TimeMs, tolerance: 50);
        var codes = run.Codes();
        Assert.Contains(FirstFrameReady, codes);
        // The order is checked by position because the first picture may come before or after the
        // stall, but in either case before the end.
        Assert.True(Array.IndexOf(codes, FirstFrameReady) < Array.IndexOf(codes, FinishedPlaying), string.Join(", ", codes));
    }

    // The index of the clip's decoded picture (25 a second) closest to the one on the surface.
    private static int NearestPicture(INativeVideoSurface surface, IReadOnlyList<byte[]> reference)
    {
        // With 25 pictures a second an index of 25 stands for 1000 ms. The pixels are copied while
        // the frame is held, and the finally block releases it even if the copy fails.
        byte[] pixels;
        Assert.True(surface.TryAcquireFrame(out var frame));
        try
        {
            pixels = frame.Pixels.ToArray();
        }
        finally
        {
            surface.ReleaseFrame();
        }

        var differences = reference.Select(picture => MeanDifference(pixels, picture)).ToList();
        // If two pictures are equally close, the earlier one is returned.
        return differences.IndexOf(differences.Min());
    }

    /// <summary>
    /// The average absolute difference per byte over the four channels: (10, 20) against (13, 19)
    /// gives (3 + 1) / 2 = 2. The loop runs over the length of b, so a must be at least as long and
    /// b must not be empty. The sum is a long, as a large picture could add up to more than an int
    /// holds.
    /// </summary>
    private static double MeanDifference(byte[] a, byte[] b)
    {
        long sum = 0;
        for (int i = 0; i < b.Length; i++) sum += Math.Abs(a[i] - b[i]);
        return (double)sum / b.Length;
    }
}
