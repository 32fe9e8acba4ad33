using VideoLibrary.Engine.Animation;

namespace VideoLibrary.App.Scene;

/// <summary>
/// Sits on a state machine of a character's animation controller and, each time the machine is
/// entered, sets the controller's "randomID" to a random variant in [0, <c>maxIndex</c>), so the
/// entry transitions pick a different animation from one entry to the next.
/// </summary>
public sealed class RandomEntryID : StateMachineBehaviour
{
    /// <summary>The controller parameter whose value picks the entry transition.</summary>
    public const string ParameterName = "randomID";

#pragma warning disable CS0649 // editor-set: the authored-data loader fills it
    private int maxIndex = 3;
#pragma warning restore CS0649

    /// <inheritdoc />
    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash)
    {
        ArgumentNullException.ThrowIfNull(animator);
        animator.SetInteger(ParameterName, animator.Host.Random.Range(0, maxIndex));
    }
}
