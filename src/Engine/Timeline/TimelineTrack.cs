using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Timeline;

/// <summary>
/// One track of a <see cref="TimelineAsset"/>. <see cref="Target"/> names the object it acts on: a path
/// below the director's object first, else a path from a scene root; a director's binding for the
/// track's <see cref="Name"/> wins over both.
/// </summary>
public abstract class TimelineTrack
{
    /// <summary>The track's name, which directors' bindings use.</summary>
    public string Name = "";

    /// <summary>The path of the object the track acts on; empty for the director's own object.</summary>
    public string Target = "";

    /// <summary>When the track's last clip or marker ends, in seconds.</summary>
    public abstract float End { get; }

    /// <summary>Makes the track's state for one play on <paramref name="director"/> acting on <paramref name="target"/> (null when the path names nothing).</summary>
    internal abstract TrackPlayback CreatePlayback(TimelineDirector director, SceneObject? target);
}
