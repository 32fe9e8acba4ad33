/*
 * Runs YAML given as strings through a real EngineHost and ContentLoader, without a window or
 * content files on disk. A test puts its files into Content with With, then calls LoadScene, or
 * LoadFails when it expects a fault, and reads the outcome through Find, Events and Host. The host
 * writes under a temp folder of its own, which Dispose deletes, so each test should hold its
 * harness in a using.
 */
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Authoring.Probes;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Tests.Authoring;

/// <summary>A headless host with a manual clock, in-memory content and a loader that knows the probe types.</summary>
internal sealed class AuthoringHarness : IDisposable
{
    private readonly string _dataDirectory = Path.Combine(Path.GetTempPath(), "authoring-tests-" + Guid.NewGuid().ToString("N"));

    public AuthoringHarness()
    {
        // Log, Content and Events are set by their initialisers before this body runs, so the
        // host, its services and the loader can be given them here.
        Directory.CreateDirectory(_dataDirectory);
        Host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _dataDirectory, Log = Log });
        Host.Services.Register(Events);
        Loader = new ContentLoader(Host, Content, Types);
    }

    /// <summary>
    /// Static, so the probe assembly is scanned once and a second loader made by a test can share
    /// the same types.
    /// </summary>
    public static TypeRegistry Types { get; } = new(typeof(ProbeComponent).Assembly);

    public DebugLog Log { get; } = new();

    public EngineHost Host { get; }

    public MemoryContentSource Content { get; } = new();

    public ContentLoader Loader { get; }

    /// <summary>Lifecycle calls of the probes, in the order they ran.</summary>
    public List<string> Events { get; } = new();

    public AuthoringHarness With(string path, string yaml)
    {
        Content.Add(path, yaml);
        return this;
    }

    public Engine.Scene.Scene LoadScene(string yaml, string path = "scenes/Test.yaml")
    {
        Content.Add(path, yaml);
        return Loader.LoadScene(path);
    }

    public AuthoredDataException LoadFails(string yaml, string path = "scenes/Test.yaml")
    {
        Content.Add(path, yaml);
        return Assert.Throws<AuthoredDataException>(() => Loader.LoadScene(path));
    }

    /// <summary>
    /// Throws with the path instead of returning null, so a missing object or component fails at
    /// the lookup and not in a later assertion.
    /// </summary>
    public T Find<T>(Engine.Scene.Scene scene, string path)
        where T : Component => scene.Find(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} at {path}");

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
