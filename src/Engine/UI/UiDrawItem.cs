using System.Numerics;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.Engine.UI;

/// <summary>One graphic to draw, with everything the walk down the tree decided for it.</summary>
public readonly record struct UiDrawItem
{
    /// <summary>The graphic (an <see cref="Image"/>, <see cref="RawImage"/> or <see cref="Text"/>).</summary>
    public required Graphic Graphic { get; init; }

    /// <summary>The root canvas it belongs to.</summary>
    public required Canvas Canvas { get; init; }

    /// <summary>The graphic's rectangle in its local space (relative to its pivot).</summary>
    public required Rect LocalRect { get; init; }

    /// <summary>From the graphic's local space to screen pixels (origin bottom-left, y up); rotation and scale included.</summary>
    public required Matrix4x4 LocalToScreen { get; init; }

    /// <summary>The rectangle's corners in screen pixels.</summary>
    public required Quad Corners { get; init; }

    /// <summary>The colour to draw with: the graphic's colour times its control tint, alpha times every canvas group above.</summary>
    public required Color Color { get; init; }

    /// <summary>Whether <see cref="ClipRect"/> applies.</summary>
    public required bool IsClipped { get; init; }

    /// <summary>The screen-pixel box outside which nothing of this graphic shows (from the masks above it).</summary>
    public required Rect ClipRect { get; init; }

    /// <summary>Whether the pointer can hit this graphic: a raycast target under groups that block raycasts.</summary>
    public required bool IsRaycastTarget { get; init; }

    /// <summary>Whether <paramref name="screenPoint"/> lies on the graphic and inside its clip box.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        if (IsClipped && !ClipRect.Contains(screenPoint)) return false;
        return RectTransform.ScreenToLocal(LocalToScreen, screenPoint, out var local) && LocalRect.Contains(local);
    }
}
