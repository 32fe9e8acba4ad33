using System.Numerics;
using VideoLibrary.Engine.Physics;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;
using PhysicsQueries = VideoLibrary.Engine.Physics.Physics;

namespace VideoLibrary.Engine.Input;

/// <summary>
/// Routes the pointer to handlers, in the host's Input stage (before the frame ticks):
/// <list type="bullet">
/// <item>the target is the topmost UI graphic under the pointer that takes raycasts (see
/// <see cref="UiDrawList"/> for the order); when there is none, the closest collider hit by a ray
/// from the main camera;</item>
/// <item>press and release go to the nearest <see cref="IPointerDownHandler"/> from the target up;
/// a click to the nearest <see cref="IPointerClickHandler"/> when the pointer is released over the
/// same one it was pressed on — for UI targets only if the press never moved
/// <see cref="DragThreshold"/> pixels or more from where it began, for colliders however far it moved
/// (their handlers read the app's own tap-or-drag flag);</item>
/// <item>a drag goes to the nearest <see cref="IDragHandler"/> from the pressed target up (so a
/// drag that starts on a list entry's button scrolls the list), told first with
/// <see cref="IInitializePotentialDragHandler"/> at the press, then begin, drag and end;</item>
/// <item>wheel movement goes to the nearest <see cref="IScrollHandler"/> under the pointer.</item>
/// </list>
/// A handler object gets a notice in every enabled component on it that implements the interface.
/// Disabling the dispatcher switches all of this off: a press in progress is ended (its up and end
/// drag notices are sent, no click follows) and nothing is routed until it is enabled again and a
/// new press begins. Only the first enabled dispatcher of a host routes.
/// </summary>
public sealed class InputDispatcher : Component
{
    private static readonly Action<IPointerDownHandler, PointerEventData> DownCall = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> UpCall = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> ClickCall = static (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> PotentialDragCall = static (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDragCall = static (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> DragCall = static (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDragCall = static (h, e) => h.OnEndDrag(e);
    private static readonly Action<IScrollHandler, PointerEventData> ScrollCall = static (h, e) => h.OnScroll(e);

    private readonly PointerEventData _data = new();
    private readonly UiDrawList _drawList = new();
    private readonly Action _process;
    private InputState? _input;
    private bool _pressed;
    private SceneObject? _clickObject;
    private bool _pressOnCollider;
    private Vector2 _hoverPosition = new(float.NaN);
    private int _hoverAge;

    // How many frames a still, idle pointer keeps its hover target before the ray is cast again.
    private const int HoverRefreshFrames = 12;

    /// <summary>Creates a dispatcher.</summary>
    public InputDispatcher() => _process = Process;

    /// <summary>How far, in pixels, a press must move from where it began to count as a drag (the shared tap-or-drag threshold).</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>The layers of colliders that receive pointer notices.</summary>
    public int EventMask { get; set; } = PhysicsQueries.DefaultRaycastLayers;

    /// <summary>How far from the camera colliders are reached.</summary>
    public float MaxRayDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The pointer as last handed to handlers.</summary>
    public PointerEventData PointerData => _data;

    /// <summary>
    /// The control the pointer rests over this frame (the nearest press handler above the topmost target),
    /// or null: while a press is held, only the pressed control counts; a disabled dispatcher has none.
    /// </summary>
    public SceneObject? HoverTarget { get; private set; }

    /// <summary>Whether a press is in progress.</summary>
    public bool IsPointerPressed => _pressed;

    /// <summary>The dispatcher of <paramref name="host"/>: the first enabled one, else the first there is, else null.</summary>
    public static InputDispatcher? Find(EngineHost host)
    {
        var enabled = host.Tracked<InputDispatcher>().Items;
        if (enabled.Count > 0) return enabled[0];
        var all = InputState.Of(host).Dispatchers;
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>What lies under <paramref name="screenPoint"/> now: a UI graphic that takes raycasts, else a collider, else nothing.</summary>
    public PointerHit Raycast(Vector2 screenPoint)
    {
        UiUpdater.Of(Host).UpdateLayout();
        _drawList.Build(Host);
        var items = _drawList.Items;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (!item.IsRaycastTarget || !item.Contains(screenPoint)) continue;
            return new PointerHit { Target = item.Graphic.SceneObject, Graphic = item.Graphic, ScreenPosition = screenPoint, WorldPosition = new Vector3(screenPoint, 0f) };
        }

        var camera = Camera.Main(Host);
        if (camera is null) return new PointerHit { ScreenPosition = screenPoint };
        var screen = ScreenInfo.Of(Host);
        var ray = CameraRay.ScreenPointToRay(camera, screenPoint, screen.Width, screen.Height);
        if (!PhysicsQueries.Raycast(Host, ray, out var hit, MaxRayDistance, EventMask)) return new PointerHit { ScreenPosition = screenPoint };
        return new PointerHit { Target = hit.Collider.SceneObject, Collider = hit.Collider, ScreenPosition = screenPoint, WorldPosition = hit.Point, Distance = hit.Distance };
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _input = InputState.Of(Host);
        _input.Dispatchers.Add(this);
        Host.AddSystem(HostStage.Input, _process);
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        CancelPress();
        HoverTarget = null;
    }

    /// <inheritdoc />
    protected internal override void OnDestroy()
    {
        Host.RemoveSystem(HostStage.Input, _process);
        _input?.Dispatchers.Remove(this);
    }

    private static SceneObject? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && components[i].IsActiveAndEnabled) return t.SceneObject;
            }
        }

        return null;
    }

    private static bool Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> call)
        where T : class
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        bool any = false;
        var components = target.Components;
        // Index loop: a handler may add components to its own object.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                call(handler, data);
                any = true;
            }
        }

        return any;
    }

    private void Process()
    {
        if (!IsActiveAndEnabled || _input is null) return;
        var enabled = Host.Tracked<InputDispatcher>().Items;
        if (enabled.Count == 0 || enabled[0] != this) return;
        var input = _input;
        var position = input.PointerPosition;
        // A release and a new press between two frames: the old press ends first.
        if (input.PointerReleasedThisFrame && input.PointerPressedThisFrame && input.PointerHeld)
        {
            Move(position);
            Release(position);
            Press(position);
        }
        else
        {
            if (input.PointerPressedThisFrame) Press(position);
            Move(position);
            if (input.PointerReleasedThisFrame) Release(position);
        }

        if (input.ScrollDelta != Vector2.Zero) Scroll(position, input.ScrollDelta);
        UpdateHover(position, input);
    }

    private void UpdateHover(Vector2 position, InputState input)
    {
        // A ray through the UI costs a layout pass and a draw list: it is cast again when the pointer did
        // something, and otherwise a few times a second for what moved under a still pointer.
        bool acted = position != _hoverPosition || input.PointerPressedThisFrame || input.PointerReleasedThisFrame || input.ScrollDelta != Vector2.Zero;
        if (!acted && ++_hoverAge < HoverRefreshFrames) return;
        _hoverAge = 0;
        _hoverPosition = position;
        var screen = ScreenInfo.Of(Host);
        if (position.X < 0 || position.Y < 0 || position.X >= screen.Width || position.Y >= screen.Height)
        {
            HoverTarget = null;
            return;
        }

        var over = FindHandler<IPointerDownHandler>(Raycast(position).Target);
        HoverTarget = _pressed && over != _data.PointerPress ? null : over;
    }

    private void Press(Vector2 position)
    {
        var hit = Raycast(position);
        _pressed = true;
        _data.Position = position;
        _data.PressPosition = position;
        _data.Delta = Vector2.Zero;
        _data.Dragging = false;
        _data.UseDragThreshold = true;
        _data.EligibleForClick = true;
        _data.PointerPressRaycast = hit;
        _data.PointerCurrentRaycast = hit;
        _pressOnCollider = hit.Collider is not null;
        _data.PointerPress = FindHandler<IPointerDownHandler>(hit.Target);
        _clickObject = FindHandler<IPointerClickHandler>(hit.Target);
        _data.PointerDrag = FindHandler<IDragHandler>(hit.Target);
        Send(_data.PointerPress, _data, DownCall);
        Send(_data.PointerDrag, _data, PotentialDragCall);
    }

    private void Move(Vector2 position)
    {
        _data.Delta = position - _data.Position;
        _data.Position = position;
        if (!_pressed) return;
        if (!_data.Dragging && PastThreshold(position))
        {
            _data.EligibleForClick = false;
            if (_data.PointerDrag is not null)
            {
                Send(_data.PointerDrag, _data, BeginDragCall);
                _data.Dragging = true;
                // Another object takes the drag: the pressed control lets go, so a list entry's button does not stay held.
                if (_data.PointerPress is not null && _data.PointerPress != _data.PointerDrag)
                {
                    Send(_data.PointerPress, _data, UpCall);
                    _data.PointerPress = null;
                }
            }
        }

        if (_data.Dragging && _data.Delta != Vector2.Zero) Send(_data.PointerDrag, _data, DragCall);
    }

    private bool PastThreshold(Vector2 position)
    {
        float moved = (position - _data.PressPosition).LengthSquared();
        if (!_data.UseDragThreshold) return moved > 0;
        float threshold = DragThreshold;
        return moved >= threshold * threshold;
    }

    private void Release(Vector2 position)
    {
        if (!_pressed) return;
        var hit = Raycast(position);
        _data.PointerCurrentRaycast = hit;
        Send(_data.PointerPress, _data, UpCall);
        bool mayClick = _pressOnCollider || _data.EligibleForClick;
        if (mayClick && _clickObject is not null && FindHandler<IPointerClickHandler>(hit.Target) == _clickObject)
        {
            Send(_clickObject, _data, ClickCall);
        }

        if (_data.Dragging) Send(_data.PointerDrag, _data, EndDragCall);
        ClearPress();
    }

    private void Scroll(Vector2 position, Vector2 delta)
    {
        var hit = Raycast(position);
        _data.PointerCurrentRaycast = hit;
        _data.ScrollDelta = delta;
        Send(FindHandler<IScrollHandler>(hit.Target), _data, ScrollCall);
        _data.ScrollDelta = Vector2.Zero;
    }

    private void CancelPress()
    {
        if (!_pressed) return;
        Send(_data.PointerPress, _data, UpCall);
        if (_data.Dragging) Send(_data.PointerDrag, _data, EndDragCall);
        ClearPress();
    }

    private void ClearPress()
    {
        _pressed = false;
        _data.Dragging = false;
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _clickObject = null;
    }
}
