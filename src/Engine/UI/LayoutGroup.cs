using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// Places the active children of its rectangle. Children are driven: every UI pass (after the late
/// frame ticks) their anchors are pinned to the group's top-left corner and their anchored
/// positions, and sizes where the group controls them, are set anew. Children with a
/// <see cref="LayoutElement"/> that ignores layout are left alone.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutElement
{
    private protected static readonly Vector2 TopLeft = new(0f, 1f);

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

    /// <summary>Works out the group's own sizes from its children (children's groups have already done theirs).</summary>
    internal abstract void CalculateLayout();

    /// <summary>Places the children inside the group's current rectangle.</summary>
    internal abstract void SetLayout();

    /// <summary>Places a child with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) below the group's top-left inner corner.</summary>
    private protected static void Place(RectTransform child, float x, float y, float width, float height)
    {
        var pivot = child.Pivot;
        child.SetLayout(TopLeft, TopLeft, new Vector2(width, height), new Vector2(x + width * pivot.X, -(y + height * (1f - pivot.Y))));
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
