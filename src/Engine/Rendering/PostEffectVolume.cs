using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// A post-processing volume: how strongly its effects apply to the view, from 0 (not at all) to 1
/// (fully). The renderer reads <see cref="Weight"/>; animators fade it.
/// </summary>
public sealed class PostEffectVolume : Component
{
    private float _weight = 1f;

    /// <summary>The blend weight of the volume's effects, kept within 0..1.</summary>
    public float Weight
    {
        get => _weight;
        set => _weight = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
