using VideoLibrary.Desktop.Diagnostics;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Desktop.Tests.Diagnostics;

/// <summary>The app's clock stands still while the start scene loads and the window opens, then counts from the window's opening.</summary>
public sealed class HeldTimeSourceTests
{
    [Fact]
    public void Seconds_BeforeAndAfterStart_CountOnlyFromTheStart()
    {
        var wall = new ManualTimeSource();
        var held = new HeldTimeSource(wall);
        var host = new HostClock(held);

        wall.Advance(0.4);
        Assert.Equal(0, held.Seconds);
        held.Start();
        wall.Advance(0.05);
        host.BeginFrame();
        held.Start();
        wall.Advance(0.25);

        // The first frame's step is the time since the window opened, not since the host was made.
        Assert.Equal(0.05, host.UnscaledDeltaTime, 6);
        Assert.Equal(0.3, held.Seconds, 9);
    }
}
