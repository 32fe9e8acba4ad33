using VideoLibrary.Engine.Curves;

namespace VideoLibrary.Engine.Tests.Authoring;

public class AnimationCurveTests
{
    private static readonly AnimationCurve Flat01 = new(new Keyframe(0, 0), new Keyframe(1, 1));
    private static readonly AnimationCurve Line02 = AnimationCurve.Linear(0, 0, 1, 2);
    private static readonly AnimationCurve Bump = new(new Keyframe(0, 0, 0, 1), new Keyframe(1, 0, 0, 0));
    private static readonly AnimationCurve Steep = new(new Keyframe(0, 0, 0, 0), new Keyframe(2, 1, 3, 0));
    private static readonly AnimationCurve Three = AnimationCurve.Polyline([(0, 0), (1, 10), (3, 30)]);
    private static readonly AnimationCurve Stepped = new(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5));
    private static readonly AnimationCurve Unsorted = new(new Keyframe(1, 1), new Keyframe(0, 0));

    public static TheoryData<string, float, float> Cases => new()
    {
        // At the keys.
        { nameof(Flat01), 0f, 0f },
        { nameof(Flat01), 1f, 1f },
        { nameof(Three), 1f, 10f },
        // Flat tangents: a smooth step, 0.5 in the middle, 3s^2 - 2s^3 elsewhere.
        { nameof(Flat01), 0.5f, 0.5f },
        { nameof(Flat01), 0.25f, 0.15625f },
        // Tangents equal to the slope give a straight line.
        { nameof(Line02), 0.25f, 0.5f },
        { nameof(Three), 2f, 20f },
        // An out tangent of 1 lifts the segment between two zero keys: h10(0.5) = 0.125.
        { nameof(Bump), 0.5f, 0.125f },
        // The in tangent scales with the segment length (2): h11(0.5) * 2 * 3 + h01(0.5) = -0.75 + 0.5.
        { nameof(Steep), 1f, -0.25f },
        // Outside the keys the curve holds the end values.
        { nameof(Flat01), -3f, 0f },
        { nameof(Flat01), 7f, 1f },
        { nameof(Line02), 1.5f, 2f },
        // An infinite tangent holds the segment's start value until the next key.
        { nameof(Stepped), 0.99f, 1f },
        { nameof(Stepped), 1f, 5f },
        // Keys are sorted by time when built.
        { nameof(Unsorted), 0.5f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Evaluate_AtTime_GivesHermiteValue(string curve, float time, float expected)
    {
        var c = (AnimationCurve)typeof(AnimationCurveTests).GetField(curve, System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Equal(expected, c.Evaluate(time), 5);
    }

    [Fact]
    public void Evaluate_EmptyOrSingleKey_GivesZeroOrThatValue()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        var single = new AnimationCurve(new Keyframe(2, 4));
        Assert.Equal(4f, single.Evaluate(-1f));
        Assert.Equal(4f, single.Evaluate(9f));
    }

    [Fact]
    public void Evaluate_NaNTime_GivesFirstValue() => Assert.Equal(0f, Flat01.Evaluate(float.NaN));

    [Fact]
    public void Constructor_NonFiniteKeyTime_Throws() =>
        Assert.Throws<ArgumentException>(() => new AnimationCurve(new Keyframe(float.NaN, 0)));
}
