/*
 * Takes the scanner from its menu button to a played video, a note or a permission panel, and
 * checks the views, the camera and the played ids along the way. Each test starts its own Flow,
 * which replaces the camera, permission, worker and picture services and listens to the play
 * event. What the camera will show has to be set before the click that opens the scanner, because
 * a feed gets its picture when it is created. Queued work is run by ScanUntil, so a test that
 * expects a decoded result waits with that and not with plain frames.
 */
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Qr;
using VideoLibrary.App.Core;
using VideoLibrary.App.Tests.Qr.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The scanner as the start scene authors it, on the headless host against the embedded service, with a
/// scripted camera showing generated codes and the workers run on the test's thread.
/// </summary>
public sealed class ScannerFlowTests
{
    [Fact]
    public async Task QrButton_CodeOfASampleVideo_ClosesTheScannerAndPlaysItThroughThePlayChannel()
    {
        await using var t = await Flow.StartAsync();
        // Set before the click, since the picture is handed over as the feed is created.
        t.ShowOnNewFeeds("https://vimeo.com/700009");

        await t._rig.Click("UI/Menu/QR");
        // These checks hold straight after the click; the view's name and the hidden menu are
        // checked only once the scene has settled.
        Assert.True(t._rig.Object("Scanner View").ActiveInHierarchy);
        Assert.True(t._rig.Component<Toggle>("Scanner View/TopBar/Close").IsOn);
        Assert.True(t._rig.Component<VimeoListReenabler>("Lists").QRReaderIsActive);
        Assert.True(t._cameras.Latest!.IsPlaying);
        await t._rig.Settled();
        Assert.Equal("qr", t._rig.CurrentView);
        Assert.False(t._rig.Object("UI/Menu").ActiveInHierarchy);
        // Compares references: the viewfinder has to show the feed's own texture, not a copy of
        // it.
        Assert.Same(t._cameras.Latest.Texture, t._rig.Component<RawImage>("Scanner View/Viewfinder/Picture").Texture);

        Assert.True(await t.ScanUntil(() => t._played.Count > 0));

        // Compares the whole list, so raising the play event twice for one code fails as well.
        Assert.Equal([700009], t._played);
        Assert.False(t._rig.Object("Scanner View").ActiveInHierarchy);
        Assert.True(t._rig.Object("Player View").ActiveInHierarchy);
        Assert.False(t._rig.Component<Toggle>("Scanner View/TopBar/Close").IsOn);
        Assert.False(t._cameras.Latest.IsPlaying);

        // Back from the player goes to the menu, not to a list, and the camera has let go of the device.
        await t._rig.Settled();
        // The flag outlives the scanner: it is still set while the player is open and clears once
        // Back has led to the menu.
        Assert.True(t._rig.Component<VimeoListReenabler>("Lists").QRReaderIsActive);
        t._rig.Component<Button>("Player View/TopBar/Back").onClick.Invoke();
        await t._rig.Settled();
        Assert.Equal("menu", t._rig.CurrentView);
        Assert.True(t._rig.Object("UI/Menu").ActiveInHierarchy);
        Assert.False(t._rig.Component<VimeoListReenabler>("Lists").QRReaderIsActive);
        Assert.False(t._cameras.Latest.DeviceOpen);
    }

    [Fact]
    public async Task Scanner_CodeOfAnotherSite_ShowsTheNoteAndKeepsScanning()
    {
        await using var t = await Flow.StartAsync();
        // The address ends in a number as a video's does, so a scanner that took the last digits
        // without checking the site would play 42 and fail here.
        t.ShowOnNewFeeds("https://example.org/watch/42");
        await t._rig.Click("UI/Menu/QR");

        Assert.True(await t.ScanUntil(() => t._rig.Object("Scanner View/Note").ActiveInHierarchy));
        Assert.True(t._cameras.Latest!.IsPlaying);
        Assert.Empty(t._played);

        // The note goes after two seconds; the scanner stays open and the same code is not announced again.
        await t._rig.Frames(150);
        // The 150 frames are 2.5 s at 60 frames a second, half a second more than the note stays.
        Assert.False(t._rig.Object("Scanner View/Note").ActiveInHierarchy);
        Assert.True(t._rig.Object("Scanner View").ActiveInHierarchy);
        Assert.Empty(t._played);
    }

    [Fact]
    public async Task Escape_InTheScanner_ClosesItStopsTheCameraAndShowsTheMenu()
    {
        await using var t = await Flow.StartAsync();
        // Null gives a picture without a code, so nothing but the key press can close the scanner.
        t.ShowOnNewFeeds(null);
        await t._rig.Click("UI/Menu/QR");
        await t._rig.Settled();

        await t._rig.Press(Key.Escape);
        await t._rig.Settled();

        Assert.False(t._rig.Object("Scanner View").ActiveInHierarchy);
        Assert.Equal("menu", t._rig.CurrentView);
        Assert.True(t._rig.Object("UI/Menu").ActiveInHierarchy);
        Assert.False(t._rig.Component<VimeoListReenabler>("Lists").QRReaderIsActive);
        Assert.False(t._cameras.Latest!.DeviceOpen);
    }

    [Fact]
    public async Task NoCamera_PanelExplainsAndRetryStartsTheCameraOnceThereIsOne()
    {
        await using var t = await Flow.StartAsync();
        // With no device the panel takes its two texts from Problem: the first goes to Reason, the
        // second to Fix.
        t._cameras.DeviceCount = 0;
        t._permission.Problem = new CameraProblem("No camera was found.", "Connect one.");
        t.ShowOnNewFeeds(null);

        await t._rig.Click("UI/Menu/QR");
        Assert.True(t._rig.Object("Scanner View/Permission").ActiveInHierarchy);
        Assert.Equal("No camera was found.", t._rig.Component<Text>("Scanner View/Permission/Reason").Content);
        Assert.Equal("Connect one.", t._rig.Component<Text>("Scanner View/Permission/Fix").Content);
        Assert.False(t._rig.Object("Scanner View/Viewfinder/Picture").ActiveInHierarchy);

        // Problem stays set and only the device count changes, so the retry has to look at the
        // devices again.
        t._cameras.DeviceCount = 1;
        await t._rig.Settled();
        await t._rig.Click("Scanner View/Permission/Retry");

        Assert.False(t._rig.Object("Scanner View/Permission").ActiveInHierarchy);
        Assert.True(t._rig.Object("Scanner View/Viewfinder/Picture").ActiveInHierarchy);
        Assert.True(t._cameras.Latest!.IsPlaying);
    }

    [Fact]
    public async Task PermissionRefused_PanelShowsThePlatformsReason()
    {
        await using var t = await Flow.StartAsync();
        t._permission.Granted = false;
        t._permission.Problem = new CameraProblem("The camera /dev/video0 is there, but this user may not open it.", "Join the group.");

        await t._rig.Click("UI/Menu/QR");

        Assert.True(t._rig.Object("Scanner View/Permission").ActiveInHierarchy);
        // Exactly one request is expected, under Android's permission name even on this headless
        // host.
        Assert.Equal(["android.permission.CAMERA"], t._permission.Requested);
        // A refusal has to stop the scanner before it creates any feed.
        Assert.Empty(t._cameras.Feeds);
    }

    [Fact]
    public async Task OpenAnImage_PictureOfAVideosCode_PlaysItAsAScanDoes()
    {
        await using var t = await Flow.StartAsync();
        // The camera shows no code, so the played id can come only from the picture file.
        t.ShowOnNewFeeds(null);
        await t._rig.Click("UI/Menu/QR");
        await t._rig.Settled();
        // The random name keeps runs that share the temp folder apart.
        string picture = Path.Combine(Path.GetTempPath(), $"vl-qr-{Guid.NewGuid():N}.png");
        using (var generator = new QRCoder.QRCodeGenerator())
        using (var data = generator.CreateQrCode("https://vimeo.com/700014", QRCoder.QRCodeGenerator.ECCLevel.M))
        {
            await File.WriteAllBytesAsync(picture, new QRCoder.PngByteQRCode(data).GetGraphic(8));
        }

        try
        {
            await t._rig.Click("Scanner View/OpenImage");
            // The click only records that a picture was asked for; the test delivers the choice
            // itself with Choose.
            Assert.Equal(1, t._pictures.Picks);
            t._pictures.Choose(picture);
            Assert.True(await t.ScanUntil(() => t._played.Count > 0));
        }
        finally
        {
            // Deleted only after ScanUntil has returned, because the file must exist until the
            // queued work has read it.
            File.Delete(picture);
        }

        Assert.Equal([700014], t._played);
        Assert.False(t._rig.Object("Scanner View").ActiveInHierarchy);
    }

    /// <summary>
    /// Each row is a path relative to the content folder, whether the platform has a file chooser,
    /// and the expected note. A file that is no image and a missing file share one note. The last
    /// row has no chooser, so its path is never used.
    /// </summary>
    public static TheoryData<string, bool, string> NotePictures => new()
    {
        { "library/../../src/LocalService/Library/Placeholders/picture.jpg", true, StaticPicScanner.NoCodeNote },
        { "scenes/Main.yaml", true, StaticPicScanner.UnreadableNote },
        { "no-such-picture.png", true, StaticPicScanner.UnreadableNote },
        { "", false, StaticPicScanner.DropNote },
    };

    [Theory]
    [MemberData(nameof(NotePictures))]
    public async Task OpenAnImage_NoCodeOrNoPicture_SaysSoAndScanningGoesOn(string file, bool chooser, string note)
    {
        await using var t = await Flow.StartAsync();
        t.ShowOnNewFeeds(null);
        t._pictures.HasChooser = chooser;
        await t._rig.Click("UI/Menu/QR");
        await t._rig.Settled();

        await t._rig.Click("Scanner View/OpenImage");
        // Without a chooser nothing is delivered, and the note has to follow from the click alone.
        if (chooser) t._pictures.Choose(Path.Combine(AppContentRig.ContentFolder, file));

        Assert.True(await t.ScanUntil(() => t._rig.Object("Scanner View/Note").ActiveInHierarchy));
        Assert.Equal(note, t._rig.Component<Text>("Scanner View/Note/Label").Content);
        Assert.True(t._rig.Object("Scanner View").ActiveInHierarchy);
        // A failed picture must leave the camera running, so the user can go on scanning.
        Assert.True(t._cameras.Latest!.IsPlaying);
        Assert.Empty(t._played);
    }

    // One app on the headless host with its scanner's platform pieces; the fields are the tests' handles.
    private sealed class Flow : IAsyncDisposable
    {
        /// <summary>
        /// Owned by the Flow, which disposes it.
        /// </summary>
        public readonly AppContentRig _rig;
        public readonly ScriptedCameraCapture _cameras = new();
        public readonly HeadlessCameraPermission _permission = new();
        public readonly QueuedWorkers _workers = new();
        /// <summary>
        /// Filled by the probe listener in the order the ids are raised.
        /// </summary>
        public readonly List<int> _played = new();
        public readonly ScriptedPictureFiles _pictures = new();

        private Flow(AppContentRig rig)
        {
            _rig = rig;
            // The app is already running here, so these replacements reach only code that looks
            // its service up afterwards. The tests open the scanner after this point.
            _rig.Host.Services.Register<ICameraCapture>(_cameras);
            _rig.Host.Services.Register<ICameraPermission>(_permission);
            _rig.Host.Services.Register<IWorkerDispatcher>(_workers);
            _rig.Host.Services.Register<IPictureFiles>(_pictures);
            // The probe hears the scene's own raises only if the loader returns the same event
            // asset that the scene uses.
            var play = _rig.Loader.LoadAsset<GameEventInt>("assets/events/PlayVideo.yaml");
            // Created inactive and switched on last, so that the event and its response are in
            // place before the listener becomes active.
            var listener = _rig.Host.CreateInactiveObject("play probe").AddComponent<GameEventListenerInt>();
            listener.Event = play;
            listener.Response.AddListener(_played.Add);
            listener.SceneObject.SetActive(true);
        }

        /// <summary>
        /// A constructor cannot await, so the rig is started here. Waiting for the catalogue gives
        /// every test a loaded library to begin with.
        /// </summary>
        public static async Task<Flow> StartAsync()
        {
            var tests = new Flow(await AppContentRig.StartAsync());
            Assert.True(await tests._rig.CatalogueReady());
            return tests;
        }

        public ValueTask DisposeAsync() => _rig.DisposeAsync();

        /// <summary>
        /// Affects feeds created after the call; one that is already open keeps its picture.
        /// </summary>
        public void ShowOnNewFeeds(string? text) =>
            _cameras.OnCreated = feed => feed.Show(text is null ? QrPictures.NoCode(640, 360) : QrPictures.Picture(text, 640, 360, 4), 640, 360);

        // Frames with the queued workers run after each, until the condition holds (at most ten seconds of app time).
        public async Task<bool> ScanUntil(Func<bool> condition)
        {
            for (int i = 0; i < 600; i++)
            {
                if (condition()) return true;
                // Run before the frame, so work queued in one frame is finished before the next
                // one, which can then act on its result.
                _workers.RunAll();
                await _rig.Frames(1);
            }

            // The loop tests before each frame, so the outcome of the 600th frame still needs this
            // last look.
            return condition();
        }
    }
}
