using System.Numerics;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.App.Tests.Scene.Support;

/// <summary>
/// A headless host on a manual clock for the scene's components: its own data directory (or a given
/// one, to read back what an earlier run stored), a screen, scripted random numbers and the input.
/// </summary>
internal sealed class SceneRig : IDisposable
{
    private readonly bool _ownsDirectory;

    /// <param name="frameTime">Seconds per <see cref="Frame()"/>; an eighth keeps every clock sum exact.</param>
    /// <param name="dataDirectory">A directory to reuse; null makes a fresh one that the rig deletes.</param>
    public SceneRig(double frameTime = 0.125, string? dataDirectory = null, int screenWidth = 1000, int screenHeight = 800, float dpi = 96f)
    {
        FrameTime = frameTime;
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("scene-tests-").FullName;
        var log = new DebugLog { MinimumLevel = LogLevel.Debug };
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = TimeSource, Log = log, DataDirectory = DataDirectory, Random = Random });
        Screen = new ScreenInfo(screenWidth, screenHeight, dpi);
        Host.Services.Register<IScreen>(Screen);
        Input = InputState.Of(Host);
    }

    public double FrameTime { get; }

    public EngineHost Host { get; }

    public ManualTimeSource TimeSource { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public ScriptedRandom Random { get; } = new();

    public ScreenInfo Screen { get; }

    public InputState Input { get; }

    public string DataDirectory { get; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public double Time => Host.Clock.TimeAsDouble;

    /// <summary>A straight curve from (0, <paramref name="from"/>) to (1, <paramref name="to"/>).</summary>
    public static AnimationCurve Line(float from = 0f, float to = 1f) => AnimationCurve.Linear(0f, from, 1f, to);

    /// <summary>An asset filled by field name and loaded into this host, as the loader makes it.</summary>
    public T Asset<T>(string name, params (string Field, object? Value)[] fields)
        where T : DataAsset, new()
    {
        var asset = new T { Name = name };
        foreach (var (field, value) in fields) Authoring.Set(asset, field, value);
        asset.Load(Host);
        return asset;
    }

    /// <summary>A plain object at <paramref name="position"/> with <paramref name="rotation"/>.</summary>
    public Transform Node(string name, Vector3 position = default, Quaternion? rotation = null, Transform? parent = null)
    {
        var t = Host.CreateObject(name, parent).Transform;
        t.LocalPosition = position;
        t.LocalRotation = rotation ?? Quaternion.Identity;
        return t;
    }

    /// <summary>A component on a new object, filled while the object is inactive and then activated, as the loader does.</summary>
    public T Component<T>(string name, Action<T>? fill = null, Transform? parent = null, Action<SceneObject>? before = null)
        where T : Component, new()
    {
        var obj = Host.CreateInactiveObject(name, parent);
        before?.Invoke(obj);
        var component = obj.AddComponent<T>();
        fill?.Invoke(component);
        obj.SetActive(true);
        return component;
    }

    /// <summary>A component added to an existing inactive or active object, filled before its object's activation when inactive.</summary>
    public T Add<T>(SceneObject obj, Action<T>? fill = null)
        where T : Component, new()
    {
        bool wasActive = obj.ActiveSelf;
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        fill?.Invoke(component);
        obj.SetActive(wasActive);
        return component;
    }

    public void Frame() => Host.Step(FrameTime);

    public void Frame(double seconds) => Host.Step(seconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the scaled clock reads at least <paramref name="time"/>.</summary>
    public void FramesUntil(double time)
    {
        while (Time < time - 1e-9) Frame();
    }

    public void Dispose()
    {
        if (!_ownsDirectory) return;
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
