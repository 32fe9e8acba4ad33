namespace VideoLibrary.Engine.Authoring;

/// <summary>
/// Where authored files come from: the content folder on disk, or text held in memory (tests).
/// Paths are relative to the content root, with '/' separators, already checked by the loader
/// (no "..", no rooted paths).
/// </summary>
public interface IContentSource
{
    /// <summary>Reads the file at <paramref name="path"/>; false when there is none.</summary>
    bool TryReadText(string path, out string text);

    /// <summary>Reads the binary file at <paramref name="path"/> (a model); false when there is none.</summary>
    bool TryReadBytes(string path, out byte[] bytes)
    {
        bytes = [];
        return false;
    }

    /// <summary>The file as named in error messages, e.g. "content/scenes/Main.yaml".</summary>
    string DisplayPath(string path);
}
