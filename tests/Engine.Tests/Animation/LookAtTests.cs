/*
 * Checks the animator's look-at turn and the IK pass that drives it. Rig builds a character with a
 * spine, a head and a LookAtProbe; on each step the animator calls the probe for every layer with
 * its IK pass on, the probe sets the target and weights, and the tests read the result as a yaw in
 * degrees.
 */
using System.Numerics;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Tests.Support;

namespace VideoLibrary.Engine.Tests.Animation;

public class LookAtTests
{
    // A head at (0, 1.6, 0) facing +z; the target sits 2 units away at the given angle to the right.
    [Theory]
    //          target° weight head  clamp  body  expected head yaw
    [InlineData(90f, 1f, 1f, 0f, 0f, 90f)]
    [InlineData(90f, 0.5f, 1f, 0f, 0f, 45f)]
    [InlineData(90f, 1f, 0.5f, 0f, 0f, 45f)]
    [InlineData(45f, 0.375f, 1f, 0.5f, 0f, 16.875f)]
    [InlineData(135f, 1f, 1f, 0.5f, 0f, 90f)]
    [InlineData(135f, 1f, 1f, 0f, 0f, 135f)]
    [InlineData(90f, 1f, 1f, 1f, 0f, 0f)]
    [InlineData(90f, 1f, 0f, 0f, 0f, 0f)]
    [InlineData(90f, 0f, 1f, 0f, 0f, 0f)]
    [InlineData(-60f, 1f, 1f, 0.5f, 0f, -60f)]
    [InlineData(90f, 1f, 1f, 0f, 0.5f, 90f)]
    public void LookAt_Weights_TurnTheHeadTowardsTheTargetByTheirShare(float targetDegrees, float weight, float head, float clamp, float body, float expectedYaw)
    {
        using var test = new TestHost();
        var (animator, probe, headBone, spine) = Rig(test);
        float a = targetDegrees * MathF.PI / 180f;
        // Angles run from +z towards +x, so 90 puts the target 2 units along +x at head height,
        // and the turn needs no pitch.
        probe.Target = headBone.Position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 2f;
        probe.Weight = weight;
        probe.Head = head;
        // Clamp limits the angle: 0 lets the head reach 135 degrees, 0.5 stops it at 90 and 1
        // allows no turn. Within the limit only the weights scale it, as 45 × 0.375 = 16.875
        // shows.
        probe.Clamp = clamp;
        probe.Body = body;

        // Several frames: the turn is worked out afresh from the pose each frame, never piled up.
        for (int i = 0; i < 5; i++) test.Step(0.1);

        // With the body turning too, the head moves a little as the spine below it pitches towards the target.
        Assert.Equal(expectedYaw, Yaw(headBone), body == 0 ? 0.05f : 2f);
        // The character itself must stay still; only its bones may turn.
        Assert.Equal(0f, Yaw(animator.Transform), 3);
        if (body == 0) Assert.Equal(0f, Yaw(spine), 3);
        else Assert.NotEqual(0f, Yaw(spine), 1);
    }

    [Fact]
    public void IKPass_EnabledLayersOnly_CallsTheComponentsOncePerLayer()
    {
        using var test = new TestHost();
        var (animator, probe, _, _) = Rig(test, new AnimatorController.Layer { IKPass = false, StateMachine = Idle() }, new AnimatorController.Layer { IKPass = true, StateMachine = Idle() });

        test.Step(0.1);
        test.Step(0.1);

        // Two frames give two calls, both with index 1, as layer 0 has its pass off.
        Assert.Equal([1, 1], probe.Layers);
    }

    [Fact]
    public void LookAt_NoIKPass_LeavesTheHeadAlone()
    {
        using var test = new TestHost();
        var (_, probe, head, _) = Rig(test, new AnimatorController.Layer { StateMachine = Idle() });
        // Lies directly to the right of the head, so with the probe's default weights an IK pass
        // would turn it by 90 degrees.
        probe.Target = new Vector3(5, 1.6f, 0);

        test.Step(0.1);

        Assert.Empty(probe.Layers);
        Assert.Equal(0f, Yaw(head), 3);
    }

    /// <summary>
    /// Builds the bones before the animator is added. The local heights add up, 1.2 + 0.4, to a
    /// head at 1.6. Without layers given, one with its IK pass on is used.
    /// </summary>
    private static (Animator, LookAtProbe, Transform Head, Transform Spine) Rig(TestHost test, params AnimatorController.Layer[] layers)
    {
        var character = test.Host.CreateObject("Character");
        var spine = test.Host.CreateObject("Spine", character.Transform);
        spine.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var head = test.Host.CreateObject("Head", spine.Transform);
        head.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
        if (layers.Length == 0) layers = [new AnimatorController.Layer { IKPass = true, StateMachine = Idle() }];
        var animator = character.AddComponent<Animator>();
        animator.Controller = new AnimatorController { Layers = layers };
        var probe = character.AddComponent<LookAtProbe>();
        return (animator, probe, head.Transform, spine.Transform);
    }

    /// <summary>
    /// The state has no motion, so no clip moves the bones.
    /// </summary>
    private static AnimatorController.StateMachine Idle() => new() { States = [new AnimatorController.State { Name = "Idle" }] };

    private static float Yaw(Transform t)
    {
        var f = t.Forward;
        // Gives 0 for +z, 90 for +x and negative angles to the left, within ±180.
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
