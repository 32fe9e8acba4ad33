namespace VideoLibrary.LocalService.Library;

/// <summary>
/// One copy of the values that many videos of a library repeat: descriptions, media folders, file
/// types, tag lists and file lists. A generated library whose videos share the media of a few holds
/// each of those once instead of once a video (a library of 100,000 such videos took about 175 MB
/// with a copy each). The tables are bounded, so a library whose values are all different costs no
/// more than it would without them; values past the bound are simply not shared.
/// </summary>
/// <remarks>Everything handed out is immutable and may be shared by any number of videos and libraries.</remarks>
internal static class SharedValues
{
    /// <summary>The longest text that is shared; longer ones are seldom repeated.</summary>
    public const int MaxLength = 128;

    private const int MaxEntries = 4096;

    private static readonly Lock Gate = new();
    private static readonly HashSet<string> Texts = new(StringComparer.Ordinal);
    private static readonly HashSet<string[]> TagLists = new(new SequenceComparer<string>(StringComparer.Ordinal));
    private static readonly HashSet<LibraryManifest.VideoFile[]> FileLists = new(new SequenceComparer<LibraryManifest.VideoFile>(EqualityComparer<LibraryManifest.VideoFile>.Default));

    /// <summary>The shared copy of <paramref name="value"/>, made from the characters only when there is none yet.</summary>
    public static string Text(ReadOnlySpan<char> value)
    {
        if (value.Length > MaxLength)
        {
            return new string(value);
        }

        lock (Gate)
        {
            var lookup = Texts.GetAlternateLookup<ReadOnlySpan<char>>();
            if (lookup.TryGetValue(value, out var shared))
            {
                return shared;
            }

            var text = new string(value);
            if (Texts.Count < MaxEntries)
            {
                Texts.Add(text);
            }

            return text;
        }
    }

    /// <summary>The shared copy of a tag list with the same tags in the same order (the list given when it is the first).</summary>
    public static IReadOnlyList<string> Tags(string[] tags) => Shared(TagLists, tags);

    /// <summary>The shared copy of a file list with the same files in the same order (the list given when it is the first).</summary>
    public static IReadOnlyList<LibraryManifest.VideoFile> Files(LibraryManifest.VideoFile[] files) => Shared(FileLists, files);

    private static T[] Shared<T>(HashSet<T[]> table, T[] items)
    {
        if (items.Length == 0)
        {
            return [];
        }

        lock (Gate)
        {
            if (table.TryGetValue(items, out var shared))
            {
                return shared;
            }

            if (table.Count < MaxEntries)
            {
                table.Add(items);
            }

            return items;
        }
    }

    /// <summary>Compares lists item by item.</summary>
    internal sealed class SequenceComparer<T>(IEqualityComparer<T> items) : IEqualityComparer<IReadOnlyList<T>>, IEqualityComparer<T[]>
    {
        public bool Equals(IReadOnlyList<T>? x, IReadOnlyList<T>? y)
        {
            if (ReferenceEquals(x, y))
            {
                return true;
            }

            if (x is null || y is null || x.Count != y.Count)
            {
                return false;
            }

            for (var i = 0; i < x.Count; i++)
            {
                if (!items.Equals(x[i], y[i]))
                {
                    return false;
                }
            }

            return true;
        }

        public bool Equals(T[]? x, T[]? y) => Equals((IReadOnlyList<T>?)x, y);

        public int GetHashCode(IReadOnlyList<T> list)
        {
            var hash = new HashCode();
            foreach (var item in list)
            {
                hash.Add(item is null ? 0 : items.GetHashCode(item));
            }

            return hash.ToHashCode();
        }

        public int GetHashCode(T[] list) => GetHashCode((IReadOnlyList<T>)list);
    }
}
