namespace VideoLibrary.Engine.Input;

/// <summary>Told that a press may turn into a drag that its object would take (the pointer went down, no drag yet).</summary>
public interface IInitializePotentialDragHandler
{
    /// <summary>Called right after the press; may clear PointerEventData.UseDragThreshold.</summary>
    void OnInitializePotentialDrag(PointerEventData eventData);
}
