/*
 * Drives the player view's keyboard and scrub handling through PlayerViewRig and checks what
 * reaches the scripted native player. A test opens a video at a given time, taps keys or holds the
 * scrub slider, steps frames, then reads the toggles, the seek targets and the ordered list of
 * player calls. Seek values are fractions of the duration, while seek targets are milliseconds.
 */
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.Input;
using static VideoLibrary.TestKit.ScriptedVideoPlayer;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>The player's keyboard and the scrub pause: keys act through the same toggles and seek request as the pointer.</summary>
public sealed class PlayerKeysTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so toggles and recorded calls
    /// do not carry over.
    /// </summary>
    private readonly PlayerViewRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The target is the current time plus or minus 10,000 ms, kept within 0 and the duration:
    /// 595,000 + 10,000 stops at 600,000, and 4,000 - 10,000 stops at 0.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 30_000, 40_000)]
    [InlineData(Key.Left, 30_000, 20_000)]
    [InlineData(Key.Right, 595_000, 600_000)]
    [InlineData(Key.Left, 4_000, 0)]
    public void SeekKey_WhilePlaying_SeeksTenSecondsAndPlaysOn(Key key, double atMs, double expectedMs)
    {
        _rig.OpenPlaying(600_000, atMs);

        _rig.Tap(key);
        _rig.Frames(2);

        Assert.Equal(expectedMs, Assert.Single(_rig.Player.SeekTargets), 0);
        Assert.True(_rig.Player.IsPlaying);
        Assert.False(_rig.PauseToggle.IsOn);
        // The order matters: the player is paused before the seek and started again after it.
        // Opening adds no Play call of its own, so the one seen here is the resume.
        var kinds = _rig.Player.Calls.Select(c => c.Kind).ToList();
        Assert.Equal([CallKind.Open, CallKind.Pause, CallKind.Seek, CallKind.Play], kinds);
    }

    [Fact]
    public void SeekKey_TwoPressesBeforeThePlayerMoved_AddUp()
    {
        _rig.OpenPlaying(600_000, 30_000);

        // The second press has to count from the first one's target, giving 30,000 + 10,000 +
        // 10,000. Counting from the player's unmoved time would end at 40,000.
        _rig.Tap(Key.Right);
        _rig.Tap(Key.Right);
        _rig.Frames(2);

        Assert.Equal(50_000, _rig.Player.SeekTargets.Last(), 0);
        Assert.True(_rig.Player.IsPlaying);
    }

    [Fact]
    public void SeekKey_WhilePausedByTheUser_SeeksAndStaysPaused()
    {
        _rig.OpenPlaying(600_000, 30_000);
        _rig.Tap(Key.Space);

        _rig.Tap(Key.Right);
        _rig.Frames(2);

        Assert.Equal(40_000, Assert.Single(_rig.Player.SeekTargets), 0);
        Assert.True(_rig.Player.IsPaused);
        // The pause around a seek must not undo the user's own pause, so the toggle decides
        // whether playing resumes.
        Assert.True(_rig.PauseToggle.IsOn);
    }

    [Fact]
    public void SeekKey_NothingOpen_NoSeekRequest()
    {
        _rig.Tap(Key.Right);
        _rig.Frames(2);

        // The seek variable itself stays at 0, so a request is not left waiting for the next video
        // to pick up.
        Assert.Equal(0, _rig.Seek.RuntimeValue);
        Assert.Empty(_rig.Player.SeekTargets);
    }

    [Fact]
    public void Space_Twice_PausesThenPlaysThroughThePauseToggle()
    {
        _rig.OpenPlaying(600_000, 1_000);

        _rig.Tap(Key.Space);
        Assert.True(_rig.PauseToggle.IsOn);
        Assert.True(_rig.Player.IsPaused);

        _rig.Tap(Key.Space);
        Assert.False(_rig.PauseToggle.IsOn);
        Assert.True(_rig.Player.IsPlaying);
    }

    [Fact]
    public void Q_NothingPlaying_FlipsQualityToLow()
    {
        _rig.Tap(Key.Q);

        Assert.False(_rig.QualityToggle.IsOn);
        Assert.Equal(VimeoVCR.LowResolution, _rig.Streaming.SelectedResolution);
    }

    [Fact]
    public void F_FavouriteShown_FlipsIt()
    {
        _rig.Tap(Key.F);

        Assert.True(_rig.FavoriteToggle.IsOn);
    }

    [Fact]
    public void F_FavouriteHidden_LeavesIt()
    {
        // The toggle starts off, so a key press that got through while it is hidden would show up
        // as on.
        _rig.FavoriteToggle.SceneObject.SetActive(false);

        _rig.Tap(Key.F);

        Assert.False(_rig.FavoriteToggle.IsOn);
    }

    [Fact]
    public void Escape_WithOtherKeys_RunsBackOnceAndNothingElse()
    {
        _rig.OpenPlaying(600_000, 1_000);
        // Both keys go down before the same frame, unlike with Tap, so Escape has to win over
        // Space within one update.
        _rig.Input.SetKey(Key.Space, true);
        _rig.Input.SetKey(Key.Escape, true);

        _rig.Frame();

        Assert.Equal(1, _rig.BackPresses);
        Assert.False(_rig.PauseToggle.IsOn);
        Assert.Null(_rig.Player.MediaLink);
    }

    [Fact]
    public void Keys_InputNotAllowed_IgnoredButEscapeStillGoesBack()
    {
        _rig.OpenPlaying(600_000, 1_000);
        _rig.InputAllowed.RuntimeValue = false;

        _rig.Tap(Key.Space);
        Assert.False(_rig.PauseToggle.IsOn);

        // The view may still be opening: back works at any moment.
        _rig.Tap(Key.Escape);
        Assert.Equal(1, _rig.BackPresses);
    }

    [Fact]
    public void ScrubHold_WhilePlaying_PausesSeeksToTheLastDragAndPlaysOn()
    {
        _rig.OpenPlaying(600_000, 30_000);

        _rig.Scrub.Hold(true);
        _rig.Seek.RuntimeValue = 0.25f;
        _rig.Frame();
        _rig.Seek.RuntimeValue = 0.5f;
        _rig.Scrub.Hold(false);
        _rig.Frames(2);

        // Half of 600,000 ms is 300,000. Only the last target is checked, because the drag through
        // 0.25 may already have caused a seek of its own.
        Assert.Equal(300_000, _rig.Player.SeekTargets.Last(), 0);
        Assert.True(_rig.Player.IsPlaying);
        Assert.Equal(CallKind.Play, _rig.Player.Calls[^1].Kind);
    }

    [Fact]
    public void ScrubHold_UserPausesDuringTheDrag_StaysPaused()
    {
        _rig.OpenPlaying(600_000, 30_000);

        _rig.Scrub.Hold(true);
        _rig.Seek.RuntimeValue = 0.5f;
        // The user's pause arrives while the hold has the video paused, so the release must look
        // at the toggle and not simply resume.
        _rig.PauseToggle.IsOn = true;
        _rig.Scrub.Hold(false);
        _rig.Frames(3);

        Assert.Equal(300_000, _rig.Player.SeekTargets.Last(), 0);
        Assert.True(_rig.Player.IsPaused);
    }

    [Fact]
    public void ScrubHold_ViewClosedDuringTheDrag_NothingResumes()
    {
        _rig.OpenPlaying(600_000, 30_000);
        _rig.Scrub.Hold(true);
        _rig.Frame();

        // Switching the object off in mid-drag has to drop the pending resume; otherwise the late
        // release below would start a closed view's video.
        _rig.Scrub.SceneObject.SetActive(false);
        _rig.Scrub.SceneObject.SetActive(true);
        _rig.Scrub.Hold(false);
        _rig.Frames(3);

        Assert.DoesNotContain(_rig.Player.Calls, c => c.Kind == CallKind.Play);
    }
}
