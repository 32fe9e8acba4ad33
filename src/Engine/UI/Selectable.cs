using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.UI;

/// <summary>
/// The base of the controls (button, toggle, slider, scrollbar): the interactable switch, the
/// pressed state and the colour tint on the target graphic. Value setters of the controls run
/// their change lists only once the control has been created (its object activated), so the
/// authored-data loader can fill values without firing them.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _created;

    /// <summary>Whether the control reacts to input (a canvas group above can still switch it off).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>How the state shows.</summary>
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    /// <summary>The tints per state.</summary>
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic that is tinted; the first graphic on the object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the pointer holds the control down now.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the pointer rests over the control (nothing held elsewhere), so it shows its hover look.</summary>
    public bool IsHovered => Host is not null && InputDispatcher.Find(Host) is { } dispatcher && dispatcher.HoverTarget == SceneObject;

    /// <summary>Whether change lists run on value changes (the control has been created).</summary>
    protected bool NotifiesChanges => _created;

    /// <summary>Whether the control reacts now: <see cref="Interactable"/>, enabled, and every canvas group above allows it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable()) IsPressed = true;
        ApplyTransition();
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        ApplyTransition();
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        _created = true;
        TargetGraphic ??= GetComponent<Graphic>();
    }

    /// <inheritdoc />
    protected internal override void OnEnable() => ApplyTransition();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        IsPressed = false;
        if (TargetGraphic is not null) TargetGraphic.Tint = Color.White;
    }

    /// <inheritdoc />
    protected internal override void LateUpdate() => ApplyTransition();

    private void ApplyTransition()
    {
        if (TargetGraphic is null) return;
        if (Transition == SelectionTransition.None)
        {
            TargetGraphic.Tint = Color.White;
            return;
        }

        var colors = Colors;
        TargetGraphic.Tint = !IsInteractable() ? colors.DisabledColor
            : IsPressed ? colors.PressedColor
            : IsHovered ? colors.Hovered
            : colors.NormalColor;
    }
}
