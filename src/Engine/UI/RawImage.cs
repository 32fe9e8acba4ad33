namespace VideoLibrary.Engine.UI;

/// <summary>Draws a texture (a thumbnail, a video frame) stretched over its rectangle.</summary>
public sealed class RawImage : Graphic
{
    /// <summary>The texture; null fills the rectangle with <see cref="Graphic.Color"/>.</summary>
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, as fractions of it (origin bottom-left); the whole of it by default.</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
}
