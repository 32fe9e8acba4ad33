using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.Engine.Tests.Animation;

/// <summary>On entering its state machine: counts the entry and sets an integer parameter, so the machine's entry transitions see the value.</summary>
public sealed class SetIntegerOnEnter : StateMachineBehaviour
{
    public string Parameter = "";

    public int Value;

    public List<string> Calls { get; } = new();

    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        Calls.Add($"enter {stateMachinePathHash}");
        animator.SetInteger(Parameter, Value);
    }

    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => Calls.Add($"exit {stateMachinePathHash}");
}

/// <summary>Sets the look-at from the IK pass, as a character's head control does.</summary>
public sealed class LookAtProbe : Component, IAnimatorIKHandler
{
    public Vector3 Target;

    public float Weight = 1f, Body, Head = 1f, Eyes, Clamp;

    public List<int> Layers { get; } = new();

    public void OnAnimatorIK(int layerIndex)
    {
        Layers.Add(layerIndex);
        var animator = GetComponent<Animator>()!;
        animator.SetLookAtPosition(Target);
        animator.SetLookAtWeight(Weight, Body, Head, Eyes, Clamp);
    }
}
