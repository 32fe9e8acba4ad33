using ZXing;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The grey image ZXing reads, made from RGBA pixels whose rows come bottom row first: it holds the rows
/// top row first, each pixel grey = (r + 2g + b) / 4 in whole numbers, alpha ignored.
/// </summary>
public sealed class RgbaLuminanceSource : BaseLuminanceSource
{
    /// <summary>An image of <paramref name="width"/> × <paramref name="height"/>, black until <see cref="Fill"/>.</summary>
    public RgbaLuminanceSource(int width, int height)
        : base(width, height)
    {
    }

    private RgbaLuminanceSource(byte[] luminances, int width, int height)
        : base(luminances, width, height)
    {
    }

    /// <summary>The grey value of one pixel.</summary>
    public static byte Grey(Color32 c) => (byte)((c.R + (2 * c.G) + c.B) >> 2);

    /// <summary>Replaces the image with <paramref name="bottomUp"/>: Width × Height pixels, bottom row first.</summary>
    public void Fill(ReadOnlySpan<Color32> bottomUp)
    {
        int width = Width, height = Height;
        if (bottomUp.Length < width * height) throw new ArgumentException($"{width}x{height} pixels are needed, not {bottomUp.Length}", nameof(bottomUp));
        var grey = luminances;
        for (int y = 0; y < height; y++)
        {
            var row = bottomUp.Slice((height - 1 - y) * width, width);
            int offset = y * width;
            for (int x = 0; x < row.Length; x++) grey[offset + x] = Grey(row[x]);
        }
    }

    /// <inheritdoc />
    protected override LuminanceSource CreateLuminanceSource(byte[] newLuminances, int width, int height) =>
        new RgbaLuminanceSource(newLuminances, width, height);
}
