/*
 * Pairs a content type with either a path or a byte array, so callers can handle disk files and
 * in-memory placeholders alike; the path is not opened or checked until the length is asked for.
 */
namespace VideoLibrary.LocalService.Library;

/// <summary>Where the bytes of one served file come from: a file inside the library, or bytes in memory.</summary>
internal sealed class MediaSource
{
    /// <summary>
    /// Private so that the two factories decide which source is set: one passes a null array, the
    /// other a null path, and `Length` relies on a path whenever `Bytes` is null.
    /// </summary>
    private MediaSource(string contentType, string? filePath, byte[]? bytes)
    {
        ContentType = contentType;
        FilePath = filePath;
        Bytes = bytes;
    }

    public string ContentType { get; }

    public string? FilePath { get; }

    public byte[]? Bytes { get; }

    public static MediaSource FromFile(string fullPath, string contentType) => new(contentType, fullPath, null);

    public static MediaSource FromBytes(byte[] bytes, string contentType) => new(contentType, null, bytes);

    /// <summary>The length in bytes, or null when the file is missing.</summary>
    public long? Length
    {
        get
        {
            if (Bytes is not null)
            {
                return Bytes.Length;
            }

            // Queries the disk on each call, while `MediaLibrary.LengthOf` keeps the first answer
            // per path. `Exists` is tested first because `FileInfo.Length` throws for a missing
            // file.
            var info = new FileInfo(FilePath!);
            return info.Exists ? info.Length : null;
        }
    }

    /// <summary>
    /// Looks only at the last extension, ignoring case: "A.MP4" gives "video/mp4", and a name
    /// without an extension gets the generic binary type.
    /// </summary>
    public static string ContentTypeOf(string fileName) => Path.GetExtension(fileName).ToLowerInvariant() switch
    {
        ".mp4" or ".m4v" => "video/mp4",
        ".mov" => "video/quicktime",
        ".mkv" => "video/x-matroska",
        ".webm" => "video/webm",
        ".avi" => "video/x-msvideo",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".m3u8" => "application/vnd.apple.mpegurl",
        ".ts" => "video/mp2t",
        ".mpd" => "application/dash+xml",
        ".m4s" => "video/iso.segment",
        _ => "application/octet-stream",
    };
}
