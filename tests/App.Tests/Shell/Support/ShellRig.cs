using System.Numerics;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Random;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Shell.Support;

/// <summary>
/// A headless host on a manual clock with its own data directory (or a given one, to read back what
/// an earlier host stored), a screen, an input dispatcher on an "EventSystem" object and one canvas
/// without a scaler, so canvas units are screen pixels.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    /// <summary>An eighth of a second: every sum of the clock stays exact in float and double.</summary>
    public const double FrameTime = 0.125;

    private readonly bool _ownsDirectory;

    /// <param name="dataDirectory">A directory to reuse; null makes a fresh one that the rig deletes.</param>
    /// <param name="eventSystem">Adds components to the dispatcher's object before it is activated.</param>
    /// <param name="random">The host's random numbers; a seeded source when null.</param>
    public ShellRig(string? dataDirectory = null, Action<SceneObject>? eventSystem = null, IRandomSource? random = null)
    {
        _ownsDirectory = dataDirectory is null;
        DataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("shell-tests-").FullName;
        var log = new DebugLog { MinimumLevel = LogLevel.Debug };
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = TimeSource, Log = log, DataDirectory = DataDirectory, Random = random ?? new SeededRandomSource(1) });
        Host.Services.Register<IScreen>(new ScreenInfo(1000, 800));
        Input = InputState.Of(Host);
        var events = Host.CreateInactiveObject("EventSystem");
        Dispatcher = events.AddComponent<InputDispatcher>();
        eventSystem?.Invoke(events);
        events.SetActive(true);
        Canvas = Host.CreateObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHost Host { get; }

    public ManualTimeSource TimeSource { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public string DataDirectory { get; }

    public InputState Input { get; }

    public InputDispatcher Dispatcher { get; }

    public Canvas Canvas { get; }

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

    /// <summary>A rectangle with its lower-left corner at (x, y) of its parent's lower-left corner (the canvas when no parent is given).</summary>
    public RectTransform Box(string name, Transform? parent, float x, float y, float width, float height)
    {
        var rect = Host.CreateObject(name, parent ?? Canvas.Transform).AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(x, y);
        return rect;
    }

    public void Frame() => Host.Step(FrameTime);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    /// <summary>Runs frames until the scaled clock reads <paramref name="time"/>.</summary>
    public void FramesUntil(double time)
    {
        while (Time < time - 1e-9) Frame();
    }

    public void Press(float x, float y)
    {
        Input.PressPointer(new Vector2(x, y));
        Frame();
    }

    public void MoveTo(float x, float y)
    {
        Input.MovePointer(new Vector2(x, y));
        Frame();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Frame();
    }

    public void Tap(float x, float y)
    {
        Press(x, y);
        Release();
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
