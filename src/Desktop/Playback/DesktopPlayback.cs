using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Desktop.Video;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Playback;

/// <summary>
/// The desktop's playback pieces for one host: the libvlc player as the host's <see cref="INativeVideoPlayer"/>
/// (sound through the sound server when there is one, else libvlc's silent output), the screen sleep
/// setting, and the exit path that stores a video still open when the app closes.
/// </summary>
public sealed class DesktopPlayback : IAsyncDisposable
{
    private readonly EngineHost _host;
    private bool _stopped;

    private DesktopPlayback(EngineHost host, LibVlcVideoPlayer? player)
    {
        _host = host;
        Player = player;
    }

    /// <summary>The video player; null when libvlc could not be loaded (the lists still work, videos do not play).</summary>
    public LibVlcVideoPlayer? Player { get; }

    /// <summary>
    /// Registers the player and the screen sleep setting in <paramref name="host"/>'s services. Call before
    /// the start scene loads, so the playback controller finds the player when it wakes up.
    /// </summary>
    public static DesktopPlayback Register(EngineHost host, LibVlcVideoPlayerOptions? options = null)
    {
        host.Services.Register<IScreenSleep>(new DesktopScreenSleep(host.Log));
        LibVlcVideoPlayer? player = null;
        try
        {
            player = LibVlcVideoPlayer.Create(host, options);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            host.Log.Error($"videos cannot play: the system libvlc could not be loaded ({e.Message}); install libvlc5 and vlc-plugin-base");
        }

        return new DesktopPlayback(host, player);
    }

    /// <summary>
    /// The app is closing: runs the back button's stop path for a video still open, so its favourite flag
    /// and position reach the user-data file. Main thread, after the last frame; a second call does nothing.
    /// </summary>
    /// <returns>How many playbacks were stored.</returns>
    public int StopOpenPlayback()
    {
        if (_stopped) return 0;
        _stopped = true;
        int stored = PlaybackExitGuard.Of(_host).StopOpenPlayback();
        if (stored > 0) _host.Log.Info($"the open video's favourite and position were saved on exit");
        return stored;
    }

    /// <inheritdoc />
    public ValueTask DisposeAsync() => Player?.DisposeAsync() ?? ValueTask.CompletedTask;
}
