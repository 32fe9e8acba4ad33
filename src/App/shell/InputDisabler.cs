using System.Collections;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Shell;

/// <summary>
/// The UI input gate: switches the input dispatcher on its own object off from the end of the frame in
/// which <see cref="DisableForSeconds"/> is called until the given time has passed, and mirrors the
/// state in the input-allowed flag that click conditions read. A later call replaces the turn-on time,
/// even with an earlier one.
/// </summary>
public sealed class InputDisabler : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private BoolVariable? m_InputAllowed;
#pragma warning restore CS0649

    private InputDispatcher? _Dispatcher;
    private float m_TurnOnTime;

    /// <summary>Switches UI input off at the end of this frame and on again once <paramref name="time"/> scaled seconds have passed.</summary>
    public void DisableForSeconds(float time)
    {
        m_TurnOnTime = Time.Time + time;
        // The handle is not kept: a later call only moves the turn-on time.
        StartRoutine(DisableAtEndOfFrame());
    }

    /// <inheritdoc />
    protected override void Awake() => _Dispatcher = GetComponent<InputDispatcher>();

    /// <inheritdoc />
    protected override void Update()
    {
        // Without its flag the gate still has to reopen, so the dispatcher's own state stands in for it.
        bool allowed = m_InputAllowed?.RuntimeValue ?? _Dispatcher?.Enabled ?? true;
        if (allowed || !(Time.Time > m_TurnOnTime)) return;
        if (_Dispatcher is not null) _Dispatcher.Enabled = true;
        if (m_InputAllowed is not null) m_InputAllowed.RuntimeValue = true;
    }

    private IEnumerator DisableAtEndOfFrame()
    {
        // The frame of the call still takes input, so the click that asked for this completes.
        yield return WaitForEndOfFrame.Instance;
        if (_Dispatcher is not null) _Dispatcher.Enabled = false;
        if (m_InputAllowed is not null) m_InputAllowed.RuntimeValue = false;
    }
}
