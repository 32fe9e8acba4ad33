/*
 * Checks that sound files decode to the right samples, both straight through AudioClip.FromFile
 * and through YAML assets read by a ContentLoader. The authored tests call Make for a host, a
 * loader over in-memory content and an AudioFiles service; they then add YAML text and load it, so
 * Make has to come first. Sound files come from the fixtures folder or from a generated folder
 * under the test's temporary directory. xunit builds a new instance of the class for each case, so
 * the directory and the log sink are not shared between cases.
 */
using NAudio.Wave;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Authoring;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;

namespace VideoLibrary.Engine.Tests.Audio;

/// <summary>Real WAV and Ogg Vorbis files made with sox: sine tones at half scale.</summary>
public sealed class AudioClipTests : IDisposable
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");
    private readonly string _data = Directory.CreateTempSubdirectory("audio-clip-tests-").FullName;
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// The delete is recursive because Make and the long-clip test put folders and files below this
    /// directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    // file, frequency, channels, length in samples, tone of channel 0 (and 1) in Hz, tolerance of the RMS
    [InlineData("tone-mono-16bit.wav", 22050, 1, 5512, 441, 0, 0.01)]
    [InlineData("tone-mono-24bit.wav", 8000, 1, 1000, 500, 0, 0.01)]
    [InlineData("tone-stereo-float.wav", 44100, 2, 4410, 882, 1764, 0.01)]
    [InlineData("tone-stereo.ogg", 44100, 2, 22050, 441, 882, 0.02)]
    public void FromFile_RealFixtures_DecodeToTheirRateChannelsLengthAndTone(string file, int frequency, int channels, int samples, int tone, int rightTone, double tolerance)
    {
        var clip = AudioClip.FromFile(Path.Combine(Fixtures, file));

        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(samples, clip.Samples);
        // Length is in seconds: 5512 samples at 22050 Hz give about 0.24998, compared to five
        // decimals.
        Assert.Equal(samples / (float)frequency, clip.Length, 5);
        AssertTone(clip, 0, tone, tolerance);
        if (channels == 2) AssertTone(clip, 1, rightTone, tolerance);
    }

    [Theory]
    [InlineData("tone-mono-16bit.wav", true)]
    [InlineData("tone-mono-24bit.wav", false)]
    [InlineData("tone-stereo-float.wav", false)]
    [InlineData("tone-stereo.ogg", false)]
    public void FromFile_SixteenBitWavOnly_StaysSixteenBitAndReadsAsTheSameFloats(string file, bool sixteenBit)
    {
        var path = Path.Combine(Fixtures, file);
        var clip = AudioClip.FromFile(path);

        // The two checks together require exactly one of the stores to be filled: PcmData for the
        // 16-bit WAV, FloatData for the other three.
        Assert.Equal(sixteenBit, clip.PcmData is not null);
        Assert.Equal(sixteenBit, clip.FloatData is null);
        if (sixteenBit)
        {
            // NAudio's own conversion to floats is the reference. The comparison has no tolerance,
            // so GetSample must scale a 16-bit value exactly as NAudio does.
            using var wav = new WaveFileReader(path);
            var floats = new float[clip.Samples * clip.Channels];
            Assert.Equal(floats.Length, wav.ToSampleProvider().Read(floats.AsSpan()));
            Assert.Equal(floats, Enumerable.Range(0, floats.Length).Select(clip.GetSample));
        }
    }

    [Fact]
    public void FromFile_NotASoundFile_IsRefusedAsInvalidData()
    {
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.FromFile(Path.Combine(Fixtures, "not-audio.wav")));
        Assert.Contains("not a WAV", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("File: tone-mono-16bit.wav", 22050, 5512)]
    [InlineData("Generated: music/tone.ogg", 44100, 22050)]
    public void AuthoredClip_NamedFile_IsDecodedWhenTheAssetLoads(string key, int frequency, int samples)
    {
        var (loader, _) = Loader(withGenerated: true);
        var clip = loader.LoadAsset<AudioClip>("assets/audio/Clip.yaml");

        // The YAML gives no name, so this one has to come from the asset's path.
        Assert.Equal("Clip", clip.Name);
        Assert.Equal(frequency, clip.Frequency);
        Assert.Equal(samples, clip.Samples);

        (ContentLoader, EngineHost) Loader(bool withGenerated)
        {
            // The cast holds because Make builds the loader over a MemoryContentSource. The YAML
            // goes in before the loader is handed back, ready for LoadAsset.
            var (l, h) = Make(withGenerated);
            ((MemoryContentSource)l.Content).Add("assets/audio/Clip.yaml", $"type: AudioClip\n{key}\n");
            return (l, h);
        }
    }

    [Theory]
    [InlineData(AudioClip.StreamAfterSeconds + 0.5, true)]
    [InlineData(AudioClip.StreamAfterSeconds - 0.5, false)]
    public void AuthoredClip_SixteenBitWav_PlaysFromItsFileOnlyWhenLong(double seconds, bool streamed)
    {
        var (loader, _) = Make(withGenerated: true);
        // The music folder exists only because Make(withGenerated: true) has created it, so the
        // writer cannot be opened earlier.
        var path = Path.Combine(_data, "generated", "music", "long.wav");
        // The writer must be disposed before the asset loads, since that is when the WAV header
        // gets its final sizes.
        using (var writer = new WaveFileWriter(path, new WaveFormat(8000, 16, 2)))
        {
            // A frame is 4 bytes, two channels of 16 bits. The cast comes before the
            // multiplication so that the data always ends on a whole frame.
            var bytes = new byte[(int)(seconds * 8000) * 4];
            // The fixed seed writes the same noise on each run.
            new System.Random(1).NextBytes(bytes);
            writer.Write(bytes, 0, bytes.Length);
        }

        ((MemoryContentSource)loader.Content).Add("assets/audio/Clip.yaml", "type: AudioClip\nGenerated: music/long.wav\n");
        var clip = loader.LoadAsset<AudioClip>("assets/audio/Clip.yaml");

        Assert.Equal(streamed, clip.IsStreamed);
        // Samples counts per channel: a second of this stereo file is 8000, not 16000.
        Assert.Equal((int)(seconds * 8000), clip.Samples);
        Assert.Equal(2, clip.Channels);
    }

    [Theory]
    [InlineData("File: missing.wav", "File", "no sound file at 'missing.wav'")]
    [InlineData("File: not-audio.wav", "File", "'not-audio.wav' could not be decoded: not a WAV")]
    [InlineData("File: ../tone-mono-16bit.wav", "File", "no sound file at '../tone-mono-16bit.wav'")]
    [InlineData("File: tone-mono-16bit.wav\nGenerated: music/tone.ogg", "Generated", "one file: File or Generated")]
    public void AuthoredClip_BadFile_IsALoadErrorNamingFileLineAndKey(string keys, string key, string message)
    {
        var (loader, _) = Make(withGenerated: true);
        ((MemoryContentSource)loader.Content).Add("assets/audio/Clip.yaml", $"# a clip\ntype: AudioClip\n{keys}\n");

        var e = Assert.Throws<AuthoredDataException>(() => loader.LoadAsset<AudioClip>("assets/audio/Clip.yaml"));

        var error = Assert.Single(e.Errors);
        Assert.Equal("assets/audio/Clip.yaml", error.File);
        Assert.Equal(key == "File" ? 3 : 4, error.Line);
        Assert.Equal(key, error.Key);
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, "music/tone.ogg", LogLevel.Info, "generated sounds (music, effects, voices) are silent: the set-up has not made it")]
    [InlineData(true, "music/other.ogg", LogLevel.Warning, "the generated sound 'music/other.ogg' is missing from")]
    public void AuthoredClip_GeneratedSoundMissing_LoadsSilentAndSaysSoOnce(bool withGenerated, string file, LogLevel level, string message)
    {
        var (loader, _) = Make(withGenerated);
        var content = (MemoryContentSource)loader.Content;
        content.Add("assets/audio/A.yaml", $"type: AudioClip\nGenerated: {file}\n");
        content.Add("assets/audio/B.yaml", $"type: AudioClip\nGenerated: {file}\n");

        var clips = new[] { loader.LoadAsset<AudioClip>("assets/audio/A.yaml"), loader.LoadAsset<AudioClip>("assets/audio/B.yaml") };

        // The check for more than zero samples matters because All is true for an empty range; a
        // silent clip must still have a length.
        Assert.All(clips, clip => Assert.True(clip.Samples > 0 && Enumerable.Range(0, clip.Samples * clip.Channels).All(i => clip.GetSample(i) == 0f)));
        var lines = _log.Lines.Where(l => l.Message.Contains(message, StringComparison.Ordinal)).ToList();
        // Without a generated folder the two loads share one line about the whole set. With a
        // folder each load logs its own, giving 2 even though both name the same file.
        Assert.Equal(withGenerated ? 2 : 1, lines.Count);
        Assert.All(lines, l => Assert.Equal(level, l.Level));
    }

    /// <summary>
    /// Builds what an authored clip needs to load. The content starts empty, so callers add their
    /// YAML before they call LoadAsset.
    /// </summary>
    private (ContentLoader Loader, EngineHost Host) Make(bool withGenerated)
    {
        var log = new DebugLog();
        // The sink belongs to the test, which lets it read back what loading has logged.
        log.AddSink(_log);
        var host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data, Log = log });
        string? generated = null;
        if (withGenerated)
        {
            generated = Path.Combine(_data, "generated");
            Directory.CreateDirectory(Path.Combine(generated, "music"));
            File.Copy(Path.Combine(Fixtures, "tone-stereo.ogg"), Path.Combine(generated, "music", "tone.ogg"));
        }

        // The reason is set exactly when there is no generated directory, and its text ends up in
        // the logged message. The service is registered before any asset loads.
        host.Services.Register(new AudioFiles { ContentDirectory = Fixtures, GeneratedDirectory = generated, MissingGeneratedReason = generated is null ? "the set-up has not made it" : null });
        return (new ContentLoader(host, new MemoryContentSource(), new TypeRegistry()), host);
    }

    /// <summary>The channel holds a sine of <paramref name="hz"/> at half scale: its RMS and its zero crossings per second.</summary>
    private static void AssertTone(AudioClip clip, int channel, int hz, double tolerance)
    {
        // A sine of amplitude 0.5 has an RMS of 0.5 / √2, about 0.3536. Amplitude and pitch are
        // checked apart, since a wrong sample rate would leave the RMS as it is.
        double squares = 0;
        int crossings = 0;
        float previous = 0;
        for (int i = 0; i < clip.Samples; i++)
        {
            // Samples are interleaved, so frame i of a stereo clip has its right sample at 2 * i +
            // 1.
            float s = clip.GetSample(i * clip.Channels + channel);
            squares += s * s;
            // Only upward crossings count, one per period, so crossings per second are the
            // frequency. The 500 Hz tone lasts 0.125 s and holds 62 full periods: 62 / 0.125 =
            // 496, inside 485 to 515.
            if (i > 0 && previous < 0 && s >= 0) crossings++;
            previous = s;
        }

        double rms = Math.Sqrt(squares / clip.Samples);
        Assert.InRange(rms, 0.5 / Math.Sqrt(2) - tolerance, 0.5 / Math.Sqrt(2) + tolerance);
        Assert.InRange(crossings / clip.Length, hz * 0.97, hz * 1.03);
    }
}
