using System.Reflection;
using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop;

/// <summary>Builds the engine host the window runs: clocks, data directory, content, the start scene.</summary>
public static class AppStartup
{
    /// <summary>The folder of authored content shipped beside the executable.</summary>
    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The environment variable naming the folder of generated models, read as the content's models/.</summary>
    public const string ModelsDirectoryVariable = "VIDEO_LIBRARY_MODELS_DIR";

    /// <summary>The environment variable naming the folder imported models are kept in between starts; unset, the user's cache folder.</summary>
    public const string ModelCacheDirectoryVariable = "VIDEO_LIBRARY_MODEL_CACHE_DIR";

    /// <summary>The random seed of --fixed-step runs.</summary>
    public const int FixedStepSeed = 60;

    /// <summary>
    /// Creates the host and loads the start scene (build index 0) from <paramref name="content"/> (opened
    /// from <paramref name="contentDirectory"/> when null); the steps are noted on <paramref name="timeline"/> when given.
    /// </summary>
    public static EngineHost CreateHost(string dataDirectory, DebugLog log, float? fixedStep, string? contentDirectory = null, Action<EngineHost>? registerServices = null, StartupTimeline? timeline = null, StartupContent? content = null)
    {
        var host = NewHost(dataDirectory, log, fixedStep, new SystemTimeSource(), registerServices, timeline);
        content ??= StartupContent.Open(contentDirectory, log);
        return LoadStartScene(host, OpenScenes(host, content), content, timeline, log);
    }

    /// <summary>
    /// Creates the host and registers the parts that need no window (<paramref name="registerEarly"/>), opens
    /// <paramref name="content"/> and, once its models are imported and its files parsed, builds the start scene
    /// (build index 0): its objects made, inactive and filled, with no component of it run yet. Then waits for
    /// <paramref name="platformReady"/> (the window open), registers the platform parts
    /// (<paramref name="registerPlatform"/>) and activates the scene, whose creation calls find every part.
    /// The host's clock reads <paramref name="timeSource"/>. It may run on a worker while the window opens, as
    /// long as nothing else touches the host meanwhile.
    /// </summary>
    public static async Task<EngineHost> CreateHostAsync(string dataDirectory, DebugLog log, float? fixedStep, StartupContent content, ITimeSource timeSource, Action<EngineHost> registerEarly, Func<Task> platformReady, Action<EngineHost> registerPlatform, StartupTimeline? timeline = null)
    {
        // The content's types are found by reflection over two assemblies: beside the host's making.
        var types = Task.Run(() => new TypeRegistry([.. ContentAssemblies]));
        var host = NewHost(dataDirectory, log, fixedStep, timeSource, registerEarly, null);
        var scenes = SceneManager.Open(host, content.Source, await types.ConfigureAwait(false));
        scenes.Loader.ParsedAhead = await content.Parsed.ConfigureAwait(false);
        await content.Imported.ConfigureAwait(false);
        scenes.Loader.ModelCache = content.Cache;
        scenes.Loader.AddImportedModels(content.Models);
        host.Services.Register(scenes);
        var built = scenes.BuildStartScene();
        timeline?.Mark("start scene built");
        await platformReady().ConfigureAwait(false);
        registerPlatform(host);
        timeline?.Mark("services registered");
        scenes.Activate(built);
        timeline?.Mark("start scene loaded");
        log.Info($"start scene '{scenes.BuildList[0]}' loaded");
        return host;
    }

    /// <summary>
    /// The pixel heights the loaded scenes' texts are drawn at on a screen of the size the host's screen
    /// has now: every enabled text in an active object, its font size times its canvas's scale. What the
    /// first frame's atlases are made for, as long as its first calls change no font size or screen.
    /// </summary>
    public static IReadOnlyList<float> TextSizes(EngineHost host)
    {
        var sizes = new List<float>();
        foreach (var scene in host.Scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                if (!root.ActiveInHierarchy) continue;
                foreach (var text in root.GetComponentsInChildren<Text>())
                {
                    if (!text.Enabled || text.FontSize <= 0f) continue;
                    float size = text.FontSize * (text.Canvas?.ScaleFactor ?? 1f);
                    if (!sizes.Contains(size)) sizes.Add(size);
                }
            }
        }

        return sizes;
    }

    /// <summary>The assemblies whose component and asset types authored data may name.</summary>
    public static IReadOnlyList<Assembly> ContentAssemblies => [typeof(EngineHost).Assembly, typeof(App.Core.Utility).Assembly];

    private static EngineHost NewHost(string dataDirectory, DebugLog log, float? fixedStep, ITimeSource timeSource, Action<EngineHost>? registerServices, StartupTimeline? timeline)
    {
        var host = new EngineHost(new HostOptions
        {
            TimeSource = timeSource,
            FixedStep = fixedStep,
            // A fixed-step run repeats exactly, random picks (effect clips, pitches) included.
            Random = fixedStep is null ? new SeededRandomSource() : new SeededRandomSource(FixedStepSeed),
            DataDirectory = dataDirectory,
            Log = log,
        });

        // Platform implementations are in place before the start scene's components wake up.
        registerServices?.Invoke(host);
        timeline?.Mark("services registered");
        return host;
    }

    private static SceneManager OpenScenes(EngineHost host, StartupContent content) =>
        SceneManager.Open(host, content.Source, new TypeRegistry([.. ContentAssemblies]));

    private static EngineHost LoadStartScene(EngineHost host, SceneManager scenes, StartupContent content, StartupTimeline? timeline, DebugLog log)
    {
        scenes.Loader.ModelCache = content.Cache;
        scenes.Loader.AddImportedModels(content.Models);
        host.Services.Register(scenes);
        scenes.LoadStartScene();
        timeline?.Mark("start scene loaded");
        log.Info($"start scene '{scenes.BuildList[0]}' loaded");
        return host;
    }
}
