namespace VideoLibrary.App.Platform;

/// <summary>
/// The event type codes a native video player reports through <see cref="INativeVideoPlayer.Events"/>.
/// The numbers are part of the contract: listeners receive them as plain integers.
/// </summary>
public enum NativeVideoEvent
{
    /// <summary>The media's length is known; <see cref="INativeVideoPlayerInfo.DurationMs"/> is set.</summary>
    MetaDataReady = 0,

    /// <summary>The stream plays; <see cref="INativeVideoPlayerControl.IsPlaying"/> is true from now on.</summary>
    ReadyToPlay = 1,

    /// <summary>Playback has started with its first full buffer.</summary>
    Started = 2,

    /// <summary>The first picture of the media is on the frame surface.</summary>
    FirstFrameReady = 3,

    /// <summary>The media played to its end.</summary>
    FinishedPlaying = 4,

    /// <summary>The app closed the media; the player has stopped and unloaded it.</summary>
    Closing = 5,

    /// <summary>The media cannot be played; the error code says why (<see cref="NativeVideoError"/>).</summary>
    Error = 6,

    /// <summary>The subtitle text changed.</summary>
    SubtitleChange = 7,

    /// <summary>Playback is stuck: neither a new picture nor a time change for a while.</summary>
    Stalled = 8,

    /// <summary>Playback moves again after <see cref="Stalled"/>.</summary>
    Unstalled = 9,

    /// <summary>The decoded picture size changed.</summary>
    ResolutionChanged = 10,

    /// <summary>A seek was requested.</summary>
    StartedSeeking = 11,

    /// <summary>The first picture after a seek is on the frame surface.</summary>
    FinishedSeeking = 12,

    /// <summary>The player waits for data.</summary>
    StartedBuffering = 13,

    /// <summary>The player has the data it waited for.</summary>
    FinishedBuffering = 14,

    /// <summary>Playback properties changed (first of the codes that listeners ignore).</summary>
    PropertiesChanged = 15,

    /// <summary>The playlist moved to another item.</summary>
    PlaylistItemChanged = 16,

    /// <summary>The playlist played to its end.</summary>
    PlaylistFinished = 17,
}
