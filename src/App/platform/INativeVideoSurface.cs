namespace VideoLibrary.App.Platform;

/// <summary>
/// The newest decoded picture of a native video player, as a texture-upload source. The renderer polls
/// <see cref="FrameCount"/> once per frame and, when it changed, acquires the picture, uploads it and
/// releases it. Main thread only.
/// </summary>
public interface INativeVideoSurface
{
    /// <summary>Pictures delivered so far; a change means a new picture is ready.</summary>
    long FrameCount { get; }

    /// <summary>Width of the newest picture in pixels; 0 while there is none.</summary>
    int Width { get; }

    /// <summary>Height of the newest picture in pixels; 0 while there is none.</summary>
    int Height { get; }

    /// <summary>The byte order of the pixels.</summary>
    NativeVideoPixelFormat PixelFormat { get; }

    /// <summary>
    /// Lends the newest picture until <see cref="ReleaseFrame"/>. False when there is none (nothing open,
    /// or no picture decoded yet).
    /// </summary>
    bool TryAcquireFrame(out NativeVideoFrame frame);

    /// <summary>Returns the picture lent by <see cref="TryAcquireFrame"/>; without a lent picture it does nothing.</summary>
    void ReleaseFrame();
}
