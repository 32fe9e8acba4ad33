/*
 * Plays one camera source through libvlc and hands its pictures to the main thread. Play, Pause,
 * Stop and Release change the flags at once and queue the matching player work, so the flags say
 * what was asked for, not what libvlc has reached. Open starts the player, OnFormat then settles
 * the picture size with the frame store, the lock and display callbacks fill it, and Latch empties
 * it once per frame. The player is touched only in queued work; the frame store and the rotation
 * are shared with libvlc's threads.
 */
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Cameras;

/// <summary>
/// One camera feed on libvlc. libvlc decodes into the buffers of a <see cref="VideoFrameStore"/> on its
/// own threads, which keeps only the newest picture; once per frame, before the frame ticks, the main
/// thread copies that picture into <see cref="Texture"/> (RGBA, top row first), which the scanner shows
/// and the decoder reads. Every call into libvlc runs on the cameras' command thread.
/// </summary>
public sealed class LibVlcCameraFeed : ICameraFeed
{
    private static readonly byte[] Rv32 = "RV32"u8.ToArray();

    private readonly EngineHost _host;
    private readonly LibVLC? _libVlc;
    private readonly VideoCommandQueue _commands;
    private readonly LibVlcCameraCapture.CameraSource _source;
    private readonly Action<LibVlcCameraFeed> _onReleased;
    private readonly VideoFrameStore _frames = new();
    private readonly Action _latch;
    /// <summary>
    /// The delegates are held in fields because native code keeps calling them; one collected as
    /// garbage would crash the process.
    /// </summary>
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCallback;
    private MediaPlayer? _player;
    private Media? _media;
    /// <summary>
    /// Volatile because OnFormat writes it on libvlc's video thread while VideoRotationAngle may be
    /// read on another.
    /// </summary>
    private volatile int _rotation;
    /// <summary>
    /// True from the Play that queues Open until Stop, through pauses too, even if libvlc failed to
    /// play.
    /// </summary>
    private bool _opened;
    private bool _released;
    /// <summary>
    /// No picture count is -1, so the first picture is never mistaken for one already taken.
    /// </summary>
    private long _latchedFrame = -1;
    private byte[] _pixels = [];

    internal LibVlcCameraFeed(EngineHost host, LibVLC? libVlc, VideoCommandQueue commands, LibVlcCameraCapture.CameraSource source, bool verticallyMirrored, Action<LibVlcCameraFeed> onReleased)
    {
        _host = host;
        _libVlc = libVlc;
        _commands = commands;
        _source = source;
        _onReleased = onReleased;
        VideoVerticallyMirrored = verticallyMirrored;
        _formatCallback = OnFormat;
        _cleanupCallback = (ref IntPtr _) => { };
        _lockCallback = (_, planes) => _frames.Lock(planes);
        _unlockCallback = (_, _, _) => { };
        _displayCallback = OnDisplay;
        _latch = Latch;
        host.AddSystem(HostStage.Input, _latch);
    }

    /// <inheritdoc />
    public int Width { get; private set; }

    /// <inheritdoc />
    public int Height { get; private set; }

    /// <inheritdoc />
    public bool IsPlaying { get; private set; }

    /// <inheritdoc />
    public int VideoRotationAngle => _rotation;

    /// <inheritdoc />
    public bool VideoVerticallyMirrored { get; }

    /// <inheritdoc />
    public Texture Texture { get; } = new(0, 0, null, "camera");

    /// <summary>Pictures libvlc delivered so far.</summary>
    public long FramesDelivered => _frames.FrameCount;

    /// <summary>Pictures copied into <see cref="Texture"/> so far (one per frame at most).</summary>
    public long FramesTaken { get; private set; }

    /// <inheritdoc />
    public void Play()
    {
        if (_released || IsPlaying) return;
        // Set before the source is checked, so a feed with nothing to open still reports playing
        // and repeated Play calls do not repeat the warning.
        IsPlaying = true;
        if (_libVlc is null || (_source.Path is null && _source.Address is null))
        {
            _host.Log.Warning($"the camera ({_source.Description}) cannot be opened");
            return;
        }

        // After Pause the media is still open and only needs resuming; after Stop this is false
        // and the source is opened anew.
        if (_opened)
        {
            _commands.Enqueue(() => _player?.SetPause(false));
            return;
        }

        _opened = true;
        _host.Log.Info($"camera: opening {_source.Description}");
        _commands.Enqueue(Open);
    }

    /// <inheritdoc />
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (_opened) _commands.Enqueue(() => _player?.SetPause(true));
    }

    /// <inheritdoc />
    public void Stop()
    {
        // Latch does nothing from here on, so the texture keeps the last picture taken.
        IsPlaying = false;
        if (!_opened) return;
        _opened = false;
        _frames.Clear();
        _commands.Enqueue(Close);
        _host.Log.Info($"camera: {_source.Description} released");
    }

    /// <inheritdoc />
    public void Release()
    {
        if (_released) return;
        Stop();
        _released = true;
        _host.RemoveSystem(HostStage.Input, _latch);
        // Queued behind the Close from Stop, so playback ends before the player is freed. A feed
        // that never opened has no player and this does nothing.
        _commands.Enqueue(() =>
        {
            _player?.Dispose();
            _player = null;
        });
        _onReleased(this);
    }

    /// <inheritdoc />
    public bool GetPixels(int left, int bottom, int width, int height, Span<Color> colours) =>
        CameraPicture.ReadRect(_pixels, Width, Height, left, bottom, width, height, colours);

    // Main thread, before the frame ticks: the newest picture becomes the texture, once per new picture.
    private void Latch()
    {
        if (!IsPlaying) return;
        // Read before the picture is acquired. If the count is 7 and picture 8 arrives in between,
        // 8 is copied now and 7 is remembered, so the next frame copies 8 again; reading
        // afterwards could skip a picture.
        long count = _frames.FrameCount;
        if (count == _latchedFrame || !_frames.TryAcquireFrame(out var frame)) return;
        try
        {
            bool resized = frame.Width != Width || frame.Height != Height;
            // Four bytes a pixel: 640 x 480 needs 1,228,800 bytes. Width and Height start at 0, so
            // the first picture takes this path.
            if (resized) _pixels = new byte[frame.Width * frame.Height * 4];
            VideoSurface.CopyPixels(frame.Pixels, frame.Width, frame.Height, frame.Stride, frame.Format, _pixels);
            // The texture is given the array only when the size changes; otherwise the array was
            // rewritten in place and the texture is just told so.
            if (resized) Texture.SetPixels(_pixels, frame.Width, frame.Height);
            else Texture.MarkChanged();
            Width = frame.Width;
            Height = frame.Height;
        }
        finally
        {
            _frames.ReleaseFrame();
        }

        _latchedFrame = count;
        FramesTaken++;
    }

    private void Open()
    {
        if (_libVlc is null) return;
        // The player survives Stop and is reused by a later Play; the media is made afresh each
        // time.
        _player ??= CreatePlayer(_libVlc);
        _media?.Dispose();
        _media = _source.Path is not null
            ? new Media(_libVlc, _source.Path, FromType.FromPath, _source.Options)
            : new Media(_libVlc, _source.Address!, FromType.FromLocation, _source.Options);
        // Must come before Play, after which libvlc may call back at any moment.
        _frames.BeginMedia();
        if (!_player.Play(_media)) _host.MainThread.Post(() => _host.Log.Warning($"camera: libvlc could not play {_source.Description}"));
    }

    private void Close()
    {
        // Playback stops before its media is freed.
        _player?.Stop();
        _media?.Dispose();
        _media = null;
    }

    private MediaPlayer CreatePlayer(LibVLC libVlc)
    {
        var player = new MediaPlayer(libVlc);
        player.SetVideoFormatCallbacks(_formatCallback, _cleanupCallback);
        player.SetVideoCallbacks(_lockCallback, _unlockCallback, _displayCallback);
        player.EncounteredError += (_, _) => _host.MainThread.Post(() => _host.Log.Warning($"camera: {_source.Description} failed in libvlc"));
        return player;
    }

    // libvlc's video thread, called from native code: nothing may escape.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        (int trackWidth, int trackHeight) = (0, 0);
        // If the tracks cannot be read, the size stays 0 x 0 and the rotation keeps its earlier
        // value.
        try
        {
            (trackWidth, trackHeight, _rotation) = TrackShape(_media);
        }
        catch (Exception)
        {
            // libvlc's own size is used.
        }

        uint count = _frames.Configure(trackWidth, trackHeight, ref width, ref height, out uint pitch, out uint rows);
        // Zero buffers tells libvlc the format was refused, so no pictures follow.
        if (count == 0) return 0;
        // Asks libvlc to convert to this packed 32-bit format, whose single plane needs just one
        // pitch and line count.
        Marshal.Copy(Rv32, 0, chroma, Rv32.Length);
        pitches = pitch;
        lines = rows;
        return count;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        try
        {
            _frames.Display(picture);
        }
        catch (Exception)
        {
            // A picture lost; the next one comes.
        }
    }

    /// <summary>
    /// Takes the first video track with a known size, or zeros when there is none. Sides are not
    /// swapped for rotation: 1920 x 1080 with RightTop gives (1920, 1080, 90), if MaxSide allows
    /// it.
    /// </summary>
    private static (int Width, int Height, int Rotation) TrackShape(Media? media)
    {
        if (media is null) return (0, 0, 0);
        foreach (var track in media.Tracks)
        {
            if (track.TrackType != TrackType.Video) continue;
            var video = track.Data.Video;
            if (video.Width == 0 || video.Height == 0) continue;
            // Mirrored orientations such as TopRight fall to 0, as only plain turns are reported.
            int rotation = video.Orientation switch
            {
                VideoOrientation.BottomRight => 180,
                VideoOrientation.RightTop => 90,
                VideoOrientation.LeftBottom => 270,
                _ => 0,
            };
            return ((int)Math.Min(video.Width, VideoFrameStore.MaxSide), (int)Math.Min(video.Height, VideoFrameStore.MaxSide), rotation);
        }

        return (0, 0, 0);
    }
}
