namespace VideoLibrary.App.Platform;

/// <summary>The playback control of a native video player. Main thread only.</summary>
public interface INativeVideoPlayerControl
{
    /// <summary>True from <see cref="NativeVideoEvent.ReadyToPlay"/> until a pause, the end, an error or the close.</summary>
    bool IsPlaying { get; }

    /// <summary>True while the open media is paused.</summary>
    bool IsPaused { get; }

    /// <summary>Plays a paused media; does nothing when nothing is open or the media has ended.</summary>
    void Play();

    /// <summary>Pauses the open media; a pause before it plays holds it once it can play.</summary>
    void Pause();

    /// <summary>Seeks to <paramref name="timeMs"/> milliseconds (clamped to the media's length when that is known).</summary>
    void Seek(double timeMs);

    /// <summary>The playback position in milliseconds; it moves smoothly while playing, never past the length, and holds while paused.</summary>
    double CurrentTimeMs { get; }
}
