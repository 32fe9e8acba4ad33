using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Playback.Support;

/// <summary>
/// The player view as the scene wires it, on the kit's headless host: the streaming player
/// with its service client (talking to a loopback service), the scripted native player and a headless
/// screen sleep setting registered in the host's services, the playback controller with its variables,
/// loader, progress text, toggles, back button and video surface, and the response lists the scene
/// authors (back runs the stop path, the pause toggle calls <see cref="VimeoVCR.OnPausePlay"/>).
/// </summary>
internal sealed class PlaybackRig : HeadlessHost
{
    /// <summary>An eighth of a second: sums of the clock stay exact, and half a second is four frames.</summary>
    public const double FrameSeconds = 0.125;

    /// <param name="handler">Answers in place of the network (the service at <paramref name="baseAddress"/>) when given.</param>
    public PlaybackRig(Uri baseAddress, string? token, int? storedQuality = null, int authoredResolution = 1080, HttpMessageHandler? handler = null)
        : base("playback-tests-", FrameSeconds)
    {
        if (handler is not null) Host.Services.Register(new HttpTransport(handler));
        Host.Services.Register(new ServiceConnection { BaseAddress = baseAddress, AccessToken = token });
        Player = new ScriptedVideoPlayer(Host.MainThread, Host.Log);
        Host.Services.Register<INativeVideoPlayer>(Player);
        Host.Services.Register<IScreenSleep>(Screen);
        if (storedQuality is int quality) Host.Preferences.SetInt(VimeoVCR.QualityPreferenceKey, quality);

        List = Loaded(new VideoList { Name = "RuntimeVideoList" });
        Position = Loaded(new FloatVariable { Name = "PlaybackPosition" });
        Seek = Loaded(new FloatVariable { Name = "SeekPosition" });
        List.Init();

        var streamingObject = Host.CreateInactiveObject("ServicePlayer");
        Client = streamingObject.AddComponent<ServiceApiClient>();
        Streaming = Authoring.Set(streamingObject.AddComponent<ServicePlayer>(), "m_Resolution", authoredResolution);
        streamingObject.SetActive(true);

        Loader = Host.CreateInactiveObject("Loader");
        Display = Host.CreateInactiveObject("VideoDisplay");
        DurationText = Host.CreateObject("DurationText").AddComponent<Text>();
        PauseToggle = Host.CreateObject("PauseToggle").AddComponent<Toggle>();
        FavoriteToggle = Host.CreateObject("FavoriteToggle").AddComponent<Toggle>();
        BackButton = Host.CreateObject("BackButton").AddComponent<Button>();
        TitleText = Host.CreateObject("Title").AddComponent<Text>();

        var controllerObject = Host.CreateInactiveObject("Player");
        Vcr = controllerObject.AddComponent<VimeoVCR>();
        foreach (var (field, value) in new (string, object)[]
        {
            ("m_ServicePlayer", Streaming), ("m_PlaybackPosition", Position), ("m_SeekPosition", Seek),
            ("m_Loader", Loader), ("m_DurationText", DurationText), ("m_PauseToggle", PauseToggle),
            ("m_BackButton", BackButton), ("_FavoriteToggle", FavoriteToggle), ("_RuntimeVideoList", List),
            ("_VideoDisplay", Display), ("_TitleText", TitleText),
        })
        {
            Authoring.Set(Vcr, field, value);
        }

        // The stop path as the player view's back button authors it.
        BackButton.onClick.AddListener(() => BackPresses++);
        BackButton.onClick.AddListener(Vcr.PrepareVideoStop);
        BackButton.onClick.AddListener(Vcr.StopVideo);
        PauseToggle.onValueChanged.AddListener(Vcr.OnPausePlay);
        PauseToggle.onValueChanged.AddListener(isOn => PauseToggleChanges.Add(isOn));
        controllerObject.SetActive(true);
    }

    public ScriptedVideoPlayer Player { get; }

    public HeadlessScreenSleep Screen { get; } = new();

    public VideoList List { get; }

    public FloatVariable Position { get; }

    public FloatVariable Seek { get; }

    public ServiceApiClient Client { get; }

    public ServicePlayer Streaming { get; }

    public SceneObject Loader { get; }

    public SceneObject Display { get; }

    public Text DurationText { get; }

    public Toggle PauseToggle { get; }

    public Toggle FavoriteToggle { get; }

    public Button BackButton { get; }

    public Text TitleText { get; }

    public VimeoVCR Vcr { get; }

    public int BackPresses { get; private set; }

    public List<bool> PauseToggleChanges { get; } = new();

    public string UserDataFile => Path.Combine(DataDirectory, VideoList.FileName);

    public IReadOnlyList<string> Log => LogSink.Messages;

    public float CurrentVidTime => (float)Authoring.Get(Vcr, "m_CurrentVidTime")!;

    public bool IsBuffering => (bool)Authoring.Get(Vcr, "_IsBuffering")!;

    /// <summary>Puts <paramref name="id"/> into the catalogue with the given stored user data, and removes the file that wrote, so a test sees the stop's save alone.</summary>
    public void Catalogue(int id, bool favorited = false, float exitTime = 0f)
    {
        List.Add(new ServiceVideo { id = id, uri = "/videos/" + id, name = "Catalogue title " + id }, [], "", 600);
        List.SetVideoUserData(id, new VideoList.VideoUserData { Favorited = favorited, NormalizedExitTime = exitTime });
        File.Delete(UserDataFile);
    }

    /// <summary>The record saved for <paramref name="id"/> in the user-data file, or null when the file or the entry is missing.</summary>
    public (bool Favorited, float ExitTime)? Saved(int id)
    {
        if (!File.Exists(UserDataFile)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(UserDataFile));
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
        {
            if (item.GetProperty("VideoID").GetInt32() != id) continue;
            var data = item.GetProperty("UserData");
            return (data.GetProperty("Favorited").GetBoolean(), data.GetProperty("NormalizedExitTime").GetSingle());
        }

        return null;
    }

    /// <summary>
    /// What the play-video listener does on a tap: the streaming player plays the ID and the controller
    /// prepares for it. Then the service's answer is let in (one frame), which opens the stream; its
    /// scripted open events arrive on the frame after.
    /// </summary>
    public async Task TapAsync(int id)
    {
        Streaming.PlayVideoById(id);
        Vcr.PrepareVideoPlayback(id);
        await AnswerAsync();
    }

    /// <summary>Waits until every request in flight has an outcome queued, then runs the frame that delivers it.</summary>
    public async Task AnswerAsync()
    {
        await Client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        Frame();
    }

    /// <summary>
    /// Opens <paramref name="id"/> as a stream of <paramref name="durationMs"/> whose length is known one
    /// frame after the open, and which does not play yet (the platform reports ready to play a frame after
    /// the length).
    /// </summary>
    public async Task OpenAsync(int id, double durationMs)
    {
        Player.OpenScript.Clear();
        Player.OpenScript.Add(NativeVideoEvent.MetaDataReady);
        Player.DurationOnMetaData = durationMs;
        await TapAsync(id);
        Frame();
    }

    /// <summary>The stream starts playing: ready to play and started arrive at the next frame.</summary>
    public void StartPlaying()
    {
        Player.Fire(NativeVideoEvent.ReadyToPlay);
        Player.Fire(NativeVideoEvent.Started);
        Frame();
    }

    public void Frame() => Step();

    public void Frames(int count) => Steps(count);

    protected override void Dispose(bool disposing)
    {
        if (disposing) Host.DestroyNow(Client.SceneObject);
        base.Dispose(disposing);
    }

    private T Loaded<T>(T asset)
        where T : Engine.Assets.DataAsset
    {
        asset.Load(Host);
        return asset;
    }
}
