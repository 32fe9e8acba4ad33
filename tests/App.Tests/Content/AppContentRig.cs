using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The app's real authored content on a headless host with a manual clock (60 frames a second, a
/// 1280 x 720 screen), talking to the embedded service on loopback with the sample library's manifest
/// (placeholder media, so thumbnails are real JPEGs). Input goes through the real dispatcher.
/// </summary>
internal sealed class AppContentRig : IAsyncDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("app-content-").FullName;
    private readonly LocalVideoService? _service;
    private readonly HttpImageDownloader _downloader;

    private AppContentRig(LocalVideoService? service)
    {
        _service = service;
        var log = new DebugLog();
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _dataDirectory, Log = log });
        if (service is not null)
        {
            Host.Services.Register(new ServiceConnection { BaseAddress = service.BaseAddress, AccessToken = service.Token });
        }

        _downloader = new HttpImageDownloader(Host.MainThread);
        Host.Services.Register<IImageDownloader>(_downloader);
        Analytics = new CapturedAnalytics();
        Host.Services.Register<IAnalytics>(Analytics);
        // The player view opens on a tap; a scripted player stands in for the native one.
        Host.Services.Register<INativeVideoPlayer>(new ScriptedVideoPlayer(Host.MainThread, Host.Log));
        Host.Services.Register<IScreenSleep>(new HeadlessScreenSleep());
        // The sound the set-up generated, when it has; without it the clips load silent.
        var audio = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_AUDIO_DIR");
        Host.Services.Register(new AudioFiles { GeneratedDirectory = string.IsNullOrEmpty(audio) ? null : audio });
        Scenes = SceneManager.Open(Host, new FileContentSource(ContentFolder), new TypeRegistry(typeof(Utility).Assembly));
        Scenes.LoadStartScene();
        Loader = Host.Services.Get<ContentLoader>()!;
    }

    /// <summary>The repository's content folder, found above the test output.</summary>
    public static string ContentFolder { get; } = FindContentFolder();

    /// <summary>The sample library's manifest as the repository holds it.</summary>
    public static LibraryManifest SampleManifest { get; } = LibraryManifest.Parse(File.ReadAllText(Path.Combine(ContentFolder, "library", LibraryManifest.FileName)));

    public EngineHost Host { get; }

    public SceneManager Scenes { get; }

    public ContentLoader Loader { get; }

    public MemoryLogSink LogSink { get; } = new();

    public CapturedAnalytics Analytics { get; }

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

    /// <summary>Every list entry, the ones the list optimiser has parked (out of view) last.</summary>
    public List<VideoItem> AllEntries
    {
        get
        {
            var items = Entries;
            var parked = Component<ScrollListOptimizer>("UI/ListView/Panel/Scroll").InactiveContainer;
            for (int i = 0; parked is not null && i < parked.ChildCount; i++)
            {
                if (parked.GetChild(i).SceneObject.GetComponent<VideoItem>() is { } item) items.Add(item);
            }

            return items;
        }
    }

    /// <summary>The rig with the embedded service serving the sample library's manifest.</summary>
    public static async Task<AppContentRig> StartAsync(LibraryManifest? manifest = null)
    {
        var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = MediaLibrary.FromManifest(manifest ?? SampleManifest) });
        return new AppContentRig(service);
    }

    /// <summary>The rig with no service configured: the client sends nothing and the fetch ends empty.</summary>
    public static AppContentRig WithoutService() => new(null);

    public SceneObject Object(string path) => Host.FindObject(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Component<T>(string path)
        where T : class => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>The tags of the videos in the sample library's main folder.</summary>
    public static IReadOnlyList<string> SampleTags()
    {
        var folder = SampleManifest.Folders.Single(f => f.Name == SampleLibrary.MainFolderName).Id;
        return SampleManifest.Videos.Where(v => v.Folder == folder).SelectMany(v => v.Tags).Distinct(StringComparer.Ordinal).ToList();
    }

    /// <summary>How many videos of the main folder carry <paramref name="tag"/>.</summary>
    public static int SampleCount(string tag)
    {
        var folder = SampleManifest.Folders.Single(f => f.Name == SampleLibrary.MainFolderName).Id;
        return SampleManifest.Videos.Count(v => v.Folder == folder && v.Tags.Contains(tag));
    }

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>. Before
    /// each frame it lets the requests and downloads in flight queue their outcome, so an answer always
    /// arrives by the next frame however slow the machine is.
    /// </summary>
    public async Task<bool> StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            await Settle();
            Host.Step(FrameSeconds);
        }

        return condition();
    }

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
    public async Task Click(string path)
    {
        var rect = Component<RectTransform>(path);
        Input.PressPointer(rect.ScreenRect.Center);
        await Frames(1);
        Input.ReleasePointer(rect.ScreenRect.Center);
        await Frames(1);
    }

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
        if (_service is not null) await _service.DisposeAsync();
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private async Task Settle()
    {
        // The catalogue fetcher and the streaming player each have their own client.
        foreach (var path in new[] { "Catalogue", "Player" })
        {
            if (Host.FindObject(path)?.GetComponent<ServiceApiClient>() is { } client) await client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        }

        await _downloader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.yaml"))) return candidate;
        }

        throw new InvalidOperationException("no content folder above the test output");
    }
}
