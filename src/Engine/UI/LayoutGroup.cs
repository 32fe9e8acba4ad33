using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Places the active children of its rectangle. Children are driven: every UI pass (after the late
/// frame ticks) their anchors are pinned to the group's top-left corner and their anchored
/// positions, and sizes where the group controls them, are set anew. The pass does widths first
/// (measured bottom-up, set top-down), then heights, so a wrapped text measures its height at its
/// final width. Children with a <see cref="LayoutElement"/> that ignores layout are left alone.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private protected readonly List<RectTransform> _children = new();
    private protected Vector2 _min;
    private protected Vector2 _preferred;
    private protected Vector2 _flexible;

    /// <summary>Space kept free inside the edges.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>Where the children sit when they do not fill the space.</summary>
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>The group's rectangle.</summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <inheritdoc />
    public float MinWidth => _min.X;

    /// <inheritdoc />
    public float PreferredWidth => _preferred.X;

    /// <inheritdoc />
    public float FlexibleWidth => _flexible.X;

    /// <inheritdoc />
    public float MinHeight => _min.Y;

    /// <inheritdoc />
    public float PreferredHeight => _preferred.Y;

    /// <inheritdoc />
    public float FlexibleHeight => _flexible.Y;

    /// <summary>Works out the group's own sizes along <paramref name="axis"/> from its children (whose groups have already done theirs).</summary>
    internal abstract void CalculateLayout(RectAxis axis);

    /// <summary>Sizes and places the children along <paramref name="axis"/> inside the group's current rectangle.</summary>
    internal abstract void SetLayout(RectAxis axis);

    /// <summary>
    /// Pins a child to the group's left (x) or top (y) edge and places it <paramref name="inset"/>
    /// from that edge with <paramref name="size"/>; the other axis is left alone.
    /// </summary>
    private protected static void SetChildAlongAxis(RectTransform child, RectAxis axis, float inset, float size)
    {
        int a = (int)axis;
        var anchorMin = child.AnchorMin;
        var anchorMax = child.AnchorMax;
        var sizeDelta = child.SizeDelta;
        var anchored = child.AnchoredPosition;
        float pivot = child.Pivot[a];
        anchorMin[a] = anchorMax[a] = a == 0 ? 0f : 1f;
        sizeDelta[a] = size;
        anchored[a] = a == 0 ? inset + size * pivot : -(inset + size * (1f - pivot));
        child.SetLayout(anchorMin, anchorMax, sizeDelta, anchored);
    }

    private protected void CollectChildren()
    {
        _children.Clear();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy) continue;
            var rect = child.GetComponent<RectTransform>();
            if (rect is null || LayoutUtility.IsIgnored(rect)) continue;
            _children.Add(rect);
        }
    }
}
