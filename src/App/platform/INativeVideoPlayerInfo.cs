namespace VideoLibrary.App.Platform;

/// <summary>What a native video player knows of the open media. Main thread only.</summary>
public interface INativeVideoPlayerInfo
{
    /// <summary>The media's length in milliseconds; 0 until <see cref="NativeVideoEvent.MetaDataReady"/> and after the close.</summary>
    double DurationMs { get; }
}
