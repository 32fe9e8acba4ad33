namespace VideoLibrary.App.Platform;

/// <summary>
/// The native video player the streaming player opens links in: playback control, media information,
/// the picture surface for the renderer, and an event list. All members are called on the main thread,
/// and events are delivered there, from the host's main-thread queue.
/// </summary>
public interface INativeVideoPlayer
{
    /// <summary>Playback control; null on a player that offers none.</summary>
    INativeVideoPlayerControl? Control { get; }

    /// <summary>Media information; null on a player that offers none.</summary>
    INativeVideoPlayerInfo? Info { get; }

    /// <summary>The newest decoded picture.</summary>
    INativeVideoSurface Surface { get; }

    /// <summary>Whether the media's sound is heard.</summary>
    bool AudioEnabled { get; set; }

    /// <summary>The loudness of the media's own sound, 0 (silent) to 1 (as recorded); kept across opens.</summary>
    float Volume { get; set; }

    /// <summary>The link of the open media, or null when none is open.</summary>
    string? MediaLink { get; }

    /// <summary>
    /// The event list: (this player, event type code, error code) for each <see cref="NativeVideoEvent"/>,
    /// delivered on the main thread.
    /// </summary>
    event NativeVideoEventHandler? Events;

    /// <summary>
    /// Opens <paramref name="link"/> and starts playing it, closing any open media first. Only absolute
    /// http and https links are accepted (<see cref="NativeVideoLink"/>); anything else is refused and logged.
    /// </summary>
    /// <returns>False when the link was refused.</returns>
    bool OpenMedia(string link);

    /// <summary>
    /// Stops and unloads the open media; <see cref="NativeVideoEvent.Closing"/> follows once it has
    /// stopped. With nothing open it does nothing.
    /// </summary>
    void CloseMedia();
}
