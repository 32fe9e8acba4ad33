/*
 * Checks how the desktop window turns an app's pacing settings and its own focus and minimised
 * state into a frame rate, a vsync flag and a draw flag. The rows show that losing focus or being
 * minimised drops 60 to 5 unless the app runs in background, and that minimising stops drawing
 * either way.
 */
using VideoLibrary.Desktop.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests;

public sealed class WindowPacingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each one gets its own directory, which Dispose
    /// deletes.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("window-pacing-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    // target frame rate, vertical blanks, runs in background, focused, minimised -> frames a second, vsync, draws
    [InlineData(60, 1, false, true, false, 60, true, true)]
    [InlineData(60, 1, false, false, false, 5, true, true)]
    [InlineData(60, 1, false, false, true, 5, true, false)]
    [InlineData(60, 1, false, true, true, 5, true, false)]
    [InlineData(60, 1, true, false, false, 60, true, true)]
    [InlineData(60, 1, true, false, true, 60, true, false)]
    [InlineData(30, 0, false, true, false, 30, false, true)]
    [InlineData(-1, 2, false, true, false, 60, true, true)]
    public void Decide_AppSettingsAndWindowState_GiveFrameRateSyncAndDrawing(int target, int vSync, bool background, bool focused, bool minimised, int rate, bool synced, bool draws)
    {
        var pacing = FramePacing.Of(new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data }));
        pacing.TargetFrameRate = target;
        pacing.VSyncCount = vSync;
        pacing.RunInBackground = background;

        var decision = WindowPacing.Decide(pacing, focused, minimised);

        Assert.Equal(new WindowPacing.Decision(rate, synced, draws), decision);
    }

    [Fact]
    public void Decide_NoSettings_KeepsTheWindowsDefaults()
    {
        // Without settings an unfocused window keeps 60, whereas settings with RunInBackground off
        // would give 5.
        Assert.Equal(new WindowPacing.Decision(60, true, true), WindowPacing.Decide(null, hasFocus: false, minimised: false));
    }
}
