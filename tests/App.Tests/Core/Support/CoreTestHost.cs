using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.App.Tests.Core.Support;

/// <summary>A headless host on a manual clock with its own temporary data directory, so tests can run in parallel.</summary>
internal sealed class CoreTestHost : IDisposable
{
    public CoreTestHost()
    {
        DataDirectory = Directory.CreateTempSubdirectory("core-tests-").FullName;
        var log = new DebugLog { MinimumLevel = LogLevel.Debug };
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = TimeSource, Log = log, DataDirectory = DataDirectory });
    }

    public EngineHost Host { get; }

    public ManualTimeSource TimeSource { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public string DataDirectory { get; }

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time => Host.Clock.TimeAsDouble;

    public int Frame => Host.Clock.FrameCount;

    /// <summary>An asset made the way the loader makes it: fields filled, then loaded into this host.</summary>
    public T Asset<T>(string name, params (string Field, object? Value)[] fields)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        foreach (var (field, value) in fields) Authoring.Set(asset, field, value);
        asset.Load(Host);
        return asset;
    }

    /// <summary>
    /// A component on a new object, filled while the object is inactive (as the loader does) and then
    /// activated, so its creation and activation calls see the authored values.
    /// </summary>
    public T Component<T>(string name, Action<T>? fill = null, bool active = true, Transform? parent = null)
        where T : Component, new()
    {
        var obj = Host.CreateInactiveObject(name, parent);
        var component = obj.AddComponent<T>();
        fill?.Invoke(component);
        obj.SetActive(active);
        return component;
    }

    public void Step(double seconds = 0.1) => Host.Step(seconds);

    public void Steps(int frames, double seconds = 0.1)
    {
        for (int i = 0; i < frames; i++) Host.Step(seconds);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory does no harm to other tests.
        }
    }
}
