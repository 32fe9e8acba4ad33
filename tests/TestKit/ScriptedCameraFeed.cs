using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.TestKit;

/// <summary>
/// A camera feed for headless tests: it plays, pauses and stops as asked and counts the calls, and shows
/// whatever picture the test gives it (RGBA, top row first), as a real feed shows the newest frame.
/// </summary>
public sealed class ScriptedCameraFeed : ICameraFeed
{
    private byte[] _pixels = [];

    /// <summary>A stopped feed with the requested size and rate.</summary>
    public ScriptedCameraFeed(int requestedWidth, int requestedHeight, int framesPerSecond, string? deviceName)
    {
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        FramesPerSecond = framesPerSecond;
        DeviceName = deviceName;
    }

    /// <summary>The width asked for.</summary>
    public int RequestedWidth { get; }

    /// <summary>The height asked for.</summary>
    public int RequestedHeight { get; }

    /// <summary>The rate asked for.</summary>
    public int FramesPerSecond { get; }

    /// <summary>The device asked for; null for the default camera.</summary>
    public string? DeviceName { get; }

    /// <inheritdoc />
    public int Width { get; private set; }

    /// <inheritdoc />
    public int Height { get; private set; }

    /// <inheritdoc />
    public bool IsPlaying { get; private set; }

    /// <summary>Whether the device is held (played and not stopped or released since).</summary>
    public bool DeviceOpen { get; private set; }

    /// <summary>Whether <see cref="Release"/> was called.</summary>
    public bool Released { get; private set; }

    /// <inheritdoc />
    public int VideoRotationAngle { get; set; }

    /// <inheritdoc />
    public bool VideoVerticallyMirrored { get; set; }

    /// <inheritdoc />
    public Texture Texture { get; } = new(0, 0, null, "scripted camera");

    /// <summary>Calls of <see cref="Play"/>, <see cref="Pause"/> and <see cref="Stop"/>, in order.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Rectangle reads so far.</summary>
    public int Reads { get; private set; }

    /// <summary>Makes <paramref name="rgbaTopDown"/> (width × height × 4 bytes, top row first) the newest picture; kept, not copied.</summary>
    public void Show(byte[] rgbaTopDown, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgbaTopDown);
        if (rgbaTopDown.Length != width * height * 4) throw new ArgumentException("the picture needs width × height × 4 bytes", nameof(rgbaTopDown));
        _pixels = rgbaTopDown;
        Width = width;
        Height = height;
        Texture.SetPixels(rgbaTopDown, width, height);
    }

    /// <summary>Shows a picture of one colour.</summary>
    public void ShowPlain(int width, int height, byte grey = 128)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (grey, grey, grey, 255);
        Show(pixels, width, height);
    }

    /// <inheritdoc />
    public void Play()
    {
        if (Released) return;
        Calls.Add("play");
        IsPlaying = true;
        DeviceOpen = true;
    }

    /// <inheritdoc />
    public void Pause()
    {
        Calls.Add("pause");
        IsPlaying = false;
    }

    /// <inheritdoc />
    public void Stop()
    {
        Calls.Add("stop");
        IsPlaying = false;
        DeviceOpen = false;
    }

    /// <inheritdoc />
    public void Release()
    {
        Calls.Add("release");
        IsPlaying = false;
        DeviceOpen = false;
        Released = true;
    }

    /// <inheritdoc />
    public bool GetPixels(int left, int bottom, int width, int height, Span<Color> colours)
    {
        Reads++;
        return CameraPicture.ReadRect(_pixels, Width, Height, left, bottom, width, height, colours);
    }
}
