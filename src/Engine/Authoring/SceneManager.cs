using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// The app's scenes by build index (the order of the build list; 0 is the start scene): additive loads,
/// which are complete when the call returns, and asynchronous unloads, which complete on the next frame.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Scene.Scene> _loaded = new();
    private readonly HashSet<Scene.Scene> _unloading = new();

    /// <summary>A manager loading the scenes of <paramref name="buildList"/> through <paramref name="loader"/>.</summary>
    public SceneManager(ContentLoader loader, IReadOnlyList<string> buildList)
    {
        Loader = loader;
        BuildList = buildList;
    }

    /// <summary>The loader the scenes are built with.</summary>
    public ContentLoader Loader { get; }

    /// <summary>The scene paths by build index.</summary>
    public IReadOnlyList<string> BuildList { get; }

    /// <summary>The scenes loaded through this manager and not being unloaded, in load order.</summary>
    public IReadOnlyList<Scene.Scene> LoadedScenes => _loaded.Where(s => !_unloading.Contains(s)).ToList();

    private EngineHost Host => Loader.Host;

    /// <summary>
    /// Reads <paramref name="buildListPath"/> from <paramref name="content"/> and builds a loader and a manager
    /// for <paramref name="host"/>, both registered in <see cref="EngineHost.Services"/>.
    /// </summary>
    public static SceneManager Open(EngineHost host, IContentSource content, TypeRegistry types, string buildListPath = "build.yaml")
    {
        var loader = new ContentLoader(host, content, types);
        var manager = new SceneManager(loader, loader.ReadBuildList(buildListPath));
        host.Services.Register(loader);
        host.Services.Register(manager);
        return manager;
    }

    /// <summary>Loads the start scene (build index 0).</summary>
    public Scene.Scene LoadStartScene() => LoadSceneAdditive(0).Scene;

    /// <summary>
    /// Builds the start scene (build index 0) without activating it (<see cref="ContentLoader.BuildScene"/>):
    /// nothing of it runs until <see cref="Activate"/>, so the parts its components need may be registered meanwhile.
    /// </summary>
    public BuiltScene BuildStartScene()
    {
        if (BuildList.Count == 0) throw new ArgumentOutOfRangeException("buildIndex", 0, "the build list has 0 scenes");
        return Loader.BuildScene(BuildList[0], 0);
    }

    /// <summary>Adds <paramref name="built"/> beside the loaded scenes and activates it (<see cref="ContentLoader.ActivateScene"/>); the operation is already done.</summary>
    public SceneLoadOperation Activate(BuiltScene built)
    {
        var scene = Loader.ActivateScene(built);
        _loaded.Add(scene);
        return new SceneLoadOperation(scene);
    }

    /// <summary>
    /// Loads the scene at <paramref name="buildIndex"/> beside the loaded ones. The scene is built and activated
    /// inside this call (creation and activation calls have run), so the returned operation is already done;
    /// first-frame calls follow on the next frame. Throws <see cref="AuthoredDataException"/> if the scene has faults.
    /// </summary>
    public SceneLoadOperation LoadSceneAdditive(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"the build list has {BuildList.Count} scenes");
        }

        return Load(BuildList[buildIndex], buildIndex);
    }

    /// <summary>Loads the scene file at <paramref name="path"/> beside the loaded ones; its build index is its place in the list, or -1.</summary>
    public SceneLoadOperation LoadSceneAdditive(string path)
    {
        int index = -1;
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i] == path) index = i;
        }

        return Load(path, index);
    }

    /// <summary>The first loaded scene with <paramref name="buildIndex"/> that is not being unloaded, or null.</summary>
    public Scene.Scene? GetLoadedScene(int buildIndex)
    {
        foreach (var scene in _loaded)
        {
            if (scene.BuildIndex == buildIndex && !_unloading.Contains(scene)) return scene;
        }

        return null;
    }

    /// <summary>
    /// Starts unloading the scene at <paramref name="buildIndex"/>; null when no such scene is loaded (or it
    /// is already being unloaded). At the start of the next frame its objects are deactivated and destroyed
    /// and the operation completes.
    /// </summary>
    public AsyncOperation? UnloadSceneAsync(int buildIndex) => GetLoadedScene(buildIndex) is { } scene ? UnloadSceneAsync(scene) : null;

    /// <summary>Starts unloading <paramref name="scene"/>; null when it is not loaded or already being unloaded.</summary>
    public AsyncOperation? UnloadSceneAsync(Scene.Scene scene)
    {
        if (!scene.IsLoaded || scene == Host.RuntimeScene || !Host.Scenes.Contains(scene) || !_unloading.Add(scene)) return null;
        var operation = new AsyncOperation();
        Host.MainThread.Post(() =>
        {
            Host.UnloadScene(scene);
            _loaded.Remove(scene);
            _unloading.Remove(scene);
            operation.Complete();
        });
        return operation;
    }

    private SceneLoadOperation Load(string path, int buildIndex)
    {
        return Activate(Loader.BuildScene(path, buildIndex));
    }
}
