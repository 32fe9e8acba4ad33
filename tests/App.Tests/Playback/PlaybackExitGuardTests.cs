/*
 * Checks that stopping playback at exit stores the open video's favourite flag and position
 * exactly once. Each test opens videos from the fixture's service in a fresh rig, brings playback
 * to some state and calls StopOpenPlayback, whose result is the number of playbacks it stopped.
 * Most tests delete the user data file after a save or start without one, so a file found later
 * can only come from another save. The cases cover playback ended by Back, nothing played, a
 * second video and a destroyed controller.
 */
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Playback.Support;
using static VideoLibrary.TestKit.ScriptedVideoPlayer;
using static VideoLibrary.App.Tests.Playback.Support.PlaybackService;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>Closing the app while a video is open saves its favourite flag and position once.</summary>
public sealed class PlaybackExitGuardTests : IClassFixture<PlaybackService>
{
    private readonly PlaybackService _service;

    public PlaybackExitGuardTests(PlaybackService service) => _service = service;

    [Fact]
    public async Task StopOpenPlayback_VideoOpen_SavesOnceAndALaterStopDoesNotSaveAgain()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 600000);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 420000;
        rig.FavoriteToggle.IsOn = true;
        rig.Frame();

        int stopped = PlaybackExitGuard.Of(rig.Host).StopOpenPlayback();

        Assert.Equal(1, stopped);
        // The position is saved as a fraction of the duration: 420000 / 600000 = 0.7.
        Assert.Equal((true, 0.7f), rig.Saved(ThreeHeights));
        Assert.Equal(1, rig.Player.CountCalls(CallKind.Close));
        Assert.False(rig.Vcr.HasUnsavedPlayback);

        // Whatever runs after the exit save (a back press, the close event, another quit signal) stores nothing more.
        File.Delete(rig.UserDataFile);
        rig.Frame();
        // A back press after the exit save still runs its responses but finds nothing unsaved, so
        // the deleted file must not return.
        rig.BackButton.onClick.Invoke();
        Assert.Equal(0, PlaybackExitGuard.Of(rig.Host).StopOpenPlayback());
        rig.Frame();

        Assert.False(File.Exists(rig.UserDataFile));
        // The value in memory must stay at 0.7 too; a late stop on the closed player could
        // otherwise overwrite it with its reset position.
        Assert.Equal(0.7f, rig.List.GetVideoUserData(ThreeHeights)?.NormalizedExitTime);
    }

    [Fact]
    public async Task StopOpenPlayback_AfterBack_SavesNothing()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 600000);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 60000;
        rig.Frame();
        rig.BackButton.onClick.Invoke();
        // Back has already saved and closed. With the file gone, a second save by the guard would
        // show as a new file.
        File.Delete(rig.UserDataFile);

        Assert.Equal(0, PlaybackExitGuard.Of(rig.Host).StopOpenPlayback());

        Assert.False(File.Exists(rig.UserDataFile));
        Assert.Equal(1, rig.Player.CountCalls(CallKind.Close));
    }

    [Fact]
    public void StopOpenPlayback_NothingEverPlayed_SavesNothing()
    {
        using var rig = Rig();

        Assert.Equal(0, PlaybackExitGuard.Of(rig.Host).StopOpenPlayback());

        Assert.False(File.Exists(rig.UserDataFile));
        // With no playback open the guard must leave the player alone, so not even a close is
        // recorded.
        Assert.Empty(rig.Player.Calls);
    }

    [Fact]
    public async Task StopOpenPlayback_NextPlayback_IsGuardedAgain()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        rig.Catalogue(OneSmall);
        await rig.OpenAsync(ThreeHeights, 600000);
        // Back ends the first playback before the second opens, so the guard has to pick up the
        // new one afterwards; its saved position is 2500 / 10000 = 0.25.
        rig.BackButton.onClick.Invoke();
        rig.Frame();

        await rig.OpenAsync(OneSmall, 10000);
        rig.StartPlaying();
        rig.Player.CurrentTimeMs = 2500;
        rig.Frame();

        Assert.Equal(1, PlaybackExitGuard.Of(rig.Host).StopOpenPlayback());
        Assert.Equal((false, 0.25f), rig.Saved(OneSmall));
    }

    [Fact]
    public async Task StopOpenPlayback_ControllerDestroyed_IsNoLongerReached()
    {
        using var rig = Rig();
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 600000);

        // The video is still open when its controller is destroyed. The guard must drop the
        // controller then, so it counts nothing to stop and does not call into a dead object.
        rig.Host.DestroyNow(rig.Vcr.SceneObject);

        Assert.Equal(0, PlaybackExitGuard.Of(rig.Host).StopOpenPlayback());
    }

    /// <summary>
    /// Each test gets its own rig, while the service behind it is shared by the class fixture.
    /// </summary>
    private PlaybackRig Rig() => new(_service.Service.BaseAddress, _service.Service.Token);
}
