/*
 * Checks that two settings components write their values to the host's shared FramePacing, one by
 * the time it is created and set up, the other only in its first frame.
 */
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Shell;

public sealed class FramePacingSettingsTests : IDisposable
{
    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ApplicationSettings_WhenCreated_Aims60FramesSyncedWithNoBackgroundFrames()
    {
        var pacing = FramePacing.Of(_rig.Host);
        // Moved off the expected value first, so the 1 below must be written by the component.
        pacing.VSyncCount = 0;

        _rig.Component<ApplicationSettings>("Settings").SetRenderQuality(false);

        Assert.Equal((60, 1, false), (pacing.TargetFrameRate, pacing.VSyncCount, pacing.RunInBackground));
    }

    [Fact]
    public void AppSettings_OnItsFirstFrame_Aims60Frames()
    {
        var pacing = FramePacing.Of(_rig.Host);
        _rig.Component<AppSettings>("Settings");
        // Creation alone leaves the rate at -1, which shows that the 60 below comes from the
        // frame.
        Assert.Equal(-1, pacing.TargetFrameRate);

        _rig.Frame();

        Assert.Equal(60, pacing.TargetFrameRate);
        Assert.True(pacing.RunInBackground);
    }
}
