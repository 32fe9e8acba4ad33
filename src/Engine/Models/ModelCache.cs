using System.IO.Hashing;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Persistence;

namespace VideoLibrary.Engine.Models;

/// <summary>
/// Imported models kept on disk in a prepared binary form, so a start reads arrays instead of parsing
/// glTF. An entry is found by a hash of the .glb file's bytes and names the build of the importer that
/// made it; one that is missing, cut short, damaged, of another format, of another importer or made
/// from other bytes is never used: the file is imported again and the entry written anew. Entries are
/// written whole or not at all (a temporary file renamed into place), so apps starting together or one
/// killed half-way never leave a partial entry that is read. A folder that cannot be read or written
/// only costs the import; it is reported once. Safe to use from several threads at once.
/// </summary>
public sealed class ModelCache
{
    /// <summary>The cache's folder under the user's cache home.</summary>
    public const string FolderName = "imported-models";

    /// <summary>How many entries the folder keeps; writing one more removes the oldest.</summary>
    public const int MaxEntries = 40;

    private const string EntryExtension = ".model";

    private readonly DebugLog? _log;
    private readonly Guid _importer;
    private int _reportedUnwritable;

    /// <summary>A cache in <paramref name="directory"/> (made when the first entry is written); problems go to <paramref name="log"/>.</summary>
    public ModelCache(string directory, DebugLog? log = null)
        : this(directory, typeof(GltfImporter).Assembly.ManifestModule.ModuleVersionId, log)
    {
    }

    internal ModelCache(string directory, Guid importer, DebugLog? log)
    {
        Directory = Path.GetFullPath(directory);
        _importer = importer;
        _log = log;
    }

    /// <summary>The folder the entries are in.</summary>
    public string Directory { get; }

    /// <summary>
    /// The user's model cache: $XDG_CACHE_HOME/video-library/imported-models, else
    /// ~/.cache/video-library/imported-models; null when neither variable names a folder.
    /// </summary>
    public static string? DefaultDirectory(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var cacheHome = environment("XDG_CACHE_HOME");
        if (string.IsNullOrWhiteSpace(cacheHome) || !Path.IsPathRooted(cacheHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home)) return null;
            cacheHome = Path.Combine(home, ".cache");
        }

        return Path.Combine(cacheHome, AppDataDirectory.FolderName, FolderName);
    }

    /// <summary>
    /// The model in <paramref name="glb"/>, named <paramref name="name"/>: read from its entry when there
    /// is a sound one, else imported (<see cref="GltfImporter.Import"/>, which throws
    /// <see cref="ModelImportException"/> for a file it cannot read) and its entry written.
    /// </summary>
    public ModelAsset Import(byte[] glb, string name)
    {
        var source = SourceOf(glb);
        var path = EntryPath(source);
        if (TryRead(path, source, name) is { } cached) return cached;
        var model = GltfImporter.Import(glb, name);
        Write(path, model, source);
        return model;
    }

    /// <summary>The file the entry for <paramref name="glb"/> is kept in.</summary>
    internal string EntryPathOf(byte[] glb) => EntryPath(SourceOf(glb));

    /// <summary>The model read from the entry for <paramref name="glb"/>, or null when there is no sound one.</summary>
    internal ModelAsset? TryReadEntry(byte[] glb, string name)
    {
        var source = SourceOf(glb);
        return TryRead(EntryPath(source), source, name);
    }

    private ModelCacheFile.Source SourceOf(byte[] glb) => new(_importer, XxHash128.HashToUInt128(glb), glb.LongLength);

    // The importer is in the name too, so builds that share the folder keep an entry each.
    private string EntryPath(ModelCacheFile.Source source) =>
        Path.Combine(Directory, $"{source.Hash:x32}-{_importer:N}{EntryExtension}");

    private ModelAsset? TryRead(string path, ModelCacheFile.Source source, string name)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"the prepared model '{name}' could not be read ({e.Message}); importing it");
            return null;
        }

        var model = ModelCacheFile.TryRead(file, source, name, out var problem);
        if (model is null) _log?.Info($"the prepared model '{name}' in {Path.GetFileName(path)} is not used ({problem}); importing it again");
        return model;
    }

    private void Write(string path, ModelAsset model, ModelCacheFile.Source source)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, ModelCacheFile.Write(model, source), flushToDisk: false);
            RemoveOldest();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref _reportedUnwritable, 1) == 0) _log?.Warning($"imported models cannot be kept in {Directory} ({e.Message}); each start imports them");
        }
    }

    // Builds of the app that share the folder each leave their entries; the folder keeps the newest few.
    // Temporary files of writes cut short count as entries too, so they go in time.
    private void RemoveOldest()
    {
        var entries = new DirectoryInfo(Directory).GetFiles()
            .Where(f => f.Name.EndsWith(EntryExtension, StringComparison.Ordinal) || f.Name.EndsWith(".tmp", StringComparison.Ordinal))
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .Skip(MaxEntries);
        foreach (var entry in entries)
        {
            try
            {
                entry.Delete();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another app removed it, or it cannot be removed: the next write tries again.
            }
        }
    }
}
