using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Authoring;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// A sound as PCM: interleaved samples in -1..1 at a sample rate, with one or more channels. Made in
/// code from float samples, decoded from a WAV or Ogg Vorbis file, or authored as a clip asset that
/// names its file: <c>File</c> (under the content root) or <c>Generated</c> (in the generated-audio
/// folder that the set-up fills). A 16-bit WAV file stays 16-bit in memory (half the floats' size;
/// the mixer converts as it reads), everything else is kept as floats. An authored 16-bit WAV file of
/// <see cref="StreamAfterSeconds"/> or longer (the music) is not held at all: it plays from its file,
/// read a block at a time as the mix reaches it, and sounds exactly as if it were held whole.
/// </summary>
public sealed class AudioClip : DataAsset
{
    /// <summary>An authored 16-bit WAV file at least this long plays from its file instead of from memory.</summary>
    public const double StreamAfterSeconds = 10;

    private static readonly float[] NoSamples = [];
    private const float PcmScale = 1f / 32768f;

    // Reads single samples of a streamed clip for GetSample; the mix reads through windows of its own.
    private PcmWindow? _sampleWindow;

    /// <summary>An empty clip, for the loader; it gets its samples from <see cref="File"/> or <see cref="Generated"/>.</summary>
    public AudioClip()
    {
    }

    /// <summary>A clip of <paramref name="data"/>, interleaved by channel.</summary>
    public AudioClip(string name, int frequency, int channels, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Name = name;
        Frequency = frequency;
        Channels = channels;
        FloatData = data;
    }

    private AudioClip(string name, AudioFileDecoder.Decoded decoded)
    {
        Name = name;
        Take(decoded);
    }

    /// <summary>Authored: the sound file (WAV or Ogg Vorbis) relative to the content root.</summary>
    public string? File { get; set; }

    /// <summary>Authored: the sound file relative to the generated-audio folder (see <see cref="AudioFiles"/>).</summary>
    public string? Generated { get; set; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; private set; } = AudioSystem.SampleRate;

    /// <summary>Samples per frame.</summary>
    public int Channels { get; private set; } = 1;

    /// <summary>The length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples => StreamedData is { } file ? (int)file.Frames : (PcmData?.Length ?? FloatData!.Length) / Channels;

    /// <summary>Whether the clip plays from its file (see <see cref="StreamAfterSeconds"/>) rather than from memory.</summary>
    public bool IsStreamed => StreamedData is not null;

    /// <summary>The interleaved samples as floats, or null when the clip keeps them as 16-bit (<see cref="PcmData"/>).</summary>
    internal float[]? FloatData { get; private set; } = NoSamples;

    /// <summary>The interleaved samples as 16-bit integers (a sample is the value / 32768), or null when the clip keeps floats.</summary>
    internal short[]? PcmData { get; private set; }

    /// <summary>The 16-bit file the clip plays from, or null when its samples are in memory.</summary>
    internal PcmFile? StreamedData { get; private set; }

    /// <summary>Interleaved sample <paramref name="index"/> (frame times channels plus channel), in -1..1.</summary>
    public float GetSample(int index)
    {
        if (StreamedData is { } file)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, file.SampleCount);
            var window = _sampleWindow is { } w && w.File == file ? w : _sampleWindow = new PcmWindow(file);
            lock (window) return window[index] * PcmScale;
        }

        return PcmData is { } pcm ? pcm[index] * PcmScale : FloatData![index];
    }

    /// <summary>The length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>A silent mono clip of <paramref name="samples"/> frames.</summary>
    public static AudioClip Silent(string name, int frequency, int samples) => new(name, frequency, 1, new float[samples]);

    /// <summary>Decodes a WAV or Ogg Vorbis file (told apart by its first bytes); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromFile(string path, string? name = null)
    {
        using var stream = System.IO.File.OpenRead(path);
        return FromStream(stream, name ?? Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>
    /// Like <see cref="FromFile"/>, but a 16-bit WAV file of any length plays from the file instead of
    /// being read into memory; other files are decoded whole.
    /// </summary>
    public static AudioClip StreamFromFile(string path, string? name = null)
    {
        var clip = new AudioClip { Name = name ?? Path.GetFileNameWithoutExtension(path) };
        if (!clip.TryStream(path, minimumSeconds: 0))
        {
            using var stream = System.IO.File.OpenRead(path);
            clip.Take(AudioFileDecoder.Decode(stream));
        }

        return clip;
    }

    /// <summary>Decodes WAV or Ogg Vorbis data (told apart by its first bytes); throws <see cref="InvalidDataException"/> for anything else.</summary>
    public static AudioClip FromStream(Stream stream, string name)
    {
        return new AudioClip(name, AudioFileDecoder.Decode(stream));
    }

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        bool hasFile = !string.IsNullOrEmpty(File), hasGenerated = !string.IsNullOrEmpty(Generated);
        if (!hasFile && !hasGenerated) return; // a clip made in code and bound to a host
        if (hasFile && hasGenerated) throw new AuthoredValueException(nameof(Generated), "a clip names one file: File or Generated, not both");
        var files = Host is null ? null : AudioFiles.Of(Host);
        if (hasFile)
        {
            var path = files?.ContentFile(File!) ?? throw new AuthoredValueException(nameof(File), $"no sound file at '{File}' in the content folder");
            Decode(path, nameof(File), File!);
            return;
        }

        var generated = files?.GeneratedFile(Generated!);
        if (generated is null)
        {
            // Generated audio is made at set-up; without it the app runs silent rather than not at all.
            if (files?.GeneratedDirectory is null) files?.SayGeneratedFolderMissing();
            else Host?.Log.Warning($"the generated sound '{Generated}' is missing from {files.GeneratedDirectory}; the clip {Name} stays silent");
            Frequency = AudioSystem.SampleRate;
            Channels = 1;
            FloatData = new float[AudioSystem.SampleRate];
            PcmData = null;
            StreamedData = null;
            return;
        }

        Decode(generated, nameof(Generated), Generated!);
    }

    private void Decode(string path, string key, string authored)
    {
        try
        {
            if (TryStream(path, StreamAfterSeconds)) return;
            using var stream = System.IO.File.OpenRead(path);
            Take(AudioFileDecoder.Decode(stream));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or ArgumentException)
        {
            throw new AuthoredValueException(key, $"'{authored}' could not be decoded: {e.Message}");
        }
    }

    // Plays a 16-bit WAV file of at least the given length from the file; false for anything else.
    private bool TryStream(string path, double minimumSeconds)
    {
        if (PcmFile.TryOpen(path, minimumSeconds) is not { } file) return false;
        if (file.SampleCount > AudioFileDecoder.MaxSamples) throw new InvalidDataException("the WAV file is longer than 20 minutes");
        Frequency = file.Frequency;
        Channels = file.Channels;
        FloatData = null;
        PcmData = null;
        StreamedData = file;
        return true;
    }

    private void Take(AudioFileDecoder.Decoded decoded)
    {
        Frequency = decoded.Frequency;
        Channels = decoded.Channels;
        FloatData = decoded.Samples;
        PcmData = decoded.Pcm;
        StreamedData = null;
    }
}
