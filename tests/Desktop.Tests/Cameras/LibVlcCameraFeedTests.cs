/*
 * Plays the generated QR test feed through LibVlcCameraCapture and checks the pictures by decoding
 * them with QrReader. Open builds the capture and its feed, Play starts the source, and RunUntil
 * then steps the host until a condition holds or the time bound fails the test. Pictures are taken
 * in while host frames run, so waiting without calling Frame would get nowhere. DisposeAsync
 * closes the capture and removes the data directory.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.Desktop.Cameras;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Cameras;

/// <summary>
/// The stand-in camera through the real libvlc capture path, on a headless host run frame by frame on
/// real time: the generated feed's video and stills arrive at their real size, the centred square read
/// bottom-up decodes with the real reader, a pause holds the picture, and a stop lets the source go.
/// </summary>
public sealed class LibVlcCameraFeedTests : IAsyncDisposable
{
    /// <summary>
    /// Limits each wait separately, so a test with two waits may take up to twice as long.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan FramePeriod = TimeSpan.FromMilliseconds(10);

    private readonly string _dataDirectory = System.IO.Directory.CreateTempSubdirectory("vl-camera-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Set by the test itself, directly or through Open, and held here so that DisposeAsync can
    /// close it even after a failed assertion.
    /// </summary>
    private LibVlcCameraCapture? _capture;

    public LibVlcCameraFeedTests()
    {
        var log = new DebugLog();
        log.AddSink(_log);
        _host = new EngineHost(new HostOptions { TimeSource = new SystemTimeSource(), DataDirectory = _dataDirectory, Log = log });
    }

    public async ValueTask DisposeAsync()
    {
        // The capture goes first, so that it is no longer running when the data directory is
        // deleted.
        if (_capture is not null) await _capture.DisposeAsync();
        System.IO.Directory.Delete(_dataDirectory, recursive: true);
    }

    [Theory]
    [InlineData("upright")]
    [InlineData("turned")]
    [InlineData("half-turn")]
    [InlineData("inverted")]
    [InlineData("noisy")]
    [InlineData("other-domain")]
    [InlineData("empty")]
    public async Task Still_AsStandIn_ArrivesAtItsSizeAndItsSquareDecodesToItsCode(string segment)
    {
        var feed = Open(QrTestFeed.Instance.Still(segment));

        feed.Play();
        // Width stays 0 until a picture has arrived, so sizes and pixels mean nothing before this.
        await RunUntil(() => feed.Width > 0, "the first picture");

        Assert.Equal((640, 360), (feed.Width, feed.Height));
        Assert.Equal((640, 360), (feed.Texture.Width, feed.Texture.Height));
        Assert.Equal(QrTestFeed.Instance.TextOf(segment), DecodeSquare(feed));
    }

    [Fact]
    public async Task Video_AsStandIn_LoopsThroughItsCodesAndPauseHoldsThePicture()
    {
        var feed = Open(QrTestFeed.Instance.Video);
        // Segments without a code have a null text and are left out, since they can never be
        // decoded.
        var expected = QrTestFeed.Instance.Segments.Where(s => s.Text is not null).Select(s => s.Text!).ToHashSet();
        var seen = new HashSet<string>();

        feed.Play();
        await RunUntil(() =>
        {
            // A frame that shows no readable code gives null and is passed over; the set ignores
            // codes seen before.
            if (feed.Width > 0 && DecodeSquare(feed) is { } text) seen.Add(text);
            return seen.Count >= 3;
        }, "three different codes from the feed");
        // Every decoded text must be one of the feed's own, so a misread fails even though three
        // codes were found.
        Assert.Subset(expected, seen);
        Assert.Equal(0, feed.VideoRotationAngle);
        Assert.False(feed.VideoVerticallyMirrored);

        feed.Pause();
        // Both counters are read after the pause and compared after 20 more host frames, at least
        // 200 ms, in which a running feed would have moved on.
        long taken = feed.FramesTaken;
        int version = feed.Texture.Version;
        for (int i = 0; i < 20; i++) await Frame();
        Assert.False(feed.IsPlaying);
        Assert.Equal(taken, feed.FramesTaken);
        Assert.Equal(version, feed.Texture.Version);

        feed.Play();
        // Comparing with the count from the pause proves that a new picture came, not that the
        // held one is still there.
        await RunUntil(() => feed.FramesTaken > taken, "a picture after the pause");
        feed.Stop();
        Assert.False(feed.IsPlaying);
    }

    [Fact]
    public async Task MirroredSetting_IsWhatTheFeedReports()
    {
        // Only the settings given to the capture carry the mirror flag, so the feed's value must
        // come from them and not from the permission's.
        _capture = new LibVlcCameraCapture(_host, CameraSettings.With(QrTestFeed.Instance.Still("upright"), verticallyMirrored: true), new DesktopCameraPermission(CameraSettings.With(QrTestFeed.Instance.Still("upright"))));
        var feed = _capture.CreateFeed(640, 360, 30);

        Assert.True(feed.VideoVerticallyMirrored);
        Assert.Equal(1, _capture.DeviceCount);
        await Frame();
    }

    private LibVlcCameraFeed Open(string source)
    {
        var settings = CameraSettings.With(source);
        _capture = new LibVlcCameraCapture(_host, settings, new DesktopCameraPermission(settings));
        return (LibVlcCameraFeed)_capture.CreateFeed(640, 360, 30);
    }

    // What the decoder does with a frame: the centred square of two thirds of the short side, bottom-up.
    private static string? DecodeSquare(ICameraFeed feed)
    {
        // At 640 × 360 the side is 360 / 3 × 2 = 240, and the square starts at (640 − 240) / 2 =
        // 200 across and (360 − 240) / 2 = 60 up.
        int side = (int)(Math.Min(feed.Width, feed.Height) / 3f * 2f);
        var colours = new Color[side * side];
        Assert.True(feed.GetPixels((feed.Width - side) >> 1, (feed.Height - side) >> 1, side, side, colours));
        var pixels = new Color32[colours.Length];
        // The casts cut off the fraction, so 0.5 becomes 127 (from 127.5), and alpha is set to
        // opaque.
        for (int k = 0; k < colours.Length; k++) pixels[k] = new Color32((byte)(int)(colours[k].R * 255f), (byte)(int)(colours[k].G * 255f), (byte)(int)(colours[k].B * 255f), 255);
        return QrReader.ForScanning().Decode(pixels, side, side);
    }

    private async Task RunUntil(Func<bool> condition, string what)
    {
        // The token is only polled between frames, so running out of time ends in a failure that
        // names the awaited thing and prints the log, not in a cancellation exception.
        using var bound = new CancellationTokenSource(Bound);
        while (!condition())
        {
            if (bound.IsCancellationRequested) Assert.Fail($"{what} did not come within {Bound.TotalSeconds} s; log: {string.Join(" | ", _log.Messages)}");
            await Frame();
        }
    }

    private async Task Frame()
    {
        // The host runs on the system clock, so the delay gives libvlc real time to deliver the
        // next picture.
        _host.RunFrame();
        await Task.Delay(FramePeriod);
    }
}
