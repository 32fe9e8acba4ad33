using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// A post-processing volume: a colour grade (saturation, contrast, tint), a vignette and a soft bloom
/// applied over the whole view, scaled by <see cref="Weight"/> from 0 (not at all) to 1 (fully). The
/// renderer draws the <see cref="Active"/> volume; animators fade its weight.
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

    /// <summary>Among several enabled volumes, the one with the highest priority is drawn (the last enabled on a tie).</summary>
    public float Priority { get; set; }

    /// <summary>Colour saturation at full weight (1 = unchanged, 0 = grey).</summary>
    public float Saturation { get; set; } = 1.25f;

    /// <summary>Contrast at full weight (1 = unchanged).</summary>
    public float Contrast { get; set; } = 1.1f;

    /// <summary>A colour the picture is multiplied with at full weight.</summary>
    public Color Tint { get; set; } = new(1f, 0.96f, 0.9f);

    /// <summary>How dark the corners get at full weight, 0 to 1.</summary>
    public float Vignette { get; set; } = 0.45f;

    /// <summary>How much bright parts glow at full weight, 0 to 1.</summary>
    public float Bloom { get; set; } = 0.35f;

    /// <summary>The volume the view is drawn with: the enabled one with the highest priority, or null.</summary>
    public static PostEffectVolume? Active(EngineHost host)
    {
        PostEffectVolume? best = null;
        var volumes = host.Tracked<PostEffectVolume>().Items;
        for (int i = 0; i < volumes.Count; i++)
        {
            if (best is null || volumes[i].Priority >= best.Priority) best = volumes[i];
        }

        return best;
    }
}
