/*
 * Checks the two records that the service keeps of its traffic: the request log held in memory,
 * and the lines written through ILogger. Each test starts a service of its own, because the
 * assertions count requests and compare exact contents. For the written log, ListLoggerProvider
 * gathers the lines in a list, and the test stops the service before copying them. The token may
 * be kept in a recorded request's Authorization, but must not show in its text form or in a log
 * line.
 */
using Microsoft.Extensions.Logging;

namespace VideoLibrary.LocalService.Tests;

public sealed class RequestLogTests
{
    [Fact]
    public async Task Request_AsTheAppSendsIt_IsRecordedWithExactLineAndHeaders()
    {
        await using var running = await RunningService.StartAsync(TestLibraries.InMemory(3));

        using var response = await running.Client.GetAsync("/me/folders/11/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page=1&sort=date&direction=desc");

        // Assert.Single returns the one entry and also proves that starting the service records
        // nothing.
        var request = Assert.Single(running.Service.Requests.Snapshot());
        Assert.Equal("GET", request.Method);
        Assert.Equal("/me/folders/11/videos?fields=name,uri,tags,pictures,duration,created_time&per_page=100&page=1&sort=date&direction=desc", request.PathAndQuery);
        // The test sets no headers itself, so this value and the authorization below are what the
        // client sends by default.
        Assert.Equal("application/vnd.vimeo.*+json;version=3.4", request.Accept);
        Assert.Equal("bearer " + RunningService.Token, request.Authorization);
        Assert.Equal("100", request.Query("per_page"));
        // The text form says only that an authorization was present, so a printed request does not
        // reveal the token.
        Assert.DoesNotContain(RunningService.Token, request.ToString(), StringComparison.Ordinal);
        Assert.Contains("authorization present", request.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Request_WithoutToken_IsRecordedAsSuch()
    {
        await using var running = await RunningService.StartAsync(TestLibraries.InMemory(3));

        using var response = await running.Anonymous.GetAsync("/pictures/1001_100x75.jpg");

        var request = Assert.Single(running.Service.Requests.Snapshot());
        Assert.False(request.HasAuthorization);
        // A missing header is recorded as null, not as an empty string.
        Assert.Null(request.Authorization);
        Assert.Equal("/pictures/1001_100x75.jpg", request.PathAndQuery);
    }

    [Fact]
    public async Task ServiceLog_NamesEveryRequestButNeverTheToken()
    {
        var lines = new List<string>();
        // The factory is declared before the service and so disposed after it, which keeps logging
        // usable while the service shuts down.
        using var loggerFactory = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(lines)).SetMinimumLevel(LogLevel.Information));
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = TestLibraries.InMemory(3),
            Token = RunningService.Token,
            LoggerFactory = loggerFactory,
        });
        using var client = service.CreateApiClient();

        using var ok = await client.GetAsync("/me/folders?fields=name,uri");
        // The wrong credential contains the real token, so the last assertion would also catch a
        // log line that quotes a rejected header.
        using var rejected = await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/videos/1001") { Headers = { { "Authorization", "bearer not-" + RunningService.Token } } });

        // Stopping waits for the requests in flight, whose log lines are written after their answers.
        await service.StopAsync();
        string[] snapshot;
        // ListLogger locks the same list when it adds a line; the copy lets the assertions run
        // without holding the lock.
        lock (lines)
        {
            snapshot = [.. lines];
        }

        Assert.Contains(snapshot, l => l.Contains("GET /me/folders?fields=name,uri -> 200", StringComparison.Ordinal));
        Assert.Contains(snapshot, l => l.Contains("GET /videos/1001 -> 401", StringComparison.Ordinal));
        Assert.DoesNotContain(snapshot, l => l.Contains(RunningService.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// The token takes the place of {secret}. Only the value of a sensitive parameter is hidden,
    /// while its name and its neighbours, such as page=2 or expires=9, stay readable. For
    /// "bearer%20" the whole value goes, scheme included.
    /// </summary>
    [Theory]
    [InlineData("/me/folders?token={secret}&page=2", "?token=[hidden]&page=2")]
    [InlineData("/me/folders?access_token={secret}", "?access_token=[hidden]")]
    [InlineData("/me/folders?fields=name,uri&api_key={secret}", "?fields=name,uri&api_key=[hidden]")]
    [InlineData("/me/folders?Authorization=bearer%20{secret}", "?Authorization=[hidden]")]
    [InlineData("/me/folders?client_secret={secret}&password={secret}", "?client_secret=[hidden]&password=[hidden]")]
    [InlineData("/pictures/1001_100x75.jpg?signature={secret}&expires=9", "?signature=[hidden]&expires=9")]
    [InlineData("/me/folders?session_id={secret}", "?session_id=[hidden]")]
    public async Task ServiceLog_CredentialInTheQuery_IsWrittenWithItsValueHidden(string target, string logged)
    {
        var lines = new List<string>();
        using var loggerFactory = LoggerFactory.Create(b => b.AddProvider(new ListLoggerProvider(lines)).SetMinimumLevel(LogLevel.Information));
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = TestLibraries.InMemory(3),
            Token = RunningService.Token,
            LoggerFactory = loggerFactory,
        });
        using var client = service.CreateApiClient();
        var path = target.Replace("{secret}", RunningService.Token, StringComparison.Ordinal);

        // The token also travels in a cookie and a key header, so the final search covers headers
        // as well as the query.
        using var response = await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, path)
        {
            Headers = { { "Cookie", "session=" + RunningService.Token }, { "X-Api-Key", RunningService.Token } },
        });

        await service.StopAsync();
        string[] snapshot;
        lock (lines)
        {
            snapshot = [.. lines];
        }

        // The expected text joins the bare path to the hidden query, as in
        // "/me/folders?token=[hidden]&page=2 -> ". The status after the arrow is left open, since
        // only the masking matters here.
        Assert.Contains(snapshot, l => l.Contains(path.Split('?')[0] + logged + " -> ", StringComparison.Ordinal));
        Assert.DoesNotContain(snapshot, l => l.Contains(RunningService.Token, StringComparison.Ordinal));
    }

    [Fact]
    public async Task WaitForAsync_ARequestStillToCome_CompletesWhenItArrives()
    {
        await using var running = await RunningService.StartAsync(TestLibraries.InMemory(3));

        // The wait begins before the request is sent, and the next line shows that it does not
        // finish early. The predicate compares the path alone, so the query of the later request
        // does not hinder the match.
        var waiting = running.Service.Requests.WaitForAsync(r => r.Path == "/videos/1002");
        Assert.False(waiting.IsCompleted);
        using var response = await running.Client.GetAsync("/videos/1002?fields=uri");

        // The recorded query keeps its leading question mark.
        Assert.Equal("?fields=uri", (await waiting).QueryString);
    }

    [Fact]
    public async Task Log_BeyondItsCapacity_KeepsTheLatestRequests()
    {
        // Three requests go into a log with room for two, so the one for 1001 must drop out.
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = TestLibraries.InMemory(3),
            RequestLog = new RequestLog(capacity: 2),
        });
        using var client = service.CreateApiClient();

        foreach (var id in new[] { 1001, 1002, 1003 })
        {
            using var response = await client.GetAsync($"/videos/{id}?fields=uri");
        }

        Assert.Equal(["/videos/1002", "/videos/1003"], service.Requests.Snapshot().Select(r => r.Path));
        // The sequence number counts the dropped request too: the newest entry has number 3
        // although only two are held.
        Assert.Equal(3, service.Requests.Snapshot()[^1].Sequence);
    }

    /// <summary>
    /// The 200 proves that CreateApiClient sends the generated token, which has at least 32
    /// characters; the host check ties the service to the loopback address.
    /// </summary>
    [Fact]
    public async Task Service_WithoutToken_MakesARandomOneThatItsClientSends()
    {
        await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = TestLibraries.InMemory(1) });
        using var client = service.CreateApiClient();

        using var response = await client.GetAsync("/me/folders?fields=name,uri");

        Assert.Equal(200, (int)response.StatusCode);
        Assert.True(service.Token.Length >= 32);
        Assert.Equal("127.0.0.1", service.BaseAddress.Host);
    }

    /// <summary>
    /// Hands the caller's list to each logger it creates, so lines from different categories end up
    /// together. The list is also the lock object, which a reader must take while the service may
    /// still be logging.
    /// </summary>
    private sealed class ListLoggerProvider(List<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines);

        public void Dispose()
        {
        }

        private sealed class ListLogger(List<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state)
                where TState : notnull => null;

            /// <summary>
            /// Levels are filtered by the minimum set on the factory, so nothing is held back here.
            /// </summary>
            public bool IsEnabled(LogLevel logLevel) => true;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                // Requests can be handled on several threads at once, and List does not support
                // concurrent adds.
                lock (lines)
                {
                    // The formatter yields the finished message, with its values filled in, which
                    // is the text the token searches must see.
                    lines.Add(formatter(state, exception));
                }
            }
        }
    }
}
