namespace VideoLibrary.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers.</summary>
    Debug,

    /// <summary>Ordinary progress, such as a finished fetch.</summary>
    Info,

    /// <summary>Something off that the app works around.</summary>
    Warning,

    /// <summary>Something failed: a request, a download, a write.</summary>
    Error,
}
