using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>Keeps its target active during its clips and inactive between them.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    /// <summary>The spans in which the target is active.</summary>
    public Span[] Clips = [];

    /// <summary>What the target is left as when the play ends or is replaced.</summary>
    public PostPlaybackState PostPlayback = PostPlaybackState.LeaveAsIs;

    /// <summary>What happens to the target after the play.</summary>
    public enum PostPlaybackState
    {
        /// <summary>It stays as the track left it.</summary>
        LeaveAsIs,

        /// <summary>It is switched on.</summary>
        Active,

        /// <summary>It is switched off.</summary>
        Inactive,

        /// <summary>It gets back the active flag it had when the play began.</summary>
        Revert,
    }

    /// <inheritdoc />
    public override float End => Clips.Length == 0 ? 0f : Clips.Max(c => c.Start + c.Duration);

    /// <inheritdoc />
    internal override TrackPlayback CreatePlayback(TimelineDirector director, SceneObject? target) => new Playback(this, target);

    /// <summary>A span of the track.</summary>
    public sealed class Span
    {
        /// <summary>Start in seconds.</summary>
        public float Start;

        /// <summary>Length in seconds.</summary>
        public float Duration = 1f;
    }

    private sealed class Playback(ActivationTrack track, SceneObject? target) : TrackPlayback
    {
        private readonly bool _wasActive = target?.ActiveSelf ?? false;

        public override void Evaluate(double previous, double time)
        {
            if (target is null) return;
            bool active = false;
            foreach (var c in track.Clips)
            {
                if (time >= c.Start && time < c.Start + c.Duration) active = true;
            }

            if (target.ActiveSelf != active) target.SetActive(active);
        }

        public override void Stop()
        {
            if (target is null || target.IsDestroyed) return;
            switch (track.PostPlayback)
            {
                case PostPlaybackState.Active:
                    target.SetActive(true);
                    break;
                case PostPlaybackState.Inactive:
                    target.SetActive(false);
                    break;
                case PostPlaybackState.Revert:
                    target.SetActive(_wasActive);
                    break;
            }
        }
    }
}
