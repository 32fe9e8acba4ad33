/*
 * Checks that sharing repeated manifest values changes nothing in what is read, written or served.
 * The tests on good input start from ManifestJson, whose six videos repeat some values and differ
 * slightly in others. Parse tests compare object references and text; service tests run over small
 * files that the constructor writes to a temporary directory. The broadest check serves the
 * manifest twice, once as parsed and once through Unshared, and compares whole answers. xUnit
 * creates a new instance for each test case, so each has its own directory, which Dispose deletes.
 */
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// Videos that repeat a description, tags, a media folder or a file list share one copy of it once
/// read from a manifest; nothing a video says may change or leak into another video.
/// </summary>
public sealed class SharedValuesTests : IDisposable
{
    /// <summary>
    /// 200 characters plus the 9 of " and more" make 209.
    /// </summary>
    private static readonly string LongDescription = new string('x', 200) + " and more";

    // Three videos on the same media (one with its tags in another order), one with two files of the
    // same height and its own types and paths, one with nothing (no media folder, files, tags or
    // pictures), one projected, one whose description is too long to be shared. Escapes included.
    private static readonly string ManifestJson = $$"""
        {
          "user_id": 77,
          "folders": [ { "id": 1, "name": "Main", "created_time": "2024-01-01T00:00:00+00:00" } ],
          "videos": [
            { "id": 11, "folder": 1, "name": "Tide \"pools\" \u00e9", "description": "Small creatures \u2014 between the rocks.", "tags": ["nature", "water"],
              "created_time": "2024-01-02T00:00:00+00:00", "duration": 8, "media_dir": "media/shared",
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 24 }, { "quality": "sd", "width": 640, "height": 360, "fps": 24 } ] },
            { "id": 12, "folder": 1, "name": "Second", "description": "Small creatures \u2014 between the rocks.", "tags": ["nature", "water"],
              "created_time": "2024-01-03T00:00:00+00:00", "duration": 9, "media_dir": "media/shared",
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 24 }, { "quality": "sd", "width": 640, "height": 360, "fps": 24 } ] },
            { "id": 13, "folder": 1, "name": "Third", "description": "Small creatures \u2014 between the rocks.", "tags": ["water", "nature"],
              "created_time": "2024-01-04T00:00:00+00:00", "modified_time": "2024-02-01T00:00:00+00:00", "duration": 10, "media_dir": "media/shared",
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 24 }, { "quality": "sd", "width": 640, "height": 360, "fps": 25 } ] },
            { "id": 14, "folder": 1, "name": "Two of a height", "description": "", "tags": ["kids"],
              "created_time": "2024-01-05T00:00:00+00:00", "duration": 11, "media_dir": "media/own",
              "files": [ { "quality": "sd", "width": 1280, "height": 720, "fps": 30, "path": "media/own/a.mp4", "type": "video/quicktime" },
                         { "quality": "hd", "width": 1280, "height": 720, "fps": 30, "path": "media/own/b.mp4" } ] },
            { "id": 15, "folder": 1, "name": "Bare", "description": "", "tags": [], "created_time": "2024-01-06T00:00:00+00:00", "duration": 1, "files": [] },
            { "id": 16, "folder": 1, "name": "Round", "description": "{{LongDescription}}", "tags": ["nature", "water"],
              "created_time": "2024-01-07T00:00:00+00:00", "duration": 12, "media_dir": "media/shared",
              "spatial": { "projection": "equirectangular", "stereo_format": "top-bottom" },
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 24 }, { "quality": "sd", "width": 640, "height": 360, "fps": 24 } ] }
          ]
        }
        """;

    private readonly string _directory = Directory.CreateTempSubdirectory("shared-values-").FullName;

    public SharedValuesTests()
    {
        // Files of different lengths, so every answer's sizes tell the files apart; "media/shared" has a
        // picture, the others none.
        foreach (var (path, length) in new[] { ("media/shared/1080p.mp4", 1080), ("media/shared/360p.mp4", 360), ("media/own/a.mp4", 7), ("media/own/b.mp4", 9), ("media/shared/thumb_295x166.jpg", 5) })
        {
            var full = Path.Combine(_directory, path);
            // Creating a directory that exists does nothing, so several files may name the same
            // folder.
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, new byte[length]);
        }
    }

    /// <summary>
    /// Runs after the test method, whose services are disposed by then and no longer serve from the
    /// directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Parse_RepeatedValues_AreOneCopyAndDifferentOnesStayApart()
    {
        // Videos keep the manifest's order, so videos[0] is id 11 and videos[5] is id 16.
        var videos = LibraryManifest.Parse(ManifestJson).Videos;

        // Assert.Same compares references; two equal strings in separate objects would fail here.
        Assert.Same(videos[0].Description, videos[1].Description);
        Assert.Same(videos[0].Tags, videos[1].Tags);
        Assert.Same(videos[0].Files, videos[1].Files);
        Assert.Same(videos[0].MediaDir, videos[1].MediaDir);
        // Sharing works value by value: video 16 has another description than video 11 but the
        // same tags.
        Assert.Same(videos[0].Tags, videos[5].Tags);
        // Video 13 has the same two tags the other way round. Matching lists without regard to
        // order would hand it ["nature", "water"].
        Assert.Equal(["water", "nature"], videos[2].Tags);
        // The file lists of videos 11 and 13 differ only in the second file's fps, 24 against 25,
        // so a match on quality and size alone would mix them up.
        Assert.Equal(25, videos[2].Files[1].Fps);
        Assert.Equal(24, videos[0].Files[1].Fps);
        Assert.Equal("Small creatures \u2014 between the rocks.", videos[0].Description);
        // Only the text is checked here, not whether the long description is shared.
        Assert.Equal(LongDescription, videos[5].Description);
        Assert.Equal(["media/own/a.mp4", "media/own/b.mp4"], videos[3].Files.Select(f => f.Path));
        // The second file of video 14 names no type and reads as "video/mp4".
        Assert.Equal(["video/quicktime", "video/mp4"], videos[3].Files.Select(f => f.Type));
        // Video 15 leaves out media_dir, which must stay null and not pick up another video's
        // folder.
        Assert.Null(videos[4].MediaDir);
        Assert.Empty(videos[4].Files);
    }

    [Fact]
    public void Parse_WrittenAgain_GivesTheSameText()
    {
        // The first written text is the baseline, because ManifestJson's own layout and escapes
        // need not match the writer's.
        var once = LibraryManifest.Parse(ManifestJson).ToJson();

        Assert.Equal(once, LibraryManifest.Parse(once).ToJson());
        // Separate copies must write the same text as shared ones, so sharing can't show in a
        // saved manifest.
        Assert.Equal(once, Unshared(LibraryManifest.Parse(ManifestJson)).ToJson());
        Assert.DoesNotContain("\"media_dir\": null", once, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case puts a wrong JSON kind in one shared value: a number as description, a string as
    /// tags, a number among the tags, an object as files, a null file, and a boolean quality.
    /// Assert.Throws wants exactly InvalidDataException, so a JsonException reaching the caller
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("""{"videos": [{"id": 1, "description": 5}]}""")]
    [InlineData("""{"videos": [{"id": 1, "tags": "nature"}]}""")]
    [InlineData("""{"videos": [{"id": 1, "tags": [3]}]}""")]
    [InlineData("""{"videos": [{"id": 1, "files": {}}]}""")]
    [InlineData("""{"videos": [{"id": 1, "files": [null]}]}""")]
    [InlineData("""{"videos": [{"id": 1, "files": [{"quality": true}]}]}""")]
    public void Parse_SharedValueOfTheWrongKind_IsRefusedWithInvalidData(string json) =>
        Assert.Throws<InvalidDataException>(() => LibraryManifest.Parse(json));

    /// <summary>
    /// The cases cover a plain list, a list with chosen fields, and single videos. Sorted by name
    /// the six run Bare, Round, Second, Third, Tide, Two, so page 2 with two per page holds Second
    /// and Third.
    /// </summary>
    [Theory]
    [InlineData("/me/folders/1/videos?per_page=100")]
    [InlineData("/me/folders/1/videos?fields=uri,name,description,duration,pictures.sizes,tags.name&per_page=2&page=2&sort=alphabetical&direction=asc")]
    [InlineData("/videos/12")]
    [InlineData("/videos/13")]
    [InlineData("/videos/14")]
    [InlineData("/videos/15")]
    [InlineData("/videos/16")]
    public async Task Answers_OfALibraryWithSharedValues_AreByteForByteThoseOfOneWithout(string pathAndQuery)
    {
        var manifest = LibraryManifest.Parse(ManifestJson);
        // Both services read the same directory, so file sizes agree and the copies of the values
        // are what differs between the libraries.
        await using var shared = await RunningService.StartAsync(MediaLibrary.FromManifest(manifest, _directory));
        await using var apart = await RunningService.StartAsync(MediaLibrary.FromManifest(Unshared(manifest), _directory));

        var (sharedStatus, sharedBody) = await GetAsync(shared, pathAndQuery);
        var (apartStatus, apartBody) = await GetAsync(apart, pathAndQuery);

        // Checked against 200 first, since two identical errors would otherwise pass as equal
        // answers.
        Assert.Equal(200, apartStatus);
        Assert.Equal(apartStatus, sharedStatus);
        Assert.Equal(apartBody, sharedBody);
    }

    /// <summary>
    /// The length identifies the file served. Both files of video 14 are 720 high, so the second
    /// gets the name "720p-2.mp4": the first must return the 7 bytes of a.mp4 and the second the 9
    /// bytes of b.mp4.
    /// </summary>
    [Theory]
    [InlineData(11, "1080p.mp4", 1080)]
    [InlineData(12, "1080p.mp4", 1080)]
    [InlineData(13, "360p.mp4", 360)]
    [InlineData(14, "720p.mp4", 7)]
    [InlineData(14, "720p-2.mp4", 9)]
    public async Task Progressive_OfVideosSharingMedia_ServesEachVideosOwnFile(int id, string file, int length)
    {
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(LibraryManifest.Parse(ManifestJson), _directory));

        var bytes = await running.Anonymous.GetByteArrayAsync($"/media/{id}/{file}");

        Assert.Equal(length, bytes.Length);
    }

    /// <summary>
    /// Each expected entry is name, quality, fps and size, with "|" between files. Video 13 keeps
    /// its 25 fps although it shares a media folder with video 11, and video 15 has no files, so
    /// nothing is joined.
    /// </summary>
    [Theory]
    [InlineData(11, "1080p.mp4 hd 24 1080|360p.mp4 sd 24 360")]
    [InlineData(13, "1080p.mp4 hd 24 1080|360p.mp4 sd 25 360")]
    [InlineData(14, "720p.mp4 sd 30 7|720p-2.mp4 hd 30 9")]
    [InlineData(15, "")]
    public async Task Video_SharingAMediaFolder_AnswersWithItsOwnFiles(int id, string expected)
    {
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(LibraryManifest.Parse(ManifestJson), _directory));

        var body = await running.GetJsonAsync($"/videos/{id}?fields=files");

        // The slice drops the service address and "/media/{id}/" from the link, leaving a name
        // such as "1080p.mp4". A link carrying an id of another length would leave a different
        // remainder and fail the comparison.
        var files = body.GetProperty("files").EnumerateArray().Select(f =>
            $"{f.GetProperty("link").GetString()![(running.BaseAddress.Length + $"/media/{id}/".Length)..]} {f.GetProperty("quality").GetString()} {f.GetProperty("fps").GetDouble()} {f.GetProperty("size").GetInt64()}");
        Assert.Equal(expected, string.Join("|", files));
    }

    // The same videos with a fresh copy of every text and list, as a manifest built in code has them.
    private static LibraryManifest Unshared(LibraryManifest manifest) => manifest with
    {
        Videos = manifest.Videos.Select(v => v with
        {
            Description = new string(v.Description),
            Tags = v.Tags.Select(t => new string(t)).ToList(),
            MediaDir = v.MediaDir is null ? null : new string(v.MediaDir),
            Files = v.Files.Select(f => f with { Quality = new string(f.Quality) }).ToList(),
        }).ToArray(),
    };

    /// <summary>
    /// Asks with the token and returns the status unchecked, so that the caller can compare two
    /// services. The body has the service's address replaced, as the ports would otherwise make
    /// equal answers differ.
    /// </summary>
    private static async Task<(int Status, string Body)> GetAsync(RunningService running, string pathAndQuery)
    {
        using var response = await running.Client.GetAsync(pathAndQuery);
        var body = await response.Content.ReadAsStringAsync();
        // The two services listen on different ports; links name them plainly and escaped (in overlay links).
        body = body.Replace(running.BaseAddress, "http://service", StringComparison.Ordinal)
            .Replace(Uri.EscapeDataString(running.BaseAddress), Uri.EscapeDataString("http://service"), StringComparison.Ordinal);
        return ((int)response.StatusCode, body);
    }
}
