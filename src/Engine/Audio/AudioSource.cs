using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// Plays one clip at a time. While it plays, its position advances with real (unscaled) frame time,
/// times the pitch; at the clip's end it wraps when looping and stops otherwise. The position is in
/// sample frames of the clip.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private double _position;

    /// <summary>The clip to play. Setting it, even to the same clip, stops the source and moves it to the clip's start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            IsPlaying = false;
            _position = 0;
        }
    }

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Playback speed factor; 1 plays the clip as recorded.</summary>
    public float Pitch { get; set; } = 1f;

    /// <summary>Whether the clip starts again from the beginning when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>The mixer group the source sends to, or null for the master output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup { get; set; }

    /// <summary>Whether the source is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The position in sample frames, within 0 and the clip's length (0 without a clip).</summary>
    public int TimeSamples
    {
        get => (int)_position;
        set => _position = _clip is null ? 0 : Math.Clamp(value, 0, Math.Max(_clip.Samples - 1, 0));
    }

    /// <summary>Plays the clip: a stopped source from its current position, a playing one again from the start. Nothing happens without a clip.</summary>
    public void Play()
    {
        if (_clip is null) return;
        if (IsPlaying) _position = 0;
        IsPlaying = true;
    }

    /// <summary>Stops and moves back to the clip's start.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _position = 0;
    }

    /// <inheritdoc />
    protected internal override void Awake() => AudioPlayback.Of(Host);

    /// <summary>Moves the position on by <paramref name="seconds"/> of playback.</summary>
    internal void Advance(double seconds)
    {
        if (!IsPlaying || _clip is null) return;
        int length = _clip.Samples;
        if (length == 0)
        {
            IsPlaying = false;
            return;
        }

        _position += seconds * _clip.Frequency * Math.Max(Pitch, 0f);
        if (_position < length) return;
        if (Loop)
        {
            _position %= length;
        }
        else
        {
            IsPlaying = false;
            _position = 0;
        }
    }
}
