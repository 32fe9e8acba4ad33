/*
 * Drives a playback controller by changing what it polls (native player time, toggles, focus, seek
 * value) or firing native events, running frames, and reading back the native calls, the loader,
 * the surface and the stored user data. Tests share one service fixture, but each builds and
 * disposes its own rig. The usual order is Catalogue, then OpenAsync or TapAsync, then
 * StartPlaying, then a change followed by Frame, since much of the controller's work happens in
 * its frame tick. Where a switch needs a fresh fetch, AnswerAsync has to complete before the new
 * stream can be checked.
 */
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Playback.Support;
using static VideoLibrary.TestKit.ScriptedVideoPlayer;
using static VideoLibrary.App.Tests.Playback.Support.PlaybackService;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>
/// The playback controller frame by frame on the headless host with the scripted native player: quality,
/// resume and scrub seeks, pause and focus, the native events, the video surface, the progress line and
/// the stop path. The streaming player fetches its records from the embedded service.
/// </summary>
public sealed class VimeoVCRTests : IClassFixture<PlaybackService>
{
    /// <summary>
    /// A round length keeps the fractions exact to read: 60000 ms is 0.1 of it, 240000 is 0.4 and
    /// 450000 is 0.75.
    /// </summary>
    private const double TenMinutesMs = 600000;

    /// <summary>
    /// xUnit shares this one instance among the tests of the class, so a test that injects faults
    /// starts a service of its own instead.
    /// </summary>
    private readonly PlaybackService _service;

    public VimeoVCRTests(PlaybackService service) => _service = service;

    /// <summary>
    /// Of the stored numbers tried, just 1 gives 1080, while 0, 2 and -1 all give 360. With null
    /// nothing is stored and the authored 720 stays.
    /// </summary>
    [Theory]
    [InlineData(1, 1080)]
    [InlineData(0, 360)]
    [InlineData(2, 360)]
    [InlineData(-1, 360)]
    [InlineData(null, 720)]
    public void Creation_QualityPreference_SelectsTheStreamingResolution(int? stored, int resolution)
    {
        using var rig = Rig(stored, authoredResolution: 720);

        Assert.Equal(resolution, rig.Streaming.SelectedResolution);
    }

    [Fact]
    public async Task OnResolutionToggle_WhilePaused_OnlyChangesTheResolution()
    {
        using var rig = Rig(authoredResolution: 1080);
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        rig.PauseToggle.IsOn = true;
        rig.Frame();
        // Counted after the pause has reached the player, so a call made by the quality change
        // itself would raise the number.
        int calls = rig.Player.Calls.Count;

        rig.Vcr.OnResolutionToggle(false);
        rig.Frames(3);

        Assert.Equal(360, rig.Streaming.SelectedResolution);
        Assert.Equal(calls, rig.Player.Calls.Count);
        Assert.Equal(ThreeHeights, rig.Streaming.HeldVideo?.id);
        // A paused switch records no resume time, because the open stream is kept and there is
        // nothing to seek back to.
        Assert.Equal(0f, rig.CurrentVidTime);
    }

    [Fact]
    public async Task OnResolutionToggle_WhilePlayingAt65Seconds_ReopensAtTheNewQualityAndSeeksTo65000()
    {
        using var rig = Rig(authoredResolution: 1080);
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 65000;
        rig.Frame();

        rig.Vcr.OnResolutionToggle(false);

        // No frame runs between the toggle and these checks, so the close, the two resets and the
        // saving of the resume time must all happen inside the call.
        Assert.Equal(1, rig.Player.CountCalls(CallKind.Close));
        Assert.Equal(0f, rig.Seek.RuntimeValue);
        Assert.Equal(0f, rig.Position.RuntimeValue);
        // The resume time is kept in milliseconds apart from the seek and position fractions, so
        // zeroing those does not lose it.
        Assert.Equal(65000f, rig.CurrentVidTime);

        await rig.AnswerAsync();
        Assert.EndsWith("/media/700001/360p.mp4", rig.Player.Calls[^1].Link);
        // The stream is open but its length is still unknown, so the seek has to wait even though
        // the resume time is ready.
        Assert.Empty(rig.Player.SeekTargets);

        // The new stream's length arrives on the next frame; the seek follows in that frame's tick.
        rig.Frame();
        Assert.Equal([65000.0], rig.Player.SeekTargets);
        // The resume time goes back to 0 once used. If it stayed, later frames would seek to 65000
        // again and playback could not move on.
        Assert.Equal(0f, rig.CurrentVidTime);

        rig.StartPlaying();
        rig.Frames(3);
        Assert.Equal([65000.0], rig.Player.SeekTargets);
    }

    /// <summary>
    /// The exit time is a fraction of the length: 0.4 of 600000 ms is 240000. An exit time of 0
    /// means the start, so no seek is issued.
    /// </summary>
    [Theory]
    [InlineData(0.4f, new[] { 240000.0 })]
    [InlineData(0f, new double[0])]
    public async Task PrepareVideoPlayback_StoredExitTime_SeeksOnceTheLengthIsKnownAndBeforePlaying(float exitTime, double[] seeks)
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights, exitTime: exitTime);

        // TapAsync leaves the length unknown here, unlike OpenAsync with a length, so the test can
        // look at the state before the metadata and then fire that event itself.
        await rig.TapAsync(ThreeHeights);
        Assert.Equal(exitTime, rig.Seek.RuntimeValue);
        Assert.Empty(rig.Player.SeekTargets);

        rig.Player.DurationOnMetaData = TenMinutesMs;
        rig.Player.Fire(NativeVideoEvent.MetaDataReady);
        rig.Frame();

        Assert.Equal(seeks, rig.Player.SeekTargets);
        // The seek is issued while the player is not yet playing, so the viewer does not first see
        // the opening of the video.
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(exitTime, rig.Position.RuntimeValue);

        // Playing on must not repeat the seek; the expected list is the same as before.
        rig.StartPlaying();
        rig.Frames(2);
        Assert.Equal(seeks, rig.Player.SeekTargets);
    }

    /// <summary>
    /// A stored 0.98 already counts as watched to the end. Taken literally it would seek to 588000
    /// of 600000 ms and leave 12 seconds to play, so the request is set to 0 instead.
    /// </summary>
    [Theory]
    [InlineData(0.98f)]
    [InlineData(0.999f)]
    public async Task PrepareVideoPlayback_WatchedToTheEnd_StartsFromTheTopInsteadOfEndingAtOnce(float exitTime)
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights, exitTime: exitTime);

        await rig.TapAsync(ThreeHeights);
        rig.Player.DurationOnMetaData = TenMinutesMs;
        rig.Player.Fire(NativeVideoEvent.MetaDataReady);
        rig.Frame();

        Assert.Equal(0f, rig.Seek.RuntimeValue);
        Assert.Empty(rig.Player.SeekTargets);
    }

    [Fact]
    public void PrepareVideoPlayback_VideoNotInTheCatalogue_HidesTheFavouriteAndKeepsTheSeekRequest()
    {
        using var rig = Rig();
        // A value other than 0 is put in first, so that both an overwrite and a reset by the
        // unknown video would show.
        rig.Seek.RuntimeValue = 0.25f;

        rig.Vcr.PrepareVideoPlayback(OneSmall);

        Assert.False(rig.FavoriteToggle.SceneObject.ActiveSelf);
        Assert.Equal(0.25f, rig.Seek.RuntimeValue);

        // The same rig then prepares a known video, which proves that the hidden favourite toggle
        // comes back and that the stored exit time replaces the old request of 0.25.
        rig.Catalogue(ThreeHeights, favorited: true, exitTime: 0.5f);
        rig.Vcr.PrepareVideoPlayback(ThreeHeights);

        Assert.True(rig.FavoriteToggle.SceneObject.ActiveSelf);
        Assert.True(rig.FavoriteToggle.IsOn);
        Assert.Equal(0.5f, rig.Seek.RuntimeValue);
    }

    [Fact]
    public async Task FrameTick_SeekRequestWhilePlaying_WaitsUntilPaused()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 60000;

        // The request stays pending while the video plays, and the position keeps following the
        // player: 60000 / 600000 is 0.1, not the requested 0.75.
        rig.Seek.RuntimeValue = 0.75f;
        rig.Frames(3);

        Assert.Empty(rig.Player.SeekTargets);
        Assert.Equal(0.1f, rig.Position.RuntimeValue);

        // Pausing releases the pending request on the next frame: 0.75 of 600000 ms is 450000, and
        // the position then shows the requested fraction.
        rig.PauseToggle.IsOn = true;
        rig.Frame();

        Assert.Equal([450000.0], rig.Player.SeekTargets);
        Assert.Equal(0.75f, rig.Position.RuntimeValue);

        // The request is used up by that one seek; further paused frames must not send it again.
        rig.Frames(2);
        Assert.Single(rig.Player.SeekTargets);
    }

    [Fact]
    public async Task FrameTick_ProgressLine_ReadsCurrentAndTotalTime()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 5000);

        Assert.Equal("00:00 / 00:05", rig.DurationText.Content);

        rig.StartPlaying();
        // 65000 ms reads as 01:05 and 750000 ms as 12:30. The length is changed after opening, so
        // the total must be read again in the tick and not kept from the first 5000.
        rig.Player.CurrentTimeMs = 65000;
        rig.Player.DurationMs = 750000;
        rig.Frame();

        Assert.Equal("01:05 / 12:30", rig.DurationText.Content);
    }

    [Fact]
    public void FrameTick_NothingOpen_OnlyTheLoaderFollowsTheFlags()
    {
        using var rig = Rig();
        // Both values are bait: with a video open, the tick would seek to the one and overwrite
        // the other.
        rig.Seek.RuntimeValue = 0.5f;
        rig.DurationText.Content = "authored";

        rig.Player.Fire(NativeVideoEvent.StartedBuffering);
        rig.Frame();

        Assert.True(rig.Loader.ActiveSelf);
        Assert.Equal("authored", rig.DurationText.Content);
        Assert.Empty(rig.Player.SeekTargets);
    }

    [Theory]
    [InlineData(NativeVideoEvent.StartedBuffering, NativeVideoEvent.FinishedBuffering)]
    [InlineData(NativeVideoEvent.Stalled, NativeVideoEvent.Unstalled)]
    [InlineData(NativeVideoEvent.StartedSeeking, NativeVideoEvent.FinishedSeeking)]
    public void OnVideoEvent_LoaderFlags_ShowTheLoaderUntilTheirEnd(NativeVideoEvent start, NativeVideoEvent end)
    {
        // No video is opened in this test, so the loader can be turned on by the event flags alone
        // and not by the wait for a first picture.
        using var rig = Rig();

        rig.Player.Fire(start);
        rig.Frame();
        Assert.True(rig.Loader.ActiveSelf);

        // An error does not clear a flag that a start event has set; the loader goes off when the
        // matching end event arrives.
        rig.Player.Fire(NativeVideoEvent.Error, NativeVideoError.PlaybackFailed);
        rig.Frame();
        Assert.True(rig.Loader.ActiveSelf);

        rig.Player.Fire(end);
        rig.Frame();
        Assert.False(rig.Loader.ActiveSelf);
    }

    [Fact]
    public async Task PrepareVideoPlayback_UntilThePictureShows_TurnsTheLoaderAndHeadsTheViewWithTheTitle()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        // A leftover title makes sure the new one is really written, not just found there.
        rig.TitleText.Content = "the last video's title";

        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        Assert.Equal("Catalogue title " + ThreeHeights, rig.TitleText.Content);
        // Open, length known, playing: no buffering event, yet the picture area is still empty.
        rig.StartPlaying();
        Assert.True(rig.Loader.ActiveSelf);

        rig.Player.Fire(NativeVideoEvent.FirstFrameReady);
        // Frame times add up as doubles, so the loop bound gives way by 1e-9 to avoid one frame
        // too many from rounding.
        double shownAt = rig.Host.Clock.TimeAsDouble + 0.5;
        while (rig.Host.Clock.TimeAsDouble < shownAt - 1e-9)
        {
            rig.Frame();
            // The surface may already appear on the last pass of this loop, and from then on the
            // loader is allowed to go.
            if (!rig.Display.ActiveSelf) Assert.True(rig.Loader.ActiveSelf, "the loader went before the picture showed");
        }

        // The half second counts from the frame after the event, but shownAt was taken before that
        // frame. A few extra frames, at most three, make up the difference.
        for (int i = 0; i < 3 && !rig.Display.ActiveSelf; i++) rig.Frame();
        Assert.True(rig.Display.ActiveSelf);
        // The loader follows on the next frame tick.
        rig.Frame();
        Assert.False(rig.Loader.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task PrepareVideoPlayback_PlayerErrorOrBackBeforeThePicture_StopsTheLoader(bool back)
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.Frame();
        // The loader is on without any buffering event, so what has to be ended below is the wait
        // for the first picture.
        Assert.True(rig.Loader.ActiveSelf);

        // Either way of ending the wait must stop the loader, or it would keep turning over a
        // picture that will not come.
        if (back) rig.BackButton.onClick.Invoke();
        else rig.Player.Fire(NativeVideoEvent.Error, NativeVideoError.PlaybackFailed);
        rig.Frames(2);

        Assert.False(rig.Loader.ActiveSelf);
    }

    [Fact]
    public async Task FrameTick_VideoOutsideTheCatalogue_TakesItsTitleFromTheServicesRecord()
    {
        using var rig = Rig();

        // The catalogue is left empty on purpose, so the record fetched from the service is the
        // one source for the title.
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.Frame();

        Assert.Equal(rig.Streaming.HeldVideo!.name, rig.TitleText.Content);
        // Guards the check above, which would also pass if both names were empty.
        Assert.NotEqual("", rig.TitleText.Content);
    }

    [Fact]
    public void OnVideoEvent_FirstFrame_ShowsTheSurfaceHalfASecondLaterAndEndsBuffering()
    {
        using var rig = Rig();
        rig.Player.Fire(NativeVideoEvent.StartedBuffering);
        rig.Player.Fire(NativeVideoEvent.FirstFrameReady);
        // This frame lets the delay begin, so the half second is measured from its clock time and
        // not from the moment the event was fired.
        rig.Frame();
        double shownAt = rig.Host.Clock.TimeAsDouble + 0.5;

        while (rig.Host.Clock.TimeAsDouble < shownAt - 1e-9)
        {
            Assert.False(rig.Display.ActiveSelf);
            // The first frame alone does not end buffering. The flag holds through the delay and
            // drops together with the surface showing, although no FinishedBuffering event is
            // fired.
            Assert.True(rig.IsBuffering);
            rig.Frame();
        }

        Assert.True(rig.Display.ActiveSelf);
        Assert.False(rig.IsBuffering);
        // The loader follows on the next frame tick.
        rig.Frame();
        Assert.False(rig.Loader.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void OnVideoEvent_ClosingWithinHalfASecondOfTheFirstFrame_LeavesTheSurfaceHidden(int framesBetween)
    {
        using var rig = Rig();
        rig.Player.Fire(NativeVideoEvent.FirstFrameReady);
        rig.Frames(framesBetween);

        rig.Player.Fire(NativeVideoEvent.Closing);
        // Five frames are enough for the surface to appear when nothing closes, so eight would
        // reveal a delayed show that the closing failed to cancel.
        rig.Frames(8);

        Assert.False(rig.Display.ActiveSelf);
    }

    [Fact]
    public void OnVideoEvent_ClosingAfterTheSurfaceShows_HidesItOnALaterFrame()
    {
        using var rig = Rig();
        rig.Player.Fire(NativeVideoEvent.FirstFrameReady);
        rig.Frames(5);
        Assert.True(rig.Display.ActiveSelf);

        rig.Player.Fire(NativeVideoEvent.Closing);
        // Hiding is deferred: the surface is still active after the first frame and gone after the
        // second.
        rig.Frame();
        Assert.True(rig.Display.ActiveSelf);
        rig.Frame();
        Assert.False(rig.Display.ActiveSelf);
    }

    [Fact]
    public async Task OnVideoEvent_StartedAndClosing_KeepTheScreenAwakeThenRestoreItAndTurnThePauseOffSilently()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        Assert.Equal([IScreenSleep.NeverSleep], rig.Screen.Changes);

        rig.PauseToggle.IsOn = true;
        // Cleared after the pause is set, so that just the changes caused by going back are left
        // to see.
        rig.PauseToggleChanges.Clear();
        // Both counts are taken after the pause. Turning the toggle off with notification would
        // reach the pause handler and send a Play to a player that is being closed.
        int pauses = rig.Player.CountCalls(CallKind.Pause);
        int plays = rig.Player.CountCalls(CallKind.Play);
        rig.BackButton.onClick.Invoke();
        rig.Frame();

        Assert.Equal([IScreenSleep.NeverSleep, IScreenSleep.SystemSetting], rig.Screen.Changes);
        Assert.False(rig.PauseToggle.IsOn);
        Assert.Empty(rig.PauseToggleChanges);
        Assert.Equal(pauses, rig.Player.CountCalls(CallKind.Pause));
        Assert.Equal(plays, rig.Player.CountCalls(CallKind.Play));
    }

    [Fact]
    public async Task OnVideoEvent_FinishedPlaying_RunsTheBackListOncePerEvent()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights, favorited: true);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        // 540000 of 600000 ms is the 0.9 that the stop path stores below, along with the favourite
        // from the catalogue.
        rig.Player.CurrentTimeMs = 540000;
        rig.Frame();

        rig.Player.Fire(NativeVideoEvent.FinishedPlaying);
        rig.Frames(4);

        // The end of the video goes through the back button's listeners. Several frames have
        // passed since the event, so a press repeated on each frame would be counted here.
        Assert.Equal(1, rig.BackPresses);
        Assert.Equal(1, rig.Player.CountCalls(CallKind.Close));
        Assert.Equal((true, 0.9f), rig.Saved(ThreeHeights));
        Assert.Null(rig.Streaming.HeldVideo);
    }

    /// <summary>
    /// Both cases expect the same end state: the controller does not remember who paused, so a
    /// regained focus also resumes a video the user had paused.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task FocusChange_WhileOpen_LossPausesAndGainAlwaysResumes(bool pausedByUser)
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        if (pausedByUser)
        {
            rig.PauseToggle.IsOn = true;
            rig.Frame();
        }

        rig.Host.SetFocus(false);
        rig.Frame();

        Assert.True(rig.PauseToggle.IsOn);
        Assert.True(rig.Player.IsPaused);
        // The last call is checked and not a count, because in the second case a Pause has already
        // been sent before the focus is lost.
        Assert.Equal(CallKind.Pause, rig.Player.Calls[^1].Kind);

        rig.Host.SetFocus(true);
        rig.Frame();

        Assert.False(rig.PauseToggle.IsOn);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(CallKind.Play, rig.Player.Calls[^1].Kind);
    }

    [Fact]
    public void FocusChange_NothingOpen_LeavesTheToggleAndThePlayerAlone()
    {
        using var rig = Rig();

        rig.Host.SetFocus(false);
        rig.Frame();
        rig.Host.SetFocus(true);
        rig.Frame();

        Assert.False(rig.PauseToggle.IsOn);
        Assert.Empty(rig.Player.Calls);
    }

    [Fact]
    public async Task PlayerWithoutControl_FrameTickPauseAndQualityDoNothingButTheirOwnPart()
    {
        using var rig = Rig(authoredResolution: 1080);
        // Control is taken away before opening, so the stored exit time of 0.5 cannot be turned
        // into a seek either.
        rig.Player.HasControl = false;
        rig.Catalogue(ThreeHeights, exitTime: 0.5f);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);

        rig.Vcr.OnPausePlay(true);
        rig.Vcr.OnResolutionToggle(false);
        rig.Frames(2);

        // The chosen quality is still recorded for the next opening, though the current stream is
        // neither closed nor reopened.
        Assert.Equal(360, rig.Streaming.SelectedResolution);
        Assert.Equal([CallKind.Open], rig.Player.Calls.Select(c => c.Kind));
        Assert.Equal(0f, rig.Position.RuntimeValue);
    }

    [Fact]
    public void PrepareVideoStop_IdIsNotANumber_LogsAndStoresOrResetsNothing()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        // Preparing directly, without a tap or an opening, leaves the current video ID unset, and
        // that ID is what the stop path has to parse.
        rig.Vcr.PrepareVideoPlayback(ThreeHeights);
        rig.Player.Fire(NativeVideoEvent.StartedBuffering);
        rig.Frame();

        rig.Vcr.PrepareVideoStop();

        Assert.False(File.Exists(rig.UserDataFile));
        // Loader and buffering still being on shows that the stop returned before its reset, not
        // merely before the save.
        Assert.True(rig.Loader.ActiveSelf);
        Assert.True(rig.IsBuffering);
        Assert.Contains(rig.Log, m => m == "PrepareVideoStop: the current video ID \"\" is not a decimal number; nothing is stored");
    }

    [Fact]
    public async Task StopPath_Back_StoresFavouriteAndPositionThenResets()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        // 150000 of 600000 ms gives the stored 0.25.
        rig.Player.CurrentTimeMs = 150000;
        rig.FavoriteToggle.IsOn = true;
        rig.Frame();

        rig.BackButton.onClick.Invoke();

        Assert.Equal((true, 0.25f), rig.Saved(ThreeHeights));
        // The stop updates the list in memory as well as the file, so reopening the video in the
        // same session resumes from the new position.
        Assert.Equal(0.25f, rig.List.GetVideoUserData(ThreeHeights)?.NormalizedExitTime);
        Assert.Equal(0f, rig.Position.RuntimeValue);
        Assert.Equal(0f, rig.Seek.RuntimeValue);
        Assert.Null(rig.Streaming.HeldVideo);
        Assert.Null(rig.Player.MediaLink);
    }

    [Fact]
    public async Task StopPath_BackPressedTwice_TheSecondPressDoesNotOverwriteThePosition()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 300000;
        rig.Frame();

        rig.BackButton.onClick.Invoke();
        // With the file gone, any write by the second press would show as the file being back.
        File.Delete(rig.UserDataFile);
        rig.Frame();
        // The first press has already reset the position to 0, so saving again would replace the
        // stored 0.5 with the start of the video.
        rig.BackButton.onClick.Invoke();

        Assert.False(File.Exists(rig.UserDataFile));
        Assert.Equal(0.5f, rig.List.GetVideoUserData(ThreeHeights)?.NormalizedExitTime);
    }

    [Fact]
    public async Task StopPath_BackDuringAQualitySwitch_StoresThePositionReachedBeforeTheSwitch()
    {
        // A service of its own keeps the held answer away from the other tests and starts its
        // request log afresh.
        await using var service = await StartAsync();
        using var rig = new PlaybackRig(service.BaseAddress, service.Token);
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 450000;
        rig.Frame();
        // Set after the opening, and for one request, so that it catches the fetch made by the
        // quality switch and nothing else.
        service.Faults.Hold("/videos/700001", times: 1);

        rig.Vcr.OnResolutionToggle(false);
        // Waits until the switch's fetch has reached the service; Sequence > 1 passes over the
        // fetch that opened the video.
        await service.Requests.WaitForAsync(r => r.Path == "/videos/700001" && r.Sequence > 1).WaitAsync(TimeSpan.FromSeconds(60));
        rig.Frame();
        // The switch has already zeroed the position, so the stop has to store the saved resume
        // time: 450000 / 600000 is 0.75, not 0.
        rig.BackButton.onClick.Invoke();
        // Released after the stop on purpose: the late answer must not open a stream for a video
        // that has been left.
        service.Faults.ReleaseHeld();
        await rig.AnswerAsync();
        rig.Frame();

        Assert.Equal((false, 0.75f), rig.Saved(ThreeHeights));
        // The stream the switch asked for was abandoned with the stop.
        Assert.Equal(1, rig.Player.CountCalls(CallKind.Open));
        Assert.Null(rig.Player.MediaLink);
    }

    [Fact]
    public async Task StopPath_BackBeforeAnyStreamOpened_KeepsTheStoredPositionAndStoresTheFavourite()
    {
        using var rig = Rig();
        // No stream opens for this ID, so the position is 0 at the stop. Storing it would lose the
        // earlier 0.6, while the favourite must still be saved.
        rig.Catalogue(Unknown, exitTime: 0.6f);
        await rig.TapAsync(Unknown);
        Assert.Empty(rig.Player.Calls);

        rig.FavoriteToggle.IsOn = true;
        rig.BackButton.onClick.Invoke();

        Assert.Equal((true, 0.6f), rig.Saved(Unknown));
    }

    /// <summary>
    /// With no stored quality the authored resolution decides, 1080 by default. The caller owns the
    /// rig and must dispose it.
    /// </summary>
    private PlaybackRig Rig(int? storedQuality = null, int authoredResolution = 1080) =>
        new(_service.Service.BaseAddress, _service.Service.Token, storedQuality, authoredResolution);
}
