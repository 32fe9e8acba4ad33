/*
 * Pins down the behaviour of the scripted player so that playback tests can rely on it. Events
 * fired or scripted on the player wait in the host's main-thread queue until the next Step, while
 * direct calls such as Pause, Seek and CloseMedia change its state at once. The constructor
 * subscribes a handler that notes each delivered event with the frame and player state at that
 * moment, and the tests compare those notes with the player's own record of calls. Link filtering
 * and the lending of picture frames are covered as well.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using static VideoLibrary.App.Platform.NativeVideoEvent;

namespace VideoLibrary.App.Tests.Platform;

/// <summary>The headless player that the playback tests drive: events through the main-thread queue, recorded calls.</summary>
public sealed class ScriptedVideoPlayerTests : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "vl-scripted-player-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly ScriptedVideoPlayer _player;
    /// <summary>
    /// The play state and duration are read inside the event handler, so each row shows what a
    /// subscriber would see during delivery and not the state after the whole frame.
    /// </summary>
    private readonly List<(int Frame, int Type, int Error, bool IsPlaying, double DurationMs)> _delivered = new();

    public ScriptedVideoPlayerTests()
    {
        Directory.CreateDirectory(_dataDirectory);
        var log = new DebugLog();
        log.AddSink(_log);
        // With a manual time source the clock moves only when a test calls Step, which makes the
        // frame numbers exact.
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _dataDirectory, Log = log });
        _player = new ScriptedVideoPlayer(_host.MainThread, _host.Log);
        _player.Events += (player, type, error) =>
        {
            Assert.Same(_player, player);
            _delivered.Add((_host.Clock.FrameCount, type, error, _player.IsPlaying, _player.DurationMs));
        };
    }

    public void Dispose() => Directory.Delete(_dataDirectory, true);

    [Fact]
    public void OpenMedia_WithAScript_DeliversItsEventsInOrderAtTheNextFrameNotInsideTheCall()
    {
        _player.OpenScript.AddRange([MetaDataReady, ReadyToPlay, Started, FirstFrameReady]);
        // The duration is given in advance but takes effect only when MetaDataReady is delivered,
        // as the first recorded row shows.
        _player.DurationOnMetaData = 5000;

        Assert.True(_player.OpenMedia("https://player.example/video/7.mp4"));
        // Nothing may arrive during OpenMedia itself, so a caller can finish its own setup before
        // the first event.
        Assert.Empty(_delivered);

        _host.Step(0.016);
        Assert.Equal([0, 1, 2, 3], _delivered.Select(d => d.Type));
        // All four events come out in one step, so the whole script shares frame 1.
        Assert.All(_delivered, d => Assert.Equal(1, d.Frame));
        // Delivering an event makes the state change the desktop player makes with it.
        Assert.Equal(5000, _delivered[0].DurationMs);
        Assert.False(_delivered[0].IsPlaying);
        Assert.True(_delivered[1].IsPlaying);
        Assert.Equal("https://player.example/video/7.mp4", _player.MediaLink);
    }

    /// <summary>
    /// Finishing moves the time to the full duration of 5000. An error stops playback but keeps the
    /// time at 1200, and a stall changes neither the play state nor the time.
    /// </summary>
    [Theory]
    [InlineData(FinishedPlaying, false, 5000)]
    [InlineData(Error, false, 1200)]
    [InlineData(Stalled, true, 1200)]
    public void Fire_Event_ChangesPlayStateAsTheDesktopPlayerDoes(NativeVideoEvent e, bool playing, double time)
    {
        _player.OpenMedia("http://player.example/a.mp4");
        _player.DurationMs = 5000;
        _player.Fire(ReadyToPlay);
        // ReadyToPlay must be delivered before time is advanced, because its delivery is what
        // turns IsPlaying on.
        _host.Step(0.016);
        _player.AdvanceTime(1200);

        _player.Fire(e, e == Error ? NativeVideoError.OpenTimedOut : NativeVideoError.None);
        _host.Step(0.016);

        Assert.Equal(playing, _player.IsPlaying);
        Assert.Equal(time, _player.CurrentTimeMs);
        // The error number is that of the last event; the earlier ReadyToPlay also left a row in
        // the list.
        Assert.Equal(e == Error ? (int)NativeVideoError.OpenTimedOut : 0, _delivered[^1].Error);
    }

    /// <summary>
    /// Events carry plain integers, so a code without an enum member has to pass through with its
    /// error number unchanged.
    /// </summary>
    [Fact]
    public void Fire_CodeOutsideTheTable_IsDeliveredAsIs()
    {
        _player.Fire(42, 7);
        _host.Step(0.016);

        Assert.Equal((42, 7), (_delivered.Single().Type, _delivered.Single().Error));
    }

    [Fact]
    public void Calls_PlayPauseSeekClose_AreRecordedInOrderWithTheirState()
    {
        _player.OpenMedia("https://player.example/a.mp4");
        _player.DurationMs = 10000;

        _player.Pause();
        Assert.True(_player.IsPaused);
        Assert.False(_player.IsPlaying);
        // The seek goes past the end: the position is held at the duration of 10000, while
        // SeekTargets keeps the 12000 that was asked for.
        _player.Seek(12000);
        Assert.Equal(10000, _player.CurrentTimeMs);
        _player.Play();
        Assert.True(_player.IsPlaying);
        _player.CloseMedia();

        Assert.Equal(
            [ScriptedVideoPlayer.CallKind.Open, ScriptedVideoPlayer.CallKind.Pause, ScriptedVideoPlayer.CallKind.Seek, ScriptedVideoPlayer.CallKind.Play, ScriptedVideoPlayer.CallKind.Close],
            _player.Calls.Select(c => c.Kind));
        Assert.Equal([12000.0], _player.SeekTargets);
        // No Step has run since CloseMedia, so the play state, duration and link are cleared
        // within the call and do not wait for the Closing event.
        Assert.False(_player.IsPlaying);
        Assert.Equal(0, _player.DurationMs);
        Assert.Null(_player.MediaLink);
    }

    /// <summary>
    /// The first close finds nothing open and delivers no event. The two events at the end belong
    /// to a.mp4, closed by the second open, and b.mp4, closed by the explicit call.
    /// </summary>
    [Fact]
    public void CloseMedia_ReportsClosingOnlyWhenSomethingWasOpen()
    {
        _player.CloseMedia();
        _host.Step(0.016);
        Assert.Empty(_delivered);

        _player.OpenMedia("https://player.example/a.mp4");
        _player.OpenMedia("https://player.example/b.mp4");
        _player.CloseMedia();
        _host.Step(0.016);

        // Opening over an open media closes it first, as the desktop player does.
        Assert.Equal([(int)Closing, (int)Closing], _delivered.Select(d => d.Type));
        Assert.Equal(2, _player.CountCalls(ScriptedVideoPlayer.CallKind.Close));
    }

    /// <summary>
    /// The scheme decides, whatever its letter case. Links without a scheme and the empty string
    /// are refused too. A refusal returns false, leaves MediaLink null and logs one warning, and an
    /// accepted link logs none.
    /// </summary>
    [Theory]
    [InlineData("https://player.example/v.mp4", true)]
    [InlineData("http://127.0.0.1:8080/v.mp4", true)]
    [InlineData("HTTPS://PLAYER.EXAMPLE/v.mp4", true)]
    [InlineData("file:///videos/v.mp4", false)]
    [InlineData("ftp://player.example/v.mp4", false)]
    [InlineData("rtsp://player.example/v", false)]
    [InlineData("/videos/v.mp4", false)]
    [InlineData("player.example/v.mp4", false)]
    [InlineData("", false)]
    public void OpenMedia_Link_AcceptsOnlyHttpAndHttpsAndLogsTheRest(string link, bool accepted)
    {
        Assert.Equal(accepted, NativeVideoLink.IsStreamLink(link));
        Assert.Equal(accepted, _player.OpenMedia(link));
        Assert.Equal(accepted ? link : null, _player.MediaLink);
        Assert.Equal(accepted ? 0 : 1, _log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains("refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A link's query can carry an access token, so the message that goes to the log must leave out
    /// both the query and the host.
    /// </summary>
    [Fact]
    public void RefusalMessage_LinkWithAQuery_NamesOnlyTheScheme()
    {
        string message = NativeVideoLink.RefusalMessage("ftp://host.example/v.mp4?token=secret");

        Assert.Contains("ftp", message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", message, StringComparison.Ordinal);
        Assert.DoesNotContain("host.example", message, StringComparison.Ordinal);
    }

    [Fact]
    public void Surface_SetFrame_LendsACopyWithItsSizeAndCounter()
    {
        Assert.False(_player.Surface.TryAcquireFrame(out _));
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8];

        _player.SetFrame(2, 1, pixels, NativeVideoPixelFormat.Bgra32);
        // Changing the caller's array after SetFrame shows that the player took a copy: the lent
        // frame still starts with 1, not 99.
        pixels[0] = 99;

        Assert.Equal(1, _player.Surface.FrameCount);
        Assert.True(_player.Surface.TryAcquireFrame(out var frame));
        Assert.True(_player.IsFrameLent);
        // Two pixels of four bytes each make a stride of 8, and the first frame set has number 1.
        Assert.Equal((2, 1, 8, NativeVideoPixelFormat.Bgra32, 1L), (frame.Width, frame.Height, frame.Stride, frame.Format, frame.Number));
        Assert.Equal(1, frame.Pixels[0]);
        // A frame counts as lent from a successful TryAcquireFrame until ReleaseFrame, so each
        // acquire needs its release.
        _player.Surface.ReleaseFrame();
        Assert.False(_player.IsFrameLent);
    }

    [Fact]
    public void Control_AbsentWhenScriptedSo_InfoStaysIndependent()
    {
        // The two flags are separate, so a test can take away the control interface and keep the
        // information one.
        _player.HasControl = false;
        Assert.Null(_player.Control);
        Assert.NotNull(_player.Info);

        _player.HasInfo = false;
        Assert.Null(_player.Info);
    }
}
