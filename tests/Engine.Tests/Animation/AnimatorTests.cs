/*
 * Runs an animator controller, written as YAML, on a fixture character and checks the states it
 * reaches and the pose and blend shape weights it writes. Character loads the shared controller
 * into a fresh harness; a test then sets parameters or calls Play, steps the host and reads the
 * animator back. Parameters take effect only when a frame is stepped, so each change is followed
 * by a step before its assertion. The entry behaviour test brings its own controller, because it
 * needs a behaviour on a nested machine.
 */
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Rendering;
using VideoLibrary.Engine.Tests.Authoring;
using VideoLibrary.Engine.Tests.Models;

namespace VideoLibrary.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The order of Idle's transitions matters: Talking stands before randomID, so it wins when
    /// both hold. Variants has entry transitions for 1 and 2 only, so any other value above 0 lands
    /// in its default, C. Only C can leave Variants, and only when randomID is back at 0. Waving
    /// borrows Talk's clip and leaves by exit time alone, with no condition.
    /// </summary>
    private const string Controller = """
        type: AnimatorController
        Parameters:
          - {Name: randomID, Type: Int}
          - {Name: Talking, Type: Bool}
          - {Name: Wave, Type: Trigger}
          - {Name: Speed, Type: Float}
        Layers:
          - Name: Base
            StateMachine:
              Name: Base
              DefaultState: Idle
              AnyStateTransitions:
                - {To: Waving, Duration: 0, Conditions: [{Parameter: Wave, Mode: If}]}
              States:
                - Name: Idle
                  Motion: {model: models/Girl.glb, clip: Idle}
                  Transitions:
                    - {To: Talk, Duration: 0, Conditions: [{Parameter: Talking, Mode: If}]}
                    - {To: Variants, Duration: 0, Conditions: [{Parameter: randomID, Mode: Greater, Threshold: 0}]}
                    - {To: Run, Duration: 0, Conditions: [{Parameter: Speed, Mode: Greater, Threshold: 0.5}]}
                - Name: Talk
                  Motion: {model: models/Girl.glb, clip: Talk}
                  Loop: false
                  Transitions:
                    - {To: Idle, Duration: 0.5, Conditions: [{Parameter: Talking, Mode: IfNot}]}
                - Name: Run
                - Name: Waving
                  Motion: {model: models/Girl.glb, clip: Talk}
                  Transitions: [{To: Idle, Duration: 0, HasExitTime: true, ExitTime: 1}]
              StateMachines:
                - Name: Variants
                  DefaultState: C
                  EntryTransitions:
                    - {To: A, Conditions: [{Parameter: randomID, Mode: Equals, Threshold: 1}]}
                    - {To: B, Conditions: [{Parameter: randomID, Mode: Equals, Threshold: 2}]}
                  States:
                    - Name: A
                    - Name: B
                    - Name: C
                      Transitions: [{To: Exit, Duration: 0, Conditions: [{Parameter: randomID, Mode: Equals, Threshold: 0}]}]
        """;

    /// <summary>
    /// Expected states follow from the controller: 3 matches no entry transition and gives the
    /// default C, 2 with Talking gives Talk because that transition is listed first, and Greater is
    /// strict, so a speed of 0.5 or a randomID of -1 stays in Idle.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0f, "Idle")]
    [InlineData(1, false, 0f, "Variants/A")]
    [InlineData(2, false, 0f, "Variants/B")]
    [InlineData(3, false, 0f, "Variants/C")]
    [InlineData(0, true, 0f, "Talk")]
    [InlineData(2, true, 0f, "Talk")]
    [InlineData(0, false, 0.6f, "Run")]
    [InlineData(0, false, 0.5f, "Idle")]
    [InlineData(-1, false, 0f, "Idle")]
    public void Evaluate_ParameterValues_LeadToTheState(int randomId, bool talking, float speed, string expected)
    {
        using var h = Character(out var animator);
        // This frame settles the animator in Idle, so the next one tests the transitions out of a
        // state that is already running.
        h.Host.Step(0.1);
        animator.SetInteger("randomID", randomId);
        animator.SetBool("Talking", talking);
        animator.SetFloat("Speed", speed);

        h.Host.Step(0.1);

        Assert.Equal(expected, animator.GetCurrentStateName());
    }

    [Fact]
    public void Evaluate_ExitFromSubMachine_ReturnsThroughTheTopMachinesEntry()
    {
        using var h = Character(out var animator);
        // Set before the first frame, so a single step passes through Idle and into Variants,
        // where 3 falls to the default C.
        animator.SetInteger("randomID", 3);
        h.Host.Step(0.1);
        Assert.Equal("Variants/C", animator.GetCurrentStateName());

        // Zero satisfies C's transition to Exit. The top machine has no entry transitions, so it
        // falls to its default, Idle, and the same zero keeps Idle from going straight back into
        // Variants.
        animator.SetInteger("randomID", 0);
        h.Host.Step(0.1);

        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void SetTrigger_AnyStateTransition_FiresOnceThenExitTimeReturns()
    {
        using var h = Character(out var animator);
        h.Host.Step(0.1);
        animator.SetTrigger("Wave");

        // The frame that takes the transition adds no time to Waving: its 0.1 s would otherwise
        // push the normalized time below to 0.6.
        h.Host.Step(0.1);
        Assert.Equal("Waving", animator.GetCurrentStateName());
        // The trigger was consumed, so the any-state transition does not restart the state.
        Step(h, 0.5);
        Assert.Equal("Waving", animator.GetCurrentStateName());
        Assert.InRange(animator.GetCurrentNormalizedTime(), 0.49f, 0.51f);

        // Another 0.5 s brings the one-second clip to normalized time 1, which is Waving's exit
        // time.
        Step(h, 0.5);
        Assert.Equal("Idle", animator.GetCurrentStateName());
    }

    [Fact]
    public void Evaluate_ClipState_WritesTheClipsPoseAndWeights()
    {
        using var h = Character(out var animator);
        var scene = h.Host.FindObject("Girl")!;
        var spine = scene.Transform.Find("Armature/Hips/Spine")!;
        // Blend shape weights are read from the renderer on Body, while the spine's rotation comes
        // from the bone's own transform.
        var body = scene.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        h.Host.Step(0.1);
        // Play restarts Idle even though it is already current. Without that, the 0.1 s of the
        // first frame would count and the spine would be past the halfway point checked below.
        animator.Play("Idle");
        Step(h, 0.5);

        // Half of Idle's quarter turn of Spine: +x goes halfway to +y.
        GltfImportTests.AssertNear(new(0.70711f, 0.70711f, 0), System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, spine.LocalRotation));

        // Waving plays Talk's clip: shapes 0 and 1 at half of 100 and 50.
        animator.Play("Waving");
        Step(h, 0.5);
        Assert.Equal(50f, body.GetBlendShapeWeight(0), 3);
        Assert.Equal(25f, body.GetBlendShapeWeight(1), 3);
    }

    [Fact]
    public void Transition_CrossFade_BlendsTheTwoStatesOverItsDuration()
    {
        using var h = Character(out var animator);
        var body = h.Host.FindObject("Girl")!.Transform.Find("Body")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Talking is on before the first frame, so that frame ends in Talk at time 0 and the next
        // 0.25 s gives a quarter of shape 0's 100.
        animator.SetBool("Talking", true);
        h.Host.Step(0.1);
        Assert.Equal("Talk", animator.GetCurrentStateName());
        h.Host.Step(0.25);
        Assert.Equal(25f, body.GetBlendShapeWeight(0), 3);

        animator.SetBool("Talking", false);
        // This frame takes Talk to 0.5 s and starts the fade at zero, so the weight is still
        // Talk's full 50 although Idle is already the next state.
        h.Host.Step(0.25);
        Assert.True(animator.IsInTransition());
        Assert.Equal("Idle", animator.GetNextStateName());
        Assert.Equal(50f, body.GetBlendShapeWeight(0), 3);

        // Half way through the 0.5 s fade: half of Talk (now at 0.75 s: 75) and half of Idle's rest weight (0).
        h.Host.Step(0.25);
        Assert.Equal(37.5f, body.GetBlendShapeWeight(0), 3);

        // The fade has now run its 0.5 s, so Idle becomes the current state and nothing of Talk's
        // weight is left.
        h.Host.Step(0.25);
        Assert.False(animator.IsInTransition());
        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.Equal(0f, body.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void SetInteger_UnknownName_IsIgnoredAndLoggedOnce()
    {
        using var h = Character(out var animator);
        var log = new VideoLibrary.Engine.Logging.MemoryLogSink();
        h.Log.AddSink(log);

        // Names are case-sensitive: randomId differs from the declared randomID in its last letter
        // only. The three calls go through two different setters and must still give a single
        // message.
        animator.SetInteger("randomId", 2);
        animator.SetInteger("randomId", 3);
        animator.SetBool("randomId", true);

        Assert.Equal(0, animator.GetInteger("randomID"));
        Assert.Single(log.Messages, m => m.Contains("no parameter 'randomId'", StringComparison.Ordinal));
    }

    [Fact]
    public void StateMachineBehaviour_EnteringTheMachine_RunsBeforeItsEntryChooses()
    {
        using var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        // Picker's entry transitions need 1 or 2, but randomID starts at 0. Only the behaviour's
        // SetInteger to 2, run before the entry is chosen, can lead to Two. Go serves both ways,
        // so it has to be consumed by one transition, or Two would be left again at once.
        h.With("assets/Picker.yaml", """
            type: AnimatorController
            Parameters: [{Name: randomID, Type: Int}, {Name: Go, Type: Trigger}]
            Layers:
              - StateMachine:
                  Name: Base
                  States:
                    - Name: Idle
                      Transitions: [{To: Picker, Duration: 0, Conditions: [{Parameter: Go, Mode: If}]}]
                  StateMachines:
                    - Name: Picker
                      Behaviours: [{type: SetIntegerOnEnter, Parameter: randomID, Value: 2}]
                      EntryTransitions:
                        - {To: One, Conditions: [{Parameter: randomID, Mode: Equals, Threshold: 1}]}
                        - {To: Two, Conditions: [{Parameter: randomID, Mode: Equals, Threshold: 2}]}
                      States:
                        - {Name: Zero, Transitions: [{To: Idle, Duration: 0, Conditions: [{Parameter: Go, Mode: If}]}]}
                        - {Name: One}
                        - {Name: Two, Transitions: [{To: Idle, Duration: 0, Conditions: [{Parameter: Go, Mode: If}]}]}
            """);
        h.LoadScene("objects: [{name: Girl, model: models/Girl.glb, components: [{type: Animator, Controller: assets/Picker.yaml}]}]");
        var animator = h.Host.FindObject("Girl")!.GetComponent<Animator>()!;
        // The loader hands back the controller the animator is running, so this behaviour's Calls
        // list holds the entries and exits made during the test.
        var behaviour = (SetIntegerOnEnter)h.Loader.LoadAsset<AnimatorController>("assets/Picker.yaml").Layers[0].StateMachine.StateMachines[0].Behaviours[0];
        h.Host.Step(0.1);

        animator.SetTrigger("Go");
        h.Host.Step(0.1);
        Assert.Equal("Picker/Two", animator.GetCurrentStateName());
        animator.SetTrigger("Go");
        h.Host.Step(0.1);
        Assert.Equal("Idle", animator.GetCurrentStateName());
        // Clears the 2 left by the first visit, so the second arrival in Two again depends on the
        // behaviour.
        animator.SetInteger("randomID", 0);
        animator.SetTrigger("Go");
        h.Host.Step(0.1);

        int hash = Animator.StringToHash("Picker");
        // The machine is identified by the hash of its path, without the top machine's name. The
        // exit is reported although Two goes directly to Idle and not through Exit.
        Assert.Equal([$"enter {hash}", $"exit {hash}", $"enter {hash}"], behaviour.Calls);
        Assert.Equal("Picker/Two", animator.GetCurrentStateName());
    }

    // Every frame checks the any-state transitions, and a character's idles go in and out of their
    // machine every few seconds: neither may allocate once the controller has run through them once.
    [Fact]
    public void Evaluate_TransitionsInAndOutOfASubMachine_AllocateNothingOnceWarm()
    {
        using var h = Character(out var animator);
        // One trip goes from Idle into Variants by its default entry and back out through Exit,
        // which covers both the sub-machine's entry and the top machine's.
        void RoundTrip()
        {
            animator.SetInteger("randomID", 3);
            h.Host.Step(0.1);
            animator.SetInteger("randomID", 0);
            h.Host.Step(0.1);
        }

        RoundTrip();
        RoundTrip();
        // The counter covers this thread only, so the steps must run on it, and work on other
        // threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) RoundTrip();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Ending in Idle shows that the measured loop completed its last trip.
        Assert.Equal("Idle", animator.GetCurrentStateName());
        Assert.Equal(0, allocated);
    }

    // Frames of a quarter second: the host clamps longer frame steps.
    private static void Step(AuthoringHarness h, double seconds)
    {
        // Splits the time into quarter seconds and a remainder: 0.6 becomes 0.25, 0.25 and 0.1.
        // The 1e-9 margin keeps a rounding error from adding a tiny extra frame.
        for (double done = 0; done < seconds - 1e-9; done += 0.25) h.Host.Step(Math.Min(0.25, seconds - done));
    }

    /// <summary>
    /// Returns the harness before any frame has run, so a test can set parameters that the very
    /// first evaluation sees. The caller owns the harness and disposes it.
    /// </summary>
    private static AuthoringHarness Character(out Animator animator)
    {
        var h = new AuthoringHarness();
        h.Content.AddBytes("models/Girl.glb", FixtureModel.Character());
        h.With("assets/Girl.yaml", Controller);
        h.LoadScene("objects: [{name: Girl, model: models/Girl.glb, components: [{type: Animator, Controller: assets/Girl.yaml}]}]");
        animator = h.Host.FindObject("Girl")!.GetComponent<Animator>()!;
        return h;
    }
}
