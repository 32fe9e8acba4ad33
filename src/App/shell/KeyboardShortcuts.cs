using System.Numerics;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// The keyboard beside the pointer: Escape clicks the back button while it is shown; the arrow keys
/// move a highlighted selection over the buttons of the first selection area that is open (the list's
/// content, the menu), to the nearest button in that direction on screen; Enter clicks the selected
/// button. Keys are ignored while the input-allowed flag is off (a view transition is running), as
/// pointer input is. A pointer press drops the selection, so the highlight never fights the mouse.
/// When a view opens again after the keys were in use (Escape back from the player or a list), the
/// highlight goes back on the button the user came from: the menu's button, or the list entry of the
/// same video in the rebuilt list. Keys reach only the view on top: while another view's canvas (the
/// player, the scanner) takes the pointer over a selection area or the back button, the keys leave them
/// and the selection alone, so the highlight is still where it was when that view closes.
/// </summary>
public sealed class KeyboardShortcuts : Component
{
    // Editor-set. All optional: a missing piece only switches its own key off.
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private Button? m_BackButton;
    private Transform?[] m_SelectionAreas = [];
    private ScrollRect? m_ScrollRect;
    private ScrollListOptimizer? m_ScrollListOptimizer;
    private RectTransform? m_Highlight;
    private float m_HighlightPadding = 8f;
    private float m_ScrollMargin = 24f;
    private BoolVariable? m_InputAllowed;
#pragma warning restore CS0649

    private readonly List<Button> _buttons = new();
    private readonly Dictionary<Transform, CameFrom> _cameFrom = new();
    private Transform? _area;
    private Button? _selected;
    private bool _backWasClickable;

    // Whether the user's last input was a key (not the pointer): only then does a view that opens again
    // get its highlight back, so the frame never appears under a mouse user's pointer.
    private bool _keyboardInUse;

    /// <summary>The button the arrow keys have selected, or null.</summary>
    public Button? Selected => _selected;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _selected = null;
        _area = null;
        ShowHighlight(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = InputState.Of(Host);
        bool anyKey = input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.Enter) || input.WasKeyPressed(Key.Up)
            || input.WasKeyPressed(Key.Down) || input.WasKeyPressed(Key.Left) || input.WasKeyPressed(Key.Right);
        if (anyKey) _keyboardInUse = true;

        var area = OpenArea();
        if (area != _area)
        {
            _area = area;
            _selected = null;
            if (area is not null && _keyboardInUse) Restore(area);
        }
        else if (_selected is not null && !IsSelectable(_selected, area))
        {
            // A list built anew (back from the player) replaces the selected entry: the same video's entry takes it.
            _selected = null;
            if (area is not null && _keyboardInUse) Restore(area);
        }

        if (input.PointerPressedThisFrame)
        {
            _selected = null;
            _keyboardInUse = false;
            // A click on a button is where the user came from when its view opens again.
            if (InputDispatcher.Find(Host)?.PointerData.PointerPress?.GetComponent<Button>() is { } pressed) Remember(pressed);
        }

        // A ray through the views is cast only for a key: most frames have none.
        if (m_InputAllowed is { RuntimeValue: false } || !anyKey) return;

        // Only a back button that was already there before this frame: Escape that closed another view
        // (the player's own keys) must not also go back from the view it just opened.
        if (input.WasKeyPressed(Key.Escape) && _backWasClickable && m_BackButton is not null && m_BackButton.IsInteractable()
            && !IsCovered(m_BackButton.Transform))
        {
            m_BackButton.onClick.Invoke();
            return;
        }

        if (area is null || IsCovered(area)) return;
        var direction = input.WasKeyPressed(Key.Up) ? Vector2.UnitY
            : input.WasKeyPressed(Key.Down) ? -Vector2.UnitY
            : input.WasKeyPressed(Key.Left) ? -Vector2.UnitX
            : input.WasKeyPressed(Key.Right) ? Vector2.UnitX
            : Vector2.Zero;
        if (direction != Vector2.Zero) Move(area, direction);

        if (input.WasKeyPressed(Key.Enter) && _selected is not null && _selected.IsInteractable())
        {
            Remember(_selected);
            _selected.onClick.Invoke();
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        _backWasClickable = m_BackButton is not null && m_BackButton.IsInteractable();
        if (_selected is null || _selected.IsDestroyed || m_Highlight is null)
        {
            ShowHighlight(false);
            return;
        }

        var box = _selected.SceneObject.GetComponent<RectTransform>()!.CanvasRect;
        // A selection scrolled out of its list by the wheel is not framed over the rest of the screen.
        if (ScrollOf(_selected) is { } scroll && ViewportOf(scroll) is { } viewport && !Inside(box, viewport.CanvasRect))
        {
            ShowHighlight(false);
            return;
        }

        float pad = m_HighlightPadding;
        m_Highlight.AnchorMin = Vector2.Zero;
        m_Highlight.AnchorMax = Vector2.Zero;
        m_Highlight.Pivot = Vector2.Zero;
        m_Highlight.AnchoredPosition = box.Min - new Vector2(pad, pad);
        m_Highlight.SizeDelta = box.Size + new Vector2(2f * pad, 2f * pad);
        ShowHighlight(true);
    }

    // What a selection area's chosen button was: the button itself, and for a list entry its video, since
    // the list is built anew (new buttons) when it comes back.
    private readonly record struct CameFrom(Button Button, int? VideoId);

    private void Remember(Button button)
    {
        foreach (var area in m_SelectionAreas)
        {
            if (area is null || area.SceneObject.IsDestroyed || !button.Transform.IsChildOf(area)) continue;
            _cameFrom[area] = new CameFrom(button, button.SceneObject.GetComponentInParent<VideoItem>()?.VideoID);
            return;
        }
    }

    private void Restore(Transform area)
    {
        if (!_cameFrom.TryGetValue(area, out var cameFrom)) return;
        if (cameFrom.VideoId is int id)
        {
            // Parked entries cannot be found: with the keys in use the whole list stays in place.
            if (m_ScrollListOptimizer is { Enabled: true } optimizer && m_ScrollRect?.Content is { } content && area.IsChildOf(content.Transform)) optimizer.Clean();
            CollectButtons(area);
            foreach (var button in _buttons)
            {
                if (button.SceneObject.GetComponentInParent<VideoItem>()?.VideoID == id)
                {
                    Select(button);
                    return;
                }
            }

            return;
        }

        if (IsSelectable(cameFrom.Button, area)) Select(cameFrom.Button);
    }

    private Transform? OpenArea()
    {
        foreach (var area in m_SelectionAreas)
        {
            if (area is not null && !area.SceneObject.IsDestroyed && area.SceneObject.ActiveInHierarchy) return area;
        }

        return null;
    }

    private void Move(Transform area, Vector2 direction)
    {
        // Parked entries cannot be reached or measured: with the keys in use the whole list stays in place.
        if (m_ScrollListOptimizer is { Enabled: true } optimizer && m_ScrollRect?.Content is { } content && area.IsChildOf(content.Transform))
        {
            optimizer.Clean();
        }

        CollectButtons(area);
        if (_buttons.Count == 0) return;
        if (_selected is null)
        {
            Select(_buttons[0]);
            return;
        }

        var from = Centre(_selected);
        Button? best = null;
        bool bestInCone = false;
        float bestScore = float.MaxValue;
        foreach (var candidate in _buttons)
        {
            if (candidate == _selected || !IsReachable(candidate)) continue;
            var delta = Centre(candidate) - from;
            float along = Vector2.Dot(delta, direction);
            if (along < 1f) continue;
            float across = MathF.Abs(delta.X * direction.Y - delta.Y * direction.X);
            // Within 45 degrees of the key's direction first; only when nothing lies there, anything on that side
            // (the short last row of a grid).
            bool inCone = across <= along;
            // Straying sideways costs more than going further, so a grid moves along its rows and columns.
            float score = along + 2f * across;
            if ((inCone && !bestInCone) || (inCone == bestInCone && score < bestScore))
            {
                best = candidate;
                bestInCone = inCone;
                bestScore = score;
            }
        }

        if (best is not null) Select(best);
    }

    private void Select(Button button)
    {
        _selected = button;
        if (ScrollOf(button) is { } scroll) ScrollIntoView(scroll, button);
    }

    private void CollectButtons(Transform area)
    {
        _buttons.Clear();
        foreach (var button in area.SceneObject.GetComponentsInChildren<Button>())
        {
            if (IsSelectable(button, area)) _buttons.Add(button);
        }
    }

    private static bool IsSelectable(Button button, Transform? area) =>
        area is not null && !button.IsDestroyed && !button.SceneObject.IsDestroyPending && button.IsActiveAndEnabled
        && button.SceneObject.GetComponent<RectTransform>() is not null && button.Transform.IsChildOf(area);

    private static Vector2 Centre(Button button) => button.SceneObject.GetComponent<RectTransform>()!.CanvasRect.Center;

    // The scroll view whose content holds the button (the list's, the menu's tag grid), or null.
    private static ScrollRect? ScrollOf(Button button)
    {
        for (var t = button.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollRect>() is { Content: { } content } scroll && button.Transform.IsChildOf(content.Transform)) return scroll;
        }

        return null;
    }

    private static RectTransform? ViewportOf(ScrollRect scroll) => scroll.Viewport ?? scroll.SceneObject.GetComponent<RectTransform>();

    // A button scrolled out of its view is reached only from inside the same view, so a key from outside
    // (Down from the menu's big buttons) lands on what the user can see.
    private bool IsReachable(Button candidate)
    {
        if (ScrollOf(candidate) is not { } scroll || ViewportOf(scroll) is not { } viewport) return true;
        if (_selected is not null && ScrollOf(_selected) == scroll) return true;
        return Inside(candidate.SceneObject.GetComponent<RectTransform>()!.CanvasRect, viewport.CanvasRect);
    }

    private void ScrollIntoView(ScrollRect view, Button button)
    {
        var content = view.Content!;
        var viewport = ViewportOf(view);
        if (viewport is null) return;

        // Both boxes in canvas units, so the shift is in the content's own units (the list is not scaled).
        // The whole entry comes into view, its title under the picture included.
        var entry = button.Transform;
        while (entry.Parent is { } parent && parent != content.Transform) entry = parent;
        var item = (entry.SceneObject.GetComponent<RectTransform>() ?? button.SceneObject.GetComponent<RectTransform>()!).CanvasRect;
        var window = viewport.CanvasRect;
        float pitch = WholeRowPitch(content, viewport);
        float margin = pitch > 0f ? 0f : m_ScrollMargin;
        float shift = 0f;
        if (item.YMax + margin > window.YMax) shift = item.YMax + margin - window.YMax;
        else if (item.YMin - margin < window.YMin) shift = item.YMin - margin - window.YMin;
        if (MathF.Abs(shift) < 0.5f) return;

        // A view that shows whole rows stops on a row, so none is cut at its edges (the content's offset
        // from its top, which grows as later rows come up, is a whole number of rows).
        if (pitch > 0f)
        {
            float offset = content.AnchoredPosition.Y;
            shift = offset - MathF.Round((offset - shift) / pitch) * pitch;
        }

        float hidden = content.Rect.Height - viewport.Rect.Height;
        if (hidden <= 0f) return;
        // Moving the content down by s raises the normalised position by s over the hidden height.
        view.StopMovement();
        view.VerticalNormalizedPosition = Math.Clamp(view.VerticalNormalizedPosition + shift / hidden, 0f, 1f);
    }

    // The height of a row with the gap under it, when the content is a grid and the view is just so many
    // rows high (the menu's tag grid); else 0.
    private static float WholeRowPitch(RectTransform content, RectTransform viewport)
    {
        if (content.SceneObject.GetComponent<GridLayoutGroup>() is not { Enabled: true } grid) return 0f;
        float pitch = grid.CellSize.Y + grid.Spacing.Y;
        if (pitch <= 0f) return 0f;
        float rows = (viewport.Rect.Height + grid.Spacing.Y) / pitch;
        return rows >= 1f && MathF.Abs(rows - MathF.Round(rows)) < 0.01f ? pitch : 0f;
    }

    // Whether the topmost graphic that takes the pointer over the element (over its part on screen) belongs
    // to another view's canvas: a view drawn above this one covers it.
    private bool IsCovered(Transform element)
    {
        var rect = element.SceneObject.GetComponent<RectTransform>();
        var dispatcher = InputDispatcher.Find(Host);
        if (rect is null || dispatcher is null) return false;
        var screen = ScreenInfo.Of(Host);
        var shown = rect.ScreenRect.Intersect(new Rect(0f, 0f, screen.Width, screen.Height));
        var point = shown.Width > 0f && shown.Height > 0f ? shown.Center : new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        var hit = dispatcher.Raycast(point);
        return hit.Graphic is not null && RootCanvas(hit.Graphic.Transform) != RootCanvas(element);
    }

    private static Canvas? RootCanvas(Transform transform)
    {
        Canvas? root = null;
        for (var t = transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { Enabled: true } canvas) root = canvas;
        }

        return root;
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.XMin >= outer.XMin - 1f && inner.XMax <= outer.XMax + 1f && inner.YMin >= outer.YMin - 1f && inner.YMax <= outer.YMax + 1f;

    private void ShowHighlight(bool shown)
    {
        if (m_Highlight is not null && !m_Highlight.IsDestroyed && m_Highlight.SceneObject.ActiveSelf != shown) m_Highlight.SceneObject.SetActive(shown);
    }
}
