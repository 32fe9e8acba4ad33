/*
 * Checks how a video catalogue is fetched into a list: find a folder by name, request its videos
 * 100 at a time until a page comes back short, and after focus returns ask for the newest uri
 * alone to decide whether to fetch again. The fetch tests each build their own CatalogueRig, set
 * up faults or camera position before the frames that would send the affected request, then step
 * frames until the fetch reports its end. They judge the result from the requests received, the
 * raises recorded in InitRaises, the list entries and the log. The thumbnail link tests call a
 * static method directly and need no rig.
 */
using System.Globalization;
using VideoLibrary.App.Catalogue;
using VideoLibrary.App.Platform;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// InitRaises holds one pair per raise: the value raised, and how many API requests had gone out by
/// then. A complete fetch raises false and then true, so (true, 4) means the folder list plus three
/// pages preceded the end.
/// </summary>
public sealed class VimeoListPopulatorTests
{
    /// <summary>
    /// Both the page requests and the check for new videos use this path, so a fault set here for
    /// page 1 can hit either of them. The id 1 is the folder that CatalogueRig.Folder fills.
    /// </summary>
    private const string FolderVideos = "/me/folders/1/videos";

    /// <summary>
    /// Video count and the page requests it must cost. Only a page with fewer than 100 videos ends
    /// the fetch, so the count is videos / 100 + 1: 250 gives 100, 100, 50, while 200 needs a
    /// third, empty page to learn that nothing follows. An empty folder still costs one request.
    /// </summary>
    public static TheoryData<int, int> FolderSizes => new()
    {
        { 250, 3 },
        { 200, 3 },
        { 100, 2 },
        { 1, 1 },
        { 0, 1 },
    };

    [Theory]
    [MemberData(nameof(FolderSizes))]
    public async Task Fetch_FolderOfN_PagesUntilAShortPageNewestFirst(int videoCount, int pageRequests)
    {
        var manifest = CatalogueRig.Folder(videoCount);
        await using var rig = await CatalogueRig.StartAsync(manifest);

        // The result is asserted because every check below assumes a finished fetch; a false here
        // would otherwise surface as a confusing mismatch further down.
        Assert.True(await rig.FetchUntilComplete());

        var pages = rig.ApiRequests.Where(r => r.Path == FolderVideos).Select(r => r.Query("page")).ToArray();
        Assert.Equal(Enumerable.Range(1, pageRequests).Select(p => p.ToString(CultureInfo.InvariantCulture)), pages);
        // False before the folder request went out, true once the folder list and every page had arrived.
        Assert.Equal([(false, 0), (true, 1 + pageRequests)], rig.InitRaises);
        // The expected order is computed from the manifest by creation time, so the id, duration
        // and tag checks below also prove that the values stay with the right video.
        var expected = manifest.Videos.OrderByDescending(v => v.CreatedTime).ToArray();
        Assert.Equal(expected.Select(v => v.Id), rig.List.Entries.Select(e => e.video.id));
        Assert.Equal(expected.Select(v => v.Duration), rig.List.Entries.Select(e => e.duration));
        Assert.Equal(expected.Select(v => string.Join('|', v.Tags)), rig.List.Entries.Select(e => string.Join('|', e.tags)));
        // This matches a whole log line, not a part of one, so the wording and the count must be
        // exact.
        Assert.Contains($"{videoCount} Videos Fetched", rig.Log);
        // The flag is read by its name as a string, so renaming the member breaks this at run time
        // and not at compile time. If it stayed true, the fetcher would still count as busy after
        // the end.
        Assert.False(Authored.Get<bool>(rig.Fetcher, "isFetchingVideoUris"));
    }

    /// <summary>
    /// Answers can be handled between frames, and handling one could tempt the fetcher to send the
    /// next page at once. This pins the rule that page requests are paced by frames, however
    /// quickly the answers arrive.
    /// </summary>
    [Fact]
    public async Task Fetch_AnswersRunBetweenFrames_StillOnePageRequestAFrame()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(350));
        var pagesSeen = new List<int>();
        // Stops at the first true raise. The cap of 100 frames turns a fetch that never ends into
        // a failed assertion instead of an endless loop.
        for (int frame = 0; frame < 100 && !rig.InitRaises.Any(r => r.Value); frame++)
        {
            // Between two frames the window runs every answer as it arrives, also answers to requests an answer made.
            for (int i = 0; i < 3; i++)
            {
                // Waits for real answers from the service, so that the drain below has something
                // to run; the time limit makes a lost answer fail the test instead of hanging it.
                await rig.Client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
                rig.Host.MainThread.DrainBetweenFrames(rig.Host.Log);
            }

            // The sample is taken after the drains and before the step, so the difference between
            // two neighbouring samples covers exactly one step and the three drains after it.
            pagesSeen.Add(rig.ApiRequests.Count(r => r.Path == FolderVideos));
            rig.Host.Step(CatalogueRig.FrameSeconds);
        }

        Assert.Equal(350, rig.List.Entries.Count);
        // 350 videos arrive as 100, 100, 100 and 50, and the short fourth page ends the fetch.
        Assert.Equal(4, pagesSeen[^1]);
        // Pairs each sample with the one after it. A difference of 2 would mean that a drain had
        // sent a page request in addition to the one allowed for the frame.
        Assert.All(pagesSeen.Zip(pagesSeen.Skip(1), (before, after) => after - before), added => Assert.InRange(added, 0, 1));
    }

    [Fact]
    public async Task Fetch_Entries_CarryThumbnailDateAndStoredUserData()
    {
        var manifest = CatalogueRig.Folder(3);
        await using var rig = await CatalogueRig.StartAsync(manifest);

        Assert.True(await rig.FetchUntilComplete());

        var first = rig.List.Entries[0];
        var video = manifest.Videos.Single(v => v.Id == first.video.id);
        // AbsoluteUri ends in a slash for a bare host, so it is trimmed to avoid a double slash in
        // the expected picture address.
        string baseAddress = rig.Service!.BaseAddress.AbsoluteUri.TrimEnd('/');
        Assert.Equal($"{baseAddress}/pictures/{video.Id}_640x360.jpg", first.imgUrl);
        // The entry holds the creation time converted to the machine's local time, so the expected
        // value is converted the same way and the test does not depend on the time zone.
        Assert.Equal(video.CreatedTime.LocalDateTime, first.video.date);
        Assert.Equal(video.Name, first.video.name);
        Assert.Equal("/videos/" + video.Id.ToString(CultureInfo.InvariantCulture), first.video.uri);
        // The fetch stores only the address of the picture; the texture is still unset when the
        // fetch ends.
        Assert.Null(first.texture);
        Assert.All(rig.List.Entries, e => Assert.False(e.userData.Favorited));
    }

    /// <summary>
    /// The name is compared exactly: folder 1 differs in case and folder 2 has a trailing space, so
    /// both are passed over. Folders 3 and 4 both match, and the earlier one wins, so video 41 must
    /// not appear although it is the newest.
    /// </summary>
    [Fact]
    public async Task Fetch_FoldersDifferingInCase_UsesTheFirstExactMatch()
    {
        var manifest = CatalogueRig.Folder(0) with
        {
            Folders =
            [
                new() { Id = 1, Name = "catalogue" },
                new() { Id = 2, Name = "CATALOGUE " },
                new() { Id = 3, Name = "Catalogue" },
                new() { Id = 4, Name = "Catalogue" },
            ],
            Videos = [Video(11, folder: 1, minute: 1), Video(31, folder: 3, minute: 2), Video(32, folder: 3, minute: 3), Video(41, folder: 4, minute: 4)],
        };
        await using var rig = await CatalogueRig.StartAsync(manifest);

        Assert.True(await rig.FetchUntilComplete());

        Assert.Equal(["/me/folders", "/me/folders/3/videos"], rig.ApiRequests.Select(r => r.Path));
        // Video 32 was created at minute 3 and video 31 at minute 2, so newest first puts 32
        // ahead.
        Assert.Equal([32, 31], rig.List.Entries.Select(e => e.video.id));
    }

    /// <summary>
    /// A missing folder ends the fetch after the one folder request. It must still raise true,
    /// otherwise whatever waits for the end of loading would wait for the whole run.
    /// </summary>
    [Fact]
    public async Task Fetch_NoFolderMatches_EndsWithTheProblemNamedAndNoVideoRequests()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(5), folderName: "Elsewhere");

        await rig.StepFrames(10);

        Assert.Equal(["/me/folders"], rig.ApiRequests.Select(r => r.Path));
        // Not busy for the rest of the run: the loader goes and the user is told what is missing.
        Assert.Equal([(false, 0), (true, 1)], rig.InitRaises);
        Assert.Empty(rig.List.Entries);
        Assert.False(rig.Fetcher.IsFetching);
        Assert.Equal("No folder named \u201CElsewhere\u201D in this account.", rig.Fetcher.Problem);
        Assert.Contains(rig.Log, line => line.Contains("\"Elsewhere\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// An error on a later page ends the fetch but keeps what has arrived. The four requests are
    /// the folder list and pages 1 to 3, and the normal closing line is logged with the 200 entries
    /// that were kept.
    /// </summary>
    [Fact]
    public async Task Fetch_ErrorAnswerOnPage3_KeepsTwoPagesAndLogsTheError()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(250));
        rig.Service!.Faults.FailWith(FolderVideos, 503, page: 3, message: "page three is not available");

        Assert.True(await rig.FetchUntilComplete());

        Assert.Equal(200, rig.List.Entries.Count);
        Assert.Equal([(false, 0), (true, 4)], rig.InitRaises);
        Assert.Contains(rig.Log, line => line.Contains("page three is not available", StringComparison.Ordinal));
        Assert.Contains("200 Videos Fetched", rig.Log);
        // The fetch is over for this run: no retry of page 3.
        await rig.StepFrames(5);
        Assert.Equal(4, rig.ApiRequests.Count);
    }

    /// <summary>
    /// Leaving the origin stops new requests but does not discard an answer already on its way.
    /// Page 2 is therefore added to the list, page 3 waits, and the fetch resumes at page 3, not
    /// from the start, once the camera is back.
    /// </summary>
    [Fact]
    public async Task Fetch_CameraLeavesOriginWhileAPageIsOutstanding_AnswerHandledNextPageWaits()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(250));
        var faults = rig.Service!.Faults;
        var hold = faults.Hold(FolderVideos, page: 2);
        Assert.True(await rig.StepUntil(() => rig.List.Entries.Count == 100));
        // Page 2 must have reached the service before the camera moves. Without this wait the
        // request might not have been sent yet, and the test would then wait for an answer that
        // cannot come.
        await rig.Service.Requests.WaitForAsync(r => r.Query("page") == "2").WaitAsync(TimeSpan.FromSeconds(60));

        rig.AtOrigin = false;
        faults.Remove(hold);
        faults.ReleaseHeld();
        Assert.True(await rig.StepUntil(() => rig.List.Entries.Count == 200));
        await rig.StepFrames(5);

        // The folder list, page 1 and page 2. The extra frames above give a wrongly sent page 3
        // the chance to show up.
        Assert.Equal(3, rig.ApiRequests.Count);
        Assert.Equal([(false, 0)], rig.InitRaises);

        rig.AtOrigin = true;
        Assert.True(await rig.FetchUntilComplete());
        Assert.Equal(250, rig.List.Entries.Count);
        Assert.Equal("3", rig.ApiRequests[^1].Query("page"));
    }

    [Fact]
    public async Task Fetch_CameraAwayFromTheStart_SendsNothing()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(5));
        rig.AtOrigin = false;

        await rig.StepFrames(5);

        Assert.Empty(rig.ApiRequests);
        Assert.Empty(rig.InitRaises);
    }

    /// <summary>
    /// Pins the exact text of the requests, including the order of the query parameters. With 120
    /// videos the fetch takes three requests, the folder list and two pages, and the fourth is the
    /// check after focus returns, which asks for one uri only.
    /// </summary>
    [Fact]
    public async Task Requests_AsTheServiceReceivedThem_ExactLinesAndHeaders()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(120));
        Assert.True(await rig.FetchUntilComplete());
        rig.LeaveAndReturn();
        Assert.True(await rig.StepUntil(() => rig.ApiRequests.Count == 4));
        await rig.StepFrames(1);

        Assert.Equal(
            [
                "/me/folders?fields=name,uri&per_page=100&page=1",
                "/me/folders/1/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page=1&sort=date&direction=desc",
                "/me/folders/1/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page=2&sort=date&direction=desc",
                "/me/folders/1/videos?fields=uri&per_page=1&page=1&sort=date&direction=desc",
            ],
            rig.ApiRequests.Select(r => r.PathAndQuery));
        Assert.All(rig.ApiRequests, r =>
        {
            Assert.Equal("GET", r.Method);
            Assert.Equal("bearer " + rig.Service!.Token, r.Authorization);
            Assert.Equal("application/vnd.vimeo.*+json;version=3.4", r.Accept);
        });
    }

    /// <summary>
    /// The check compares the newest uri at the service with the first entry in the list. When they
    /// agree, nothing is raised and the list stays as it was, so InitRaises still holds only the
    /// two raises of the first fetch.
    /// </summary>
    [Fact]
    public async Task FocusRegained_NothingNew_OneUriRequestAndTheLogLine()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(120));
        Assert.True(await rig.FetchUntilComplete());
        var before = rig.List.Entries.ToArray();
        int requests = rig.ApiRequests.Count;

        rig.LeaveAndReturn();
        await rig.StepFrames(10);

        var check = Assert.Single(rig.ApiRequests.Skip(requests));
        Assert.Equal("uri", check.Query("fields"));
        Assert.Contains("No new videos since: " + before[0].video.id.ToString(CultureInfo.InvariantCulture), rig.Log);
        Assert.Equal(2, rig.InitRaises.Count);
        Assert.Equal(before, rig.List.Entries);
        Assert.False(Authored.Get<bool>(rig.Fetcher, "isFetchingVideoUris"));
    }

    [Fact]
    public async Task FocusLost_WithoutRegaining_SendsNothing()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(3));
        Assert.True(await rig.FetchUntilComplete());
        int requests = rig.ApiRequests.Count;

        rig.Host.SetFocus(false);
        await rig.StepFrames(5);

        Assert.Equal(requests, rig.ApiRequests.Count);
    }

    /// <summary>
    /// A refetch must carry stored user data over by video id, since the new upload shifts every
    /// position by one. Index 0 lies on the first page and index 120 on the second, so both pages
    /// are covered.
    /// </summary>
    [Fact]
    public async Task FocusRegained_AfterANewUpload_RefetchesAndKeepsStoredUserData()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(150));
        Assert.True(await rig.FetchUntilComplete());
        int favourite = rig.List.Entries[0].video.id;
        int stopped = rig.List.Entries[120].video.id;
        rig.List.SetVideoUserData(favourite, new VideoList.VideoUserData { Favorited = true, NormalizedExitTime = 0.5f });
        rig.List.SetVideoUserData(stopped, new VideoList.VideoUserData { NormalizedExitTime = 0.25f });
        // Sixty years after the epoch falls in 2030, which puts the upload ahead of the manifest's
        // videos and makes it the newest one that the check sees.
        var upload = rig.Service!.Library.AddUpload(1, "Fresh upload", DateTimeOffset.UnixEpoch.AddYears(60));
        int requests = rig.ApiRequests.Count;

        rig.LeaveAndReturn();
        Assert.True(await rig.FetchUntilComplete(times: 2));

        Assert.Equal([false, true, false, true], rig.InitRaises.Select(r => r.Value));
        // The folder list request also carries page=1, so a second folder lookup would show up
        // here as an extra "1". The refetch goes straight to the videos of the known folder.
        Assert.Equal(
            ["uri", "1", "2"],
            rig.ApiRequests.Skip(requests).Select(r => r.Query("fields") == "uri" ? "uri" : r.Query("page")!));
        Assert.Equal(151, rig.List.Entries.Count);
        Assert.Equal(upload.Id, rig.List.Entries[0].video.id);
        var fav = rig.List.GetVideoUserData(favourite)!;
        Assert.True(fav.Favorited);
        Assert.Equal(0.5f, fav.NormalizedExitTime);
        Assert.Equal(0.25f, rig.List.GetVideoUserData(stopped)!.NormalizedExitTime);
        Assert.False(rig.List.GetVideoUserData(upload.Id)!.Favorited);
    }

    [Fact]
    public async Task NewestCheck_EmptyListButAVideoAtTheService_Refetches()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(30));
        // The fault must be spent after one use. The check for new videos asks for page 1 on the
        // same path, so a lasting fault would hit the check and the refetch as well.
        rig.Service!.Faults.FailWith(FolderVideos, 500, page: 1, times: 1);
        Assert.True(await rig.FetchUntilComplete());
        Assert.Empty(rig.List.Entries);

        rig.LeaveAndReturn();
        Assert.True(await rig.FetchUntilComplete(times: 2));

        Assert.Equal(30, rig.List.Entries.Count);
    }

    public static TheoryData<string> Unanswered => new() { "refused", "cut off", "time-out" };

    /// <summary>
    /// Three ways of getting no answer: nothing listens at the address, the connection is dropped
    /// during page 2, or the folder list is held past the 500 ms limit. Each must still raise true
    /// and clear the busy flag. Only the dropped connection leaves entries, the 100 from page 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unanswered))]
    public async Task Fetch_RequestWithoutAnswer_EndsLikeAnErrorAndNothingStaysBusy(string failure)
    {
        await using var rig = failure switch
        {
            "refused" => CatalogueRig.WithoutService(new ServiceConnection { BaseAddress = ClosedPort(), AccessToken = "unused-token" }),
            "time-out" => await CatalogueRig.StartAsync(CatalogueRig.Folder(150), timeout: TimeSpan.FromMilliseconds(500)),
            _ => await CatalogueRig.StartAsync(CatalogueRig.Folder(150)),
        };
        if (failure == "cut off") rig.Service!.Faults.Abort(FolderVideos, page: 2);
        // The folder list itself is held, so no earlier answer has to beat the short time-out.
        if (failure == "time-out") rig.Service!.Faults.Hold("/me/folders");

        Assert.True(await rig.FetchUntilComplete());

        Assert.Equal([false, true], rig.InitRaises.Select(r => r.Value));
        Assert.Equal(failure == "cut off" ? 100 : 0, rig.List.Entries.Count);
        Assert.False(Authored.Get<bool>(rig.Fetcher, "isFetchingVideoUris"));
        // Excludes the closing count line, so that only a line reporting the failure itself can
        // satisfy this.
        Assert.Contains(rig.Log, line => line.Contains("video service", StringComparison.Ordinal) && !line.Contains("Videos Fetched", StringComparison.Ordinal));
        if (failure == "time-out") Assert.Contains(rig.Log, line => line.Contains("did not answer", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Fetch_AnswerThatIsNotJson_EndsLikeAnError()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(150));
        rig.Service!.Faults.NotJson(FolderVideos, page: 2);

        Assert.True(await rig.FetchUntilComplete());

        Assert.Equal(100, rig.List.Entries.Count);
        Assert.Contains(rig.Log, line => line.Contains("not JSON", StringComparison.Ordinal));
        Assert.False(Authored.Get<bool>(rig.Fetcher, "isFetchingVideoUris"));
    }

    /// <summary>
    /// A malformed field falls back to an empty value for that field alone, and the element stays
    /// in the list, so five elements give five entries. The thumbnail comes from the fourth picture
    /// size, which is why the first three are empty objects and a list of three yields no address.
    /// </summary>
    [Fact]
    public async Task Fetch_BadElements_DoNotStopThePage()
    {
        const string link = "https://i.example/filter/overlay?src0=https%3A%2F%2Fi.example%2Fv%2F7_640x360.jpg&src1=x";
        // Three dollar signs mean that only triple braces insert a value, so the single and double
        // braces of the JSON can stand as they are.
        string page = $$$"""
            {"data":[
              {"uri":"/videos/7","duration":61,"tags":[{"name":"a"}],"pictures":{"sizes":[{},{},{},{"link_with_play_button":"{{{link}}}"}]}},
              {"uri":"/videos/6","duration":12.5,"pictures":{"sizes":[{},{},{}]}},
              {"uri":"/videos/5","duration":"40","tags":{"name":"b"}},
              {"uri":"/videos/4","pictures":{"sizes":[{},{},{},{"link_with_play_button":"https://i.example/no-source"}]}},
              {"uri":"/videos/x3","duration":-2}
            ]}
            """;
        using var server = new CannedAnswers(target => target.StartsWith("/me/folders?", StringComparison.Ordinal)
            ? (200, """{"data":[{"name":"Catalogue","uri":"/users/1/projects/9"}]}""")
            : (200, page));
        await using var rig = CatalogueRig.WithoutService(new ServiceConnection { BaseAddress = server.BaseAddress, AccessToken = "canned" }, handler: server);

        Assert.True(await rig.FetchUntilComplete());

        // An id that is not a number, as in /videos/x3, becomes 0.
        Assert.Equal([7, 6, 5, 4, 0], rig.List.Entries.Select(e => e.video.id));
        Assert.Equal(["https://i.example/v/7_640x360.jpg", "", "", "", ""], rig.List.Entries.Select(e => e.imgUrl));
        // A fractional number, a number in quotes and a missing value all become 0, but a negative
        // whole number is kept as it is.
        Assert.Equal([61, 0, 0, 0, -2], rig.List.Entries.Select(e => e.duration));
        Assert.Equal([1, 0, 0, 0, 0], rig.List.Entries.Select(e => e.tags.Length));
        Assert.Contains("5 Videos Fetched", rig.Log);
    }

    [Fact]
    public async Task Fetch_PageWithoutData_CompletesAsAnEmptyPage()
    {
        // The folder's uri ends in projects/9, while the videos are requested from
        // /me/folders/9/videos: only the last segment, the id, is taken over from it.
        using var server = new CannedAnswers(target => target.StartsWith("/me/folders?", StringComparison.Ordinal)
            ? (200, """{"data":[{"name":"Catalogue","uri":"/users/1/projects/9"}]}""")
            : (200, """{"total":0}"""));
        await using var rig = CatalogueRig.WithoutService(new ServiceConnection { BaseAddress = server.BaseAddress, AccessToken = "canned" }, handler: server);

        Assert.True(await rig.FetchUntilComplete());

        Assert.Equal(2, server.RequestLines.Count);
        Assert.StartsWith("GET /me/folders/9/videos?", server.RequestLines[1], StringComparison.Ordinal);
        Assert.Contains("0 Videos Fetched", rig.Log);
    }

    /// <summary>
    /// Replaces the registered connection with one that has no token before any frames are stepped
    /// here. The fetch then ends with a false and a true raise without contacting the service at
    /// all.
    /// </summary>
    [Fact]
    public async Task Fetch_NoTokenConfigured_SendsNothingAndEnds()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(5));
        rig.Host.Services.Register(new ServiceConnection { BaseAddress = rig.Service!.BaseAddress });

        Assert.True(await rig.FetchUntilComplete());
        await rig.StepFrames(5);

        Assert.Equal(0, rig.Service.Requests.Count);
        Assert.Equal([false, true], rig.InitRaises.Select(r => r.Value));
        Assert.Contains(rig.Log, line => line.Contains("no access token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The service repeats the token in its error message. The rest of that message must reach the
    /// log, which the first check proves, so the second cannot pass merely because nothing was
    /// logged. Leaving and returning runs the check for new videos under the same rule.
    /// </summary>
    [Fact]
    public async Task Fetch_WithErrorsThatEchoTheToken_NeverLogsTheToken()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(150));
        string token = rig.Service!.Token;
        rig.Service.Faults.FailWith(FolderVideos, 401, page: 2, message: "token " + token + " was refused");

        Assert.True(await rig.FetchUntilComplete());
        rig.LeaveAndReturn();
        await rig.StepFrames(5);

        Assert.Contains(rig.Log, line => line.Contains("was refused", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log, line => line.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The address is the text between the last src0= and the last ampersand, so x=2 stays in the
    /// result when another parameter follows it. Without src0= or a closing ampersand the result is
    /// empty. Only the upper-case escapes %3A and %2F are decoded: %20, %3a and cut-off escapes
    /// such as %3 stay as written. For example, %3%3A%2%2F becomes %3:%2/.
    /// </summary>
    [Theory]
    [InlineData("https://i.example/filter/overlay?src0=https%3A%2F%2Fimg.example%2Fvideo%2F581495283_1280x720.jpg&src1=http%3A%2F%2Fimg.example%2Fp%2Fcrawler_play.png", "https://img.example/video/581495283_1280x720.jpg")]
    [InlineData("https://i.example/o?src0=https%3A%2F%2Fimg.example%2Fmy%20clip%2Fa.jpg&src1=b", "https://img.example/my%20clip/a.jpg")]
    [InlineData("https://i.example/o?src0=https%3a%2f%2Fimg.example%2Fa.jpg&src1=b", "https%3a%2f/img.example/a.jpg")]
    [InlineData("https://i.example/o?src0=first&src0=https%3A%2F%2Fsecond.example%2Fb.jpg&src1=c", "https://second.example/b.jpg")]
    [InlineData("https://i.example/o?a=1&src0=https%3A%2F%2Fimg.example%2Fa.jpg&x=2&src1=b", "https://img.example/a.jpg&x=2")]
    [InlineData("https://i.example/o?src0=https%3A%2F%2Fimg.example%2Fa.jpg", "")]
    [InlineData("https://i.example/o?x=1&y=2", "")]
    [InlineData("https://i.example/o?src0=&src1=b", "")]
    [InlineData("", "")]
    [InlineData("o?src0=%3%3A%2%2F%%3A2F%3A%2F%2F%3A&", "%3:%2/%:2F://:")]
    [InlineData("o?src0=a%3&", "a%3")]
    [InlineData("o?src0=a%2&b", "a%2")]
    [InlineData("o?src0=%&b", "%")]
    [InlineData("o?src0=%2F&", "/")]
    [InlineData("o?src0=caf\u00e9%2F\U0001F3A5%3A&", "caf\u00e9/\U0001F3A5:")]
    public void ThumbnailAddress_OverlayLinks_CutBetweenLastSrc0AndLastAmpersand(string link, string expected) =>
        Assert.Equal(expected, VimeoListPopulator.ThumbnailAddress(link));

    /// <summary>
    /// The minute sets the creation time within one fixed hour, so a higher minute means a newer
    /// video. It must lie between 0 and 59, or the DateTimeOffset constructor throws.
    /// </summary>
    private static LibraryManifest.Video Video(int id, int folder, int minute) => new()
    {
        Id = id,
        Folder = folder,
        Name = "Video " + id.ToString(CultureInfo.InvariantCulture),
        CreatedTime = new DateTimeOffset(2024, 1, 1, 0, minute, 0, TimeSpan.Zero),
        Duration = 10,
    };

    /// <summary>
    /// Gives an address where a connection is refused: port 0 lets the system choose a free port,
    /// and stopping the listener closes it again. The port has to be read between Start and Stop,
    /// because only an active listener reports the number it was given.
    /// </summary>
    private static Uri ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
