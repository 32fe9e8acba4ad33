using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// Plays animation clips on its target's hierarchy during their spans, over whatever its
/// <see cref="Animator"/> wrote that frame (the timeline is evaluated after the animators). Between
/// spans the target keeps the last pose shown.
/// </summary>
public sealed class AnimationTrack : TimelineTrack
{
    /// <summary>The clips on the track.</summary>
    public ClipSpan[] Clips = [];

    /// <inheritdoc />
    public override float End => Clips.Length == 0 ? 0f : Clips.Max(c => c.Start + c.GetDuration());

    /// <inheritdoc />
    internal override TrackPlayback CreatePlayback(TimelineDirector director, SceneObject? target) => new Playback(this, target);

    /// <summary>One clip placed on the track.</summary>
    public sealed class ClipSpan
    {
        /// <summary>Start in seconds.</summary>
        public float Start;

        /// <summary>Length in seconds; 0 plays the clip once at its speed.</summary>
        public float Duration;

        /// <summary>The clip.</summary>
        public AnimationClip? Clip;

        /// <summary>Playback speed.</summary>
        public float Speed = 1f;

        /// <summary>The clip time the span starts at.</summary>
        public float ClipIn;

        /// <summary>Whether the clip repeats when the span is longer than it.</summary>
        public bool Loop = true;

        /// <summary>The span's length in seconds.</summary>
        public float GetDuration() => Duration > 0f ? Duration : Clip is { Length: > 0f } c && Speed > 0f ? (c.Length - ClipIn) / Speed : 0f;
    }

    private sealed class Playback : TrackPlayback
    {
        private readonly AnimationTrack _track;
        private readonly AnimationBinding? _binding;
        private readonly AnimationBinding.Pose? _pose;

        public Playback(AnimationTrack track, SceneObject? target)
        {
            _track = track;
            if (target is null) return;
            _binding = new AnimationBinding(target.Transform, track.Clips.Where(c => c.Clip is not null).Select(c => c.Clip!));
            _pose = _binding.CreatePose();
        }

        public override void Evaluate(double previous, double time)
        {
            if (_binding is null) return;
            foreach (var span in _track.Clips)
            {
                if (span.Clip is not { } clip) continue;
                float local = (float)(time - span.Start);
                if (local < 0f || local > span.GetDuration()) continue;
                float t = span.ClipIn + local * span.Speed;
                if (span.Loop && clip.Length > 0f) t %= clip.Length;
                _binding.Reset(_pose!);
                _binding.Sample(clip, Math.Clamp(t, 0f, clip.Length), _pose!);
                _binding.Apply(_pose!);
            }
        }
    }
}
