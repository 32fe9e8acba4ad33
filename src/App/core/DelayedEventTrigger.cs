using System.Collections;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Routines;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Core;

/// <summary>
/// Runs a response list some time after it is asked to, or after its object is created or activated.
/// Every run is a routine of its own: several may be pending at once, each fires once, and all of
/// them are dropped when the object becomes inactive or is destroyed.
/// </summary>
public sealed class DelayedEventTrigger : Component
{
#pragma warning disable CS0649 // editor-set: the authored-data loader fills these
    private ResponseList m_Event = new();
    private float m_Delay;
    private bool _DelaySingleFrame;
    private bool m_RunOnStart;
    private bool m_RunOnActivation;
    private float m_StartDelay;
#pragma warning restore CS0649

    /// <summary>Begins a run that fires after the authored delay.</summary>
    public void Trigger() => StartRoutine(Run(m_Delay));

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // A start run covers the first activation; later activations start nothing either.
        if (m_RunOnActivation && !m_RunOnStart) StartRoutine(Run(m_StartDelay));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (m_RunOnStart) StartRoutine(Run(m_StartDelay));
    }

    private IEnumerator Run(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (_DelaySingleFrame) yield return WaitForEndOfFrame.Instance;
        m_Event.Invoke();
    }
}
