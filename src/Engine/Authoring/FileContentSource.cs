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

    private readonly List<(string Prefix, string Directory)> _mounts = new();

    /// <summary>
    /// Makes files below <paramref name="prefix"/> ("models") also come from <paramref name="directory"/>
    /// when the content folder does not have them: generated content (the models made at set-up)
    /// lives outside the checked-in folder. Returns this source.
    /// </summary>
    public FileContentSource Mount(string prefix, string directory)
    {
        var normalized = ContentPath.Normalize(prefix, out var problem) ?? throw new ArgumentException(problem, nameof(prefix));
        _mounts.Add((normalized, Path.GetFullPath(directory)));
        return this;
    }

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
        if (Inside(_root, relative) is { } own && File.Exists(own)) return own;
        foreach (var (prefix, directory) in _mounts)
        {
            if (!relative.StartsWith(prefix + "/", StringComparison.Ordinal)) continue;
            if (Inside(directory, relative[(prefix.Length + 1)..]) is { } mounted && File.Exists(mounted)) return mounted;
        }

        return null;
    }

    private static string? Inside(string top, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(top, relative));
        // The loader already refuses "..", this keeps the source safe for any other caller.
        return full.StartsWith(Path.TrimEndingDirectorySeparator(top) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    /// <inheritdoc />
    public string DisplayPath(string path) => _displayRoot.Length == 0 ? path : $"{_displayRoot}/{path}";
}
