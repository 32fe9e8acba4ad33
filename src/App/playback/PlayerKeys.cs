using VideoLibrary.App.Core;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// The keyboard in the player view, while its object is active: Space flips the pause toggle, Left and
/// Right move the seek request by <c>m_SeekStepSeconds</c>, F flips the favourite toggle, Q flips the
/// quality toggle, Escape runs the back button's click list (at any moment, also while the view opens). Everything goes through the same controls and
/// shared variables the pointer uses, so the toggles' authored change lists (pause, quality, its saved
/// state) run as for a click.
/// </summary>
public sealed class PlayerKeys : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private ServicePlayer m_ServicePlayer = null!;
    private FloatVariable m_SeekPosition = null!;
    private Toggle m_PauseToggle = null!;
    private Toggle m_QualityToggle = null!;
    private Toggle m_FavoriteToggle = null!;
    private Button m_BackButton = null!;

    // Optional: pauses a playing stream for the seek, which the controller makes only while not playing.
    private ScrubPause? m_ScrubPause;

    // Optional: the input disabler's flag; while it is off (a view transition runs) keys are ignored, as the pointer is.
    private BoolVariable? m_InputAllowed;
    private float m_SeekStepSeconds = 10f;
#pragma warning restore CS0649

    // The last target a seek key asked for: the controller seeks in this frame or the next, and until then
    // the player still reports the old time, so a press in that window adds to the last target.
    private double _lastTargetMs = -1;
    private int _lastSeekFrame = -10;

    /// <inheritdoc />
    protected override void Update()
    {
        var input = InputState.Of(Host);
        // Escape works at any moment, also while the view is still opening: it stops the open cleanly.
        if (input.WasKeyPressed(Key.Escape))
        {
            if (m_BackButton.IsInteractable()) m_BackButton.onClick.Invoke();
            // Back closes the view; the other keys of this frame would act on a closed player.
            return;
        }

        if (m_InputAllowed is { RuntimeValue: false }) return;

        if (input.WasKeyPressed(Key.Space)) Flip(m_PauseToggle);
        if (input.WasKeyPressed(Key.F)) Flip(m_FavoriteToggle);
        if (input.WasKeyPressed(Key.Q)) Flip(m_QualityToggle);
        int direction = (input.WasKeyPressed(Key.Right) ? 1 : 0) - (input.WasKeyPressed(Key.Left) ? 1 : 0);
        if (direction != 0) SeekBy(direction * m_SeekStepSeconds * 1000.0);
    }

    private static void Flip(Toggle toggle)
    {
        // A hidden toggle (the favourite of a video the catalogue does not hold) is not there to press.
        if (toggle.IsInteractable()) toggle.IsOn = !toggle.IsOn;
    }

    private void SeekBy(double deltaMs)
    {
        var player = m_ServicePlayer.NativePlayer;
        double duration = player?.Info?.DurationMs ?? 0;
        var control = player?.Control;
        if (duration <= 0 || control is null) return;
        double from = Time.FrameCount - _lastSeekFrame <= 2 && _lastTargetMs >= 0 ? _lastTargetMs : control.CurrentTimeMs;
        double target = Math.Clamp(from + deltaMs, 0, duration);
        _lastTargetMs = target;
        _lastSeekFrame = Time.FrameCount;
        float request = (float)(target / duration);
        // The controller seeks only when the request differs from the one it applied last; a second trip
        // to the same place (the start, twice) must still seek, and one float step is far below a millisecond.
        if (request == m_SeekPosition.RuntimeValue) request = request > 0 ? MathF.BitDecrement(request) : MathF.BitIncrement(request);
        m_ScrubPause?.Nudge();
        m_SeekPosition.RuntimeValue = request;
    }
}
