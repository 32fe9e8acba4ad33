namespace VideoLibrary.Engine.Animation;

/// <summary>
/// Code attached to a state or state machine of an <see cref="AnimatorController"/>, written inline in
/// the controller's file with <c>type:</c> and its fields. The animator calls it when the layer enters
/// or leaves what it is attached to. One instance serves every animator that runs the controller.
/// </summary>
public abstract class StateMachineBehaviour
{
    /// <summary>Called when <paramref name="animator"/> enters the state machine this behaviour is on; <paramref name="stateMachinePathHash"/> identifies the machine's path.</summary>
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
    }

    /// <summary>Called when <paramref name="animator"/> leaves the state machine this behaviour is on.</summary>
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash)
    {
    }

    /// <summary>Called when a state this behaviour is on starts playing on <paramref name="layerIndex"/>.</summary>
    public virtual void OnStateEnter(Animator animator, string stateName, int layerIndex)
    {
    }

    /// <summary>Called when a state this behaviour is on stops playing (after its transition out has finished).</summary>
    public virtual void OnStateExit(Animator animator, string stateName, int layerIndex)
    {
    }
}
