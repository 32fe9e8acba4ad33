using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>Authored fog and light of a scene: copied into the host's <see cref="RenderSettings"/> when enabled.</summary>
public sealed class RenderEnvironment : Component
{
    /// <summary>Whether fog is drawn.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>The colour far things fade to.</summary>
    public Color FogColor { get; set; } = new(0.55f, 0.62f, 0.7f);

    /// <summary>The distance at which fog begins.</summary>
    public float FogStartDistance { get; set; } = 10f;

    /// <summary>The distance at which fog is full.</summary>
    public float FogEndDistance { get; set; } = 100f;

    /// <summary>The direction the light travels in.</summary>
    public Vector3 LightDirection { get; set; } = new(-0.4f, -1f, 0.6f);

    /// <summary>The share of colour kept in shadow.</summary>
    public float Ambient { get; set; } = 0.35f;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        var settings = RenderSettings.For(Host);
        settings.Fog = Fog;
        settings.FogColor = FogColor;
        settings.FogStartDistance = FogStartDistance;
        settings.FogEndDistance = FogEndDistance;
        settings.LightDirection = LightDirection;
        settings.Ambient = Ambient;
    }
}
