/*
 * Tests the player view inside the whole app as AppPlayerRig starts it, finding objects by their
 * scene paths. A typical test opens the "kids" list, taps an entry, starts a scripted stream and
 * then clicks, presses keys or drags as a user would. Results are read from the scene, from the
 * scripted player's calls and from the user-data file on disk. Settled is awaited before steps
 * that need the change of view to be over.
 */
using System.Globalization;
using System.Text.Json;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>
/// The player view as the app's content wires it: a tap on a list entry opens it on that video, back (the
/// button, Escape, the end of the video) stores the favourite and the position and returns to the rebuilt
/// list, the controls reach the controller. Headless, with the scripted native player.
/// </summary>
public sealed class PlayerViewContentTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test, so the tests never see the
    /// null.
    /// </summary>
    private AppPlayerRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppPlayerRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    [Fact]
    public async Task StartScene_WithThePlayerView_LoadsClosedAndWithoutWarnings()
    {
        // The catalogue has to be loaded first, so that warnings from loading it are in the log
        // when it is checked.
        Assert.True(await _rig.CatalogueReady());

        Assert.False(_rig.PlayerView.ActiveSelf);
        Assert.DoesNotContain(_rig.LogSink.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task EntryTapped_OpensThePlayerOnItsVideoAndHidesTheList()
    {
        await _rig.OpenList("kids");

        // TapEntry takes the entry's place in the list and returns its video ID, so the test does
        // not depend on which video comes first.
        int id = await _rig.TapEntry(0);
        await _rig.Settled();

        Assert.True(_rig.PlayerView.ActiveInHierarchy);
        Assert.Equal("player", _rig.CurrentView);
        Assert.False(_rig.Object("UI/ListView").ActiveInHierarchy);
        Assert.Equal(id.ToString(CultureInfo.InvariantCulture), _rig.Streaming.CurrentVideoId);
        // The slashes on both sides make the whole path segment match; without them a longer ID
        // containing this one would pass too.
        Assert.Contains("/" + id.ToString(CultureInfo.InvariantCulture) + "/", _rig.Player.MediaLink);
        Assert.True(_rig.Object("Player View/TopBar/Favorite").ActiveSelf, "a catalogued video shows its favourite toggle");
    }

    [Fact]
    public async Task EntryTapped_ThePlayerViewHidesTheWholeWindowWhileTheListDidNot()
    {
        // The window leaves the 3D scene undrawn only while something opaque covers all of it.
        var screen = ScreenInfo.Of(_rig.Host);
        // The list is measured first as the counter-example: it proves that CoversScreen can be
        // false in this scene, so the true result for the player means something.
        await _rig.OpenList("kids");
        var list = new UiDrawList();
        list.Build(_rig.Host);
        Assert.False(list.CoversScreen(screen.Width, screen.Height), "the scene shows around the list");

        await _rig.TapEntry(0);
        await _rig.Settled();
        list.Build(_rig.Host);

        Assert.True(list.CoversScreen(screen.Width, screen.Height), "the player's backdrop covers the window");
    }

    [Fact]
    public async Task FirstPicture_HalfASecondLater_ShowsTheVideoSurfaceWithThePicture()
    {
        await _rig.OpenList("kids");
        await _rig.TapEntry(0);

        await _rig.PlayStream(10_000);
        // The surface must still be off when the stream has only just started. It may appear only
        // in the 31 frames that follow.
        Assert.False(_rig.Object("Player View/Display").ActiveSelf);
        await _rig.Frames(31);

        Assert.True(_rig.Object("Player View/Display/Video").ActiveInHierarchy);
        var texture = _rig.Component<RawImage>("Player View/Display/Video").Texture;
        Assert.NotNull(texture);
        Assert.Equal((16, 9), (texture.Width, texture.Height));
    }

    [Fact]
    public async Task BackButton_AfterPlayingAndFavouriting_StoresBothAndTheListShowsTheMarksAtOnce()
    {
        await _rig.OpenList("kids");
        int id = await _rig.TapEntry(0);
        await _rig.PlayStream(10_000);
        // The stored position is a fraction of the duration: 4,000 of 10,000 ms gives the 0.4
        // expected below. The time must be set before Back, which closes the player.
        _rig.Player.CurrentTimeMs = 4_000;
        await _rig.Settled();
        await _rig.Click("Player View/TopBar/Favorite");

        await _rig.Click("Player View/TopBar/Back");

        // No frames run between the click and these checks, so closing, saving and marking the
        // list entry must be done by the time the click returns. Only the current view's name is
        // checked after settling.
        Assert.False(_rig.PlayerView.ActiveSelf);
        Assert.Null(_rig.Player.MediaLink);
        var saved = Saved(id);
        Assert.True(saved.Favorited);
        Assert.Equal(0.4f, saved.ExitTime, 3);
        var entry = _rig.Entries.Single(e => e.VideoID == id);
        Assert.True(entry.Transform.Find("Target/Favorite")!.SceneObject.ActiveInHierarchy);
        Assert.True(entry.Transform.Find("Target/ExitTime")!.SceneObject.ActiveInHierarchy);
        await _rig.Settled();
        Assert.Equal("kids", _rig.CurrentView);
        Assert.True(_rig.Object("UI/ListView").ActiveInHierarchy);
    }

    [Fact]
    public async Task Escape_InThePlayer_ReturnsToTheListNotTheMenu()
    {
        await _rig.OpenList("kids");
        await _rig.TapEntry(1);
        await _rig.Settled();

        // One press must go back one level only. If the list handled the same Escape too, the menu
        // would be showing.
        await _rig.Press(Key.Escape);
        await _rig.Settled();

        Assert.False(_rig.PlayerView.ActiveSelf);
        Assert.Equal("kids", _rig.CurrentView);
        Assert.True(_rig.Object("UI/ListView").ActiveInHierarchy);
        Assert.False(_rig.Object("UI/Menu").ActiveInHierarchy);
    }

    [Fact]
    public async Task EndOfTheVideo_ClosesThePlayerOnceAndStoresTheEnd()
    {
        await _rig.OpenList("kids");
        int id = await _rig.TapEntry(0);
        await _rig.PlayStream(10_000);
        await _rig.Settled();
        // 9,950 of 10,000 ms is the 0.995 expected in the file. The frame that follows lets the
        // view see this time before the end event comes.
        _rig.Player.CurrentTimeMs = 9_950;
        await _rig.Frames(1);

        _rig.Player.Fire(NativeVideoEvent.FinishedPlaying);
        await _rig.Frames(2);

        Assert.False(_rig.PlayerView.ActiveSelf);
        Assert.Equal(0.995f, Saved(id).ExitTime, 3);
        // The end of the video leads into the same way back as the button, so a second Close would
        // mean that it ran twice.
        Assert.Equal(1, _rig.Player.CountCalls(ScriptedVideoPlayer.CallKind.Close));
    }

    [Fact]
    public async Task PauseButton_Clicked_PausesAndReadsPlay()
    {
        await _rig.OpenList("kids");
        await _rig.TapEntry(0);
        await _rig.PlayStream(10_000);
        await _rig.Settled();

        await _rig.Click("Player View/BottomBar/Pause");

        Assert.True(_rig.Player.IsPaused);
        // The label names what the next click will do, so it reads "Play" while the video is
        // paused.
        Assert.Equal("Play", _rig.Component<Text>("Player View/BottomBar/Pause/Label").Content);
    }

    [Fact]
    public async Task QualityToggle_Clicked_SavesLowQualityAndSelects360Lines()
    {
        await _rig.OpenList("kids");
        await _rig.TapEntry(0);
        await _rig.Settled();

        await _rig.Click("Player View/TopBar/Quality");

        // The choice has to land in two places: the preference, where 0 means low quality, and the
        // streaming player's resolution for the next request.
        Assert.Equal(0, _rig.Host.Preferences.GetInt(VimeoVCR.QualityPreferenceKey));
        Assert.Equal(VimeoVCR.LowResolution, _rig.Streaming.SelectedResolution);
    }

    [Fact]
    public async Task ScrubSlider_DraggedWhilePlaying_SeeksThereAndPlaysOn()
    {
        await _rig.OpenList("kids");
        await _rig.TapEntry(0);
        await _rig.PlayStream(10_000);
        await _rig.Settled();
        var track = _rig.Component<RectTransform>("Player View/BottomBar/Scrub/Track").ScreenRect;
        var y = track.Center.Y;

        // The press, move and release are given frames of their own so that the slider sees a drag
        // and not just its end. The pointer goes from a quarter to three quarters of the track,
        // and 0.75 of 10,000 ms is the 7,500 expected below.
        _rig.Input.PressPointer(new(track.XMin + track.Width * 0.25f, y));
        await _rig.Frames(1);
        _rig.Input.MovePointer(new(track.XMin + track.Width * 0.75f, y));
        await _rig.Frames(1);
        _rig.Input.ReleasePointer();
        await _rig.Frames(3);

        Assert.Equal(7_500, _rig.Player.SeekTargets.Last(), 0);
        Assert.True(_rig.Player.IsPlaying);
    }

    /// <summary>
    /// Reads one video's favourite flag and exit position from the user-data file, so the checks
    /// cover what was written and not what is in memory. The tuple holds plain values, which stay
    /// valid after the document is disposed. An ID that is missing throws, so it cannot pass for an
    /// unmarked video.
    /// </summary>
    private (bool Favorited, float ExitTime) Saved(int id)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_rig.DataDirectory, VideoList.FileName)));
        foreach (var item in doc.RootElement.GetProperty("Items").EnumerateArray())
        {
            if (item.GetProperty("VideoID").GetInt32() != id) continue;
            var data = item.GetProperty("UserData");
            return (data.GetProperty("Favorited").GetBoolean(), data.GetProperty("NormalizedExitTime").GetSingle());
        }

        throw new InvalidOperationException($"video {id} is not in the user-data file");
    }
}
