using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Engine.UI;

/// <summary>The tints of a control's states.</summary>
/// <param name="NormalColor">Idle.</param>
/// <param name="PressedColor">Held down by the pointer.</param>
/// <param name="DisabledColor">Not interactable.</param>
public record struct ColorBlock(Color NormalColor, Color PressedColor, Color DisabledColor)
{
    /// <summary>White when idle, light grey when pressed, faded grey when disabled.</summary>
    public static ColorBlock Default => new(Color.White, new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
