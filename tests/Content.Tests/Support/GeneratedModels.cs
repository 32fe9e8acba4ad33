using SharpGLTF.Schema2;
using VideoLibrary.Content.Models;

namespace VideoLibrary.Content.Tests.Support;

/// <summary>
/// The generated models the tests look at: the cached set that set-up exported in
/// VIDEO_LIBRARY_MODELS_DIR (what the app loads), or else a set generated once for this test run.
/// </summary>
public static class GeneratedModels
{
    private static readonly Lazy<string> FreshDirectory = new(() =>
    {
        var dir = Path.Combine(Path.GetTempPath(), "video-library-models-" + Guid.NewGuid().ToString("N"));
        ModelSet.WriteAll(dir);
        return dir;
    });

    private static readonly Dictionary<string, ModelRoot> Loaded = [];

    /// <summary>The directory set-up exported, when it holds a complete set.</summary>
    public static string? CachedDirectory
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_MODELS_DIR");
            return !string.IsNullOrEmpty(dir) && File.Exists(Path.Combine(dir, ".complete")) ? dir : null;
        }
    }

    public static string Directory => CachedDirectory ?? FreshDirectory.Value;

    public static string PathOf(string fileName) => Path.Combine(Directory, fileName);

    /// <summary>The model read from its file, once per test run.</summary>
    public static ModelRoot Load(string fileName)
    {
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(fileName, out var model))
            {
                model = ModelRoot.Load(PathOf(fileName));
                Loaded[fileName] = model;
            }
            return model;
        }
    }
}
