namespace VideoLibrary.Engine.Logging;

/// <summary>Writes log lines to standard error, which keeps standard output free for tools.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <inheritdoc />
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(LogFormat.Line(level, message));
}
