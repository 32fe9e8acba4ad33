/*
 * Tests ServiceApiClient from request to delivered answer. A request started by Get or
 * GetVideoPage runs in the background, its outcome is queued, and the next step of the host hands
 * it to one of three events: complete, error for an error status, or connection failure when no
 * answer came. So tests register a ServiceConnection, send, wait for WhenAnswered, step one frame
 * and then look at the outcomes. Most use the embedded service; those that need odd bodies
 * register a transport over CannedAnswers. A few only check the static builders for videos and
 * folders.
 */
using System.Globalization;
using System.Text.Json;
using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.Engine.Scene;
using VideoLibrary.Engine.Time;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.Catalogue;

/// <summary>
/// xUnit makes a new instance for every test case, so each one gets its own service, host and
/// outcome list through InitializeAsync.
/// </summary>
public sealed class ServiceApiClientTests : IAsyncLifetime
{
    private readonly TempDirectory _data = new();
    private readonly MemoryLogSink _log = new();
    /// <summary>
    /// Filled by the three handlers in the order the outcomes are delivered, so an exact comparison
    /// also proves that nothing else was raised.
    /// </summary>
    private readonly List<(string Kind, string Text)> _outcomes = new();
    private LocalVideoService _service = null!;
    private EngineHost _host = null!;
    private ServiceApiClient _client = null!;
    /// <summary>
    /// Kept in a field so that a test can unsubscribe it: it reads answer.Text, which makes the
    /// text exist.
    /// </summary>
    private Action<ServiceAnswer> _recordComplete = null!;

    /// <summary>
    /// No ServiceConnection is registered here; each test that sends adds its own first, as
    /// address, token and time-out vary.
    /// </summary>
    public async Task InitializeAsync()
    {
        // The clock stands still: the play and file links carry an expiry time read from it, so two requests for
        // the same page would otherwise differ whenever a second ends between them.
        _service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = MediaLibrary.FromManifest(CatalogueRig.Folder(3)), TimeProvider = new StoppedClock() });
        _host = new EngineHost(new HostOptions { TimeSource = new ManualTimeSource(), DataDirectory = _data.Path, Log = new DebugLog() });
        _host.Log.AddSink(_log);
        _client = _host.CreateObject("Client").AddComponent<ServiceApiClient>();
        _recordComplete = answer => _outcomes.Add(("complete", answer.Text));
        _client.RequestComplete += _recordComplete;
        _client.RequestError += text => _outcomes.Add(("error", text));
        _client.ConnectionFailure += text => _outcomes.Add(("no answer", text));
    }

    public async Task DisposeAsync()
    {
        // The client goes before the service, so it is no longer there to report the service's
        // shutdown.
        _host.DestroyNow(_client.SceneObject);
        await _service.DisposeAsync();
        _data.Dispose();
    }

    [Fact]
    public async Task Get_Answer_CompleteHandlerGetsTheWholeBodyOnTheMainThread()
    {
        Connect(_service.Token);
        using var direct = _service.CreateApiClient();
        // Fetched by a plain HTTP client, to compare the delivered text with what the service
        // really sends.
        string expected = await direct.GetStringAsync(new Uri("/me/folders?fields=name,uri", UriKind.Relative));

        _client.Get("/me/folders?fields=name,uri");
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));

        // The answer has arrived by now but is only queued; the handler must not run before the
        // frame is stepped.
        Assert.Empty(_outcomes);
        _host.Step(CatalogueRig.FrameSeconds);
        Assert.Equal([("complete", expected)], _outcomes);
    }

    // An unauthorised token (401), an unknown folder (404), a page size the service refuses (400).
    public static TheoryData<string, string> ErrorRequests => new()
    {
        { "wrong token", "/me/folders?fields=name,uri" },
        { "", "/me/folders/999/videos?fields=uri" },
        { "", "/me/folders/1/videos?per_page=101" },
    };

    [Theory]
    [MemberData(nameof(ErrorRequests))]
    public async Task Get_ErrorStatus_ErrorHandlerGetsTheBody(string token, string path)
    {
        // An empty token in the row stands for the service's valid one.
        Connect(token.Length > 0 ? token : _service.Token);

        await Send(path);

        var (kind, text) = Assert.Single(_outcomes);
        Assert.Equal("error", kind);
        using var body = JsonDocument.Parse(text);
        Assert.True(body.RootElement.TryGetProperty("error", out _));
        // One entry shows that the client did not repeat the failed request, and that path and
        // query went out unchanged.
        Assert.Equal(path, Assert.Single(_service.Requests.Snapshot()).PathAndQuery);
    }

    [Fact]
    public async Task Get_RefusedConnection_OnlyTheConnectionFailure()
    {
        // Binding to port 0 and stopping again gives a port that was free a moment ago, so a
        // connection to it is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        _host.Services.Register(new ServiceConnection { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), AccessToken = "secret-token-value" });

        await Send("/me/folders");

        var (kind, text) = Assert.Single(_outcomes);
        Assert.Equal("no answer", kind);
        Assert.DoesNotContain("secret-token-value", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null, empty and blank tokens are treated alike: every request reports a connection failure,
    /// but the log gets its message only once, so repeated tries don't fill it.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public async Task Get_NoToken_SendsNothingReportsNoAnswerAndLogsOnce(string? token)
    {
        Connect(token);

        await Send("/me/folders");
        await Send("/me/folders");

        Assert.Equal(0, _service.Requests.Count);
        Assert.Equal(["no answer", "no answer"], _outcomes.Select(o => o.Kind));
        Assert.Single(_log.Messages, m => m.Contains("no access token", StringComparison.Ordinal));
    }

    /// <summary>
    /// The hosts are an address reserved for documentation and a name that can't resolve, so no
    /// real machine is involved. The connection failure must come without the token in the log.
    /// </summary>
    [Theory]
    [InlineData("http://192.0.2.10/")]
    [InlineData("http://example.invalid/")]
    public async Task Get_PlainHttpToAnotherMachine_KeepsTheTokenBack(string address)
    {
        _host.Services.Register(new ServiceConnection { BaseAddress = new Uri(address), AccessToken = "secret-token-value" });

        await Send("/me/folders");

        Assert.Equal("no answer", Assert.Single(_outcomes).Kind);
        Assert.DoesNotContain(_log.Messages, m => m.Contains("secret-token-value", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Get_ClientDestroyedBeforeTheAnswer_NothingIsDelivered()
    {
        Connect(_service.Token);
        // Keeps the answer back, so that the client can be destroyed while its request is still
        // open.
        _service.Faults.Hold("/me/folders");
        _client.Get("/me/folders");
        // Without this wait the client could be destroyed before the request had reached the
        // service, and the test would cover another case.
        await _service.Requests.WaitForAsync(r => r.Path == "/me/folders").WaitAsync(TimeSpan.FromSeconds(60));

        _host.DestroyNow(_client.SceneObject);
        _service.Faults.ReleaseHeld();
        // WhenAnswered must complete for a destroyed client too; the frame after it is the one
        // that would have delivered the answer.
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        _host.Step(CatalogueRig.FrameSeconds);

        Assert.Empty(_outcomes);
    }

    /// <summary>
    /// 1e7 seconds are 10,000,000,000 ms, more than the roughly 4,290,000,000 ms a .NET timer
    /// takes. The other rows put a line break into the token, which a header value can't carry.
    /// </summary>
    public static TheoryData<double, string, string> UnsendableRequests => new()
    {
        // time-out in seconds, token, what the log and the error path say
        { 1e7, "good-token", "could not be made" },
        { 20, "good-token\r\nX-Injected: yes", "could not be made" },
        { 20, "good-token\nsecond", "could not be made" },
    };

    [Theory]
    [MemberData(nameof(UnsendableRequests))]
    public async Task Get_RequestThatCannotBeMade_TakesTheErrorPathAndIsLoggedWithoutTheToken(double timeoutSeconds, string token, string said)
    {
        _host.Services.Register(new ServiceConnection { BaseAddress = _service.BaseAddress, AccessToken = token, Timeout = TimeSpan.FromSeconds(timeoutSeconds) });

        await Send("/me/folders");

        var (kind, text) = Assert.Single(_outcomes);
        Assert.Equal("no answer", kind);
        Assert.Contains(said, text, StringComparison.Ordinal);
        // The log names the path, so the failed request can be found, while the next check keeps
        // the token out.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("/me/folders", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Messages, m => m.Contains("good-token", StringComparison.Ordinal));
        // Had the line break gone through, the rest of the token would have arrived as a header of
        // its own.
        Assert.DoesNotContain(_service.Requests.Snapshot(), r => r.Headers.ContainsKey("X-Injected"));
    }

    [Fact]
    public async Task Get_Headers_GoOutExactlyThroughTheCheckedPath()
    {
        Connect(_service.Token);

        await Send("/me/folders");

        var request = Assert.Single(_service.Requests.Snapshot());
        // The comparison is exact, so the scheme must stay in lower case.
        Assert.Equal("bearer " + _service.Token, request.Headers["Authorization"]);
        Assert.Equal(ServiceApiClient.AcceptHeader, request.Headers["Accept"]);
    }

    /// <summary>
    /// An object's text easily ends up in logs and messages, so ToString must not include the
    /// token.
    /// </summary>
    [Fact]
    public void ServiceConnection_Text_LeavesTheTokenOut() =>
        Assert.DoesNotContain("secret-token-value", new ServiceConnection { AccessToken = "secret-token-value" }.ToString(), StringComparison.Ordinal);

    /// <summary>
    /// The id must fit an int: 2147483647 is kept, one more gives 0. A sign, an empty last part or
    /// a missing uri also gives 0, and without a slash the whole string is read, as 258 shows.
    /// </summary>
    [Theory]
    [InlineData("""{"uri":"/videos/258684937"}""", 258684937)]
    [InlineData("""{"uri":"/videos/2147483647"}""", int.MaxValue)]
    [InlineData("""{"uri":"/videos/2147483648"}""", 0)]
    [InlineData("""{"uri":"/videos/-5"}""", 0)]
    [InlineData("""{"uri":"/videos/"}""", 0)]
    [InlineData("""{"uri":"258"}""", 258)]
    [InlineData("""{"name":"no uri"}""", 0)]
    public void BuildVideo_Uri_IdIsTheNumberAfterTheLastSlash(string json, int id)
    {
        Assert.True(JsonTree.TryParse(json, out var element));

        Assert.Equal(id, ServiceApiClient.BuildVideo(element).id);
    }

    /// <summary>
    /// The first three rows name the same instant: 23:04:47 at +02:00 is 21:04:47 UTC. A number is
    /// not taken as a Unix time but falls back to DateTime.MinValue, like a missing or unreadable
    /// value.
    /// </summary>
    [Theory]
    [InlineData("""{"created_time":"2018-03-05T21:04:47+00:00"}""", true)]
    [InlineData("""{"created_time":"2018-03-05T23:04:47+02:00"}""", true)]
    [InlineData("""{"created_time":"2018-03-05T21:04:47Z"}""", true)]
    [InlineData("""{}""", false)]
    [InlineData("""{"created_time":"yesterday"}""", false)]
    [InlineData("""{"created_time":1520283887}""", false)]
    public void BuildVideo_CreatedTime_LocalTimeOrTheEarliestDate(string json, bool present)
    {
        Assert.True(JsonTree.TryParse(json, out var element));

        // Converted to the local zone of the machine running the test, so the expectation holds in
        // any time zone.
        var expected = present ? new DateTimeOffset(2018, 3, 5, 21, 4, 47, TimeSpan.Zero).LocalDateTime : DateTime.MinValue;
        Assert.Equal(expected, ServiceApiClient.BuildVideo(element).date);
    }

    [Fact]
    public void BuildVideoAndFolder_Element_CarryNameUriAndDuration()
    {
        Assert.True(JsonTree.TryParse("""{"name":"Clip","uri":"/videos/12","duration":95}""", out var video));
        Assert.True(JsonTree.TryParse("""{"name":"Rough cuts","uri":"/users/152184/projects/12345"}""", out var folder));

        var v = ServiceApiClient.BuildVideo(video);
        var f = ServiceApiClient.BuildFolder(folder);

        Assert.Equal(("Clip", "/videos/12", 95), (v.name, v.uri, v.duration));
        // The folder id is the number after the last slash, 12345, and not the user number earlier
        // in the uri.
        Assert.Equal((12345, "Rough cuts", "/users/152184/projects/12345"), (f.id, f.name, f.uri));
    }

    // Answers of every kind: a page, an error body, a 200 that is not JSON, an empty 200.
    public static TheoryData<int, string, bool> ParsedAnswers => new()
    {
        { 200, """{"data":[{"uri":"/videos/7"}],"total":1}""", true },
        { 404, """{"error":"no such folder"}""", true },
        { 200, "<html>a proxy's page</html>", false },
        { 200, "", false },
    };

    [Theory]
    [MemberData(nameof(ParsedAnswers))]
    public async Task ParseAnswer_DeliveredAnswer_GivesTheTreeOfThatBody(int status, string body, bool isJson)
    {
        // Two answers in a row, the second different, so a tree kept from the first would show.
        int calls = 0;
        // The first request gets a fixed page, each later one the row's answer.
        var canned = new CannedAnswers(_ => calls++ == 0 ? (200, """{"data":[{"uri":"/videos/1"}]}""") : (status, body));
        // The transport's client owns the handler and disposes it with the host's services.
        _host.Services.Register(new HttpTransport(canned));
        _host.Services.Register(new ServiceConnection { BaseAddress = canned.BaseAddress, AccessToken = "token" });
        var seen = new List<(bool Parsed, string Tree)>();
        // Parsed inside the handler, that is during the delivery, and turned into a string at once
        // so the comparison doesn't depend on the tree staying valid.
        _client.RequestComplete += answer => seen.Add((_client.ParseAnswer(answer, out var root), root.ToString()));
        // The error event passes the body as a string, so the 404 row goes through the string form
        // of ParseAnswer.
        _client.RequestError += text => seen.Add((_client.ParseAnswer(text, out var root), root.ToString()));

        await Send("/me/folders/1/videos?page=1");
        await Send("/me/folders/1/videos?page=2");

        Assert.Equal((true, """{"data":[{"uri":"/videos/1"}]}"""), seen[0]);
        // A body that isn't JSON must give the empty tree, not the one left from the first answer.
        Assert.Equal((isJson, isJson ? body : ""), seen[1]);
        // Outside a delivery, or for another string, the body is parsed there and then.
        Assert.Equal(isJson, _client.ParseAnswer(new string(body.AsSpan()), out var again));
        Assert.Equal(isJson ? body : "", again.ToString());
    }

    // A page of the fetcher's fields, the whole videos (every member), and a page past the end.
    public static TheoryData<string> PageQueries => new()
    {
        "fields=name,uri,tags,pictures,duration,created_time&per_page=2&page=1&sort=date&direction=desc",
        "per_page=3&page=1",
        "fields=uri&per_page=100&page=2",
    };

    [Theory]
    [MemberData(nameof(PageQueries))]
    public async Task GetVideoPage_HandlerReadsTheText_ExactlyTheBodyTheServiceSent(string query)
    {
        Connect(_service.Token);
        using var direct = _service.CreateApiClient();
        string path = await FolderVideosPath(direct) + "?" + query;
        // Asked for separately from the client's request; the two bodies can be equal only because
        // the service's clock stands still.
        string expected = await direct.GetStringAsync(new Uri(path, UriKind.Relative));
        var answers = new List<ServiceAnswer>();
        var texts = new List<string>();
        // Two handlers: the one that reads the text and one that only keeps the answer.
        _client.RequestComplete += answer => texts.Add(answer.Text);
        // Keeps the answer object past its delivery, for the checks on what can still be read from
        // it.
        _client.RequestComplete += answers.Add;

        _client.GetVideoPage(path);
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        _host.Step(CatalogueRig.FrameSeconds);

        Assert.Equal([expected], texts);
        var answer = Assert.Single(answers);
        // Text read while the answer was delivered is kept, the same string, and the page is the body's.
        Assert.Same(texts[0], answer.Text);
        Assert.True(_client.ReadVideoPage(answer, out var page));
        // The reference page is read from the plain client's text, so both ways of reading a page
        // must agree.
        Assert.True(ServiceVideoPage.TryRead(expected, out var fromText));
        Assert.Equal(Entries(fromText), Entries(page));
    }

    /// <summary>
    /// Covers the path on which the page is read straight from the body's bytes and no string is
    /// made, which is what the fetcher gains from when pages are large.
    /// </summary>
    [Fact]
    public async Task GetVideoPage_NoHandlerReadsTheText_TextIsNeverMadeAndThePageIsWhole()
    {
        Connect(_service.Token);
        using var direct = _service.CreateApiClient();
        string path = await FolderVideosPath(direct) + "?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page=1";
        string expected = await direct.GetStringAsync(new Uri(path, UriKind.Relative));
        var seen = new List<(ServiceAnswer Answer, bool HadText, bool Read, ServiceVideoPage Page)>();
        // The standard recorder reads Text and would make the string this test wants absent.
        _client.RequestComplete -= _recordComplete;
        // Tuple items are evaluated from left to right, so HasText is read before ReadVideoPage
        // runs. The page is read here because the bytes are there only during the delivery.
        _client.RequestComplete += answer => seen.Add((answer, answer.HasText, _client.ReadVideoPage(answer, out var page), page));

        _client.GetVideoPage(path);
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        _host.Step(CatalogueRig.FrameSeconds);

        var (answer, hadText, read, page) = Assert.Single(seen);
        Assert.False(hadText);
        Assert.True(read);
        Assert.True(ServiceVideoPage.TryRead(expected, out var fromText));
        // The library was made with 3 videos; the count guards against two empty pages comparing
        // as equal.
        Assert.Equal(3, page.Videos.Count);
        Assert.Equal(Entries(fromText), Entries(page));
        // After the delivery the bytes are back in the pool: asking for the text then says so.
        Assert.False(answer.HasText);
        Assert.Throws<InvalidOperationException>(() => answer.Text);
    }

    // Bodies a page request can get: not JSON, empty, text outside ASCII and the basic plane, a key given twice.
    public static TheoryData<string, bool> PageBodies => new()
    {
        { "<html>a proxy's page</html>", false },
        { "", false },
        { """{"data":[{"uri":"/videos/7","name":"Café ☕ 𝄞","tags":[{"name":"été"}],"duration":61}]}""", true },
        { """{"data":[{"uri":"/videos/8","name":"first","name":"Zoë 😀","duration":"61"}]}""", true },
    };

    [Theory]
    [MemberData(nameof(PageBodies))]
    public async Task GetVideoPage_AnyBody_TextAndPageAsReadFromTheText(string body, bool isPage)
    {
        var canned = new CannedAnswers(_ => (200, body));
        _host.Services.Register(new HttpTransport(canned));
        _host.Services.Register(new ServiceConnection { BaseAddress = canned.BaseAddress, AccessToken = "token" });
        var seen = new List<(bool Read, ServiceVideoPage Page, string Text)>();
        _client.RequestComplete += answer => seen.Add((_client.ReadVideoPage(answer, out var page), page, answer.Text));

        _client.GetVideoPage("/me/folders/1/videos?page=1");
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        _host.Step(CatalogueRig.FrameSeconds);

        var (read, page, text) = Assert.Single(seen);
        Assert.Equal(body, text);
        Assert.Equal(isPage, read);
        // The page read from the text sets the standard, also for the key given twice: whichever
        // name it takes, the delivered page must take the same.
        Assert.Equal(isPage, ServiceVideoPage.TryRead(body, out var fromText));
        // Compared for failed reads as well, so an unreadable body must still give a page whose
        // Videos can be listed.
        Assert.Equal(Entries(fromText), Entries(page));
    }

    /// <summary>
    /// Turns each video into one line of text, so that lists compare by content and a failure shows
    /// which field differs. The "O" format keeps the full precision of the date and its kind.
    /// </summary>
    private static List<string> Entries(ServiceVideoPage page) =>
        page.Videos.Select(e => string.Join(
            "|",
            e.Video.id.ToString(CultureInfo.InvariantCulture),
            e.Video.uri,
            e.Video.name,
            e.Video.date.ToString("O", CultureInfo.InvariantCulture),
            string.Join(",", e.Tags),
            e.PictureLink,
            e.Duration.ToString(CultureInfo.InvariantCulture))).ToList();

    /// <summary>
    /// Takes the id after the last slash of the first folder's uri, so a uri ending in /1 gives
    /// /me/folders/1/videos.
    /// </summary>
    private static async Task<string> FolderVideosPath(HttpClient direct)
    {
        using var folders = JsonDocument.Parse(await direct.GetStringAsync(new Uri("/me/folders?fields=uri", UriKind.Relative)));
        string uri = folders.RootElement.GetProperty("data")[0].GetProperty("uri").GetString()!;
        return "/me/folders/" + uri[(uri.LastIndexOf('/') + 1)..] + "/videos";
    }

    /// <summary>
    /// The token is passed on unchanged, so null and blank ones reach the client as they are.
    /// </summary>
    private void Connect(string? token) =>
        _host.Services.Register(new ServiceConnection { BaseAddress = _service.BaseAddress, AccessToken = token });

    /// <summary>
    /// Returns only after the outcome was delivered: the wait lets it be queued, the step raises
    /// the event. Stepping first could run the frame before the answer was there.
    /// </summary>
    private async Task Send(string path)
    {
        _client.Get(path);
        await _client.WhenAnswered().WaitAsync(TimeSpan.FromSeconds(60));
        _host.Step(CatalogueRig.FrameSeconds);
    }

    /// <summary>A clock that always reads the same time; its timers run as the system's do.</summary>
    private sealed class StoppedClock : TimeProvider
    {
        private readonly DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Only the time of day is fixed; GetTimestamp is inherited and goes on, so measured
        /// intervals still pass.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => _now;
    }
}
