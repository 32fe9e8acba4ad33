using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.TestKit;

/// <summary>
/// The real engine host with nothing outside behind it: a manual clock that moves only when a test
/// steps a frame, a log kept in memory and a temporary data directory of its own (or a given one, to
/// read back what an earlier host stored), so tests run in parallel without meeting.
/// </summary>
public class HeadlessHost : IDisposable
{
    /// <summary>The seed of a host's random numbers when a test gives no source of its own.</summary>
    public const int DefaultSeed = 20261224;

    private readonly bool _ownsDirectory;

    /// <param name="directoryPrefix">The temporary data directory's name starts with this.</param>
    /// <param name="stepSeconds">The seconds one step runs when a test gives none.</param>
    /// <param name="dataDirectory">A directory to reuse (kept on dispose); null makes a fresh one that is deleted.</param>
    /// <param name="fixedStep">The host's fixed frame step, when it runs in fixed-step mode.</param>
    /// <param name="random">The host's random numbers; when null, a source with a fixed seed, so a test draws the same numbers every run.</param>
    /// <param name="minimumLevel">The lowest level the log keeps.</param>
    public HeadlessHost(string directoryPrefix = "tests-", double stepSeconds = 0.1, string? dataDirectory = null, float? fixedStep = null, IRandomSource? random = null, LogLevel minimumLevel = LogLevel.Debug)
    {
        StepSeconds = stepSeconds;
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory(directoryPrefix).FullName;
        var log = new DebugLog { MinimumLevel = minimumLevel };
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = TimeSource, FixedStep = fixedStep, Log = log, DataDirectory = DataDirectory, Random = random ?? new SeededRandomSource(DefaultSeed) });
    }

    /// <summary>The host under test.</summary>
    public EngineHost Host { get; }

    /// <summary>The clock the host reads; each step moves it.</summary>
    public ManualTimeSource TimeSource { get; } = new();

    /// <summary>Every line the host logged.</summary>
    public MemoryLogSink LogSink { get; } = new();

    /// <summary>The host's persistent data directory.</summary>
    public string DataDirectory { get; }

    /// <summary>The seconds one step runs when a test gives none.</summary>
    public double StepSeconds { get; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time => Host.Clock.TimeAsDouble;

    /// <summary>Frames run so far; the first is 1.</summary>
    public int FrameCount => Host.Clock.FrameCount;

    /// <summary>Runs one frame of <paramref name="seconds"/> (the host's step when null).</summary>
    public void Step(double? seconds = null) => Host.Step(seconds ?? StepSeconds);

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="seconds"/> each (the host's step when null).</summary>
    public void Steps(int frames, double? seconds = null)
    {
        for (int i = 0; i < frames; i++) Step(seconds);
    }

    /// <summary>Runs steps until the scaled clock reads <paramref name="time"/>.</summary>
    public void StepsUntil(double time)
    {
        while (Time < time - 1e-9) Step();
    }

    /// <summary>An asset made the way the loader makes it: fields filled by name, then loaded into this host.</summary>
    public T Asset<T>(string name, params (string Field, object? Value)[] fields)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        foreach (var (field, value) in fields) AuthoredFields.Set(asset, field, value);
        asset.Load(Host);
        return asset;
    }

    /// <summary>
    /// A component on a new object, filled while the object is inactive (as the loader does) and then
    /// activated unless <paramref name="active"/> is false, so its creation and activation calls see the
    /// authored values. <paramref name="before"/> runs on the object before the component is added.
    /// </summary>
    public T Component<T>(string name, Action<T>? fill = null, bool active = true, Transform? parent = null, Action<SceneObject>? before = null)
        where T : Component, new()
    {
        var obj = Host.CreateInactiveObject(name, parent);
        before?.Invoke(obj);
        var component = obj.AddComponent<T>();
        fill?.Invoke(component);
        obj.SetActive(active);
        return component;
    }

    /// <summary>Deletes the data directory when the host made it.</summary>
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases what a derived rig holds; the base deletes its own data directory.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposing && _ownsDirectory) TempDirectory.DeleteQuietly(DataDirectory);
    }
}
