namespace VideoLibrary.App.Platform;

/// <summary>The byte order of one 32-bit pixel in a <see cref="NativeVideoFrame"/>.</summary>
public enum NativeVideoPixelFormat
{
    /// <summary>Blue, green, red, alpha: what the desktop player decodes to, so the renderer swaps red and blue.</summary>
    Bgra32,

    /// <summary>Red, green, blue, alpha.</summary>
    Rgba32,
}
