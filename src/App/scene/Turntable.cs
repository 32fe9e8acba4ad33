using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Turns its object steadily about one of its own axes on the scaled clock, so the backdrop behind the
/// menus moves gently (and stops when the app's time is paused).
/// </summary>
public sealed class Turntable : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_DegreesPerSecond = 10f;
    private Vector3 m_Axis = Vector3.UnitY;
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Axis.LengthSquared() < 1e-12f) return;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(m_Axis), m_DegreesPerSecond * Time.DeltaTime * Rotations.Deg2Rad);
        // The turn comes first, so the axis is the object's own, whatever its tilt.
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Concatenate(turn, Transform.LocalRotation));
    }
}
