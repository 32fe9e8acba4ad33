namespace VideoLibrary.Engine.UI;

/// <summary>
/// An image the renderer can draw: its size, and its pixels when the engine has them (RGBA, 8 bits
/// per channel, the top row first). Downloaded thumbnails, video frames and camera frames are
/// textures. <see cref="Version"/> grows whenever the pixels change so the renderer uploads again;
/// the renderer keeps its own upload in <see cref="RendererData"/>. Main thread only.
/// </summary>
public sealed class Texture
{
    private static long s_lastId;

    /// <summary>Creates a texture; <paramref name="pixels"/> must hold width × height × 4 bytes when given.</summary>
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        Check(width, height, pixels);
        Id = Interlocked.Increment(ref s_lastId);
        Width = width;
        Height = height;
        Pixels = pixels;
        Name = name;
    }

    /// <summary>A number no other texture of this process has.</summary>
    public long Id { get; }

    /// <summary>A name for logs.</summary>
    public string Name { get; set; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; private set; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; private set; }

    /// <summary>RGBA pixels, the top row first; null when only the renderer holds the image.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Grows by one at every change of the pixels or size.</summary>
    public int Version { get; private set; }

    /// <summary>Whatever the renderer keeps for this texture (its GPU handle); the engine never reads it.</summary>
    public object? RendererData { get; set; }

    /// <summary>Replaces the pixels (and size).</summary>
    public void SetPixels(byte[] pixels, int width, int height)
    {
        Check(width, height, pixels);
        Pixels = pixels;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Tells the renderer the pixels changed in place.</summary>
    public void MarkChanged() => Version++;

    /// <inheritdoc />
    public override string ToString() => $"Texture {Name} {Width}x{Height}";

    private static void Check(int width, int height, byte[]? pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(width);
        ArgumentOutOfRangeException.ThrowIfNegative(height);
        if (pixels is not null && pixels.Length != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels need {(long)width * height * 4} bytes, not {pixels.Length}", nameof(pixels));
        }
    }
}
