/*
 * Appends one line per pointer notice to a list that the test can supply, so probes given the same
 * list show the order of notices across several objects.
 */
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.UI;

/// <summary>Logs press, release and click notices as "label:down", "label:up", "label:click".</summary>
internal sealed class ClickProbe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Calls { get; set; } = new();

    public string Label { get; set; } = "";

    public void OnPointerDown(PointerEventData eventData) => Calls.Add(Label + ":down");

    public void OnPointerUp(PointerEventData eventData) => Calls.Add(Label + ":up");

    public void OnPointerClick(PointerEventData eventData) => Calls.Add(Label + ":click");
}
