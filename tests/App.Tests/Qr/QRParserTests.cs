/*
 * Checks how scanned text becomes a video number and what the parser then does to the camera, the
 * toggle and the channels. The tests hand text straight to QRScanComplete or TryReadVideoId, so no
 * picture has to be decoded; the camera runs only so that its pausing can be seen.
 */
using VideoLibrary.App.Qr;
using VideoLibrary.App.Tests.Qr.Support;

namespace VideoLibrary.App.Tests.Qr;

public sealed class QRParserTests : IDisposable
{
    private readonly ScannerRig _rig = new();

    public QRParserTests()
    {
        _rig.StartCamera(QrPictures.NoCode(640, 360), 640, 360);
        _rig.Step();
        // Starting the camera has already noted "permission"; clearing it leaves only what the
        // parser causes.
        _rig.Raised.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// What follows the marker must be one whole int once outer white space is trimmed. A leading
    /// plus passes, and 2147483647 is the largest value; one more overflows and is rejected. With
    /// two links, the text after the first marker starts "7 and", which is no number. The marker's
    /// case matters.
    /// </summary>
    public static TheoryData<string, int?> Texts => new()
    {
        { "https://vimeo.com/123456", 123456 },
        { "vimeo.com/123456", 123456 },
        { "https://vimeo.com/  123456  ", 123456 },
        { "https://vimeo.com/\t700008\n", 700008 },
        { "https://vimeo.com/+42", 42 },
        { "https://vimeo.com/2147483647", int.MaxValue },
        { "see https://vimeo.com/7 and https://vimeo.com/8", null },
        { "https://vimeo.com/123456?share=copy", null },
        { "https://vimeo.com/channels/123456", null },
        { "https://vimeo.com/", null },
        { "https://vimeo.com/2147483648", null },
        { "https://vimeo.com/12 34", null },
        { "https://example.org/123456", null },
        { "https://VIMEO.COM/123456", null },
        { "123456", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void QRScanComplete_Text_PlaysOnlyAVideoLinksNumber(string text, int? expected)
    {
        _rig.Parser!.QRScanComplete(text);

        if (expected is int id)
        {
            Assert.Equal([$"play {id}", "show ''"], _rig.Raised);
            Assert.False(_rig.Toggle.IsOn);
            // The toggle goes off without notifying its listeners, and decoding stays on; it is
            // the camera that pauses.
            Assert.Empty(_rig.ToggleNotifications);
            Assert.True(_rig.Decoder.IsDecoding);
            Assert.False(_rig.Camera.isPlaying);
            Assert.Equal(["play", "pause"], _rig.Feed!.Calls);
        }
        else
        {
            Assert.Equal(["not a video link"], _rig.Raised);
            Assert.True(_rig.Toggle.IsOn);
            Assert.True(_rig.Camera.isPlaying);
            Assert.Equal(["play"], _rig.Feed!.Calls);
        }
    }

    /// <summary>
    /// The log note depends on the marker: a malformed video link is logged, a link to another site
    /// is rejected without it.
    /// </summary>
    [Theory]
    [InlineData("https://vimeo.com/abc", true)]
    [InlineData("https://vimeo.com/123456?share=copy", true)]
    [InlineData("https://example.org/123456", false)]
    public void QRScanComplete_Rejected_LogsOnlyAMarkerWithoutANumber(string text, bool logged)
    {
        _rig.Parser!.QRScanComplete(text);

        Assert.Equal(logged, _rig.LogText.Contains("no video number after 'vimeo.com/'", StringComparison.Ordinal));
    }

    [Fact]
    public void QRScanComplete_AuthoredMarker_ReadsThatServicesLinks()
    {
        Assert.True(QRParser.TryReadVideoId("https://video.example/v/77", "video.example/v/", out int id, out _));
        Assert.Equal(77, id);
        Assert.False(QRParser.TryReadVideoId("https://vimeo.com/77", "video.example/v/", out _, out bool hasMarker));
        Assert.False(hasMarker);
    }
}
