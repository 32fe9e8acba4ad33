namespace VideoLibrary.App.Platform;

/// <summary>The platform's cameras: how many there are, and new feeds on them. Main thread only.</summary>
public interface ICameraCapture
{
    /// <summary>The number of camera devices this machine has (a stand-in camera counts as one).</summary>
    int DeviceCount { get; }

    /// <summary>
    /// Creates a stopped feed asking for <paramref name="width"/> × <paramref name="height"/> pictures at
    /// <paramref name="framesPerSecond"/> on the device <paramref name="deviceName"/>, or the default camera
    /// when it is null. The device may deliver another size; the feed reports what it delivers.
    /// </summary>
    ICameraFeed CreateFeed(int width, int height, int framesPerSecond, string? deviceName = null);
}
