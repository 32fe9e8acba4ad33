using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Rendering;

/// <summary>
/// The scene-wide drawing settings of one host: linear distance fog (none nearer than
/// <see cref="FogStartDistance"/>, full at <see cref="FogEndDistance"/> and beyond), the light and the
/// ambient share. Components change them at run time (a fog that follows the camera); a
/// <see cref="RenderEnvironment"/> in a scene sets them when it is enabled.
/// </summary>
public sealed class RenderSettings
{
    /// <summary>The host's settings, made on first use.</summary>
    public static RenderSettings For(EngineHost host)
    {
        if (host.Services.Get<RenderSettings>() is { } existing) return existing;
        var settings = new RenderSettings();
        host.Services.Register(settings);
        return settings;
    }

    /// <summary>Whether fog is drawn.</summary>
    public bool Fog { get; set; }

    /// <summary>The colour far things fade to.</summary>
    public Color FogColor { get; set; } = new(0.55f, 0.62f, 0.7f);

    /// <summary>The distance from the camera at which fog begins.</summary>
    public float FogStartDistance { get; set; } = 10f;

    /// <summary>The distance from the camera at which fog is full.</summary>
    public float FogEndDistance { get; set; } = 100f;

    /// <summary>The direction the light travels in, in world space.</summary>
    public Vector3 LightDirection { get; set; } = new(-0.4f, -1f, 0.6f);

    /// <summary>The share of a surface's colour it keeps where the light does not reach, 0 to 1.</summary>
    public float Ambient { get; set; } = 0.35f;

    /// <summary>How much fog covers a point at <paramref name="distance"/> from the camera: 0 (none) to 1 (full).</summary>
    public float FogAmount(float distance)
    {
        if (!Fog) return 0f;
        float span = FogEndDistance - FogStartDistance;
        if (span <= 0f) return distance >= FogEndDistance ? 1f : 0f;
        return Math.Clamp((distance - FogStartDistance) / span, 0f, 1f);
    }
}
