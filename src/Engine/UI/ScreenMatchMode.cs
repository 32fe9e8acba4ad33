namespace VideoLibrary.Engine.UI;

/// <summary>How the reference resolution meets a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas is at least the reference size on both axes (the smaller factor).</summary>
    Expand,

    /// <summary>The canvas is at most the reference size on both axes (the larger factor).</summary>
    Shrink,
}
