using VideoLibrary.Engine.Persistence;

namespace VideoLibrary.Engine.Logging;

/// <summary>Appends log lines to a file, flushing each so a crash keeps what came before it.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    /// <summary>Opens (or creates) the file for appending.</summary>
    /// <exception cref="IOException">Something other than a regular file stands at the path (opening a pipe would wait for a reader), or it cannot be opened.</exception>
    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        if (StoredFile.KindOf(path) is StoredFileKind.Special or StoredFileKind.Directory)
        {
            throw new IOException($"{path} is not a regular file");
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    /// <inheritdoc />
    public void Write(LogLevel level, string message) => _writer.WriteLine(LogFormat.Line(level, message));

    /// <inheritdoc />
    public void Dispose() => _writer.Dispose();
}
