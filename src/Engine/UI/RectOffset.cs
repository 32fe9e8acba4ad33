namespace VideoLibrary.Engine.UI;

/// <summary>Insets from the four edges of a rectangle (layout padding), in canvas units.</summary>
/// <param name="Left">From the left edge.</param>
/// <param name="Right">From the right edge.</param>
/// <param name="Top">From the top edge.</param>
/// <param name="Bottom">From the bottom edge.</param>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    /// <summary>Left plus right.</summary>
    public readonly float Horizontal => Left + Right;

    /// <summary>Top plus bottom.</summary>
    public readonly float Vertical => Top + Bottom;
}
