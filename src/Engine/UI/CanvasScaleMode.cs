namespace VideoLibrary.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the number of pixels per canvas unit.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed factor, <see cref="CanvasScaler.ScaleFactor"/>.</summary>
    ConstantPixelSize,

    /// <summary>The reference resolution is stretched to the screen (see <see cref="ScreenMatchMode"/>).</summary>
    ScaleWithScreenSize,
}
