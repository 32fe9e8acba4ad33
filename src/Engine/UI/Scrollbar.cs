using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// A handle that slides along its parent rectangle: <see cref="Size"/> is the handle's share of
/// the track, <see cref="Value"/> its position (0 to 1). A scroll view keeps the size and value of
/// its scrollbars in step with its content and follows when the user moves them. Open to
/// subclasses that add authored references.
/// </summary>
public class Scrollbar : Selectable, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private ScrollbarDirection _direction;
    private Vector2 _grabOffset;
    private ScrollRect? _owner;

    /// <summary>The handle; its anchors are set from the size and value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The position from 0 to 1; setting a different value runs <see cref="onValueChanged"/> and moves a scroll view that owns the bar.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, NotifiesChanges);
    }

    /// <summary>The handle's share of the track, 0 to 1; 0 leaves the handle its own size delta.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>When above 1, the value snaps to this many evenly spaced positions.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = value;
            Set(_value, NotifiesChanges);
        }
    }

    /// <summary>The calls run with the new value.</summary>
    public ResponseList<float> onValueChanged { get; set; } = new();

    private int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Sets the value without running <see cref="onValueChanged"/> or moving the scroll view.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        if (HandleRect is not null && HandleRect.ScreenPointToLocalPoint(eventData.Position, out var onHandle) && HandleRect.Rect.Contains(onHandle))
        {
            _grabOffset = onHandle - HandleRect.Rect.Center;
            return;
        }

        // A press on the track brings the handle's centre under the pointer.
        MoveTo(eventData.Position);
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) MoveTo(eventData.Position);
    }

    /// <summary>Makes <paramref name="owner"/> the scroll view that follows this bar.</summary>
    internal void SetOwner(ScrollRect? owner) => _owner = owner;

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void MoveTo(Vector2 screenPoint)
    {
        var track = HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        if (track is null || !track.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        local -= _grabOffset;
        var rect = track.Rect;
        int axis = Axis;
        if (rect.Size[axis] <= 0 || _size >= 1f) return;
        float centre = (local[axis] - rect.Min[axis]) / rect.Size[axis];
        float v = Math.Clamp((centre - _size * 0.5f) / (1f - _size), 0f, 1f);
        Value = Reversed ? 1f - v : v;
    }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (_numberOfSteps > 1) value = MathF.Round(value * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (!notify) return;
        onValueChanged.Invoke(value);
        _owner?.OnScrollbarMoved(this, value);
    }

    private void UpdateVisuals()
    {
        if (HandleRect is null) return;
        int axis = Axis;
        float start = _value * (1f - _size);
        if (Reversed) start = 1f - start - _size;
        var min = new Vector2(0f, 0f);
        var max = new Vector2(1f, 1f);
        min[axis] = start;
        max[axis] = start + _size;
        HandleRect.SetLayout(min, max, HandleRect.SizeDelta, HandleRect.AnchoredPosition);
    }
}
