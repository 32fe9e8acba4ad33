/*
 * Checks the device camera component: opening and releasing feeds, reacting to permission, holding
 * off screen sleep and turning the picture upright. The tests set up the scripted devices on the
 * rig, call the camera, and then read what those devices and the Raised list recorded. Time moves
 * only through Step and Steps, 0.125 s a frame, so delays are counted in frames. xUnit builds a
 * new instance for each test, so no feed or setting carries over.
 */
using System.Numerics;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Qr;
using VideoLibrary.App.Tests.Qr.Support;

namespace VideoLibrary.App.Tests.Qr;

public sealed class QRDeviceCameraTests : IDisposable
{
    private readonly ScannerRig _rig = new(withParser: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Creation_AuthoredSquare_BecomesA16By9Rectangle()
    {
        Assert.Same(_rig.PictureRect, _rig.Camera.CameraTarget);
        Assert.Equal(960f, _rig.PictureRect.SizeDelta.X);
        // The rig authors a 960 × 960 square; the width stays and the height becomes 960 /
        // 1.7777778, about 540.
        Assert.Equal(960f / 1.7777778f, _rig.PictureRect.SizeDelta.Y, 3);
    }

    [Fact]
    public void StartWork_Granted_OpensTheDefaultCameraPlaysShowsAnnouncesAndKeepsTheScreenAwakeInThatOrder()
    {
        var seen = new List<string>();
        _rig.Camera.OnPermissionEvent.AddListener(() =>
        {
            var feed = _rig.Feed!;
            // Taken inside the event, so it records what was already done at that moment: the feed
            // plays and is shown, while sleep still reads SystemSetting. NeverSleep must therefore
            // be set after the announcement, which a check made after StartWork could not tell.
            seen.Add($"playing {feed.IsPlaying}, isPlaying {_rig.Camera.isPlaying}, shown {ReferenceEquals(_rig.Picture.Texture, feed.Texture)}, sleep {_rig.Sleep.SleepTimeout}");
        });

        _rig.Camera.StartWork();

        var feed = _rig.Feed!;
        Assert.Equal((640, 360, 30, null), (feed.RequestedWidth, feed.RequestedHeight, feed.FramesPerSecond, feed.DeviceName));
        Assert.Equal([QRDeviceCamera.CameraPermission], _rig.Permission.Checked);
        Assert.Equal([$"playing True, isPlaying True, shown True, sleep {IScreenSleep.SystemSetting}"], seen);
        Assert.Equal([IScreenSleep.NeverSleep], _rig.Sleep.Changes);
        Assert.Same(feed, _rig.Camera.CameraTexture);
    }

    [Fact]
    public void StartWork_PermissionMissing_InvokesTheDeniedListAndOpensNothing()
    {
        _rig.Permission.Granted = false;

        _rig.Camera.StartWork();

        Assert.Equal(["denied"], _rig.Raised);
        Assert.Empty(_rig.Cameras.Feeds);
        Assert.Null(_rig.Camera.CameraTexture);
        Assert.Empty(_rig.Sleep.Changes);
    }

    [Fact]
    public void StartWork_NoCameraOnTheMachine_DeniedWithTheFeedKeptButNotPlayed()
    {
        // With no device StartWork still creates a feed and the camera keeps it, but the feed is
        // not played. Listeners get the same "denied" as for a missing permission.
        _rig.Cameras.DeviceCount = 0;

        _rig.Camera.StartWork();

        Assert.Equal(["denied"], _rig.Raised);
        Assert.Same(_rig.Feed, _rig.Camera.CameraTexture);
        Assert.Empty(_rig.Feed!.Calls);
        Assert.False(_rig.Camera.isPlaying);
    }

    [Fact]
    public void StartWork_WhileRunning_ReleasesTheFeedAndOpensANewOne()
    {
        _rig.Camera.StartWork();
        // Kept before the second start, because the rig's Feed property returns the latest feed.
        var first = _rig.Feed!;

        _rig.Camera.StartWork();

        Assert.Equal(2, _rig.Cameras.Feeds.Count);
        Assert.True(first.Released);
        Assert.True(_rig.Feed!.IsPlaying);
        Assert.Equal(["permission", "permission"], _rig.Raised);
    }

    [Fact]
    public void StartWork_PermissionWithdrawnAfterAStart_LeavesNoFeedWhileStillMarkedPlaying()
    {
        _rig.Camera.StartWork();
        _rig.Permission.Granted = false;

        _rig.Camera.StartWork();

        Assert.Null(_rig.Camera.CameraTexture);
        Assert.True(_rig.Camera.isPlaying);
        Assert.Equal(["permission", "denied"], _rig.Raised);
    }

    [Fact]
    public void StopWork_Running_PausesAtOnceAndStopsTheDeviceASecondLater()
    {
        _rig.Camera.StartWork();
        var feed = _rig.Feed!;
        _rig.Step();

        _rig.Camera.StopWork();
        Assert.False(_rig.Camera.isPlaying);
        Assert.Equal(["play", "pause"], feed.Calls);
        Assert.Equal([IScreenSleep.NeverSleep, IScreenSleep.SystemSetting], _rig.Sleep.Changes);

        // Seven frames are 0.875 s, short of the one-second delay, so the device is still open;
        // two more make 1.125 s and the stop has run.
        _rig.Steps(7);
        Assert.True(feed.DeviceOpen);
        _rig.Steps(2);
        Assert.Equal(["play", "pause", "stop"], feed.Calls);
        Assert.False(feed.DeviceOpen);
    }

    [Fact]
    public void StopWork_AlreadyPaused_OnlyClearsTheFlagAndTheSleepSetting()
    {
        _rig.Camera.StartWork();
        _rig.Camera.StopWork();
        _rig.Camera.StopWork();
        // Twenty frames are 2.5 s, long enough for a second delayed stop to show up if the
        // repeated StopWork had scheduled one.
        _rig.Steps(20);

        Assert.Equal(["play", "pause", "stop"], _rig.Feed!.Calls);
        Assert.Equal([IScreenSleep.NeverSleep, IScreenSleep.SystemSetting, IScreenSleep.SystemSetting], _rig.Sleep.Changes);
    }

    [Fact]
    public void StartWork_WithinTheSecondAfterAStop_KeepsTheNewFeedRunning()
    {
        _rig.Camera.StartWork();
        _rig.Step();
        _rig.Camera.StopWork();
        _rig.Steps(4);

        _rig.Camera.StartWork();
        // The stop was asked for 0.5 s before this start, so these 2.5 s run past the moment it
        // was due. A leftover stop reaching the new feed would show in its calls.
        _rig.Steps(20);

        Assert.True(_rig.Feed!.IsPlaying);
        Assert.Equal(["play"], _rig.Feed.Calls);
        Assert.True(_rig.Camera.isPlaying);
    }

    [Fact]
    public void StopWork_NothingStarted_OnlyClearsTheFlagAndTheSleepSetting()
    {
        _rig.Camera.StopWork();
        _rig.Steps(10);

        Assert.False(_rig.Camera.isPlaying);
        Assert.Equal([IScreenSleep.SystemSetting], _rig.Sleep.Changes);
    }

    /// <summary>
    /// A rotation of 180 flips both axes and mirroring flips y, so together they cancel on y: 180
    /// with mirroring gives (-1, 1). Angles 90 and 270 add no flip of their own.
    /// </summary>
    [Theory]
    [InlineData(0, false, 1, 1)]
    [InlineData(0, true, 1, -1)]
    [InlineData(180, false, -1, -1)]
    [InlineData(180, true, -1, 1)]
    [InlineData(90, true, 1, -1)]
    [InlineData(270, false, 1, 1)]
    public void FrameTick_FeedOrientation_ScalesThePictureUpright(int angle, bool mirrored, float x, float y)
    {
        _rig.Camera.StartWork();
        _rig.Feed!.VideoRotationAngle = angle;
        _rig.Feed.VideoVerticallyMirrored = mirrored;

        _rig.Step();

        Assert.Equal(new Vector3(x, y, 1), _rig.PictureRect.Transform.LocalScale);
    }

    [Fact]
    public void FrameTick_FeedStopped_LeavesTheScaleAlone()
    {
        _rig.Camera.StartWork();
        _rig.Feed!.VideoRotationAngle = 180;
        _rig.Step();
        _rig.Camera.StopWork();
        // An angle of 0 would bring the scale back to (1, 1) if it were still followed; staying at
        // (-1, -1) shows that a paused feed is ignored.
        _rig.Feed.VideoRotationAngle = 0;

        _rig.Steps(3);

        Assert.Equal(new Vector3(-1, -1, 1), _rig.PictureRect.Transform.LocalScale);
    }

    [Fact]
    public void RequestCameraPermission_AsksThePlatformWithoutWaiting()
    {
        _rig.Permission.Granted = false;
        var problems = new List<CameraProblem>();
        _rig.Permission.PermissionRequested += problems.Add;

        _rig.Camera.RequestCameraPermission();

        Assert.Equal([QRDeviceCamera.CameraPermission], _rig.Permission.Requested);
        // No frame is stepped before this check, so the request must reach the platform during the
        // call itself.
        Assert.Single(problems);
        Assert.Empty(_rig.Cameras.Feeds);
    }
}
