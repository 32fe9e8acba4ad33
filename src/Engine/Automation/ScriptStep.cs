using System.Numerics;
using VideoLibrary.Engine.Input;

namespace VideoLibrary.Engine.Automation;

/// <summary>One parsed line of an <see cref="InputScript"/>; only the members its <see cref="Kind"/> uses are set.</summary>
public sealed record ScriptStep
{
    /// <summary>What the step does.</summary>
    public required ScriptStepKind Kind { get; init; }

    /// <summary>The line number in the script, from 1.</summary>
    public required int Line { get; init; }

    /// <summary>The line as written, without surrounding white space.</summary>
    public required string Source { get; init; }

    /// <summary>Scaled seconds of a wait or a drag; the most a wait-until waits.</summary>
    public double Seconds { get; init; }

    /// <summary>For a wait-until: the expectation it waits for (an expect kind, with <see cref="Path"/> and <see cref="Text"/>).</summary>
    public ScriptStepKind Until { get; init; }

    /// <summary>The scene path of the object a click or an expectation is about.</summary>
    public string Path { get; init; } = "";

    /// <summary>The pixel of a press or a release, or where a drag starts; origin top-left, y down.</summary>
    public Vector2 From { get; init; }

    /// <summary>Where a drag ends; origin top-left, y down.</summary>
    public Vector2 To { get; init; }

    /// <summary>The key of a key step.</summary>
    public Key Key { get; init; }

    /// <summary>For a focus step: true for gained, false for lost.</summary>
    public bool Focused { get; init; }

    /// <summary>The file a screenshot goes to (made absolute against the script's folder when it was loaded from a file).</summary>
    public string File { get; init; } = "";

    /// <summary>The text an expectation wants to see.</summary>
    public string Text { get; init; } = "";
}
