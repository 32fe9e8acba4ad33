using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Sets its camera's vertical field of view once, at creation, so that a scene area of
/// <c>m_TargetFrustrumWidth</c> by <c>m_TargetFrustrumHeight</c> at the camera's depth under its parent
/// fits on screen whatever the screen's shape: the larger of the angle for the width and the angle
/// for the height. Narrow screens take the width's angle, wide ones the height's.
/// </summary>
public sealed class CameraFrustrumLock : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_TargetFrustrumWidth = 33.5f;
    private float m_TargetFrustrumHeight = 25f;
#pragma warning restore CS0649

    private Camera? m_Cam;

    /// <inheritdoc />
    protected override void Awake()
    {
        m_Cam = GetComponent<Camera>();
        if (m_Cam is null) return;

        // The renderer brings the camera's aspect in step with the window only when it draws; at creation
        // the screen's own shape is the truth, so the angle fits the window the scene opens in.
        if (Host.Services.Get<IScreen>() is { Width: > 0, Height: > 0 } screen) m_Cam.Aspect = screen.Width / (float)screen.Height;

        float z = MathF.Abs(Transform.LocalPosition.Z);
        float a = Utility.FOVForHeightAndDistance(m_TargetFrustrumHeight, z, m_Cam);
        float b = Utility.FOVForWidthAndDistance(m_TargetFrustrumWidth, z, m_Cam);
        m_Cam.FieldOfView = MathF.Max(a, b);
    }
}
