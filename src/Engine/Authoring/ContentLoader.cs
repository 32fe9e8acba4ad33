using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Models;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Loads authored scenes, templates and data assets into one host. Assets and templates are loaded once
/// per loader and shared by every scene that refers to them. A load that finds any fault throws an
/// <see cref="AuthoredDataException"/> naming file, line and key of each, and leaves nothing behind.
/// </summary>
public sealed class ContentLoader
{
    private readonly Dictionary<string, DataAsset> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ModelAsset> _models = new(StringComparer.Ordinal);
    private SceneObject? _templateHolder;

    /// <summary>A loader for <paramref name="host"/> reading from <paramref name="content"/>, resolving type names with <paramref name="types"/>.</summary>
    public ContentLoader(EngineHost host, IContentSource content, TypeRegistry types)
    {
        Host = host;
        Content = content;
        Types = types;
    }

    /// <summary>The name of the inactive runtime-scene object that holds the template prototypes.</summary>
    public const string TemplateHolderName = "[Templates]";

    /// <summary>The host everything is loaded into.</summary>
    public EngineHost Host { get; }

    /// <summary>Where the authored files come from.</summary>
    public IContentSource Content { get; }

    /// <summary>The types authored files may name.</summary>
    public TypeRegistry Types { get; }

    /// <summary>Where models this loader imports itself are kept between runs, or null to import each from its file.</summary>
    public ModelCache? ModelCache { get; set; }

    /// <summary>Files parsed ahead (on worker threads, before the load that reads them), or null; the loader takes each it reads.</summary>
    public ParsedContent? ParsedAhead { get; set; }

    /// <summary>
    /// The data asset at <paramref name="path"/> (relative to the content root), loaded on first use:
    /// its fields are filled, then its load hook runs. Later calls return the same instance.
    /// </summary>
    public DataAsset LoadAsset(string path)
    {
        if (Normalized(path) is { } known && _assets.TryGetValue(known, out var cached)) return cached;
        var run = new LoadRun(this);
        var model = run.ReadRequested(path, LoadRun.FileKind.Asset);
        run.LinkAll();
        run.ThrowIfFaulty();
        run.Build(null, -1);
        Commit(run);
        return _assets[model!.Path];
    }

    /// <summary>The data asset at <paramref name="path"/> as a <typeparamref name="T"/>; a different type is an error.</summary>
    public T LoadAsset<T>(string path)
        where T : DataAsset
    {
        var asset = LoadAsset(path);
        return asset as T ?? throw new AuthoredDataException([new AuthoredDataError(Content.DisplayPath(asset.AssetPath), 0, "", $"expected a {typeof(T).Name}, but the file holds a {asset.GetType().Name}")]);
    }

    /// <summary>
    /// The prototype of the template at <paramref name="path"/>: built once, kept inactive under a hidden
    /// holder in the runtime scene. Copy it with <see cref="EngineHost.Instantiate"/>; never change it.
    /// </summary>
    public SceneObject LoadTemplate(string path)
    {
        if (Normalized(path) is { } known && _templates.TryGetValue(known, out var cached)) return cached;
        var run = new LoadRun(this);
        var model = run.ReadRequested(path, LoadRun.FileKind.Template);
        run.LinkAll();
        run.ThrowIfFaulty();
        run.Build(null, -1);
        Commit(run);
        return _templates[model!.Path];
    }

    /// <summary>
    /// Loads the scene at <paramref name="path"/> beside the scenes already loaded. Every object is built
    /// inactive and filled, references resolved, then the roots are activated in order, so creation and
    /// activation calls run inside this call with all fields set; first-frame calls follow on the next frame.
    /// </summary>
    public Scene.Scene LoadScene(string path, int buildIndex = -1) => ActivateScene(BuildScene(path, buildIndex));

    /// <summary>
    /// The first half of <see cref="LoadScene"/>: reads, links and builds the scene at <paramref name="path"/>
    /// (every object inactive and filled, references resolved, the assets and templates it needs loaded),
    /// but neither adds it to the host nor activates it, so no component of it has run. A scene with faults
    /// throws here, as a load does, and leaves nothing behind.
    /// </summary>
    public BuiltScene BuildScene(string path, int buildIndex = -1)
    {
        var run = new LoadRun(this);
        var model = (SceneFileModel?)run.ReadRequested(path, LoadRun.FileKind.Scene);
        run.LinkAll();
        run.ThrowIfFaulty();
        var scene = run.Build(model, buildIndex)!;
        Commit(run);
        return new BuiltScene(this, scene, model!.Roots.Select(r => r.Active).ToArray());
    }

    /// <summary>
    /// The second half of <see cref="LoadScene"/>: adds <paramref name="built"/> beside the loaded scenes and
    /// activates its roots in order, so its creation and activation calls run now. Once only.
    /// </summary>
    public Scene.Scene ActivateScene(BuiltScene built)
    {
        ArgumentNullException.ThrowIfNull(built);
        if (built.Loader != this) throw new ArgumentException("the scene was built by another loader", nameof(built));
        built.MarkActivated();
        var scene = built.Scene;
        Host.AddScene(scene);
        // Taken before any call runs: an Awake may add or remove roots of this scene.
        var roots = scene.RootObjects.ToArray();
        for (int i = 0; i < roots.Length; i++)
        {
            if (built.RootActive[i]) roots[i].SetActive(true);
        }

        return scene;
    }

    /// <summary>The scene paths of a build list file (<c>scenes:</c>); index 0 is the start scene.</summary>
    public IReadOnlyList<string> ReadBuildList(string path = "build.yaml")
    {
        var run = new LoadRun(this);
        var paths = run.ReadBuildList(path);
        run.ThrowIfFaulty();
        return paths;
    }

    /// <summary>The model at <paramref name="path"/> (a .glb file), read once per loader; a missing or unreadable file is an <see cref="AuthoredDataException"/>.</summary>
    public ModelAsset LoadModel(string path)
    {
        var model = TryLoadModel(path, out var problem);
        return model ?? throw new AuthoredDataException([new AuthoredDataError(Content.DisplayPath(path), 0, "", problem)]);
    }

    /// <summary>
    /// Hands the loader models already imported (on worker threads, ahead of the load that needs them),
    /// keyed by their content path ("models/Lagoon.glb"); a later load of that path takes the model given
    /// here instead of reading the file. Paths already loaded keep their model.
    /// </summary>
    public void AddImportedModels(IEnumerable<KeyValuePair<string, ModelAsset>> models)
    {
        foreach (var (path, model) in models)
        {
            if (Normalized(path) is { } normalized) _models.TryAdd(normalized, model);
        }
    }

    internal ModelAsset? TryLoadModel(string path, out string problem)
    {
        problem = "";
        if (ContentPath.Normalize(path, out var pathProblem) is not { } normalized)
        {
            problem = pathProblem;
            return null;
        }

        if (_models.TryGetValue(normalized, out var cached)) return cached;
        if (!Content.TryReadBytes(normalized, out var bytes))
        {
            problem = $"no model at '{normalized}'";
            return null;
        }

        try
        {
            var name = ContentPath.NameOf(normalized);
            var model = ModelCache is { } cache ? cache.Import(bytes, name) : GltfImporter.Import(bytes, name);
            _models[normalized] = model;
            return model;
        }
        catch (ModelImportException ex)
        {
            problem = $"the model '{normalized}' cannot be read: {ex.Message}";
            return null;
        }
    }

    internal SceneObject TemplateHolder => _templateHolder ??= Host.CreateInactiveObject(TemplateHolderName);

    internal DataAsset? CachedAsset(string path) => _assets.GetValueOrDefault(path);

    internal SceneObject? CachedTemplate(string path) => _templates.GetValueOrDefault(path);

    private void Commit(LoadRun run)
    {
        foreach (var (path, asset) in run.NewAssets) _assets[path] = asset;
        foreach (var (path, template) in run.NewTemplates) _templates[path] = template;
    }

    private static string? Normalized(string path) => ContentPath.Normalize(path, out _);
}
