namespace VideoLibrary.Engine.Automation;

/// <summary>An input script that cannot run: it could not be read, or some of its lines are malformed (all of them are listed).</summary>
public sealed class InputScriptException : Exception
{
    /// <summary>Creates the exception for the given faults, each already naming its file and line.</summary>
    public InputScriptException(IReadOnlyList<string> errors)
        : base(Format(errors))
    {
        Errors = errors;
    }

    /// <summary>Creates the exception for one fault.</summary>
    public InputScriptException(string message)
        : base(message)
    {
        Errors = [message];
    }

    /// <summary>Creates the exception for one fault and its cause.</summary>
    public InputScriptException(string message, Exception innerException)
        : base(message, innerException)
    {
        Errors = [message];
    }

    /// <summary>Creates an exception with no details.</summary>
    public InputScriptException()
        : this("the input script cannot run")
    {
    }

    /// <summary>Every fault, in line order, as "file:line: reason".</summary>
    public IReadOnlyList<string> Errors { get; }

    private static string Format(IReadOnlyList<string> errors) =>
        errors.Count == 1 ? errors[0] : $"{errors.Count} malformed lines in the input script:{Environment.NewLine}" + string.Join(Environment.NewLine, errors);
}
