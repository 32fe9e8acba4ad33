namespace VideoLibrary.Engine.Input;

/// <summary>Receives the press of the pointer on its object or a child of it (the nearest such object gets it).</summary>
public interface IPointerDownHandler
{
    /// <summary>Called in the frame the pointer goes down.</summary>
    void OnPointerDown(PointerEventData eventData);
}
