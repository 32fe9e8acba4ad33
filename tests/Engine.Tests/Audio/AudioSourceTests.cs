/*
 * Plays clips on single sources and checks position, length and loudness against the captured mix.
 * Tests make a source on their own AudioRig, start it, step frames and read TimeSamples, IsPlaying
 * or the output. Most clips run at 8 kHz against an output of 48 kHz, so six output samples use up
 * one clip sample and a frame moves the cursor by 133.33. TimeSamples shows the whole part of
 * that, which is where values such as 133 and 266 come from.
 */
using VideoLibrary.Engine.Audio;

namespace VideoLibrary.Engine.Tests.Audio;

/// <summary>Sources mixed on the headless host: frames of 1/60 s render 800 output samples at 48 kHz.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 120)]
    [InlineData(2f, 30)]
    public void Pitch_ClipOfOneSecond_PlaysForItsLengthOverThePitch(float pitch, int frames)
    {
        var source = _rig.Source(AudioRig.Constant(0.5f));
        source.Pitch = pitch;
        source.Play();

        int playingFrames = 0;
        // Ten spare frames let a clip that runs too long fail the count below, and they keep the
        // loop finite.
        for (int i = 0; i < frames + 10 && source.IsPlaying; i++)
        {
            _rig.Frame();
            if (source.IsPlaying) playingFrames++;
        }

        // The clip ends in the last frame's mix: every sample before that frame's end sounds, none after.
        Assert.Equal(frames - 1, playingFrames);
        // The clip is never zero, so the non-zero floats are the sounding ones; halving turns
        // interleaved values into output frames. At pitch 2 that is 30 * 800 = 24000.
        int sounding = _rig.Output.Count(s => s != 0f) / 2;
        Assert.Equal(frames * AudioRig.FrameSamples, sounding);
        Assert.Equal(0, source.TimeSamples);
    }

    [Fact]
    public void PlayOneShot_OverTheClip_LayersAndStopEndsThemAll()
    {
        var source = _rig.Source(AudioRig.Constant(0.25f), loop: true);
        source.Play();
        source.PlayOneShot(AudioRig.Constant(0.125f, seconds: 5));
        source.PlayOneShot(AudioRig.Constant(0.5f, seconds: 5));
        _rig.Frame();
        // The clip and both one-shots add up: 0.25 + 0.125 + 0.5 = 0.875.
        Assert.Equal(0.875f, _rig.Peak(0, _rig.FramesOut), 4);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
        int stoppedAt = _rig.FramesOut;
        _rig.Frame();

        // Silence is expected from the first sample after Stop, with no fade-out.
        Assert.Equal(0f, _rig.Peak(stoppedAt, _rig.FramesOut));
    }

    [Fact]
    public void PlayOneShot_AloneOnASourceWithoutClip_PlaysOnceAndEnds()
    {
        var source = _rig.Source();
        source.PlayOneShot(AudioRig.Constant(0.5f, seconds: 0.1), volumeScale: 0.5f);
        Assert.True(source.IsPlaying);

        // 0.1 s is 4800 output samples, six frames, so the sound still plays after five and ends
        // with the sixth.
        _rig.Frames(5);
        Assert.True(source.IsPlaying);
        _rig.Frame();

        Assert.False(source.IsPlaying);
        // The clip's 0.5 times the volumeScale of 0.5 gives 0.25.
        Assert.Equal(0.25f, _rig.Peak(0, 4800), 5);
        Assert.Equal(0f, _rig.Peak(4800, _rig.FramesOut));
    }

    [Fact]
    public void PlayOneShot_MoreThanTheLimit_ReplacesTheOldest()
    {
        var source = _rig.Source();
        for (int i = 0; i < AudioSource.MaxOneShots + 3; i++) source.PlayOneShot(AudioRig.Constant(0.1f, seconds: 5));
        _rig.Frame();

        // Voices of 0.1 each make the peak a count of them; the three beyond the limit would have
        // added 0.3.
        Assert.Equal(AudioSource.MaxOneShots * 0.1f, _rig.Peak(0, _rig.FramesOut), 4);
    }

    /// <summary>
    /// In the third row a mono clip is asked for channel 1 and answers with the same level as for
    /// channel 0.
    /// </summary>
    public static TheoryData<float[], int, float, int, float> OutputCases => new()
    {
        // samples of one frame (one per channel), channels, volume, channel asked, expected peak
        { [-0.8f], 1, 1f, 0, 0.8f },
        { [0.8f], 1, 0.5f, 0, 0.4f },
        { [0.8f], 1, 0.5f, 1, 0.4f },
        { [0.2f, -0.6f], 2, 1f, 0, 0.2f },
        { [0.2f, -0.6f], 2, 1f, 1, 0.6f },
    };

    [Theory]
    [MemberData(nameof(OutputCases))]
    public void GetOutputData_WhilePlaying_ReportsThePeakOfWhatWasMixed(float[] frame, int channels, float volume, int channel, float peak)
    {
        var data = new float[8000 * channels];
        // The same frame repeats through the whole clip, so the expected peak does not depend on
        // which moment GetOutputData looks at.
        for (int i = 0; i < data.Length; i++) data[i] = frame[i % channels];
        var source = _rig.Source(new AudioClip("Voice", 8000, channels, data));
        source.Volume = volume;
        source.Play();
        _rig.Frames(2);

        var samples = new float[64];
        source.GetOutputData(samples, channel);

        // The sign is dropped, so the row with -0.8 expects 0.8.
        Assert.All(samples, s => Assert.Equal(peak, Math.Abs(s), 5));
    }

    [Fact]
    public void GetOutputData_AfterTheSoundEnds_IsSilence()
    {
        // 0.05 s is 2400 output samples, or three frames, so the clip is still sounding when the
        // first check is made.
        var source = _rig.Source(AudioRig.Constant(0.7f, seconds: 0.05));
        source.Play();
        _rig.Frame();
        var samples = new float[AudioSource.OutputHistoryFrames];
        source.GetOutputData(samples, 0);
        // Only the maximum is checked, as one frame need not have filled the whole history.
        Assert.Equal(0.7f, samples.Max(), 5);

        _rig.Frames(5);
        source.GetOutputData(samples, 0);

        // The whole history must read zero by now, with nothing left over from the sound that
        // ended.
        Assert.All(samples, s => Assert.Equal(0f, s));
    }

    [Fact]
    public void Pause_HoldsEveryVoiceAndUnPauseGoesOnFromThere()
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Play();
        _rig.Frames(6);
        int position = source.TimeSamples;
        Assert.Equal(800, position);

        source.Pause();
        int pausedAt = _rig.FramesOut;
        _rig.Frames(6);
        Assert.False(source.IsPlaying);
        Assert.Equal(position, source.TimeSamples);
        Assert.Equal(0f, _rig.Peak(pausedAt, _rig.FramesOut));

        source.UnPause();
        _rig.Frames(6);
        Assert.True(source.IsPlaying);
        // Six frames before the pause and six after give 1600; the six paused ones do not count.
        Assert.Equal(2 * position, source.TimeSamples);
    }

    [Theory]
    [InlineData(true, 7800, 7933, 66)]
    [InlineData(false, 7800, 7933, 0)]
    [InlineData(true, 20_000, 132, 265)]
    [InlineData(true, -5, 133, 266)]
    public void TimeSamples_SetWhilePlaying_MovesTheCursorAndTheEndWrapsOrStops(bool loop, int set, int afterOneFrame, int afterTwoFrames)
    {
        var source = _rig.Source(AudioRig.Constant(0.5f), loop: loop);
        source.Play();
        _rig.Frame();

        // A position past the end goes to the last sample, 7999: one frame later 8132.33 wraps to
        // 132. A negative one becomes 0. The fraction from the frame before is dropped, otherwise
        // the last row would come to 267 instead of 266.
        source.TimeSamples = set;
        _rig.Frame();
        Assert.Equal(afterOneFrame, source.TimeSamples);
        _rig.Frame();

        Assert.Equal(afterTwoFrames, source.TimeSamples);
        // Only the row without loop stops: 7933 + 133 passes the end at 8000, and the position
        // returns to 0.
        Assert.Equal(loop || afterTwoFrames > 0, source.IsPlaying);
    }

    [Fact]
    public void Play_WhilePlaying_StartsTheClipOverAndSettingTheClipStopsIt()
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Play();
        _rig.Frames(3);
        source.Play();
        Assert.Equal(0, source.TimeSamples);
        _rig.Frame();
        Assert.Equal(133, source.TimeSamples);

        // The new clip has the same content but is another object; assigning it stops playback and
        // rewinds.
        source.Clip = AudioRig.Constant(0.5f, seconds: 2);

        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.TimeSamples);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.2f, 1f)]
    [InlineData(1f, 0.5f)]
    public void Volume_Changed_MovesLinearlyAcrossOneBlock(float from, float to)
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Volume = from;
        source.Play();
        // One frame at the old volume settles the level, so the ramp measured below starts from a
        // known value.
        _rig.Frame();
        int changedAt = _rig.FramesOut;

        source.Volume = to;
        _rig.Frame();

        float step = Math.Abs(to - from) * 0.5f / AudioSystem.BlockFrames;
        for (int f = changedAt; f < changedAt + AudioSystem.BlockFrames; f++)
        {
            // The + 1 means the first sample after the change has already moved one step and the
            // block's last sample arrives at the new volume.
            float expected = 0.5f * (from + (to - from) * (f - changedAt + 1) / AudioSystem.BlockFrames);
            Assert.Equal(expected, _rig.Output[2 * f], 4);
            // For the first sample this compares with the end of the previous frame, so a jump at
            // the border fails too.
            Assert.True(Math.Abs(_rig.Output[2 * f] - _rig.Output[2 * f - 2]) <= step + 1e-5f);
        }

        Assert.Equal(0.5f * to, _rig.Peak(changedAt + AudioSystem.BlockFrames, _rig.FramesOut), 5);
    }

    [Fact]
    public void Source_Disabled_NeitherSoundsNorMoves()
    {
        var source = _rig.Source(AudioRig.Constant(0.5f, seconds: 2));
        source.Play();
        _rig.Frames(2);
        int position = source.TimeSamples;

        source.Enabled = false;
        int disabledAt = _rig.FramesOut;
        _rig.Frames(3);

        Assert.Equal(position, source.TimeSamples);
        // The source falls silent from the first sample after it is disabled, without a ramp, and
        // its position stays where two frames had brought it.
        Assert.Equal(0f, _rig.Peak(disabledAt, _rig.FramesOut));
    }
}
