namespace VideoLibrary.App.Platform;

/// <summary>
/// A listener of <see cref="INativeVideoPlayer.Events"/>, called on the main thread with the player,
/// the event type code (<see cref="NativeVideoEvent"/>) and the error code (<see cref="NativeVideoError"/>).
/// </summary>
public delegate void NativeVideoEventHandler(INativeVideoPlayer player, int eventType, int errorCode);
