/*
 * Plays timelines written in YAML or built in code on a TimelineDirector and checks their effect
 * on scene objects, assets and audio. Most tests get a loaded scene from Harness, call Play, then
 * step the host in quarter seconds, which floats hold exactly, so frames land right on clip edges
 * and markers. Results are read from the scene and from the SignalProbe asset, whose count is
 * shared through the loader.
 */
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Authoring;
using VideoLibrary.Engine.Tests.Models;
using VideoLibrary.Engine.Timeline;

namespace VideoLibrary.Engine.Tests.Timeline;

public class TimelineTests
{
    /// <summary>
    /// Dolphin is active from 1 s up to, but not including, 3 s, the marker fires at 2 s, and the
    /// whole lasts 4 s. The expected values in the tests below depend on these times.
    /// </summary>
    private const string Leap = """
        type: TimelineAsset
        Duration: 4
        Tracks:
          - type: ActivationTrack
            Name: Dolphin
            Target: Dolphin
            Clips: [{Start: 1, Duration: 2}]
            PostPlayback: Inactive
          - type: AnimationTrack
            Target: Girl
            Clips: [{Start: 0, Duration: 4, Clip: {model: models/Girl.glb, clip: Talk}, Loop: false}]
          - type: SignalTrack
            Markers:
              - Time: 2
                Response: [{asset: assets/Splash.yaml, method: Raise}]
        """;

    /// <summary>
    /// Dolphin starts inactive, so only the activation track can turn it on. Girl sits outside the
    /// director's own children, so target lookup has to reach beyond them.
    /// PlayOnAwake_FirstFrame_StartsTheAuthoredTimeline replaces the exact text of the component
    /// list, so a change to that text must be made there too.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Director
            components: [{type: TimelineDirector}]
            children:
              - {name: Dolphin, active: false}
          - {name: Girl, model: models/Girl.glb}
        """;

    /// <summary>
    /// The smile weight climbs from 0 to 100 during the first second, giving 50 at 0.5 s, and then
    /// holds, even after the director stops. At 3.0 s the dolphin is already off because the clip's
    /// end is exclusive.
    /// </summary>
    [Theory]
    //          time   dolphin  smile  splashes  playing
    [InlineData(0.5, false, 50f, 0, true)]
    [InlineData(1.0, true, 100f, 0, true)]
    [InlineData(2.0, true, 100f, 1, true)]
    [InlineData(3.0, false, 100f, 1, true)]
    [InlineData(4.5, false, 100f, 1, false)]
    public void Play_TimelineAtATime_ShowsEachTracksEffect(double time, bool dolphinActive, float smile, int splashes, bool playing)
    {
        using var h = Harness(out var director);
        director.Play(h.Loader.LoadAsset<TimelineAsset>("assets/Leap.yaml"));

        // Rounding guards the cast, which would otherwise cut a quotient just under a whole number
        // down by one frame. A time of 4.5 gives 18 steps.
        for (int i = 0; i < (int)Math.Round(time / 0.25); i++) h.Host.Step(0.25);

        Assert.Equal(dolphinActive, h.Host.FindObject("Director/Dolphin")!.ActiveSelf);
        Assert.Equal(smile, h.Host.FindObject("Girl/Body")!.GetComponent<SkinnedMeshRenderer>()!.GetBlendShapeWeight(0), 3);
        // Loading the path again must return the same instance the marker raised, or the count
        // would read zero.
        Assert.Equal(splashes, h.Loader.LoadAsset<SignalProbe>("assets/Splash.yaml").Raised);
        Assert.Equal(playing ? TimelineDirector.PlayState.Playing : TimelineDirector.PlayState.Stopped, director.State);
    }

    [Fact]
    public void Play_ScaledClock_AdvancesByScaledTime()
    {
        using var h = Harness(out var director);
        director.Play(h.Loader.LoadAsset<TimelineAsset>("assets/Leap.yaml"));
        // Four steps of 0.25 s at half scale move the timeline to 0.5 s, still before the
        // dolphin's clip at 1 s.
        h.Host.Clock.TimeScale = 0.5f;

        for (int i = 0; i < 4; i++) h.Host.Step(0.25);

        Assert.Equal(0.5, director.CurrentTime, 6);
        Assert.False(h.Host.FindObject("Director/Dolphin")!.ActiveSelf);
    }

    [Fact]
    public void Play_AnotherTimeline_ReplacesTheOneThatPlayed()
    {
        using var h = Harness(out var director);
        // This timeline gives no Duration, so the director must find its end without one.
        h.With("assets/Short.yaml", """
            type: TimelineAsset
            Tracks: [{type: ActivationTrack, Target: Dolphin, Clips: [{Start: 0, Duration: 0.5}]}]
            """);
        director.Play(h.Loader.LoadAsset<TimelineAsset>("assets/Leap.yaml"));
        // Six steps reach 1.5 s, inside the dolphin's clip but before the marker at 2 s.
        for (int i = 0; i < 6; i++) h.Host.Step(0.25);
        Assert.True(h.Host.FindObject("Director/Dolphin")!.ActiveSelf);

        director.Play(h.Loader.LoadAsset<TimelineAsset>("assets/Short.yaml"));
        Assert.Equal("Short", director.Playing!.Name);
        // Play resets the time at once, before another frame runs.
        Assert.Equal(0, director.CurrentTime);
        // Another 1.5 s brings the total to 3 s, past the first timeline's marker had it kept
        // running, and well past the short clip's end at 0.5 s.
        for (int i = 0; i < 6; i++) h.Host.Step(0.25);

        // The first timeline's splash at 2 s never fires, and the short one has ended.
        Assert.Equal(0, h.Loader.LoadAsset<SignalProbe>("assets/Splash.yaml").Raised);
        Assert.False(h.Host.FindObject("Director/Dolphin")!.ActiveSelf);
        Assert.Equal(TimelineDirector.PlayState.Stopped, director.State);
    }

    [Fact]
    public void Loop_WrapMode_FiresTheMarkerOncePerRound()
    {
        using var h = Harness(out var director);
        director.m_WrapMode = TimelineDirector.WrapMode.Loop;
        director.Play(h.Loader.LoadAsset<TimelineAsset>("assets/Leap.yaml"));

        // Forty steps make 10 s. With 4 s rounds the marker falls at 2, 6 and 10 s, so the third
        // raise comes on the very last step.
        for (int i = 0; i < 40; i++) h.Host.Step(0.25);

        Assert.Equal(3, h.Loader.LoadAsset<SignalProbe>("assets/Splash.yaml").Raised);
        Assert.Equal(TimelineDirector.PlayState.Playing, director.State);
    }

    [Fact]
    public void AudioTrack_PlayPassesAClipsStart_PlaysItOnTheTargetsSourceAndStopsItWithThePlay()
    {
        using var h = new AuthoringHarness();
        h.LoadScene("objects: [{name: Director, components: [{type: TimelineDirector}], children: [{name: Speaker, components: [{type: AudioSource}]}]}]");
        var line = VideoLibrary.Engine.Audio.AudioClip.Silent("Line", 48000, 48000);
        var voice = new TimelineAsset { Tracks = [new AudioTrack { Target = "Speaker", Clips = [new AudioTrack.ClipSpan { Start = 0.5f, Clip = line }] }] };
        var director = h.Host.FindObject("Director")!.GetComponent<TimelineDirector>()!;
        var source = h.Host.FindObject("Director/Speaker")!.GetComponent<VideoLibrary.Engine.Audio.AudioSource>()!;

        director.Play(voice);
        // The clip starts at 0.5 s: the first step stops short of it and the second lands on it.
        h.Host.Step(0.25);
        Assert.False(source.IsPlaying);
        h.Host.Step(0.25);
        Assert.True(source.IsPlaying);

        director.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void PlayOnAwake_FirstFrame_StartsTheAuthoredTimeline()
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        // The assets are registered before the scene loads, because the scene names the timeline
        // and the timeline names the probe.
        h.With("assets/Splash.yaml", "type: SignalProbe").With("assets/Leap.yaml", Leap);
        // Replace returns the scene unchanged when the text isn't found. The director would then
        // have no timeline to start and the test would fail.
        h.LoadScene(Scene.Replace("[{type: TimelineDirector}]", "[{type: TimelineDirector, m_PlayableAsset: assets/Leap.yaml, m_PlayOnAwake: true}]", StringComparison.Ordinal));

        h.Host.Step(0.25);

        Assert.Equal(TimelineDirector.PlayState.Playing, h.Host.FindObject("Director")!.GetComponent<TimelineDirector>()!.State);
    }

    /// <summary>
    /// Builds the shared scene without running a frame or starting a timeline. The caller owns the
    /// harness and must dispose it.
    /// </summary>
    private static AuthoringHarness Harness(out TimelineDirector director)
    {
        var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        h.With("assets/Splash.yaml", "type: SignalProbe").With("assets/Leap.yaml", Leap);
        h.LoadScene(Scene);
        director = h.Host.FindObject("Director")!.GetComponent<TimelineDirector>()!;
        return h;
    }
}
