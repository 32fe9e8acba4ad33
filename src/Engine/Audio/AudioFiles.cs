using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// Where authored clips find their sound files: the content folder (a clip's <c>File</c>) and the
/// folder of audio generated at set-up (a clip's <c>Generated</c>). The desktop registers one with both;
/// without one the content folder is the one the host's content loader reads from.
/// </summary>
public sealed class AudioFiles
{
    /// <summary>The content folder; null to use the content loader's.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The generated-audio folder, or null when none was found.</summary>
    public string? GeneratedDirectory { get; init; }

    /// <summary>Why there is no generated-audio folder, for the log; null when there is one.</summary>
    public string? MissingGeneratedReason { get; init; }

    internal EngineHost? Host { get; private set; }

    private bool _saidFolderMissing;

    /// <summary>The files of <paramref name="host"/>: the registered ones, or the content loader's folder alone.</summary>
    public static AudioFiles Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var files = host.Services.Get<AudioFiles>();
        if (files is null)
        {
            files = new AudioFiles { MissingGeneratedReason = "no generated-audio folder is configured" };
            host.Services.Register(files);
        }

        files.Host ??= host;
        return files;
    }

    /// <summary>The full path of <paramref name="relative"/> under the content folder, or null when there is no such file.</summary>
    public string? ContentFile(string relative)
    {
        var root = ContentDirectory ?? (Host?.Services.Get<ContentLoader>()?.Content as FileContentSource)?.RootDirectory;
        return Inside(root, relative);
    }

    /// <summary>The full path of <paramref name="relative"/> under the generated-audio folder, or null when there is no such file.</summary>
    public string? GeneratedFile(string relative) => Inside(GeneratedDirectory, relative);

    /// <summary>Says once per host that generated sounds are silent because their folder is missing.</summary>
    internal void SayGeneratedFolderMissing()
    {
        if (_saidFolderMissing) return;
        _saidFolderMissing = true;
        Host?.Log.Info($"generated sounds (music, effects, voices) are silent: {MissingGeneratedReason ?? "no generated-audio folder"}");
    }

    private static string? Inside(string? root, string relative)
    {
        if (root is null || ContentPath.Normalize(relative, out _) is not { } path) return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        var prefix = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) && File.Exists(full) ? full : null;
    }
}
