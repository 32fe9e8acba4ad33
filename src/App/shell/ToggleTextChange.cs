using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>Shows one of two texts after a toggle's state, called from the toggle's change list.</summary>
public sealed class ToggleTextChange : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private string m_OnText = "";
    private string m_OffText = "";
    private Text? m_TextTarget;
#pragma warning restore CS0649

    /// <summary>Shows the on text when <paramref name="toggleState"/> is true, else the off text.</summary>
    public void Toggle(bool toggleState)
    {
        if (m_TextTarget is not null) m_TextTarget.Content = (toggleState ? m_OnText : m_OffText) ?? "";
    }
}
