using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.UI;

/// <summary>A control that runs <see cref="onClick"/> when clicked while interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>The calls run on a click.</summary>
    public ResponseList onClick { get; set; } = new();

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
        Host.Services.Get<ButtonClicks>()?.Raise(this);
    }
}
