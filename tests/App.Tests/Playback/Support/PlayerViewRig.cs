/*
 * Builds a player view from scene text held in memory, so that the loader, not test code, sets the
 * component references and response lists. The constructor registers the native player and screen
 * sleep, loads the scene, then looks up the objects and variables that tests use. A test changes
 * state through Player, Input or a variable and steps the host with Frame or Frames to let the
 * components react. Display starts inactive, so a test of the video surface has to activate it
 * first.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Playback.Support;

/// <summary>
/// A small player view loaded from authored YAML through the real loader, on the kit's headless host
/// with the scripted native player: the controller with its toggles, back button and
/// variables wired by response lists as the app's content wires them, the keyboard, the scrub pause and
/// the video surface inside a letterbox frame.
/// </summary>
internal sealed class PlayerViewRig : HeadlessHost
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to one second with no
    /// rounding.
    /// </summary>
    public const double FrameSeconds = 0.125;

    /// <summary>
    /// OpenPlaying hands this straight to the scripted player, without asking the service for a
    /// stream.
    /// </summary>
    public const string Link = "http://127.0.0.1:9/media/5/1080p.mp4";

    /// <summary>
    /// Object names, asset paths and method names here are plain strings that the compiler does not
    /// check. Renaming an object also means changing the Find calls in the constructor, and
    /// renaming a handler such as VimeoVCR.OnPausePlay means changing its response list.
    /// ConstantPixelSize keeps one canvas unit at one pixel, which lets tests state expected
    /// rectangles in screen pixels. Quality starts on, while Pause and Favorite leave their state
    /// unset.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components:
              - type: Canvas
              - type: CanvasScaler
                ScaleMode: ConstantPixelSize
            children:
              - name: Display
                active: false
                components:
                  - type: RectTransform
                    AnchorMin: [0, 0]
                    AnchorMax: [1, 1]
                    SizeDelta: [0, 0]
                  - type: Image
                    Color: "#000000"
                children:
                  - name: Video
                    components:
                      - type: RawImage
                      - type: VideoSurface
                        m_ServicePlayer: {object: Player, component: ServicePlayer}
              - name: Loader
                active: false
              - name: Progress
                components:
                  - type: Text
              - name: Pause
                components:
                  - type: Toggle
                    onValueChanged:
                      - {object: Player, component: VimeoVCR, method: OnPausePlay}
              - name: Quality
                components:
                  - type: Toggle
                    IsOn: true
                    onValueChanged:
                      - {object: Player, component: VimeoVCR, method: OnResolutionToggle}
              - name: Favorite
                components:
                  - type: Toggle
              - name: Back
                components:
                  - type: Button
                    onClick:
                      - {object: Player, component: VimeoVCR, method: PrepareVideoStop}
                      - {object: Player, component: VimeoVCR, method: StopVideo}
          - name: Player
            components:
              - type: ServiceApiClient
              - type: ServicePlayer
              - type: VimeoVCR
                m_ServicePlayer: {object: Player}
                m_PlaybackPosition: assets/Position.yaml
                m_SeekPosition: assets/Seek.yaml
                m_Loader: {object: Canvas/Loader}
                m_DurationText: {object: Canvas/Progress}
                m_PauseToggle: {object: Canvas/Pause}
                m_BackButton: {object: Canvas/Back}
                _FavoriteToggle: {object: Canvas/Favorite}
                _RuntimeVideoList: assets/VideoList.yaml
                _VideoDisplay: {object: Canvas/Display}
              - type: ScrubPause
                m_Controller: {object: Player}
                m_ServicePlayer: {object: Player}
                m_PauseToggle: {object: Canvas/Pause}
              - type: PlayerKeys
                m_ServicePlayer: {object: Player}
                m_SeekPosition: assets/Seek.yaml
                m_PauseToggle: {object: Canvas/Pause}
                m_QualityToggle: {object: Canvas/Quality}
                m_FavoriteToggle: {object: Canvas/Favorite}
                m_BackButton: {object: Canvas/Back}
                m_ScrubPause: {object: Player}
                m_InputAllowed: assets/InputAllowed.yaml
        """;

    public PlayerViewRig()
        : base("player-view-", FrameSeconds)
    {
        // The services are registered before the scene is loaded, so that its components can find
        // the scripted player from the moment they are created.
        Player = new ScriptedVideoPlayer(Host.MainThread, Host.Log);
        Host.Services.Register<INativeVideoPlayer>(Player);
        Host.Services.Register<IScreenSleep>(new HeadlessScreenSleep());
        // The keys must match the paths written in the scene text. InputAllowed starts true, so
        // key tests begin with input enabled and turn it off when they need to.
        var content = new MemoryContentSource()
            .Add("assets/Position.yaml", "type: FloatVariable")
            .Add("assets/Seek.yaml", "type: FloatVariable")
            .Add("assets/VideoList.yaml", "type: VideoList")
            .Add("assets/InputAllowed.yaml", "type: BoolVariable\nInitialValue: true")
            .Add("scenes/Player.yaml", Scene);
        // The registry is given the assembly that holds VimeoVCR, so that scene type names such as
        // ScrubPause and PlayerKeys can be matched to the app's classes.
        var loader = new ContentLoader(Host, content, new TypeRegistry(typeof(VimeoVCR).Assembly));
        var scene = loader.LoadScene("scenes/Player.yaml");
        // These use the same loader and the same paths as the scene's components. The rig relies
        // on getting back the instances those components hold, so that a value set by a test
        // reaches them and the other way round.
        Seek = loader.LoadAsset<FloatVariable>("assets/Seek.yaml");
        Position = loader.LoadAsset<FloatVariable>("assets/Position.yaml");
        InputAllowed = loader.LoadAsset<BoolVariable>("assets/InputAllowed.yaml");
        // A path missing from the scene throws here, when GetComponent is called on the null
        // result, so a mismatch with the scene text fails in the constructor and not in a later
        // assertion.
        Streaming = scene.Find("Player")!.GetComponent<ServicePlayer>()!;
        Scrub = scene.Find("Player")!.GetComponent<ScrubPause>()!;
        Display = scene.Find("Canvas/Display")!;
        Video = scene.Find("Canvas/Display/Video")!;
        Surface = Video.GetComponent<VideoSurface>()!;
        PauseToggle = scene.Find("Canvas/Pause")!.GetComponent<Toggle>()!;
        QualityToggle = scene.Find("Canvas/Quality")!.GetComponent<Toggle>()!;
        FavoriteToggle = scene.Find("Canvas/Favorite")!.GetComponent<Toggle>()!;
        Back = scene.Find("Canvas/Back")!.GetComponent<Button>()!;
        // This joins the listeners authored in the scene, so a press still runs PrepareVideoStop
        // and StopVideo and is counted as well.
        Back.onClick.AddListener(() => BackPresses++);
    }

    public ScriptedVideoPlayer Player { get; }

    public ServicePlayer Streaming { get; }

    public ScrubPause Scrub { get; }

    public FloatVariable Seek { get; }

    public FloatVariable Position { get; }

    public BoolVariable InputAllowed { get; }

    public SceneObject Display { get; }

    public SceneObject Video { get; }

    public VideoSurface Surface { get; }

    public Toggle PauseToggle { get; }

    public Toggle QualityToggle { get; }

    public Toggle FavoriteToggle { get; }

    public Button Back { get; }

    public int BackPresses { get; private set; }

    public InputState Input => InputState.Of(Host);

    /// <summary>A stream of <paramref name="durationMs"/> opened straight in the scripted player, playing at <paramref name="atMs"/>.</summary>
    public void OpenPlaying(double durationMs, double atMs)
    {
        // The stream is set up on the player itself, going round the service request and
        // VimeoVCR.PrepareVideoPlayback. The closing frame lets the components see the new length,
        // time and playing state before the test goes on.
        Player.OpenMedia(Link);
        Player.DurationMs = durationMs;
        Player.CurrentTimeMs = atMs;
        Player.IsPlaying = true;
        Frame();
    }

    /// <summary>Presses and releases <paramref name="key"/>: the press is seen in the first frame.</summary>
    public void Tap(Key key)
    {
        Input.SetKey(key, true);
        Frame();
        // The release is set after the frame, so no frame has run with the key up when Tap
        // returns. A test that needs the release to be noticed, for instance before tapping the
        // same key again, has to run another frame.
        Input.SetKey(key, false);
    }

    public void Frame() => Step();

    public void Frames(int count) => Steps(count);
}
