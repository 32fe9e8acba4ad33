/*
 * Turns every read into a string, either the manifest written back as JSON or the word "refused",
 * so that two readers can be compared with a single Assert.Equal. ReadByReflection gives the
 * serializer's outcome, Outcome wraps LibraryManifest.Parse, and LoadOutcomeAsync goes through a
 * temporary file to LibraryManifest.LoadAsync. The theory data supplies manifests with one member
 * removed, short good and bad texts, and texts longer than a block. The small helpers at the end
 * build the expected record for a removed member.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// The manifest's own reader: every member read, a member left out keeping its record's default, and the
/// same answer as the serializer's reader over the same records for good and bad texts, whole or a block
/// at a time.
/// </summary>
public sealed class ManifestReaderTests : IDisposable
{
    // Every member the manifest has, none at its default.
    private const string Full = """
        {
          "user_id": 77,
          "folders": [ { "id": 4, "name": "Trips", "created_time": "2024-01-02T03:04:05+01:00", "modified_time": "2024-02-03T04:05:06+00:00" } ],
          "videos": [
            { "id": 9, "folder": 4, "name": "Coast", "description": "Waves.", "tags": ["sea", "wind"],
              "created_time": "2024-03-04T05:06:07+00:00", "modified_time": "2024-04-05T06:07:08-02:30", "duration": 12,
              "media_dir": "media/coast", "pattern": "smptebars", "tone": 440,
              "spatial": { "projection": "cubemap", "stereo_format": "top-bottom" },
              "files": [ { "quality": "hd", "width": 1920, "height": 1080, "fps": 29.97, "path": "media/coast/big.mp4", "type": "video/quicktime" } ] }
          ]
        }
        """;

    /// <summary>
    /// These options define what the manifest's own reader has to match. What is not set keeps the
    /// serializer's defaults: names are case-sensitive, a quoted number is refused, and nesting
    /// stops at 64 levels, which the case with 70 nested lists exceeds.
    /// </summary>
    private static readonly JsonSerializerOptions ReflectionReader = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// directory and Dispose removes it together with the files in it.
    /// </summary>
    private readonly string _directory = Directory.CreateTempSubdirectory("manifest-reader-").FullName;

    public void Dispose() => Directory.Delete(_directory, recursive: true);

    [Fact]
    public void Parse_EveryMember_ReadsEachOne()
    {
        var read = LibraryManifest.Parse(Full);

        Assert.Equal(77, read.UserId);
        var folder = Assert.Single(read.Folders);
        Assert.Equal(new LibraryManifest.Folder { Id = 4, Name = "Trips", CreatedTime = new(2024, 1, 2, 3, 4, 5, TimeSpan.FromHours(1)), ModifiedTime = new(2024, 2, 3, 4, 5, 6, TimeSpan.Zero) }, folder);
        var video = Assert.Single(read.Videos);
        Assert.Equal((9, 4, "Coast", "Waves.", 12), (video.Id, video.Folder, video.Name, video.Description, video.Duration));
        Assert.Equal(["sea", "wind"], video.Tags);
        Assert.Equal(new DateTimeOffset(2024, 3, 4, 5, 6, 7, TimeSpan.Zero), video.CreatedTime);
        // Both parts of the offset must be negative: -2 hours and -30 minutes make -02:30, while
        // (-2, 30, 0) would be -01:30.
        Assert.Equal(new DateTimeOffset(2024, 4, 5, 6, 7, 8, new TimeSpan(-2, -30, 0)), video.ModifiedTime);
        Assert.Equal(("media/coast", "smptebars", 440), (video.MediaDir, video.Pattern, video.Tone));
        Assert.Equal(new LibraryManifest.SpatialInfo { Projection = "cubemap", StereoFormat = "top-bottom" }, video.Spatial);
        Assert.Equal(new LibraryManifest.VideoFile { Quality = "hd", Width = 1920, Height = 1080, Fps = 29.97, Path = "media/coast/big.mp4", Type = "video/quicktime" }, Assert.Single(video.Files));
    }

    // Each member taken out of the full manifest, and what the record holds without it.
    public static TheoryData<string, string> LeftOut => new()
    {
        { "", "user_id" },
        { "", "folders" },
        { "", "videos" },
        { "folders/0", "id" },
        { "folders/0", "name" },
        { "folders/0", "created_time" },
        { "folders/0", "modified_time" },
        { "videos/0", "id" },
        { "videos/0", "folder" },
        { "videos/0", "name" },
        { "videos/0", "description" },
        { "videos/0", "tags" },
        { "videos/0", "created_time" },
        { "videos/0", "modified_time" },
        { "videos/0", "duration" },
        { "videos/0", "media_dir" },
        { "videos/0", "pattern" },
        { "videos/0", "tone" },
        { "videos/0", "spatial" },
        { "videos/0", "files" },
        { "videos/0/spatial", "projection" },
        { "videos/0/spatial", "stereo_format" },
        { "videos/0/files/0", "quality" },
        { "videos/0/files/0", "width" },
        { "videos/0/files/0", "height" },
        { "videos/0/files/0", "fps" },
        { "videos/0/files/0", "path" },
        { "videos/0/files/0", "type" },
    };

    /// <summary>
    /// Removes one member from the full manifest and expects the same manifest with only that
    /// member back at its default. Since no member of the full text is at its default, a reader
    /// that carried over or mixed up a value would show.
    /// </summary>
    [Theory]
    [MemberData(nameof(LeftOut))]
    public void Parse_MemberLeftOut_KeepsTheRecordsDefault(string owner, string member)
    {
        var node = JsonNode.Parse(Full)!;
        // Walks from the root to the object that owns the member: a numeric step indexes a list,
        // another step names a member. "videos/0/files/0" thus reaches the first file of the first
        // video, and an empty owner has no steps and stays at the root.
        var parent = owner.Split('/', StringSplitOptions.RemoveEmptyEntries).Aggregate(node, (n, step) => int.TryParse(step, out int i) ? n[i]! : n[step]!);
        // Remove answers false for a name that is not there, so a misspelt row fails here instead
        // of testing nothing.
        Assert.True(parent.AsObject().Remove(member));

        var read = LibraryManifest.Parse(node.ToJsonString());

        // The expected value starts from this reader's own result for the full text, so it relies
        // on the test above that checks each member of that result.
        var full = LibraryManifest.Parse(Full);
        var video = full.Videos[0];
        var file = video.Files[0];
        // Root members are replaced directly. For nested owners the chain of lists and records
        // around the member is rebuilt with one entry each, as in the full text. The last arm
        // takes the rows whose owner is the video itself.
        var expected = (owner, member) switch
        {
            ("", "user_id") => full with { UserId = new LibraryManifest().UserId },
            ("", "folders") => full with { Folders = new LibraryManifest().Folders },
            ("", "videos") => full with { Videos = new LibraryManifest().Videos },
            ("folders/0", _) => full with { Folders = [Folder(full.Folders[0], member)] },
            ("videos/0/spatial", _) => full with { Videos = [video with { Spatial = Spatial(video.Spatial!, member) }] },
            ("videos/0/files/0", _) => full with { Videos = [video with { Files = [File(file, member)] }] },
            _ => full with { Videos = [Video(video, member)] },
        };
        // Compared as JSON because record equality would compare the lists by reference.
        Assert.Equal(expected.ToJson(), read.ToJson());
    }

    [Fact]
    public void Parse_DefaultsOfTheRecords_AreTheDocumentedOnes()
    {
        // The reader takes the defaults from the records; this pins what they are.
        var read = LibraryManifest.Parse("""{"videos": [{"spatial": {}, "files": [{}]}]}""");

        Assert.Equal(152184, read.UserId);
        var video = Assert.Single(read.Videos);
        Assert.Equal(("", "", 0, 0), (video.Name, video.Description, video.Id, video.Duration));
        Assert.Empty(video.Tags);
        Assert.Null(video.MediaDir);
        // An empty spatial object gives a record holding its defaults; a spatial member that is
        // left out gives null instead.
        Assert.Equal(("equirectangular", "mono"), (video.Spatial!.Projection, video.Spatial.StereoFormat));
        var file = Assert.Single(video.Files);
        Assert.Equal(("sd", 24d, "video/mp4", null), (file.Quality, file.Fps, file.Type, file.Path));
    }

    // Texts both readers must agree on: read to the same manifest, or both refused.
    public static TheoryData<string, string> Texts => new()
    {
        { "the full manifest", Full },
        { "empty object", "{}" },
        { "comments and trailing commas", "/* a */ {\"user_id\": 5, // b\n \"folders\": [{\"id\": 1,},],} // c" },
        { "escaped member names", """{"user\u005fid": 6, "vid\u0065os": [{"n\u0061me": "E\u00e9", "files": [{"fps": 30}]}]}""" },
        { "unknown members of every kind", """{"x": {"y": [1, {"z": null}]}, "videos": [{"id": 3, "extra": [[]], "files": [{"bitrate": 5}], "spatial": {"fov": 90}}], "folders": [{"owner": "me"}]}""" },
        { "a member given twice", """{"user_id": 1, "user_id": 2, "videos": [{"id": 1}], "videos": [{"id": 2, "name": "a", "name": "b"}]}""" },
        { "member names in another case", """{"User_Id": 9, "VIDEOS": [{"id": 1}], "videos": [{"Id": 7, "Name": "x"}]}""" },
        { "nulls where a member may be null", """{"videos": [{"modified_time": null, "media_dir": null, "spatial": null, "pattern": null, "tone": null, "files": [{"path": null}]}], "folders": [{"modified_time": null}]}""" },
        { "nulls for texts and lists", """{"videos": [{"name": null, "description": null, "tags": null, "files": null}], "folders": [{"name": null}]}""" },
        { "null tags and entries", """{"videos": [{"tags": ["a", null]}, null], "folders": [null]}""" },
        { "null lists", """{"folders": null, "videos": null}""" },
        { "large and exact numbers", """{"user_id": 2147483647, "videos": [{"id": -2147483648, "files": [{"fps": 1e2}, {"fps": 23.976}, {"fps": -0.0}]}]}""" },
        { "long and shared texts", "{\"videos\": [{\"description\": \"" + new string('d', 300) + "\"}, {\"description\": \"\\u0041\\n\\\"\"}, {\"description\": \"\\u0041\\n\\\"\"}]}" },
        { "dates in their other forms", """{"folders": [{"created_time": "2024-01-02T03:04:05Z"}, {"created_time": "2024-01-02T03:04:05.1234567-08:00"}, {"created_time": "2024-01-02"}]}""" },
        { "null at the root", "null" },
        { "empty", "" },
        { "white space", "  \n " },
        { "a list at the root", "[]" },
        { "a number at the root", "5" },
        { "cut short", """{"videos": [{"id": 1}""" },
        { "two roots", "{} {}" },
        { "text after the root", "{} x" },
        { "a text for a number", """{"videos": [{"id": "seven"}]}""" },
        { "a fraction for a whole number", """{"videos": [{"duration": 1.5}]}""" },
        { "a whole number too big", """{"user_id": 2147483648}""" },
        { "an exponent for a whole number", """{"folders": [{"id": 1e3}]}""" },
        { "null for a whole number", """{"videos": [{"folder": null}]}""" },
        { "null for a time", """{"videos": [{"created_time": null}]}""" },
        { "a time that is not one", """{"folders": [{"created_time": "yesterday"}]}""" },
        { "a number for a time", """{"folders": [{"created_time": 5}]}""" },
        { "a number for a text", """{"videos": [{"name": 5}]}""" },
        { "true for a number", """{"videos": [{"files": [{"fps": true}]}]}""" },
        { "an object for a list", """{"folders": {}}""" },
        { "a text for the videos", """{"videos": "none"}""" },
        { "a number in the videos", """{"videos": [1]}""" },
        { "a list for the spatial description", """{"videos": [{"spatial": []}]}""" },
        { "a text for the spatial projection", """{"videos": [{"spatial": {"projection": 5}}]}""" },
        { "a list in the tags", """{"videos": [{"tags": [[]]}]}""" },
        { "a text in the files", """{"videos": [{"files": ["hd"]}]}""" },
        { "a number for the user id's text", """{"user_id": "77"}""" },
        { "too deep", "{\"x\": " + new string('[', 70) + new string(']', 70) + "}" },
        { "a bad escape", """{"videos": [{"name": "\x"}]}""" },
        { "a missing comma", """{"videos": [{"id": 1} {"id": 2}]}""" },
    };

    /// <summary>
    /// Only the outcome has to agree: the same manifest, or a refusal from both. The exception
    /// messages are not compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void Parse_AnyText_AnswersAsTheReflectionReaderDoes(string name, string json)
    {
        // The name labels the case in the test results and takes no part in the reading.
        Assert.NotNull(name);
        var expected = ReadByReflection(Encoding.UTF8.GetBytes(json));

        var read = Outcome(() => LibraryManifest.Parse(json).ToJson());

        Assert.Equal(expected, read);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public async Task LoadAsync_AnyText_AnswersAsTheReflectionReaderDoes(string name, string json)
    {
        Assert.NotNull(name);
        var bytes = Encoding.UTF8.GetBytes(json);
        var expected = ReadByReflection(bytes);

        // This path accepts only InvalidDataException as a refusal, so a JsonException escaping
        // from LoadAsync fails the test.
        var read = await LoadOutcomeAsync(bytes);

        Assert.Equal(expected, read);
    }

    [Fact]
    public async Task LoadAsync_TextThatIsNotUtf8_IsRefusedAsTheReflectionReaderRefusesIt()
    {
        var bytes = Encoding.UTF8.GetBytes("""{"videos": [{"name": "ab", "description": "cd"}]}""");
        // Offsets 22 and 43 are the first letters of the two values, the "a" of "ab" and the "c"
        // of "cd". The byte 0xFF cannot occur in UTF-8, so either text becomes invalid while the
        // JSON around it stays intact. Changing the text above moves these offsets.
        foreach (var at in new[] { 22, 43 })
        {
            // A fresh copy each time keeps the broken bytes apart, so each round has just one.
            var broken = bytes.ToArray();
            broken[at] = 0xFF;

            Assert.Equal("refused", ReadByReflection(broken));
            Assert.Equal("refused", await LoadOutcomeAsync(broken));
        }
    }

    // Manifests longer than the reader's 64 KB block: videos across the blocks' edges, one video longer
    // than a block (and than two), a long text at the very end.
    public static TheoryData<string, int, int> LongTexts => new()
    {
        { "2,000 videos", 2_000, 0 },
        { "one video of 100 KB among others", 300, 100_000 },
        { "one video of 300 KB alone", 1, 300_000 },
    };

    /// <summary>
    /// A text that crosses a block's edge must read as if it had come in one piece. With 300,000
    /// characters, a single description spans more than four blocks of 65,536 bytes, so the reader
    /// has to hold a value far larger than one block.
    /// </summary>
    [Theory]
    [MemberData(nameof(LongTexts))]
    public async Task LoadAsync_LongerThanOneBlock_ReadsAsTheReflectionReaderDoes(string name, int count, int longDescription)
    {
        Assert.NotNull(name);
        var manifest = SyntheticLibrary.CreateManifest(count);
        if (longDescription > 0)
        {
            var videos = manifest.Videos.ToArray();
            // The long video goes in the middle: index 150 of 300, so that ordinary videos come
            // before and after it, or index 0 when it is the only one.
            videos[count / 2] = videos[count / 2] with { Description = new string('w', longDescription) };
            manifest = manifest with { Videos = videos };
        }

        var bytes = Encoding.UTF8.GetBytes(manifest.ToJson());

        var read = await LoadOutcomeAsync(bytes);

        // Comparing with the manifest that was written, and not just with the other reader, also
        // catches a mistake that both readers would share.
        Assert.Equal(manifest.ToJson(), read);
        Assert.Equal(ReadByReflection(bytes), read);
    }

    [Fact]
    public async Task LoadAsync_TheSampleLibrary_ReadsAsTheReflectionReaderDoes()
    {
        // The full name System.IO.File is needed because this class has a method called File,
        // which hides the simple name.
        var bytes = await System.IO.File.ReadAllBytesAsync(Path.Combine(RepositoryContent.Folder, "library", LibraryManifest.FileName));

        var read = await LoadOutcomeAsync(bytes);

        // Without this check, two refusals would count as agreement and the test would pass
        // without reading the library.
        Assert.NotEqual("refused", read);
        Assert.Equal(ReadByReflection(bytes), read);
    }

    /// <summary>
    /// Gives the reference outcome for the same bytes that LoadAsync is tested with.
    /// </summary>
    private static string ReadByReflection(byte[] utf8) => Outcome(() =>
    {
        var span = utf8.AsSpan();
        // The serializer does not accept a byte order mark in a span, so its three UTF-8 bytes are
        // cut off first.
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        // A null at the root deserializes to null without an error. Throwing here turns it into a
        // refusal, which is how the manifest's reader must treat it.
        return (JsonSerializer.Deserialize<LibraryManifest>(span, ReflectionReader) ?? throw new InvalidDataException("empty")).ToJson();
    });

    /// <summary>
    /// LoadAsync takes a path, so the bytes are first written to a file with a unique name in the
    /// test's directory. The file stays there until Dispose.
    /// </summary>
    private async Task<string> LoadOutcomeAsync(byte[] bytes)
    {
        var path = Path.Combine(_directory, Guid.NewGuid().ToString("N") + ".json");
        await System.IO.File.WriteAllBytesAsync(path, bytes);
        try
        {
            return (await LibraryManifest.LoadAsync(path)).ToJson();
        }
        catch (InvalidDataException)
        {
            return "refused";
        }
    }

    /// <summary>
    /// The serializer reports bad text with JsonException and the manifest with
    /// InvalidDataException; both become the same word. Another kind of exception passes through
    /// and fails the test, so a crash is not mistaken for a refusal.
    /// </summary>
    private static string Outcome(Func<string> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidDataException or JsonException)
        {
            return "refused";
        }
    }

    /// <summary>
    /// Puts one member, given by its JSON name, back to the value a new record has. The last arm
    /// takes modified_time and would also take an unknown name, so a member added to the record
    /// needs an arm here and a row in LeftOut.
    /// </summary>
    private static LibraryManifest.Folder Folder(LibraryManifest.Folder f, string member)
    {
        var d = new LibraryManifest.Folder();
        return member switch
        {
            "id" => f with { Id = d.Id },
            "name" => f with { Name = d.Name },
            "created_time" => f with { CreatedTime = d.CreatedTime },
            _ => f with { ModifiedTime = d.ModifiedTime },
        };
    }

    /// <summary>
    /// Works like Folder above, with files as the member left to the last arm. The defaults come
    /// from a new record, so a changed default in the record needs no change here.
    /// </summary>
    private static LibraryManifest.Video Video(LibraryManifest.Video v, string member)
    {
        var d = new LibraryManifest.Video();
        return member switch
        {
            "id" => v with { Id = d.Id },
            "folder" => v with { Folder = d.Folder },
            "name" => v with { Name = d.Name },
            "description" => v with { Description = d.Description },
            "tags" => v with { Tags = d.Tags },
            "created_time" => v with { CreatedTime = d.CreatedTime },
            "modified_time" => v with { ModifiedTime = d.ModifiedTime },
            "duration" => v with { Duration = d.Duration },
            "media_dir" => v with { MediaDir = d.MediaDir },
            "pattern" => v with { Pattern = d.Pattern },
            "tone" => v with { Tone = d.Tone },
            "spatial" => v with { Spatial = d.Spatial },
            _ => v with { Files = d.Files },
        };
    }

    /// <summary>
    /// Only projection is tested by name; stereo_format is the other case.
    /// </summary>
    private static LibraryManifest.SpatialInfo Spatial(LibraryManifest.SpatialInfo s, string member) =>
        member == "projection" ? s with { Projection = new LibraryManifest.SpatialInfo().Projection } : s with { StereoFormat = new LibraryManifest.SpatialInfo().StereoFormat };

    /// <summary>
    /// Resets one member of a file entry, with type left to the last arm.
    /// </summary>
    private static LibraryManifest.VideoFile File(LibraryManifest.VideoFile f, string member)
    {
        var d = new LibraryManifest.VideoFile();
        return member switch
        {
            "quality" => f with { Quality = d.Quality },
            "width" => f with { Width = d.Width },
            "height" => f with { Height = d.Height },
            "fps" => f with { Fps = d.Fps },
            "path" => f with { Path = d.Path },
            _ => f with { Type = d.Type },
        };
    }
}
