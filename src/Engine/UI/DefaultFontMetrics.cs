namespace VideoLibrary.Engine.UI;

/// <summary>
/// A fixed-pitch stand-in font: every character is half the font size wide and a line is
/// 1.2 font sizes high. Good enough for headless layout and easy to reason about in tests.
/// </summary>
public sealed class DefaultFontMetrics : IFontMetrics
{
    /// <summary>The one instance.</summary>
    public static DefaultFontMetrics Instance { get; } = new();

    /// <inheritdoc />
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => text.Length * fontSize * 0.5f;

    /// <inheritdoc />
    public float LineHeight(float fontSize) => fontSize * 1.2f;
}
