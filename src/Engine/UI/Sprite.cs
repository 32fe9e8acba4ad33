namespace VideoLibrary.Engine.UI;

/// <summary>A part of a texture that an <see cref="Image"/> shows.</summary>
public sealed class Sprite
{
    /// <summary>Creates a sprite over <paramref name="rect"/> of <paramref name="texture"/> (pixels, origin bottom-left); the whole texture by default.</summary>
    public Sprite(Texture texture, Rect? rect = null, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Name = name;
    }

    /// <summary>The texture.</summary>
    public Texture Texture { get; }

    /// <summary>The part shown, in texture pixels from the lower-left corner.</summary>
    public Rect Rect { get; }

    /// <summary>A name for logs and authored references.</summary>
    public string Name { get; }

    /// <summary>Insets of a nine-slice border in texture pixels; zero draws the sprite stretched whole.</summary>
    public RectOffset Border { get; init; }
}
