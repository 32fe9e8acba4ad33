using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Keeps the on-state of the toggle on its own object in the preferences store, as an int under an
/// authored key (1 on, 0 off; "VideoQuality" is one such key, read by the player). The stored state
/// is restored once, on the first frame, so the toggle's change list runs if it differs from the
/// authored state; afterwards only <see cref="SaveState"/> touches the store.
/// </summary>
public sealed class ToggleStateSave : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private string m_PrefsKey = "";
#pragma warning restore CS0649

    private Toggle? m_Toggle;

    /// <summary>Stores the toggle's state under the authored key: 1 for on, 0 for off.</summary>
    public void SaveState()
    {
        if (m_Toggle is null || string.IsNullOrEmpty(m_PrefsKey)) return;
        Host.Preferences.SetInt(m_PrefsKey, m_Toggle.IsOn ? 1 : 0);
    }

    /// <inheritdoc />
    protected override void Start()
    {
        m_Toggle = GetComponent<Toggle>();
        if (m_Toggle is null || string.IsNullOrEmpty(m_PrefsKey)) return;
        // Only 1 means on: any other stored number restores the toggle as off.
        if (Host.Preferences.HasKey(m_PrefsKey)) m_Toggle.IsOn = Host.Preferences.GetInt(m_PrefsKey) == 1;
    }
}
