namespace VideoLibrary.Engine.Logging;

/// <summary>Keeps log lines in memory, for tests and for the on-screen log.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    /// <summary>A copy of the lines written so far.</summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    /// <summary>The messages written so far, without levels.</summary>
    public IReadOnlyList<string> Messages
    {
        get { lock (_lines) return _lines.Select(l => l.Message).ToArray(); }
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    /// <summary>Forgets the lines written so far.</summary>
    public void Clear()
    {
        lock (_lines) _lines.Clear();
    }
}
