using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.TestKit;

/// <summary>
/// A native video player without a decoder, for headless tests: the test scripts the events an open
/// produces, fires any event code, sets the duration and moves the time; the player records the calls
/// it gets. Like the desktop player it delivers every event from the host's main-thread queue, so a
/// fired event reaches the listeners at the start of the next frame, never inside the call.
/// </summary>
public sealed class ScriptedVideoPlayer : INativeVideoPlayer, INativeVideoPlayerControl, INativeVideoPlayerInfo, INativeVideoSurface
{
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly List<Call> _calls = new();
    private byte[]? _pixels;
    private bool _lent;

    /// <summary>Creates a player that delivers its events through <paramref name="mainThread"/>.</summary>
    public ScriptedVideoPlayer(MainThreadQueue mainThread, DebugLog log)
    {
        _mainThread = mainThread;
        _log = log;
    }

    /// <summary>What the player was asked to do.</summary>
    public enum CallKind
    {
        /// <summary>An accepted <see cref="OpenMedia"/>; refused links are only logged.</summary>
        Open,

        /// <summary><see cref="Play"/>.</summary>
        Play,

        /// <summary><see cref="Pause"/>.</summary>
        Pause,

        /// <summary><see cref="Seek"/>, with its time.</summary>
        Seek,

        /// <summary><see cref="CloseMedia"/> called by the app (not the close inside an open).</summary>
        Close,
    }

    /// <inheritdoc />
    public event NativeVideoEventHandler? Events;

    /// <summary>Whether <see cref="Control"/> is offered; tests of a player without one set it false.</summary>
    public bool HasControl { get; set; } = true;

    /// <summary>Whether <see cref="Info"/> is offered.</summary>
    public bool HasInfo { get; set; } = true;

    /// <summary>The events every accepted open posts, in order (all delivered in the next frame).</summary>
    public List<NativeVideoEvent> OpenScript { get; } = new();

    /// <summary>When above 0, the duration that a delivered <see cref="NativeVideoEvent.MetaDataReady"/> sets.</summary>
    public double DurationOnMetaData { get; set; }

    /// <summary>The calls so far, in order.</summary>
    public IReadOnlyList<Call> Calls => _calls;

    /// <inheritdoc />
    public INativeVideoPlayerControl? Control => HasControl ? this : null;

    /// <inheritdoc />
    public INativeVideoPlayerInfo? Info => HasInfo ? this : null;

    /// <inheritdoc />
    public INativeVideoSurface Surface => this;

    /// <inheritdoc />
    public bool AudioEnabled { get; set; } = true;

    /// <inheritdoc />
    public float Volume { get; set; } = 1f;

    /// <inheritdoc />
    public string? MediaLink { get; private set; }

    /// <summary>Whether the media plays; the player's calls and delivered events change it, and a test may set it.</summary>
    public bool IsPlaying { get; set; }

    /// <summary>Whether the media is paused; a test may set it.</summary>
    public bool IsPaused { get; set; }

    /// <summary>The media's length in milliseconds; a test may set it at any time.</summary>
    public double DurationMs { get; set; }

    /// <summary>The playback position in milliseconds; a test may set it or move it with <see cref="AdvanceTime"/>.</summary>
    public double CurrentTimeMs { get; set; }

    /// <inheritdoc />
    public long FrameCount { get; private set; }

    /// <inheritdoc />
    public int Width { get; private set; }

    /// <inheritdoc />
    public int Height { get; private set; }

    /// <inheritdoc />
    public NativeVideoPixelFormat PixelFormat { get; private set; } = NativeVideoPixelFormat.Rgba32;

    /// <summary>The seek targets so far, in order.</summary>
    public IEnumerable<double> SeekTargets => _calls.Where(static c => c.Kind == CallKind.Seek).Select(static c => c.TimeMs);

    /// <summary>How many calls of <paramref name="kind"/> the player got.</summary>
    public int CountCalls(CallKind kind) => _calls.Count(c => c.Kind == kind);

    /// <summary>Posts <paramref name="eventType"/> for delivery at the start of the next frame.</summary>
    public void Fire(NativeVideoEvent eventType, NativeVideoError error = NativeVideoError.None) => Fire((int)eventType, (int)error);

    /// <summary>Posts any event code, also one outside <see cref="NativeVideoEvent"/>, for delivery at the start of the next frame.</summary>
    public void Fire(int eventType, int errorCode = 0) => _mainThread.Post(() => Deliver(eventType, errorCode));

    /// <summary>Moves the playback position forward, never past a known duration.</summary>
    public void AdvanceTime(double milliseconds)
    {
        CurrentTimeMs += milliseconds;
        if (DurationMs > 0) CurrentTimeMs = Math.Min(CurrentTimeMs, DurationMs);
    }

    /// <summary>Puts a picture on the surface (a copy of <paramref name="pixels"/>, rows of width · 4 bytes).</summary>
    public void SetFrame(int width, int height, ReadOnlySpan<byte> pixels, NativeVideoPixelFormat format = NativeVideoPixelFormat.Rgba32)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture has a positive size");
        if (pixels.Length < width * height * 4) throw new ArgumentException("the buffer is smaller than the picture", nameof(pixels));
        _pixels = pixels[..(width * height * 4)].ToArray();
        Width = width;
        Height = height;
        PixelFormat = format;
        FrameCount++;
    }

    /// <inheritdoc />
    public bool OpenMedia(string link)
    {
        if (!NativeVideoLink.IsStreamLink(link))
        {
            _log.Warning(NativeVideoLink.RefusalMessage(link));
            return false;
        }

        if (MediaLink is not null) Unload();
        _calls.Add(new Call(CallKind.Open, 0, link));
        MediaLink = link;
        foreach (var e in OpenScript) Fire(e);
        return true;
    }

    /// <inheritdoc />
    public void CloseMedia()
    {
        _calls.Add(new Call(CallKind.Close));
        if (MediaLink is not null) Unload();
    }

    /// <inheritdoc />
    public void Play()
    {
        _calls.Add(new Call(CallKind.Play));
        if (MediaLink is null) return;
        IsPaused = false;
        IsPlaying = true;
    }

    /// <inheritdoc />
    public void Pause()
    {
        _calls.Add(new Call(CallKind.Pause));
        if (MediaLink is null) return;
        IsPaused = true;
        IsPlaying = false;
    }

    /// <inheritdoc />
    public void Seek(double timeMs)
    {
        _calls.Add(new Call(CallKind.Seek, timeMs));
        CurrentTimeMs = DurationMs > 0 ? Math.Clamp(timeMs, 0, DurationMs) : Math.Max(timeMs, 0);
    }

    /// <inheritdoc />
    public bool TryAcquireFrame(out NativeVideoFrame frame)
    {
        if (_pixels is null)
        {
            frame = default;
            return false;
        }

        _lent = true;
        frame = new NativeVideoFrame(_pixels, Width, Height, Width * 4, PixelFormat, FrameCount);
        return true;
    }

    /// <inheritdoc />
    public void ReleaseFrame() => _lent = false;

    /// <summary>True while a picture is lent to the renderer; a test checks the renderer gives it back.</summary>
    public bool IsFrameLent => _lent;

    private void Unload()
    {
        MediaLink = null;
        IsPlaying = false;
        IsPaused = false;
        DurationMs = 0;
        CurrentTimeMs = 0;
        _pixels = null;
        Width = 0;
        Height = 0;
        Fire(NativeVideoEvent.Closing);
    }

    private void Deliver(int eventType, int errorCode)
    {
        // The same state changes the desktop player makes when it reports these events.
        switch ((NativeVideoEvent)eventType)
        {
            case NativeVideoEvent.MetaDataReady when DurationOnMetaData > 0:
                DurationMs = DurationOnMetaData;
                break;
            case NativeVideoEvent.ReadyToPlay:
                IsPlaying = !IsPaused;
                break;
            case NativeVideoEvent.FinishedPlaying:
                IsPlaying = false;
                CurrentTimeMs = DurationMs;
                break;
            case NativeVideoEvent.Error:
                IsPlaying = false;
                break;
        }

        Events?.Invoke(this, eventType, errorCode);
    }

    /// <summary>One recorded call: its kind, the seek time for <see cref="CallKind.Seek"/>, the link for <see cref="CallKind.Open"/>.</summary>
    public readonly record struct Call(CallKind Kind, double TimeMs = 0, string? Link = null);
}
