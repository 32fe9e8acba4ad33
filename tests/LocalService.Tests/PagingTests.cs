/*
 * Checks how folder and video lists are split into pages, by reading JSON from the one service
 * that ServiceFixture shares among these tests. The tests only send reads, so their order does not
 * matter. VideosPath builds the requests and also the links expected back, which are compared as
 * whole strings. The order and spelling of its parameters are therefore part of what is tested.
 */
using System.Text.Json;

namespace VideoLibrary.LocalService.Tests;

public sealed class PagingTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    private const string Fields = "name,uri,tags,pictures,duration,created_time";

    private static string VideosPath(int folder, int perPage, int page) =>
        $"/me/folders/{folder}/videos?fields={Fields}&per_page={perPage}&page={page}&sort=date&direction=desc";

    /// <summary>
    /// With 100 per page, 250 videos give pages of 100, 100 and 50, and 200 give two full pages.
    /// Page 2 of the second folder is thus full and yet the last, which a check for a short page
    /// would get wrong. Page 3 there is empty but still reports the total of 200.
    /// </summary>
    [Theory]
    [InlineData(TestLibraries.MainFolder, 1, 100, 250, true)]
    [InlineData(TestLibraries.MainFolder, 2, 100, 250, true)]
    [InlineData(TestLibraries.MainFolder, 3, 50, 250, false)]
    [InlineData(TestLibraries.SecondFolder, 2, 100, 200, false)]
    [InlineData(TestLibraries.SecondFolder, 3, 0, 200, false)]
    [InlineData(TestLibraries.EmptyFolder, 1, 0, 0, false)]
    public async Task FolderVideos_PageOf100_HoldsTheRestAndLinksTheNext(int folder, int page, int count, int total, bool hasNext)
    {
        var body = await fixture.Running.GetJsonAsync(VideosPath(folder, 100, page));

        Assert.Equal(count, body.GetProperty("data").GetArrayLength());
        Assert.Equal(total, body.GetProperty("total").GetInt32());
        Assert.Equal(page, body.GetProperty("page").GetInt32());
        Assert.Equal(100, body.GetProperty("per_page").GetInt32());
        // GetProperty throws when a name is absent, so the last page must carry "next" as an
        // explicit JSON null.
        var next = body.GetProperty("paging").GetProperty("next");
        if (hasNext)
        {
            Assert.Equal(VideosPath(folder, 100, page + 1), next.GetString());
        }
        else
        {
            Assert.Equal(JsonValueKind.Null, next.ValueKind);
        }
    }

    [Fact]
    public async Task FolderVideos_AllPages_CoverEveryVideoOnceNewestFirst()
    {
        var ids = new List<int>();
        // Three pages of 100 are enough for the 250 videos; the last holds 50.
        for (var page = 1; page <= 3; page++)
        {
            var body = await fixture.Running.GetJsonAsync(VideosPath(TestLibraries.MainFolder, 100, page));
            // The id is what follows the prefix, so "/videos/1250" gives 1250.
            ids.AddRange(body.GetProperty("data").EnumerateArray().Select(v => int.Parse(v.GetProperty("uri").GetString()!["/videos/".Length..], System.Globalization.CultureInfo.InvariantCulture)));
        }

        // Ids run from 1001 to 1250 and rise with the date, so newest first means 1250 down to
        // 1001. Comparing whole sequences catches a gap, a repeat at a page border and a wrong
        // order alike.
        Assert.Equal(Enumerable.Range(1001, 250).Reverse(), ids);
    }

    [Fact]
    public async Task FolderVideos_PagingLinks_KeepTheClientsParameters()
    {
        // Page 2 of 3 is the middle one, so previous and first are both page 1 while last is page
        // 3.
        var body = await fixture.Running.GetJsonAsync(VideosPath(TestLibraries.MainFolder, 100, 2));
        var paging = body.GetProperty("paging");

        Assert.Equal(VideosPath(TestLibraries.MainFolder, 100, 1), paging.GetProperty("previous").GetString());
        Assert.Equal(VideosPath(TestLibraries.MainFolder, 100, 1), paging.GetProperty("first").GetString());
        Assert.Equal(VideosPath(TestLibraries.MainFolder, 100, 3), paging.GetProperty("last").GetString());
    }

    [Fact]
    public async Task FolderVideos_PageBeyondTheEnd_IsEmptyWithoutNext()
    {
        // Page 9 lies well past the last page, 3, and is answered as an empty page with the true
        // total, not as an error.
        var body = await fixture.Running.GetJsonAsync(VideosPath(TestLibraries.MainFolder, 100, 9));

        Assert.Equal(0, body.GetProperty("data").GetArrayLength());
        Assert.Equal(250, body.GetProperty("total").GetInt32());
        Assert.Equal(JsonValueKind.Null, body.GetProperty("paging").GetProperty("next").ValueKind);
    }

    [Fact]
    public async Task FolderVideos_NoPagingParameters_Gives25FromPage1()
    {
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri");

        Assert.Equal(25, body.GetProperty("data").GetArrayLength());
        Assert.Equal(1, body.GetProperty("page").GetInt32());
        Assert.Equal(25, body.GetProperty("per_page").GetInt32());
        // The link repeats the client's query and adds only the page; the default of 25 per page
        // is not written into it.
        Assert.Equal($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&page=2", body.GetProperty("paging").GetProperty("next").GetString());
    }

    /// <summary>
    /// Page sizes fail on both sides of the range 1 to 100, and text fails like a number out of
    /// range. The second value is the parameter that the answer must name first.
    /// </summary>
    [Theory]
    [InlineData("per_page=101", "per_page")]
    [InlineData("per_page=1000", "per_page")]
    [InlineData("per_page=0", "per_page")]
    [InlineData("per_page=-5", "per_page")]
    [InlineData("per_page=ten", "per_page")]
    [InlineData("page=0", "page")]
    [InlineData("page=x", "page")]
    [InlineData("sort=plays", "sort")]
    [InlineData("direction=up", "direction")]
    public async Task FolderVideos_BadParameter_Answers400NamingIt(string query, string field)
    {
        var (status, body) = await fixture.Running.GetErrorAsync(fixture.Running.Client, $"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&{query}");

        Assert.Equal(400, status);
        ErrorShape.AssertError(body);
        Assert.Equal(field, body.GetProperty("invalid_parameters")[0].GetProperty("field").GetString());
    }

    /// <summary>
    /// This is the accepted side of the limit whose other side, 101, is refused above.
    /// </summary>
    [Fact]
    public async Task FolderVideos_PerPage100_IsAllowed()
    {
        var body = await fixture.Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&per_page=100");

        Assert.Equal(100, body.GetProperty("data").GetArrayLength());
    }

    /// <summary>
    /// An unused number, a word and a negative number must all end in the same 404, so a folder id
    /// that is no number is not treated as a bad parameter.
    /// </summary>
    [Theory]
    [InlineData("999")]
    [InlineData("abc")]
    [InlineData("-11")]
    public async Task FolderVideos_UnknownFolder_Answers404(string folder)
    {
        var (status, body) = await fixture.Running.GetErrorAsync(fixture.Running.Client, $"/me/folders/{folder}/videos?fields=uri&per_page=1&page=1&sort=date&direction=desc");

        Assert.Equal(404, status);
        ErrorShape.AssertError(body, 5000);
    }

    [Fact]
    public async Task Folders_AsTheAppAsks_ListsNameAndUriOnlyInLibraryOrder()
    {
        var body = await fixture.Running.GetJsonAsync("/me/folders?fields=name,uri");

        Assert.Equal(3, body.GetProperty("total").GetInt32());
        var folders = body.GetProperty("data").EnumerateArray().ToArray();
        Assert.Equal(["Sample Library", "Rough cuts", "Empty"], folders.Select(f => f.GetProperty("name").GetString()));
        Assert.Equal("/users/4242/projects/11", folders[0].GetProperty("uri").GetString());
        // Names are compared in order, so an extra property fails as surely as a missing one.
        Assert.All(folders, f => Assert.Equal(["name", "uri"], f.EnumerateObject().Select(p => p.Name)));
    }

    [Fact]
    public async Task Folders_PerPage1_PagesThroughTheFolders()
    {
        var body = await fixture.Running.GetJsonAsync("/me/folders?per_page=1&page=2");

        Assert.Equal("Rough cuts", body.GetProperty("data")[0].GetProperty("name").GetString());
        // Three folders at one per page leave a page 3 to link to.
        Assert.Equal("/me/folders?per_page=1&page=3", body.GetProperty("paging").GetProperty("next").GetString());
        // Without a fields parameter the folder also carries its metadata, whose count must match
        // the 200 videos that the list of this folder reports.
        Assert.Equal(200, body.GetProperty("data")[0].GetProperty("metadata").GetProperty("connections").GetProperty("videos").GetProperty("total").GetInt32());
    }
}
