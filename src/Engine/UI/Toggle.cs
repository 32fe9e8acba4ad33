using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.UI;

/// <summary>An on/off control: a click flips it; <see cref="onValueChanged"/> runs with the new state on every change made with notification.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    /// <summary>The state. Setting a different value runs <see cref="onValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, NotifiesChanges);
    }

    /// <summary>The check mark, shown exactly while on.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The group that keeps one toggle on, or null.</summary>
    public ToggleGroup? Group { get; set; }

    /// <summary>The calls run with the new state.</summary>
    public ResponseList<bool> onValueChanged { get; set; } = new();

    /// <summary>Sets the state without running <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (IsInteractable()) IsOn = !_isOn;
    }

    /// <summary>Switched off by its group because another toggle came on.</summary>
    internal void SetFromGroup(bool value)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowState();
        if (NotifiesChanges) onValueChanged.Invoke(value);
    }

    /// <inheritdoc />
    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowState();
        if (_isOn && Group is { IsActiveAndEnabled: true } group) group.NotifyToggleOn(this, false);
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = Group is { IsActiveAndEnabled: true } g && IsActiveAndEnabled ? g : null;
        // A group that must keep one toggle on refuses to switch off the last one.
        if (!value && group is { AllowSwitchOff: false } && !group.AnyOtherOn(this)) return;
        _isOn = value;
        ShowState();
        if (value) group?.NotifyToggleOn(this, notify);
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
    }
}
