using System.Numerics;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// Keeps only the list items that overlap the scroll view's visible window under its content; the
/// others are parked under an inactive container, so a long list costs nothing to draw or lay out.
/// Positions and heights are read once, when the lists are built (at creation and on every activation),
/// and the visibility pass runs only on frames where the vertical scroll position changed. The layout it
/// presumes: a vertical list scrolled by the content's anchored y, items placed by their centres, and no
/// layout component moving the items after the lists were built. Put it on the scroll view's object.
/// </summary>
public sealed class ScrollListOptimizer : Component
{
    private ScrollRect? m_ScrollRect;
    private RectTransform? m_ScrollContent;
    private RectTransform? m_ScrollViewport;
    private float m_LastScrollYPos;
    private Transform? m_InactiveContainer;
    private List<RectTransform>? m_ListItems;
    private List<Vector2>? m_ListItemsAnchorPos;
    private List<float>? m_ListItemsYSize;

    /// <summary>The node parked items sit under (inactive, made at creation, never destroyed by this component).</summary>
    public Transform? InactiveContainer => m_InactiveContainer;

    /// <summary>
    /// Puts every cached item back into the content at its cached place, drops the lists and switches the
    /// component off. Switching it on again rebuilds the lists from the content's children of that moment.
    /// </summary>
    public void Clean()
    {
        if (m_ListItems is not null && m_ScrollContent is not null)
        {
            for (int i = 0; i < m_ListItems.Count; i++)
            {
                var item = m_ListItems[i];
                if (item.IsDestroyed) continue;
                Restore(item, i);
            }
        }

        m_ListItems = null;
        m_ListItemsAnchorPos = null;
        m_ListItemsYSize = null;
        Enabled = false;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_ScrollRect = GetComponent<ScrollRect>();
        m_ScrollContent = m_ScrollRect?.Content;
        m_ScrollViewport = m_ScrollRect is null ? null : m_ScrollRect.Viewport ?? GetComponent<RectTransform>();
        // In the optimiser's own scene, so the container goes when that scene is unloaded.
        m_InactiveContainer = Host.CreateInactiveObject(SceneObject.Name + " (parked list items)", null, SceneObject.Scene).Transform;
        InitList();
    }

    /// <inheritdoc />
    protected override void OnEnable() => InitList();

    /// <inheritdoc />
    protected override void OnDisable() => Clean();

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_ScrollRect is null) return;
        float y = m_ScrollRect.VerticalNormalizedPosition;
        if (y == m_LastScrollYPos) return;
        Optimize();
        m_LastScrollYPos = y;
    }

    private void InitList()
    {
        if (m_ScrollContent is null) return;
        m_ListItems = new List<RectTransform>();
        m_ListItemsAnchorPos = new List<Vector2>();
        m_ListItemsYSize = new List<float>();
        var content = m_ScrollContent.Transform;
        for (int i = 0; i < content.ChildCount; i++)
        {
            // A child without a rectangle cannot be placed; it stays where it is, untouched.
            if (content.GetChild(i).SceneObject.GetComponent<RectTransform>() is not { } item) continue;
            m_ListItems.Add(item);
            m_ListItemsAnchorPos.Add(item.AnchoredPosition);
            m_ListItemsYSize.Add(item.SizeDelta.Y);
        }
    }

    private void Optimize()
    {
        if (m_ListItems is null || m_InactiveContainer is null || m_InactiveContainer.SceneObject.IsDestroyed) return;
        if (m_ScrollContent is null || m_ScrollViewport is null) return;
        float a = m_ScrollContent.AnchoredPosition.Y;
        float h = m_ScrollViewport.Rect.Height;
        float windowTop = -a;
        float windowBottom = -(a + h);
        for (int i = 0; i < m_ListItems.Count; i++)
        {
            var item = m_ListItems[i];
            // Removed from the content while the lists were built: nothing to place.
            if (item.IsDestroyed) continue;
            float y = m_ListItemsAnchorPos![i].Y;
            float s = m_ListItemsYSize![i];
            float bottom = y - (s * 0.5f);
            float top = y + (s * 0.5f);
            if (bottom > windowTop || top < windowBottom) item.Transform.SetParent(m_InactiveContainer, true);
            else Restore(item, i);
        }
    }

    private void Restore(RectTransform item, int index)
    {
        var t = item.Transform;
        t.SetParent(m_ScrollContent!.Transform, true);
        t.SetSiblingIndex(index);
        var p = t.LocalPosition;
        t.LocalPosition = new Vector3(p.X, p.Y, 0f);
        item.AnchoredPosition = m_ListItemsAnchorPos![index];
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }
}
