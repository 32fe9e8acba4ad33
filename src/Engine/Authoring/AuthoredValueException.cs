namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Thrown by a data asset's load hook when an authored value is wrong in a way only the hook can see
/// (a named sound file that does not decode). The loader reports it at the line of that key.
/// </summary>
public sealed class AuthoredValueException : Exception
{
    /// <summary>A fault of the asset's member <paramref name="key"/>.</summary>
    public AuthoredValueException(string key, string message)
        : base(message)
    {
        Key = key;
    }

    /// <summary>The member the fault is about.</summary>
    public string Key { get; }
}
