using VideoLibrary.Engine.Assets;

namespace VideoLibrary.Engine.Audio;

/// <summary>An output group of a mixer that audio sources send to.</summary>
public sealed class AudioMixerGroup : DataAsset
{
    /// <summary>The mixer the group belongs to.</summary>
    public AudioMixer? Mixer { get; set; }
}
