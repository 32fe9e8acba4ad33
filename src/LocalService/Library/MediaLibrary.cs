using System.Collections.Concurrent;

namespace VideoLibrary.LocalService.Library;

/// <summary>
/// The library a running service answers from: folders, videos and where their media live. Built
/// from a manifest, with media files under a directory or, without one, shared in-memory
/// placeholders. Videos can be added while the service runs (a new upload); readers always see a
/// consistent state.
/// </summary>
public sealed class MediaLibrary
{
    /// <summary>The renditions of a video without media of its own: 1080, 720 and 360 lines.</summary>
    internal static readonly LibraryManifest.VideoFile[] DefaultFiles =
    [
        new() { Quality = "hd", Width = 1920, Height = 1080 },
        new() { Quality = "hd", Width = 1280, Height = 720 },
        new() { Quality = "sd", Width = 640, Height = 360 },
    ];

    private const int MaxSharedResolutions = 4096;

    private readonly Lock _gate = new();
    private readonly string? _directory;
    private readonly int _userId;
    private readonly ConcurrentDictionary<string, long?> _fileLengths = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, IReadOnlyDictionary<string, string>> _adaptiveFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _servedOutside;

    // Videos with the same media folder and files (generated libraries have many) share one
    // resolution of them: full paths, served names. Bounded, like the shared manifest values.
    private readonly Dictionary<(string MediaDir, IReadOnlyList<LibraryManifest.VideoFile> Files), (string? MediaFull, IReadOnlyList<LibraryEntry.ResolvedFile> Files)> _resolved =
        new(new MediaKeyComparer());
    private string? _realDirectory;
    private State _state;

    private MediaLibrary(LibraryManifest manifest, string? directory, IEnumerable<string>? servedOutside = null)
    {
        _directory = directory is null ? null : Path.GetFullPath(directory);
        _servedOutside = new HashSet<string>(
            (servedOutside ?? []).Select(RealPath.Of).OfType<string>(),
            StringComparer.Ordinal);
        _userId = manifest.UserId;
        var folders = new List<LibraryManifest.Folder>();
        var folderIds = new HashSet<int>();
        foreach (var folder in manifest.Folders)
        {
            if (folder.Id <= 0 || !folderIds.Add(folder.Id))
            {
                throw new InvalidDataException($"Folder id {folder.Id} is not a unique positive number.");
            }

            folders.Add(folder);
        }

        var entries = new Dictionary<int, LibraryEntry>();
        foreach (var video in manifest.Videos)
        {
            var entry = CreateEntry(video, folderIds);
            if (!entries.TryAdd(video.Id, entry))
            {
                throw new InvalidDataException($"Video id {video.Id} appears twice.");
            }
        }

        _state = new State(folders, entries, 1);

        // The first page of a big folder would otherwise sort every video of it while the app is
        // fetching; a worker sorts them now, and a request that comes first waits for that sort.
        var loaded = _state;
        ThreadPool.UnsafeQueueUserWorkItem(static state => state.PrepareViews(), loaded, preferLocal: false);
    }

    /// <summary>The library directory, or null when media are in-memory placeholders.</summary>
    public string? Directory => _directory;

    /// <summary>The owner's user id used in folder addresses.</summary>
    public int UserId => _userId;

    /// <summary>Increases whenever a video is added or removed.</summary>
    public long Version => _state.Version;

    /// <summary>The folders, in their default order.</summary>
    public IReadOnlyList<LibraryManifest.Folder> Folders => _state.Folders;

    /// <summary>The number of videos in all folders.</summary>
    public int VideoCount => _state.Entries.Count;

    /// <summary>Loads <c>manifest.json</c> from <paramref name="directory"/>; media are looked up under it.</summary>
    /// <exception cref="InvalidDataException">The manifest is malformed or points outside the directory.</exception>
    public static Task<MediaLibrary> LoadAsync(string directory, CancellationToken cancellationToken = default) =>
        LoadAsync(directory, null, cancellationToken);

    /// <summary>
    /// Loads <c>manifest.json</c> from <paramref name="directory"/>, and may also serve the files in
    /// <paramref name="servedOutside"/> (the originals an own-folder library links to), wherever they are.
    /// </summary>
    /// <exception cref="InvalidDataException">The manifest is malformed or points outside the directory.</exception>
    public static async Task<MediaLibrary> LoadAsync(string directory, IEnumerable<string>? servedOutside, CancellationToken cancellationToken = default)
    {
        var manifest = await LibraryManifest.LoadAsync(Path.Combine(directory, LibraryManifest.FileName), cancellationToken);
        return new MediaLibrary(manifest, directory, servedOutside);
    }

    /// <summary>
    /// Builds a library from a manifest in memory. With <paramref name="directory"/> null every video
    /// shares tiny placeholder media, so tests can make libraries of any size without files.
    /// </summary>
    /// <exception cref="InvalidDataException">The manifest is inconsistent (duplicate ids, unknown folder, paths outside the directory).</exception>
    public static MediaLibrary FromManifest(LibraryManifest manifest, string? directory = null) => new(manifest, directory);

    /// <summary>The video with <paramref name="id"/>, or null.</summary>
    public LibraryManifest.Video? FindVideo(int id) => _state.Entries.TryGetValue(id, out var entry) ? entry.Video : null;

    /// <summary>The folder with <paramref name="id"/>, or null.</summary>
    public LibraryManifest.Folder? FindFolder(int id) => _state.Folders.FirstOrDefault(f => f.Id == id);

    /// <summary>The videos of a folder in the given order, or null for an unknown folder.</summary>
    public IReadOnlyList<LibraryManifest.Video>? VideosOf(int folderId, VideoSort sort = VideoSort.Date, bool descending = true)
    {
        var sorted = SortedEntries(folderId, sort, descending);
        return sorted?.Select(e => e.Video).ToArray();
    }

    /// <summary>The current content as a manifest (for saving a generated library).</summary>
    public LibraryManifest ToManifest()
    {
        var state = _state;
        return new LibraryManifest
        {
            UserId = _userId,
            Folders = state.Folders,
            Videos = state.Entries.Values.Select(e => e.Video).OrderBy(v => v.Id).ToArray(),
        };
    }

    /// <summary>Adds a video, as if it had just been uploaded.</summary>
    /// <exception cref="ArgumentException">The id is taken, the folder unknown or a media path points outside the library.</exception>
    public void AddVideo(LibraryManifest.Video video)
    {
        lock (_gate)
        {
            var state = _state;
            LibraryEntry entry;
            try
            {
                entry = CreateEntry(video, state.Folders.Select(f => f.Id).ToHashSet());
            }
            catch (InvalidDataException e)
            {
                throw new ArgumentException(e.Message, nameof(video), e);
            }

            if (state.Entries.ContainsKey(video.Id))
            {
                throw new ArgumentException($"Video id {video.Id} is taken.", nameof(video));
            }

            var entries = new Dictionary<int, LibraryEntry>(state.Entries) { [video.Id] = entry };
            _state = new State(state.Folders, entries, state.Version + 1);
        }
    }

    /// <summary>
    /// Adds a new video to a folder that becomes its newest: a fresh id (one more than the largest),
    /// created at <paramref name="createdTime"/>, sharing the media and renditions of the folder's
    /// newest video (or of any video, or placeholders for an empty library).
    /// </summary>
    /// <returns>The added video.</returns>
    public LibraryManifest.Video AddUpload(int folderId, string name, DateTimeOffset createdTime)
    {
        lock (_gate)
        {
            var state = _state;
            var newest = SortedEntries(folderId, VideoSort.Date, descending: true);
            var model = (newest is { Count: > 0 } ? newest[0] : null) ?? state.Entries.Values.FirstOrDefault();
            var video = new LibraryManifest.Video
            {
                Id = state.Entries.Count == 0 ? 1 : state.Entries.Keys.Max() + 1,
                Folder = folderId,
                Name = name,
                Description = "A new upload.",
                Tags = model?.Video.Tags ?? [],
                CreatedTime = createdTime,
                Duration = model?.Video.Duration ?? 1,
                MediaDir = model?.Video.MediaDir ?? (model is null ? null : DefaultMediaDir(model.Id)),
                Files = model?.Video.Files ?? DefaultFiles,
            };
            AddVideo(video);
            return video;
        }
    }

    /// <summary>Removes a video; false when there was none with that id.</summary>
    public bool RemoveVideo(int id)
    {
        lock (_gate)
        {
            var state = _state;
            if (!state.Entries.ContainsKey(id))
            {
                return false;
            }

            var entries = new Dictionary<int, LibraryEntry>(state.Entries);
            entries.Remove(id);
            _state = new State(state.Folders, entries, state.Version + 1);
            return true;
        }
    }

    internal LibraryEntry? FindEntry(int id) => _state.Entries.TryGetValue(id, out var entry) ? entry : null;

    internal int CountOf(int folderId) => _state.CountOf(folderId);

    internal IReadOnlyList<LibraryEntry>? SortedEntries(int folderId, VideoSort sort, bool descending)
    {
        var state = _state;
        if (!state.Folders.Any(f => f.Id == folderId))
        {
            return null;
        }

        return state.View(folderId, sort, descending);
    }

    /// <summary>
    /// Sorts every folder's videos newest first (the order a folder's pages are asked for unless
    /// another is named) and counts them, for the library as it is now. The library does this on a
    /// worker when it is built; a request for a view being sorted waits for that sort.
    /// </summary>
    internal void PrepareViews() => _state.PrepareViews();

    /// <summary>
    /// True when the file at <paramref name="path"/>, followed through every link, is inside the
    /// library's directory or is one of the files it was given to serve from outside. A link in the
    /// library that leads anywhere else is refused, whatever route names it.
    /// </summary>
    internal bool MayServe(string path)
    {
        if (_directory is null)
        {
            return false;
        }

        var real = RealPath.Of(path);
        if (real is null)
        {
            return false;
        }

        _realDirectory ??= RealPath.Of(_directory);
        return (_realDirectory is not null && RealPath.IsInside(real, _realDirectory)) || _servedOutside.Contains(real);
    }

    internal long? LengthOf(MediaSource source) =>
        source.Bytes is not null ? source.Bytes.Length : _fileLengths.GetOrAdd(source.FilePath!, _ => source.Length);

    internal MediaSource? ProgressiveFile(LibraryEntry entry, string name)
    {
        var file = entry.Files.FirstOrDefault(f => string.Equals(f.Name, name, StringComparison.Ordinal));
        if (file is null)
        {
            return null;
        }

        return file.FullPath is null
            ? MediaSource.FromBytes(PlaceholderMedia.Video, "video/mp4")
            : MediaSource.FromFile(file.FullPath, file.File.Type);
    }

    internal MediaSource? Picture(LibraryEntry entry, int width, int height)
    {
        if (!PictureSizes.Contains(width, height))
        {
            return null;
        }

        return entry.MediaDirectory is null
            ? MediaSource.FromBytes(PlaceholderMedia.Picture, "image/jpeg")
            : MediaSource.FromFile(Path.Combine(entry.MediaDirectory, $"thumb_{width}x{height}.jpg"), "image/jpeg");
    }

    internal MediaSource PlayButton()
    {
        if (_directory is not null)
        {
            var path = Path.Combine(_directory, "play-button.png");
            if (File.Exists(path))
            {
                return MediaSource.FromFile(path, "image/png");
            }
        }

        return MediaSource.FromBytes(PlaceholderMedia.PlayButton, "image/png");
    }

    /// <summary>
    /// A file of a video's adaptive stream ("hls" or "dash"). The name is only ever used as a key into
    /// the list of files found under that directory, never joined into a path.
    /// </summary>
    internal MediaSource? AdaptiveFile(LibraryEntry entry, string kind, string name)
    {
        if (entry.MediaDirectory is null)
        {
            return (kind, name) switch
            {
                ("hls", "master.m3u8") => MediaSource.FromBytes(PlaceholderMedia.EmptyPlaylist, MediaSource.ContentTypeOf(name)),
                ("dash", "manifest.mpd") => MediaSource.FromBytes(PlaceholderMedia.EmptyDashManifest, MediaSource.ContentTypeOf(name)),
                _ => null,
            };
        }

        var files = _adaptiveFiles.GetOrAdd(Path.Combine(entry.MediaDirectory, kind), ListFiles);
        return files.TryGetValue(name, out var path) ? MediaSource.FromFile(path, MediaSource.ContentTypeOf(name)) : null;
    }

    internal bool HasAdaptive(LibraryEntry entry, string kind) =>
        AdaptiveFile(entry, kind, kind == "hls" ? "master.m3u8" : "manifest.mpd") is not null;

    private static Dictionary<string, string> ListFiles(string directory)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!System.IO.Directory.Exists(directory))
        {
            return files;
        }

        // Links to directories are not walked into: they could loop or lead out of the library.
        var walk = new System.IO.Enumeration.FileSystemEnumerable<string>(directory, (ref System.IO.Enumeration.FileSystemEntry entry) => entry.ToFullPath(),
            new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0, IgnoreInaccessible = true })
        {
            ShouldIncludePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) => !entry.IsDirectory,
            ShouldRecursePredicate = (ref System.IO.Enumeration.FileSystemEntry entry) => (entry.Attributes & FileAttributes.ReparsePoint) == 0,
        };
        foreach (var path in walk)
        {
            files[Path.GetRelativePath(directory, path).Replace(Path.DirectorySeparatorChar, '/')] = path;
        }

        return files;
    }

    private static LibraryEntry[] Sort(IEnumerable<LibraryEntry> entries, VideoSort sort, bool descending)
    {
        Comparison<LibraryEntry> compare = sort switch
        {
            VideoSort.Alphabetical => (a, b) => StringComparer.OrdinalIgnoreCase.Compare(a.Video.Name, b.Video.Name),
            VideoSort.Duration => (a, b) => a.Video.Duration.CompareTo(b.Video.Duration),
            VideoSort.ModifiedTime => (a, b) => a.Modified.CompareTo(b.Modified),
            _ => (a, b) => a.Video.CreatedTime.CompareTo(b.Video.CreatedTime),
        };
        var sign = descending ? -1 : 1;

        // Ties fall back to the id so that pages never overlap or skip a video between requests.
        var array = entries.ToArray();
        Array.Sort(array, (a, b) =>
        {
            var order = compare(a, b);
            return sign * (order != 0 ? order : a.Id.CompareTo(b.Id));
        });
        return array;
    }

    private static string DefaultMediaDir(int id) => "media/" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private LibraryEntry CreateEntry(LibraryManifest.Video video, HashSet<int> folderIds)
    {
        if (video.Id <= 0)
        {
            throw new InvalidDataException($"Video id {video.Id} is not a positive number.");
        }

        if (!folderIds.Contains(video.Folder))
        {
            throw new InvalidDataException($"Video {video.Id} names folder {video.Folder}, which the library does not have.");
        }

        var mediaDir = video.MediaDir ?? DefaultMediaDir(video.Id);
        if (_resolved.TryGetValue((mediaDir, video.Files), out var resolved))
        {
            return new LibraryEntry(video, resolved.MediaFull, resolved.Files);
        }

        var mediaFull = _directory is null ? null : InsideLibrary(mediaDir, video.Id);
        var names = new HashSet<string>(StringComparer.Ordinal);
        var files = new List<LibraryEntry.ResolvedFile>();
        foreach (var file in video.Files.OrderByDescending(f => f.Height))
        {
            var name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{file.Height}p.mp4");
            for (var n = 2; !names.Add(name); n++)
            {
                name = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{file.Height}p-{n}.mp4");
            }

            var full = _directory is null
                ? null
                : InsideLibrary(file.Path ?? mediaDir + "/" + file.Height.ToString(System.Globalization.CultureInfo.InvariantCulture) + "p.mp4", video.Id);
            files.Add(new LibraryEntry.ResolvedFile(file, name, full));
        }

        var entry = new LibraryEntry(video, mediaFull, files.ToArray());
        if (_resolved.Count < MaxSharedResolutions)
        {
            _resolved[(mediaDir, video.Files)] = (mediaFull, entry.Files);
        }

        return entry;
    }

    private string InsideLibrary(string relative, int videoId)
    {
        var root = _directory!;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (Path.IsPathRooted(relative) || !full.StartsWith(prefix, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"Video {videoId} names media at \"{relative}\", outside the library directory.");
        }

        return full;
    }

    private sealed class MediaKeyComparer : IEqualityComparer<(string MediaDir, IReadOnlyList<LibraryManifest.VideoFile> Files)>
    {
        private static readonly SharedValues.SequenceComparer<LibraryManifest.VideoFile> FileLists = new(EqualityComparer<LibraryManifest.VideoFile>.Default);

        public bool Equals((string MediaDir, IReadOnlyList<LibraryManifest.VideoFile> Files) x, (string MediaDir, IReadOnlyList<LibraryManifest.VideoFile> Files) y) =>
            string.Equals(x.MediaDir, y.MediaDir, StringComparison.Ordinal) && FileLists.Equals(x.Files, y.Files);

        public int GetHashCode((string MediaDir, IReadOnlyList<LibraryManifest.VideoFile> Files) key) =>
            HashCode.Combine(StringComparer.Ordinal.GetHashCode(key.MediaDir), FileLists.GetHashCode(key.Files));
    }

    /// <summary>One consistent view of the library; replaced whole on every change.</summary>
    private sealed class State(IReadOnlyList<LibraryManifest.Folder> folders, Dictionary<int, LibraryEntry> entries, long version)
    {
        private Dictionary<int, int>? _counts;

        public IReadOnlyList<LibraryManifest.Folder> Folders { get; } = folders;

        public Dictionary<int, LibraryEntry> Entries { get; } = entries;

        public long Version { get; } = version;

        // Each view is sorted once, by whoever asks first; the others wait for it.
        private readonly ConcurrentDictionary<(int FolderId, VideoSort Sort, bool Descending), Lazy<LibraryEntry[]>> _sorted = new();

        public LibraryEntry[] View(int folderId, VideoSort sort, bool descending)
        {
            // "default" orders by date: the two share one view.
            var key = (folderId, sort == VideoSort.Default ? VideoSort.Date : sort, descending);
            return _sorted.GetOrAdd(key, k => new Lazy<LibraryEntry[]>(() => Sort(InFolder(k.FolderId), k.Sort, k.Descending))).Value;
        }

        public void PrepareViews()
        {
            CountOf(0);
            foreach (var folder in Folders)
            {
                View(folder.Id, VideoSort.Date, descending: true);
            }
        }

        public IEnumerable<LibraryEntry> InFolder(int folderId) => Entries.Values.Where(e => e.Video.Folder == folderId);

        public int CountOf(int folderId)
        {
            // Two threads may both count at first; either result is the same.
            var counts = Volatile.Read(ref _counts);
            if (counts is null)
            {
                counts = Entries.Values.GroupBy(e => e.Video.Folder).ToDictionary(g => g.Key, g => g.Count());
                Volatile.Write(ref _counts, counts);
            }

            return counts.TryGetValue(folderId, out var count) ? count : 0;
        }
    }
}
