using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging and by the wheel,
/// gliding on after a drag with <see cref="Inertia"/> (the velocity keeps
/// <see cref="DecelerationRate"/> of itself per second), held within the viewport's edges by
/// <see cref="MovementType"/> (elastic: pulled past an edge it gives way less and less and, let
/// go, springs back over about <see cref="Elasticity"/> seconds). Lengths are the viewport's
/// local units; the content is a direct child of the viewport. Movement runs in the late frame
/// tick on the unscaled clock, so it goes on while the game is paused.
/// <para>
/// Subclasses can change the potential-drag, drag, scroll and late-tick handling and the layout
/// rebuild (run in the UI pass when the content or viewport changed size): every one is virtual
/// and <see cref="Velocity"/>, the bounds and the scrollbars are open to them.
/// </para>
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _horizontalScrollbar;
    private Scrollbar? _verticalScrollbar;
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Vector2 _prevPosition;
    private Rect _prevViewBounds;
    private Rect _prevContentBounds;
    private bool _scrolling;
    private bool _rebuilt;
    private Vector2 _rebuiltViewSize;
    private Vector2 _rebuiltContentSize;

    /// <summary>The rectangle that moves (the list of entries).</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The window the content is seen through; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    /// <summary>Whether the content moves along x.</summary>
    public bool Horizontal { get; set; } = true;

    /// <summary>Whether the content moves along y.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>What happens at the edges.</summary>
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Roughly how long, in seconds, elastic content takes to spring back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a drag.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the velocity kept after one second of gliding (0 stops at once, 1 never slows).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Content units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>The horizontal scrollbar kept in step, or null.</summary>
    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            _horizontalScrollbar?.SetOwner(null);
            _horizontalScrollbar = value;
            value?.SetOwner(this);
            _rebuilt = false;
        }
    }

    /// <summary>The vertical scrollbar kept in step, or null.</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.SetOwner(null);
            _verticalScrollbar = value;
            value?.SetOwner(this);
            _rebuilt = false;
        }
    }

    /// <summary>The calls run with <see cref="NormalizedPosition"/> whenever the content or the bounds moved in a late tick.</summary>
    public ResponseList<Vector2> onValueChanged { get; set; } = new();

    /// <summary>The content's velocity in content units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>Whether a drag is moving the content now.</summary>
    public bool IsDragging { get; private set; }

    /// <summary>Both normalised positions: 0 is the left and the bottom, 1 the right and the top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left, 1 with its right edge at the viewport's right; 0 for content that fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>1 with the content's top at the viewport's top (a list at its start), 0 with its bottom at the viewport's bottom; 1 for content that fits.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>The viewport's rectangle in its own space, as of the last bounds update.</summary>
    protected Rect ViewBounds => _viewBounds;

    /// <summary>The content's box in the viewport's space (grown to the viewport's size when smaller), as of the last bounds update.</summary>
    protected Rect ContentBounds => _contentBounds;

    private RectTransform ViewRect => Viewport ?? GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>Stops any gliding.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The pointer went down on the view: the content stops.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    /// <summary>A drag begins: the content follows the pointer from where it is now.</summary>
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out _pointerStartLocal)) return;
        _contentStartPosition = Content.AnchoredPosition;
        IsDragging = true;
    }

    /// <summary>The pointer moved during the drag: the content follows (with resistance past an elastic edge).</summary>
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging || !IsActiveAndEnabled || Content is null) return;
        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>The drag ended; the content may glide on.</summary>
    public virtual void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    /// <summary>Wheel movement: turning the wheel away from the user moves towards the start of the list.</summary>
    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content is null) return;
        UpdateBounds();
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // A view that moves on one axis takes whichever wheel axis turned more.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }

        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    /// <summary>After a layout change: the bounds are measured again and the scrollbars set.</summary>
    public virtual void Rebuild()
    {
        UpdateBounds();
        UpdateScrollbars(Vector2.Zero);
        UpdatePrevData();
    }

    /// <summary>Moves and brakes the content (inertia, elastic return), measures the drag velocity, and keeps the scrollbars in step.</summary>
    protected internal override void LateUpdate()
    {
        if (Content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!IsDragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                if (MovementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = velocity[axis];
                    float smoothTime = _scrolling ? Elasticity * 3f : Elasticity;
                    float target = position[axis] + offset[axis];
                    position[axis] = SmoothDamp(position[axis], target, ref speed, smoothTime, dt);
                    // The spring only creeps once its speed is cut below 1; the last tenth of a unit is not worth frames of creeping.
                    if (MathF.Abs(target - position[axis]) < 0.1f)
                    {
                        position[axis] = target;
                        speed = 0f;
                    }

                    velocity[axis] = MathF.Abs(speed) < 1f ? 0f : speed;
                }
                else if (Inertia)
                {
                    float v = velocity[axis] * MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1f) v = 0f;
                    velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    velocity[axis] = 0f;
                }
            }

            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
            Velocity = velocity;
            SetContentAnchoredPosition(position);
        }

        if (IsDragging && Inertia && dt > 0)
        {
            var dragVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, dragVelocity, MathF.Min(dt * 10f, 1f));
        }

        if (_viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            onValueChanged.Invoke(NormalizedPosition);
            UpdatePrevData();
        }

        _scrolling = false;
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        UiUpdater.Of(Host);
        _horizontalScrollbar?.SetOwner(this);
        _verticalScrollbar?.SetOwner(this);
        _rebuilt = false;
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        _horizontalScrollbar?.SetOwner(null);
        _verticalScrollbar?.SetOwner(null);
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    /// <summary>Measures the viewport and the content's box in the viewport's space.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is null)
        {
            _contentBounds = Rect.Zero;
            return;
        }

        var toView = Content.Transform.LocalToWorldMatrix * view.Transform.WorldToLocalMatrix;
        var bounds = Quad.FromRect(Content.Rect, toView).Bounds;
        var size = bounds.Size;
        var centre = bounds.Center;
        var excess = _viewBounds.Size - size;
        var pivot = Content.Pivot;
        // Content smaller than the view is held as if it were view-sized, around its pivot, so a
        // short list with a top pivot stays at the top.
        if (excess.X > 0)
        {
            centre.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }

        if (excess.Y > 0)
        {
            centre.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }

        _contentBounds = new Rect(centre - size * 0.5f, size);
    }

    /// <summary>Moves the content on the enabled axes.</summary>
    protected void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Runs <see cref="Rebuild"/> when the content or the viewport changed size since the last one.</summary>
    internal void RebuildIfNeeded()
    {
        var viewSize = ViewRect.Rect.Size;
        var contentSize = Content?.Rect.Size ?? Vector2.Zero;
        if (_rebuilt && viewSize == _rebuiltViewSize && contentSize == _rebuiltContentSize) return;
        _rebuilt = true;
        _rebuiltViewSize = viewSize;
        _rebuiltContentSize = contentSize;
        Rebuild();
    }

    /// <summary>A scrollbar of this view was moved with notification.</summary>
    internal void OnScrollbarMoved(Scrollbar bar, float value)
    {
        if (bar == _verticalScrollbar) SetNormalizedPosition(value, 1);
        else if (bar == _horizontalScrollbar) SetNormalizedPosition(value, 0);
    }

    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards <paramref name="target"/> that does not overshoot it.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(1e-4f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }

        return output;
    }

    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (Horizontal)
        {
            if (min.X > _viewBounds.XMin) offset.X = _viewBounds.XMin - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }

        if (Vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.YMin) offset.Y = _viewBounds.YMin - min.Y;
        }

        return offset;
    }

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float content = _contentBounds.Size[axis], view = _viewBounds.Size[axis];
        float contentMin = _contentBounds.Min[axis], viewMin = _viewBounds.Min[axis];
        // Content that fits has nowhere to go: it stands at its start, the left or the top.
        if (content <= view) return axis == 1 ? 1f : 0f;
        return (viewMin - contentMin) / (content - view);
    }

    private void SetNormalizedPosition(float value, int axis)
    {
        if (Content is null) return;
        UpdateBounds();
        float hidden = _contentBounds.Size[axis] - _viewBounds.Size[axis];
        float contentMin = _viewBounds.Min[axis] - value * hidden;
        float shift = contentMin - _contentBounds.Min[axis];
        if (MathF.Abs(shift) <= 0.01f) return;
        var position = Content.AnchoredPosition;
        position[axis] += shift;
        Content.AnchoredPosition = position;
        var velocity = Velocity;
        velocity[axis] = 0f;
        Velocity = velocity;
        UpdateBounds();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_horizontalScrollbar is not null)
        {
            _horizontalScrollbar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            _horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalScrollbar is not null)
        {
            _verticalScrollbar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            _verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdatePrevData()
    {
        _prevPosition = Content?.AnchoredPosition ?? Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
    }
}
