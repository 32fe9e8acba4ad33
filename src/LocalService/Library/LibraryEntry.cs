namespace VideoLibrary.LocalService.Library;

/// <summary>A video of a loaded library with its media locations resolved once, when it was added.</summary>
internal sealed class LibraryEntry
{
    public LibraryEntry(LibraryManifest.Video video, string? mediaDirectory, IReadOnlyList<ResolvedFile> files)
    {
        Video = video;
        MediaDirectory = mediaDirectory;
        Files = files;
        var tallest = files.Count == 0 ? null : files.MaxBy(f => f.File.Height);
        Width = tallest?.File.Width ?? 0;
        Height = tallest?.File.Height ?? 0;
    }

    public LibraryManifest.Video Video { get; }

    public int Id => Video.Id;

    /// <summary>Full path of the media directory, or null for a library without files.</summary>
    public string? MediaDirectory { get; }

    /// <summary>Progressive files, tallest first.</summary>
    public IReadOnlyList<ResolvedFile> Files { get; }

    public int Width { get; }

    public int Height { get; }

    public DateTimeOffset Modified => Video.ModifiedTime ?? Video.CreatedTime;

    /// <summary>A progressive file with the name it is served under and its full path (null without files).</summary>
    public sealed record ResolvedFile(LibraryManifest.VideoFile File, string Name, string? FullPath);
}
