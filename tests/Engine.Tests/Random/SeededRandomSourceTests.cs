/*
 * These tests check the two Range overloads of SeededRandomSource by drawing many values and
 * looking at which ones come out. Fixed seeds make each run repeat the same draws, so a result
 * does not change from run to run. They cover the ends of a range, ranges with no width or
 * reversed bounds, and the repeatability that a seed promises.
 */
using VideoLibrary.Engine.Random;

namespace VideoLibrary.Engine.Tests.Random;

/// <summary>Range ends over many draws of a seeded source: floats include both ends, ints exclude the upper one.</summary>
public sealed class SeededRandomSourceTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.1f)]
    [InlineData(-0.1f, 0.3f)]
    [InlineData(1000f, 1000.5f)]
    public void RangeFloat_ManyDraws_StayWithinBothEndsAndReachEach(float min, float max)
    {
        var random = new SeededRandomSource(seed: 7);
        bool sawMin = false, sawMax = false;

        // Each end has one chance in 2^24 + 1 per draw, so this ends after some tens of millions of draws.
        for (int i = 0; i < 1 << 28 && !(sawMin && sawMax); i++)
        {
            float value = random.Range(min, max);
            if (value < min || value > max) Assert.Fail($"draw {i} gave {value:R}, outside [{min:R}, {max:R}]");
            // Exact equality is meant here: the draw must be the very float given as the end, not
            // one close to it. The loop's limit of 2^28 draws is about 16 times the 2^24 + 1
            // possible results.
            sawMin |= value == min;
            sawMax |= value == max;
        }

        Assert.True(sawMin, "the lower end never came out");
        Assert.True(sawMax, "the upper end never came out");
    }

    [Fact]
    public void RangeFloat_EmptyRange_ReturnsTheEnd()
    {
        var random = new SeededRandomSource(seed: 1);

        for (int i = 0; i < 100; i++) Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    /// <summary>
    /// The last two rows have no value between the bounds, as max equals or is below min; Range
    /// must then return min and not throw.
    /// </summary>
    [Theory]
    [InlineData(0, 3, new[] { 0, 1, 2 })]
    [InlineData(-3, 0, new[] { -3, -2, -1 })]
    [InlineData(5, 6, new[] { 5 })]
    [InlineData(5, 5, new[] { 5 })]
    [InlineData(7, 3, new[] { 7 })]
    public void RangeInt_ManyDraws_GiveEveryValueFromMinUpToButNotIncludingMax(int min, int max, int[] expected)
    {
        var random = new SeededRandomSource(seed: 11);
        // The set drops repeats and keeps ascending order, which is how the expected arrays are
        // written.
        var seen = new SortedSet<int>();

        for (int i = 0; i < 10_000; i++) seen.Add(random.Range(min, max));

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Range_SameSeed_RepeatsTheSequence()
    {
        var a = new SeededRandomSource(seed: 42);
        var b = new SeededRandomSource(seed: 42);
        var c = new SeededRandomSource(seed: 43);

        // ToArray makes the draws once, here; a lazy query would draw new values each time it was
        // read.
        var fromA = Enumerable.Range(0, 50).Select(_ => a.Range(0f, 100f)).ToArray();
        var fromB = Enumerable.Range(0, 50).Select(_ => b.Range(0f, 100f)).ToArray();
        var fromC = Enumerable.Range(0, 50).Select(_ => c.Range(0f, 100f)).ToArray();

        Assert.Equal(fromA, fromB);
        Assert.NotEqual(fromA, fromC);
    }
}
