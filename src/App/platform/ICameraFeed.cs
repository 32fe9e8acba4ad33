using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Platform;

/// <summary>
/// A live camera feed: the platform's camera texture. It is created stopped; <see cref="Play"/> opens the
/// device, <see cref="Pause"/> keeps it open without new pictures, <see cref="Stop"/> releases the device
/// and <see cref="Release"/> frees the feed for good. The newest picture is taken once per frame on the
/// main thread, before the frame ticks, so every reader sees the same picture during a frame. Main thread only.
/// </summary>
public interface ICameraFeed
{
    /// <summary>Width of the pictures the device really delivers; 0 before the first picture.</summary>
    int Width { get; }

    /// <summary>Height of the pictures the device really delivers; 0 before the first picture.</summary>
    int Height { get; }

    /// <summary>True from <see cref="Play"/> until <see cref="Pause"/>, <see cref="Stop"/> or <see cref="Release"/>.</summary>
    bool IsPlaying { get; }

    /// <summary>How far the pictures are turned, in whole degrees, as the device reports it; 0 when it reports none.</summary>
    int VideoRotationAngle { get; }

    /// <summary>Whether the pictures arrive upside down (mirrored about the horizontal axis).</summary>
    bool VideoVerticallyMirrored { get; }

    /// <summary>The texture a raw image shows: the newest picture, RGBA, top row first.</summary>
    Texture Texture { get; }

    /// <summary>Opens the device (if needed) and delivers pictures.</summary>
    void Play();

    /// <summary>Stops delivering pictures; the device stays open and the last picture stays shown.</summary>
    void Pause();

    /// <summary>Stops delivering pictures and releases the device.</summary>
    void Stop();

    /// <summary>Stops the feed and frees everything it holds; it cannot play again.</summary>
    void Release();

    /// <summary>
    /// Copies the colours of the rectangle whose lower-left pixel is (<paramref name="left"/>,
    /// <paramref name="bottom"/>) into <paramref name="colours"/>, rows from the bottom one up, each from
    /// left to right, every channel from 0 to 1. Allocates nothing.
    /// </summary>
    /// <returns>False when there is no picture or the rectangle does not lie inside it (nothing is written).</returns>
    bool GetPixels(int left, int bottom, int width, int height, Span<Color> colours);
}
