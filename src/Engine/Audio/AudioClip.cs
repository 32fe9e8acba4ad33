namespace VideoLibrary.Engine.Audio;

/// <summary>A sound as PCM: interleaved float samples in -1..1 at a sample rate, with one or more channels.</summary>
public sealed class AudioClip
{
    /// <summary>A clip of <paramref name="data"/>, interleaved by channel.</summary>
    public AudioClip(string name, int frequency, int channels, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Name = name;
        Frequency = frequency;
        Channels = channels;
        Data = data;
    }

    /// <summary>The clip's name.</summary>
    public string Name { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Samples per frame.</summary>
    public int Channels { get; }

    /// <summary>The interleaved samples.</summary>
    public float[] Data { get; }

    /// <summary>The length in sample frames (one frame holds a sample of every channel).</summary>
    public int Samples => Data.Length / Channels;

    /// <summary>The length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>A silent mono clip of <paramref name="samples"/> frames.</summary>
    public static AudioClip Silent(string name, int frequency, int samples) => new(name, frequency, 1, new float[samples]);
}
