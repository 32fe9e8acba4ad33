using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// The component on every list entry the <see cref="VimeoListVisualizer"/> builds: it remembers its
/// video's service id and, when the entry's button is tapped, raises the play-video channel with it.
/// </summary>
public sealed class VideoItem : Component
{
    // Editor-set on the entry template.
    private GameEventInt? m_OnPlayVideoEvent = null;

    private int m_VideoID;

    /// <summary>The service id of the video this entry shows; 0 until <see cref="SetVideoID"/>.</summary>
    public int VideoID => m_VideoID;

    /// <summary>Remembers the id of the video this entry shows.</summary>
    public void SetVideoID(int id) => m_VideoID = id;

    /// <summary>Raises the play-video channel with the entry's video id (0 for an entry that never got one).</summary>
    public void RaisePlayEvent() => m_OnPlayVideoEvent?.Raise(m_VideoID);
}
