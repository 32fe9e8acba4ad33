using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Playback;

/// <summary>
/// Makes sure closing the app loses nothing: every playback controller of a host registers here when it
/// is created, and the desktop calls <see cref="StopOpenPlayback"/> when the window closes or a quit
/// signal arrives, before it tears the host down. A video still open then runs the same stop path as the
/// back button (<see cref="VimeoVCR.PrepareVideoStop"/>, then <see cref="VimeoVCR.StopVideo"/>), so its
/// favourite flag and position are saved. Main thread only.
/// </summary>
public sealed class PlaybackExitGuard
{
    private readonly List<VimeoVCR> _controllers = new();

    private PlaybackExitGuard()
    {
    }

    /// <summary>The guard of <paramref name="host"/>, made and registered in its services on first use.</summary>
    public static PlaybackExitGuard Of(EngineHost host)
    {
        var guard = host.Services.Get<PlaybackExitGuard>();
        if (guard is not null) return guard;
        guard = new PlaybackExitGuard();
        host.Services.Register(guard);
        return guard;
    }

    /// <summary>
    /// Runs the stop path of every controller whose video has not been stored yet; returns how many stored one.
    /// Calling it again (or a later back press) stores nothing more.
    /// </summary>
    public int StopOpenPlayback()
    {
        int stopped = 0;
        foreach (var controller in _controllers)
        {
            if (controller.StopForExit()) stopped++;
        }

        return stopped;
    }

    internal void Add(VimeoVCR controller)
    {
        if (!_controllers.Contains(controller)) _controllers.Add(controller);
    }

    internal void Remove(VimeoVCR controller) => _controllers.Remove(controller);
}
