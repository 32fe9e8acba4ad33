namespace VideoLibrary.Desktop.Video;

/// <summary>The picture counts of the open media that the player's events are derived from.</summary>
public interface IVideoPictureCounters
{
    /// <summary>Pictures delivered for the open media.</summary>
    long MediaPictures { get; }

    /// <summary>Pictures whose content differed from the picture before (a re-delivered picture does not count).</summary>
    long ContentChanges { get; }

    /// <summary>How often the picture size changed within the open media.</summary>
    int SizeChanges { get; }
}
