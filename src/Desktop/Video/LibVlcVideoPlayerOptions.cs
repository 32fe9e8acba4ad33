namespace VideoLibrary.Desktop.Video;

/// <summary>The tunables of <see cref="LibVlcVideoPlayer"/>; the defaults suit streaming from the service.</summary>
public sealed class LibVlcVideoPlayerOptions
{
    /// <summary>How long an open may go without libvlc starting to play before it counts as an error.</summary>
    public TimeSpan OpenTimeout { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>How long a playing media may go with neither a new picture nor a time change before it counts as stalled.</summary>
    public TimeSpan StallTime { get; init; } = TimeSpan.FromSeconds(0.7);

    /// <summary>
    /// How long after a seek's data arrived the seek counts as finished when no new picture follows
    /// (a seek to the picture already shown).
    /// </summary>
    public TimeSpan SeekSettleTime { get; init; } = TimeSpan.FromSeconds(0.5);

    /// <summary>How far before the length the last reported time may be for the end to count as finished rather than cut off.</summary>
    public TimeSpan EndTolerance { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How much media time may play without any picture before the media counts as having none.</summary>
    public TimeSpan NoPictureTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>libvlc's network cache per media, in milliseconds.</summary>
    public int NetworkCachingMs { get; init; } = 300;

    /// <summary>
    /// Also accept file links. Off in the app, whose player only streams; on for tests and a desktop
    /// option that plays a local file.
    /// </summary>
    public bool AllowFileLinks { get; init; }

    /// <summary>The libvlc audio output; null chooses by the environment (<see cref="LibVlcRuntime.ChooseAudioOutput()"/>).</summary>
    public string? AudioOutput { get; init; }
}
