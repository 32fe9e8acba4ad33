namespace VideoLibrary.Engine.UI;

/// <summary>
/// Measures text for layout and wrapping, in canvas units. The desktop registers one that matches
/// the font it draws with (through the host's services); headless hosts use <see cref="DefaultFontMetrics"/>.
/// </summary>
public interface IFontMetrics
{
    /// <summary>The advance width of <paramref name="text"/> on one line at <paramref name="fontSize"/>.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float fontSize);

    /// <summary>The distance between two baselines at <paramref name="fontSize"/>, before line spacing.</summary>
    float LineHeight(float fontSize);
}
