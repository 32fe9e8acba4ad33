using System.Text.Json;
using System.Text.Json.Serialization;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// The authored description of a video library: its folders and videos, read from and written to
/// <c>manifest.json</c>. Media files are found by convention under each video's media directory
/// (see <see cref="Video.MediaDir"/>), so the manifest stays small even for generated libraries.
/// </summary>
public sealed record LibraryManifest
{
    /// <summary>The file name of the manifest inside a library directory.</summary>
    public const string FileName = "manifest.json";

    // Writing only: a manifest is read by ManifestReader, which reads what these settings write.
    private static readonly JsonSerializerOptions SerializerOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The owner's numeric user id; it appears in folder addresses ("/users/ID/projects/N").</summary>
    public int UserId { get; init; } = 152184;

    /// <summary>The folders in the order the folder list shows them by default.</summary>
    public IReadOnlyList<Folder> Folders { get; init; } = [];

    /// <summary>All videos of all folders.</summary>
    public IReadOnlyList<Video> Videos { get; init; } = [];

    /// <summary>Reads a manifest from JSON text.</summary>
    /// <exception cref="InvalidDataException">The text is not a manifest.</exception>
    public static LibraryManifest Parse(string json)
    {
        try
        {
            return ManifestReader.Read(json) ?? throw new InvalidDataException("The manifest is empty.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The manifest is not valid: {e.Message}", e);
        }
    }

    /// <summary>Reads the manifest file at <paramref name="path"/>.</summary>
    /// <remarks>
    /// A UTF-8 file is read as a stream, a piece at a time: a library of 100,000 videos has a manifest
    /// of about 80 MB, which as one string (and the buffer to read it) would take three times that, in
    /// large objects that stay until a full collection. A file in another encoding is read as text.
    /// </remarks>
    public static async Task<LibraryManifest> LoadAsync(string path, CancellationToken cancellationToken = default)
    {
        await using (var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous | FileOptions.SequentialScan))
        {
            if (!await StartsWithWideMarkAsync(file, cancellationToken))
            {
                file.Position = 0;
                try
                {
                    return await ManifestReader.ReadAsync(file, cancellationToken)
                        ?? throw new InvalidDataException("The manifest is empty.");
                }
                catch (JsonException e)
                {
                    throw new InvalidDataException($"The manifest is not valid: {e.Message}", e);
                }
            }
        }

        return Parse(await File.ReadAllTextAsync(path, cancellationToken));
    }

    // A byte-order mark of UTF-16 or UTF-32 (either order).
    private static async Task<bool> StartsWithWideMarkAsync(FileStream file, CancellationToken cancellationToken)
    {
        var start = new byte[4];
        int length = 0;
        while (length < start.Length)
        {
            int read = await file.ReadAsync(start.AsMemory(length), cancellationToken);
            if (read == 0) break;
            length += read;
        }

        return (length >= 2 && ((start[0] == 0xFF && start[1] == 0xFE) || (start[0] == 0xFE && start[1] == 0xFF)))
            || (length == 4 && start[0] == 0 && start[1] == 0 && start[2] == 0xFE && start[3] == 0xFF);
    }

    /// <summary>Writes this manifest as indented JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, SerializerOptions);

    /// <summary>Writes this manifest to <paramref name="path"/>.</summary>
    public Task SaveAsync(string path, CancellationToken cancellationToken = default) =>
        File.WriteAllTextAsync(path, ToJson(), cancellationToken);

    /// <summary>A folder ("project") of the library.</summary>
    public sealed record Folder
    {
        /// <summary>Numeric id, the last segment of the folder's uri.</summary>
        public int Id { get; init; }

        /// <summary>The folder's name, which the app matches exactly.</summary>
        public string Name { get; init; } = "";

        /// <summary>When the folder was made.</summary>
        public DateTimeOffset CreatedTime { get; init; }

        /// <summary>When the folder last changed; defaults to <see cref="CreatedTime"/>.</summary>
        public DateTimeOffset? ModifiedTime { get; init; }
    }

    /// <summary>A video of the library.</summary>
    public sealed record Video
    {
        /// <summary>Numeric id (a positive 32-bit integer), the last segment of "/videos/ID".</summary>
        public int Id { get; init; }

        /// <summary>The id of the folder that holds the video.</summary>
        public int Folder { get; init; }

        /// <summary>Title.</summary>
        public string Name { get; init; } = "";

        /// <summary>Free text, may be empty.</summary>
        public string Description { get; init; } = "";

        /// <summary>Tag names, in the order the answer lists them.</summary>
        public IReadOnlyList<string> Tags { get; init; } = [];

        /// <summary>Upload time; the date sort uses it.</summary>
        public DateTimeOffset CreatedTime { get; init; }

        /// <summary>Last change; defaults to <see cref="CreatedTime"/>.</summary>
        public DateTimeOffset? ModifiedTime { get; init; }

        /// <summary>Whole seconds.</summary>
        public int Duration { get; init; }

        /// <summary>
        /// Directory of the video's media, relative to the library directory (default "media/ID").
        /// It holds "{height}p.mp4" per file, "thumb_{w}x{h}.jpg" per picture size, and optionally
        /// "hls/master.m3u8" and "dash/manifest.mpd". Videos may share one directory.
        /// </summary>
        public string? MediaDir { get; init; }

        /// <summary>The progressive files, any order.</summary>
        public IReadOnlyList<VideoFile> Files { get; init; } = [];

        /// <summary>360-degree description, absent for flat videos.</summary>
        public SpatialInfo? Spatial { get; init; }

        /// <summary>Test-pattern source that the media generator draws (ignored by the service).</summary>
        public string? Pattern { get; init; }

        /// <summary>Tone frequency in hertz that the media generator plays (ignored by the service).</summary>
        public int? Tone { get; init; }
    }

    /// <summary>One progressive rendition of a video.</summary>
    public sealed record VideoFile
    {
        /// <summary>"hd" or "sd".</summary>
        public string Quality { get; init; } = "sd";

        /// <summary>Pixel width.</summary>
        public int Width { get; init; }

        /// <summary>Pixel height; also names the file ("720p.mp4").</summary>
        public int Height { get; init; }

        /// <summary>Frames per second.</summary>
        public double Fps { get; init; } = 24;

        /// <summary>
        /// File path relative to the library directory; default "{media dir}/{height}p.mp4".
        /// </summary>
        public string? Path { get; init; }

        /// <summary>MIME type, "video/mp4" unless the source says otherwise.</summary>
        public string Type { get; init; } = "video/mp4";
    }

    /// <summary>How a 360-degree video is projected.</summary>
    public sealed record SpatialInfo
    {
        /// <summary>For example "equirectangular".</summary>
        public string Projection { get; init; } = "equirectangular";

        /// <summary>For example "mono" or "top-bottom".</summary>
        public string StereoFormat { get; init; } = "mono";
    }
}
