using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// Plays one <see cref="TimelineAsset"/> at a time on the scaled clock: every frame, after the
/// animators, its time advances by the scaled frame time and each track shows that time.
/// <see cref="Play(TimelineAsset)"/> replaces whatever played. At the end the play stops, holds its
/// last frame or starts again, as <see cref="m_WrapMode"/> says.
/// </summary>
public sealed class TimelineDirector : Component
{
    /// <summary>The timeline <see cref="Play()"/> plays, and the first frame plays when <see cref="m_PlayOnAwake"/> is set.</summary>
    public TimelineAsset? m_PlayableAsset = null;

    /// <summary>Whether the timeline starts on the first frame.</summary>
    public bool m_PlayOnAwake = false;

    /// <summary>What happens at the end.</summary>
    public WrapMode m_WrapMode = WrapMode.None;

    /// <summary>Objects for tracks by track name, over the tracks' own paths.</summary>
    public Binding[] m_Bindings = [];

    private readonly List<TrackPlayback> _tracks = new();
    private readonly Action<float> _step;
    private double _previous = -1;

    /// <summary>Creates the director.</summary>
    public TimelineDirector() => _step = Step;

    /// <summary>What happens when the play reaches the end.</summary>
    public enum WrapMode
    {
        /// <summary>The play stops (each track's post-playback rule applies).</summary>
        None,

        /// <summary>The last frame stays shown and the director keeps playing at the end.</summary>
        Hold,

        /// <summary>The play starts again at 0.</summary>
        Loop,
    }

    /// <summary>Where a director is.</summary>
    public enum PlayState
    {
        /// <summary>Not playing.</summary>
        Stopped,

        /// <summary>Time advances.</summary>
        Playing,

        /// <summary>Time holds.</summary>
        Paused,
    }

    /// <summary>The timeline playing (or paused), or null.</summary>
    public TimelineAsset? Playing { get; private set; }

    /// <summary>The play's time in seconds.</summary>
    public double CurrentTime { get; private set; }

    /// <summary>Where the director is.</summary>
    public PlayState State { get; private set; }

    /// <summary>The playing timeline's length.</summary>
    public double Duration => Playing?.GetDuration() ?? 0;

    /// <summary>Plays <see cref="m_PlayableAsset"/> from the start.</summary>
    public void Play()
    {
        if (m_PlayableAsset is { } asset) Play(asset);
    }

    /// <summary>Plays <paramref name="asset"/> from the start, replacing what played; it becomes <see cref="m_PlayableAsset"/>.</summary>
    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        StopTracks();
        m_PlayableAsset = asset;
        Playing = asset;
        CurrentTime = 0;
        _previous = -1;
        foreach (var track in asset.Tracks) _tracks.Add(track.CreatePlayback(this, FindTarget(track)));
        State = PlayState.Playing;
        Show();
    }

    /// <summary>Stops the play.</summary>
    public void Stop()
    {
        StopTracks();
        Playing = null;
        State = PlayState.Stopped;
        CurrentTime = 0;
    }

    /// <summary>Holds the time where it is.</summary>
    public void Pause()
    {
        if (State == PlayState.Playing) State = PlayState.Paused;
    }

    /// <summary>Lets a paused play go on.</summary>
    public void Resume()
    {
        if (State == PlayState.Paused) State = PlayState.Playing;
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => AnimationSystem.For(Host).AddAfterAnimators(_step);

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        AnimationSystem.For(Host).RemoveAfterAnimators(_step);
        if (State != PlayState.Stopped) Stop();
    }

    /// <inheritdoc />
    protected internal override void Start()
    {
        if (m_PlayOnAwake && State == PlayState.Stopped) Play();
    }

    private void Step(float deltaTime)
    {
        if (State != PlayState.Playing || Playing is null) return;
        double duration = Duration;
        CurrentTime += deltaTime;
        if (CurrentTime > duration)
        {
            switch (m_WrapMode)
            {
                case WrapMode.Loop when duration > 0:
                    Show(duration);
                    CurrentTime %= duration;
                    _previous = -1;
                    break;
                case WrapMode.Hold:
                    CurrentTime = duration;
                    break;
                default:
                    CurrentTime = duration;
                    Show();
                    Stop();
                    return;
            }
        }

        Show();
    }

    private void Show() => Show(CurrentTime);

    private void Show(double time)
    {
        foreach (var track in _tracks) track.Evaluate(_previous, time);
        _previous = time;
    }

    private void StopTracks()
    {
        foreach (var track in _tracks) track.Stop();
        _tracks.Clear();
    }

    private SceneObject? FindTarget(TimelineTrack track)
    {
        foreach (var b in m_Bindings)
        {
            if (b.Track == track.Name && b.Target is not null) return b.Target;
        }

        if (track.Target.Length == 0) return SceneObject;
        var target = Transform.Find(track.Target)?.SceneObject ?? Host.FindObject(track.Target);
        if (target is null) Log.Warning($"the timeline {Playing?.Name ?? m_PlayableAsset?.Name} has a track '{track.Name}' for '{track.Target}', which '{SceneObject}' cannot find");
        return target;
    }

    /// <summary>An object for a track.</summary>
    public sealed class Binding
    {
        /// <summary>The track's name.</summary>
        public string Track = "";

        /// <summary>The object it acts on.</summary>
        public SceneObject? Target;
    }
}
