/*
 * Starts the local service over a manifest held in this class and sends it real HTTP requests. One
 * test compares each answer with a kept file, after replacing the run's own base address by a
 * fixed one. The other runs the service on a clock that advances at each reading and checks that
 * all links of one video carry the same expiry. The constructor lays out the media files the
 * manifest refers to in a temporary directory, which Dispose removes.
 */
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// The service's answers, byte for byte, against answers kept in Answers/: the videos are chosen to
/// reach every branch of the video's shape (adaptive links from files and from placeholders, no files,
/// a projection, a folder of another name or none, fractional frame rates) with texts that need
/// escaping (quotes, backslashes, control characters, non-ASCII letters, a character outside the
/// basic plane, markup), and the requests cover the app's own, every member by name, dotted paths
/// through objects, arrays and plain values, unknown and repeated names, and empty selections.
/// Run with VIDEO_LIBRARY_WRITE_ANSWERS=1 to write the files again after a deliberate change.
/// </summary>
public sealed class AnswerBytesTests : IDisposable
{
    /// <summary>
    /// In this raw string the backslashes belong to the JSON, so the manifest parser decodes them.
    /// Video 21 has the awkward texts and the fractional frame rates, 22 is empty in every optional
    /// part, 23 has a projection and a file with its own path and type, and 24 sits in the other
    /// folder with a repeated tag and two files of equal size. Any edit here changes the kept
    /// answers.
    /// </summary>
    private const string ManifestJson = """
        {
          "user_id": 4242,
          "folders": [
            { "id": 1, "name": "Main \"cuts\" \u00e9t\u00e9", "created_time": "2024-01-01T00:00:00+00:00" },
            { "id": 2, "name": "Other & more", "created_time": "2024-01-01T00:00:00+00:00", "modified_time": "2024-03-01T10:20:30+02:00" }
          ],
          "videos": [
            { "id": 21, "folder": 1, "name": "Tide \"pools\" \\ back\tslash\u0001 \u00e9 \ud83d\ude00 </script> & + < > '",
              "description": "Line one\nline two \u2014 \u65e5\u672c", "tags": ["Nature & Sea", "\u00c9cume", "multi word", "C++"],
              "created_time": "2024-01-02T03:04:05+00:00", "duration": 8, "media_dir": "media/adapt",
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 29.97 }, { "quality": "sd", "width": 640, "height": 360, "fps": 23.976 } ] },
            { "id": 22, "folder": 1, "name": "", "description": "", "tags": [],
              "created_time": "2024-01-03T00:00:00+00:00", "duration": 0, "files": [] },
            { "id": 23, "folder": 1, "name": "Round", "description": "Projected", "tags": ["vr"],
              "created_time": "2024-01-04T00:00:00+00:00", "modified_time": "2024-02-01T12:00:00-05:00", "duration": 3600, "media_dir": "media/plain",
              "spatial": { "projection": "equirectangular", "stereo_format": "top-bottom" },
              "files": [ { "quality": "sd", "width": 1280, "height": 720, "fps": 30, "path": "media/plain/own.mp4", "type": "video/quicktime" } ] },
            { "id": 24, "folder": 2, "name": "Elsewhere", "description": "In the other folder", "tags": ["x", "x"],
              "created_time": "2024-01-05T00:00:00+00:00", "duration": 5, "media_dir": "media/plain",
              "files": [ { "quality": "hd", "width": 1280, "height": 720, "fps": 25 }, { "quality": "sd", "width": 1280, "height": 720, "fps": 25 } ] }
          ]
        }
        """;

    /// <summary>
    /// Both the request that names every member and the one that names them in reverse are built
    /// from this list, so a member left out of it is not asked for by name in either.
    /// </summary>
    private const string AllMembers = "uri,name,description,type,link,duration,width,height,language,created_time,modified_time,release_time,"
        + "content_rating,license,privacy,pictures,tags,stats,categories,user,parent_folder,status,is_playable,has_audio,resource_key,spatial,play,files";

    /// <summary>
    /// xUnit creates a new instance for each case, so every case has its own directory and its own
    /// copy of the files.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("answer-bytes-").FullName;

    public AnswerBytesTests()
    {
        // The contents are zeros; only presence and length count. All lengths differ, so a size
        // can be traced to its file. The HLS and DASH files exist only under media/adapt, so
        // videos in media/plain have no adaptive files on disk.
        foreach (var (path, length) in new[]
        {
            ("media/adapt/1080p.mp4", 1080), ("media/adapt/360p.mp4", 360), ("media/adapt/hls/master.m3u8", 12), ("media/adapt/dash/manifest.mpd", 14),
            ("media/plain/own.mp4", 7), ("media/plain/720p.mp4", 720), ("media/plain/thumb_295x166.jpg", 5),
        })
        {
            var full = Path.Combine(_directory, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new byte[length]);
        }
    }

    /// <summary>
    /// The first value is also the kept answer's file name without its extension, so it must be
    /// unique and valid as a file name, and renaming a case means renaming its file. The second is
    /// sent as it stands, which is why the blank selection is written %20.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "list-whole", "/me/folders/1/videos?per_page=100" },
        { "list-app-page-1", "/me/folders/1/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=2&page=1&sort=date&direction=desc" },
        { "list-app-page-2", "/me/folders/1/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=2&page=2&sort=date&direction=desc" },
        { "list-other-folder", "/me/folders/2/videos?per_page=100" },
        { "list-every-member-by-name", "/me/folders/1/videos?per_page=100&fields=" + AllMembers },
        { "list-members-reversed", "/me/folders/1/videos?per_page=100&fields=" + string.Join(",", AllMembers.Split(',').Reverse()) },
        {
            "list-dotted",
            "/me/folders/1/videos?per_page=100&fields=pictures.sizes.link,name.first,uri,uri,nosuch,play.progressive.link,play.hls,play.dash.link,"
            + "tags.metadata.connections.videos.uri,tags.name,spatial.projection,parent_folder.name,privacy.view,categories.x,content_rating.x,"
            + "language.x,files.public_name,files.height,stats.plays,user.name,pictures.nosuch"
        },
        { "list-whole-then-dotted", "/me/folders/1/videos?per_page=100&fields=pictures,pictures.sizes.width,tags" },
        { "list-dotted-then-whole", "/me/folders/1/videos?per_page=100&fields=pictures.sizes.width,pictures,tags.canonical" },
        { "list-empty-selection", "/me/folders/1/videos?per_page=100&fields=," },
        { "list-blank-selection", "/me/folders/1/videos?per_page=100&fields=%20" },
        { "video-21", "/videos/21" },
        { "video-22", "/videos/22" },
        { "video-23", "/videos/23" },
        { "video-24", "/videos/24" },
        { "video-21-player", "/videos/21?fields=name,uri,duration,width,height,spatial,play,files,description" },
        { "video-22-player", "/videos/22?fields=name,uri,duration,width,height,spatial,play,files,description" },
        { "video-23-player", "/videos/23?fields=name,uri,duration,width,height,spatial,play,files,description" },
        { "folders", "/me/folders?per_page=100" },
        { "folder-2", "/me/folders/2?fields=name,uri,metadata.connections.videos.total" },
    };

    /// <summary>
    /// Runs after the test method has ended, when its await using has already shut the service
    /// down, so the service is gone before its media files are.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Answer_TrickyVideosAndSelections_IsByteForByteTheKeptAnswer(string name, string pathAndQuery)
    {
        // The service starts anew for every case, on the files of this instance.
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(LibraryManifest.Parse(ManifestJson), _directory));

        using var response = await running.Client.GetAsync(pathAndQuery);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal(200, (int)response.StatusCode);
        // The declared length must be the number of bytes sent, not of characters; the non-ASCII
        // names make the two differ.
        Assert.Equal(bytes.Length, response.Content.Headers.ContentLength);
        // The service listens on a port of its own each run; its links name it plainly and escaped (in overlay links).
        var body = System.Text.Encoding.UTF8.GetString(bytes)
            .Replace(running.BaseAddress, "http://service", StringComparison.Ordinal)
            .Replace(Uri.EscapeDataString(running.BaseAddress), Uri.EscapeDataString("http://service"), StringComparison.Ordinal);

        var kept = Path.Combine(KeptDirectory(), name + ".json");
        // In this mode the file is written first and then compared with what was just written, so
        // the comparison below cannot catch a regression. Read the changed files before keeping
        // them.
        if (Environment.GetEnvironmentVariable("VIDEO_LIBRARY_WRITE_ANSWERS") == "1")
        {
            // Written without a byte order mark, so the file holds the body and nothing else.
            await File.WriteAllTextAsync(kept, body, new System.Text.UTF8Encoding(false));
        }

        // Checked before reading, so a new case without a kept answer fails with the way to create
        // it.
        Assert.True(File.Exists(kept), $"no kept answer {name}.json; write it with VIDEO_LIBRARY_WRITE_ANSWERS=1");
        Assert.Equal(await File.ReadAllTextAsync(kept), body);
    }

    /// <summary>
    /// The cases cover a whole video, a selection of its link members, and a list where the links
    /// are picked by dotted paths. A writer that read the clock once per link would give times a
    /// second apart and fail.
    /// </summary>
    [Theory]
    [InlineData("/videos/21")]
    [InlineData("/videos/21?fields=play,files")]
    [InlineData("/me/folders/1/videos?per_page=100&fields=play.hls,play.progressive.link_expiration_time,play.dash")]
    public async Task Answer_ClockMovingWhileWritten_EveryLinkOfAVideoExpiresTogether(string pathAndQuery)
    {
        // A clock that moves a second each time it is read.
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(LibraryManifest.Parse(ManifestJson), _directory), new TickingTimeProvider());

        using var response = await running.Client.GetAsync(pathAndQuery);
        var root = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        // A list answer keeps its videos under "data"; a single video is the root itself, wrapped
        // here so both go through the same check.
        var videos = root.TryGetProperty("data", out var data) ? data.EnumerateArray().ToArray() : [root];
        // Times are compared within one video, so two videos of a list may differ. Videos without
        // links are dropped, and the NotEmpty check stops the test from passing when no link was
        // found at all.
        var withLinks = videos.Select(v => ExpiryTimes(v).Distinct().ToArray()).Where(times => times.Length > 0).ToArray();
        Assert.NotEmpty(withLinks);
        Assert.All(withLinks, times => Assert.Single(times));
    }

    /// <summary>
    /// Walks the JSON depth first and yields the value of each link_expiration_time at any depth.
    /// Other properties and array elements are searched in turn, and plain values yield nothing.
    /// </summary>
    private static IEnumerable<string> ExpiryTimes(System.Text.Json.JsonElement element) => element.ValueKind switch
    {
        System.Text.Json.JsonValueKind.Object => element.EnumerateObject().SelectMany(p =>
            p.Name == "link_expiration_time" ? [p.Value.GetString()!] : ExpiryTimes(p.Value)),
        System.Text.Json.JsonValueKind.Array => element.EnumerateArray().SelectMany(ExpiryTimes),
        _ => [],
    };

    private sealed class TickingTimeProvider : TimeProvider
    {
        private DateTimeOffset _now = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Advances before it returns, so the first reading is 12:00:01 and no two successive
        /// readings are equal. Only the UTC time is replaced; timers keep the base class's
        /// behaviour.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now = _now.AddSeconds(1);
    }

    // The kept answers live beside this file in the source tree.
    private static string KeptDirectory([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "Answers");
}
