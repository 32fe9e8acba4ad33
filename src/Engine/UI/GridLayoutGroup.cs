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
    internal override void CalculateLayout()
    {
        CollectChildren();
        int n = _children.Count;
        int columns = Columns(n);
        int rows = n == 0 ? 0 : (n + columns - 1) / columns;
        int shownColumns = Math.Min(columns, n);
        var size = new Vector2(
            Padding.Horizontal + Extent(shownColumns, CellSize.X, Spacing.X),
            Padding.Vertical + Extent(rows, CellSize.Y, Spacing.Y));
        _min = size;
        _preferred = size;
        _flexible = Vector2.Zero;
    }

    /// <inheritdoc />
    internal override void SetLayout()
    {
        int n = _children.Count;
        if (n == 0) return;
        int columns = Columns(n);
        int rows = (n + columns - 1) / columns;
        var rect = RectTransform.Rect;
        float blockW = Extent(Math.Min(columns, n), CellSize.X, Spacing.X);
        float blockH = Extent(rows, CellSize.Y, Spacing.Y);
        float startX = Padding.Left + (rect.Width - Padding.Horizontal - blockW) * TextAnchors.Horizontal(ChildAlignment);
        float startY = Padding.Top + (rect.Height - Padding.Vertical - blockH) * TextAnchors.FromTop(ChildAlignment);
        for (int i = 0; i < n; i++)
        {
            int column = i % columns, row = i / columns;
            Place(_children[i], startX + column * (CellSize.X + Spacing.X), startY + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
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
