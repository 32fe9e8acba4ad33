/*
 * Runs PlayerControlsFade on a video opened through the shared PlaybackService fixture, moving
 * time on frame by frame. Both tests build the same scene: a CanvasGroup stands for the bars, and
 * the fade component is wired to it and to the rig's streaming player. One test lets time pass
 * while the video plays and then gives one input. The other pauses first and expects the bar to
 * stay.
 */
using System.Numerics;
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Playback.Support;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.UI;
using static VideoLibrary.App.Tests.Playback.Support.PlaybackService;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>The player's bars fade after 3 s without input while the video plays, and come back on any input.</summary>
public sealed class PlayerControlsFadeTests : IClassFixture<PlaybackService>
{
    private readonly PlaybackService _service;

    public PlayerControlsFadeTests(PlaybackService service) => _service = service;

    [Theory]
    [InlineData("pointer")]
    [InlineData("key")]
    public async Task Idle_WhilePlaying_HidesAfterThreeSecondsAndAnyInputBringsThemBack(string input)
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token);
        var bar = rig.Host.CreateObject("Bar").AddComponent<CanvasGroup>();
        // The object starts inactive so that the component's fields are filled before it is
        // switched on.
        var holder = rig.Host.CreateInactiveObject("Fade");
        var fade = holder.AddComponent<PlayerControlsFade>();
        Authoring.Set(fade, "m_Controls", new[] { bar });
        Authoring.Set(fade, "m_ServicePlayer", rig.Streaming);
        holder.SetActive(true);
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 600000);
        rig.StartPlaying();

        // 0.125 s frames: still shown short of 3 s, hidden from 3 s on, faded out a little later.
        for (int i = 0; i < 22; i++) rig.Frame();
        // 22 frames of 0.125 s make 2.75 s, just short of the limit. The 6 frames below bring it
        // to 3.5 s, which leaves half a second for the fade to reach alpha 0.
        Assert.False(fade.Hidden);
        Assert.Equal(1f, bar.Alpha);
        for (int i = 0; i < 6; i++) rig.Frame();
        Assert.True(fade.Hidden);
        Assert.Equal(0f, bar.Alpha);

        var state = InputState.Of(rig.Host);
        if (input == "pointer") state.MovePointer(new Vector2(10, 10));
        else state.SetKey(Key.Space, true);
        // A single frame must restore full alpha: the bars come back at once, not by a gradual
        // fade.
        rig.Frame();
        Assert.False(fade.Hidden);
        Assert.Equal(1f, bar.Alpha);
    }

    [Fact]
    public async Task Idle_WhilePaused_KeepsThemShown()
    {
        using var rig = new PlaybackRig(_service.Service.BaseAddress, _service.Service.Token);
        var bar = rig.Host.CreateObject("Bar").AddComponent<CanvasGroup>();
        var holder = rig.Host.CreateInactiveObject("Fade");
        var fade = holder.AddComponent<PlayerControlsFade>();
        Authoring.Set(fade, "m_Controls", new[] { bar });
        Authoring.Set(fade, "m_ServicePlayer", rig.Streaming);
        holder.SetActive(true);
        rig.Catalogue(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, 600000);
        rig.StartPlaying();
        rig.PauseToggle.IsOn = true;

        // At 0.125 s a frame this is 7.5 s, well past the 3 s limit, so the pause is what keeps
        // the bar shown.
        rig.Frames(60);

        Assert.False(fade.Hidden);
        Assert.Equal(1f, bar.Alpha);
    }
}
