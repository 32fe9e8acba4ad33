using VideoLibrary.App.Core;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Shell;

/// <summary>
/// Bridges a slider and two shared positions (the player's scrub slider): while the user holds it,
/// every drag writes the slider's value to the input position and outside updates are ignored; while
/// it is free, it follows the override position whenever that changes. Press and release are
/// announced on a bool channel. <see cref="Down"/>, <see cref="Slide"/> and <see cref="Up"/> are the
/// slider's pointer lists' targets.
/// </summary>
public sealed class UISlider : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private GameEventBool? m_SlideEvent;
    private FloatVariable? m_OverridePosition;
    private FloatVariable? m_InputPosition;
    private Slider? m_Slider;
#pragma warning restore CS0649

    private float m_LastOverridePosition;
    private bool m_InputActive;

    /// <summary>The user pressed the slider: outside updates are held back and the channel is raised with true.</summary>
    public void Down()
    {
        m_InputActive = true;
        m_SlideEvent?.Raise(true);
    }

    /// <summary>The user dragged the slider: its value goes to the input position.</summary>
    public void Slide()
    {
        if (m_InputPosition is not null && m_Slider is not null) m_InputPosition.RuntimeValue = m_Slider.Value;
    }

    /// <summary>The user let go: the slider follows the override position again and the channel is raised with false.</summary>
    public void Up()
    {
        m_InputActive = false;
        m_SlideEvent?.Raise(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_OverridePosition is null || m_Slider is null) return;
        float v = m_OverridePosition.RuntimeValue;
        if (v == m_LastOverridePosition || m_InputActive) return;
        m_Slider.Value = v;
        // Read again: the slider's change list may itself have moved the override position.
        m_LastOverridePosition = m_OverridePosition.RuntimeValue;
    }
}
