namespace VideoLibrary.Engine.Authoring;

/// <summary>Checks and normalises authored paths: relative to the content root, '/' separated, never leaving it.</summary>
internal static class ContentPath
{
    /// <summary>The normalised path, or null with <paramref name="problem"/> set.</summary>
    public static string? Normalize(string raw, out string problem)
    {
        problem = "";
        var path = raw.Trim().Replace('\\', '/');
        if (path.Length == 0)
        {
            problem = "expected a path relative to the content root, e.g. 'assets/events/PlayVideo.yaml'";
            return null;
        }

        if (path.StartsWith('/') || path.Contains(':', StringComparison.Ordinal))
        {
            problem = $"'{raw}' is not relative to the content root";
            return null;
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                problem = $"'{raw}' must name a file inside the content root without '.', '..' or empty parts";
                return null;
            }
        }

        return path;
    }

    /// <summary>The file name without folder and extension ("assets/events/PlayVideo.yaml" gives "PlayVideo").</summary>
    public static string NameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        var file = slash < 0 ? path : path[(slash + 1)..];
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }
}
