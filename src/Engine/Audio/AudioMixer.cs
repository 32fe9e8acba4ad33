using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// An authored mixer: output groups that audio sources send to, and named float levels in decibels
/// (-80 is silent) that components read and write by name. An exposed parameter is the level of the
/// group it names, or of the mixer's master (every group of the mixer) when it names none; each load
/// starts the parameters from their authored values. Level changes reach the sound ramped over one
/// block of the mix, so a fade written frame by frame does not click.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>The level of silence, in decibels.</summary>
    public const float SilentLevel = -80f;

    private Dictionary<string, float> _values = new(StringComparer.Ordinal);

    /// <summary>Authored: the mixer's master level in decibels, before any exposed master parameter.</summary>
    public float Volume { get; set; }

    /// <summary>Authored: the output groups; a group an exposed parameter names belongs to the mixer too.</summary>
    public List<AudioMixerGroup> Groups { get; set; } = new();

    /// <summary>The exposed parameters with their authored values.</summary>
    public List<ExposedParameter> ExposedParameters { get; set; } = new();

    /// <summary>Sets the exposed parameter <paramref name="name"/>; false when the mixer exposes no such parameter.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_values.ContainsKey(name)) return false;
        _values[name] = value;
        return true;
    }

    /// <summary>Reads the exposed parameter <paramref name="name"/>; false (and 0) when the mixer exposes no such parameter.</summary>
    public bool GetFloat(string name, out float value) => _values.TryGetValue(name, out value);

    /// <summary>The linear gain of a level in decibels: 1 at 0 dB, 0 at or below <see cref="SilentLevel"/>.</summary>
    public static float LevelToGain(float decibels) => decibels <= SilentLevel ? 0f : MathF.Pow(10f, decibels / 20f);

    /// <summary>The linear gain the mix gives <paramref name="group"/> now: its level (exposed or authored) times the mixer's master level.</summary>
    public float GainOf(AudioMixerGroup? group)
    {
        float master = Volume, level = group?.Volume ?? 0f;
        var parameters = ExposedParameters;
        for (int i = 0; i < parameters.Count; i++)
        {
            var p = parameters[i];
            if (!_values.TryGetValue(p.Name, out float value)) continue;
            if (p.Group is null) master = value;
            else if (ReferenceEquals(p.Group, group)) level = value;
        }

        return LevelToGain(master) * LevelToGain(level);
    }

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        _values = new(StringComparer.Ordinal);
        foreach (var p in ExposedParameters)
        {
            if (string.IsNullOrEmpty(p.Name)) continue;
            _values[p.Name] = p.Value;
            if (p.Group is not null) p.Group.Mixer ??= this;
        }

        foreach (var g in Groups) g.Mixer ??= this;
    }

    /// <inheritdoc />
    protected override void OnCopied() => _values = new(_values, StringComparer.Ordinal);

    /// <summary>One exposed level.</summary>
    public sealed class ExposedParameter
    {
        /// <summary>The name components address it by.</summary>
        public string Name { get; set; } = "";

        /// <summary>The authored value, in decibels.</summary>
        public float Value { get; set; }

        /// <summary>The group whose level it is; none for the mixer's master level.</summary>
        public AudioMixerGroup? Group { get; set; }
    }
}
