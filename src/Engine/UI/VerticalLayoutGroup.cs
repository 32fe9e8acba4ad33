/*
 * Lays children out in a vertical stack in two steps per axis: CalculateLayout measures them into
 * _min, _preferred and _flexible, and SetLayout turns the group's actual rectangle into positions
 * and sizes. UiUpdater runs the horizontal axis first, measuring children before parents and
 * placing parents before children. The child list is gathered only in the horizontal measurement,
 * and the other three calls reuse it, so that call must come first.
 */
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
    internal override void CalculateLayout(RectAxis axis)
    {
        if (axis == RectAxis.Horizontal)
        {
            CollectChildren();
            float minW = 0, prefW = 0, flexW = 0;
            foreach (var child in _children)
            {
                float own = child.Rect.Width;
                // Children share one column, so the widest decides: preferred widths of 80 and 120
                // give 120 plus padding. Heights, below, add up instead.
                minW = MathF.Max(minW, ControlChildWidth ? LayoutUtility.GetMin(child, axis) : own);
                prefW = MathF.Max(prefW, ControlChildWidth ? LayoutUtility.GetPreferred(child, axis) : own);
                flexW = MathF.Max(flexW, Flexible(child, axis, ChildForceExpandWidth));
            }

            _min.X = minW + Padding.Horizontal;
            _preferred.X = prefW + Padding.Horizontal;
            _flexible.X = flexW;
            return;
        }

        float minH = 0, prefH = 0, flexH = 0;
        foreach (var child in _children)
        {
            float own = child.Rect.Height;
            minH += ControlChildHeight ? LayoutUtility.GetMin(child, axis) : own;
            prefH += ControlChildHeight ? LayoutUtility.GetPreferred(child, axis) : own;
            flexH += Flexible(child, axis, ChildForceExpandHeight);
        }

        // Three children with a spacing of 5 have two gaps, 10 in all; the check keeps an empty
        // group from getting a negative gap.
        float gaps = _children.Count > 1 ? Spacing * (_children.Count - 1) : 0f;
        _min.Y = minH + gaps + Padding.Vertical;
        _preferred.Y = prefH + gaps + Padding.Vertical;
        _flexible.Y = flexH;
    }

    /// <inheritdoc />
    internal override void SetLayout(RectAxis axis)
    {
        int n = _children.Count;
        // Past this point n is at least 1, which the gap count and the division by n rely on.
        if (n == 0) return;
        var rect = RectTransform.Rect;
        if (axis == RectAxis.Horizontal)
        {
            float innerW = rect.Width - Padding.Horizontal;
            float alignX = TextAnchors.Horizontal(ChildAlignment);
            foreach (var child in _children)
            {
                float w = ControlChildWidth ? ControlledWidth(child, innerW) : child.Rect.Width;
                // With an inner width of 200, a child 120 wide and centre alignment, the child
                // starts 40 past the left padding.
                SetChildAlongAxis(child, axis, Padding.Left + (innerW - w) * alignX, w);
            }

            return;
        }

        float innerH = rect.Height - Padding.Vertical;
        float gaps = Spacing * (n - 1);
        Span<float> heights = n <= 256 ? stackalloc float[n] : new float[n];
        float sumMin = 0, sumPref = 0, sumFlex = 0, used = gaps;
        for (int i = 0; i < n; i++)
        {
            var child = _children[i];
            if (ControlChildHeight)
            {
                sumMin += LayoutUtility.GetMin(child, axis);
                sumPref += heights[i] = LayoutUtility.GetPreferred(child, axis);
            }
            else
            {
                heights[i] = child.Rect.Height;
            }

            used += heights[i];
            sumFlex += Flexible(child, axis, ChildForceExpandHeight);
        }

        // Negative when the children and gaps need more than the inner height.
        float spare = innerH - used;
        float slotExtra = 0f;
        // Requiring sumPref above sumMin also keeps the division below from being by zero. With
        // inner height 100, gaps 10, least sum 60 and preferred sum 120, t is 0.5, so a child
        // between 20 and 40 gets 30.
        if (ControlChildHeight && spare < 0 && sumPref > sumMin)
        {
            // Too little room: children shrink from preferred towards their least heights together.
            float t = Math.Clamp((innerH - gaps - sumMin) / (sumPref - sumMin), 0f, 1f);
            for (int i = 0; i < n; i++) heights[i] = float.Lerp(LayoutUtility.GetMin(_children[i], axis), heights[i], t);
            spare = 0f;
        }
        else if (spare > 0 && sumFlex > 0)
        {
            if (ControlChildHeight)
            {
                // Spare height is split by weight: 60 over weights 1 and 2 adds 20 and 40.
                for (int i = 0; i < n; i++) heights[i] += spare * Flexible(_children[i], axis, ChildForceExpandHeight) / sumFlex;
            }
            else
            {
                // Uncontrolled heights stay as they are; each child gets an equally larger slot,
                // whatever its weight.
                slotExtra = spare / n;
            }

            spare = 0f;
        }

        float alignY = TextAnchors.FromTop(ChildAlignment);
        float y = Padding.Top + spare * alignY;
        for (int i = 0; i < n; i++)
        {
            // Alignment acts inside the slot too: 30 extra with middle alignment puts the child 15
            // below the slot's top.
            SetChildAlongAxis(_children[i], axis, y + slotExtra * alignY, heights[i]);
            y += heights[i] + slotExtra + Spacing;
        }
    }

    private static float Flexible(RectTransform child, RectAxis axis, bool forceExpand)
    {
        float flexible = LayoutUtility.GetFlexible(child, axis);
        // Raises the weight to at least 1, so children that ask for no extra space still get a
        // share.
        return forceExpand ? MathF.Max(flexible, 1f) : flexible;
    }

    private float ControlledWidth(RectTransform child, float innerW)
    {
        float min = LayoutUtility.GetMin(child, RectAxis.Horizontal);
        float upper = Flexible(child, RectAxis.Horizontal, ChildForceExpandWidth) > 0 ? innerW : LayoutUtility.GetPreferred(child, RectAxis.Horizontal);
        // The least width wins over the inner width: a minimum of 150 in an inner width of 100
        // stays 150 and overflows.
        return MathF.Max(min, MathF.Min(innerW, upper));
    }
}
