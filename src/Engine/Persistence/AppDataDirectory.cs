namespace VideoLibrary.Engine.Persistence;

/// <summary>Finds the app's persistent data directory: an override, else $XDG_DATA_HOME/video-library, else ~/.local/share/video-library.</summary>
public static class AppDataDirectory
{
    /// <summary>The folder name under the user's data home.</summary>
    public const string FolderName = "video-library";

    /// <summary>Resolves the directory (and creates it).</summary>
    /// <param name="overridePath">A directory given on the command line or in settings, or null.</param>
    /// <param name="environment">Reads an environment variable; defaults to the process environment.</param>
    public static string Resolve(string? overridePath, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string path;
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            path = Path.GetFullPath(overridePath);
        }
        else
        {
            var dataHome = environment("XDG_DATA_HOME");
            if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
            {
                var home = environment("HOME");
                if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                dataHome = Path.Combine(home, ".local", "share");
            }

            path = Path.Combine(dataHome, FolderName);
        }

        Directory.CreateDirectory(path);
        return path;
    }
}
