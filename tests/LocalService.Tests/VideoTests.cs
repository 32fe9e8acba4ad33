
/*
 * Checks what the service answers for a single video: its metadata, file lists, links, errors and
 * headers. The tests share one running service through the class fixture and only read from it, so
 * their order does not matter. Expected values follow the formulas in TestLibraries, where video
 * 1001 + k is built from the index k. Most tests ask for JSON with a fields query and inspect the
 * parsed properties, while those about headers, redirects or file bytes work on the raw HTTP
 * response.
 */
namespace VideoLibrary.LocalService.Tests;

public sealed class VideoTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Also sent with the unknown paths below, so that a full field list is shown not to change the
    /// 404.
    /// </summary>
    private const string PlayerFields = "name,uri,duration,width,height,spatial,play,files,description";

    [Fact]
    public async Task Video_Known_AnswersPlayableWithProgressiveFilesTallestFirst()
    {
        // Id 1001 is k = 0, which gives the name "Video 0000" and the duration 5 + (0 * 7 % 16) =
        // 5.
        var video = await fixture.Running.GetJsonAsync($"/videos/1001?fields={PlayerFields}");

        Assert.Equal("/videos/1001", video.GetProperty("uri").GetString());
        Assert.Equal("Video 0000", video.GetProperty("name").GetString());
        Assert.Equal(5, video.GetProperty("duration").GetInt32());
        // Width and height of the video are those of its tallest file, 1920 x 1080, although the
        // manifest lists the 640 x 360 file first.
        Assert.Equal(1920, video.GetProperty("width").GetInt32());
        Assert.Equal(1080, video.GetProperty("height").GetInt32());
        var play = video.GetProperty("play");
        Assert.Equal("playable", play.GetProperty("status").GetString());
        var progressive = play.GetProperty("progressive").EnumerateArray().ToArray();
        // The manifest order is 360, 1080, 720, so this passes only if the service sorts by
        // height.
        Assert.Equal([1080, 720, 360], progressive.Select(p => p.GetProperty("height").GetInt32()));
        Assert.Equal([1920, 1280, 640], progressive.Select(p => p.GetProperty("width").GetInt32()));
        Assert.All(progressive, p =>
        {
            Assert.Equal("video/mp4", p.GetProperty("type").GetString());
            Assert.True(p.GetProperty("fps").GetDouble() > 0);
            Assert.True(p.GetProperty("size").GetInt64() > 0);
            // The slash is added here, so BaseAddress must not end in one.
            Assert.StartsWith(fixture.Running.BaseAddress + "/media/1001/", p.GetProperty("link").GetString(), StringComparison.Ordinal);
        });
        Assert.Equal(fixture.Running.BaseAddress + "/media/1001/hls/master.m3u8", play.GetProperty("hls").GetProperty("link").GetString());
        Assert.Equal(fixture.Running.BaseAddress + "/media/1001/dash/manifest.mpd", play.GetProperty("dash").GetProperty("link").GetString());
    }

    [Fact]
    public async Task Video_Files_CarryQualityAndHeightExceptTheAdaptiveEntry()
    {
        var video = await fixture.Running.GetJsonAsync("/videos/1001?fields=files");
        var files = video.GetProperty("files").EnumerateArray().ToArray();

        // The adaptive entry is set aside first, because GetProperty("height") throws when the
        // property is missing.
        var progressive = files.Where(f => f.GetProperty("quality").GetString() != "hls").ToArray();
        Assert.Equal(["hd", "hd", "sd"], progressive.Select(f => f.GetProperty("quality").GetString()));
        Assert.Equal([1080, 720, 360], progressive.Select(f => f.GetProperty("height").GetInt32()));
        var adaptive = Assert.Single(files, f => f.GetProperty("quality").GetString() == "hls");
        // TryGetProperty returns true for a JSON null, so the height has to be absent altogether,
        // not merely null.
        Assert.False(adaptive.TryGetProperty("height", out _));
    }

    [Fact]
    public async Task Video_ProgressiveLink_ServesAnMp4()
    {
        var video = await fixture.Running.GetJsonAsync("/videos/1002?fields=play.progressive.link");
        // Index 2 is the 360 file, given the tallest-first order of three files; a change to the
        // order or the number of files changes what is fetched.
        var link = video.GetProperty("play").GetProperty("progressive")[2].GetProperty("link").GetString()!;

        using var response = await fixture.Running.Anonymous.GetAsync(link);
        var bytes = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("video/mp4", response.Content.Headers.ContentType?.MediaType);
        // An MP4 file opens with a four-byte box length followed by the box type, so bytes 4 to 7
        // spell "ftyp".
        Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
    }

    [Fact]
    public async Task Video_CreatedTime_IsIso8601WithOffset()
    {
        // Id 1003 is k = 2: two hours after the 08:00 start gives 10:00, and an even k has
        // "nature" as its first tag.
        var video = await fixture.Running.GetJsonAsync("/videos/1003?fields=created_time,tags");

        // Compared as text, so the offset must be written as +00:00; a trailing Z would fail.
        Assert.Equal("2024-03-01T10:00:00+00:00", video.GetProperty("created_time").GetString());
        var tag = video.GetProperty("tags")[0];
        Assert.Equal("nature", tag.GetProperty("name").GetString());
        Assert.Equal("nature", tag.GetProperty("canonical").GetString());
        Assert.Equal("/videos/1003/tags/nature", tag.GetProperty("uri").GetString());
    }

    /// <summary>
    /// Covers an unused number, zero, plain text and a known id with letters after it. The last one
    /// fails if the id is parsed only as far as its digits go, since 1001 exists.
    /// </summary>
    [Theory]
    [InlineData("/videos/999999")]
    [InlineData("/videos/0")]
    [InlineData("/videos/abc")]
    [InlineData("/videos/1001abc")]
    public async Task Video_Unknown_Answers404WithErrorJson(string path)
    {
        var (status, body) = await fixture.Running.GetErrorAsync(fixture.Running.Client, path + "?fields=" + PlayerFields);

        Assert.Equal(404, status);
        ErrorShape.AssertError(body, 5000);
    }

    /// <summary>
    /// Here no route matches at all, yet the body must still be error JSON. No error code is passed
    /// to AssertError, unlike for an unknown video.
    /// </summary>
    [Fact]
    public async Task UnknownRoute_Answers404WithErrorJson()
    {
        var (status, body) = await fixture.Running.GetErrorAsync(fixture.Running.Client, "/me/albums/5");

        Assert.Equal(404, status);
        ErrorShape.AssertError(body);
    }

    [Fact]
    public async Task Answers_CarryTheServicesJsonMediaType()
    {
        // Uses the client directly because the headers are under test, not the parsed body.
        using var response = await fixture.Running.Client.GetAsync("/videos/1001?fields=uri");

        // MediaType leaves out parameters such as the charset, so those are not checked.
        Assert.Equal("application/vnd.vimeo.video+json", response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.Contains("X-RateLimit-Remaining"));
    }

    [Fact]
    public async Task WatchLink_LeadsToTheTallestFile()
    {
        var video = await fixture.Running.GetJsonAsync("/videos/1001?fields=link");

        // By default the handler follows redirects and would return the file's own response,
        // hiding the 302 and its Location header.
        using var handler = new HttpClientHandler { AllowAutoRedirect = false };
        using var client = new HttpClient(handler);
        using var response = await client.GetAsync(video.GetProperty("link").GetString());

        Assert.Equal(302, (int)response.StatusCode);
        // The file name comes from the height of the tallest file, 1080.
        Assert.Equal(fixture.Running.BaseAddress + "/media/1001/1080p.mp4", response.Headers.Location?.ToString());
    }
}
