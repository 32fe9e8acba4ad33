using System.Numerics;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// The UI graphics of a host in drawing order: root canvases by rising sorting order (equal orders
/// in the order they were enabled), and inside a canvas depth first, an object's graphics before
/// its children, children in sibling order. Later items cover earlier ones, so the pointer
/// dispatcher searches the list from the end. Inactive objects and disabled graphics are left out.
/// The renderer builds one each frame after the host's Draw stage began and draws it in order.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawItem> _items = new();
    private readonly List<Canvas> _canvases = new();

    /// <summary>The graphics, back to front.</summary>
    public IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>The enabled root canvases of <paramref name="host"/>, back to front, into <paramref name="results"/>.</summary>
    public static void GetRootCanvases(EngineHost host, List<Canvas> results)
    {
        results.Clear();
        var all = host.Tracked<Canvas>().Items;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (!canvas.IsRootCanvas) continue;
            // Insertion keeps canvases of equal order in their enabling order.
            int at = results.Count;
            while (at > 0 && results[at - 1].SortingOrder > canvas.SortingOrder) at--;
            results.Insert(at, canvas);
        }
    }

    /// <summary>Rebuilds the list from the current state of <paramref name="host"/>.</summary>
    public void Build(EngineHost host)
    {
        _items.Clear();
        GetRootCanvases(host, _canvases);
        foreach (var canvas in _canvases)
        {
            var state = new WalkState(1f, true, false, Rect.Zero);
            Walk(canvas, canvas.Transform, canvas.Transform.LocalToWorldMatrix, state);
        }
    }

    /// <summary>
    /// Whether one opaque plain rectangle (an <see cref="Image"/> without a sprite at full alpha, not
    /// turned, not clipped smaller) hides the whole <paramref name="width"/> x <paramref name="height"/>
    /// pixel screen, so nothing drawn behind the UI can show.
    /// </summary>
    public bool CoversScreen(float width, float height)
    {
        if (width <= 0f || height <= 0f) return false;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Graphic is not Image { Sprite: null } || item.Color.A < 1f) continue;
            var q = item.Corners;
            bool square = q.BottomLeft.X == q.TopLeft.X && q.TopRight.X == q.BottomRight.X && q.BottomLeft.Y == q.BottomRight.Y && q.TopLeft.Y == q.TopRight.Y;
            if (!square || !Covers(q.Bounds, width, height)) continue;
            if (item.IsClipped && !Covers(item.ClipRect, width, height)) continue;
            return true;
        }

        return false;
    }

    private static bool Covers(Rect r, float width, float height) => r.XMin <= 0f && r.YMin <= 0f && r.XMax >= width && r.YMax >= height;

    private static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);

    private void Walk(Canvas canvas, Transform node, Matrix4x4 localToScreen, WalkState state)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not CanvasGroup { IsActiveAndEnabled: true } group) continue;
            state = group.IgnoreParentGroups
                ? state with { Alpha = group.Alpha, BlocksRaycasts = group.BlocksRaycasts }
                : state with { Alpha = state.Alpha * group.Alpha, BlocksRaycasts = state.BlocksRaycasts && group.BlocksRaycasts };
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true } graphic) continue;
            var rect = graphic.RectTransform.Rect;
            var c = graphic.Color;
            var tint = graphic.Tint;
            _items.Add(new UiDrawItem
            {
                Graphic = graphic,
                Canvas = canvas,
                LocalRect = rect,
                LocalToScreen = localToScreen,
                Corners = Quad.FromRect(rect, localToScreen),
                Color = new Rendering.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * state.Alpha),
                IsClipped = state.IsClipped,
                ClipRect = state.Clip,
                IsRaycastTarget = graphic.RaycastTarget && state.BlocksRaycasts,
            });
        }

        if (node.ChildCount == 0) return;
        if (obj.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true } mask)
        {
            var box = Quad.FromRect(mask.RectTransform.Rect, localToScreen).Bounds;
            state = state with { Clip = state.IsClipped ? state.Clip.Intersect(box) : box, IsClipped = true };
        }

        for (int i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            Walk(canvas, child, LocalMatrix(child) * localToScreen, state);
        }
    }

    private readonly record struct WalkState(float Alpha, bool BlocksRaycasts, bool IsClipped, Rect Clip);
}
