using System.Security.Cryptography;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Finds the sample library that content/library/generate.sh made: it lives in the user's cache
/// under a name derived from the manifest and the script, so a changed manifest or script gets a
/// fresh directory and an unchanged one is found again.
/// </summary>
public static class SampleLibrary
{
    /// <summary>The name of the sample's main folder, the one the app shows.</summary>
    public const string MainFolderName = "Sample Library";

    /// <summary>The file generate.sh writes last, once the library is whole.</summary>
    public const string CompleteMarker = ".complete";

    /// <summary>"${XDG_CACHE_HOME:-$HOME/.cache}/video-library/sample-library".</summary>
    public static string CacheRoot
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache))
            {
                cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            }

            return Path.Combine(cache, "video-library", "sample-library");
        }
    }

    /// <summary>
    /// The content/library directory of the source tree that contains <paramref name="startDirectory"/>
    /// (searched upwards), or null.
    /// </summary>
    public static string? FindContentDirectory(string startDirectory)
    {
        for (var dir = new DirectoryInfo(startDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "library");
            if (File.Exists(Path.Combine(candidate, LibraryManifest.FileName)) && File.Exists(Path.Combine(candidate, "generate.sh")))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// The generated library directory for the manifest and script in <paramref name="contentDirectory"/>,
    /// or null when generate.sh has not (completely) run for them.
    /// </summary>
    public static string? Locate(string contentDirectory)
    {
        var directory = Path.Combine(CacheRoot, Key(contentDirectory));
        return File.Exists(Path.Combine(directory, CompleteMarker)) ? directory : null;
    }

    /// <summary>
    /// The sample library as the app should serve it when no other is configured: the directory
    /// named by the VIDEO_LIBRARY_SAMPLE_DIR variable if it holds a finished library, else the
    /// generated library for the source tree above <paramref name="startDirectory"/>, else that
    /// tree's manifest with placeholder media (the app then runs, with blank pictures and videos).
    /// </summary>
    /// <exception cref="DirectoryNotFoundException">No content/library is above <paramref name="startDirectory"/> and the variable names no library.</exception>
    public static async Task<MediaLibrary> LoadAsync(string startDirectory, CancellationToken cancellationToken = default)
    {
        var named = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR");
        if (!string.IsNullOrEmpty(named) && File.Exists(Path.Combine(named, CompleteMarker)))
        {
            return await MediaLibrary.LoadAsync(named, cancellationToken);
        }

        var content = FindContentDirectory(startDirectory)
            ?? throw new DirectoryNotFoundException($"No content/library above \"{startDirectory}\" and no generated sample library.");
        if (Locate(content) is { } generated)
        {
            return await MediaLibrary.LoadAsync(generated, cancellationToken);
        }

        return MediaLibrary.FromManifest(await LibraryManifest.LoadAsync(Path.Combine(content, LibraryManifest.FileName), cancellationToken));
    }

    /// <summary>
    /// The first 16 hex digits of SHA-256 over manifest.json followed by generate.sh, byte for byte;
    /// generate.sh computes the same with sha256sum.
    /// </summary>
    public static string Key(string contentDirectory)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(File.ReadAllBytes(Path.Combine(contentDirectory, LibraryManifest.FileName)));
        hash.AppendData(File.ReadAllBytes(Path.Combine(contentDirectory, "generate.sh")));
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
