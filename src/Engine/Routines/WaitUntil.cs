namespace VideoLibrary.Engine.Routines;

/// <summary>Yield this to resume on the first later frame at which the condition holds.</summary>
public sealed class WaitUntil
{
    /// <summary>Creates a wait on <paramref name="condition"/>, checked once per frame at the routines' step.</summary>
    public WaitUntil(Func<bool> condition) => Condition = condition;

    /// <summary>The condition.</summary>
    public Func<bool> Condition { get; }
}
