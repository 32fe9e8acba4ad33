using VideoLibrary.App.Platform;

namespace VideoLibrary.TestKit;

/// <summary>
/// Cameras for headless tests: a settable number of devices, and feeds whose pictures the test shows
/// (<see cref="ScriptedCameraFeed.Show"/>). It keeps every feed it made, in order.
/// </summary>
public sealed class ScriptedCameraCapture : ICameraCapture
{
    private readonly List<ScriptedCameraFeed> _feeds = new();

    /// <inheritdoc />
    public int DeviceCount { get; set; } = 1;

    /// <summary>Called with each new feed, so a test can give it its first picture.</summary>
    public Action<ScriptedCameraFeed>? OnCreated { get; set; }

    /// <summary>Every feed made so far.</summary>
    public IReadOnlyList<ScriptedCameraFeed> Feeds => _feeds;

    /// <summary>The newest feed, or null.</summary>
    public ScriptedCameraFeed? Latest => _feeds.Count == 0 ? null : _feeds[^1];

    /// <inheritdoc />
    public ICameraFeed CreateFeed(int width, int height, int framesPerSecond, string? deviceName = null)
    {
        var feed = new ScriptedCameraFeed(width, height, framesPerSecond, deviceName);
        _feeds.Add(feed);
        OnCreated?.Invoke(feed);
        return feed;
    }
}
