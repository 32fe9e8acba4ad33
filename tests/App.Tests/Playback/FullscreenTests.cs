/*
 * Checks how F11, Escape and a double click on the picture change the window mode while a video is
 * open. Key taps go through the rig's host to the installed FullscreenKeys, while clicks are
 * passed straight to the picture component. A spy holds the window state and counts its changes,
 * and the rig counts back presses, so each test can tell a window switch from a step back.
 */
using System.Numerics;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>F11 and Escape against the window mode, and the double click on the player's picture.</summary>
public sealed class FullscreenTests : IDisposable
{
    private readonly PlayerViewRig _rig = new();
    private readonly WindowModeSpy _window = new();
    private readonly FullscreenKeys _keys;

    public FullscreenTests()
    {
        // The same spy is registered as a service and handed to the keys, so every route changes
        // one window state.
        _rig.Host.Services.Register<IWindowMode>(_window);
        _keys = FullscreenKeys.Install(_rig.Host, _window);
    }

    public void Dispose()
    {
        // The keys were installed on the rig's host, so they are released before the rig goes.
        _keys.Dispose();
        _rig.Dispose();
    }

    [Fact]
    public void F11_PressedTwice_SwitchesFullscreenOnAndOffAndLeavesThePlayerOpen()
    {
        _rig.OpenPlaying(600_000, 1_000);

        _rig.Tap(Key.F11);
        Assert.True(_window.Fullscreen);
        _rig.Tap(Key.F11);

        Assert.False(_window.Fullscreen);
        Assert.Equal(2, _window.Switches);
        Assert.Equal(0, _rig.BackPresses);
        Assert.NotNull(_rig.Player.MediaLink);
    }

    /// <summary>
    /// One press must do only one thing. In fullscreen the first Escape is used up by leaving it
    /// and must not count as a back press as well; the second one goes back.
    /// </summary>
    [Fact]
    public void Escape_InFullscreen_LeavesFullscreenFirstAndGoesBackOnTheNextPress()
    {
        _rig.OpenPlaying(600_000, 1_000);
        _rig.Tap(Key.F11);

        _rig.Tap(Key.Escape);
        Assert.False(_window.Fullscreen);
        Assert.Equal(0, _rig.BackPresses);
        Assert.NotNull(_rig.Player.MediaLink);

        _rig.Tap(Key.Escape);
        Assert.Equal(1, _rig.BackPresses);
        Assert.False(_window.Fullscreen);
    }

    [Fact]
    public void Escape_Windowed_GoesBackAndLeavesTheWindowAlone()
    {
        _rig.OpenPlaying(600_000, 1_000);

        _rig.Tap(Key.Escape);

        Assert.Equal(1, _rig.BackPresses);
        Assert.Equal(0, _window.Switches);
    }

    // Frames are 1/8 s on the rig's clock.
    [Theory]
    [InlineData(1, 0f, true)]
    [InlineData(3, 0f, true)]
    [InlineData(4, 0f, false)]
    [InlineData(1, 60f, false)]
    public void PictureDoubleClick_SecondClick_SwitchesOnlyWhenCloseInTimeAndPlace(int framesBetween, float moved, bool switches)
    {
        var picture = _rig.Video.AddComponent<PictureDoubleClick>();
        _rig.OpenPlaying(600_000, 1_000);

        picture.OnPointerClick(new PointerEventData { Position = new Vector2(300, 200) });
        // One and three frames make 0.125 s and 0.375 s, which still count as a double click,
        // while four make 0.5 s, which is too late. A second click 60 units to the side does not
        // pair up even after one frame.
        _rig.Frames(framesBetween);
        picture.OnPointerClick(new PointerEventData { Position = new Vector2(300 + moved, 200) });

        Assert.Equal(switches, _window.Fullscreen);
    }

    /// <summary>
    /// Clicks one and two form the pair. If the third also paired with the second, it would switch
    /// a second time and leave the window out of fullscreen.
    /// </summary>
    [Fact]
    public void PictureDoubleClick_ThreeQuickClicks_SwitchOnceAndTheThirdStartsANewPair()
    {
        var picture = _rig.Video.AddComponent<PictureDoubleClick>();
        _rig.OpenPlaying(600_000, 1_000);

        for (int i = 0; i < 3; i++)
        {
            picture.OnPointerClick(new PointerEventData { Position = new Vector2(300, 200) });
            _rig.Frame();
        }

        Assert.Equal(1, _window.Switches);
        Assert.True(_window.Fullscreen);
    }

    private sealed class WindowModeSpy : IWindowMode
    {
        private bool _fullscreen;

        public int Switches { get; private set; }

        public bool Fullscreen
        {
            get => _fullscreen;
            set
            {
                // Only real changes count, so setting the value the window already has leaves
                // Switches as it was.
                if (value != _fullscreen) Switches++;
                _fullscreen = value;
            }
        }
    }
}
