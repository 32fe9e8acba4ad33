namespace VideoLibrary.Engine.Authoring;

/// <summary>Authored data that cannot be loaded; nothing of the failed load is left in the host.</summary>
public sealed class AuthoredDataException : Exception
{
    /// <summary>Wraps the faults found, in file and line order.</summary>
    public AuthoredDataException(IReadOnlyList<AuthoredDataError> errors)
        : base(Format(errors))
    {
        Errors = errors;
    }

    /// <summary>Builds an exception with one plain message (for callers outside the loader).</summary>
    public AuthoredDataException(string message)
        : base(message)
    {
        Errors = [];
    }

    /// <summary>Builds an exception with one plain message and its cause.</summary>
    public AuthoredDataException(string message, Exception innerException)
        : base(message, innerException)
    {
        Errors = [];
    }

    /// <summary>Builds an exception without details.</summary>
    public AuthoredDataException()
        : this("authored data could not be loaded")
    {
    }

    /// <summary>Every fault found, in file and line order.</summary>
    public IReadOnlyList<AuthoredDataError> Errors { get; }

    private static string Format(IReadOnlyList<AuthoredDataError> errors)
    {
        if (errors.Count == 0) return "authored data could not be loaded";
        if (errors.Count == 1) return errors[0].ToString();
        return $"{errors.Count} errors in authored data:{Environment.NewLine}" + string.Join(Environment.NewLine, errors);
    }
}
