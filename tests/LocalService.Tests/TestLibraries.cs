using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>In-memory libraries for tests: folders of any size, placeholder media, predictable data.</summary>
internal static class TestLibraries
{
    public const int MainFolder = 11;
    public const int SecondFolder = 12;
    public const int EmptyFolder = 13;

    public static readonly DateTimeOffset Start = new(2024, 3, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Folder 11 with <paramref name="mainCount"/> videos, folder 12 with <paramref name="secondCount"/>,
    /// folder 13 empty. Video ids in folder 11 run from 1001 upwards and each is an hour newer than
    /// the one before, so "newest first" is descending id.
    /// </summary>
    public static LibraryManifest Manifest(int mainCount, int secondCount = 3) => new()
    {
        UserId = 4242,
        Folders =
        [
            new() { Id = MainFolder, Name = "Sample Library", CreatedTime = Start },
            new() { Id = SecondFolder, Name = "Rough cuts", CreatedTime = Start.AddDays(1) },
            new() { Id = EmptyFolder, Name = "Empty", CreatedTime = Start.AddDays(2) },
        ],
        Videos =
        [
            .. Enumerable.Range(0, mainCount).Select(k => Video(1001 + k, MainFolder, k)),
            .. Enumerable.Range(0, secondCount).Select(k => Video(5001 + k, SecondFolder, k)),
        ],
    };

    public static MediaLibrary InMemory(int mainCount, int secondCount = 3) => MediaLibrary.FromManifest(Manifest(mainCount, secondCount));

    public static LibraryManifest.Video Video(int id, int folder, int k) => new()
    {
        Id = id,
        Folder = folder,
        Name = $"Video {k:D4}",
        Description = $"Test video number {k}.",
        Tags = k % 2 == 0 ? ["nature", "water"] : ["music"],
        CreatedTime = Start.AddHours(k),
        Duration = 5 + (k * 7 % 16),
        Files =
        [
            new() { Quality = "sd", Width = 640, Height = 360 },
            new() { Quality = "hd", Width = 1920, Height = 1080 },
            new() { Quality = "hd", Width = 1280, Height = 720 },
        ],
    };
}
