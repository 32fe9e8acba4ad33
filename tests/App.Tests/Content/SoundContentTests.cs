/*
 * Samples the running start scene once a frame and checks which music clip is set, how loud it is
 * and what a button click plays. The music tests collect the mixer's "MusicVolume" in a list and
 * judge the whole curve afterwards, so a fade is tested by its timing as well as its end. xUnit
 * makes a new instance for each test, so each one starts and disposes its own rig. Tests that
 * change the view first wait for the catalogue. Two of them then pass 70 frames, so that the
 * opening fade of about 60 is over before they measure.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.App.Tests.Content;

/// <summary>
/// The sound of the real start scene on the headless host, frame by frame at 60 frames a second: the
/// music per view through the mixer's "MusicVolume", its fades and resumes, and the click effect.
/// </summary>
public sealed class SoundContentTests : IAsyncLifetime
{
    private const float AuthoredLevel = -6f;
    private AppContentRig _rig = null!;

    public async Task InitializeAsync() => _rig = await AppContentRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private AudioMixer Mixer => _rig.Loader.LoadAsset<AudioMixer>("assets/audio/Mixer.yaml");

    /// <summary>
    /// NaN stands for a parameter the mixer does not expose. Every ordered comparison with NaN is
    /// false, so the level checks then fail instead of passing by accident.
    /// </summary>
    private float Level => Mixer.GetFloat("MusicVolume", out float v) ? v : float.NaN;

    private AudioSource Music => _rig.Component<AudioSource>("Sound/Music");

    /// <summary>
    /// The tests compare clips with Assert.Same, which relies on the loader returning the very
    /// instance that the scene's source holds.
    /// </summary>
    private AudioClip Clip(string name) => _rig.Loader.LoadAsset<AudioClip>($"assets/audio/music/{name}.yaml");

    [Fact]
    public async Task Start_MenuMusic_FadesInFromSilenceToTheAuthoredLevelInOneSecond()
    {
        var levels = new List<float>();
        for (int i = 0; i < 70; i++)
        {
            await _rig.Frames(1);
            levels.Add(Level);
        }

        Assert.Same(Clip("Menu"), Music.Clip);
        Assert.True(Music.IsPlaying);
        Assert.True(levels[0] < -75f, $"the first frames are at {string.Join(", ", levels.Take(8))} dB");
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i] >= levels[i - 1], $"the level fell at frame {i + 1}: {levels[i - 1]} to {levels[i]}");
        // Index 58 is the 59th frame, 59/60 of a second in, so the fade must be within 2 dB of its
        // end but may not overshoot. The last sample, frame 70, has to equal the level exactly.
        Assert.InRange(levels[58], AuthoredLevel - 2f, AuthoredLevel);
        Assert.Equal(AuthoredLevel, levels[^1]);
    }

    [Fact]
    public async Task OpeningAList_FadesOverToTheListMusic_AndBackResumesTheMenuWhereItStopped()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(70);
        Assert.Equal(AuthoredLevel, Level);

        await _rig.Click("UI/Menu/Card/Choices/New");
        // Read straight after the click, while the item still holds the position at which the list
        // request stopped it.
        int menuStop = Items[0].CurrentTimeSamples;
        var levels = new List<float>();
        // 150 frames are 2.5 seconds: about one to fade out, one to fade in and half a second to
        // spare.
        for (int i = 0; i < 150; i++)
        {
            await _rig.Frames(1);
            levels.Add(Level);
        }

        Assert.True(levels.Min() < -75f, $"the music did not fade out: lowest {levels.Min()} dB");
        // IndexOf gives the first frame at the lowest level, so the fade-out has to take about one
        // second, not just happen at some point.
        Assert.InRange(levels.IndexOf(levels.Min()), 50, 65);
        Assert.Same(Clip("Lists"), Music.Clip);
        Assert.Equal(AuthoredLevel, levels[^1]);

        await _rig.Press(Key.Escape);
        // Stops on the first frame that has the menu clip again, so only that frame's samples have
        // been added. The modulo below covers a stop near the clip's end: 300 samples before it,
        // the music resumes at sample 500.
        await _rig.StepUntil(() => Music.Clip == Clip("Menu"), 120);
        int resumedAt = Music.TimeSamples;
        int menuLength = Clip("Menu").Samples;

        // The menu goes on from where the list request stopped it, one frame (800 samples) already played.
        Assert.Equal((menuStop + 800) % menuLength, resumedAt);
        Assert.Equal("menu", _rig.CurrentView);
    }

    [Fact]
    public async Task VideoPlaying_MusicStaysFadedOut_AndComesBackWithTheList()
    {
        Assert.True(await _rig.CatalogueReady());
        await _rig.Frames(70);
        var view = _rig.Loader.LoadAsset<GameEventString>("assets/events/View.yaml");
        view.Raise("new");
        await _rig.Frames(150);

        view.Raise("player");
        // Lets the fade-out finish first, since the 300 frames sampled next, five seconds, must
        // all be near silence.
        await _rig.Frames(70);
        var levels = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            await _rig.Frames(1);
            levels.Add(Level);
        }

        Assert.All(levels, l => Assert.True(l < -75f, $"the music came back during the video at {l} dB"));
        // The source keeps running while it is inaudible; only the mixer's level is down.
        Assert.True(Music.IsPlaying);

        view.Raise("new");
        await _rig.Frames(130);
        Assert.Equal(AuthoredLevel, Level);
        Assert.Same(Clip("Lists"), Music.Clip);
    }

    [Fact]
    public async Task ButtonClicked_PlaysOneOfTheClicksWithAVariedPitch()
    {
        Assert.True(await _rig.CatalogueReady());
        var click = _rig.Component<AudioSource>("Sound/Click");
        Assert.False(click.IsPlaying);

        await _rig.Click("UI/Menu/Card/Choices/New");

        var clicks = Enumerable.Range(1, 3).Select(i => _rig.Loader.LoadAsset<AudioClip>($"assets/audio/sfx/Click{i}.yaml"));
        Assert.Contains(click.Clip, clicks);
        Assert.InRange(click.Pitch, 0.9f, 1f);
        var whoosh = _rig.Component<AudioSource>("Sound/Whoosh");
        var whooshes = Enumerable.Range(1, 3).Select(i => _rig.Loader.LoadAsset<AudioClip>($"assets/audio/sfx/Whoosh{i}.yaml"));
        // The same click also opens a list, which gives the whoosh source its clip. Only the clip
        // is checked here, not that it is still playing.
        Assert.Contains(whoosh.Clip, whooshes);
    }

    /// <summary>
    /// Reads the controller's field by its name as a string, so the compiler does not notice when
    /// the field is renamed.
    /// </summary>
    private MusicController.MusicItem[] Items => (MusicController.MusicItem[])Authoring.Get(_rig.Component<MusicController>("Sound/Music"), "m_MusicItems")!;
}
