namespace VideoLibrary.Engine.Authoring;

/// <summary>Authored files under a content folder on disk.</summary>
public sealed class FileContentSource : IContentSource
{
    private readonly string _root;
    private readonly string _displayRoot;

    /// <summary>Reads files under <paramref name="rootDirectory"/>; messages name them after the folder's own name ("content/...").</summary>
    public FileContentSource(string rootDirectory)
    {
        _root = Path.GetFullPath(rootDirectory);
        _displayRoot = Path.GetFileName(Path.TrimEndingDirectorySeparator(_root));
    }

    /// <summary>The content folder.</summary>
    public string RootDirectory => _root;

    /// <inheritdoc />
    public bool TryReadText(string path, out string text)
    {
        text = "";
        if (ContentPath.Normalize(path, out _) is not { } relative) return false;
        var full = Path.GetFullPath(Path.Combine(_root, relative));
        // The loader already refuses "..", this keeps the source safe for any other caller.
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(_root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return false;
        if (!File.Exists(full)) return false;
        text = File.ReadAllText(full);
        return true;
    }

    /// <inheritdoc />
    public string DisplayPath(string path) => _displayRoot.Length == 0 ? path : $"{_displayRoot}/{path}";
}
