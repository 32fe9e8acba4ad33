using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService;

namespace VideoLibrary.TestKit;

/// <summary>
/// The app's real authored content on the headless host (60 frames a second, a 1280 x 720 screen as
/// the content lays it out), talking to the embedded service on loopback, with the real image
/// downloader, in-memory analytics, the scripted native player and a headless screen sleep setting in
/// place of the window's. Input goes through the real dispatcher; every frame first lets the requests
/// and downloads in flight queue their outcome, so an answer arrives by the next frame however slow
/// the machine is.
/// </summary>
public class AppContentHost : HeadlessHost, IAsyncDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    // The objects whose service clients send requests: the catalogue fetcher and the streaming player.
    private static readonly string[] ClientObjects = ["Catalogue", "Player"];

    private readonly LocalVideoService? _service;
    private readonly HttpImageDownloader _downloader;

    /// <param name="service">The service the host talks to; null configures none, so the client sends nothing.</param>
    /// <param name="directoryPrefix">The temporary data directory's name starts with this.</param>
    /// <param name="dataDirectory">A directory to reuse (kept on dispose); null makes a fresh one.</param>
    protected AppContentHost(LocalVideoService? service, string directoryPrefix, string? dataDirectory = null)
        : base(directoryPrefix, FrameSeconds, dataDirectory, minimumLevel: LogLevel.Info)
    {
        _service = service;
        if (service is not null) Host.Services.Register(EmbeddedService.Connection(service));
        _downloader = new HttpImageDownloader(Host.MainThread, HttpTransport.Of(Host));
        Host.Services.Register<IImageDownloader>(_downloader);
        Host.Services.Register<IAnalytics>(Analytics);
        Player = new ScriptedVideoPlayer(Host.MainThread, Host.Log);
        Host.Services.Register<INativeVideoPlayer>(Player);
        Host.Services.Register<IScreenSleep>(Screen);
        // The sound the set-up generated, when it has; without it the clips load silent.
        var audio = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_AUDIO_DIR");
        Host.Services.Register(new AudioFiles { GeneratedDirectory = string.IsNullOrEmpty(audio) ? null : audio });
        // The lagoon's models are generated at set-up; they are read from there as the desktop does.
        var content = new FileContentSource(RepositoryContent.Folder).Mount("models", RepositoryContent.ModelsFolder);
        Scenes = SceneManager.Open(Host, content, new TypeRegistry(typeof(Utility).Assembly));
        Scenes.LoadStartScene();
        Loader = Host.Services.Get<ContentLoader>()!;
    }

    /// <summary>The repository's content folder, found above the test output.</summary>
    public static string ContentFolder => RepositoryContent.Folder;

    public SceneManager Scenes { get; }

    public ContentLoader Loader { get; }

    public CapturedAnalytics Analytics { get; } = new();

    public ScriptedVideoPlayer Player { get; }

    public HeadlessScreenSleep Screen { get; } = new();

    public InputState Input => InputState.Of(Host);

    /// <summary>The requests the embedded service has received, or null without a service.</summary>
    public RequestLog? Requests => _service?.Requests;

    public VideoList Catalogue => Loader.LoadAsset<VideoList>("assets/catalogue/VideoList.yaml");

    public string? CurrentView => Loader.LoadAsset<StringVariable>("assets/views/CurrentView.yaml").RuntimeValue;

    public Transform ListContent => Object("UI/ListView/Panel/Scroll/Viewport/Content").Transform;

    /// <summary>The list entries (not placeholders) under the list's content, parked ones excluded.</summary>
    public List<VideoItem> Entries
    {
        get
        {
            var items = new List<VideoItem>();
            for (int i = 0; i < ListContent.ChildCount; i++)
            {
                var child = ListContent.GetChild(i).SceneObject;
                if (!child.IsDestroyPending && child.GetComponent<VideoItem>() is { } item) items.Add(item);
            }

            return items;
        }
    }

    public SceneObject Object(string path) => Host.FindObject(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Component<T>(string path)
        where T : class => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>.</summary>
    public async Task<bool> StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            await Frames(1);
        }

        return condition();
    }

    /// <summary>Runs <paramref name="frames"/> frames, letting every answer and download in flight arrive in between.</summary>
    public async Task Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            await Settle();
            Host.Step(FrameSeconds);
        }
    }

    public Task<bool> CatalogueReady() => StepUntil(() => !Object("UI/Menu/Card/Loader").ActiveSelf && Catalogue.Entries.Count > 0);

    /// <summary>Presses and releases the pointer at the centre of the object's rectangle, a frame each.</summary>
    public async Task Click(string path) => await ClickAt(Component<RectTransform>(path).ScreenRect.Center);

    /// <summary>Presses and releases the pointer at a point in screen pixels.</summary>
    public async Task ClickAt(Vector2 point)
    {
        Input.PressPointer(point);
        await Frames(1);
        Input.ReleasePointer(point);
        await Frames(1);
    }

    /// <summary>Presses a key for one frame and lets it go on the next.</summary>
    public async Task Press(Key key)
    {
        Input.SetKey(key, true);
        await Frames(1);
        Input.SetKey(key, false);
        await Frames(1);
    }

    /// <summary>Lets the view transitions and the input gate finish.</summary>
    public Task Settled() => Frames(60);

    public async ValueTask DisposeAsync()
    {
        _downloader.Dispose();
        HttpTransport.Of(Host).Dispose();
        if (_service is not null) await _service.DisposeAsync();
        Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Waits until the requests and downloads in flight have queued their outcome on the main thread.</summary>
    /// <summary>Waits until every answer and download in flight has arrived (their handlers run in the next frame).</summary>
    public async Task Settle()
    {
        foreach (var path in ClientObjects)
        {
            if (Host.FindObject(path)?.GetComponent<ServiceApiClient>() is { } client) await client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        }

        await _downloader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
    }
}
