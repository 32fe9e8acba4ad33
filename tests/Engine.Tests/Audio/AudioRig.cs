using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Audio;

/// <summary>
/// A headless host whose mix is captured: every frame renders its time in samples at 48 kHz
/// (frames of 1/60 s give 800), and <see cref="Output"/> holds everything mixed so far.
/// </summary>
internal sealed class AudioRig : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;
    public const int FrameSamples = 800;

    private readonly TestHost _test = new();

    public AudioRig()
    {
        System = AudioSystem.Of(Host);
        System.AddSink(Capture);
    }

    public EngineHost Host => _test.Host;

    public AudioSystem System { get; }

    public CaptureSink Capture { get; } = new();

    /// <summary>Everything mixed so far, interleaved left, right.</summary>
    public List<float> Output => Capture.Samples;

    public AudioSource Source(AudioClip? clip = null, AudioMixerGroup? group = null, bool loop = false)
    {
        var source = Host.CreateObject("Source").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        source.OutputAudioMixerGroup = group;
        return source;
    }

    public void Frame(double seconds = FrameSeconds) => Host.Step(seconds);

    public void Frames(int count, double seconds = FrameSeconds)
    {
        for (int i = 0; i < count; i++) Host.Step(seconds);
    }

    /// <summary>The largest absolute sample of <paramref name="channel"/> in output frames [from, to).</summary>
    public float Peak(int from, int to, int channel = 0)
    {
        float peak = 0;
        for (int f = from; f < to; f++) peak = Math.Max(peak, Math.Abs(Output[2 * f + channel]));
        return peak;
    }

    /// <summary>The output frame count so far.</summary>
    public int FramesOut => Output.Count / 2;

    /// <summary>A mono clip at 8 kHz holding <paramref name="value"/> for <paramref name="seconds"/>.</summary>
    public static AudioClip Constant(float value, double seconds = 1, int frequency = 8000, string name = "Constant")
    {
        var data = new float[(int)(seconds * frequency)];
        Array.Fill(data, value);
        return new AudioClip(name, frequency, 1, data);
    }

    /// <summary>A mono clip whose sample i is i (so the mix reads the clip's cursor back).</summary>
    public static AudioClip Ramp(int samples, int frequency = 8000)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = i;
        return new AudioClip("Ramp", frequency, 1, data);
    }

    public void Dispose() => _test.Dispose();

    internal sealed class CaptureSink : IAudioSink
    {
        public List<float> Samples { get; } = new();

        public void Write(ReadOnlySpan<float> interleaved)
        {
            foreach (float s in interleaved) Samples.Add(s);
        }
    }
}
