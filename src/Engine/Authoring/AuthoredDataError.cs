namespace VideoLibrary.Engine.Authoring;

/// <summary>One fault in an authored file: where it is, which key, and what was expected.</summary>
/// <param name="File">The file as shown to people, e.g. "content/scenes/Main.yaml".</param>
/// <param name="Line">The 1-based line, or 0 when the fault concerns the whole file.</param>
/// <param name="Key">The key path ("m_Targets[1].Transform"), or empty when the fault is not under a key.</param>
/// <param name="Message">What is wrong or what was expected.</param>
public sealed record AuthoredDataError(string File, int Line, string Key, string Message)
{
    /// <summary>"file:line: key 'k': message".</summary>
    public override string ToString()
    {
        string where = Line > 0 ? $"{File}:{Line}" : File;
        return Key.Length > 0 ? $"{where}: key '{Key}': {Message}" : $"{where}: {Message}";
    }
}
