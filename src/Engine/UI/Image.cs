namespace VideoLibrary.Engine.UI;

/// <summary>Draws a sprite (or a plain colour when it has none) stretched over its rectangle.</summary>
public sealed class Image : Graphic
{
    /// <summary>The sprite; null fills the rectangle with <see cref="Graphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Whether the sprite keeps its proportions inside the rectangle instead of stretching.</summary>
    public bool PreserveAspect { get; set; }
}
