/*
 * Checks two scene components that start animation: RandomEntryID, which picks a variant as an
 * animator enters a state machine, and PlayableInitiator, which picks one of two timelines by a
 * condition. Character and Initiator build the objects in code, and the tests then run frames and
 * read the animator's state or the director's current timeline. Random draws are scripted on the
 * rig, so the picked variant is known beforehand. Draws must be queued before the frames that
 * enter the machine.
 */
using VideoLibrary.App.Core;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Timeline;

namespace VideoLibrary.App.Tests.Scene;

public sealed class AnimationStarterTests : IDisposable
{
    private readonly SceneRig _rig = new(frameTime: 0.1);

    public void Dispose() => _rig.Dispose();

    // Each entry into the variants machine draws "randomID" in [0, maxIndex), and the entry transition it picks plays.
    [Theory]
    [InlineData(3, 0, "Variants/Talk0")]
    [InlineData(3, 2, "Variants/Talk2")]
    [InlineData(1, 0, "Variants/Talk0")]
    public void RandomEntryID_EnteringTheMachine_PicksTheVariantThroughRandomID(int maxIndex, int drawn, string expected)
    {
        _rig.Random.Ints(drawn);
        var animator = Character(maxIndex);

        _rig.Frames(2);

        Assert.Equal(drawn, animator.GetInteger("randomID"));
        // No entry transition matches 0, so that draw ends in the machine's default state, Talk0.
        Assert.Equal(expected, animator.GetCurrentStateName());
        Assert.Equal([(0, maxIndex)], _rig.Random.IntCalls);
    }

    [Fact]
    public void RandomEntryID_EveryEntry_DrawsAgain()
    {
        _rig.Random.Ints(1, 2);
        var animator = Character(3);
        _rig.Frames(2);
        Assert.Equal("Variants/Talk1", animator.GetCurrentStateName());

        animator.Play("Idle");
        _rig.Frames(2);
        animator.SetBool("Talk", true);
        _rig.Frames(2);

        Assert.Equal("Variants/Talk2", animator.GetCurrentStateName());
        // Six frames have run but only two draws were made: one for each entry, none for the
        // frames spent inside a variant.
        Assert.Equal(2, _rig.Random.IntCalls.Count);
    }

    [Theory]
    [InlineData(true, "Intro")]
    [InlineData(false, "Welcome back")]
    public void PlayableInitiator_FirstFrame_PlaysTheTimelineTheConditionPicksAndResetsIt(bool firstRun, string expected)
    {
        var (director, condition) = Initiator(firstRun);
        Assert.Null(director.Playing); // nothing before the first frame

        _rig.Frame();

        Assert.Equal(expected, director.Playing?.Name);
        // The true case proves the reset, since the variable started as true; in the false case it
        // held false from the start.
        Assert.False(condition!.RuntimeValue);
    }

    [Fact]
    public void PlayableInitiator_CalledWithFalseWhileTheTrueTimelinePlays_SwitchesToTheFalseOne()
    {
        var (director, _) = Initiator(true);
        var initiator = director.SceneObject.GetComponent<PlayableInitiator>()!;
        _rig.Frames(3);
        Assert.Equal("Intro", director.Playing?.Name);

        initiator.PlayConditionalPlayable(false);

        Assert.Equal("Welcome back", director.Playing?.Name);
        // No frame runs between the call and these checks, so the switch is immediate, and the new
        // timeline begins at 0 instead of taking over the time Intro had reached.
        Assert.Equal(0, director.CurrentTime);
    }

    [Fact]
    public void PlayableInitiator_WithoutACondition_PlaysNothingOnTheFirstFrame()
    {
        var (director, _) = Initiator(null);
        _rig.Frames(2);

        Assert.Null(director.Playing);
    }

    /// <summary>
    /// Puts a director and an initiator on one object. A null condition creates no variable, leaves
    /// the initiator's condition unset and comes back as null, so only callers that pass true or
    /// false may read the returned condition.
    /// </summary>
    private (TimelineDirector Director, BoolVariable? Condition) Initiator(bool? condition)
    {
        var variable = condition is { } c ? _rig.Asset<BoolVariable>("FirstRun", ("InitialValue", c)) : null;
        var intro = _rig.Asset<TimelineAsset>("Intro", ("Duration", 5f));
        var back = _rig.Asset<TimelineAsset>("Welcome back", ("Duration", 2f));
        // Created inactive so that the condition and both timelines are in place before activation
        // lets the initiator run; its first frame already needs them.
        var obj = _rig.Host.CreateInactiveObject("Timelines");
        var director = obj.AddComponent<TimelineDirector>();
        var initiator = obj.AddComponent<PlayableInitiator>();
        Authoring.Set(initiator, "m_Condition", variable);
        Authoring.Set(initiator, "m_ConditionTruePlayable", intro);
        Authoring.Set(initiator, "m_ConditionFalsePlayable", back);
        obj.SetActive(true);
        return (director, variable);
    }

    /// <summary>
    /// Builds an animator whose Idle state passes into the Variants machine while Talk is true. On
    /// entry the behaviour writes its draw to randomID, and the entry transitions compare that
    /// number to choose the state.
    /// </summary>
    private Animator Character(int maxIndex)
    {
        var behaviour = new RandomEntryID();
        // The limit is exclusive: 3 allows the draws 0, 1 and 2, which match the three Talk states
        // below.
        Authoring.Set(behaviour, "maxIndex", maxIndex);
        var talk = new AnimatorController.Condition { Parameter = "Talk", Mode = AnimatorController.ConditionMode.If };
        var controller = new AnimatorController
        {
            Parameters =
            [
                new AnimatorController.Parameter { Name = "randomID", Type = AnimatorController.ParameterType.Int },
                new AnimatorController.Parameter { Name = "Talk", Type = AnimatorController.ParameterType.Bool, Default = 1 },
            ],
            Layers =
            [
                new AnimatorController.Layer
                {
                    StateMachine = new AnimatorController.StateMachine
                    {
                        DefaultState = "Idle",
                        States = [new AnimatorController.State { Name = "Idle", Transitions = [new AnimatorController.Transition { To = "Variants", Duration = 0, Conditions = [talk] }] }],
                        StateMachines =
                        [
                            new AnimatorController.StateMachine
                            {
                                Name = "Variants",
                                Behaviours = [behaviour],
                                DefaultState = "Talk0",
                                EntryTransitions =
                                [
                                    Entry(1),
                                    Entry(2),
                                ],
                                States = [new() { Name = "Talk0" }, new() { Name = "Talk1" }, new() { Name = "Talk2" }],
                            },
                        ],
                    },
                },
            ],
        };
        var animator = _rig.Component<Animator>("Character", a => a.Controller = controller);
        animator.SetBool("Talk", true);
        return animator;
    }

    /// <summary>
    /// Entry(2), for example, leads to Talk2 when randomID equals 2. The name is built from the
    /// number, so a state with that name must exist in the machine. A duration of 0 leaves no blend
    /// to wait for before the tests read the state's name.
    /// </summary>
    private static AnimatorController.Transition Entry(int id) => new()
    {
        To = "Talk" + id,
        Duration = 0,
        Conditions = [new AnimatorController.Condition { Parameter = "randomID", Mode = AnimatorController.ConditionMode.Equals, Threshold = id }],
    };
}
