namespace VideoLibrary.Engine.Input;

/// <summary>Receives the end of a drag: the release, or the dispatcher switched off.</summary>
public interface IEndDragHandler
{
    /// <summary>Called once per drag.</summary>
    void OnEndDrag(PointerEventData eventData);
}
