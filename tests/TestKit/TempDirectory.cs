namespace VideoLibrary.TestKit;

/// <summary>A fresh directory under the system's temporary directory, removed on dispose.</summary>
public sealed class TempDirectory : IDisposable
{
    /// <summary>Makes the directory, its name starting with <paramref name="prefix"/>.</summary>
    public TempDirectory(string prefix = "catalogue-tests-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => DeleteQuietly(Path);

    /// <summary>Deletes <paramref name="path"/> and all below it; one left behind (a file still open) does no harm.</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary directory does no harm to other tests.
        }
        catch (UnauthorizedAccessException)
        {
            // Nor does one a test made unreadable.
        }
    }
}
