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

    /// <summary>
    /// Folders searched, in order, for files the content folder does not have: generated content
    /// (models made at set-up) lives outside the checked-in folder.
    /// </summary>
    public List<string> FallbackDirectories { get; } = new();

    /// <inheritdoc />
    public bool TryReadText(string path, out string text)
    {
        text = "";
        if (Locate(path) is not { } full) return false;
        text = File.ReadAllText(full);
        return true;
    }

    /// <inheritdoc />
    public bool TryReadBytes(string path, out byte[] bytes)
    {
        bytes = [];
        if (Locate(path) is not { } full) return false;
        bytes = File.ReadAllBytes(full);
        return true;
    }

    private string? Locate(string path)
    {
        if (ContentPath.Normalize(path, out _) is not { } relative) return null;
        foreach (var root in FallbackDirectories.Prepend(_root))
        {
            var top = Path.GetFullPath(root);
            var full = Path.GetFullPath(Path.Combine(top, relative));
            // The loader already refuses "..", this keeps the source safe for any other caller.
            if (!full.StartsWith(Path.TrimEndingDirectorySeparator(top) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }

        return null;
    }

    /// <inheritdoc />
    public string DisplayPath(string path) => _displayRoot.Length == 0 ? path : $"{_displayRoot}/{path}";
}
