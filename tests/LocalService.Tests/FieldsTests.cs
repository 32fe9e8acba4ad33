/*
 * Asks a running service for videos and folders over HTTP and checks how the fields query
 * parameter trims the JSON it answers. Each test sends one path through the shared fixture, then
 * compares the member names that Keys reads from the answer, and in places the values. One test
 * sends the same page request with and without fields, so the untrimmed answer serves as the
 * expected value.
 */
using System.Text.Json;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// xUnit builds one ServiceFixture for the whole class, so the tests share a running service and
/// should only read from it.
/// </summary>
public sealed class FieldsTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private static string[] Keys(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    [Theory]
    [InlineData("uri", new[] { "uri" })]
    [InlineData("name,uri", new[] { "name", "uri" })]
    [InlineData("name,uri,tags,pictures,duration,created_time", new[] { "name", "uri", "tags", "pictures", "duration", "created_time" })]
    [InlineData("uri,no_such_field", new[] { "uri" })]
    [InlineData(" uri , name ", new[] { "uri", "name" })]
    public async Task FolderVideos_Fields_TrimEachVideoToThem(string fields, string[] expected)
    {
        // The list is escaped because one case holds spaces, which must reach the service as part
        // of the value for it to trim them.
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields={Uri.EscapeDataString(fields)}&per_page=3");

        // Trimming applies to the videos inside data; the paging members around them stay, in this
        // order.
        Assert.Equal(["total", "page", "per_page", "paging", "data"], Keys(body));
        // Both sides are sorted, so only the set of names counts here. An unknown name such as
        // no_such_field adds nothing and is no error.
        Assert.All(body.GetProperty("data").EnumerateArray(), v => Assert.Equal(expected.Order(), Keys(v).Order()));
    }

    [Fact]
    public async Task FolderVideos_DottedFields_ReachIntoObjectsAndArrays()
    {
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri,tags.name,pictures.sizes.link_with_play_button&per_page=1");
        var video = body.GetProperty("data")[0];

        Assert.Equal(["uri", "tags", "pictures"], Keys(video));
        Assert.All(video.GetProperty("tags").EnumerateArray(), t => Assert.Equal(["name"], Keys(t)));
        Assert.Equal(["sizes"], Keys(video.GetProperty("pictures")));
        Assert.All(video.GetProperty("pictures").GetProperty("sizes").EnumerateArray(), s => Assert.Equal(["link_with_play_button"], Keys(s)));
    }

    [Fact]
    public async Task FolderVideos_WholeAndDottedFieldTogether_KeepTheWholeMember()
    {
        // The narrower pictures.uri comes first, so a later whole pictures must widen it. The
        // sizes member shows that it did, since pictures.uri alone does not ask for it.
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=pictures.uri,pictures&per_page=1");

        Assert.Contains("sizes", Keys(body.GetProperty("data")[0].GetProperty("pictures")));
    }

    [Fact]
    public async Task Video_AsThePlayerAsks_HasOnlyThoseFields()
    {
        var video = await fixture.Running.GetJsonAsync("/videos/1001?fields=name,uri,duration,width,height,spatial,play,files,description");

        Assert.Equal(new[] { "name", "uri", "duration", "width", "height", "spatial", "play", "files", "description" }.Order(), Keys(video).Order());
        // A requested member without a value is answered as JSON null, not left out.
        Assert.Equal(JsonValueKind.Null, video.GetProperty("spatial").ValueKind);
    }

    [Fact]
    public async Task Folder_Fields_TrimTheFolderToo()
    {
        var folder = await fixture.Running.GetJsonAsync("/me/folders/12?fields=name,metadata.connections.videos.total");

        Assert.Equal(["name", "metadata"], Keys(folder));
        Assert.Equal("Rough cuts", folder.GetProperty("name").GetString());
        Assert.Equal(200, folder.GetProperty("metadata").GetProperty("connections").GetProperty("videos").GetProperty("total").GetInt32());
    }

    [Fact]
    public async Task FolderVideos_NoFields_AnswersTheWholeVideo()
    {
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?per_page=1");
        var keys = Keys(body.GetProperty("data")[0]);

        Assert.Superset(
            new HashSet<string> { "uri", "name", "description", "link", "duration", "width", "height", "created_time", "modified_time", "status", "type", "tags", "pictures", "play", "files", "spatial" },
            keys.ToHashSet());
    }

    [Theory]
    [InlineData("name,uri,tags,pictures,duration,created_time")]
    [InlineData("files,description,link")]
    [InlineData("files,uri,parent_folder,spatial,resource_key")]
    public async Task FolderVideos_Fields_KeepTheWholeAnswersValues(string fields)
    {
        // The path already has a query, so fields is appended with an ampersand and both requests
        // name the same page.
        var path = $"/me/folders/{TestLibraries.MainFolder}/videos?per_page=2&page=3";
        var whole = (await fixture.Running.GetJsonAsync(path)).GetProperty("data");
        var trimmed = (await fixture.Running.GetJsonAsync(path + "&fields=" + fields)).GetProperty("data");

        Assert.Equal(whole.GetArrayLength(), trimmed.GetArrayLength());
        for (int i = 0; i < whole.GetArrayLength(); i++)
        {
            // Unlike the sorted comparison above, this one also checks the order of the members.
            Assert.Equal(fields.Split(','), Keys(trimmed[i]));
            foreach (var member in trimmed[i].EnumerateObject())
            {
                // Raw text is compared, so number formats, escapes and nested members must match
                // to the character.
                Assert.Equal(whole[i].GetProperty(member.Name).GetRawText(), member.Value.GetRawText());
            }
        }
    }
}
