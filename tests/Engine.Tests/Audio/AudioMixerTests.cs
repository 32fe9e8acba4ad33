/*
 * Drives sources through mixer groups and compares the captured mix with levels worked out by
 * hand. Mixer() builds a mixer with two groups, a test routes sources from its AudioRig into them,
 * changes a level and steps frames, then reads the rig's output. Level changes take one block to
 * settle, which is why many checks look only at the last 100 output frames. Tests of the device
 * clock call Render themselves instead of relying on frames. Clips of constant value make the
 * expected peak a plain product or sum of gains.
 */
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Authoring;

namespace VideoLibrary.Engine.Tests.Audio;

/// <summary>Groups, exposed levels, the master and the clocking of the mix on the headless host.</summary>
public sealed class AudioMixerTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-6.0206f, 0.25f)]
    [InlineData(-20f, 0.05f)]
    [InlineData(-80f, 0f)]
    [InlineData(-120f, 0f)]
    public void ExposedGroupLevel_InDecibels_SetsTheGroupsLoudness(float level, float expected)
    {
        // The gain is 10^(dB / 20): -6.0206 dB halves the 0.5 clip to 0.25, and -20 dB takes it to
        // 0.05. From -80 dB down the group is silent.
        var (mixer, music, _) = Mixer();
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2), music);
        source.Play();

        Assert.True(mixer.SetFloat("MusicVolume", level));
        _rig.Frames(2);

        Assert.True(mixer.GetFloat("MusicVolume", out float read));
        // The level reads back as it was set, even -120, which sounds no different from -80.
        Assert.Equal(level, read);
        Assert.Equal(expected, _rig.Peak(_rig.FramesOut - 100, _rig.FramesOut), 4);
    }

    [Fact]
    public void MasterLevel_AppliesToEveryGroupOfTheMixerAndNothingElse()
    {
        var (mixer, music, effects) = Mixer();
        var m = _rig.Source(AudioRig.Constant(0.25f, seconds: 2), music);
        var e = _rig.Source(AudioRig.Constant(0.125f, seconds: 2), effects);
        var direct = _rig.Source(AudioRig.Constant(0.0625f, seconds: 2));
        m.Play();
        e.Play();
        direct.Play();
        _rig.Frame();
        // The clip values are powers of two, so each sum tells which sources sound: 0.25 + 0.125 +
        // 0.0625 = 0.4375.
        Assert.Equal(0.4375f, _rig.Peak(_rig.FramesOut - 100, _rig.FramesOut), 4);

        mixer.SetFloat("MasterVolume", -80f);
        _rig.Frame();

        // What is left is the source without a group, which the mixer's master does not reach.
        Assert.Equal(0.0625f, _rig.Peak(_rig.FramesOut - 100, _rig.FramesOut), 4);
    }

    [Fact]
    public void LevelChange_ReachesTheSoundRampedOverOneBlock()
    {
        var (mixer, music, _) = Mixer();
        _rig.Source(AudioRig.Constant(0.5f, seconds: 2), music).Play();
        // This frame lets the sound settle at full level and gives the first comparison below a
        // sample to look back to.
        _rig.Frame();
        int at = _rig.FramesOut;

        mixer.SetFloat("MusicVolume", -80f);
        _rig.Frame();

        // Output is interleaved, so 2 * f and 2 * f - 2 are neighbouring left samples. The first
        // pair spans the border between the two frames, where a click would show.
        var changes = Enumerable.Range(at, AudioSystem.BlockFrames).Select(f => Math.Abs(_rig.Output[2 * f] - _rig.Output[2 * f - 2]));
        // A straight fall from 0.5 to 0 over one block moves 0.5 / BlockFrames per sample; the
        // small extra allows for float rounding.
        Assert.All(changes, d => Assert.True(d <= 0.5f / AudioSystem.BlockFrames + 1e-5f));
        Assert.Equal(0f, _rig.Peak(at + AudioSystem.BlockFrames, _rig.FramesOut));
    }

    [Theory]
    [InlineData("musicvolume")]
    [InlineData("Nope")]
    [InlineData("")]
    public void Parameter_NotExposed_CannotBeReadOrSet(string name)
    {
        var (mixer, _, _) = Mixer();

        // Names match by exact case, and an unknown one returns false and reads as 0 instead of
        // throwing.
        Assert.False(mixer.SetFloat(name, -3f));
        Assert.False(mixer.GetFloat(name, out float value));
        Assert.Equal(0f, value);
    }

    [Fact]
    public void Muted_SilencesEverythingWhilePositionsGoOn()
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Play();
        _rig.System.Muted = true;
        _rig.Frames(6);

        // Six frames are 4800 output samples, or 0.1 s, which is 800 samples of an 8 kHz clip.
        Assert.Equal(800, source.TimeSamples);
        Assert.Equal(0f, _rig.Peak(AudioSystem.BlockFrames, _rig.FramesOut));

        _rig.System.Muted = false;
        _rig.Frame();
        Assert.Equal(0.5f, _rig.Peak(_rig.FramesOut - 100, _rig.FramesOut), 5);
    }

    [Theory]
    [InlineData(1.0 / 60, 800)]
    [InlineData(0.1, 4800)]
    [InlineData(0.125, 6000)]
    public void Frames_OnTheAppClock_RenderTheirTimeInSamples(double seconds, int perFrame)
    {
        for (int i = 1; i <= 600; i++)
        {
            _rig.Frame(seconds);
            // The total must be exact after hundreds of frames. 1/60 has no exact binary form, so
            // a rounding error carried from frame to frame would show up here.
            if (i % 100 == 0) Assert.Equal((long)i * perFrame, _rig.System.RenderedFrames);
        }
    }

    [Fact]
    public void DeviceClock_FramesRenderNothingAndTheDeviceMovesTheMix()
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Play();
        _rig.System.ClockMode = AudioClockMode.Device;
        _rig.Frames(10);
        // In device mode stepping the host leaves the mix where it is; only the Render call below
        // moves it.
        Assert.Equal(0, _rig.System.RenderedFrames);
        Assert.Equal(0, source.TimeSamples);

        var buffer = new float[1000 * AudioSystem.Channels];
        _rig.System.Render(buffer);

        Assert.Equal(1000, _rig.System.RenderedFrames);
        // 1000 output frames at 48 kHz cover 166.67 clip samples at 8 kHz, and the position drops
        // the fraction.
        Assert.Equal(166, source.TimeSamples);
        Assert.All(buffer, s => Assert.Equal(0.5f, s, 5));
        // Sinks receive the same samples as the caller's buffer. As this is the whole capture, it
        // also shows that the ten frames wrote nothing.
        Assert.Equal(buffer, _rig.Output);
    }

    [Fact]
    public void Run_SameScriptTwice_MixesTheSameSamples()
    {
        // Each run has its own rig, mixer and clips, so nothing carries over from the first to the
        // second.
        static List<float> Run()
        {
            using var rig = new AudioRig();
            var (mixer, music, effects) = Mixer();
            var tone = Sine(220, 8000, 0.7f);
            var m = rig.Source(tone, music, loop: true);
            m.Pitch = 0.93f;
            m.Play();
            var e = rig.Source(group: effects);
            for (int i = 0; i < 90; i++)
            {
                // One-shots last half a second, 30 frames, and start every 7, so up to five
                // overlap.
                if (i % 7 == 0) e.PlayOneShot(Sine(660 + i, 22050, 0.3f));
                // The level climbs from -80 to -7.5 dB in steps of 2.5 and falls back every 30
                // frames.
                mixer.SetFloat("MusicVolume", -80f + (i % 30) * 2.5f);
                rig.Frame();
            }

            return rig.Output;
        }

        var first = Run();
        var second = Run();

        // Two silent runs would also be equal, so the mix must first be shown to hold sound.
        Assert.True(first.Max() > 0.2f);
        Assert.Equal(first, second);
    }

    [Fact]
    public void Render_SixteenVoicesWithPitchAndFades_AllocatesNothingPerBlock()
    {
        var (mixer, music, effects) = Mixer();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 16; i++)
        {
            // Every fourth voice plays a 16-bit file, converted as it is read.
            var clip = i % 4 == 3 ? SixteenBitTone() : Sine(110 * (i + 1), i % 2 == 0 ? 44100 : 22050, 0.05f);
            var source = _rig.Source(clip, i % 2 == 0 ? music : effects, loop: true);
            source.Pitch = 0.9f + i * 0.01f;
            source.Play();
            sources.Add(source);
        }

        // The capture list grows as it is written to, and those allocations would be counted as
        // the mixer's.
        _rig.System.RemoveSink(_rig.Capture);
        _rig.System.ClockMode = AudioClockMode.Device;
        var buffer = new float[AudioSystem.BlockFrames * AudioSystem.Channels];
        _rig.System.Render(buffer); // the first block meets the groups

        // A block that allocates does so in every round; the runtime's own one-off work (a method
        // recompiled while other tests keep the machine busy) lands in one round at most.
        var allocated = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            // The counter covers this thread only, so work on other threads does not disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int block = 0; block < 500; block++)
            {
                // Levels and volumes change with each block to keep the ramps inside the measured
                // work.
                mixer.SetFloat("MusicVolume", -(block % 80));
                sources[block % 16].Volume = (block % 10) / 10f;
                _rig.System.Render(buffer);
            }

            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(allocated.Count(a => a == 0) >= 2, $"bytes allocated per round of 500 blocks: {string.Join(", ", allocated)}");
        // Had a voice ended, the later blocks would have measured less than sixteen voices.
        Assert.True(sources.TrueForAll(s => s.IsPlaying));
    }

    [Fact]
    public void AuthoredMixerAndSource_LoadWiredAndPlayOnAwake()
    {
        var content = new MemoryContentSource()
            .Add("assets/audio/Mixer.yaml", "type: AudioMixer\nGroups: [assets/audio/Effects.yaml]\nExposedParameters:\n  - {Name: MusicVolume, Value: -6.0206, Group: assets/audio/Music.yaml}\n")
            .Add("assets/audio/Music.yaml", "type: AudioMixerGroup\n")
            .Add("assets/audio/Effects.yaml", "type: AudioMixerGroup\nVolume: -80\n")
            .Add("scenes/Test.yaml", """
                objects:
                  - name: Music
                    components:
                      - type: AudioSource
                        Volume: 0.5
                        Loop: true
                        PlayOnAwake: true
                        OutputAudioMixerGroup: assets/audio/Music.yaml
                  - name: Effects
                    components:
                      - type: AudioSource
                        OutputAudioMixerGroup: assets/audio/Effects.yaml
                """);
        var loader = new ContentLoader(_rig.Host, content, new TypeRegistry());
        var scene = loader.LoadScene("scenes/Test.yaml");
        var mixer = loader.LoadAsset<AudioMixer>("assets/audio/Mixer.yaml");
        var music = scene.Find("Music")!.GetComponent<AudioSource>()!;
        var effects = scene.Find("Effects")!.GetComponent<AudioSource>()!;
        // The mixer lists only Effects under Groups; Music is named just by the exposed parameter,
        // and still must belong to it. The sources' groups have to lead to the very instance the
        // loader returns here.
        Assert.Same(mixer, music.OutputAudioMixerGroup!.Mixer);
        Assert.Same(mixer, effects.OutputAudioMixerGroup!.Mixer);

        music.Clip = AudioRig.Constant(0.5f);
        // The scene gives this source no clip, so PlayOnAwake had nothing to start and Play is
        // called by hand.
        music.Play();
        effects.PlayOneShot(AudioRig.Constant(0.5f));
        _rig.Frame();

        // 0.5 from the clip, 0.5 from the source and 0.5 from -6.0206 dB give 0.125, while Effects
        // at -80 dB adds nothing. The range starts at 0, so the levels must hold from the first
        // sample.
        Assert.Equal(0.125f, _rig.Peak(0, _rig.FramesOut), 4);
    }

    private static (AudioMixer Mixer, AudioMixerGroup Music, AudioMixerGroup Effects) Mixer()
    {
        var music = new AudioMixerGroup { Name = "Music" };
        var effects = new AudioMixerGroup { Name = "Effects" };
        var mixer = new AudioMixer
        {
            Name = "Mixer",
            Groups = [music, effects],
            ExposedParameters =
            [
                new AudioMixer.ExposedParameter { Name = "MusicVolume", Value = 0f, Group = music },
                new AudioMixer.ExposedParameter { Name = "MasterVolume", Value = 0f },
            ],
        };
        // No ContentLoader is involved here, so Load has to be called by hand before the mixer is
        // used.
        mixer.Load(null);
        return (mixer, music, effects);
    }

    [Fact]
    public void Render_SixteenBitClip_MixesLikeTheSameSamplesAsFloats()
    {
        var pcm = SixteenBitTone();
        var floats = new AudioClip("Floats", pcm.Frequency, pcm.Channels, Enumerable.Range(0, pcm.Samples * pcm.Channels).Select(pcm.GetSample).ToArray());
        // A second rig keeps the two mixes apart, so that their outputs can be compared sample by
        // sample.
        using var other = new AudioRig();
        var a = _rig.Source(pcm, loop: true);
        var b = other.Source(floats, loop: true);
        a.Pitch = b.Pitch = 1.3f; // between samples, so the interpolation reads both kinds
        a.Play();
        b.Play();

        _rig.Frames(30);
        other.Frames(30);

        Assert.True(_rig.Peak(0, _rig.FramesOut) > 0.4f);
        // The equality is exact: converting 16-bit samples while mixing must give the same floats
        // as converting them beforehand.
        Assert.Equal(other.Output, _rig.Output);
    }

    private static AudioClip SixteenBitTone() => AudioClip.FromFile(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone-mono-16bit.wav"));

    private static AudioClip Sine(double hz, int frequency, float amplitude)
    {
        // The clip lasts half a second, so an even whole number of hertz fits whole cycles and
        // loops without a jump: 220 Hz makes 110.
        var data = new float[frequency / 2];
        for (int i = 0; i < data.Length; i++) data[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / frequency);
        return new AudioClip("Sine", frequency, 1, data);
    }
}
