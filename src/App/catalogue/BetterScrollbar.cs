using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// A scrollbar with one more authored reference, the knob's rectangle. It behaves exactly as the
/// engine's scrollbar; the fixed knob size comes from <see cref="BetterScrollRect"/>, which keeps the
/// bar's size at 0 so the handle keeps its own authored size.
/// </summary>
public sealed class BetterScrollbar : Scrollbar
{
    // Editor-set; kept for the authored scenes that name it, read by no operation.
#pragma warning disable CS0414
    private RectTransform? _ScrollKnob = null;
#pragma warning restore CS0414
}
