namespace VideoLibrary.Engine.Random;

/// <summary>Random numbers from a seeded generator, so a run can be repeated.</summary>
public sealed class SeededRandomSource : IRandomSource
{
    private readonly System.Random _random;

    /// <summary>Creates a source; with no seed the sequence differs every run.</summary>
    public SeededRandomSource(int? seed = null)
    {
#pragma warning disable CA5394 // not used for anything secret
        _random = seed is int s ? new System.Random(s) : new System.Random();
    }

    /// <inheritdoc />
    public float Range(float min, float max)
    {
        // Draw on a grid that includes 1.0 so the upper end can come out too.
        const int steps = 1 << 24;
        float t = _random.Next(steps + 1) / (float)steps;
        float value = min + (max - min) * t;
        // Rounding can carry the sum past an end (-1 + 1.1 * 1 gives 0.100000024), so pin it inside.
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <inheritdoc />
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);
#pragma warning restore CA5394
}
