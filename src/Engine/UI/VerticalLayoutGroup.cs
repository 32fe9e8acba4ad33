using System.Numerics;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Stacks its children from the top down. By default it stretches them to its inner width and
/// leaves their heights alone (a list whose entries set their own heights); with
/// <see cref="ControlChildHeight"/> it gives them their preferred heights instead.
/// </summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    /// <summary>The gap between two children.</summary>
    public float Spacing { get; set; }

    /// <summary>Whether the group sets the children's widths.</summary>
    public bool ControlChildWidth { get; set; } = true;

    /// <summary>Whether the group sets the children's heights.</summary>
    public bool ControlChildHeight { get; set; }

    /// <summary>Whether controlled widths fill the inner width.</summary>
    public bool ChildForceExpandWidth { get; set; } = true;

    /// <summary>Whether spare height is shared out among the children (as size when controlled, else as room around them).</summary>
    public bool ChildForceExpandHeight { get; set; }

    /// <inheritdoc />
    internal override void CalculateLayout()
    {
        CollectChildren();
        float minW = 0, prefW = 0, flexW = 0, minH = 0, prefH = 0, flexH = 0;
        foreach (var child in _children)
        {
            var size = child.Rect.Size;
            minW = MathF.Max(minW, ControlChildWidth ? LayoutUtility.GetMin(child, RectAxis.Horizontal) : size.X);
            prefW = MathF.Max(prefW, ControlChildWidth ? LayoutUtility.GetPreferred(child, RectAxis.Horizontal) : size.X);
            flexW = MathF.Max(flexW, Flexible(child, RectAxis.Horizontal, ChildForceExpandWidth));
            minH += ControlChildHeight ? LayoutUtility.GetMin(child, RectAxis.Vertical) : size.Y;
            prefH += ControlChildHeight ? LayoutUtility.GetPreferred(child, RectAxis.Vertical) : size.Y;
            flexH += Flexible(child, RectAxis.Vertical, ChildForceExpandHeight);
        }

        float gaps = _children.Count > 1 ? Spacing * (_children.Count - 1) : 0f;
        _min = new Vector2(minW + Padding.Horizontal, minH + gaps + Padding.Vertical);
        _preferred = new Vector2(prefW + Padding.Horizontal, prefH + gaps + Padding.Vertical);
        _flexible = new Vector2(flexW, flexH);
    }

    /// <inheritdoc />
    internal override void SetLayout()
    {
        int n = _children.Count;
        if (n == 0) return;
        var rect = RectTransform.Rect;
        float innerW = rect.Width - Padding.Horizontal;
        float innerH = rect.Height - Padding.Vertical;
        float gaps = Spacing * (n - 1);
        Span<float> heights = n <= 256 ? stackalloc float[n] : new float[n];
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (int i = 0; i < n; i++)
        {
            var child = _children[i];
            if (ControlChildHeight)
            {
                sumMin += LayoutUtility.GetMin(child, RectAxis.Vertical);
                sumPref += heights[i] = LayoutUtility.GetPreferred(child, RectAxis.Vertical);
            }
            else
            {
                heights[i] = child.Rect.Height;
            }

            sumFlex += Flexible(child, RectAxis.Vertical, ChildForceExpandHeight);
        }

        float used = gaps;
        for (int i = 0; i < n; i++) used += heights[i];
        float spare = innerH - used;
        float slotExtra = 0f;
        if (ControlChildHeight && spare < 0 && sumPref > sumMin)
        {
            // Too little room: children shrink from preferred towards their least heights together.
            float t = Math.Clamp((innerH - gaps - sumMin) / (sumPref - sumMin), 0f, 1f);
            for (int i = 0; i < n; i++)
            {
                float min = LayoutUtility.GetMin(_children[i], RectAxis.Vertical);
                heights[i] = float.Lerp(min, heights[i], t);
            }

            spare = 0f;
        }
        else if (spare > 0 && sumFlex > 0)
        {
            if (ControlChildHeight)
            {
                for (int i = 0; i < n; i++) heights[i] += spare * Flexible(_children[i], RectAxis.Vertical, ChildForceExpandHeight) / sumFlex;
            }
            else
            {
                slotExtra = spare / n;
            }

            spare = 0f;
        }

        float alignX = TextAnchors.Horizontal(ChildAlignment);
        float alignY = TextAnchors.FromTop(ChildAlignment);
        float y = Padding.Top + spare * alignY;
        for (int i = 0; i < n; i++)
        {
            var child = _children[i];
            float w = ControlChildWidth ? ControlledWidth(child, innerW) : child.Rect.Width;
            float x = Padding.Left + (innerW - w) * alignX;
            Place(child, x, y + slotExtra * alignY, w, heights[i]);
            y += heights[i] + slotExtra + Spacing;
        }
    }

    private static float Flexible(RectTransform child, RectAxis axis, bool forceExpand)
    {
        float flexible = LayoutUtility.GetFlexible(child, axis);
        return forceExpand ? MathF.Max(flexible, 1f) : flexible;
    }

    private float ControlledWidth(RectTransform child, float innerW)
    {
        float min = LayoutUtility.GetMin(child, RectAxis.Horizontal);
        float upper = Flexible(child, RectAxis.Horizontal, ChildForceExpandWidth) > 0 ? innerW : LayoutUtility.GetPreferred(child, RectAxis.Horizontal);
        return MathF.Max(min, MathF.Min(innerW, upper));
    }
}
