using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>Shows one of two sprites on an image after a toggle's state, called from the toggle's change list.</summary>
public sealed class ToggleSpriteChange : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private Sprite? m_OnSprite;
    private Sprite? m_OffSprite;
    private Image? m_ImageTarget;
#pragma warning restore CS0649

    /// <summary>Shows the on sprite when <paramref name="toggleState"/> is true, else the off sprite.</summary>
    public void Toggle(bool toggleState)
    {
        if (m_ImageTarget is not null) m_ImageTarget.Sprite = toggleState ? m_OnSprite : m_OffSprite;
    }
}
