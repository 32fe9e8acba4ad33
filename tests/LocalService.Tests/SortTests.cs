/*
 * Checks the order in which a folder's videos are listed for several sorts and directions, across
 * pages and after an upload. InitializeAsync starts a service over four videos before each test
 * case and DisposeAsync stops it, so the upload in one test can't reach another. The tests ask
 * over HTTP and reduce the answers to ids through Ids.
 */
using System.Globalization;
using System.Text.Json;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

public sealed class SortTests : IAsyncLifetime
{
    private RunningService? _running;

    /// <summary>
    /// Usable once InitializeAsync has finished, which xUnit awaits before the test method.
    /// </summary>
    private RunningService Running => _running!;

    /// <summary>Four videos whose date, name and length orders all differ, two of them made at the same moment.</summary>
    public async Task InitializeAsync()
    {
        var start = TestLibraries.Start;
        LibraryManifest.Video Video(int id, string name, int hours, int duration) => TestLibraries.Video(id, TestLibraries.MainFolder, 0) with
        {
            Name = name,
            CreatedTime = start.AddHours(hours),
            Duration = duration,
        };

        // By date the order is 3, 1, then 2 and 4 tied at five hours. "Bravo" has the one capital,
        // so an ordinal name sort would put it before "alpha".
        var manifest = TestLibraries.Manifest(0, 0) with
        {
            Videos =
            [
                Video(1, "charlie", 2, 30),
                Video(2, "alpha", 5, 10),
                Video(3, "Bravo", 1, 20),
                Video(4, "delta", 5, 40),
            ],
        };
        _running = await RunningService.StartAsync(MediaLibrary.FromManifest(manifest));
    }

    public async Task DisposeAsync() => await Running.DisposeAsync();

    /// <summary>
    /// Date and default sorts descend unless told otherwise, while name and duration ascend. The
    /// tied videos 2 and 4 follow the direction by id: 4 first descending, 2 first ascending.
    /// </summary>
    [Theory]
    [InlineData("sort=date&direction=desc", new[] { 4, 2, 1, 3 })]
    [InlineData("sort=date&direction=asc", new[] { 3, 1, 2, 4 })]
    [InlineData("sort=date", new[] { 4, 2, 1, 3 })]
    [InlineData("", new[] { 4, 2, 1, 3 })]
    [InlineData("sort=default&direction=desc", new[] { 4, 2, 1, 3 })]
    [InlineData("sort=default&direction=asc", new[] { 3, 1, 2, 4 })]
    [InlineData("direction=asc", new[] { 3, 1, 2, 4 })]
    [InlineData("sort=alphabetical", new[] { 2, 3, 1, 4 })]
    [InlineData("sort=alphabetical&direction=desc", new[] { 4, 1, 3, 2 })]
    [InlineData("sort=duration", new[] { 2, 3, 1, 4 })]
    [InlineData("sort=duration&direction=desc", new[] { 4, 1, 3, 2 })]
    public async Task FolderVideos_SortAndDirection_OrderTheList(string query, int[] expectedIds)
    {
        var body = await Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&{query}");

        Assert.Equal(expectedIds, Ids(body));
    }

    [Fact]
    public async Task FolderVideos_SameDateAcrossPages_NeitherRepeatsNorSkips()
    {
        var ids = new List<int>();
        // One video per page splits the tied pair over pages 1 and 2; an unsteady tie order could
        // show one twice and lose the other.
        for (var page = 1; page <= 4; page++)
        {
            ids.AddRange(Ids(await Running.GetJsonAsync($"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&per_page=1&page={page}&sort=date&direction=desc")));
        }

        Assert.Equal([4, 2, 1, 3], ids);
    }

    [Fact]
    public async Task NewestCheck_AfterAnUpload_ReportsTheNewVideo()
    {
        var newest = $"/me/folders/{TestLibraries.MainFolder}/videos?fields=uri&per_page=1&page=1&sort=date&direction=desc";
        // The same request runs before and after the upload, so a stale answer would be caught.
        Assert.Equal(new[] { 4 }, Ids(await Running.GetJsonAsync(newest)));

        // Three days after the start is later than the five hours of videos 2 and 4, so the upload
        // must come first.
        var upload = Running.Service.Library.AddUpload(TestLibraries.MainFolder, "Fresh upload", TestLibraries.Start.AddDays(3));

        var body = await Running.GetJsonAsync(newest);
        Assert.Equal([upload.Id], Ids(body));
        Assert.Equal(5, body.GetProperty("total").GetInt32());
        Assert.Equal(5, upload.Id);
        using var media = await Running.Anonymous.GetAsync($"/media/{upload.Id}/720p.mp4");
        Assert.Equal(200, (int)media.StatusCode);
    }

    /// <summary>
    /// Keeps the answer's order and cuts the "/videos/" prefix, so "/videos/4" gives 4.
    /// </summary>
    private static int[] Ids(JsonElement body) =>
        body.GetProperty("data").EnumerateArray()
            .Select(v => int.Parse(v.GetProperty("uri").GetString()!["/videos/".Length..], CultureInfo.InvariantCulture))
            .ToArray();
}
