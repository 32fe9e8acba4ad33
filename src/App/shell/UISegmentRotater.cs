using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// A stepwise spinner: turns its rectangle about its own position around the world forward axis by
/// one segment (360 / segments whole degrees) at most once a frame, and no sooner than the delay after
/// the previous step.
/// </summary>
public sealed class UISegmentRotater : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private int m_Segments;
    private float m_Delay = 0.01f;
#pragma warning restore CS0649

    private RectTransform? _Rect;
    private float m_LastRotateTime;

    /// <inheritdoc />
    protected override void Awake() => _Rect = GetComponent<RectTransform>();

    /// <inheritdoc />
    protected override void Update()
    {
        float now = Time.Time;
        if (!(now > m_LastRotateTime + m_Delay)) return;
        m_LastRotateTime = now;
        if (_Rect is null) return;
        // Whole-number division, as the step is authored in segments; no segments means no turn.
        int degrees = m_Segments == 0 ? 0 : 360 / m_Segments;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * Rotations.Deg2Rad);
        // Turning about the object's own position changes its rotation only.
        _Rect.Transform.Rotation = Quaternion.Normalize(turn * _Rect.Transform.Rotation);
    }
}
