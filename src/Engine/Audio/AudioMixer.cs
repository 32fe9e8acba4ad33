using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// An authored mixer: named float levels in decibels (-80 is silent) that components read and write
/// by name. Only exposed parameters exist; each load starts them from their authored values.
/// </summary>
public sealed class AudioMixer : DataAsset
{
    /// <summary>The level of silence, in decibels.</summary>
    public const float SilentLevel = -80f;

    private Dictionary<string, float> _values = new(StringComparer.Ordinal);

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

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        _values = new(StringComparer.Ordinal);
        foreach (var p in ExposedParameters)
        {
            if (!string.IsNullOrEmpty(p.Name)) _values[p.Name] = p.Value;
        }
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
    }
}
