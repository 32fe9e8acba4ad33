using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Desktop.Tests.Playback;

/// <summary>
/// The app's real authored content on a headless host (manual clock, 60 frames a second, 1280 x 720),
/// with the embedded service serving the sample library's manifest on loopback and the scripted native
/// player in place of libvlc, so the player view's wiring is driven frame by frame through the real
/// input dispatcher.
/// </summary>
internal sealed class AppPlayerRig : IAsyncDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    // The objects whose service clients send requests: the catalogue fetcher and the streaming player.
    private static readonly string[] ClientObjects = ["Catalogue", "Player"];

    private readonly string _dataDirectory;
    private readonly bool _ownsDataDirectory;
    private readonly LocalVideoService _service;
    private readonly HttpImageDownloader _downloader;

    private AppPlayerRig(LocalVideoService service, string? dataDirectory)
    {
        _service = service;
        _ownsDataDirectory = dataDirectory is null;
        _dataDirectory = dataDirectory ?? Directory.CreateTempSubdirectory("app-player-").FullName;
        var log = new DebugLog();
        log.AddSink(LogSink);
        Host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _dataDirectory, Log = log });
        Host.Services.Register(new ServiceConnection { BaseAddress = service.BaseAddress, AccessToken = service.Token });
        _downloader = new HttpImageDownloader(Host.MainThread);
        Host.Services.Register<IImageDownloader>(_downloader);
        Host.Services.Register<IAnalytics>(new CapturedAnalytics());
        Player = new ScriptedVideoPlayer(Host.MainThread, Host.Log);
        Host.Services.Register<INativeVideoPlayer>(Player);
        Host.Services.Register<IScreenSleep>(Screen);
        var scenes = SceneManager.Open(Host, new FileContentSource(ContentFolder), new TypeRegistry([.. AppStartup.ContentAssemblies]));
        scenes.LoadStartScene();
        Loader = Host.Services.Get<ContentLoader>()!;
    }

    /// <summary>The repository's content folder (authored data and the sample library's manifest), found above the test output.</summary>
    public static string ContentFolder { get; } = FindContentFolder();

    public static LibraryManifest SampleManifest { get; } = LibraryManifest.Parse(File.ReadAllText(Path.Combine(ContentFolder, "library", LibraryManifest.FileName)));

    public EngineHost Host { get; }

    public ContentLoader Loader { get; }

    public ScriptedVideoPlayer Player { get; }

    public HeadlessScreenSleep Screen { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public string DataDirectory => _dataDirectory;

    public InputState Input => InputState.Of(Host);

    public VideoList Catalogue => Loader.LoadAsset<VideoList>("assets/catalogue/VideoList.yaml");

    public string? CurrentView => Loader.LoadAsset<StringVariable>("assets/views/CurrentView.yaml").RuntimeValue;

    public FloatVariable SeekPosition => Loader.LoadAsset<FloatVariable>("assets/playback/SeekPosition.yaml");

    public VimeoVCR Vcr => Component<VimeoVCR>("Player");

    public ServicePlayer Streaming => Component<ServicePlayer>("Player");

    public SceneObject PlayerView => Object("Player View");

    public Transform ListContent => Object("UI/ListView/Panel/Scroll/Viewport/Content").Transform;

    /// <summary>The list entries under the list's content (parked ones excluded).</summary>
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

    public static async Task<AppPlayerRig> StartAsync(string? dataDirectory = null)
    {
        var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = MediaLibrary.FromManifest(SampleManifest) });
        return new AppPlayerRig(service, dataDirectory);
    }

    public SceneObject Object(string path) => Host.FindObject(path) ?? throw new InvalidOperationException($"no object at '{path}'");

    public T Component<T>(string path)
        where T : class => Object(path).GetComponent<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public async Task<bool> StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            await Frames(1);
        }

        return condition();
    }

    public async Task Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Answers and downloads in flight queue their outcome first, so each arrives by the next frame.
            foreach (var path in ClientObjects)
            {
                if (Host.FindObject(path)?.GetComponent<ServiceApiClient>() is { } client) await client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
            }

            await _downloader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
            Host.Step(FrameSeconds);
        }
    }

    /// <summary>Lets the view transitions and the input gate finish.</summary>
    public Task Settled() => Frames(60);

    public Task<bool> CatalogueReady() => StepUntil(() => !Object("UI/Menu/Card/Loader").ActiveSelf && Catalogue.Entries.Count > 0);

    /// <summary>Opens the list of <paramref name="tag"/> from the menu and waits until its entries can be tapped.</summary>
    public async Task OpenList(string tag)
    {
        Assert.True(await CatalogueReady(), "the catalogue did not arrive");
        await Click($"UI/Menu/Card/Choices/Tags/{tag}");
        Assert.True(await StepUntil(() => Entries.Count > 0 && Entries.All(e => e.Transform.GetChild(0).SceneObject.GetComponent<Button>()!.Interactable)), "the list's thumbnails did not arrive");
        await Settled();
    }

    /// <summary>Taps the <paramref name="index"/>th entry and lets the service's answer open the stream.</summary>
    public async Task<int> TapEntry(int index)
    {
        var entry = Entries[index];
        await ClickAt(entry.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        Assert.True(await StepUntil(() => Player.MediaLink is not null, 120), "the stream was not opened");
        return entry.VideoID;
    }

    public async Task Click(string path) => await ClickAt(Component<RectTransform>(path).ScreenRect.Center);

    public async Task ClickAt(Vector2 point)
    {
        Input.PressPointer(point);
        await Frames(1);
        Input.ReleasePointer(point);
        await Frames(1);
    }

    public async Task Press(Key key)
    {
        Input.SetKey(key, true);
        await Frames(1);
        Input.SetKey(key, false);
        await Frames(1);
    }

    /// <summary>The open stream reports a length and starts playing, with a first picture.</summary>
    public async Task PlayStream(double durationMs)
    {
        Player.DurationOnMetaData = durationMs;
        Player.Fire(NativeVideoEvent.MetaDataReady);
        await Frames(1);
        Player.Fire(NativeVideoEvent.ReadyToPlay);
        Player.Fire(NativeVideoEvent.Started);
        Player.SetFrame(16, 9, new byte[16 * 9 * 4]);
        Player.Fire(NativeVideoEvent.FirstFrameReady);
        await Frames(1);
    }

    public async ValueTask DisposeAsync()
    {
        _downloader.Dispose();
        await _service.DisposeAsync();
        if (!_ownsDataDirectory) return;
        try
        {
            Directory.Delete(_dataDirectory, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // The build copies the authored files next to the tests; the repository's folder also has the library.
            if (File.Exists(Path.Combine(candidate, "build.yaml")) && File.Exists(Path.Combine(candidate, "library", LibraryManifest.FileName))) return candidate;
        }

        throw new InvalidOperationException("no repository content folder above the test output");
    }
}
