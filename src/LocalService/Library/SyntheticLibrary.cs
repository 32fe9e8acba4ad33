using System.Globalization;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Large libraries for benchmarks and paging tests: many videos that share the media of a few
/// (a template library's, or the in-memory placeholders).
/// </summary>
public static class SyntheticLibrary
{
    /// <summary>The most videos a synthetic library holds.</summary>
    public const int MaxCount = 100_000;

    /// <summary>The first synthetic video id; later ones count up from it.</summary>
    public const int FirstId = 10_000_001;

    private static readonly string[] TagPool = ["nature", "music", "city", "kids", "sport", "travel", "food", "night", "water", "animals"];

    private static readonly DateTimeOffset Epoch = new(2020, 1, 1, 12, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// A manifest with a folder of <paramref name="count"/> videos named <paramref name="folderName"/>
    /// and an empty second folder "Rough cuts". Video k (from 0) is created k minutes after the
    /// first, so date order is id order; it reuses the media, files and duration of the template's
    /// video k mod n, or placeholders without a template.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="count"/> is negative or above <see cref="MaxCount"/>.</exception>
    public static LibraryManifest CreateManifest(int count, LibraryManifest? template = null, string folderName = SampleLibrary.MainFolderName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, MaxCount);
        const int mainFolder = 1;
        const int emptyFolder = 2;
        var models = template?.Videos.Where(v => v.Files.Count > 0).ToArray() ?? [];
        var modelDirs = models.Select(m => m.MediaDir ?? "media/" + m.Id.ToString(CultureInfo.InvariantCulture)).ToArray();

        // The videos repeat a hundred pairs of tags; each pair is one list they share.
        var tagPairs = new string[TagPool.Length * TagPool.Length][];
        var videos = new LibraryManifest.Video[count];
        for (var k = 0; k < count; k++)
        {
            var model = models.Length == 0 ? null : models[k % models.Length];
            var pair = k % tagPairs.Length;
            var tags = tagPairs[pair] ??= [TagPool[k % TagPool.Length], TagPool[(k / TagPool.Length) % TagPool.Length]];
            videos[k] = new LibraryManifest.Video
            {
                Id = FirstId + k,
                Folder = mainFolder,
                Name = string.Create(CultureInfo.InvariantCulture, $"Synthetic video {k + 1:D6}"),
                Description = model?.Description ?? "A generated entry that shares its media with others.",
                Tags = tags,
                CreatedTime = Epoch.AddMinutes(k),
                Duration = model?.Duration ?? 5 + (k % 16),
                MediaDir = model is null ? null : modelDirs[k % models.Length],
                Files = model?.Files ?? MediaLibrary.DefaultFiles,
            };
        }

        return new LibraryManifest
        {
            UserId = template?.UserId ?? 152184,
            Folders =
            [
                new() { Id = mainFolder, Name = folderName, CreatedTime = Epoch },
                new() { Id = emptyFolder, Name = "Rough cuts", CreatedTime = Epoch },
            ],
            Videos = videos,
        };
    }
}
