/*
 * Runs a StartOver component against the PlaybackRig's controller, scripted player and in-memory
 * catalogue. A test stores an exit position for a video, calls Prepare with its id and only then
 * opens the stream, so the button is judged after the length is known. The PlaybackService fixture
 * is shared by the class, while each test makes and disposes its own rig.
 */
using VideoLibrary.App.Playback;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Playback.Support;
using static VideoLibrary.App.Tests.Playback.Support.PlaybackService;

namespace VideoLibrary.App.Tests.Playback;

/// <summary>"Start over" beside the controller: shown for a video that resumes, and it plays that video from its start.</summary>
public sealed class StartOverTests : IClassFixture<PlaybackService>
{
    private const double TenMinutesMs = 600000;

    private readonly PlaybackService _service;

    public StartOverTests(PlaybackService service) => _service = service;

    /// <summary>
    /// The fractions apply to a ten-minute stream: 0.4 is 240000 ms in and resumes, while 0.985 is
    /// 591000 ms, nine seconds from the end, and is treated like 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.4f, true)]
    [InlineData(0.985f, false)]
    public async Task Prepare_StoredExitPosition_ShowsTheButtonOnlyWhenTheVideoResumes(float exit, bool shown)
    {
        using var rig = Rig();
        var (startOver, button) = Make(rig);
        rig.Catalogue(ThreeHeights, exitTime: exit);

        startOver.Prepare(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);

        Assert.Equal(shown, button.ActiveSelf);
    }

    [Fact]
    public async Task Restart_AfterTheResumeSeek_SeeksToTheStartAndHidesTheButton()
    {
        using var rig = Rig();
        var (startOver, button) = Make(rig);
        rig.Catalogue(ThreeHeights, exitTime: 0.4f);
        startOver.Prepare(ThreeHeights);
        await rig.OpenAsync(ThreeHeights, TenMinutesMs);
        // The resume seek goes to 0.4 x 600000 = 240000 ms. Checking it here shows that the later
        // seek to 0 comes from Restart.
        Assert.Equal([240000.0], rig.Player.SeekTargets);
        rig.StartPlaying();

        startOver.Restart();
        rig.Frames(3);

        Assert.Equal(0.0, rig.Player.SeekTargets.Last());
        Assert.False(button.ActiveSelf);
    }

    /// <summary>
    /// Both objects begin inactive. The holder is activated only once its fields are set, and the
    /// button is left inactive, so a button seen active was shown by the component.
    /// </summary>
    private static (StartOver StartOver, Engine.Scene.SceneObject Button) Make(PlaybackRig rig)
    {
        var button = rig.Host.CreateInactiveObject("StartOverButton");
        var holder = rig.Host.CreateInactiveObject("StartOver");
        var startOver = holder.AddComponent<StartOver>();
        var scrubPause = holder.AddComponent<ScrubPause>();
        Authoring.Set(scrubPause, "m_Controller", rig.Vcr);
        Authoring.Set(scrubPause, "m_ServicePlayer", rig.Streaming);
        Authoring.Set(scrubPause, "m_PauseToggle", rig.PauseToggle);
        Authoring.Set(startOver, "m_RuntimeVideoList", rig.List);
        Authoring.Set(startOver, "m_SeekPosition", rig.Seek);
        Authoring.Set(startOver, "m_Button", button);
        Authoring.Set(startOver, "m_ScrubPause", scrubPause);
        holder.SetActive(true);
        return (startOver, button);
    }

    private PlaybackRig Rig() => new(_service.Service.BaseAddress, _service.Service.Token);
}
