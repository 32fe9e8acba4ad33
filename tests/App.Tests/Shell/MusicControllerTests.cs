/*
 * Tests a controller that picks a music clip by tag, fades the mixer level between clips and
 * remembers where each clip stopped. A switch fades out to -80 dB over 0.5 s, changes the clip on
 * the next frame and fades back in to the authored level. Tests therefore wait 0.5 s for the end
 * of a fade-out and 0.625 s for the new clip with one frame played. Positions are saved in the
 * items during the call itself, so they can be read without stepping a frame.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Audio;
using Item = VideoLibrary.App.Shell.MusicController.MusicItem;

namespace VideoLibrary.App.Tests.Shell;

/// <summary>
/// Clips of 10 s at 8000 samples a second, so every frame of 0.125 s plays 1000 samples; fades of
/// 0.5 s on a straight curve; the mixer's authored "MusicVolume" is -10 dB.
/// </summary>
public sealed class MusicControllerTests : IDisposable
{
    /// <summary>
    /// The longest test here runs for less than 5 s, so the looping source doesn't wrap around and
    /// positions stay plain multiples of SamplesPerFrame.
    /// </summary>
    private const int ClipSamples = 80_000;
    private const int SamplesPerFrame = 1000;
    private const float Tolerance = 1e-3f;

    private readonly ShellRig _rig = new();
    private readonly AudioMixer _mixer;
    private readonly AudioClip _catalogueClip = AudioClip.Silent("Catalogue", 8000, ClipSamples);
    private readonly AudioClip _playerClip = AudioClip.Silent("Player", 8000, ClipSamples);
    private readonly Item[] _items;
    private readonly AudioSource _source;
    private readonly MusicController _music;

    public MusicControllerTests()
    {
        _mixer = new AudioMixer { Name = "Mixer", ExposedParameters = [new AudioMixer.ExposedParameter { Name = "MusicVolume", Value = -10f }] };
        _mixer.Load(_rig.Host);
        var group = new AudioMixerGroup { Name = "Music", Mixer = _mixer };
        _items =
        [
            new Item { Clip = _catalogueClip, MatchTag = Tag("catalogue") },
            new Item { Clip = _playerClip, MatchTag = Tag("player") },
        ];
        // Filled by the "before" callback, which must run ahead of the fill callback although it
        // is passed after it; otherwise the controller would be given a null source.
        AudioSource source = null!;
        _music = _rig.Component<MusicController>(
            "Music",
            m =>
            {
                Authoring.Set(m, "m_MusicItems", _items);
                Authoring.Set(m, "m_AudioSource", source);
                Authoring.Set(m, "m_FadeTime", 0.5f);
                Authoring.Set(m, "m_FadeCurve", ShellRig.Line());
            },
            before: obj =>
            {
                source = obj.AddComponent<AudioSource>();
                source.Loop = true;
                source.OutputAudioMixerGroup = group;
            });
        _source = source;
    }

    /// <summary>
    /// A missing parameter gives NaN, which fails the level comparisons instead of passing for a
    /// real level.
    /// </summary>
    private float Level => _mixer.GetFloat("MusicVolume", out float v) ? v : float.NaN;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void FirstFrame_PlaysTheFirstItemAndFadesInFromSilenceToTheAuthoredLevel()
    {
        Assert.Equal(-10f, Level);

        var levels = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _rig.Frame();
            levels.Add(Level);
        }

        // The range from -80 to -10 is 70 dB, and each frame covers 0.125 / 0.5 = a quarter of it,
        // so the level rises by 17.5 dB a frame. The first frame shows the start value, the fifth
        // the end, and the sixth that it holds.
        AssertValues([-80f, -62.5f, -45f, -27.5f, -10f, -10f], levels);
        Assert.Same(_catalogueClip, _source.Clip);
        Assert.True(_source.IsPlaying);
    }

    [Theory]
    [InlineData("catalogue", 0, true)]
    [InlineData("player", 1, true)]
    [InlineData("settings", 0, false)]
    public void FirstFrame_AfterATagArrivedEarlier_PlaysItsItemWithOneFadeIn(string tag, int item, bool audible)
    {
        _music.PlayMusicMatch(tag);

        var levels = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            _rig.Frame();
            levels.Add(Level);
        }

        AssertValues(audible ? [-80f, -62.5f, -45f, -27.5f, -10f, -10f] : [-80f, -80f, -80f, -80f, -80f, -80f], levels);
        Assert.Same(_items[item].Clip, _source.Clip);
        Assert.True(_source.IsPlaying);
        Assert.Equal(tag, Authoring.Get(_music, "m_CurrentTag"));
    }

    [Fact]
    public void PlayMusicMatch_AnotherTagAndBack_ResumesEachItemWhereItStopped()
    {
        _rig.FramesUntil(2.0);
        _music.PlayMusicMatch("player");
        int catalogueStop = _items[0].CurrentTimeSamples;
        double asked = _rig.Time;
        // Two seconds are 16 frames, hence 16,000 samples, saved at the moment of the request and
        // not at the end of the fade-out.
        Assert.Equal(16 * SamplesPerFrame, catalogueStop);

        _rig.FramesUntil(asked + 0.5);
        Assert.Same(_catalogueClip, _source.Clip); // still fading out
        Assert.Equal(-80f, Level, Tolerance); // the last step of the fade-out
        _rig.Frame();
        Assert.Same(_playerClip, _source.Clip);
        Assert.Equal(SamplesPerFrame, _source.TimeSamples); // from its authored start, one frame played

        _rig.FramesUntil(asked + 2.0);
        Assert.Equal(-10f, Level);
        _music.PlayMusicMatch("catalogue");
        int playerStop = _items[1].CurrentTimeSamples;
        // 0.625 s after the second request the catalogue clip is back with one frame played. It
        // continues from the saved 16,000, so what was heard during the fade-out is played again.
        _rig.FramesUntil(asked + 2.625);

        Assert.Same(_catalogueClip, _source.Clip);
        Assert.Equal(catalogueStop + SamplesPerFrame, _source.TimeSamples);
        // The player clip had 1000 samples at asked + 0.625 and ran 11 more frames up to asked +
        // 2.0, which makes 12,000.
        Assert.Equal(12 * SamplesPerFrame, playerStop);
    }

    [Fact]
    public void PlayMusicMatch_SameTagTwice_OnlySavesThePosition()
    {
        _music.PlayMusicMatch("player");
        _rig.FramesUntil(3.0);
        int position = _source.TimeSamples;

        _music.PlayMusicMatch("player");
        var levels = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            _rig.Frame();
            levels.Add(Level);
        }

        // Four frames have played since the call, so an equal value shows that the position was
        // stored by the call and not updated later.
        Assert.Equal(position, _items[1].CurrentTimeSamples);
        Assert.All(levels, l => Assert.Equal(-10f, l));
        Assert.Same(_playerClip, _source.Clip);
    }

    /// <summary>
    /// Valid starts run from 0 to ClipSamples - 1. A saved 500 reads 1500 after one frame, while
    /// 80,000, the clip's length, falls back to 0 and reads 1000.
    /// </summary>
    [Theory]
    [InlineData(500, 500)]
    [InlineData(0, 0)]
    [InlineData(ClipSamples, 0)]
    [InlineData(ClipSamples + 5, 0)]
    [InlineData(-3, 0)]
    public void PlayMusicMatch_SavedPosition_StartsThereOnlyWhenInsideTheClip(int saved, int expected)
    {
        _items[1].CurrentTimeSamples = saved;
        _rig.Frame();

        _music.PlayMusicMatch("player");
        double asked = _rig.Time;
        _rig.FramesUntil(asked + 0.625);

        Assert.Same(_playerClip, _source.Clip);
        Assert.Equal(expected + SamplesPerFrame, _source.TimeSamples);
    }

    [Fact]
    public void PlayMusicMatch_DuringAFade_StartsTheNewFadeOutFromTheLevelReached()
    {
        _rig.FramesUntil(1.0);
        _music.PlayMusicMatch("player");
        double asked = _rig.Time;
        _rig.FramesUntil(asked + 0.25);
        float reached = Level;
        // Half of the fade-out is done: -10 - 70 * 0.5 = -45.
        Assert.Equal(-45f, reached, Tolerance);

        _music.PlayMusicMatch("catalogue");
        Assert.Equal(reached, Level, Tolerance);
        _rig.Frame();
        // The new fade spans the remaining 35 dB over the full 0.5 s, so its first frame gives -45
        // - 35 * 0.25 = -53.75.
        Assert.Equal(reached + (-80f - reached) * 0.25f, Level, Tolerance);
        _rig.FramesUntil(asked + 0.875);

        Assert.Same(_catalogueClip, _source.Clip); // the first switch never reached its clip
    }

    [Fact]
    public void PlayMusicMatch_TagWithoutAnItem_FadesOutAndTheViewBeforeBringsItsMusicBack()
    {
        _rig.FramesUntil(1.0);
        _music.PlayMusicMatch("settings");
        _rig.FramesUntil(2.0);
        Assert.True(Level < -75f);
        Assert.Same(_catalogueClip, _source.Clip);
        Assert.True(_source.IsPlaying); // the old clip goes on, silently
        int position = _source.TimeSamples;

        _music.PlayMusicMatch("catalogue");
        _rig.FramesUntil(3.5);

        Assert.Equal(-10f, Level);
        Assert.Same(_catalogueClip, _source.Clip);
        // The upper bound is the 12 frames from 2.0 to 3.5 s played without a break. A restart
        // from 0 after the fade-out would have played only 8 frames by then and fall below the
        // lower bound.
        Assert.InRange(_source.TimeSamples, position, position + 12 * SamplesPerFrame);
    }

    [Fact]
    public void Reactivation_KeepsTheTagAndItemAndOnlySavesThePosition()
    {
        _music.PlayMusicMatch("player");
        _rig.FramesUntil(2.0);
        int position = _source.TimeSamples;

        _music.SceneObject.SetActive(false);
        Assert.Equal(position, _items[1].CurrentTimeSamples);
        _music.SceneObject.SetActive(true);
        // Four frames are enough to tell: a new fade-in would stand at -27.5 dB on its fourth
        // frame, not at -10.
        _rig.Frames(4);

        Assert.Same(_playerClip, _source.Clip);
        Assert.Equal(-10f, Level);
        Assert.Equal("player", Authoring.Get(_music, "m_CurrentTag"));
    }

    private static void AssertValues(IReadOnlyList<float> expected, IReadOnlyList<float> actual)
    {
        // Compared first, since the loop runs over the expected values only and would miss surplus
        // ones.
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i], Tolerance);
    }

    private StringVariable Tag(string value) => _rig.Asset<StringVariable>(value, ("InitialValue", value));
}
