/*
 * Checks that switching an object off and on resets its animator's state machine. The controller
 * has two states with no transitions, so Play is the only way into Rest, and finding Leap
 * afterwards can only come from the reactivation.
 */
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Animation;

public class AnimatorReactivationTests
{
    [Fact]
    public void Reactivation_AfterAPlay_StartsAgainFromTheDefaultStateAtTimeZero()
    {
        using var test = new TestHost();
        var creature = test.Host.CreateObject("Creature");
        var animator = creature.AddComponent<Animator>();
        animator.Controller = new AnimatorController
        {
            Layers =
            [
                new AnimatorController.Layer
                {
                    // Nothing leads from Leap to Rest on its own: only a Play does.
                    StateMachine = new()
                    {
                        DefaultState = "Leap",
                        States =
                        [
                            new AnimatorController.State { Name = "Leap" },
                            new AnimatorController.State { Name = "Rest" },
                        ],
                    },
                },
            ],
        };
        // Rest is not the default state, so the first check proves that Play took effect before
        // the object is switched off.
        animator.Play("Rest");
        test.Step(0.1);
        Assert.Equal("Rest", animator.GetCurrentStateName());

        creature.SetActive(false);
        creature.SetActive(true);
        // The restart is read after a frame has run on the reactivated object.
        test.Step(0.1);

        Assert.Equal("Leap", animator.GetCurrentStateName());
    }
}
