using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Audio;

/// <summary>Moves every playing source of a host on by the frame's real time, once per frame after the late frame ticks.</summary>
internal sealed class AudioPlayback
{
    private readonly EngineHost _host;

    private AudioPlayback(EngineHost host) => _host = host;

    /// <summary>The playback of <paramref name="host"/>, hooked into its frame on first use.</summary>
    public static AudioPlayback Of(EngineHost host)
    {
        var playback = host.Services.Get<AudioPlayback>();
        if (playback is not null) return playback;
        playback = new AudioPlayback(host);
        host.Services.Register(playback);
        host.AddSystem(HostStage.AfterLateUpdate, playback.Advance);
        return playback;
    }

    private void Advance()
    {
        // Sound runs in real time: a paused game clock does not stop the music.
        double seconds = _host.Clock.UnscaledDeltaTime;
        var sources = _host.Tracked<AudioSource>().Items;
        for (int i = 0; i < sources.Count; i++) sources[i].Advance(seconds);
    }
}
