/*
 * Drives the fetcher through failures of the embedded service and checks how it reports them and
 * recovers. Each test starts a CatalogueRig, sets a fault through Inject or the service's Faults,
 * and steps frames until the init event has been raised with true the expected number of times,
 * which happens when a fetch ends, failed or not. The service's request log then shows what was
 * sent, and the list and Problem show what the user would see. Time moves only when the rig steps
 * a frame, so back-offs are measured in app time.
 */
using System.Globalization;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// The fetcher when the service fails it: the problem in plain words, Retry, the automatic tries after a
/// back-off, recovery on focus gain after an offline start, and the folder lookup over several pages.
/// All against the embedded service's fault injection on loopback, on a manual clock.
/// </summary>
public sealed class CatalogueRecoveryTests
{
    private const string Folders = "/me/folders";

    /// <summary>
    /// The first value is a name that Inject understands, the second a part of the Problem text it
    /// must lead to.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "down", "Can't reach the video service" },
        { "401", "The access token was refused" },
        { "500", "The video service has a problem at its end" },
        { "time-out", "The video service took too long to answer" },
        { "not json", "an answer the app can't read" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Fetch_FolderLookupFails_EndsWithThatProblemInPlainWordsAndKeepsTheTokenOut(string fault, string expected)
    {
        // Only the held request needs the short limit, so that the test doesn't sit through the
        // usual time-out.
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(5), timeout: fault == "time-out" ? TimeSpan.FromMilliseconds(500) : null);
        Inject(rig, fault, times: null);

        // A failed fetch also ends with a raise of true, so this waits for the end and not for
        // success.
        Assert.True(await rig.FetchUntilComplete());

        Assert.Contains(expected, rig.Fetcher.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain(rig.Service!.Token, rig.Fetcher.Problem, StringComparison.Ordinal);
        Assert.False(rig.Fetcher.IsFetching);
        Assert.Empty(rig.List.Entries);
        // A failure also schedules the next automatic try.
        Assert.NotNull(rig.Fetcher.RetryAt);
    }

    [Theory]
    [InlineData("down")]
    [InlineData("401")]
    [InlineData("500")]
    public async Task Retry_AfterAFailedFolderLookup_RunsTheWholeFetchAgainAndClearsTheProblem(string fault)
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(150));
        Inject(rig, fault, times: 1);
        Assert.True(await rig.FetchUntilComplete());
        Assert.NotEqual("", rig.Fetcher.Problem);

        rig.Fetcher.Retry();

        // The wait covers at most 100 frames of 1/60 s, about 1.7 s of app time, which is short of
        // the 5 s back-off; the second fetch therefore comes from Retry and not from the timer.
        Assert.True(await rig.FetchUntilComplete(times: 2));
        Assert.Equal(150, rig.List.Entries.Count);
        Assert.Equal("", rig.Fetcher.Problem);
        Assert.Null(rig.Fetcher.RetryAt);
        // Each fetch raises false when it starts and true when it ends, so two fetches give two
        // pairs.
        Assert.Equal([false, true, false, true], rig.InitRaises.Select(r => r.Value));
        // The failed lookup, the repeated lookup, then two pages: 150 videos at 100 a page.
        Assert.Equal(["/me/folders", "/me/folders", "/me/folders/1/videos", "/me/folders/1/videos"], rig.ApiRequests.Select(r => r.Path));
    }

    [Fact]
    public async Task Retry_WhileTheCameraIsAwayFromHome_StartsAtOnceButAnAutomaticTryWaits()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(5));
        // Two failures, so the user's retry fails as well; the test only asks when requests are
        // sent.
        Inject(rig, "500", times: 2);
        Assert.True(await rig.FetchUntilComplete());
        rig.AtOrigin = false;

        // Past the first back-off with the camera away: nothing is sent.
        for (int i = 0; i < 30; i++) rig.Host.Step(0.25);
        // 30 steps of 0.25 s make 7.5 s, past the 5 s after which an automatic try would otherwise
        // go out.
        Assert.Single(rig.ApiRequests);

        // The user's own Retry does not wait for the camera.
        rig.Fetcher.Retry();
        Assert.True(await rig.FetchUntilComplete(times: 2));
        Assert.Equal(2, rig.ApiRequests.Count);
    }

    [Fact]
    public async Task Retry_AfterAFailedPage_FetchesFromTheFirstPageWithoutLookingTheFolderUpAgain()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(150));
        // Only the second page fails, and only once, so the folder lookup and the first page
        // succeed.
        rig.Service!.Faults.FailWith("/me/folders/1/videos", 500, page: 2, times: 1);
        Assert.True(await rig.FetchUntilComplete());
        // The first page's videos stay in the list although the fetch failed.
        Assert.Equal(100, rig.List.Entries.Count);

        rig.Fetcher.Retry();
        Assert.True(await rig.FetchUntilComplete(times: 2));

        Assert.Equal(150, rig.List.Entries.Count);
        // The retry asks for page 1 again instead of going on from page 2, yet the count above
        // shows no video listed twice.
        Assert.Equal(["1", "2", "1", "2"], rig.ApiRequests.Where(r => r.Path.EndsWith("/videos", StringComparison.Ordinal)).Select(r => Query(r, "page")));
        Assert.Single(rig.ApiRequests, r => r.Path == Folders);
    }

    [Fact]
    public async Task FocusGained_AfterAnOfflineStart_RunsTheWholeFetchAndRecovers()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(30));
        Inject(rig, "down", times: 1);
        Assert.True(await rig.FetchUntilComplete());
        Assert.Empty(rig.List.Entries);

        // Both focus changes arrive in the next frame. The frames stepped below stay within the 5
        // s back-off, so it is the focus gain that starts the fetch.
        rig.LeaveAndReturn();

        Assert.True(await rig.FetchUntilComplete(times: 2));
        Assert.Equal(30, rig.List.Entries.Count);
        Assert.Equal("", rig.Fetcher.Problem);
    }

    [Fact]
    public async Task Fetch_KeepsFailing_TriesAgainAfter5Then15ThenEvery60Seconds()
    {
        await using var rig = await CatalogueRig.StartAsync(CatalogueRig.Folder(3));
        // Four failures and then a success: five requests with four waits between them.
        rig.Service!.Faults.FailWith(Folders, 503, times: 4);
        var failedAt = new List<double>();
        var sentAt = new List<double>();
        int seen = 0;
        int failures = 0;

        // Quarter-second frames over three minutes of app time.
        for (int frame = 0; frame < 4 * 180 && rig.List.Entries.Count == 0; frame++)
        {
            // Lets the answer in flight be queued first, so the step below delivers it and slow
            // hardware can't stretch the measured waits.
            await rig.Client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
            rig.Host.Step(0.25);
            double now = rig.Host.Clock.TimeAsDouble;
            int requests = rig.ApiRequests.Count(r => r.Path == Folders);
            if (requests > seen)
            {
                sentAt.Add(now);
                seen = requests;
            }

            int ended = rig.InitRaises.Count(r => r.Value);
            // The last fetch also ends with true but leaves Problem empty, so it isn't counted as
            // a failure.
            if (ended > failures && rig.Fetcher.Problem != "")
            {
                failedAt.Add(now);
                failures = ended;
            }
        }

        Assert.Equal(3, rig.List.Entries.Count);
        Assert.Equal(5, sentAt.Count);
        // The waits add up to 140 s, which fits into the 180 s the loop runs at most. After the
        // third wait the delay stays at 60.
        double[] delays = [5, 15, 60, 60];
        for (int k = 0; k < 4; k++)
        {
            double waited = sentAt[k + 1] - failedAt[k];
            // Both times are read once a frame, so a wait can be off by one frame of 0.25 s; the
            // extra 0.01 allows for rounding.
            Assert.InRange(waited, delays[k] - 0.26, delays[k] + 0.26);
        }
    }

    /// <summary>
    /// At 100 folders a page, index 29 is on page 1 and index 120 on page 2. In the last row page 1
    /// is full without the wanted folder, so page 2 must be asked for before giving up.
    /// </summary>
    public static TheoryData<int, int, int> FolderPages => new()
    {
        // folders in the account, where the wanted one stands (-1: nowhere), folder-list requests
        { 30, 29, 1 },
        { 130, 120, 2 },
        { 100, -1, 2 },
    };

    [Theory]
    [MemberData(nameof(FolderPages))]
    public async Task Fetch_ManyFolders_Asks100APageAndFollowsThePagesUntilTheFolder(int folderCount, int wanted, int folderRequests)
    {
        // Ids start at 1 while wanted is an index from 0: wanted 120 names the folder with Id 121,
        // and the video below uses wanted + 1 to land in it.
        var folders = Enumerable.Range(1, folderCount)
            .Select(i => new LibraryManifest.Folder { Id = i, Name = i - 1 == wanted ? CatalogueRig.FolderName : "Folder " + i.ToString(CultureInfo.InvariantCulture) })
            .ToArray();
        var manifest = CatalogueRig.Folder(0) with
        {
            Folders = folders,
            Videos = wanted < 0 ? [] : [new LibraryManifest.Video { Id = 5001, Folder = wanted + 1, Name = "Found", CreatedTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero), Duration = 10 }],
        };
        await using var rig = await CatalogueRig.StartAsync(manifest);

        Assert.True(await rig.FetchUntilComplete());

        var lookups = rig.ApiRequests.Where(r => r.Path == Folders).ToList();
        Assert.Equal(folderRequests, lookups.Count);
        Assert.All(lookups, r => Assert.Equal("100", Query(r, "per_page")));
        // Pages must be asked for in order, each once, stopping at the page that holds the folder.
        Assert.Equal(Enumerable.Range(1, folderRequests).Select(p => p.ToString(CultureInfo.InvariantCulture)), lookups.Select(r => Query(r, "page")));
        if (wanted < 0)
        {
            Assert.Contains("No folder named", rig.Fetcher.Problem, StringComparison.Ordinal);
            return;
        }

        Assert.Equal([5001], rig.List.Entries.Select(e => e.video.id));
        Assert.Equal("Found", rig.List.Entries[0].name);
    }

    /// <summary>
    /// A missing key reads as an empty string, so a comparison fails with a clear difference
    /// instead of a null.
    /// </summary>
    private static string Query(LocalService.RecordedRequest request, string key) =>
        System.Web.HttpUtility.ParseQueryString(request.QueryString)[key] ?? "";

    /// <summary>
    /// All these faults hit the folder lookup, the first request of a full fetch; a name without a
    /// case injects nothing. The times value limits how many requests fail, so a test can let a
    /// later try succeed.
    /// </summary>
    private static void Inject(CatalogueRig rig, string fault, int? times)
    {
        var faults = rig.Service!.Faults;
        switch (fault)
        {
            case "down":
                faults.Abort(Folders, times: times);
                break;
            case "401":
                faults.FailWith(Folders, 401, times: times);
                break;
            case "500":
                faults.FailWith(Folders, 500, times: times);
                break;
            case "time-out":
                faults.Hold(Folders, times: times);
                break;
            case "not json":
                faults.NotJson(Folders, times: times);
                break;
        }
    }
}
