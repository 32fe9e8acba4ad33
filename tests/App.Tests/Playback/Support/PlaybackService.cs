using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Playback.Support;

/// <summary>
/// The embedded video service on a loopback port, serving an in-memory library whose videos have files
/// of various heights (placeholder media, with the adaptive links placeholder libraries answer). One per
/// test class; tests that change its fault knobs start their own.
/// </summary>
public sealed class PlaybackService : IAsyncLifetime
{
    /// <summary>Files of 1080, 720 and 360 lines, listed tallest first.</summary>
    public const int ThreeHeights = 700001;

    /// <summary>Files of 360, 1080 and 720 lines, listed in that order.</summary>
    public const int Unordered = 700002;

    /// <summary>Only files taller than 1080 lines: 2160 and 1440.</summary>
    public const int OnlyTall = 700003;

    /// <summary>No files at all.</summary>
    public const int NoFiles = 700004;

    /// <summary>One 240-line file.</summary>
    public const int OneSmall = 700005;

    /// <summary>An id the library does not hold.</summary>
    public const int Unknown = 799999;

    private LocalVideoService? _service;

    public LocalVideoService Service => _service ?? throw new InvalidOperationException("the service is not started");

    public static LibraryManifest Manifest() => new()
    {
        Folders = [new LibraryManifest.Folder { Id = 1001, Name = "Playback", CreatedTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero) }],
        Videos =
        [
            Video(ThreeHeights, 1080, 720, 360),
            Video(Unordered, 360, 1080, 720),
            Video(OnlyTall, 2160, 1440),
            Video(NoFiles),
            Video(OneSmall, 240),
        ],
    };

    public static Task<LocalVideoService> StartAsync() => EmbeddedService.StartAsync(Manifest());

    public async Task InitializeAsync() => _service = await StartAsync();

    public async Task DisposeAsync()
    {
        if (_service is not null) await _service.DisposeAsync();
    }

    private static LibraryManifest.Video Video(int id, params int[] heights) => new()
    {
        Id = id,
        Folder = 1001,
        Name = "Video " + id,
        Duration = 600,
        CreatedTime = new DateTimeOffset(2024, 2, 1, 0, 0, 0, TimeSpan.Zero).AddDays(id - 700000),
        Files = heights.Select(h => new LibraryManifest.VideoFile { Quality = h >= 720 ? "hd" : "sd", Width = h * 16 / 9, Height = h }).ToArray(),
    };
}
