using System.Numerics;

namespace VideoLibrary.Engine.UI;

/// <summary>Places its children in equal cells, row by row from the top-left (thumbnails in a grid).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    /// <summary>The size of every cell.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>The gaps between columns (x) and rows (y).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>How the column count is chosen.</summary>
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>The fixed column or row count.</summary>
    public int ConstraintCount { get; set; } = 2;

    /// <inheritdoc />
    internal override void CalculateLayout(RectAxis axis)
    {
        if (axis == RectAxis.Horizontal) CollectChildren();
        int n = _children.Count;
        int columns = Columns(n);
        float size = axis == RectAxis.Horizontal
            ? Padding.Horizontal + Extent(Math.Min(columns, n), CellSize.X, Spacing.X)
            : Padding.Vertical + Extent(n == 0 ? 0 : (n + columns - 1) / columns, CellSize.Y, Spacing.Y);
        _min[(int)axis] = size;
        _preferred[(int)axis] = size;
        _flexible[(int)axis] = 0f;
    }

    /// <inheritdoc />
    internal override void SetLayout(RectAxis axis)
    {
        int n = _children.Count;
        if (n == 0) return;
        int columns = Columns(n);
        var rect = RectTransform.Rect;
        if (axis == RectAxis.Horizontal)
        {
            // A flexible grid aligns the columns that fit, so a short list starts in the first of them.
            float blockW = Extent(Constraint == GridConstraint.Flexible ? columns : Math.Min(columns, n), CellSize.X, Spacing.X);
            float startX = Padding.Left + (rect.Width - Padding.Horizontal - blockW) * TextAnchors.Horizontal(ChildAlignment);
            for (int i = 0; i < n; i++) SetChildAlongAxis(_children[i], axis, startX + i % columns * (CellSize.X + Spacing.X), CellSize.X);
            return;
        }

        float blockH = Extent((n + columns - 1) / columns, CellSize.Y, Spacing.Y);
        float startY = Padding.Top + (rect.Height - Padding.Vertical - blockH) * TextAnchors.FromTop(ChildAlignment);
        for (int i = 0; i < n; i++) SetChildAlongAxis(_children[i], axis, startY + i / columns * (CellSize.Y + Spacing.Y), CellSize.Y);
    }

    private static float Extent(int count, float cell, float gap) => count <= 0 ? 0f : count * cell + (count - 1) * gap;

    private int Columns(int childCount)
    {
        int columns = Constraint switch
        {
            GridConstraint.FixedColumnCount => ConstraintCount,
            GridConstraint.FixedRowCount => ConstraintCount > 0 ? (childCount + ConstraintCount - 1) / ConstraintCount : 1,
            _ => (int)MathF.Floor((RectTransform.Rect.Width - Padding.Horizontal + Spacing.X + 1e-3f) / MathF.Max(CellSize.X + Spacing.X, 1e-3f)),
        };
        return Math.Max(columns, 1);
    }
}
