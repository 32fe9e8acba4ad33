using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Video;

/// <summary>
/// The desktop's native video player: LibVLCSharp on the system libvlc, decoding into memory buffers
/// that the renderer uploads to a texture (<see cref="Surface"/>).
/// </summary>
/// <remarks>
/// libvlc raises its events on its own threads, some inside the call that caused them, and it has no
/// stall, seek or closing events. So its handlers only post facts to the host's main-thread queue, and
/// <see cref="Tick"/> (once per frame on the main thread) derives the player's events from those facts,
/// the picture counters and the host's real-time clock, and posts them for delivery at the start of the
/// next frame. Every call into libvlc runs on the player's command thread (<see cref="VideoCommandQueue"/>),
/// never on the main thread and never from a libvlc handler: a stop inside a handler deadlocks.
/// </remarks>
public sealed class LibVlcVideoPlayer : INativeVideoPlayer, INativeVideoPlayerControl, INativeVideoPlayerInfo, IAsyncDisposable
{
    private static readonly byte[] Rv32 = "RV32"u8.ToArray();

    // libvlc and its player are made at the first open, on the command thread: the menu needs neither,
    // and libvlc's plugins hold tens of megabytes. Both are touched only on the command thread.
    private readonly Func<LibVLC> _makeLibVlc;
    private readonly bool _ownsLibVlc;
    private LibVLC? _libVlc;
    private MediaPlayer? _player;
    private readonly MainThreadQueue _mainThread;
    private readonly DebugLog _log;
    private readonly LibVlcVideoPlayerOptions _options;
    private readonly VideoFrameStore _frames = new();
    private readonly VideoCommandQueue _commands;
    private readonly LibVlcEventDeriver _deriver;

    // libvlc keeps only function pointers, so the delegates must live as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb _formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb _lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _displayCallback;

    // Shared with libvlc's threads: which open the events now raised belong to (0: none), the media
    // whose track size the format call reads, and the last seek libvlc was asked for.
    private volatile int _loadedGeneration;
    private volatile Media? _media;
    private int _sharedSeekSerial;

    private EngineHost? _host;
    private bool _disposed;
    private int _generation;
    private string? _link;
    private bool _audioEnabled = true;
    private bool _appMuted;
    private int _appVolume = 100;
    private float _volume = 1f;

    /// <summary>
    /// Creates a player on <paramref name="libVlc"/> (which the caller keeps and disposes) that posts its
    /// events to <paramref name="mainThread"/>. Someone must call <see cref="Tick"/> once per frame.
    /// </summary>
    public LibVlcVideoPlayer(LibVLC libVlc, MainThreadQueue mainThread, IRealTimeClock clock, DebugLog log, LibVlcVideoPlayerOptions? options = null)
        : this(() => libVlc, false, mainThread, clock, log, options)
    {
    }

    private LibVlcVideoPlayer(Func<LibVLC> makeLibVlc, bool ownsLibVlc, MainThreadQueue mainThread, IRealTimeClock clock, DebugLog log, LibVlcVideoPlayerOptions? options)
    {
        _makeLibVlc = makeLibVlc;
        _ownsLibVlc = ownsLibVlc;
        _mainThread = mainThread;
        _log = log;
        _options = options ?? new LibVlcVideoPlayerOptions();
        _deriver = new LibVlcEventDeriver(clock, _frames, log, _options, OnDerived, SeekOnCommandThread);
        _commands = new VideoCommandQueue(log, "video player");
        _formatCallback = OnFormat;
        _cleanupCallback = OnCleanup;
        _lockCallback = OnLock;
        _unlockCallback = OnUnlock;
        _displayCallback = OnDisplay;
    }

    /// <inheritdoc />
    public event NativeVideoEventHandler? Events;

    /// <inheritdoc />
    public INativeVideoPlayerControl? Control => this;

    /// <inheritdoc />
    public INativeVideoPlayerInfo? Info => this;

    /// <inheritdoc />
    public INativeVideoSurface Surface => _frames;

    /// <summary>The frame store behind <see cref="Surface"/>, with the counters the events are derived from.</summary>
    public VideoFrameStore Frames => _frames;

    /// <inheritdoc />
    public string? MediaLink => _link;

    /// <inheritdoc />
    public bool AudioEnabled
    {
        get => _audioEnabled;
        set
        {
            if (_audioEnabled == value) return;
            _audioEnabled = value;
            bool mute = Muted;
            OnPlayer(p => p.Mute = mute);
        }
    }

    /// <summary>
    /// The app's own mute and master volume (0 to 1), which the video's sound follows on top of
    /// <see cref="AudioEnabled"/>: muted when either says so, at the master volume. Main thread.
    /// </summary>
    public void SetAppSound(bool muted, float volume)
    {
        _appMuted = muted;
        _appVolume = (int)Math.Round(Math.Clamp(volume, 0f, 1f) * 100);
        bool mute = Muted;
        int level = VolumePercent;
        OnPlayer(p =>
        {
            p.Mute = mute;
            p.Volume = level;
        });
    }

    /// <inheritdoc />
    /// <remarks>Heard at this times the app's master volume (<see cref="SetAppSound"/>).</remarks>
    public float Volume
    {
        get => _volume;
        set
        {
            float volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (_volume == volume) return;
            _volume = volume;
            int percent = VolumePercent;
            OnPlayer(p => p.Volume = percent);
        }
    }

    // libvlc's scale: 100 is the media's own level. The player's own volume times the app's master volume.
    private int VolumePercent => (int)MathF.Round(_volume * _appVolume);

    /// <summary>Whether libvlc has been started; a player made by <see cref="Create"/> starts it at the first open.</summary>
    public bool IsLibVlcStarted => Volatile.Read(ref _libVlc) is not null;

    /// <inheritdoc />
    public bool IsPlaying => _deriver.IsPlaying;

    /// <inheritdoc />
    public bool IsPaused => _deriver.IsPaused;

    /// <inheritdoc />
    public double CurrentTimeMs => _deriver.CurrentTimeMs;

    /// <inheritdoc />
    public double DurationMs => _deriver.DurationMs;

    /// <summary>
    /// Creates a player for <paramref name="host"/> with a libvlc instance of its own, registers it as the
    /// host's <see cref="INativeVideoPlayer"/> and runs its <see cref="Tick"/> after the late frame ticks.
    /// The system libvlc is loaded now (so a missing one shows at start); the instance is made at the first open.
    /// </summary>
    /// <exception cref="DllNotFoundException">The system libvlc is not installed.</exception>
    public static LibVlcVideoPlayer Create(EngineHost host, LibVlcVideoPlayerOptions? options = null)
    {
        options ??= new LibVlcVideoPlayerOptions();
        string audioOutput = options.AudioOutput ?? LibVlcRuntime.ChooseAudioOutput();
        LibVlcRuntime.EnsureLoaded();
        var arguments = LibVlcRuntime.PlayerArguments(audioOutput);
        var player = new LibVlcVideoPlayer(() => LibVlcRuntime.Create(arguments), true, host.MainThread, host.Clock, host.Log, options);
        player._host = host;
        host.AddSystem(HostStage.AfterLateUpdate, player.Tick);
        host.Services.Register<INativeVideoPlayer>(player);
        return player;
    }

    /// <inheritdoc />
    public bool OpenMedia(string link)
    {
        if (_disposed) return false;
        if (!IsAccepted(link))
        {
            _log.Warning(NativeVideoLink.RefusalMessage(link));
            return false;
        }

        if (_link is not null) CloseMedia();
        int generation = NextGeneration();
        _deriver.Open();
        _link = link;
        var uri = new Uri(link);
        bool mute = Muted;
        _commands.Enqueue(() => LoadOnCommandThread(generation, uri, mute));
        return true;
    }

    /// <inheritdoc />
    public void CloseMedia()
    {
        if (_link is null) return;
        _deriver.Close();
        NextGeneration();
        _link = null;
        _frames.Clear();
        _commands.Enqueue(() =>
        {
            UnloadOnCommandThread();
            ReleaseClosedMedia();
            _mainThread.Post(() => Raise(NativeVideoEvent.Closing, NativeVideoError.None));
        });
    }

    /// <inheritdoc />
    public void Play()
    {
        if (_deriver.Play()) OnPlayer(p => p.SetPause(false));
    }

    /// <inheritdoc />
    public void Pause()
    {
        if (_deriver.Pause()) OnPlayer(p => p.SetPause(true));
    }

    /// <inheritdoc />
    public void Seek(double timeMs) => _deriver.Seek(timeMs, out _);

    /// <summary>
    /// Derives and posts the events of this frame and moves the reported time. Main thread, once per
    /// frame (<see cref="Create"/> registers it with the host).
    /// </summary>
    public void Tick() => _deriver.Tick();

    /// <summary>Stops the player and frees libvlc on the command thread; no event follows. The task ends when all is freed.</summary>
    public ValueTask DisposeAsync()
    {
        if (!_disposed)
        {
            _disposed = true;
            _host?.RemoveSystem(HostStage.AfterLateUpdate, Tick);
            _deriver.Close();
            NextGeneration();
            _link = null;
            _frames.Clear();
            _commands.Complete(() =>
            {
                UnloadOnCommandThread();
                _player?.Dispose();
                if (_ownsLibVlc) _libVlc?.Dispose();
            });
        }

        return new ValueTask(_commands.Finished);
    }

    private bool IsAccepted(string link)
    {
        if (NativeVideoLink.IsStreamLink(link)) return true;
        return _options.AllowFileLinks && Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.IsFile;
    }

    private int NextGeneration()
    {
        // 0 means "no media" to the libvlc threads, so it is skipped when the counter wraps.
        _generation = _generation == int.MaxValue ? 1 : _generation + 1;
        return _generation;
    }

    private void OnDerived(NativeVideoEvent e, NativeVideoError error, bool outlivesMedia)
    {
        // A failed media may still be opening (a link that never answers): abandon it. Queued after the
        // load, so it stops it even if the load has not run yet.
        if (e == NativeVideoEvent.Error) _commands.Enqueue(UnloadOnCommandThread);
        if (outlivesMedia)
        {
            _mainThread.Post(() => Raise(e, error));
            return;
        }

        int generation = _generation;
        _mainThread.Post(() =>
        {
            if (generation == _generation) Raise(e, error);
        });
    }

    // The deriver decides when libvlc gets a seek: at once, or after the one it is still answering.
    private void SeekOnCommandThread(int serial, long targetMs) => OnPlayer(p =>
    {
        Volatile.Write(ref _sharedSeekSerial, serial);
        p.Time = targetMs;
    });

    private void OnVlcPlaying()
    {
        _deriver.OnPlaying();
        // A pause asked for while libvlc was still opening may have been dropped; ask again. The sound
        // output exists only now, so the mute is set again too.
        if (_deriver.IsPaused) OnPlayer(p => p.SetPause(true));
        bool mute = Muted;
        int volume = VolumePercent;
        OnPlayer(p =>
        {
            p.Mute = mute;
            p.Volume = volume;
        });
    }

    private bool Muted => !_audioEnabled || _appMuted;

    private void OnVlcPaused()
    {
        if (!_deriver.IsPaused) OnPlayer(p => p.SetPause(false));
    }

    // A command for libvlc's player; before the first open there is none, and what the command set is
    // set again when a media loads and when it plays.
    private void OnPlayer(Action<MediaPlayer> command) => _commands.Enqueue(() =>
    {
        if (_player is { } player) command(player);
    });

    private MediaPlayer? PlayerOnCommandThread()
    {
        if (_player is not null) return _player;
        try
        {
            _libVlc ??= _makeLibVlc();
        }
        catch (VLCException e)
        {
            _log.Error($"video player: libvlc could not start: {e.Message}");
            return null;
        }

        var player = new MediaPlayer(_libVlc);
        player.SetVideoFormatCallbacks(_formatCallback, _cleanupCallback);
        player.SetVideoCallbacks(_lockCallback, _unlockCallback, _displayCallback);
        player.LengthChanged += (_, e) => Fact(() => _deriver.OnLength(e.Length));
        player.Playing += (_, _) => Fact(OnVlcPlaying);
        player.Paused += (_, _) => Fact(OnVlcPaused);
        player.EndReached += (_, _) => Fact(_deriver.OnEnded);
        player.EncounteredError += (_, _) => Fact(_deriver.OnError);
        player.TimeChanged += (_, e) => Fact(() => _deriver.OnTime(e.Time));
        player.ESAdded += (_, e) =>
        {
            if (e.Type == TrackType.Video) Fact(_deriver.OnVideoTrack);
        };
        player.Buffering += (_, e) =>
        {
            // Read on libvlc's thread: which seek this report follows, and how far the pictures had got.
            int serial = Volatile.Read(ref _sharedSeekSerial);
            long content = _frames.ContentChanges;
            float level = e.Cache;
            Fact(() => _deriver.OnBuffering(level, serial, content));
        };
        _player = player;
        return player;
    }

    private void Fact(Action apply)
    {
        int generation = _loadedGeneration;
        if (generation == 0) return;
        // The derivation reads the facts in its tick, so the loop is not woken between frames for them.
        _mainThread.PostForNextFrame(() =>
        {
            if (generation == _generation && _deriver.IsActive) apply();
        });
    }

    private void Raise(NativeVideoEvent e, NativeVideoError error)
    {
        if (_disposed) return;
        Events?.Invoke(this, (int)e, (int)error);
    }

    private void LoadOnCommandThread(int generation, Uri uri, bool mute)
    {
        UnloadOnCommandThread();
        if (PlayerOnCommandThread() is not { } player)
        {
            _loadedGeneration = generation;
            Fact(_deriver.OnError);
            return;
        }

        var media = new Media(_libVlc!, uri);
        media.AddOption($":network-caching={_options.NetworkCachingMs}");
        _media = media;
        _frames.BeginMedia();
        _loadedGeneration = generation;
        player.Mute = mute;
        // The decoder's threads allocate from here on: what they free goes back to the system.
        Platform.NativeHeap.HandBackWhilePlaying();
        if (!player.Play(media)) Fact(_deriver.OnError);
        // While libvlc opens the stream, not in its format call on the way to the first picture.
        else _frames.PrepareBuffers();
    }

    /// <summary>
    /// What a closed player no longer needs goes back to the system: the picture buffers, and the memory
    /// the decoder's threads freed, which the C heap would otherwise keep in its arenas, a little more
    /// after every video. A background collection frees the buffers without holding up the frame loop.
    /// </summary>
    private void ReleaseClosedMedia()
    {
        _frames.ReleaseBuffers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        Platform.NativeHeap.Trim();
        Platform.NativeHeap.KeepFrameMemoryAgain();
    }

    private void UnloadOnCommandThread()
    {
        // Events raised inside the stop belong to no open any more.
        _loadedGeneration = 0;
        _player?.Stop();
        _media?.Dispose();
        _media = null;
    }

    // The video callbacks run on libvlc's video thread, called from native code: an exception escaping
    // one would end the process, so each failure is logged and answered in a way libvlc copes with.
    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        (int trackWidth, int trackHeight) = (0, 0);
        try
        {
            (trackWidth, trackHeight) = VideoTrackSize(_media);
        }
        catch (Exception e)
        {
            _log.Warning($"video player: the video track's size could not be read, libvlc's is used: {e.Message}");
        }

        uint count = _frames.Configure(trackWidth, trackHeight, ref width, ref height, out uint pitch, out uint rows);
        if (count == 0) return 0;
        Marshal.Copy(Rv32, 0, chroma, Rv32.Length);
        pitches = pitch;
        lines = rows;
        return count;
    }

    private void OnCleanup(ref IntPtr opaque)
    {
    }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes) => _frames.Lock(planes);

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        try
        {
            // A media's first picture is worth a frame now rather than at the next frame's time.
            if (_frames.Display(picture)) _mainThread.RequestFrame();
        }
        catch (Exception e)
        {
            _log.Error($"video player: a picture could not be taken: {e}");
        }
    }

    private static (int Width, int Height) VideoTrackSize(Media? media)
    {
        if (media is null) return (0, 0);
        foreach (var track in media.Tracks)
        {
            if (track.TrackType != TrackType.Video) continue;
            var video = track.Data.Video;
            if (video.Width == 0 || video.Height == 0) continue;
            long width = video.Width;
            // Anamorphic pictures are stored narrower or wider than they are shown.
            if (video.SarNum > 0 && video.SarDen > 0 && video.SarNum != video.SarDen) width = width * video.SarNum / video.SarDen;
            return ((int)Math.Clamp(width, 1, VideoFrameStore.MaxSide + 1), (int)Math.Min(video.Height, VideoFrameStore.MaxSide + 1u));
        }

        return (0, 0);
    }
}
