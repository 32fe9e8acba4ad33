using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Scene;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// The catalogue as the app wires it, on the kit's headless host: a scene object with the
/// service client and the fetcher, a camera focus, the run-time video list and the init event with a
/// listener that records every raise. The service is the embedded one on a loopback port unless a test
/// points the client elsewhere.
/// </summary>
internal sealed class CatalogueRig : HeadlessHost, IAsyncDisposable
{
    public const string FolderName = "Catalogue";
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly SceneObject _catalogueObject;

    private CatalogueRig(ServiceConnection connection, LocalVideoService? service, string folderName, HttpMessageHandler? handler = null)
        : base("catalogue-tests-", FrameSeconds, minimumLevel: LogLevel.Info)
    {
        if (handler is not null) Host.Services.Register(new HttpTransport(handler));
        Service = service;
        Host.Services.Register(connection);

        List = new VideoList { Name = "RuntimeVideoList" };
        List.Load(Host);
        InitEvent = new GameEventBool { Name = "CatalogueInit" };
        InitEvent.Load(Host);

        Camera = Host.CreateObject("CameraPivot").AddComponent<CameraFocus>();

        var listenerObject = Host.CreateInactiveObject("InitListener");
        var listener = listenerObject.AddComponent<GameEventListenerBool>();
        listener.Event = InitEvent;
        listener.Response.AddListener(value => InitRaises.Add((value, Service?.Requests.Count ?? 0)));
        listenerObject.SetActive(true);

        _catalogueObject = Host.CreateInactiveObject("Catalogue");
        Client = _catalogueObject.AddComponent<ServiceApiClient>();
        Fetcher = _catalogueObject.AddComponent<VimeoListPopulator>()
            .Set("m_InitEvent", InitEvent)
            .Set("m_VimeoTargetFolder", folderName)
            .Set("m_RuntimeVideoList", List)
            .Set("_CameraFocus", Camera);
        _catalogueObject.SetActive(true);
    }

    public LocalVideoService? Service { get; }

    public VideoList List { get; }

    public GameEventBool InitEvent { get; }

    /// <summary>Each raise of the init event with the number of requests the service had seen by then.</summary>
    public List<(bool Value, int RequestsSeen)> InitRaises { get; } = new();

    public CameraFocus Camera { get; }

    public ServiceApiClient Client { get; }

    public VimeoListPopulator Fetcher { get; }

    public IReadOnlyList<string> Log => LogSink.Messages;

    public IReadOnlyList<RecordedRequest> ApiRequests => Service!.Requests.WithPathPrefix("/me/");

    public bool AtOrigin
    {
        set => Camera.Set("_IsAtOrigin", value);
    }

    public static async Task<CatalogueRig> StartAsync(LibraryManifest manifest, string folderName = FolderName, TimeSpan? timeout = null)
    {
        var service = await EmbeddedService.StartAsync(manifest);
        return new CatalogueRig(EmbeddedService.Connection(service, timeout), service, folderName);
    }

    /// <summary>The rig without the embedded service: <paramref name="handler"/> answers in place of the network when given.</summary>
    public static CatalogueRig WithoutService(ServiceConnection connection, string folderName = FolderName, HttpMessageHandler? handler = null) => new(connection, null, folderName, handler);

    public static LibraryManifest Folder(int videoCount) => SyntheticLibrary.CreateManifest(videoCount, folderName: FolderName);

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/>. Before
    /// each frame it waits for the client's requests in flight to queue their outcome, so an answer is
    /// always delivered by the next frame however slow the machine is.
    /// </summary>
    public async Task<bool> StepUntil(Func<bool> condition, int maxFrames = 100)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            await Client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
            Host.Step(FrameSeconds);
        }

        return condition();
    }

    /// <summary>Steps until the current full fetch has ended (the init event was raised with true <paramref name="times"/> times).</summary>
    public Task<bool> FetchUntilComplete(int times = 1) => StepUntil(() => InitRaises.Count(r => r.Value) >= times);

    /// <summary>Steps <paramref name="frames"/> frames, letting every answer arrive in between.</summary>
    public async Task StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            await Client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
            Host.Step(FrameSeconds);
        }
    }

    /// <summary>The app loses focus and regains it; both changes arrive at the next frame.</summary>
    public void LeaveAndReturn()
    {
        Host.SetFocus(false);
        Host.SetFocus(true);
    }

    public async ValueTask DisposeAsync()
    {
        Host.DestroyNow(_catalogueObject);
        if (Service is not null) await Service.DisposeAsync();
        Dispose();
    }
}
