namespace VideoLibrary.App.Platform;

/// <summary>The error codes that come with <see cref="NativeVideoEvent.Error"/>; other events carry <see cref="None"/>.</summary>
public enum NativeVideoError
{
    /// <summary>No error.</summary>
    None = 0,

    /// <summary>The player's decoder or network access gave up on the media.</summary>
    PlaybackFailed = 1,

    /// <summary>The media gave no answer within the player's open time-out.</summary>
    OpenTimedOut = 2,

    /// <summary>The media has no pictures (no video track, or none was ever decoded).</summary>
    NoPictures = 3,

    /// <summary>The media stopped well before its length (a cut stream or a broken file).</summary>
    EndedEarly = 4,
}
