using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// The host's mixer: renders every enabled <see cref="AudioSource"/> through its output group and the
/// group's mixer into interleaved stereo at <see cref="SampleRate"/>, in blocks of at most
/// <see cref="BlockFrames"/> frames, and hands each block to the sinks (the sound device, a WAV file,
/// a test's capture). Gains (source volume, group and mixer levels, master volume and mute) move
/// linearly across one block from the last value used to the new one, so changes do not click.
/// Rendering allocates nothing once every group has been seen.
/// <para>
/// With <see cref="AudioClockMode.AppClock"/> each frame renders, after the late frame ticks, the
/// frame's unscaled time in samples (counted from the sum of all frame times, so 1/60 s frames give
/// 800 samples each and nothing drifts); with <see cref="AudioClockMode.Device"/> the device calls
/// <see cref="Render"/> when it wants more.
/// </para>
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Output frames per second.</summary>
    public const int SampleRate = 48_000;

    /// <summary>Output channels (left, right).</summary>
    public const int Channels = 2;

    /// <summary>The largest block the mix renders at once, in frames.</summary>
    public const int BlockFrames = 256;

    private readonly EngineHost _host;
    private readonly TrackedSet<AudioSource> _sources;
    private readonly float[] _mix = new float[BlockFrames * Channels];
    private readonly float[] _scratch = new float[BlockFrames * Channels];
    private readonly float[] _block = new float[BlockFrames * Channels];
    private readonly List<AudioMixerGroup> _groups = new();
    private readonly List<IAudioSink> _sinks = new();
    private float _masterApplied = -1f;
    private double _appSeconds;

    private AudioSystem(EngineHost host)
    {
        _host = host;
        _sources = host.Tracked<AudioSource>();
    }

    /// <summary>What moves the mix forward; the app clock unless a sound device takes over.</summary>
    public AudioClockMode ClockMode { get; set; } = AudioClockMode.AppClock;

    /// <summary>Silences the whole output (ramped), music, effects and voices alike; positions go on.</summary>
    public bool Muted { get; set; }

    /// <summary>The output's overall volume, 0 to 1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>The frames rendered since the host started.</summary>
    public long RenderedFrames { get; private set; }

    /// <summary>The mixer of <paramref name="host"/>, made on first use and hooked into its frame.</summary>
    public static AudioSystem Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var system = host.Services.Get<AudioSystem>();
        if (system is not null) return system;
        system = new AudioSystem(host);
        host.Services.Register(system);
        host.AddSystem(HostStage.AfterLateUpdate, system.AdvanceWithAppClock);
        return system;
    }

    /// <summary>Adds a receiver of every rendered block.</summary>
    public void AddSink(IAudioSink sink) => _sinks.Add(sink);

    /// <summary>Removes a receiver added with <see cref="AddSink"/>.</summary>
    public void RemoveSink(IAudioSink sink) => _sinks.Remove(sink);

    /// <summary>
    /// Renders <paramref name="output"/>.Length / 2 frames of the mix into <paramref name="output"/>
    /// (interleaved left, right), moving every playing source on by as much, and hands them to the sinks.
    /// </summary>
    public void Render(Span<float> output)
    {
        int frames = output.Length / Channels;
        int done = 0;
        while (done < frames)
        {
            int n = Math.Min(BlockFrames, frames - done);
            var block = output.Slice(done * Channels, n * Channels);
            RenderBlock(block, n);
            for (int i = 0; i < _sinks.Count; i++) _sinks[i].Write(block);
            done += n;
        }
    }

    private void AdvanceWithAppClock()
    {
        if (ClockMode != AudioClockMode.AppClock) return;
        _appSeconds += _host.Clock.UnscaledDeltaTime;
        long target = (long)Math.Round(_appSeconds * SampleRate);
        while (RenderedFrames < target)
        {
            int n = (int)Math.Min(BlockFrames, target - RenderedFrames);
            Render(_block.AsSpan(0, n * Channels));
        }
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        int length = frames * Channels;
        var mix = _mix.AsSpan(0, length);
        mix.Clear();
        for (int g = 0; g < _groups.Count; g++)
        {
            _groups[g].Buffer.AsSpan(0, length).Clear();
            _groups[g].Used = false;
        }

        var sources = _sources.Items;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            var group = source.OutputAudioMixerGroup;
            Span<float> target = mix;
            if (group is not null)
            {
                if (!ReferenceEquals(group.RenderedBy, this)) Adopt(group);
                target = group.Buffer.AsSpan(0, length);
                group.Used = true;
            }

            source.Render(target, frames, _scratch);
        }

        for (int g = 0; g < _groups.Count; g++)
        {
            var group = _groups[g];
            float gain = group.CurrentGain;
            float from = group.AppliedGain < 0 ? gain : group.AppliedGain;
            group.AppliedGain = gain;
            if (group.Used) AddRamped(group.Buffer.AsSpan(0, length), mix, frames, from, gain);
        }

        float master = Muted ? 0f : Math.Clamp(MasterVolume, 0f, 1f);
        float start = _masterApplied < 0 ? master : _masterApplied;
        _masterApplied = master;
        output.Clear();
        AddRamped(mix, output, frames, start, master);
        for (int i = 0; i < length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
        RenderedFrames += frames;
    }

    private void Adopt(AudioMixerGroup group)
    {
        group.RenderedBy = this;
        if (group.Buffer.Length < _mix.Length) group.Buffer = new float[_mix.Length];
        group.AppliedGain = -1f;
        _groups.Add(group);
    }

    /// <summary>Adds <paramref name="from"/> to <paramref name="to"/> with a gain moving linearly from <paramref name="start"/> to <paramref name="end"/> across the frames.</summary>
    internal static void AddRamped(ReadOnlySpan<float> from, Span<float> to, int frames, float start, float end)
    {
        if (start == end)
        {
            if (end == 0f) return;
            for (int i = 0; i < frames * Channels; i++) to[i] += from[i] * end;
            return;
        }

        float step = (end - start) / frames;
        for (int f = 0; f < frames; f++)
        {
            float gain = start + step * (f + 1);
            to[2 * f] += from[2 * f] * gain;
            to[2 * f + 1] += from[2 * f + 1] * gain;
        }
    }
}
