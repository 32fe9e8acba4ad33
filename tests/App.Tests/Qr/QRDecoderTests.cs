/*
 * Checks when a QR decoder captures a camera frame, which square of it is cut out, and which texts
 * reach its subscribers. The clock moves only by the rig's steps and decoding jobs wait in a queue
 * until a test runs them, so the order is set by hand: a step captures, running the queue reads
 * the picture, and the next step delivers the text. StartAndSettle brings the shared rig to its
 * first capture and RunFrames alternates reading and stepping. Tests about missing setup build a
 * rig of their own.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.App.Qr;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Qr.Support;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Qr;

public sealed class QRDecoderTests : IDisposable
{
    private const string LinkA = "https://vimeo.com/700008";
    private const string LinkB = "https://vimeo.com/700003";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the rig, its clock and the
    /// list of delivered texts start empty every time.
    /// </summary>
    private readonly ScannerRig _rig = new(withParser: false);
    private readonly List<string> _delivered = new();

    public QRDecoderTests() => _rig.Decoder.onQRScanComplete += _delivered.Add;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void DecodeTick_CameraOff_NoCaptureAndTheFirstOneMoreThan1Point1SecondsAfterTheStart()
    {
        _rig.Steps(20);
        Assert.Equal(0, _rig.Decoder.Captures);
        // The wait is measured from the last tick before the camera starts, not from the start
        // call itself.
        float lastStopped = _rig.Now;

        _rig.StartCamera(QrPictures.NoCode(640, 360), 640, 360);
        float? first = null;
        // At most 40 steps of 0.05 s, or 2 s, so a decoder that never captures fails the null
        // check and does not hang the test.
        for (int i = 0; i < 40 && first is null; i++)
        {
            _rig.Step(0.05);
            if (_rig.Decoder.Captures > 0) first = _rig.Now;
        }

        Assert.NotNull(first);
        Assert.True(first - lastStopped > 1.1f, $"first capture {first - lastStopped} s after the last tick that saw the camera stopped");
        // The first capture may come up to one step of 0.05 s after the limit; 1e-4 allows for
        // float rounding.
        Assert.True(first - lastStopped < 1.1f + 0.05f + 1e-4f);
    }

    [Fact]
    public void DecodeTick_CameraPlaying_CapturesAtMostOncePerInterval()
    {
        // Settling stops on the very step that captures, so the frames below start at the
        // beginning of an interval.
        StartAndSettle(QrPictures.NoCode(640, 360), 640, 360);
        int before = _rig.Decoder.Captures;

        // Frames of 0.04 s: a tick must be more than 0.1 s after the last one, so every third frame captures.
        for (int i = 0; i < 30; i++)
        {
            _rig.Step(0.04);
            _rig.Queued.RunAll();
        }

        // After a capture, 0.04 and 0.08 s are too early and 0.12 s is late enough: 30 frames / 3
        // gives 10.
        Assert.Equal(10, _rig.Decoder.Captures - before);
    }

    /// <summary>
    /// Columns are width, height, side, left and bottom. The side is two thirds of the shorter
    /// edge, cut to a whole number, and the rest is halved: 360 gives 240, with (640 - 240) / 2 =
    /// 200 and (360 - 240) / 2 = 60. For 101 the side is 67 and both margins are 17.
    /// </summary>
    public static TheoryData<int, int, int, int, int> Squares => new()
    {
        { 640, 360, 240, 200, 60 },
        { 1280, 720, 480, 400, 120 },
        { 360, 640, 240, 60, 200 },
        { 101, 101, 67, 17, 17 },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void DecodeTick_FirstUsableFrame_FixesTheCentredSquare(int width, int height, int side, int left, int bottom)
    {
        var picture = Marked(width, height, left, bottom, side);
        StartAndSettle(picture, width, height);

        Assert.True(_rig.Decoder.IsInit);
        Assert.Equal(side, _rig.Decoder.BlockWidth);
        var capture = _rig.Decoder.LastCapture;
        Assert.Equal(side * side, capture.Length);
        // The square's lower-left pixel is red and its upper-right one blue: the rows came bottom row first.
        Assert.Equal(new Color32(255, 0, 0, 255), capture[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), capture[^1]);
        // Index side + 1 is the second pixel of the second row, so this fails if the rows are not
        // exactly one side long.
        Assert.Equal(new Color32(40, 80, 120, 255), capture[side + 1]);
    }

    /// <summary>
    /// An edge of exactly 100 is still too small, and one such edge is enough to reject the frame,
    /// whichever it is.
    /// </summary>
    [Theory]
    [InlineData(100, 100)]
    [InlineData(100, 360)]
    [InlineData(640, 100)]
    [InlineData(99, 360)]
    [InlineData(640, 60)]
    public void DecodeTick_FrameOf100OrLessBeforeTheSideIsFixed_IsNotCaptured(int width, int height)
    {
        StartAndSettle(QrPictures.NoCode(width, height), width, height);

        Assert.Equal(0, _rig.Decoder.Captures);
        Assert.False(_rig.Decoder.IsInit);
    }

    [Fact]
    public void DecodeTick_FrameUnder100AfterTheSideIsFixed_IsSkipped()
    {
        StartAndSettle(QrPictures.NoCode(640, 360), 640, 360);
        int before = _rig.Decoder.Captures;

        _rig.Feed!.Show(QrPictures.NoCode(640, 99), 640, 99);
        _rig.Steps(5);
        Assert.Equal(before, _rig.Decoder.Captures);

        // A frame too small for the fixed square is skipped too.
        _rig.Feed.Show(QrPictures.NoCode(200, 200), 200, 200);
        // 200 by 200 passes the minimum size, but a square of 240 does not fit in it. The side
        // stays fixed and is not worked out again for the smaller frame.
        _rig.Steps(5);
        Assert.Equal(before, _rig.Decoder.Captures);
        Assert.Equal(240, _rig.Decoder.BlockWidth);
    }

    [Fact]
    public void Delivery_SameCodeHeld_DeliveredOnceAndAgainAfterReset()
    {
        StartAndSettle(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        RunFrames(20);
        Assert.Equal([LinkA], _delivered);

        // The code is still in view. Resetting forgets the last text, so the same link counts as
        // new and is delivered a second time.
        _rig.Decoder.Reset();
        Assert.Equal("", _rig.Decoder.LastDataText);
        RunFrames(10);
        Assert.Equal([LinkA, LinkA], _delivered);
    }

    [Fact]
    public void Delivery_TwoCodesOneAfterTheOther_EachOnceInOrder()
    {
        StartAndSettle(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        RunFrames(10);
        // Frames without a code come between the two links; they must neither deliver anything nor
        // bring the first link back.
        _rig.Feed!.Show(QrPictures.NoCode(640, 360), 640, 360);
        RunFrames(10);
        _rig.Feed.Show(QrPictures.Picture(LinkB, 640, 360, 4, degrees: 20), 640, 360);
        RunFrames(10);

        Assert.Equal([LinkA, LinkB], _delivered);
    }

    [Fact]
    public void Delivery_FoundTextIsDeliveredAtTheNextTick()
    {
        StartAndSettle(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        Assert.Equal(1, _rig.Queued.Waiting);

        // Reading the picture only leaves a pending result, marked by IsDecoding; subscribers are
        // not called from the worker's job.
        _rig.Queued.RunAll();
        Assert.True(_rig.Decoder.IsDecoding);
        Assert.Empty(_delivered);

        // The tick after the interval delivers; no capture while the result is pending.
        int captures = _rig.Decoder.Captures;
        _rig.Step();
        Assert.Equal([LinkA], _delivered);
        Assert.Equal(captures, _rig.Decoder.Captures);
        Assert.False(_rig.Decoder.IsDecoding);
    }

    [Fact]
    public void Delivery_OlderPictureFinishingLast_DoesNotBringItsCodeBack()
    {
        StartAndSettle(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        _rig.Feed!.Show(QrPictures.Picture(LinkB, 640, 360, 4), 640, 360);
        // Nothing has been read yet, so this step captures again and both pictures wait in the
        // queue.
        _rig.Step();
        Assert.Equal(2, _rig.Queued.Waiting);

        // The newer picture (B) is read first; A's late result is older than what was taken.
        _rig.Queued.RunNewestFirst();
        RunFrames(5);

        Assert.Equal([LinkB], _delivered);
    }

    [Fact]
    public void Delivery_NoSubscriber_DropsTheTextAndKeepsTheLastOne()
    {
        // Delegates with the same target and method compare equal, so this removes the handler
        // added in the constructor.
        _rig.Decoder.onQRScanComplete -= _delivered.Add;
        StartAndSettle(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        RunFrames(5);

        // A text nobody received is not remembered as delivered. The pending flag is cleared all
        // the same, so capturing goes on.
        Assert.Equal("", _rig.Decoder.LastDataText);
        Assert.False(_rig.Decoder.IsDecoding);
        Assert.True(_rig.Decoder.Captures > 1);
    }

    [Fact]
    public void WorkerStep_NoReaderBecauseBeginDecodingNeverRan_ClearsTheFlag()
    {
        using var rig = new ScannerRig(withParser: false, beginDecoding: false);
        var delivered = new List<string>();
        rig.Decoder.onQRScanComplete += delivered.Add;
        rig.StartCamera(QrPictures.Picture(LinkA, 640, 360, 4), 640, 360);
        rig.Steps(12);
        rig.Decoder.StopWork();
        // The flag is still set while the job waits, so the change seen below comes from running
        // that job without a reader.
        Assert.True(rig.Decoder.IsDecoding);
        rig.Queued.RunAll();

        Assert.False(rig.Decoder.IsDecoding);
        Assert.Empty(delivered);
    }

    [Fact]
    public void BeginDecoding_NoCameraComponentAnywhere_LogsTheErrorAndTicksDoNothing()
    {
        using var rig = new ScannerRig(withParser: false, beginDecoding: false);
        Authoring.Set(rig.Decoder, "e_DeviceController", null);
        // The reference is cleared and the component destroyed as well; otherwise the search of
        // the scene would still find the camera.
        rig.Camera.SceneObject.Host.DestroyNow(rig.Camera);

        rig.Decoder.BeginDecoding();
        rig.Steps(20);

        Assert.Contains(QRDecoder.NoDeviceControllerError, rig.LogText, StringComparison.Ordinal);
        Assert.Equal(0, rig.Decoder.Captures);
    }

    [Fact]
    public void BeginDecoding_NoCameraSet_FindsTheSceneCamera()
    {
        using var rig = new ScannerRig(withParser: false, beginDecoding: false);
        // Only the reference is cleared here. The component stays in the scene, where
        // BeginDecoding has to find it.
        Authoring.Set(rig.Decoder, "e_DeviceController", null);

        rig.Decoder.BeginDecoding();

        Assert.Same(rig.Camera, rig.Decoder.DeviceController);
        Assert.DoesNotContain(QRDecoder.NoDeviceControllerError, rig.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void Convert_FloatChannels_AreCutTowardZero()
    {
        // Channels are multiplied by 255 and cut: 127.5 gives 127, 254.745 gives 254, 0.9996 gives
        // 0 and 1.000008 gives 1. The alpha of 0.2 is ignored and comes out as 255.
        var colours = new[] { new VideoLibrary.Engine.Rendering.Color(1f, 0.5f, 0.999f, 0.2f), new VideoLibrary.Engine.Rendering.Color(0f, 0.00392f, 0.0039216f, 1f) };
        var bytes = new Color32[2];

        QRDecoder.Convert(colours, bytes);

        Assert.Equal(new Color32(255, 127, 254, 255), bytes[0]);
        Assert.Equal(new Color32(0, 0, 1, 255), bytes[1]);
    }

    [Fact]
    public void DecodeByStaticPic_Pictures_TextOrDecodeFailed()
    {
        var withCode = new Texture(480, 480, QrPictures.Picture(LinkA, 480, 480, 6, degrees: 90));
        var without = new Texture(480, 480, QrPictures.NoCode(480, 480));

        Assert.Equal(LinkA, QRDecoder.DecodeByStaticPic(withCode));
        // A picture without a code gives this fixed text, not null, so callers have to compare
        // with it.
        Assert.Equal("decode failed!", QRDecoder.DecodeByStaticPic(without));
    }

    // Starts the camera on the picture and steps to the first capture (1.1 s after the start), or, for a
    // picture that is never captured, well past it.
    private void StartAndSettle(byte[] picture, int width, int height)
    {
        // One step with the camera off gives the start delay a known tick to count from.
        _rig.Step();
        _rig.StartCamera(picture, width, height);
        for (int i = 0; i < 16 && _rig.Decoder.Captures == 0; i++) _rig.Step();
    }

    private void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The queue runs before the step, so each step can deliver what the previous one
            // captured. A capture made by the last step is left unread.
            _rig.Queued.RunAll();
            _rig.Step();
        }
    }

    // A ramp picture with the square's corners marked: lower-left red, upper-right blue, and the pixel
    // one up and one right of the lower-left a known colour.
    private static byte[] Marked(int width, int height, int left, int bottom, int side)
    {
        var pixels = QrPictures.NoCode(width, height);
        void Set(int x, int yFromBottom, byte r, byte g, byte b)
        {
            // Bytes are stored top row first, four to a pixel, so a height counted from the bottom
            // is turned round. In a 640 by 360 picture, x 200 and y 60 fall in row 299, at (299 *
            // 640 + 200) * 4 = 766240.
            int i = (((height - 1 - yFromBottom) * width) + x) * 4;
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        }

        Set(left, bottom, 255, 0, 0);
        // The far corner lies inside the square, hence the - 1: with left 200 and side 240 it is
        // column 439.
        Set(left + side - 1, bottom + side - 1, 0, 0, 255);
        Set(left + 1, bottom + 1, 40, 80, 120);
        return pixels;
    }
}
