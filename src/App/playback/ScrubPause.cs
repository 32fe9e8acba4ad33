using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// Holds the stream paused while the user moves the playback position, and resumes it once the playback
/// controller has sought there. The controller seeks only while the stream is not playing, so a drag of
/// the scrub slider (or a seek key) over a playing video would otherwise wait until the next pause.
/// <see cref="Hold"/> is the target of the scrub slider's press channel; <see cref="PlayerKeys"/> uses
/// <see cref="Nudge"/> for a seek step.
/// </summary>
/// <remarks>
/// The resume waits for the late tick of the frame after the release: by then every frame tick of that
/// frame has run, the controller's included, so its seek to the last requested position has been made
/// whatever order the components tick in. A stream that was paused before the hold, or that the pause
/// toggle (the user, a focus loss) paused during it, stays paused.
/// </remarks>
public sealed class ScrubPause : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private VimeoVCR m_Controller = null!;
    private ServicePlayer m_ServicePlayer = null!;
    private Toggle m_PauseToggle = null!;
#pragma warning restore CS0649

    private bool _holding;
    private bool _resume;
    private int _releasedAtFrame = -1;

    /// <summary>True from a press until the stream has been resumed (or left paused) after the release.</summary>
    public bool IsHolding => _holding || _releasedAtFrame >= 0;

    /// <summary>The user pressed (true) or let go of (false) the position control.</summary>
    public void Hold(bool held)
    {
        if (held) Begin();
        else End();
    }

    /// <summary>A one-off move of the position (a seek key): pauses now and resumes after the seek.</summary>
    public void Nudge()
    {
        Begin();
        End();
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_releasedAtFrame < 0 || Time.FrameCount <= _releasedAtFrame) return;
        _releasedAtFrame = -1;
        bool resume = _resume;
        _resume = false;
        if (resume && !m_PauseToggle.IsOn && m_ServicePlayer.NativePlayer?.Control is { IsPaused: true }) m_Controller.OnPausePlay(false);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        // The view closed mid-drag: nothing is left to resume.
        _holding = false;
        _resume = false;
        _releasedAtFrame = -1;
    }

    private void Begin()
    {
        _holding = true;
        // A new hold before the resume of the last one keeps that one's verdict.
        _releasedAtFrame = -1;
        var control = m_ServicePlayer.NativePlayer?.Control;
        if (control is not { IsPlaying: true }) return;
        _resume = true;
        m_Controller.OnPausePlay(true);
    }

    private void End()
    {
        if (!_holding) return;
        _holding = false;
        _releasedAtFrame = Time.FrameCount;
    }
}
