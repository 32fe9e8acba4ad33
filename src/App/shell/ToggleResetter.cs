using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Puts the toggle on its own object back into the state it had when the resetter was created, and
/// tells its reset list that state.
/// </summary>
public sealed class ToggleResetter : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private ResponseList<bool> m_ResetEvent = new();
#pragma warning restore CS0649

    private bool m_InitToggleState;
    private Toggle? m_ToggleTarget;

    /// <summary>Sets the toggle to its initial state (its change list runs only if that changes it), then runs the reset list with that state.</summary>
    public void ResetToInit()
    {
        if (m_ToggleTarget is not null) m_ToggleTarget.IsOn = m_InitToggleState;
        m_ResetEvent.Invoke(m_InitToggleState);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        m_ToggleTarget = GetComponent<Toggle>();
        m_InitToggleState = m_ToggleTarget?.IsOn ?? false;
    }
}
