using VideoLibrary.Engine.Random;

namespace VideoLibrary.App.Tests.Scene.Support;

/// <summary>
/// Random numbers a test decides: queued floats and ints are handed out in order; when a queue is
/// empty a float is the range's lower end and an int its lower bound. Every call is recorded.
/// </summary>
internal sealed class ScriptedRandom : IRandomSource
{
    private readonly Queue<float> _floats = new();
    private readonly Queue<int> _ints = new();

    /// <summary>The float ranges asked for, in order.</summary>
    public List<(float Min, float Max)> FloatCalls { get; } = new();

    /// <summary>The int ranges asked for, in order.</summary>
    public List<(int Min, int Max)> IntCalls { get; } = new();

    /// <summary>When set, an empty float queue answers with the range's upper end instead of its lower one.</summary>
    public bool DefaultToUpperEnd { get; set; }

    public ScriptedRandom Floats(params float[] values)
    {
        foreach (var v in values) _floats.Enqueue(v);
        return this;
    }

    public ScriptedRandom Ints(params int[] values)
    {
        foreach (var v in values) _ints.Enqueue(v);
        return this;
    }

    public float Range(float min, float max)
    {
        FloatCalls.Add((min, max));
        if (_floats.TryDequeue(out var v)) return v;
        return DefaultToUpperEnd ? max : min;
    }

    public int Range(int min, int max)
    {
        IntCalls.Add((min, max));
        return _ints.TryDequeue(out var v) ? v : min;
    }
}
