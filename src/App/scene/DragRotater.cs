using System.Globalization;
using System.Numerics;
using VideoLibrary.App.Core;
using VideoLibrary.Engine.Input;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// A scene piece the user spins by dragging sideways: a drag across the whole screen width turns it
/// by <c>m_SpeedMultiplier</c> degrees about world up, frame by frame, and after the release the last
/// frame's speed keeps it turning and dies away. Nothing happens while input is not allowed; the
/// speed is frozen then, not lost.
/// </summary>
public sealed class DragRotater : Component
{
    // The coasting speed loses this share per second (times the frame time, clamped to all of it).
    private const float SpeedDecayPerSecond = 5f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private BoolVariable? m_InputAllowed;
    private Vector3Variable? m_InitRotation;
    private float m_SpeedMultiplier = 100f;
#pragma warning restore CS0649

    private float m_Speed;
    private float m_LastInputXPosition;
    private bool m_InputDown;
    private InputState? _input;
    private IScreen? _screen;

    // The turn of the current press so far, for the log line at its release.
    private float _pressTurn;

    /// <inheritdoc />
    protected override void Awake()
    {
        _input = InputState.Of(Host);
        _screen = ScreenInfo.Of(Host);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        m_InputDown = false;
        m_Speed = 0f;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_InitRotation is not null) Transform.Rotation = Rotations.Euler(m_InitRotation.RuntimeValue);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Without a flag authored the piece is always free to spin.
        if (m_InputAllowed is { RuntimeValue: false }) return;
        var input = _input!;

        if (input.PointerHeld)
        {
            float x = input.PointerPosition.X;
            if (!m_InputDown)
            {
                m_InputDown = true;
                m_LastInputXPosition = x;
                _pressTurn = 0f;
            }

            int width = _screen!.Width;
            m_Speed = width > 0 ? (x - m_LastInputXPosition) / width : 0f;
            m_LastInputXPosition = x;
        }

        if (m_Speed != 0f)
        {
            TurnAboutWorldUp(Transform, m_SpeedMultiplier * m_Speed);
            if (input.PointerHeld) _pressTurn += m_SpeedMultiplier * m_Speed;
        }

        if (m_InputDown && input.PointerReleasedThisFrame)
        {
            m_InputDown = false;
            // A tap turns nothing and says nothing; a drag says how far it turned before it coasts.
            if (MathF.Abs(_pressTurn) >= 0.5f) Host.Log.Info(string.Create(CultureInfo.InvariantCulture, $"scene: the drag turned {SceneObject.Name} by {_pressTurn:0.0} degrees"));
        }

        m_Speed += (0f - m_Speed) * Math.Clamp(Time.DeltaTime * SpeedDecayPerSecond, 0f, 1f);
    }

    /// <summary>Turns <paramref name="node"/> about world up through its own position by <paramref name="degrees"/>.</summary>
    internal static void TurnAboutWorldUp(Transform node, float degrees)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Rotations.Deg2Rad);
        // The turn is applied after the node's rotation, so the axis is the world's.
        node.Rotation = turn * node.Rotation;
    }
}
