namespace VideoLibrary.Engine.Logging;

/// <summary>Receives the log's lines. Called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one line.</summary>
    void Write(LogLevel level, string message);
}
