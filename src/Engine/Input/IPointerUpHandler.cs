namespace VideoLibrary.Engine.Input;

/// <summary>Receives the release of a press that its object took, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    /// <summary>Called when the pointer goes up, or when a drag that another object takes begins.</summary>
    void OnPointerUp(PointerEventData eventData);
}
