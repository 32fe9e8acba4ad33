using NAudio.Wave;
using VideoLibrary.Engine.Audio;

namespace VideoLibrary.Engine.Tests.Audio;

/// <summary>
/// Clips played from their 16-bit WAV file against the same file held whole: the mix must not change
/// by a bit, across the window's block edges, loop points, seeks and one-shots.
/// </summary>
public sealed class StreamedClipTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("streamed-clip-tests-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // channels, clip rate, frames (several blocks and an odd tail), pitch, loop
    [InlineData(2, 48000, 40_000, 1.0, true)]
    [InlineData(2, 44100, 70_001, 1.3, true)]
    [InlineData(1, 22050, 50_000, 0.7, true)]
    [InlineData(2, 44100, 40_000, 1.3, false)]
    public void Render_StreamedClip_MixesBitIdenticallyToTheWholeClip(int channels, int frequency, int frames, double pitch, bool loop)
    {
        var path = WriteWav("clip.wav", frequency, channels, frames);
        var whole = AudioClip.FromFile(path);
        var streamed = AudioClip.StreamFromFile(path);
        Assert.False(whole.IsStreamed);
        Assert.True(streamed.IsStreamed);
        Assert.Equal(whole.Samples, streamed.Samples);

        using var a = new AudioRig();
        using var b = new AudioRig();
        var sa = a.Source(whole, loop: loop);
        var sb = b.Source(streamed, loop: loop);
        sa.Pitch = sb.Pitch = (float)pitch;
        sa.Play();
        sb.Play();
        // Past the end twice when looping (each frame of 1/60 s plays 800 output samples).
        double clipSeconds = frames / (frequency * pitch);
        int passes = (int)Math.Ceiling(2.2 * clipSeconds * 60);
        Step(passes);
        Assert.Equal(loop, sb.IsPlaying);

        // A seek just before the loop point, a one-shot of the same clip over it, then a seek back.
        sa.TimeSamples = sb.TimeSamples = whole.Samples - 300;
        sa.Play();
        sb.Play();
        sa.PlayOneShot(whole, 0.5f);
        sb.PlayOneShot(streamed, 0.5f);
        Step(20);
        sa.TimeSamples = sb.TimeSamples = whole.Samples / 3;
        Step(40);

        Assert.True(a.Peak(0, a.FramesOut) > 0.5f);
        Assert.Equal(a.Output, b.Output);
        Assert.Equal(sa.TimeSamples, sb.TimeSamples);
        Assert.Equal(sa.IsPlaying, sb.IsPlaying);

        void Step(int count)
        {
            a.Frames(count);
            b.Frames(count);
        }
    }

    [Fact]
    public void Render_SourceSwitchingBetweenStreamedClips_MixesLikeTheWholeClips()
    {
        // A stereo and a mono file, as music that changes with the view, each picked up where a seek puts it.
        var paths = new[] { WriteWav("stereo.wav", 44100, 2, 50_000), WriteWav("mono.wav", 22050, 1, 30_000) };
        var whole = paths.Select(p => AudioClip.FromFile(p)).ToArray();
        var streamed = paths.Select(p => AudioClip.StreamFromFile(p)).ToArray();
        using var a = new AudioRig();
        using var b = new AudioRig();
        var sa = a.Source(loop: true);
        var sb = b.Source(loop: true);
        for (int turn = 0; turn < 5; turn++)
        {
            sa.Clip = whole[turn % 2];
            sb.Clip = streamed[turn % 2];
            sa.TimeSamples = sb.TimeSamples = turn * 2_000; // inside the block the last clip left behind
            sa.Play();
            sb.Play();
            a.Frames(25);
            b.Frames(25);
        }

        Assert.True(a.Peak(0, a.FramesOut) > 0.5f);
        Assert.Equal(a.Output, b.Output);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)] // the data chunk claims more than the file holds, cut inside a frame
    [InlineData(PcmWindow.BlockSamples * 2 + 1)]
    public void GetSample_EveryIndex_EqualsTheWholeClip(int bytesCut)
    {
        var path = WriteWav("clip.wav", 44100, 2, PcmWindow.BlockSamples * 2);
        using (var file = File.OpenWrite(path)) file.SetLength(file.Length - bytesCut);
        var whole = AudioClip.FromFile(path);
        var streamed = AudioClip.StreamFromFile(path);

        Assert.True(streamed.IsStreamed);
        Assert.Equal(whole.Samples, streamed.Samples);
        int count = whole.Samples * whole.Channels;
        Assert.Equal(Enumerable.Range(0, count).Select(whole.GetSample), Enumerable.Range(0, count).Select(streamed.GetSample));
        Assert.Throws<ArgumentOutOfRangeException>(() => streamed.GetSample(count));
    }

    [Theory]
    [InlineData("tone-mono-24bit.wav")]
    [InlineData("tone-stereo-float.wav")]
    [InlineData("tone-stereo.ogg")]
    public void StreamFromFile_NotSixteenBitWav_IsDecodedWhole(string fixture)
    {
        var clip = AudioClip.StreamFromFile(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", fixture));

        Assert.False(clip.IsStreamed);
        Assert.True(clip.Samples > 0);
    }

    [Fact]
    public void Render_StreamedClipsLoopingSeekingAndOneShots_AllocatesNothingPerBlock()
    {
        var path = WriteWav("clip.wav", 44100, 2, 30_000);
        using var rig = new AudioRig();
        var sources = new List<AudioSource>();
        for (int i = 0; i < 4; i++)
        {
            var source = rig.Source(AudioClip.StreamFromFile(path), loop: true);
            source.Pitch = 0.8f + i * 0.2f;
            source.Play();
            source.PlayOneShot(source.Clip);
            sources.Add(source);
        }

        rig.System.RemoveSink(rig.Capture);
        rig.System.ClockMode = AudioClockMode.Device;
        var buffer = new float[AudioSystem.BlockFrames * AudioSystem.Channels];
        rig.System.Render(buffer); // every voice's window is made in the first block

        // A block that allocates does so in every round; the runtime's one-off work lands in one round at most.
        var allocated = new List<long>();
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int block = 0; block < 500; block++)
            {
                if (block % 50 == 0) sources[block % 4].TimeSamples = block * 37;
                rig.System.Render(buffer);
            }

            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(allocated.Count(a => a == 0) >= 2, $"bytes allocated per round of 500 blocks: {string.Join(", ", allocated)}");
        Assert.True(sources.TrueForAll(s => s.IsPlaying));
    }

    // A 16-bit file of noise over the whole range (the extremes included), so every sample differs from its neighbours.
    private string WriteWav(string name, int frequency, int channels, int frames)
    {
        var path = Path.Combine(_dir, name);
        var random = new System.Random(frames + channels);
        var bytes = new byte[frames * channels * sizeof(short)];
        random.NextBytes(bytes);
        BitConverter.TryWriteBytes(bytes.AsSpan(0), short.MinValue);
        BitConverter.TryWriteBytes(bytes.AsSpan(2), short.MaxValue);
        using var writer = new WaveFileWriter(path, new WaveFormat(frequency, 16, channels));
        writer.Write(bytes, 0, bytes.Length);
        return path;
    }
}
