namespace VideoLibrary.Engine.Authoring;

/// <summary>Authored files held in memory by path, for tests and generated content.</summary>
public sealed class MemoryContentSource : IContentSource
{
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, byte[]> _binary = new(StringComparer.Ordinal);

    /// <summary>Adds or replaces the file at <paramref name="path"/>; returns this source for chaining.</summary>
    public MemoryContentSource Add(string path, string text)
    {
        _files[ContentPath.Normalize(path, out var problem) ?? throw new ArgumentException(problem, nameof(path))] = text;
        return this;
    }

    /// <summary>Removes the file at <paramref name="path"/>, text or binary; returns this source for chaining.</summary>
    public MemoryContentSource Remove(string path)
    {
        var normalized = ContentPath.Normalize(path, out var problem) ?? throw new ArgumentException(problem, nameof(path));
        _files.Remove(normalized);
        _binary.Remove(normalized);
        return this;
    }

    /// <summary>Adds or replaces the binary file (a model) at <paramref name="path"/>; returns this source for chaining.</summary>
    public MemoryContentSource AddBytes(string path, byte[] bytes)
    {
        _binary[ContentPath.Normalize(path, out var problem) ?? throw new ArgumentException(problem, nameof(path))] = bytes;
        return this;
    }

    /// <inheritdoc />
    public bool TryReadBytes(string path, out byte[] bytes)
    {
        if (_binary.TryGetValue(path, out var found))
        {
            bytes = found;
            return true;
        }

        bytes = [];
        return false;
    }

    /// <inheritdoc />
    public bool TryReadText(string path, out string text)
    {
        if (_files.TryGetValue(path, out var found))
        {
            text = found;
            return true;
        }

        text = "";
        return false;
    }

    /// <inheritdoc />
    public string DisplayPath(string path) => path;
}
