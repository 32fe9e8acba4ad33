using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Playback.Support;

/// <summary>
/// The kit's app content host for the player view: the embedded service serving the sample library's
/// manifest, and the scripted native player in place of libvlc, so the player view's wiring is driven
/// frame by frame through the real input dispatcher.
/// </summary>
internal sealed class AppPlayerRig : AppContentHost
{
    private AppPlayerRig(LocalVideoService service, string? dataDirectory)
        : base(service, "app-player-", dataDirectory)
    {
    }

    public static LibraryManifest SampleManifest => RepositoryContent.SampleManifest;

    public FloatVariable SeekPosition => Loader.LoadAsset<FloatVariable>("assets/playback/SeekPosition.yaml");

    public VimeoVCR Vcr => Component<VimeoVCR>("Player");

    public ServicePlayer Streaming => Component<ServicePlayer>("Player");

    public SceneObject PlayerView => Object("Player View");

    /// <param name="dataDirectory">A data directory to reuse (an earlier rig's); null makes a fresh one.</param>
    public static async Task<AppPlayerRig> StartAsync(string? dataDirectory = null) =>
        new(await EmbeddedService.StartAsync(SampleManifest), dataDirectory);

    /// <summary>Opens the list of <paramref name="tag"/> from the menu and waits until its entries can be tapped.</summary>
    public async Task OpenList(string tag)
    {
        Assert.True(await CatalogueReady(), "the catalogue did not arrive");
        await Click($"UI/Menu/Card/Choices/TagScroll/Viewport/Tags/{tag}");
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
}
