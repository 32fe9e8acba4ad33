using VideoLibrary.Engine.UI;

namespace VideoLibrary.Desktop.Rendering;

/// <summary>
/// Finds the biggest part of the window that one opaque plain rectangle of the UI hides (an
/// <see cref="Image"/> without a sprite at full alpha, not turned), so the renderer can leave the 3D
/// view and its post pass out under it. Only a cover worth the trouble counts: at least a tenth of
/// the window.
/// </summary>
public static class OpaqueCover
{
    private const float MinShare = 0.1f;

    /// <summary>
    /// The hidden area in window fractions (0 to 1, from the top left), or null when no such rectangle
    /// covers a tenth of the <paramref name="width"/> x <paramref name="height"/> pixel window.
    /// </summary>
    public static RenderFrame.Area? Largest(UiDrawList list, float width, float height)
    {
        if (width <= 0f || height <= 0f) return null;
        var screen = new Rect(0f, 0f, width, height);
        Rect best = Rect.Zero;
        float bestArea = MinShare * width * height;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is not Image { Sprite: null } || item.Color.A < 1f) continue;
            var q = item.Corners;
            bool square = q.BottomLeft.X == q.TopLeft.X && q.TopRight.X == q.BottomRight.X && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.Y == q.TopRight.Y;
            if (!square) continue;
            var r = q.Bounds.Intersect(screen);
            if (item.IsClipped) r = r.Intersect(item.ClipRect);
            float area = r.Width * r.Height;
            if (r.Width <= 0f || r.Height <= 0f || area <= bestArea) continue;
            best = r;
            bestArea = area;
        }

        if (best.Width <= 0f) return null;
        // The UI's screen counts y up from the bottom; the area counts down from the top.
        return new RenderFrame.Area(best.XMin / width, (height - best.YMax) / height, best.Width / width, best.Height / height);
    }
}
