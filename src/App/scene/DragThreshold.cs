using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Tells a tap from a drag: <c>m_UnderDragThreshold</c> is true while the current press has moved
/// less than the threshold in all. The threshold is the UI's drag threshold scaled to the screen's
/// density (96 dpi is the unit), and the UI is given the scaled value, so both agree on what a drag
/// is. Per-frame movements below a pixel are lost to whole-pixel counting, so a very slow creep
/// stays a tap. The flag is written in the frame tick and turns true again on the frame of release;
/// the UI's click handling reads it earlier in that frame, with the press's own state.
/// </summary>
public sealed class DragThreshold : Component
{
    // The density the UI's threshold is authored for.
    private const float ReferenceDpi = 96f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private BoolVariable? m_UnderDragThreshold;
#pragma warning restore CS0649

    private int m_DraggedDelta;
    private Vector3 m_LastMousePosition;
    private int m_DragThreshold;
    private InputState? _input;
    private bool _thresholdShared;

    /// <inheritdoc />
    protected override void Awake()
    {
        _input = InputState.Of(Host);
        ShareThreshold();
    }

    /// <inheritdoc />
    protected override void Start()
    {
        // The dispatcher may be created after this component in the scene: share with it once it exists.
        if (!_thresholdShared) ShareThreshold();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = _input!;
        var pointer = new Vector3(input.PointerPosition, 0f);
        if (input.PointerPressedThisFrame) m_LastMousePosition = pointer;
        if (input.PointerHeld)
        {
            m_DraggedDelta += (int)Vector3.Distance(m_LastMousePosition, pointer);
            m_LastMousePosition = pointer;
        }

        if (input.PointerReleasedThisFrame) m_DraggedDelta = 0;
        if (m_UnderDragThreshold is not null) m_UnderDragThreshold.RuntimeValue = m_DraggedDelta < m_DragThreshold;
    }

    private void ShareThreshold()
    {
        float dpi = ScreenInfo.Of(Host).Dpi;
        if (dpi <= 0f) dpi = ReferenceDpi;
        var dispatcher = InputDispatcher.Find(Host);
        int uiThreshold = dispatcher?.DragThreshold ?? 10;
        m_DragThreshold = (int)(dpi / ReferenceDpi * uiThreshold);
        if (dispatcher is null) return;
        dispatcher.DragThreshold = m_DragThreshold;
        _thresholdShared = true;
    }
}
