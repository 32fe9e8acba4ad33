/*
 * Checks how VolumeAnimator moves a PostEffectVolume's weight towards 0 or 1 over a set time along
 * a curve. Each test builds the pair through the Animator helper, runs one frame, calls
 * SetVolumeEnabled and then reads the weight as the shared rig advances frame by frame. The
 * expected numbers rest on the rig's frame being an eighth of a second, so a fade of 0.5 s takes
 * four frames.
 */
using VideoLibrary.App.Shell;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.App.Tests.Shell.Support;
using VideoLibrary.Engine.Curves;
using VideoLibrary.Engine.Rendering;

namespace VideoLibrary.App.Tests.Shell;

public sealed class VolumeAnimatorTests : IDisposable
{
    private const float Tolerance = 1e-5f;

    private readonly ShellRig _rig = new();

    public void Dispose() => _rig.Dispose();

    // Enabling the volume fades its weight out: true gives weight 0, false gives weight 1.
    [Theory]
    [InlineData(true, 1f, new[] { 1f, 0.75f, 0.5f, 0.25f, 0f, 0f, 0f })]
    [InlineData(false, 0f, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f, 1f, 1f })]
    public void SetVolumeEnabled_FromTheOtherEnd_FadesFrameByFrameToTheTarget(bool enabled, float startWeight, float[] expected)
    {
        var (animator, volume) = Animator(0.5f, ShellRig.Line(), startWeight);
        _rig.Frame();

        animator.SetVolumeEnabled(enabled);
        var weights = new List<float> { volume.Weight };
        // Six frames run two past the end of the four-frame fade, to show that the weight stays on
        // the target.
        for (int i = 0; i < 6; i++)
        {
            _rig.Frame();
            weights.Add(volume.Weight);
        }

        AssertValues(expected, weights);
    }

    [Fact]
    public void SetVolumeEnabled_InMidFade_StartsOverFromTheWeightReachedSoFar()
    {
        var (animator, volume) = Animator(0.5f, ShellRig.Line(), 1f);
        _rig.Frame();
        animator.SetVolumeEnabled(true);
        _rig.Frames(2);
        Assert.Equal(0.5f, volume.Weight, Tolerance);

        animator.SetVolumeEnabled(false);
        Assert.Equal(0.5f, volume.Weight, Tolerance);
        // The new fade has its full length again: one frame is a quarter of it, so 0.5 + 0.25 * (1
        // - 0.5) = 0.625.
        _rig.Frame();
        Assert.Equal(0.625f, volume.Weight, Tolerance);
        _rig.Frames(4);
        Assert.Equal(1f, volume.Weight);
    }

    [Fact]
    public void SetVolumeEnabled_OvershootingCurve_ClampsTheBlendFactor()
    {
        // Below 0 for the first quarter of the fade, above 1 for the last quarter.
        var (animator, volume) = Animator(1f, ShellRig.Line(-0.5f, 1.5f), 0.2f);
        _rig.Frame();

        animator.SetVolumeEnabled(false);
        var weights = new List<float> { volume.Weight };
        for (int i = 0; i < 8; i++)
        {
            _rig.Frame();
            weights.Add(volume.Weight);
        }

        // At the third frame the curve gives -0.5 + 2 * 0.375 = 0.25, hence 0.2 + 0.25 * 0.8 =
        // 0.4. Without the clamp the first frame would dip below 0.2 and the seventh would pass 1.
        AssertValues([0.2f, 0.2f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f, 1f], weights);
    }

    [Fact]
    public void SetVolumeEnabled_ZeroTime_SetsTheTargetOnTheNextFrame()
    {
        var (animator, volume) = Animator(0f, ShellRig.Line(), 1f);
        _rig.Frame();

        animator.SetVolumeEnabled(true);
        Assert.Equal(0f, volume.Weight); // the fraction counts as 1
        // The call has already put the weight at 0, so another value is needed to see the next
        // frame write it.
        volume.Weight = 0.7f;
        _rig.Frame();
        Assert.Equal(0f, volume.Weight);
    }

    private static void AssertValues(IReadOnlyList<float> expected, IReadOnlyList<float> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i], Tolerance);
    }

    /// <summary>
    /// The volume is added in the before callback and captured from there, so the null-forgiving
    /// return relies on the rig having run that callback.
    /// </summary>
    private (VolumeAnimator Animator, PostEffectVolume Volume) Animator(float time, AnimationCurve curve, float weight)
    {
        PostEffectVolume? volume = null;
        var animator = _rig.Component<VolumeAnimator>(
            "Volume",
            a =>
            {
                Authoring.Set(a, "_Time", time);
                Authoring.Set(a, "_Curve", curve);
            },
            before: obj =>
            {
                volume = obj.AddComponent<PostEffectVolume>();
                volume.Weight = weight;
            });
        return (animator, volume!);
    }
}
