using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// Plays sound into the host's mix (<see cref="AudioSystem"/>): its clip, and any number of one-shots
/// layered over it (up to <see cref="MaxOneShots"/> at once; a further one replaces the oldest). Every
/// voice is resampled to the output rate at <see cref="Pitch"/> times its clip's rate, so pitch changes
/// speed and pitch together. Positions are in sample frames of the clip and move only as the mix
/// renders. At its clip's end the source wraps when looping and stops (back at 0) otherwise. While
/// the source is disabled its voices neither sound nor move. A clip that plays from its file is read
/// through a window of this source's own, one for the clip and one for each one-shot slot, made at the
/// first such play and kept for the next, whichever streamed clip that plays.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>The most one-shots that sound at once on one source.</summary>
    public const int MaxOneShots = 8;

    /// <summary>The output samples a source keeps per channel for <see cref="GetOutputData"/>.</summary>
    public const int OutputHistoryFrames = 1024;

    private readonly Voice[] _shots = new Voice[MaxOneShots];
    private readonly float[] _history = new float[OutputHistoryFrames * AudioSystem.Channels];
    private readonly PcmWindow?[] _shotWindows = new PcmWindow?[MaxOneShots];
    private PcmWindow? _mainWindow;
    private Voice _main;
    private AudioClip? _clip;
    private bool _paused;
    private int _historyAt;
    private int _silentFrames = OutputHistoryFrames;
    private float _appliedGain = -1f;
    private long _shotSerial;

    /// <summary>The clip to play. Setting it, even to the same clip, stops the clip (not the one-shots) and moves it to its start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            _main = default;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed factor for the clip and the one-shots; 1 plays them as recorded, 0.5 an octave lower at half speed.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether the clip starts again from the beginning when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Silences the source; it goes on playing.</summary>
    public bool Mute { get; set; }

    /// <summary>Authored: whether the clip starts playing when the source becomes active.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The mixer group the source sends to, or null for the output directly.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Whether the source is sounding: its clip or any one-shot plays and it is not paused.</summary>
    public bool IsPlaying => !_paused && (_main.Active || AnyShot());

    /// <summary>Whether <see cref="Pause"/> holds the source.</summary>
    public bool IsPaused => _paused;

    /// <summary>
    /// The clip's playback position in sample frames, within 0 and the clip's length (0 without a clip).
    /// Setting it moves the cursor, playing or not.
    /// </summary>
    public int TimeSamples
    {
        get => (int)_main.Index;
        set
        {
            _main.Index = _clip is null ? 0 : Math.Clamp(value, 0, Math.Max(_clip.Samples - 1, 0));
            _main.Fraction = 0;
        }
    }

    /// <summary>The clip's playback position in seconds.</summary>
    public float PlaybackTime
    {
        get => _clip is null ? 0f : (float)((_main.Index + _main.Fraction / AudioSystem.SampleRate) / _clip.Frequency);
        set => TimeSamples = _clip is null ? 0 : (int)(value * _clip.Frequency);
    }

    /// <summary>Plays the clip: a stopped source from its current position, a playing one again from the start. Ends a pause. Nothing plays without a clip.</summary>
    public void Play()
    {
        _paused = false;
        if (_clip is null) return;
        if (_main.Active) TimeSamples = 0;
        _main.Clip = _clip;
        _main.Gain = 1f;
        _main.Active = true;
    }

    /// <summary>Plays <paramref name="clip"/> once, layered over whatever the source already plays, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        _paused = false;
        if (clip is null || clip.Samples == 0) return;
        int slot = 0;
        for (int i = 0; i < _shots.Length; i++)
        {
            if (!_shots[i].Active)
            {
                slot = i;
                break;
            }

            if (_shots[i].Serial < _shots[slot].Serial) slot = i;
        }

        _shots[slot] = new Voice { Clip = clip, Gain = Math.Max(volumeScale, 0f), Active = true, Serial = ++_shotSerial };
    }

    /// <summary>Stops the clip and every one-shot; the clip's position goes back to its start.</summary>
    public void Stop()
    {
        _paused = false;
        _main = default;
        Array.Clear(_shots);
    }

    /// <summary>Holds every voice where it is; <see cref="UnPause"/> or <see cref="Play"/> goes on.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void UnPause() => _paused = false;

    /// <summary>
    /// Fills <paramref name="samples"/> with the latest samples the source sent to the output on
    /// <paramref name="channel"/> (0 left, 1 right), after its volume, the newest last. Beyond
    /// <see cref="OutputHistoryFrames"/> the older part is silence.
    /// </summary>
    public void GetOutputData(float[] samples, int channel)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegative(channel);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(channel, AudioSystem.Channels);
        int count = Math.Min(samples.Length, OutputHistoryFrames);
        int lead = samples.Length - count;
        Array.Clear(samples, 0, lead);
        int start = _historyAt - count;
        if (start < 0) start += OutputHistoryFrames;
        for (int i = 0; i < count; i++)
        {
            int frame = start + i;
            if (frame >= OutputHistoryFrames) frame -= OutputHistoryFrames;
            samples[lead + i] = _history[frame * AudioSystem.Channels + channel];
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => AudioSystem.Of(Host);

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip is not null && !_main.Active) Play();
    }

    /// <summary>Mixes <paramref name="frames"/> frames of the source into <paramref name="target"/> (stereo), using <paramref name="scratch"/>.</summary>
    internal void Render(Span<float> target, int frames, float[] scratch)
    {
        int length = frames * AudioSystem.Channels;
        float gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        float from = _appliedGain < 0 ? gain : _appliedGain;
        _appliedGain = gain;
        bool sounding = !_paused && (_main.Active || AnyShot());
        if (!sounding)
        {
            RecordSilence(frames);
            return;
        }

        var mix = scratch.AsSpan(0, length);
        mix.Clear();
        double pitch = Math.Clamp(Pitch, 0f, 3f);
        if (_main.Active && !MixVoice(ref _main, ref _mainWindow, mix, frames, pitch, Loop)) _main = default;
        for (int i = 0; i < _shots.Length; i++)
        {
            if (_shots[i].Active && !MixVoice(ref _shots[i], ref _shotWindows[i], mix, frames, pitch, loop: false)) _shots[i] = default;
        }

        // The ramped gain goes into the mix itself, so the history holds what the source sent out.
        if (from == gain)
        {
            if (gain != 1f)
            {
                for (int i = 0; i < length; i++) mix[i] *= gain;
            }
        }
        else
        {
            float step = (gain - from) / frames;
            for (int f = 0; f < frames; f++)
            {
                float g = from + step * (f + 1);
                mix[2 * f] *= g;
                mix[2 * f + 1] *= g;
            }
        }

        for (int i = 0; i < length; i++) target[i] += mix[i];
        Record(mix, frames);
    }

    /// <summary>Mixes one voice into <paramref name="mix"/>; false when it reached the end of a clip that does not loop.</summary>
    private static bool MixVoice(ref Voice voice, ref PcmWindow? window, Span<float> mix, int frames, double pitch, bool loop)
    {
        var clip = voice.Clip!;
        if (clip.StreamedData is { } file)
        {
            if (window?.File != file) window = window?.Rebind(file) ?? new PcmWindow(file);
            return MixVoice(ref voice, new StreamedSamples(window), mix, frames, pitch, loop);
        }

        return clip.PcmData is { } pcm
            ? MixVoice(ref voice, new Pcm16Samples(pcm), mix, frames, pitch, loop)
            : MixVoice(ref voice, new FloatSamples(clip.FloatData!), mix, frames, pitch, loop);
    }

    // Compiled once per kind of samples, so reading a 16-bit clip costs a conversion and no call.
    private static bool MixVoice<TSamples>(ref Voice voice, TSamples data, Span<float> mix, int frames, double pitch, bool loop)
        where TSamples : struct, ISamples
    {
        var clip = voice.Clip!;
        int channels = clip.Channels;
        long length = clip.Samples;
        if (length == 0) return false;
        const double rate = AudioSystem.SampleRate;
        const double invRate = 1.0 / AudioSystem.SampleRate;
        // The cursor is a whole sample index and a remainder counted in output samples, so clip and output
        // rates that divide evenly (8000 into 48000) advance exactly, with no drift over long runs.
        double step = pitch * clip.Frequency;
        float gain = voice.Gain;
        long index = voice.Index;
        double fraction = voice.Fraction;
        for (int f = 0; f < frames; f++)
        {
            if (index >= length)
            {
                if (!loop) return false;
                index %= length;
            }

            long next = index + 1;
            if (next >= length) next = loop ? 0 : index;
            float t = (float)(fraction * invRate);
            float left, right;
            if (channels == 1)
            {
                float a = data[index], b = data[next];
                left = right = a + (b - a) * t;
            }
            else
            {
                long i0 = index * channels, i1 = next * channels;
                float a = data[i0], b = data[i1];
                left = a + (b - a) * t;
                a = data[i0 + 1];
                b = data[i1 + 1];
                right = a + (b - a) * t;
            }

            mix[2 * f] += left * gain;
            mix[2 * f + 1] += right * gain;
            fraction += step;
            while (fraction >= rate)
            {
                fraction -= rate;
                index++;
            }
        }

        if (index >= length)
        {
            if (!loop) return false;
            index %= length;
        }

        voice.Index = index;
        voice.Fraction = fraction;
        return true;
    }

    private bool AnyShot()
    {
        for (int i = 0; i < _shots.Length; i++)
        {
            if (_shots[i].Active) return true;
        }

        return false;
    }

    private void Record(ReadOnlySpan<float> mix, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            _history[_historyAt * 2] = mix[2 * f];
            _history[_historyAt * 2 + 1] = mix[2 * f + 1];
            if (++_historyAt == OutputHistoryFrames) _historyAt = 0;
        }

        _silentFrames = 0;
    }

    private void RecordSilence(int frames)
    {
        // Once the whole history is silence there is nothing left to overwrite.
        if (_silentFrames >= OutputHistoryFrames) return;
        for (int f = 0; f < frames; f++)
        {
            _history[_historyAt * 2] = 0f;
            _history[_historyAt * 2 + 1] = 0f;
            if (++_historyAt == OutputHistoryFrames) _historyAt = 0;
        }

        _silentFrames += frames;
    }

    private interface ISamples
    {
        float this[long index] { get; }
    }

    private readonly struct FloatSamples(float[] samples) : ISamples
    {
        public float this[long index] => samples[index];
    }

    private readonly struct Pcm16Samples(short[] samples) : ISamples
    {
        public float this[long index] => samples[index] * (1f / 32768f);
    }

    private readonly struct StreamedSamples(PcmWindow window) : ISamples
    {
        public float this[long index] => window[index] * (1f / 32768f);
    }

    private struct Voice
    {
        public AudioClip? Clip;
        public long Index;
        public double Fraction;
        public float Gain;
        public bool Active;
        public long Serial;
    }
}
