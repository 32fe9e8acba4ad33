using VideoLibrary.App.Scene;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Scene.Support;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Tests.Scene;

public sealed class BlendShapeAnimatorTests : IDisposable
{
    // A fortieth of a second: exact in binary, and 0.1, 0.25 and 1.05 s are whole numbers of frames.
    private const double Step = 1.0 / 40;

    private readonly SceneRig _rig = new(frameTime: Step);
    private SkinnedMeshRenderer _face = null!;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void PlayBlendAnimation_TwoSeconds_HoldsTheStartForATenthThenFollowsTheCurveAndReturnsToRest()
    {
        var animator = Animator(restShape0: 20f);
        var anim = Performance(2f, (1, SceneRig.Line()));

        animator.PlayBlendAnimation(2f, anim);
        // Blend-in (0.1 s, four frames, then the frame the play phase starts in), then play from there.
        var weights = Record(4 + 1 + (int)(2.0 / Step) + 1 + (int)(0.25 / Step) + 2);

        // The play phase starts in the fifth frame (0.125 s after the call).
        const int playStart = 4;
        Assert.Equal(0f, weights[playStart - 1].Shape1, 1e-3f);
        Assert.Equal(0f, weights[playStart + 4].Shape1, 1e-3f);   // 0.1 s into the phase: still the curve at 0
        Assert.Equal(50f, weights[playStart + 42].Shape1, 1e-3f); // 1.05 s: the curve at 0.5
        Assert.Equal(100f, weights[playStart + 80].Shape1, 1e-3f); // 2 s: the curve at 1
        Assert.Equal(0f, weights[playStart + 81 + 10].Shape1, 1e-3f); // 0.25 s of blend-out later: rest
        Assert.All(weights, w => Assert.Equal(20f, w.Shape0, 1e-3f)); // the shape it does not animate stays at rest
    }

    [Fact]
    public void PlayBlendAnimation_CurveStartingAtFourTenths_BlendsInToFortyAndPlaysOnWithoutAJump()
    {
        var animator = Animator();
        var anim = Performance(1f, (1, SceneRig.Line(0.4f, 1f)));

        animator.PlayBlendAnimation(1f, anim);
        Assert.Equal(0f, _face.GetBlendShapeWeight(1), 1e-3f); // the first step shows the rest pose
        var weights = Record(8);

        Assert.Equal(20f, weights[1].Shape1, 1e-3f); // halfway through the blend-in
        Assert.Equal(40f, weights[3].Shape1, 1e-3f); // end of the blend-in
        Assert.Equal(40f, weights[4].Shape1, 1e-3f); // first frame of the play phase
        Assert.Equal(40f, weights[7].Shape1, 1e-3f);
    }

    [Fact]
    public void PlayBlendAnimation_EmptyPerformance_RunsAllThreePhasesOnlyMovingShapesAwayFromRest()
    {
        var animator = Animator(restShape0: 20f);
        _face.SetBlendShapeWeight(0, 70f); // moved by someone else after the rest pose was taken
        var anim = Performance(1f);

        animator.PlayBlendAnimation(1f, anim);
        Assert.Equal(20f, _face.GetBlendShapeWeight(0), 1e-3f); // the blend-in starts from the rest pose
        var weights = Record(60);

        Assert.Equal(70f, weights[3].Shape0, 1e-3f);  // blended back to where it was
        Assert.Equal(70f, weights[44].Shape0, 1e-3f); // and held through the play phase
        Assert.Equal(20f, weights[59].Shape0, 1e-3f); // the blend-out brings it to rest
        Assert.All(weights, w => Assert.Equal(0f, w.Shape1));
    }

    [Fact]
    public void PlayBlendAnimation_DuringAPerformance_JumpsToRestAndBlendsIntoTheNewStart()
    {
        var animator = Animator();
        animator.PlayBlendAnimation(2f, Performance(2f, (1, SceneRig.Line(0.6f, 0.6f))));
        _rig.Frames(20);
        Assert.Equal(60f, _face.GetBlendShapeWeight(1), 1e-3f);

        animator.PlayBlendAnimation(1f, Performance(1f, (2, SceneRig.Line(0.8f, 0.8f))));

        Assert.Equal(0f, _face.GetBlendShapeWeight(1), 1e-3f); // the rest pose at once
        _rig.Frames(4);
        Assert.Equal(60f, _face.GetBlendShapeWeight(1), 1e-3f); // an unanimated shape blends to where it was
        Assert.Equal(80f, _face.GetBlendShapeWeight(2), 1e-3f);
    }

    [Fact]
    public void PlayBlendAnimation_InactiveCharacter_StartsNothingAndKeepsTheHandle()
    {
        var animator = Animator();
        animator.PlayBlendAnimation(2f, Performance(2f, (1, SceneRig.Line(0.5f, 0.5f))));
        var handle = Authoring.Get(animator, "m_BlendRoutine");
        animator.SceneObject.SetActive(false);

        animator.PlayBlendAnimation(2f, Performance(2f, (2, SceneRig.Line(1f, 1f))));
        _rig.Frames(10);

        Assert.Same(handle, Authoring.Get(animator, "m_BlendRoutine"));
        Assert.Equal(0f, _face.GetBlendShapeWeight(2));
    }

    [Fact]
    public void FocusLoss_MidPerformance_SnapsToRestAndRegainingDoesNotResume()
    {
        var animator = Animator(restShape0: 20f);
        animator.PlayBlendAnimation(2f, Performance(2f, (0, SceneRig.Line(0.9f, 0.9f)), (1, SceneRig.Line(0.5f, 0.5f))));
        _rig.Frames(10);
        Assert.Equal(90f, _face.GetBlendShapeWeight(0), 1e-3f);

        _rig.Host.SetFocus(false);
        _rig.Frame();
        Assert.Equal(20f, _face.GetBlendShapeWeight(0));
        Assert.Equal(0f, _face.GetBlendShapeWeight(1));

        _rig.Host.SetFocus(true);
        _rig.Frames(10);
        Assert.Equal(20f, _face.GetBlendShapeWeight(0));
        Assert.Equal(0f, _face.GetBlendShapeWeight(1));
    }

    [Fact]
    public void PlayBlendAnimation_BeforeTheRestPoseIsTaken_DoesNothing()
    {
        _face = Faces.Renderer(_rig.Host, "Face", 3);
        var animator = _rig.Component<BlendShapeAnimator>("Character", a => Authoring.Set(a, "m_FaceMesh", _face));

        animator.PlayBlendAnimation(1f, Performance(1f, (1, SceneRig.Line(1f, 1f))));
        _rig.Frames(3);

        Assert.Equal(0f, _face.GetBlendShapeWeight(1));
    }

    [Fact]
    public void BlendShapeAnimation_InitialValues_OverwriteOnlyTheAnimatedShapes()
    {
        var anim = Performance(1f, (2, SceneRig.Line(0.25f, 1f)), (0, SceneRig.Line(0.5f, 0f)));
        var values = new[] { 1f, 2f, 3f, 4f };

        var result = anim.GetInitBlendShapeValues(values);

        Assert.Same(values, result);
        Assert.Equal([50f, 2f, 25f, 4f], values);
    }

    private BlendShapeAnimator Animator(float restShape0 = 0f)
    {
        _face = Faces.Renderer(_rig.Host, "Face", 3);
        _face.SetBlendShapeWeight(0, restShape0);
        var animator = _rig.Component<BlendShapeAnimator>("Character", a => Authoring.Set(a, "m_FaceMesh", _face));
        _rig.Frame(); // the first frame takes the rest pose
        return animator;
    }

    private BlendShapeAnimation Performance(float duration, params (int Index, AnimationCurve Curve)[] shapes) =>
        _rig.Asset<BlendShapeAnimation>("Performance",
            ("Duration", duration),
            ("BlendShapeAnimations", shapes.Select(s => new BlendShapeAnimation.BlendShapeData { Index = s.Index, Curve = s.Curve, Label = "s" + s.Index }).ToArray()));

    private List<(float Shape0, float Shape1)> Record(int frames)
    {
        var weights = new List<(float, float)>();
        for (int i = 0; i < frames; i++)
        {
            _rig.Frame();
            weights.Add((_face.GetBlendShapeWeight(0), _face.GetBlendShapeWeight(1)));
        }

        return weights;
    }
}
