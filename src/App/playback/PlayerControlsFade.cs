using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Playback;

/// <summary>
/// Lets the picture have the screen: while the video plays and nothing is touched for
/// <c>m_HideAfterSeconds</c> (3 s), the player's bars (<c>m_Controls</c>, canvas groups) fade out; any
/// input (the pointer moving or pressing, the wheel, a key) or a pause brings them back at once. Only
/// their look changes: they stay where they are and keep working, so the first click or key after a
/// pause in the input both shows them and acts.
/// </summary>
public sealed class PlayerControlsFade : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills them
    private CanvasGroup[] m_Controls = [];
    private ServicePlayer? m_ServicePlayer;
    private float m_HideAfterSeconds = 3f;
    private float m_FadeSeconds = 0.3f;
#pragma warning restore CS0649

    private static readonly Key[] Keys = Enum.GetValues<Key>();

    private float _idle;

    /// <summary>Whether the controls are (being) hidden now.</summary>
    public bool Hidden { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _idle = 0f;
        Hidden = false;
        SetAlpha(1f);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = InputState.Of(Host);
        bool touched = input.PointerDelta != System.Numerics.Vector2.Zero || input.PointerPressedThisFrame || input.PointerHeld
            || input.ScrollDelta != System.Numerics.Vector2.Zero || AnyKey(input);
        bool playing = m_ServicePlayer?.NativePlayer?.Control is { IsPlaying: true };
        _idle = touched || !playing ? 0f : _idle + Time.DeltaTime;
        Hidden = _idle >= m_HideAfterSeconds;
        float target = Hidden ? 0f : 1f;
        float step = m_FadeSeconds <= 0f ? 1f : Time.DeltaTime / m_FadeSeconds;
        foreach (var group in m_Controls)
        {
            if (group is null) continue;
            // Back at once on input; away gently.
            group.Alpha = Hidden ? MathF.Max(target, group.Alpha - step) : 1f;
        }
    }

    private static bool AnyKey(InputState input)
    {
        foreach (var key in Keys)
        {
            if (input.WasKeyPressed(key)) return true;
        }

        return false;
    }

    private void SetAlpha(float alpha)
    {
        foreach (var group in m_Controls)
        {
            if (group is not null) group.Alpha = alpha;
        }
    }
}
