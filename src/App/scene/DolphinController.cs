using System.Collections;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Makes the dolphin leap now and then: every 1 to 10 seconds it shows the dolphin, turns this
/// controller to one of the authored start headings and sweeps it about world up at <c>m_Speed</c>
/// degrees per second for three seconds, then hides the dolphin again. The dolphin's own motion
/// during the leap is its authored animation.
/// </summary>
public sealed class DolphinController : Component
{
    private const float LeapSeconds = 3f;
    private const float MinPause = 1f;
    private const float MaxPause = 10f;

#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private float m_Speed = 35f;
    private float[] m_InitRotations = [];
    private SceneObject? m_Dolphin;
#pragma warning restore CS0649

    private float m_NextAnimTime;
    private RoutineHandle? m_JumpRoutine;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        StopRoutine(m_JumpRoutine);
        m_Dolphin?.SetActive(false);
        m_NextAnimTime = Time.Time + Random.Range(MinPause, MaxPause);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (m_Dolphin is null) return;
        if (Time.Time >= m_NextAnimTime && !m_Dolphin.ActiveSelf) Jump();
    }

    private void Jump()
    {
        m_Dolphin!.SetActive(true);
        if (m_InitRotations.Length > 0)
        {
            float heading = m_InitRotations[Random.Range(0, m_InitRotations.Length)];
            Transform.Rotation = Rotations.Euler(0f, heading, 0f);
        }

        m_JumpRoutine = StartRoutine(JumpRoutine(Time.Time));
    }

    private IEnumerator JumpRoutine(float initTime)
    {
        while (Time.Time < initTime + LeapSeconds)
        {
            DragRotater.TurnAboutWorldUp(Transform, m_Speed * Time.DeltaTime);
            yield return null;
        }

        m_NextAnimTime = Time.Time + Random.Range(MinPause, MaxPause);
        m_Dolphin!.SetActive(false);
    }
}
