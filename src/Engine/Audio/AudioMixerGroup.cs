using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Audio;

/// <summary>
/// An output group of a mixer that audio sources send to. The mix sums the group's sources, applies
/// the group's level and its mixer's master level (ramped over one block), and sends it to the output.
/// </summary>
public sealed class AudioMixerGroup : DataAsset
{
    /// <summary>The mixer the group belongs to; a mixer that lists the group or names it in a parameter sets it when it loads.</summary>
    public AudioMixer? Mixer { get; set; }

    /// <summary>Authored: the group's level in decibels when no exposed parameter drives it.</summary>
    public float Volume { get; set; }

    // The mix's working state, owned by the AudioSystem of the host that renders the group.
    internal float[] Buffer { get; set; } = [];

    internal float AppliedGain { get; set; } = -1f;

    internal bool Used { get; set; }

    internal AudioSystem? RenderedBy { get; set; }

    /// <summary>The linear gain the mix gives the group now.</summary>
    public float CurrentGain => Mixer?.GainOf(this) ?? AudioMixer.LevelToGain(Volume);
}
