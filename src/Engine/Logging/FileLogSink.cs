namespace VideoLibrary.Engine.Logging;

/// <summary>Appends log lines to a file, flushing each so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending.</summary>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => _writer.WriteLine(LogFormat.Line(level, message));

    /// <inheritdoc />
    public void Dispose() => _writer.Dispose();
}
