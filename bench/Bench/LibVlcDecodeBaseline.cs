using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VideoLibrary.Desktop.Video;

namespace VideoLibrary.Bench;

/// <summary>
/// The yardstick the playback benchmark measures the app against: bare libvlc decoding a link into one
/// memory buffer of a fixed size, in the chroma the app's player asks for (RV32), with the same libvlc
/// options and network cache, and nothing else: no events derived, no main thread, no texture. Not thread-safe; one user at a time.
/// </summary>
public sealed class LibVlcDecodeBaseline : IDisposable
{
    private readonly LibVLC _libVlc;
    private readonly MediaPlayer _player;
    private readonly Func<long> _clock;
    private readonly IntPtr _buffer;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly int _networkCachingMs;
    private Media? _media;
    private long _pictures;
    private long _firstPictureAt;

    /// <summary>
    /// Creates the decoder for pictures of <paramref name="width"/> × <paramref name="height"/>.
    /// <paramref name="clock"/> stamps the first picture of each play (any monotonic tick the caller
    /// reads the same way); <paramref name="audioOutput"/> null chooses as the app's player does.
    /// </summary>
    public LibVlcDecodeBaseline(int width, int height, Func<long> clock, string? audioOutput = null, int networkCachingMs = 300)
    {
        _clock = clock;
        _networkCachingMs = networkCachingMs;
        _libVlc = LibVlcRuntime.Create(LibVlcRuntime.PlayerArguments(audioOutput ?? LibVlcRuntime.ChooseAudioOutput()));
        _player = new MediaPlayer(_libVlc);
        _buffer = Marshal.AllocHGlobal(width * height * 4);
        _lock = (_, planes) =>
        {
            Marshal.WriteIntPtr(planes, _buffer);
            return IntPtr.Zero;
        };
        _unlock = (_, _, _) => { };
        _display = (_, _) =>
        {
            if (Interlocked.Increment(ref _pictures) == 1) Volatile.Write(ref _firstPictureAt, _clock());
        };
        _player.SetVideoFormat("RV32", (uint)width, (uint)height, (uint)(width * 4));
        _player.SetVideoCallbacks(_lock, _unlock, _display);
    }

    /// <summary>Pictures decoded since the last <see cref="Play"/>.</summary>
    public long Pictures => Interlocked.Read(ref _pictures);

    /// <summary>The clock's reading at the first picture since the last <see cref="Play"/>; 0 before it.</summary>
    public long FirstPictureAt => Volatile.Read(ref _firstPictureAt);

    /// <summary>True while libvlc is playing (false again at the end of the media).</summary>
    public bool IsPlaying => _player.IsPlaying;

    /// <summary>Starts decoding <paramref name="link"/> from the start, stopping what played before.</summary>
    public void Play(Uri link)
    {
        Stop();
        Interlocked.Exchange(ref _pictures, 0);
        Volatile.Write(ref _firstPictureAt, 0);
        _media = new Media(_libVlc, link);
        _media.AddOption($":network-caching={_networkCachingMs}");
        _player.Play(_media);
    }

    /// <summary>Stops decoding; returns once libvlc has stopped.</summary>
    public void Stop()
    {
        _player.Stop();
        _media?.Dispose();
        _media = null;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Stop();
        _player.Dispose();
        _libVlc.Dispose();
        Marshal.FreeHGlobal(_buffer);
    }
}
