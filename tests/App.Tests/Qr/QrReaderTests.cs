/*
 * Checks the QR reader against generated codes whose text is known, and the conversion of pixels
 * to grey. Pictures are drawn top row first and go through BottomUp, because the reader takes the
 * bottom row first. Decode returns the code's text, or null when it finds none.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Qr.Support;

namespace VideoLibrary.App.Tests.Qr;

public sealed class QrReaderTests
{
    public static TheoryData<string, float, bool, float> Codes => new()
    {
        { "https://vimeo.com/700008", 0, false, 5 },
        { "https://vimeo.com/700003", 17, false, 4 },
        { "https://vimeo.com/700011", 90, false, 4 },
        { "https://vimeo.com/700001", 180, false, 4 },
        { "https://vimeo.com/700002", 270, false, 3 },
        { "https://vimeo.com/700005", -35, false, 4 },
        { "https://vimeo.com/700008", 0, true, 4 },
        { "https://example.org/not-a-video", 10, true, 3 },
    };

    [Theory]
    [MemberData(nameof(Codes))]
    public void Decode_GeneratedCode_FindsItsText(string text, float degrees, bool inverted, float modulePixels)
    {
        var picture = QrPictures.Picture(text, 240, 240, modulePixels, degrees, inverted);
        var reader = QrReader.ForScanning();

        Assert.Equal(text, reader.Decode(QrPictures.BottomUp(picture, 240, 240), 240, 240));
    }

    [Fact]
    public void Decode_InvertedCodeWithoutTryInverted_FindsNothing()
    {
        var picture = QrPictures.BottomUp(QrPictures.Picture("https://vimeo.com/700008", 240, 240, 4, inverted: true), 240, 240);

        Assert.Null(new QrReader { AutoRotate = true }.Decode(picture, 240, 240));
        // TryInverted alone is enough because this code stands upright; AutoRotate alone, above,
        // does not find light modules on a dark ground.
        Assert.Equal("https://vimeo.com/700008", new QrReader { TryInverted = true }.Decode(picture, 240, 240));
    }

    [Fact]
    public void Decode_NoCode_FindsNothing()
    {
        Assert.Null(QrReader.ForScanning().Decode(QrPictures.BottomUp(QrPictures.NoCode(240, 240), 240, 240), 240, 240));
    }

    [Fact]
    public void Decode_SameReaderManyPictures_ReusesItsImageAndStillReadsEach()
    {
        var reader = QrReader.ForScanning();
        // The turn grows with the number, from 40 to 240 degrees, so a result left over from the
        // previous picture would fail the check.
        for (int id = 1; id <= 6; id++)
        {
            string text = $"https://vimeo.com/{id}";
            Assert.Equal(text, reader.Decode(QrPictures.BottomUp(QrPictures.Picture(text, 200, 200, 4, degrees: id * 40), 200, 200), 200, 200));
        }
    }

    [Fact]
    public void LuminanceSource_BottomUpRows_BecomeATopDownGreyImage()
    {
        // Bottom row first: (10, 20, 30), (255, 255, 255); top row: (1, 2, 2), (200, 0, 100) with alpha 0.
        Color32[] bottomUp = [new(10, 20, 30, 255), new(255, 255, 255, 255), new(1, 2, 2, 255), new(200, 0, 100, 0)];
        var source = new RgbaLuminanceSource(2, 2);

        source.Fill(bottomUp);

        // The values fit (R + 2G + B) / 4 rounded down: (1 + 4 + 2) / 4 gives 1 and (200 + 0 +
        // 100) / 4 gives 75, where alpha 0 makes no difference.
        Assert.Equal(new byte[] { 1, 75, 20, 255 }, source.Matrix);
        // Row 1 counts from the top, so it holds the first two input pixels.
        Assert.Equal(new byte[] { 20, 255 }, source.getRow(1, null));
    }
}
