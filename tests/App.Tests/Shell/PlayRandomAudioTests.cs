/*
 * Tests a component that gives an audio source a randomly drawn clip and pitch and plays it. A
 * scripted random source fixes both draws and records the ranges asked for, so the tests can check
 * the choice as well as how it was made.
 */
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Random;

namespace VideoLibrary.App.Tests.Shell;

public sealed class PlayRandomAudioTests
{
    [Theory]
    [InlineData(3, 2, 0.9f)]
    [InlineData(3, 0, 1f)]
    [InlineData(1, 0, 0.95f)]
    public void Play_PicksTheDrawnClipWithThePitchDrawnBetween09And1(int clipCount, int drawn, float pitch)
    {
        var random = new ScriptedRandom { Int = drawn, Float = pitch };
        using var rig = new ShellRig(random: random);
        var clips = Enumerable.Range(0, clipCount).Select(i => AudioClip.Silent($"Splash{i}", 8000, 4000)).ToArray();
        AudioSource source = null!;
        // The "before" callback adds the audio source ahead of the player, so the source is
        // already on the object when the player is created.
        var player = rig.Component<PlayRandomAudio>("Splash", p => Authoring.Set(p, "m_AudioClips", clips), before: obj => source = obj.AddComponent<AudioSource>());

        player.Play();

        Assert.Same(clips[drawn], source.Clip);
        Assert.Equal(pitch, source.Pitch);
        Assert.True(source.IsPlaying);
        // The clip index is drawn first, then the pitch. Three clips give (0, 3) and (0.9, 1), and
        // a single clip still costs a draw of (0, 1).
        Assert.Equal([(0f, clipCount * 1f), (0.9f, 1f)], random.Asked);
    }

    [Fact]
    public void Play_SameClipAgainWhilePlaying_StartsItOver()
    {
        using var rig = new ShellRig();
        // 40,000 samples at 8000 a second last 5 s, so the clip is still playing after three
        // frames.
        var clip = AudioClip.Silent("Splash", 8000, 40_000);
        AudioSource source = null!;
        var player = rig.Component<PlayRandomAudio>("Splash", p => Authoring.Set(p, "m_AudioClips", new[] { clip }), before: obj => source = obj.AddComponent<AudioSource>());
        player.Play();
        rig.Frames(3);
        Assert.True(source.TimeSamples > 0);

        player.Play();

        // Read before another frame is stepped, so 0 can only mean that the second call rewound
        // the clip.
        Assert.Equal(0, source.TimeSamples);
        Assert.True(source.IsPlaying);
    }

    /// <summary>Hands out fixed numbers and records the ranges asked for (ints as floats).</summary>
    private sealed class ScriptedRandom : IRandomSource
    {
        public int Int { get; init; }

        public float Float { get; init; }

        public List<(float Min, float Max)> Asked { get; } = new();

        public float Range(float min, float max)
        {
            Asked.Add((min, max));
            return Float;
        }

        public int Range(int min, int max)
        {
            Asked.Add((min, max));
            return Int;
        }
    }
}
