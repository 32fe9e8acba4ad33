using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Sizes its own rectangle to what its layout components ask for (a layout group's children, a
/// text's lines), keeping the anchors and the pivot's place, so a list content grows downwards
/// from a top pivot as entries are added. Runs in every UI pass after the group has measured.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    /// <summary>How the width is fitted.</summary>
    public FitMode HorizontalFit { get; set; }

    /// <summary>How the height is fitted.</summary>
    public FitMode VerticalFit { get; set; }

    /// <summary>Applies the fit along <paramref name="axis"/> now.</summary>
    internal void Fit(RectAxis axis)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null) return;
        Apply(rect, axis, axis == RectAxis.Horizontal ? HorizontalFit : VerticalFit);
    }

    private static void Apply(RectTransform rect, RectAxis axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMin(rect, axis) : LayoutUtility.GetPreferred(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis, size);
    }
}
