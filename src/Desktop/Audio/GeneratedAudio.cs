using System.Security.Cryptography;
using System.Text;
using VideoLibrary.Engine.Audio;

namespace VideoLibrary.Desktop.Audio;

/// <summary>
/// Finds the audio that content/audio/generate.sh made at set-up (music, effects, voices). It lives in
/// the user's cache under a name derived from the generator's inputs, so changed note data or texts
/// get a fresh folder and unchanged ones are found again.
/// </summary>
public static class GeneratedAudio
{
    /// <summary>The variable run.sh and test.sh set to the folder the generator named.</summary>
    public const string DirectoryVariable = "VIDEO_LIBRARY_AUDIO_DIR";

    /// <summary>The file the generator writes last, once everything is made.</summary>
    public const string CompleteMarker = ".complete";

    private static readonly string[] InputExtensions = [".sh", ".music", ".txt", ".cs", ".csproj"];

    /// <summary>"${XDG_CACHE_HOME:-$HOME/.cache}/video-library/audio".</summary>
    public static string CacheRoot
    {
        get
        {
            var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
            return Path.Combine(cache, "video-library", "audio");
        }
    }

    /// <summary>
    /// Where clips find their files: the generated folder named by <see cref="DirectoryVariable"/> when it is
    /// complete, else the one for the source tree above the app, else none (clips of generated sounds stay silent).
    /// </summary>
    public static AudioFiles Files(Func<string, string?> environment)
    {
        var named = environment(DirectoryVariable);
        if (!string.IsNullOrEmpty(named) && File.Exists(Path.Combine(named, CompleteMarker))) return new AudioFiles { GeneratedDirectory = named };
        var generator = FindGeneratorDirectory(AppContext.BaseDirectory);
        if (generator is null) return new AudioFiles { MissingGeneratedReason = "no content/audio generator above the app" };
        var directory = Path.Combine(CacheRoot, Key(generator));
        return File.Exists(Path.Combine(directory, CompleteMarker))
            ? new AudioFiles { GeneratedDirectory = directory }
            : new AudioFiles { MissingGeneratedReason = "content/audio/generate.sh has not run; run.sh and test.sh run it" };
    }

    /// <summary>The content/audio folder of the source tree that contains <paramref name="start"/> (searched upwards), or null.</summary>
    public static string? FindGeneratorDirectory(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "audio");
            if (File.Exists(Path.Combine(candidate, "generate.sh"))) return candidate;
        }

        return null;
    }

    /// <summary>
    /// The folder name for the generator's inputs: the first 16 hex digits of the SHA-256 of the
    /// "sha256sum" lines of every input file (scripts, note data, texts, the MIDI writer's source), sorted by path.
    /// </summary>
    public static string Key(string generatorDirectory)
    {
        var root = Path.GetFullPath(generatorDirectory);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => "./" + Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => InputExtensions.Contains(Path.GetExtension(f), StringComparer.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal) && !f.Contains("/obj/", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal);
        var lines = new StringBuilder();
        foreach (var file in files)
        {
            var hash = SHA256.HashData(File.ReadAllBytes(Path.Combine(root, file[2..])));
            lines.Append(Convert.ToHexStringLower(hash)).Append("  ").Append(file).Append('\n');
        }

        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(lines.ToString())))[..16];
    }
}
