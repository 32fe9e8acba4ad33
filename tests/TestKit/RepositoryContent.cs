using VideoLibrary.LocalService.Library;

namespace VideoLibrary.TestKit;

/// <summary>The repository's authored content folder and the sample library's manifest in it.</summary>
public static class RepositoryContent
{
    /// <summary>The repository's content folder (authored data and the sample library's manifest), found above the test output.</summary>
    public static string Folder { get; } = FindFolder();

    /// <summary>The sample library's manifest as the repository holds it.</summary>
    /// <summary>
    /// The generated 3D models that authored data reads as "models/...": the set set-up exported in
    /// VIDEO_LIBRARY_MODELS_DIR, else the one the repository's generator makes or finds in its cache
    /// (it prints the folder on its last line).
    /// </summary>
    public static string ModelsFolder => GeneratedModels.Value;

    private static Lazy<string> GeneratedModels { get; } = new(() =>
    {
        var dir = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_MODELS_DIR");
        if (!string.IsNullOrEmpty(dir) && Directory.Exists(dir)) return dir;
        var start = new System.Diagnostics.ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(Folder, "models", "generate.sh"));
        using var process = System.Diagnostics.Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault() ?? "";
    });

    public static LibraryManifest SampleManifest { get; } = LibraryManifest.Parse(File.ReadAllText(Path.Combine(Folder, "library", LibraryManifest.FileName)));

    /// <summary>The videos of the sample library's main folder, as the catalogue fetches them.</summary>
    public static IEnumerable<LibraryManifest.Video> MainFolderVideos()
    {
        int folder = SampleManifest.Folders.Single(f => f.Name == SampleLibrary.MainFolderName).Id;
        return SampleManifest.Videos.Where(v => v.Folder == folder);
    }

    /// <summary>The tags of the videos in the sample library's main folder.</summary>
    public static IReadOnlyList<string> SampleTags() =>
        MainFolderVideos().SelectMany(v => v.Tags).Distinct(StringComparer.Ordinal).ToList();

    /// <summary>How many videos of the main folder carry <paramref name="tag"/>.</summary>
    public static int SampleCount(string tag) => MainFolderVideos().Count(v => v.Tags.Contains(tag));

    /// <summary>The ids of the main folder's videos that carry <paramref name="tag"/>, newest first, as the list shows them.</summary>
    public static IEnumerable<int> SampleVideos(string tag) =>
        MainFolderVideos().Where(v => v.Tags.Contains(tag)).OrderByDescending(v => v.CreatedTime).Select(v => v.Id);

    private static string FindFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The build copies the authored files next to the tests; the repository's folder also has the library.
            if (File.Exists(Path.Combine(candidate, "build.yaml")) && File.Exists(Path.Combine(candidate, "library", LibraryManifest.FileName))) return candidate;
        }

        throw new InvalidOperationException("no repository content folder above the test output");
    }
}
