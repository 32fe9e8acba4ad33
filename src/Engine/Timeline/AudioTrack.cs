using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// Plays audio clips on its target's <see cref="AudioSource"/> when the play passes their start
/// (each once, layered as one-shots); the sounds it started stop when the play ends or is replaced.
/// </summary>
public sealed class AudioTrack : TimelineTrack
{
    /// <summary>The clips on the track.</summary>
    public ClipSpan[] Clips = [];

    /// <inheritdoc />
    public override float End => Clips.Length == 0 ? 0f : Clips.Max(c => c.Start + (c.Clip?.Length ?? 0f));

    /// <inheritdoc />
    internal override TrackPlayback CreatePlayback(TimelineDirector director, SceneObject? target) => new Playback(this, target?.GetComponent<AudioSource>());

    /// <summary>One clip placed on the track.</summary>
    public sealed class ClipSpan
    {
        /// <summary>When it starts, in seconds.</summary>
        public float Start;

        /// <summary>The clip (an audio clip asset).</summary>
        public AudioClip? Clip;

        /// <summary>Its volume, as a share of the source's.</summary>
        public float Volume = 1f;
    }

    private sealed class Playback(AudioTrack track, AudioSource? source) : TrackPlayback
    {
        private bool _played;

        public override void Evaluate(double previous, double time)
        {
            if (source is null) return;
            foreach (var span in track.Clips)
            {
                if (span.Start <= previous || span.Start > time) continue;
                source.PlayOneShot(span.Clip, span.Volume);
                _played = true;
            }
        }

        public override void Stop()
        {
            if (_played && source is { IsDestroyed: false }) source.Stop();
        }
    }
}
