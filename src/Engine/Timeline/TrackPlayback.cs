namespace VideoLibrary.Engine.Timeline;

/// <summary>What one track does during one play of a timeline.</summary>
internal abstract class TrackPlayback
{
    /// <summary>Shows the track at <paramref name="time"/>; <paramref name="previous"/> is the time shown last (negative at the start), for markers passed on the way.</summary>
    public abstract void Evaluate(double previous, double time);

    /// <summary>The play ended or was replaced.</summary>
    public virtual void Stop()
    {
    }
}
