/*
 * Checks two ways of turning a character's head to a target: CharacterHeadControl, which works
 * through the animator's look-at, and CharacterHeadControlNoIK, which turns the head bone itself.
 * IKCharacter() builds the character for the first; the tests of the second wire their parts
 * directly. Targets are placed at known angles, and after some frames Yaw() reads how far the head
 * has turned.
 */
using System.Numerics;
using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Animation;
using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Tests.Scene;

public sealed class CharacterHeadTests : IDisposable
{
    private readonly SceneRig _rig = new(frameTime: 0.1);

    public void Dispose() => _rig.Dispose();

    // The hips' negative up axis points ahead (+z). The look-at weight is (1 - angle / 90) x 0.75 and
    // the head turns that share of the way (at most 90 degrees).
    [Theory]
    [InlineData(30f, 0.5f, 15f)]
    [InlineData(45f, 0.375f, 16.875f)]
    [InlineData(-45f, 0.375f, -16.875f)]
    [InlineData(90f, 0f, 0f)]
    [InlineData(150f, 0f, 0f)]
    public void HeadIK_TargetOffTheHips_FadesTheLookAtWithTheAngle(float degrees, float weight, float headYaw)
    {
        var (animator, head, target) = IKCharacter();
        float a = degrees * Rotations.Deg2Rad;
        // Thirty units away, the head's 0.1 offset from the hips changes the angle by little more
        // than a tenth of a degree, so the yaw stays within its tolerance.
        target.Position = new Vector3(0f, 0.9f, 0f) + (new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * 30f);

        _rig.Frames(3);

        Assert.Equal(weight, animator.LookAtWeight, 1e-4f);
        Assert.Equal(target.Position, animator.LookAtPosition);
        Assert.Equal(headYaw, Yaw(head), 0.1f);
    }

    [Fact]
    public void HeadIK_WithoutALookTarget_LeavesTheLookAtOff()
    {
        // The target still exists in the scene; it is just not handed to the control.
        var (animator, head, _) = IKCharacter(withTarget: false);
        _rig.Frames(3);

        Assert.Equal(0f, animator.LookAtWeight);
        Assert.Equal(0f, Yaw(head), 0.01f);
    }

    // The head converges on the look rotation by the slider's share per frame, whatever the animation did.
    [Theory]
    [InlineData(0f, new[] { 0f, 0f, 0f })]
    [InlineData(1f, new[] { 60f, 60f, 60f })]
    [InlineData(0.5f, new[] { 30f, 45f, 52.5f })]
    public void HeadNoIK_Slider_BlendsEachFrameFromTheStoredTowardsTheLookRotation(float slider, float[] yaws)
    {
        var head = _rig.Node("Head", new Vector3(0f, 1.6f, 0f));
        // At head height and 60 degrees to the side, so the whole look rotation is yaw.
        var target = _rig.Node("Target", head.Position + (new Vector3(MathF.Sin(60f * Rotations.Deg2Rad), 0f, MathF.Cos(60f * Rotations.Deg2Rad)) * 4f));
        var animator = _rig.Component<Animator>("Character");
        _rig.Component<CharacterHeadControlNoIK>("HeadControl", h =>
        {
            h.m_DebugSlider = slider;
            Authoring.Set(h, "m_Animator", animator);
            Authoring.Set(h, "m_Head", head);
            Authoring.Set(h, "m_LookTarget", target);
            // Clears the default offset, which would otherwise roll the head half round.
            Authoring.Set(h, "m_ForwardEuler", Vector3.Zero);
        });

        var seen = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            _rig.Frame();
            // Sampled after each frame because the blend builds on its own last result: at 0.5 the
            // remaining angle goes 60, 30, 15, 7.5, which gives yaws of 30, 45 and 52.5.
            seen.Add(Yaw(head));
        }

        for (int i = 0; i < yaws.Length; i++) Assert.Equal(yaws[i], seen[i], 0.2f);
    }

    [Fact]
    public void HeadNoIK_ForwardOffset_IsAppliedInTheLookFrame()
    {
        var head = _rig.Node("Head", new Vector3(0f, 1.6f, 0f));
        var target = _rig.Node("Target", new Vector3(4f, 1.6f, 0f));
        var animator = _rig.Component<Animator>("Character");
        // m_ForwardEuler is left at its default, since that value is what the test checks. The
        // slider at 1 takes the head all the way in one frame.
        _rig.Component<CharacterHeadControlNoIK>("HeadControl", h =>
        {
            h.m_DebugSlider = 1f;
            Authoring.Set(h, "m_Animator", animator);
            Authoring.Set(h, "m_Head", head);
            Authoring.Set(h, "m_LookTarget", target);
        });

        _rig.Frame();

        // The default offset rolls the head half round about its own forward, which still points at the target.
        Assert.True(Vector3.Distance(Vector3.UnitX, head.Forward) < 1e-4f);
        Assert.True(Vector3.Distance(-Vector3.UnitY, head.Up) < 1e-4f);
    }

    /// <summary>
    /// Builds the character inactive and activates it when wired. The target is returned even when
    /// withTarget is false and the control does not know it.
    /// </summary>
    private (Animator Animator, Transform Head, Transform Target) IKCharacter(bool withTarget = true)
    {
        var character = _rig.Host.CreateInactiveObject("Character");
        var hips = _rig.Node("Hips", new Vector3(0f, 0.9f, 0f), parent: character.Transform);
        hips.LocalRotation = Rotations.Euler(-90f, 0f, 0f);
        // The angles in the tests count from +z, so the setup stops here if the hips' negative up
        // axis points elsewhere.
        Assert.True(Vector3.Distance(Vector3.UnitZ, -hips.Up) < 1e-5f);
        // The head level with the hips, so its turn towards the target is the target's angle off the hips.
        var head = _rig.Node("Head", new Vector3(0f, 0.9f, 0.1f), parent: character.Transform);
        var target = _rig.Node("Target", new Vector3(0f, 0.9f, 3f));
        var animator = character.AddComponent<Animator>();
        // One layer with its IK pass on and a single state that is given no motion, so a turn of
        // the head comes from the look-at.
        animator.Controller = new AnimatorController { Layers = [new AnimatorController.Layer { IKPass = true, StateMachine = new() { States = [new AnimatorController.State { Name = "Idle" }] } }] };
        // The bone the look-at turns, and the one whose yaw the tests read.
        animator.HeadBone = head;
        var control = character.AddComponent<CharacterHeadControl>();
        Authoring.Set(control, "m_Animator", animator);
        Authoring.Set(control, "m_Hips", hips);
        if (withTarget) Authoring.Set(control, "m_LookTarget", target);
        character.SetActive(true);
        return (animator, head, target);
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * Rotations.Rad2Deg;
}
