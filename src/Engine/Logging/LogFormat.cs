namespace VideoLibrary.Engine.Logging;

/// <summary>The one shape of a log line in the console and in the log file.</summary>
public static class LogFormat
{
    /// <summary>"[level] message".</summary>
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Debug => "[debug] " + message,
        LogLevel.Info => "[info] " + message,
        LogLevel.Warning => "[warning] " + message,
        _ => "[error] " + message,
    };
}
