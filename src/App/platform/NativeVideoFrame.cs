namespace VideoLibrary.App.Platform;

/// <summary>
/// The newest picture of a player, lent to the renderer between <see cref="INativeVideoSurface.TryAcquireFrame"/>
/// and <see cref="INativeVideoSurface.ReleaseFrame"/>: the decoder does not write into it meanwhile,
/// and it must not be kept after the release (hence a ref struct).
/// </summary>
public readonly ref struct NativeVideoFrame
{
    /// <summary>Wraps a picture buffer; <paramref name="pixels"/> holds <paramref name="height"/> rows of <paramref name="stride"/> bytes.</summary>
    public NativeVideoFrame(ReadOnlySpan<byte> pixels, int width, int height, int stride, NativeVideoPixelFormat format, long number)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has a positive size");
        if (stride < width * 4) throw new ArgumentOutOfRangeException(nameof(stride), "a row holds at least width pixels of four bytes");
        if (pixels.Length < stride * height) throw new ArgumentException("the buffer is smaller than the picture", nameof(pixels));
        Pixels = pixels;
        Width = width;
        Height = height;
        Stride = stride;
        Format = format;
        Number = number;
    }

    /// <summary>The pixel rows, top row first.</summary>
    public ReadOnlySpan<byte> Pixels { get; }

    /// <summary>Picture width in pixels.</summary>
    public int Width { get; }

    /// <summary>Picture height in pixels.</summary>
    public int Height { get; }

    /// <summary>Bytes from the start of one row to the next.</summary>
    public int Stride { get; }

    /// <summary>The byte order of a pixel.</summary>
    public NativeVideoPixelFormat Format { get; }

    /// <summary>The <see cref="INativeVideoSurface.FrameCount"/> at which this picture arrived.</summary>
    public long Number { get; }
}
