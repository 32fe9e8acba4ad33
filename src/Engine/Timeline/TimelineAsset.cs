using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// An authored sequence: tracks of clips and markers on one time line, played by a
/// <see cref="TimelineDirector"/>. Tracks are written inline with <c>type:</c> (<see cref="ActivationTrack"/>,
/// <see cref="AnimationTrack"/>, <see cref="SignalTrack"/>) and name the object they act on by path.
/// </summary>
public sealed class TimelineAsset : DataAsset
{
    /// <summary>The length in seconds; 0 takes the end of the last clip or marker.</summary>
    public float Duration;

    /// <summary>The tracks, evaluated in order.</summary>
    public TimelineTrack[] Tracks = [];

    /// <summary>The length the director plays.</summary>
    public float GetDuration()
    {
        if (Duration > 0f) return Duration;
        float end = 0f;
        foreach (var track in Tracks) end = MathF.Max(end, track.End);
        return end;
    }
}
