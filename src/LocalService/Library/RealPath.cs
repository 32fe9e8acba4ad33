namespace VideoLibrary.LocalService.Library;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed, so a check that a
/// file lies inside a directory cannot be passed by a link that points out of it.
/// </summary>
internal static class RealPath
{
    // As many links as the system itself follows before it gives up on a loop.
    private const int MaxLinks = 40;

    /// <summary>The real, absolute location of <paramref name="path"/>; null when it does not exist or the links loop.</summary>
    public static string? Of(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var remaining = new Stack<string>(Split(full[root.Length..]).Reverse());
        var current = root;
        int links = 0;
        while (remaining.Count > 0)
        {
            var part = remaining.Pop();
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }

            var candidate = Path.Combine(current, part);
            FileSystemInfo info = new FileInfo(candidate);
            if (!info.Exists && !Directory.Exists(candidate))
            {
                return null;
            }

            if (info.LinkTarget is not { } target)
            {
                current = candidate;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // The link's target replaces it: an absolute one starts again from its root.
            if (Path.IsPathRooted(target))
            {
                root = Path.GetPathRoot(target) ?? root;
                current = root;
                target = target[root.Length..];
            }

            foreach (var step in Split(target).Reverse())
            {
                remaining.Push(step);
            }
        }

        return current;
    }

    /// <summary>True when <paramref name="realPath"/> is <paramref name="realDirectory"/> or lies below it.</summary>
    public static bool IsInside(string realPath, string realDirectory)
    {
        var prefix = realDirectory.EndsWith(Path.DirectorySeparatorChar) ? realDirectory : realDirectory + Path.DirectorySeparatorChar;
        return realPath.StartsWith(prefix, StringComparison.Ordinal);
    }

    private static string[] Split(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
