using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Qr;

/// <summary>
/// The scanner view's key: Escape closes it by switching the reader toggle off with its listeners, as a
/// click on its close control does. Active exactly while the view is open; ignored while input is held off.
/// </summary>
public sealed class ScannerKeys : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private Toggle m_ReaderToggle = null!;

    // Optional: the input disabler's flag; while it is off (a view transition runs) the key is ignored.
    private BoolVariable? m_InputAllowed;
#pragma warning restore CS0649

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_InputAllowed is { RuntimeValue: false }) return;
        if (!InputState.Of(Host).WasKeyPressed(Key.Escape)) return;
        if (m_ReaderToggle.IsOn && m_ReaderToggle.IsInteractable()) m_ReaderToggle.IsOn = false;
    }
}
