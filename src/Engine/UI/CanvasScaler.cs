using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Sits on a canvas's object and decides its scale factor (screen pixels per canvas unit), by
/// default so that a 1920x1080 layout fills the window by its width.
/// </summary>
public sealed class CanvasScaler : Component
{
    /// <summary>How the factor is chosen.</summary>
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The factor used by <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The size the layout was authored for, in canvas units.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    /// <summary>How the reference meets a screen of another aspect.</summary>
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height, values between blend the two.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>
    /// The smallest factor <see cref="CanvasScaleMode.ScaleWithScreenSize"/> gives (0: none). On a window
    /// smaller than this factor times the reference, the canvas keeps readable text and gets fewer units
    /// instead, and the layout's anchors share out the smaller room.
    /// </summary>
    public float MinimumScale { get; set; }

    /// <summary>The factor for a screen of <paramref name="width"/> by <paramref name="height"/> pixels; always positive.</summary>
    public float ComputeScale(float width, float height)
    {
        float scale;
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
        {
            scale = ScaleFactor;
        }
        else
        {
            float rw = MathF.Max(ReferenceResolution.X, 1e-3f), rh = MathF.Max(ReferenceResolution.Y, 1e-3f);
            float fx = MathF.Max(width, 1f) / rw, fy = MathF.Max(height, 1f) / rh;
            scale = ScreenMatchMode switch
            {
                ScreenMatchMode.Expand => MathF.Min(fx, fy),
                ScreenMatchMode.Shrink => MathF.Max(fx, fy),
                // A log blend keeps 0.5 symmetric: twice as wide and half as high gives 1.
                _ => MathF.Pow(2f, float.Lerp(MathF.Log2(fx), MathF.Log2(fy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
            };
            if (scale < MinimumScale) scale = MinimumScale;
        }

        return scale > 1e-4f ? scale : 1e-4f;
    }
}
