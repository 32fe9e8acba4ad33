/*
 * Runs the player view from authored YAML to check that its wiring works end to end. The content
 * loader builds the scene and assets from memory, the test raises the play event, and the
 * listener's responses make the API client fetch the video from the fixture's local service and
 * open it in a scripted player. The test then changes the quality, lets playback begin and presses
 * Back, and finally reads the saved exit position, the preference and the data file. Services and
 * preferences are set before the scene loads, and frames are stepped wherever queued work has to
 * arrive.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.UI;
using static VideoLibrary.TestKit.ScriptedVideoPlayer;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>The player view as an authored scene writes it, read by the real loader and wired by its response lists.</summary>
public sealed class AuthoredPlayerViewTests : IClassFixture<PlaybackService>
{
    /// <summary>
    /// The raw string drops the indentation of its closing quotes, so the YAML starts at column
    /// zero; keep every line at least that far in. References name objects by their path from the
    /// root and assets by their content path, so renaming an object or a method breaks the wiring.
    /// Each response list names its targets one by one: the play event reaches both ServicePlayer
    /// and VimeoVCR, and the quality toggle both changes the resolution and saves itself under
    /// VideoQuality.
    /// </summary>
    private const string Scene = """
        objects:
          - name: PlayerView
            components:
              - type: ServiceApiClient
              - type: ServicePlayer
                m_Resolution: 720
              - type: VimeoVCR
                m_ServicePlayer: {object: PlayerView}
                m_PlaybackPosition: assets/PlaybackPosition.yaml
                m_SeekPosition: assets/SeekPosition.yaml
                m_Loader: {object: PlayerView/Loader}
                m_DurationText: {object: PlayerView/Duration}
                m_PauseToggle: {object: PlayerView/Pause}
                m_BackButton: {object: PlayerView/Back}
                _FavoriteToggle: {object: PlayerView/Favorite}
                _RuntimeVideoList: assets/RuntimeVideoList.yaml
                _VideoDisplay: {object: PlayerView/Display}
              - type: GameEventListenerInt
                Event: assets/PlayVideo.yaml
                Response:
                  - {object: PlayerView, component: ServicePlayer, method: PlayVideoById}
                  - {object: PlayerView, component: VimeoVCR, method: PrepareVideoPlayback}
            children:
              - name: Loader
                active: false
              - name: Display
                active: false
              - name: Duration
                components: [{type: Text}]
              - name: Pause
                components:
                  - type: Toggle
                    onValueChanged:
                      - {object: PlayerView, component: VimeoVCR, method: OnPausePlay}
              - name: Quality
                components:
                  - type: Toggle
                    onValueChanged:
                      - {object: PlayerView, component: VimeoVCR, method: OnResolutionToggle}
                      - {object: PlayerView/Quality, component: ToggleStateSave, method: SaveState}
                  - type: ToggleStateSave
                    m_PrefsKey: VideoQuality
              - name: Favorite
                components: [{type: Toggle}]
              - name: Back
                components:
                  - type: Button
                    onClick:
                      - {object: PlayerView, component: VimeoVCR, method: PrepareVideoStop}
                      - {object: PlayerView, component: VimeoVCR, method: StopVideo}
        """;

    private readonly PlaybackService _service;

    public AuthoredPlayerViewTests(PlaybackService service) => _service = service;

    [Fact]
    public async Task AuthoredPlayerView_PlayEventQualityAndBack_RunAsWired()
    {
        using var test = new CoreTestHost();
        test.Host.Services.Register(new ServiceConnection { BaseAddress = _service.Service.BaseAddress, AccessToken = _service.Service.Token });
        var player = new ScriptedVideoPlayer(test.Host.MainThread, test.Host.Log) { DurationOnMetaData = 20000 };
        // Opening the media will queue MetaDataReady, whose delivery gives the player its 20000 ms
        // duration and so the 00:20 in the duration text.
        player.OpenScript.Add(NativeVideoEvent.MetaDataReady);
        test.Host.Services.Register<INativeVideoPlayer>(player);
        // A stored 0 starts the quality toggle off, and this leads to the 360p file below although
        // the scene authors a resolution of 720.
        test.Host.Preferences.SetInt("VideoQuality", 0);
        var content = new MemoryContentSource()
            .Add("scenes/Player.yaml", Scene)
            .Add("assets/RuntimeVideoList.yaml", "type: VideoList\n")
            .Add("assets/PlaybackPosition.yaml", "type: FloatVariable\n")
            .Add("assets/SeekPosition.yaml", "type: FloatVariable\n")
            .Add("assets/PlayVideo.yaml", "type: GameEventInt\n");
        var loader = new ContentLoader(test.Host, content, new TypeRegistry(typeof(VimeoVCR).Assembly));
        loader.LoadScene("scenes/Player.yaml");
        // The loader hands back the same list that the scene refers to, so the position stored by
        // the Back button can be read from this variable at the end.
        var list = loader.LoadAsset<VideoList>("assets/RuntimeVideoList.yaml");
        list.Add(new ServiceVideo { id = PlaybackService.ThreeHeights }, [], "", 600);
        var view = test.Host.FindObject("PlayerView")!;
        var client = view.GetComponent<ServiceApiClient>()!;
        var quality = test.Host.FindObject("PlayerView/Quality")!.GetComponent<Toggle>()!;
        // The loaded components get a first frame before the event is raised.
        test.Step();

        loader.LoadAsset<GameEventInt>("assets/PlayVideo.yaml").Raise(PlaybackService.ThreeHeights);
        // The answer comes over HTTP from the fixture's service, so it takes real time. The limit
        // turns a lost answer into a failure instead of a hang.
        await client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        // The answer must be handled and the media opened before MetaDataReady can arrive through
        // the queue, hence more than one frame.
        test.Steps(2);

        Assert.EndsWith("/media/700001/360p.mp4", player.MediaLink);
        Assert.Equal("00:00 / 00:20", test.Host.FindObject("PlayerView/Duration")!.GetComponent<Text>()!.Content);

        // Setting IsOn runs the toggle's response list at once: the preference is already 1 on the
        // next line, with no step between.
        quality.IsOn = true;
        Assert.Equal(1, test.Host.Preferences.GetInt("VideoQuality"));
        player.Fire(NativeVideoEvent.ReadyToPlay);
        // The exit position is a fraction of the duration: 5000 / 20000 = 0.25.
        player.CurrentTimeMs = 5000;
        test.Step();

        test.Host.FindObject("PlayerView/Back")!.GetComponent<Button>()!.onClick.Invoke();

        Assert.Equal(0.25f, list.GetVideoUserData(PlaybackService.ThreeHeights)?.NormalizedExitTime);
        // Back runs PrepareVideoStop and then StopVideo, yet the player may be closed only once.
        Assert.Equal(1, player.CountCalls(CallKind.Close));
        Assert.Null(view.GetComponent<ServicePlayer>()!.HeldVideo);
        // The toggle switched on selects 1080, and that choice outlives the video that was held.
        Assert.Equal(1080, view.GetComponent<ServicePlayer>()!.SelectedResolution);
        Assert.True(File.Exists(Path.Combine(test.DataDirectory, VideoList.FileName)));
    }
}
