using System.Numerics;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing and
/// dragging along the handle's parent rectangle (or the fill's parent, or the slider's own
/// rectangle). A press on the track jumps to the pointer; a press on the handle keeps the handle
/// where it was grabbed. The pointer lists run after the slider has taken the new value, so a
/// drag list reads the dragged value. Drags start at the first movement, without the shared threshold.
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _value;
    private float _minValue;
    private float _maxValue = 1f;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private Vector2 _grabOffset;
    private bool _downSent;

    /// <summary>The lower end.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, NotifiesChanges);
            UpdateVisuals();
        }
    }

    /// <summary>The upper end.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, NotifiesChanges);
            UpdateVisuals();
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Set(_value, NotifiesChanges);
        }
    }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The value; setting it clamps (and rounds) it and, when it changed, runs <see cref="onValueChanged"/>.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, NotifiesChanges);
    }

    /// <summary>The value as a fraction of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = float.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>The filled part: its anchors are set to span from the start to the value.</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle: its anchors are set to the value.</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The calls run with the new value.</summary>
    public ResponseList<float> onValueChanged { get; set; } = new();

    /// <summary>The calls run when the pointer goes down on the slider (after it took the value under the pointer).</summary>
    public ResponseList onPointerDown { get; set; } = new();

    /// <summary>The calls run at every drag movement (after the slider took the dragged value).</summary>
    public ResponseList onDrag { get; set; } = new();

    /// <summary>The calls run when a press that ran <see cref="onPointerDown"/> ends.</summary>
    public ResponseList onPointerUp { get; set; } = new();

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>Sets the value without running <see cref="onValueChanged"/>.</summary>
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
        }
        else
        {
            MoveTo(eventData.Position);
        }

        _downSent = true;
        onPointerDown.Invoke();
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        MoveTo(eventData.Position);
        onDrag.Invoke();
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_downSent) return;
        _downSent = false;
        onPointerUp.Invoke();
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private RectTransform TrackRect =>
        HandleRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? FillRect?.Transform.Parent?.SceneObject.GetComponent<RectTransform>()
        ?? GetComponent<RectTransform>()
        ?? SceneObject.AddComponent<RectTransform>();

    private void MoveTo(Vector2 screenPoint)
    {
        var track = TrackRect;
        if (!track.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        local -= _grabOffset;
        var rect = track.Rect;
        int axis = Axis;
        if (rect.Size[axis] <= 0) return;
        float t = Math.Clamp((local[axis] - rect.Min[axis]) / rect.Size[axis], 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void Set(float value, bool notify)
    {
        float low = MathF.Min(_minValue, _maxValue), high = MathF.Max(_minValue, _maxValue);
        value = Math.Clamp(value, low, high);
        if (_wholeNumbers) value = MathF.Round(value, MidpointRounding.AwayFromZero);
        if (value == _value) return;
        _value = value;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    private void UpdateVisuals()
    {
        int axis = Axis;
        float t = NormalizedValue;
        if (FillRect is not null)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            min[axis] = Reversed ? 1f - t : 0f;
            max[axis] = Reversed ? 1f : t;
            FillRect.SetLayout(min, max, FillRect.SizeDelta, FillRect.AnchoredPosition);
        }

        if (HandleRect is not null)
        {
            var min = HandleRect.AnchorMin;
            var max = HandleRect.AnchorMax;
            min[axis] = max[axis] = Reversed ? 1f - t : t;
            HandleRect.SetLayout(min, max, HandleRect.SizeDelta, HandleRect.AnchoredPosition);
        }
    }
}
