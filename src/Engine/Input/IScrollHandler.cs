namespace VideoLibrary.Engine.Input;

/// <summary>Receives wheel movement over its object or a child of it.</summary>
public interface IScrollHandler
{
    /// <summary>Called in a frame with wheel movement; PointerEventData.ScrollDelta holds it.</summary>
    void OnScroll(PointerEventData eventData);
}
