namespace VideoLibrary.App.Platform;

/// <summary>
/// Downloads an image over HTTP into a texture (the list thumbnails). A download never blocks the main
/// thread: the returned operation completes on a later frame, on the main thread, with either a texture
/// or an error text. The host's services hold the implementation the app runs with.
/// </summary>
public interface IImageDownloader
{
    /// <summary>Starts downloading <paramref name="url"/>; yield the result from a routine to wait for it.</summary>
    ImageDownload Download(string url);
}
