namespace VideoLibrary.Engine.Input;

/// <summary>Receives a click: the pointer released over the same handler it was pressed on (UI targets: without passing the drag threshold).</summary>
public interface IPointerClickHandler
{
    /// <summary>Called after the release.</summary>
    void OnPointerClick(PointerEventData eventData);
}
