using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Qr;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Qr.Support;

/// <summary>
/// The scanner as the scene wires it, on a headless host with a manual clock: a camera component showing
/// its feed in a raw image, the decoder reading that camera, and the parser raising the play-video and
/// video-show channels, with scripted cameras, a headless permission and screen sleep, and the workers
/// either queued for the test to run or on real threads.
/// </summary>
internal sealed class ScannerRig : IDisposable
{
    /// <summary>A tenth of a second and a little: every frame is a decode tick once the camera plays.</summary>
    public const double FrameSeconds = 0.125;

    private readonly CoreTestHost _core = new();

    public ScannerRig(IWorkerDispatcher? workers = null, IQrReaderFactory? readers = null, bool withParser = true, bool beginDecoding = true)
    {
        Workers = workers ?? new QueuedWorkers();
        Host.Services.Register(Workers);
        Host.Services.Register<ICameraPermission>(Permission);
        Host.Services.Register<ICameraCapture>(Cameras);
        Host.Services.Register<IScreenSleep>(Sleep);
        if (readers is not null) Host.Services.Register(readers);

        PlayVideo = _core.Asset<GameEventInt>("PlayVideo");
        VideoShow = _core.Asset<GameEventString>("VideoShow");
        Listen(PlayVideo, id => Raised.Add($"play {id}"));
        Listen(VideoShow, text => Raised.Add($"show '{text}'"));

        Toggle = _core.Component<Toggle>("ReaderToggle", t => t.SetIsOnWithoutNotify(true));
        Toggle.onValueChanged.AddListener(on => ToggleNotifications.Add(on));

        var picture = Host.CreateInactiveObject("Picture");
        PictureRect = picture.AddComponent<RectTransform>();
        PictureRect.AnchorMin = PictureRect.AnchorMax = new Vector2(0.5f);
        PictureRect.SizeDelta = new Vector2(960, 960);
        Picture = picture.AddComponent<RawImage>();
        picture.SetActive(true);

        var scanner = Host.CreateInactiveObject("Scanner");
        Camera = scanner.AddComponent<QRDeviceCamera>();
        Authoring.Set(Camera, "_CameraTextureTarget", Picture);
        Camera.OnPermissionEvent.AddListener(() => Raised.Add("permission"));
        Camera.OnPermissionDeniedEvent.AddListener(() => Raised.Add("denied"));
        Decoder = scanner.AddComponent<QRDecoder>();
        Authoring.Set(Decoder, "e_DeviceController", Camera);
        if (withParser)
        {
            Parser = scanner.AddComponent<QRParser>();
            Authoring.Set(Parser, "_OnPlayVideoEvent", PlayVideo);
            Authoring.Set(Parser, "_OnVideoShowEvent", VideoShow);
            Authoring.Set(Parser, "_QRReaderToggle", Toggle);
            Parser.OnNotVideoLink.AddListener(() => Raised.Add("not a video link"));
        }

        scanner.SetActive(true);
        if (beginDecoding) Decoder.BeginDecoding();
    }

    public EngineHost Host => _core.Host;

    public IWorkerDispatcher Workers { get; }

    public QueuedWorkers Queued => (QueuedWorkers)Workers;

    public HeadlessCameraPermission Permission { get; } = new();

    public ScriptedCameraCapture Cameras { get; } = new();

    public HeadlessScreenSleep Sleep { get; } = new();

    public GameEventInt PlayVideo { get; }

    public GameEventString VideoShow { get; }

    public Toggle Toggle { get; }

    public List<bool> ToggleNotifications { get; } = new();

    public RectTransform PictureRect { get; }

    public RawImage Picture { get; }

    public QRDeviceCamera Camera { get; }

    public QRDecoder Decoder { get; }

    public QRParser? Parser { get; }

    /// <summary>What the channels, the response lists and the parser's note reported, in order.</summary>
    public List<string> Raised { get; } = new();

    public ScriptedCameraFeed? Feed => Cameras.Latest;

    public string LogText => string.Join("\n", _core.LogSink.Messages);

    /// <summary>Scaled seconds of the current frame.</summary>
    public float Now => Host.Clock.Time;

    public void Step(double seconds = FrameSeconds) => _core.Step(seconds);

    public void Steps(int frames, double seconds = FrameSeconds) => _core.Steps(frames, seconds);

    /// <summary>Starts the camera and gives every new feed <paramref name="picture"/>.</summary>
    public void StartCamera(byte[] picture, int width, int height)
    {
        Cameras.OnCreated = feed => feed.Show(picture, width, height);
        Camera.StartWork();
    }

    public void Dispose() => _core.Dispose();

    private void Listen(GameEventInt channel, Action<int> response)
    {
        var listener = _core.Component<GameEventListenerInt>("listener " + channel.Name, l => l.Event = channel);
        listener.Response.AddListener(response);
    }

    private void Listen(GameEventString channel, Action<string?> response)
    {
        var listener = _core.Component<GameEventListenerString>("listener " + channel.Name, l => l.Event = channel);
        listener.Response.AddListener(response);
    }
}
