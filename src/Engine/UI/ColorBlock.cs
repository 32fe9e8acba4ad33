using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Engine.UI;

/// <summary>The tints of a control's states.</summary>
/// <param name="NormalColor">Idle.</param>
/// <param name="PressedColor">Held down by the pointer.</param>
/// <param name="DisabledColor">Not interactable.</param>
public record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor)
{
    /// <summary>Under the pointer, not pressed; when not set, a hovered control is drawn a little lighter than <see cref="NormalColor"/>.</summary>
    public Color? HighlightedColor { get; set; }

    /// <summary>The tint of a hovered control.</summary>
    public readonly Color Hovered => HighlightedColor ?? new Color(
        MathF.Min(1f, NormalColor.R * 1.18f),
        MathF.Min(1f, NormalColor.G * 1.18f),
        MathF.Min(1f, NormalColor.B * 1.18f),
        NormalColor.A);

    /// <summary>White when idle, light grey when pressed, faded grey when disabled.</summary>
    public static ColorBlock Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
