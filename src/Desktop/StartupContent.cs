using System.Collections.Concurrent;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Models;

namespace VideoLibrary.Desktop;

/// <summary>
/// The authored content the app starts with: the content folder with the generated models mounted as
/// models/, and the models already imported. Importing the models is most of the start scene's load and
/// needs no window and no host, so <see cref="PrepareAsync"/> does it on worker threads, one file each,
/// while the embedded service starts; the scene's load then finds them imported.
/// </summary>
public sealed class StartupContent
{
    private const string ModelsFolder = "models";

    private StartupContent(FileContentSource source, IReadOnlyDictionary<string, ModelAsset> models, Task imported, ModelCache? cache, Task<ParsedContent?> parsed)
    {
        Source = source;
        Models = models;
        Imported = imported;
        Cache = cache;
        Parsed = parsed;
    }

    /// <summary>Where the authored files are read from.</summary>
    public FileContentSource Source { get; }

    /// <summary>The models imported ahead, by content path ("models/Lagoon.glb"); complete once <see cref="Imported"/> is.</summary>
    public IReadOnlyDictionary<string, ModelAsset> Models { get; }

    /// <summary>Done when the models' import has ended.</summary>
    public Task Imported { get; }

    /// <summary>Where imported models are kept between starts, or null when they are not.</summary>
    public ModelCache? Cache { get; }

    /// <summary>The content folder's YAML files, parsed ahead of the scene's load (null when nothing was parsed ahead).</summary>
    public Task<ParsedContent?> Parsed { get; }

    /// <summary>
    /// The cache of imported models the app keeps between starts: the folder the environment names in
    /// <see cref="AppStartup.ModelCacheDirectoryVariable"/>, else the user's cache folder; null when there is neither.
    /// </summary>
    public static ModelCache? UserModelCache(DebugLog log, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var directory = environment(AppStartup.ModelCacheDirectoryVariable) is { Length: > 0 } named ? named : ModelCache.DefaultDirectory(environment);
        return directory is null ? null : new ModelCache(directory, log);
    }

    /// <summary>The content folder (the one beside the executable when null) with the generated models mounted, nothing imported.</summary>
    public static StartupContent Open(string? contentDirectory, DebugLog log) => new(Mount(contentDirectory, log, out _), new Dictionary<string, ModelAsset>(), Task.CompletedTask, null, Task.FromResult<ParsedContent?>(null));

    /// <summary>
    /// Opens the content and imports every model in its models/ folders on worker threads. A model that
    /// cannot be read is left out: the scene's load reads it again and reports it with file and key.
    /// </summary>
    public static async Task<StartupContent> PrepareAsync(string? contentDirectory, DebugLog log, ModelCache? cache = null)
    {
        var content = await Task.Run(() => Begin(contentDirectory, log, cache));
        await content.Imported;
        return content;
    }

    /// <summary>
    /// Opens the content now and starts importing its models on worker threads (<see cref="Imported"/>)
    /// and parsing its YAML files (<see cref="Parsed"/>): its files can be read meanwhile, the build list
    /// and the scenes' text, which need no model. With a <paramref name="cache"/>, a model imported at an
    /// earlier start is read from it instead.
    /// </summary>
    public static StartupContent Begin(string? contentDirectory, DebugLog log, ModelCache? cache = null)
    {
        var source = Mount(contentDirectory, log, out var folders);
        var models = new ConcurrentDictionary<string, ModelAsset>(StringComparer.Ordinal);
        var imported = Task.Run(() => Import(source, folders, models, cache));
        var parsed = Task.Run(() => ParseAhead(source));
        return new StartupContent(source, models, imported, cache, parsed);
    }

    // The scenes, templates and assets are all YAML files of the content folder; parsed side by side now,
    // the scene's load finds most of its files parsed. A folder that cannot be listed leaves it to the load.
    private static ParsedContent? ParseAhead(FileContentSource source)
    {
        try
        {
            return ParsedContent.Parse(source, ParsedContent.FilesUnder(source.RootDirectory).ToList());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void Import(FileContentSource source, List<string> folders, ConcurrentDictionary<string, ModelAsset> models, ModelCache? cache)
    {
        // The content folder's own models win over the generated ones, as the content source reads them.
        var paths = folders
            .Where(Directory.Exists)
            .SelectMany(folder => Directory.EnumerateFiles(folder, "*.glb"))
            .Select(file => $"{ModelsFolder}/{Path.GetFileName(file)}")
            .Distinct(StringComparer.Ordinal)
            .ToList();
        Parallel.ForEach(paths, path =>
        {
            if (!source.TryReadBytes(path, out var bytes)) return;
            try
            {
                var name = Path.GetFileNameWithoutExtension(path);
                models[path] = cache is null ? GltfImporter.Import(bytes, name) : cache.Import(bytes, name);
            }
            catch (ModelImportException)
            {
                // Reported by the load that needs it.
            }
        });
        // The import leaves the files' bytes and the glTF reader's buffers behind: the heap holds about
        // 50 MB here against 8 MB still in use, and the runtime would keep that committed. Collected
        // and given back to the system here, on this worker while the window opens, before the first
        // frames' uploads and shaders add their share.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static FileContentSource Mount(string? contentDirectory, DebugLog log, out List<string> modelFolders)
    {
        var root = contentDirectory ?? AppStartup.DefaultContentDirectory;
        var content = new FileContentSource(root);
        modelFolders = [Path.Combine(root, ModelsFolder)];
        // The models are generated at set-up into the cache; set-up names the folder.
        if (Environment.GetEnvironmentVariable(AppStartup.ModelsDirectoryVariable) is { Length: > 0 } models)
        {
            if (Directory.Exists(models))
            {
                content.Mount(ModelsFolder, models);
                modelFolders.Add(models);
            }
            else
            {
                log.Warning($"{AppStartup.ModelsDirectoryVariable} names '{models}', which is not a folder; models/ is read from the content folder only");
            }
        }

        return content;
    }
}
