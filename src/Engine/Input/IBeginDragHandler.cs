namespace VideoLibrary.Engine.Input;

/// <summary>Receives the start of a drag: the pointer moved past the drag threshold since the press.</summary>
public interface IBeginDragHandler
{
    /// <summary>Called once per drag, before the first OnDrag.</summary>
    void OnBeginDrag(PointerEventData eventData);
}
