using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Platform;

/// <summary>
/// One image download of an <see cref="IImageDownloader"/>: done once it has a <see cref="Texture"/> or an
/// <see cref="Error"/>, never both. Completed on the main thread only.
/// </summary>
public sealed class ImageDownload : AsyncOperation
{
    /// <summary>Creates a pending download of <paramref name="url"/>.</summary>
    public ImageDownload(string url) => Url = url;

    /// <summary>The address asked for.</summary>
    public string Url { get; }

    /// <summary>The downloaded image; null while pending and after a failure.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Why the download failed (a network error, an HTTP error status, an unreadable image); null otherwise.</summary>
    public string? Error { get; private set; }

    /// <summary>Ends the download with <paramref name="texture"/>; ignored once done.</summary>
    public void Succeed(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (IsDone) return;
        Texture = texture;
        Complete();
    }

    /// <summary>Ends the download with the error text <paramref name="error"/>; ignored once done.</summary>
    public void Fail(string error)
    {
        if (IsDone) return;
        Error = string.IsNullOrEmpty(error) ? "the image download failed" : error;
        Complete();
    }
}
