using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Assets;
using VideoLibrary.Engine.Persistence;
using VideoLibrary.Engine.UI;

namespace VideoLibrary.App.Catalogue;

/// <summary>
/// The run-time video catalogue: one entry per video of the configured folder, in the order the fetcher
/// added them (the service's newest-first order). It answers the list queries, hands each video's user
/// state (favourite flag, exit position) to playback, and keeps that state in "VideoUserData.txt" in the
/// host's data directory. The file is read by <see cref="Init"/> and written by <see cref="SetVideoUserData"/>
/// only, always whole and through a temporary file, so a crash during a save leaves the previous file.
/// </summary>
public sealed partial class VideoList : DataAsset
{
    /// <summary>The user-data file's name in the data directory.</summary>
    public const string FileName = "VideoUserData.txt";

    /// <summary>
    /// The largest user-data file that is read: far above any real library's (a record takes under
    /// 100 bytes), so only a damaged or foreign file is refused, and set aside.
    /// </summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    // What an entry that never had its state read is saved as; never handed out.
    private static readonly VideoUserData NewRecord = new();

    private List<VideoData> videos = new();
    private SavedVideoUserDataContainer? _LoadedUserData;

    // The records read from the file by video id (the first record of an id), so adding an entry does
    // not walk the file's records: a library of 100,000 videos whose file holds them all would
    // otherwise cost a hundred thousand comparisons an entry.
    private Dictionary<int, VideoUserData?> _LoadedById = new();

    // How many entries carry each tag, counted as entries are added.
    private Dictionary<string, int> _TagCounts = new(StringComparer.Ordinal);

    // Each tag name once: every entry's array holds the first string read for its name, so a big
    // catalogue keeps a few hundred tag strings instead of one per tag of every entry.
    private HashSet<string> _TagNames = new(StringComparer.Ordinal);

    /// <summary>The catalogue in insertion order, as a read-only view (the queries return new lists).</summary>
    public IReadOnlyList<VideoData> Entries => videos;

    /// <summary>How many entries carry each tag name (exact case), kept up to date as entries are added.</summary>
    public IReadOnlyDictionary<string, int> TagCounts => _TagCounts;

    /// <summary>The user-data file's path, or null while the asset is not bound to a host.</summary>
    public string? UserDataPath => Host is null ? null : Host.DataDirectory + Path.DirectorySeparatorChar + FileName;

    /// <summary>Starts a full fetch: drops every entry and rereads the user-data file.</summary>
    public void Init()
    {
        videos = new List<VideoData>();
        _TagCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        _TagNames = new HashSet<string>(StringComparer.Ordinal);
        _LoadedUserData = LoadData();
        _LoadedById = new Dictionary<int, VideoUserData?>();
        foreach (var item in _LoadedUserData.Items ?? [])
        {
            if (item is not null) _LoadedById.TryAdd(item.VideoID, item.UserData);
        }
    }

    /// <summary>
    /// Appends an entry for <paramref name="vid"/>; its user state is the record read from the file for
    /// that id (the same object), or a new one. Adding the same video twice makes two entries. The
    /// entry keeps <paramref name="tags"/> itself, each name in it swapped for the equal string that an
    /// earlier entry's array holds.
    /// </summary>
    public void Add(ServiceVideo vid, string[] tags, string imgUrl, int duration)
    {
        videos.Add(new VideoData(vid, tags, imgUrl, duration, GetSavedVideoUserData(vid.id)));
        for (int i = 0; i < tags.Length; i++)
        {
            string tag = tags[i];
            if (tag is null) continue;
            if (_TagNames.TryGetValue(tag, out var known)) tags[i] = known;
            else _TagNames.Add(tag);
            CollectionsMarshal.GetValueRefOrAddDefault(_TagCounts, tag, out _)++;
        }
    }

    /// <summary>Writes the count of entries followed by " Videos Fetched" to the log.</summary>
    public void FetchComplete() => Host?.Log.Info(videos.Count.ToString(CultureInfo.InvariantCulture) + " Videos Fetched");

    /// <summary>The entries that carry <paramref name="matchTag"/> exactly (case-sensitive), in catalogue order.</summary>
    public List<VideoData> GetVideosByTag(string matchTag)
    {
        var result = new List<VideoData>();
        foreach (var v in videos)
        {
            if (Array.IndexOf(v.tags, matchTag) >= 0) result.Add(v);
        }

        return result;
    }

    /// <summary>The entries marked as favourites, in catalogue order.</summary>
    public List<VideoData> GetVideosByFavorite()
    {
        var result = new List<VideoData>();
        foreach (var v in videos)
        {
            if (v.IsFavorited) result.Add(v);
        }

        return result;
    }

    /// <summary>The first <paramref name="amount"/> entries (the newest), fewer when the catalogue is shorter.</summary>
    public List<VideoData> GetVideosByNewest(int amount)
    {
        int count = Math.Clamp(amount, 0, videos.Count);
        return videos.GetRange(0, count);
    }

    /// <summary>
    /// The entries created strictly later than now plus <paramref name="days"/> (negative looks back).
    /// "Now" comes from the <see cref="TimeProvider"/> in the host's services, which every host registers on
    /// its own clocks; a list that is not bound to a host has no "now" and answers an empty list.
    /// </summary>
    public List<VideoData> GetVideosByTime(double days)
    {
        var clock = Host?.Services.Get<TimeProvider>();
        if (clock is null) return new List<VideoData>();
        DateTime now = clock.GetLocalNow().DateTime;
        double ticks = now.Ticks + (days * TimeSpan.TicksPerDay);
        // A span beyond the calendar's range looks at its end instead of failing.
        DateTime threshold = ticks <= DateTime.MinValue.Ticks ? DateTime.MinValue
            : ticks >= DateTime.MaxValue.Ticks ? DateTime.MaxValue
            : now.AddTicks((long)(days * TimeSpan.TicksPerDay));
        var result = new List<VideoData>();
        foreach (var v in videos)
        {
            if (v.video.date > threshold) result.Add(v);
        }

        return result;
    }

    /// <summary>The user state of the first entry with <paramref name="id"/>, or null when the video is not in the catalogue.</summary>
    public VideoUserData? GetVideoUserData(int id)
    {
        foreach (var v in videos)
        {
            if (v.video.id == id) return v.userData;
        }

        return null;
    }

    /// <summary>
    /// Gives the first entry with <paramref name="id"/> the record <paramref name="userData"/> (the record
    /// is kept by reference; none is changed in place) and saves the file, whether or not an entry matched.
    /// </summary>
    public void SetVideoUserData(int id, VideoUserData userData)
    {
        foreach (var v in videos)
        {
            if (v.video.id == id)
            {
                v.userData = userData;
                break;
            }
        }

        SaveData();
    }

    /// <inheritdoc />
    protected override void OnLoaded()
    {
        videos = new List<VideoData>();
        _TagCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        _TagNames = new HashSet<string>(StringComparer.Ordinal);
        _LoadedUserData = null;
        _LoadedById = new Dictionary<int, VideoUserData?>();
    }

    /// <inheritdoc />
    protected override void OnCopied()
    {
        // A copy must not add to or read from the original's catalogue.
        videos = new List<VideoData>();
        _TagCounts = new Dictionary<string, int>(StringComparer.Ordinal);
        _TagNames = new HashSet<string>(StringComparer.Ordinal);
        _LoadedUserData = null;
        _LoadedById = new Dictionary<int, VideoUserData?>();
    }

    // The record read from the file itself, so later entries of the same video share it; null for a new
    // record, which the entry makes when its state is first read.
    private VideoUserData? GetSavedVideoUserData(int id) =>
        _LoadedById.TryGetValue(id, out var userData) ? userData : null;

    private SavedVideoUserDataContainer LoadData()
    {
        var container = new SavedVideoUserDataContainer();
        string? path = UserDataPath;
        if (path is null) return container;
        var log = Host!.Log;
        AtomicFile.CleanUpTemporaryFiles(path, MaxFileBytes, IsWholeFile, log);
        string text;
        try
        {
            text = StoredFile.ReadAllText(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return container;
        }
        catch (StoredFileException ex)
        {
            MoveAside(path, ex.Message);
            return container;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FileName} could not be read ({ex.Message}); entries start from new records");
            return container;
        }

        try
        {
            return VideoUserDataReader.Read(text, log);
        }
        catch (JsonException ex)
        {
            MoveAside(path, "it is not readable JSON: " + ex.Message);
            return container;
        }
    }

    private static bool IsWholeFile(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void MoveAside(string path, string reason)
    {
        var log = Host!.Log;
        string directory = Path.GetDirectoryName(path)!;
        try
        {
            for (int n = 1; ; n++)
            {
                string name = $"VideoUserData.unreadable-{n.ToString(CultureInfo.InvariantCulture)}.txt";
                string aside = Path.Combine(directory, name);
                if (Path.Exists(aside)) continue;
                if (Directory.Exists(path)) Directory.Move(path, aside);
                else File.Move(path, aside);
                log.Warning($"{FileName} is not used ({reason}); kept as {name}, entries start from new records");
                return;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FileName} is not used ({reason}) and could not be kept aside ({ex.Message}); entries start from new records");
        }
    }

    private void SaveData()
    {
        string? path = UserDataPath;
        if (path is null) return;
        var container = new SavedVideoUserDataContainer
        {
            NewestVideoID = videos.Count > 0 ? videos[0].video.id : 0,
            Items = new List<SavedVideoUserData>(videos.Count),
        };
        var written = new HashSet<int>();
        foreach (var v in videos)
        {
            // An entry whose state was never read is written as a new record without being given one.
            container.Items.Add(new SavedVideoUserData { VideoID = v.video.id, UserData = v.StoredUserData ?? NewRecord });
            written.Add(v.video.id);
        }

        // Records of videos outside this catalogue (another folder's, or ones a refetch has not reached
        // yet) follow the catalogue's own, as they were read, so a save never erases them.
        if (_LoadedUserData?.Items is { } loaded)
        {
            foreach (var item in loaded)
            {
                if (item?.UserData is not null && written.Add(item.VideoID)) container.Items.Add(item);
            }
        }

        string json = JsonSerializer.Serialize(container, UserDataJson.Default.SavedVideoUserDataContainer);
        try
        {
            AtomicFile.WriteAllText(path, json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The entries keep the state they were given; the next save tries again.
            Host!.Log.Error($"{FileName} could not be written: {ex.Message}");
        }
    }

    /// <summary>One catalogue entry; made only by <see cref="Add"/>.</summary>
    public sealed class VideoData
    {
        /// <summary>The service's record of the video (its <c>id</c> and <c>date</c> are read here).</summary>
        public readonly ServiceVideo video;

        /// <summary>The video's tag names in the service's order; may be empty, never null.</summary>
        public readonly string[] tags;

        /// <summary>The thumbnail image address.</summary>
        public readonly string imgUrl;

        /// <summary>Length in whole seconds, as the service reports it.</summary>
        public readonly int duration;

        /// <summary>The video's title as the service names it ("" when it has none); shown, never saved.</summary>
        public readonly string name;

        /// <summary>The downloaded thumbnail, set by the list visualiser after its first successful download; null until then.</summary>
        public Texture? texture;

        // Null while the entry has a new record that nothing has read yet: most entries of a big
        // catalogue are never favoured, played or saved, and each record would be one more object that
        // every collection during a fetch copies.
        private VideoUserData? _userData;

        internal VideoData(ServiceVideo video, string[] tags, string imgUrl, int duration, VideoUserData? userData)
        {
            this.video = video;
            this.tags = tags;
            this.imgUrl = imgUrl;
            this.duration = duration;
            name = video.name ?? "";
            _userData = userData;
        }

        /// <summary>
        /// The entry's user state; never null (an entry without a stored record gets a new one, made at
        /// the first read and the same object from then on). <see cref="SetVideoUserData"/> replaces it.
        /// </summary>
        public VideoUserData userData
        {
            get => _userData ??= new VideoUserData();
            set => _userData = value;
        }

        /// <summary>The entry's record when it has one; null while it has a new record not yet read.</summary>
        internal VideoUserData? StoredUserData => _userData;

        /// <summary>Whether the entry is a favourite, read without making a record for it.</summary>
        internal bool IsFavorited => _userData?.Favorited == true;
    }

    /// <summary>One video's persisted user state. A new record is not favourite, exit position 0.</summary>
    public sealed class VideoUserData
    {
        /// <summary>The user marked the video as a favourite.</summary>
        public bool Favorited;

        /// <summary>Where the user last stopped, as a fraction of the video's length (0 = start).</summary>
        public float NormalizedExitTime;
    }

    /// <summary>The root of the user-data file.</summary>
    public sealed class SavedVideoUserDataContainer
    {
        /// <summary>The id of the first catalogue entry when the file was written; 0 for an empty catalogue.</summary>
        public int NewestVideoID;

        /// <summary>One element per catalogue entry at the time of saving; null in a container built without a file.</summary>
        public List<SavedVideoUserData>? Items;
    }

    /// <summary>One element of the user-data file.</summary>
    public sealed class SavedVideoUserData
    {
        /// <summary>The video's service id.</summary>
        public int VideoID;

        /// <summary>That video's user state; null when the file's element has none.</summary>
        public VideoUserData? UserData;
    }

    /// <summary>
    /// Exit positions as JSON numbers that read back as the same 32-bit value. A position that is not a
    /// number (a division by a zero length upstream) is written as 0 so the file stays valid JSON.
    /// </summary>
    private sealed class ExitTimeConverter : JsonConverter<float>
    {
        public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TryGetSingle(out float value) && float.IsFinite(value) ? value : (float)reader.GetDouble();

        public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) =>
            writer.WriteNumberValue(float.IsFinite(value) ? value : 0f);
    }

    [JsonSourceGenerationOptions(IncludeFields = true, Converters = [typeof(ExitTimeConverter)])]
    [JsonSerializable(typeof(SavedVideoUserDataContainer))]
    private sealed partial class UserDataJson : JsonSerializerContext;
}
