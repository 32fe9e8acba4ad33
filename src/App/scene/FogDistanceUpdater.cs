using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Keeps the fog's start and end in step with its node's distance from the world origin: the fog
/// starts <c>m_FogMinOffset</c> beyond that distance and is full <c>m_FogFadeDistance</c> further on,
/// so a camera that glides out or in keeps the same misty horizon. Nothing is written while the
/// distance does not change.
/// </summary>
public sealed class FogDistanceUpdater : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_FogFadeDistance;
    private float m_FogMinOffset;
#pragma warning restore CS0649

    private float m_LastTargetDistance;
    private RenderSettings? _settings;

    /// <inheritdoc />
    protected override void Awake() => _settings = RenderSettings.For(Host);

    /// <inheritdoc />
    protected override void Update()
    {
        float d = Transform.Position.Length();
        if (d == m_LastTargetDistance) return;
        m_LastTargetDistance = d;
        var settings = _settings!;
        settings.FogStartDistance = d + m_FogMinOffset;
        settings.FogEndDistance = (d + m_FogMinOffset) + m_FogFadeDistance;
    }
}
