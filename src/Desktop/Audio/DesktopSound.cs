using Raylib_cs;
using VideoLibrary.Engine.Audio;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Desktop.Audio;

/// <summary>
/// The window's sound: plays the engine's mix on the sound device through a Raylib audio stream, writes
/// it to a WAV file for --audio-out, and owns mute (--mute, the M key) and the master volume, which the
/// video player's own sound follows too.
/// <para>
/// With a device and no fixed step the device drives the mix: once a frame, every stream buffer the
/// device has used up is rendered and queued (two buffers of <see cref="StreamFrames"/> frames, about
/// 43 ms). With --fixed-step, or with no device, the app clock drives it, so a scripted run mixes the
/// same samples every time; a device then plays what the frames rendered.
/// </para>
/// </summary>
public sealed class DesktopSound : IDisposable
{
    /// <summary>Frames per stream buffer; the device holds two, so the delay from mix to ear is at most twice this.</summary>
    public const int StreamFrames = 1024;

    private readonly EngineHost _host;
    private readonly AudioSystem _system;
    private readonly DebugLog _log;
    private readonly float[] _buffer = new float[StreamFrames * AudioSystem.Channels];
    private readonly WavFileSink? _file;
    private readonly FrameQueue? _queue;
    private AudioStream _stream;
    private bool _device;
    private bool _streamPaused;

    private DesktopSound(EngineHost host, DebugLog log, WavFileSink? file, FrameQueue? queue)
    {
        _host = host;
        _log = log;
        _system = AudioSystem.Of(host);
        _file = file;
        _queue = queue;
        if (file is not null) _system.AddSink(file);
    }

    /// <summary>Called with (muted, volume 0..1) whenever either changes, and once at start: the video player's sound follows.</summary>
    public event Action<bool, float>? Changed;

    /// <summary>Whether a sound device plays the mix.</summary>
    public bool HasDevice => _device;

    /// <summary>Whether everything is silent.</summary>
    public bool Muted => _system.Muted;

    /// <summary>The master volume, 0 to 1.</summary>
    public float Volume => _system.MasterVolume;

    /// <summary>
    /// Sets up the sound of <paramref name="host"/>: opens the device unless <paramref name="useDevice"/> is
    /// off (no device: one log line, and the run goes on silently), starts writing <paramref name="audioOut"/>
    /// when given, and hooks itself into the host's frame.
    /// </summary>
    public static DesktopSound Start(EngineHost host, DebugLog log, bool fixedStep, string? audioOut, bool muted, float volume, bool useDevice = true)
    {
        WavFileSink? file = null;
        if (audioOut is not null)
        {
            try
            {
                file = new WavFileSink(audioOut);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"the sound cannot be written to {audioOut}: {e.Message}");
            }
        }

        var sound = new DesktopSound(host, log, file, fixedStep ? new FrameQueue(StreamFrames * 8) : null);
        sound._system.Muted = muted;
        sound._system.MasterVolume = Math.Clamp(volume, 0f, 1f);
        if (useDevice) sound.OpenDevice();
        else log.Info("sound: no device asked for; the mix runs on the app clock, silently");
        sound._system.ClockMode = sound._device && !fixedStep ? AudioClockMode.Device : AudioClockMode.AppClock;
        if (sound._device && sound._queue is not null) sound._system.AddSink(sound._queue);

        // Keys are read once the frame's input is latched; the device is fed after the frame has rendered.
        InputState.Of(host);
        host.AddSystem(HostStage.Input, sound.ReadKeys);
        host.AddSystem(HostStage.Draw, sound.Feed);
        return sound;
    }

    /// <summary>Mutes or unmutes everything, the video's sound included.</summary>
    public void SetMuted(bool muted)
    {
        if (_system.Muted == muted) return;
        _system.Muted = muted;
        _log.Info(muted ? "sound muted" : "sound unmuted");
        Changed?.Invoke(_system.Muted, _system.MasterVolume);
    }

    /// <summary>Tells the listeners of <see cref="Changed"/> the current state.</summary>
    public void Announce() => Changed?.Invoke(_system.Muted, _system.MasterVolume);

    /// <inheritdoc />
    public void Dispose()
    {
        _host.RemoveSystem(HostStage.Input, ReadKeys);
        _host.RemoveSystem(HostStage.Draw, Feed);
        if (_file is not null)
        {
            _system.RemoveSink(_file);
            _file.Dispose();
            _log.Info($"sound written to {_file.Path} ({_file.Frames / (double)AudioSystem.SampleRate:0.###} s)");
        }

        if (_device)
        {
            if (_queue is not null) _system.RemoveSink(_queue);
            _system.ClockMode = AudioClockMode.AppClock;
            Raylib.UnloadAudioStream(_stream);
            Raylib.CloseAudioDevice();
            _device = false;
        }
    }

    private void OpenDevice()
    {
        if (SoundDeviceCheck.Problem() is { } problem)
        {
            _log.Info($"sound: {problem}; the app runs silent (the mix goes on)");
            return;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            _log.Info("sound: no sound device could be opened; the app runs silent (the mix goes on)");
            return;
        }

        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        _stream = Raylib.LoadAudioStream(AudioSystem.SampleRate, 32, AudioSystem.Channels);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            Raylib.CloseAudioDevice();
            _log.Info("sound: the sound device refused a stream; the app runs silent (the mix goes on)");
            return;
        }

        Raylib.PlayAudioStream(_stream);
        _device = true;
        _log.Info($"sound: playing on the sound device, {AudioSystem.SampleRate} Hz stereo, {2 * StreamFrames * 1000 / AudioSystem.SampleRate} ms buffered");
    }

    private void ReadKeys()
    {
        if (InputState.Of(_host).WasKeyPressed(Key.M)) SetMuted(!_system.Muted);
    }

    private unsafe void Feed()
    {
        if (!_device) return;
        // The device stops with the app's focus: the video pauses then too, and a backgrounded app's slow
        // frames could not keep the stream fed.
        bool hold = !_host.HasFocus;
        if (hold != _streamPaused)
        {
            _streamPaused = hold;
            if (hold) Raylib.PauseAudioStream(_stream);
            else Raylib.ResumeAudioStream(_stream);
        }

        if (hold) return;
        while (Raylib.IsAudioStreamProcessed(_stream))
        {
            if (_queue is null) _system.Render(_buffer);
            else _queue.Take(_buffer);
            fixed (float* samples = _buffer) Raylib.UpdateAudioStream(_stream, samples, StreamFrames);
        }
    }

    /// <summary>Holds what app-clock frames rendered until the device takes it; too much is dropped, too little padded with silence.</summary>
    private sealed class FrameQueue(int capacityFrames) : IAudioSink
    {
        private readonly float[] _ring = new float[capacityFrames * AudioSystem.Channels];
        private int _read;
        private int _count;

        public void Write(ReadOnlySpan<float> interleaved)
        {
            foreach (float s in interleaved)
            {
                if (_count == _ring.Length)
                {
                    _read = (_read + 1) % _ring.Length;
                    _count--;
                }

                _ring[(_read + _count) % _ring.Length] = s;
                _count++;
            }
        }

        public void Take(float[] into)
        {
            for (int i = 0; i < into.Length; i++)
            {
                if (_count == 0)
                {
                    into[i] = 0f;
                    continue;
                }

                into[i] = _ring[_read];
                _read = (_read + 1) % _ring.Length;
                _count--;
            }
        }
    }
}
