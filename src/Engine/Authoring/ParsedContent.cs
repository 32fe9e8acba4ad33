namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Authored files parsed ahead of the load that reads them. Parsing a file's YAML needs neither the host
/// nor the types nor the models, so it can run on worker threads while the window opens; a load then
/// takes the files it reads from here (<see cref="ContentLoader.ParsedAhead"/>) instead of parsing them.
/// A file is taken only while its text is the text that was parsed, and once: a load after it parses
/// the file itself, as without this. Safe to use from several threads at once.
/// </summary>
public sealed class ParsedContent
{
    private readonly Dictionary<string, Parsed> _files;

    private ParsedContent(Dictionary<string, Parsed> files) => _files = files;

    /// <summary>How many parsed files are still waiting for a load.</summary>
    public int Count
    {
        get
        {
            lock (_files) return _files.Count;
        }
    }

    /// <summary>
    /// Reads and parses the files at <paramref name="paths"/> (content paths, "scenes/Main.yaml") from
    /// <paramref name="content"/>, side by side on worker threads; a file that is missing is left out
    /// (the load that wants it reports it), as is one that cannot be read; one that is not valid YAML keeps
    /// its errors for that load.
    /// </summary>
    public static ParsedContent Parse(IContentSource content, IEnumerable<string> paths)
    {
        var files = new Dictionary<string, Parsed>(StringComparer.Ordinal);
        Parallel.ForEach(paths.Distinct(StringComparer.Ordinal), path =>
        {
            string? text;
            var normalized = ContentPath.Normalize(path, out _);
            try
            {
                if (normalized is null || !content.TryReadText(normalized, out text)) return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left to the load, which reads it again and reports what is wrong with it.
                return;
            }

            var errors = new List<(int Line, string Key, string Message)>();
            var root = AuthoredYamlReader.Read(text, errors);
            lock (files) files[normalized] = new Parsed(text, root, errors);
        });
        return new ParsedContent(files);
    }

    /// <summary>
    /// The content paths of the files ending in <paramref name="extension"/> below <paramref name="root"/>
    /// (a content folder on disk), '/'-separated as the loader names them.
    /// </summary>
    public static IEnumerable<string> FilesUnder(string root, string extension = ".yaml")
    {
        if (!Directory.Exists(root)) return [];
        var top = Path.GetFullPath(root);
        return Directory.EnumerateFiles(top, "*" + extension, SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(top, file).Replace(Path.DirectorySeparatorChar, '/'));
    }

    /// <summary>The parse of the file at <paramref name="path"/> when it was parsed from <paramref name="text"/>; taken out of this set.</summary>
    internal bool TryTake(string path, string text, out AuthoredNode? root, out List<(int Line, string Key, string Message)> errors)
    {
        lock (_files)
        {
            if (_files.Remove(path, out var parsed) && string.Equals(parsed.Text, text, StringComparison.Ordinal))
            {
                root = parsed.Root;
                errors = parsed.Errors;
                return true;
            }
        }

        root = null;
        errors = [];
        return false;
    }

    private sealed record Parsed(string Text, AuthoredNode? Root, List<(int Line, string Key, string Message)> Errors);
}
