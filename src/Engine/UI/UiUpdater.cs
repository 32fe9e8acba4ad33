using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// The per-host UI pass, run after the late frame ticks (and before the dispatcher looks for
/// pointer targets): root canvases take the screen's size, rectangles are realigned with their
/// parents, layout groups measure their children bottom-up and place them top-down (widths, then
/// heights), size fitters apply, and scroll views whose content or viewport changed size rebuild.
/// </summary>
internal sealed class UiUpdater
{
    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<RectTransform> _layoutNodes = new();

    private UiUpdater(EngineHost host) => _host = host;

    public static UiUpdater Of(EngineHost host)
    {
        var updater = host.Services.Get<UiUpdater>();
        if (updater is not null) return updater;
        updater = new UiUpdater(host);
        host.Services.Register(updater);
        host.AddSystem(HostStage.AfterLateUpdate, updater.Run);
        return updater;
    }

    /// <summary>The whole pass.</summary>
    public void Run()
    {
        UpdateLayout();
        var scrollViews = _host.Tracked<ScrollRect>().Items;
        for (int i = 0; i < scrollViews.Count; i++) scrollViews[i].RebuildIfNeeded();
    }

    /// <summary>Canvas sizes, realignment and layout, without the scroll views' rebuild.</summary>
    public void UpdateLayout()
    {
        UiDrawList.GetRootCanvases(_host, _canvases);
        _layoutNodes.Clear();
        foreach (var canvas in _canvases)
        {
            canvas.UpdateRect();
            Walk(canvas.Transform, canvas.RectTransform.ParentRect());
        }

        // Widths before heights; along each axis children measure before their parents and parents place before their children.
        for (var axis = RectAxis.Horizontal; axis <= RectAxis.Vertical; axis++)
        {
            for (int i = _layoutNodes.Count - 1; i >= 0; i--)
            {
                var obj = _layoutNodes[i].SceneObject;
                if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.CalculateLayout(axis);
                if (obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true } fitter) fitter.Fit(axis);
            }

            for (int i = 0; i < _layoutNodes.Count; i++)
            {
                if (_layoutNodes[i].SceneObject.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } group) group.SetLayout(axis);
            }
        }
    }

    private void Walk(Transform node, Rect parentRect)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var rect = obj.GetComponent<RectTransform>();
        var ownRect = Rect.Zero;
        if (rect is not null)
        {
            rect.RealignSelf(parentRect);
            ownRect = rect.ComputeRect(parentRect.Size);
            if (obj.GetComponent<LayoutGroup>() is { IsActiveAndEnabled: true } || obj.GetComponent<ContentSizeFitter>() is { IsActiveAndEnabled: true })
            {
                _layoutNodes.Add(rect);
            }
        }

        for (int i = 0; i < node.ChildCount; i++) Walk(node.GetChild(i), ownRect);
    }
}
