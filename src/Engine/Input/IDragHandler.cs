namespace VideoLibrary.Engine.Input;

/// <summary>Receives the movement of a drag; the nearest object with one, from the pressed object up, takes the drag.</summary>
public interface IDragHandler
{
    /// <summary>Called in every frame the pointer moves during a drag.</summary>
    void OnDrag(PointerEventData eventData);
}
