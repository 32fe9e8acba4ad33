/*
 * Appends one line per drag or scroll notice to a list the test can supply. The potential notice
 * comes on the press, before any movement, so a log holding only that entry means a drag was
 * possible but never began.
 */
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.UI;

/// <summary>Logs drag and scroll notices as "label:potential", "label:begin", "label:drag", "label:end", "label:scroll".</summary>
internal sealed class DragProbe : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public List<string> Calls { get; set; } = new();

    public string Label { get; set; } = "";

    public void OnInitializePotentialDrag(PointerEventData eventData) => Calls.Add(Label + ":potential");

    public void OnBeginDrag(PointerEventData eventData) => Calls.Add(Label + ":begin");

    public void OnDrag(PointerEventData eventData) => Calls.Add(Label + ":drag");

    public void OnEndDrag(PointerEventData eventData) => Calls.Add(Label + ":end");

    public void OnScroll(PointerEventData eventData) => Calls.Add(Label + ":scroll");
}
