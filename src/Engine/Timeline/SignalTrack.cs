using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// Markers that fire when the play passes their time: each runs its response list (usually raising
/// an event channel). A jump (a new play, a loop back) fires only the markers at the new time.
/// </summary>
public sealed class SignalTrack : TimelineTrack
{
    /// <summary>The markers.</summary>
    public Marker[] Markers = [];

    /// <inheritdoc />
    public override float End => Markers.Length == 0 ? 0f : Markers.Max(m => m.Time);

    /// <inheritdoc />
    internal override TrackPlayback CreatePlayback(TimelineDirector director, SceneObject? target) => new Playback(this);

    /// <summary>One marker.</summary>
    public sealed class Marker
    {
        /// <summary>When it fires, in seconds.</summary>
        public float Time;

        /// <summary>What it calls.</summary>
        public ResponseList Response = new();
    }

    private sealed class Playback(SignalTrack track) : TrackPlayback
    {
        public override void Evaluate(double previous, double time)
        {
            foreach (var m in track.Markers)
            {
                if (m.Time > previous && m.Time <= time) m.Response.Invoke();
            }
        }
    }
}
