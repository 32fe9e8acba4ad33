/*
 * Checks the faults a test can inject into the running service: error statuses, cut connections,
 * bodies that are not JSON, delays and held requests. Each test adds a rule to Service.Faults,
 * sends requests that match it or just miss it, and compares the answers. InitializeAsync starts a
 * separate service for every test, so rules never carry over. That service runs on _clock, which
 * moves only when a test advances it.
 */
using System.Text.Json;

namespace VideoLibrary.LocalService.Tests;

public sealed class FaultInjectionTests : IAsyncLifetime
{
    private const string Videos = "/me/folders/11/videos";
    private readonly ManualTimeProvider _clock = new();
    private RunningService? _running;

    /// <summary>
    /// Valid only after InitializeAsync, which xUnit awaits before each test.
    /// </summary>
    private RunningService Running => _running!;

    private static string Page(int page) => $"{Videos}?fields=uri&per_page=100&page={page}&sort=date&direction=desc";

    public async Task InitializeAsync() => _running = await RunningService.StartAsync(TestLibraries.InMemory(250), _clock);

    public async Task DisposeAsync() => await Running.DisposeAsync();

    [Fact]
    public async Task StatusFault_OnOnePage_FailsThatPageOnly()
    {
        // The rule matches on path and page together: page 1 of the same folder and page 3 of
        // another folder must both still succeed.
        Running.Service.Faults.FailWith(Videos, 500, page: 3, message: "Injected trouble");

        using var first = await Running.Client.GetAsync(Page(1));
        using var third = await Running.Client.GetAsync(Page(3));
        using var otherFolder = await Running.Client.GetAsync("/me/folders/12/videos?fields=uri&per_page=100&page=3");

        Assert.Equal(200, (int)first.StatusCode);
        Assert.Equal(500, (int)third.StatusCode);
        Assert.Equal(200, (int)otherFolder.StatusCode);
        var body = JsonDocument.Parse(await third.Content.ReadAsStringAsync()).RootElement;
        ErrorShape.AssertError(body);
        Assert.Equal("Injected trouble", body.GetProperty("error").GetString());
    }

    [Fact]
    public async Task StatusFault_WithoutPage_HitsARequestWithoutPageParameter()
    {
        // The request below names no page, yet a rule for page 1 catches it: a missing page
        // parameter counts as the first page.
        Running.Service.Faults.FailWith("/me/folders", 401, page: 1);

        var (status, body) = await Running.GetErrorAsync(Running.Client, "/me/folders?fields=name,uri");

        Assert.Equal(401, status);
        ErrorShape.AssertError(body);
    }

    [Fact]
    public async Task StatusFault_WithTimes_RetiresAfterThatManyHits()
    {
        Running.Service.Faults.FailWith(Videos, 503, times: 2);

        var statuses = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            using var response = await Running.Client.GetAsync(Page(1));
            statuses.Add((int)response.StatusCode);
        }

        Assert.Equal([503, 503, 200], statuses);
        // After its second hit the rule is also gone from the list, not merely inactive.
        Assert.Empty(Running.Service.Faults.Rules);
    }

    [Fact]
    public async Task RateLimitFault_CarriesTheRateLimitHeaders()
    {
        Running.Service.Faults.FailWith(Videos, 429);

        using var response = await Running.Client.GetAsync(Page(1));

        Assert.Equal(429, (int)response.StatusCode);
        Assert.Equal("0", response.Headers.GetValues("X-RateLimit-Remaining").Single());
        Assert.True(response.Headers.Contains("X-RateLimit-Limit"));
        // The exact reset time can be asserted because the service reads _clock, which this test
        // never advances.
        Assert.Equal("2025-06-01T12:01:00+00:00", response.Headers.GetValues("X-RateLimit-Reset").Single());
    }

    [Fact]
    public async Task AbortFault_CutsTheConnectionWithoutAnswer()
    {
        // With times set to 1 the rule is used up by the first request, so the repeat shows the
        // service still answers after cutting a connection.
        Running.Service.Faults.Abort(Videos, page: 2, times: 1);

        await Assert.ThrowsAsync<HttpRequestException>(() => Running.Client.GetAsync(Page(2)));
        using var retry = await Running.Client.GetAsync(Page(2));
        Assert.Equal(200, (int)retry.StatusCode);
    }

    [Fact]
    public async Task NotJsonFault_Answers200WithABodyThatDoesNotParse()
    {
        Running.Service.Faults.NotJson(Videos);

        using var response = await Running.Client.GetAsync(Page(1));
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(200, (int)response.StatusCode);
        // ThrowsAny is needed because the parser throws a type derived from JsonException, which
        // Throws would reject.
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
    }

    [Fact]
    public async Task DelayFault_AnswersOnlyWhenTheServiceClockHasPassedTheDelay()
    {
        Running.Service.Faults.Delay(Videos, TimeSpan.FromSeconds(10));

        var pending = Running.Client.GetAsync(Page(1));
        // Waits until the service has set its timer. Advancing earlier would count the ten seconds
        // from a later start, and the request would never finish. After 9 seconds it must still be
        // pending; one more reaches exactly 10.
        await _clock.WaitForTimersAsync(1);
        _clock.Advance(TimeSpan.FromSeconds(9));
        Assert.False(pending.IsCompleted);
        _clock.Advance(TimeSpan.FromSeconds(1));

        using var response = await pending;
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task HoldFault_KeepsTheRequestOutstandingUntilReleased()
    {
        Running.Service.Faults.Hold("/me/folders");

        var pending = Running.Client.GetAsync("/me/folders?fields=name,uri");
        // Waits until the service has recorded the request; otherwise IsCompleted could be false
        // merely because the request had not arrived, and the release could come before there was
        // anything to release.
        await Running.Service.Requests.WaitForAsync(r => r.Path == "/me/folders");
        Assert.False(pending.IsCompleted);
        Running.Service.Faults.ReleaseHeld();

        using var response = await pending;
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Fact]
    public async Task PrefixFault_HitsEveryPathUnderIt()
    {
        // The trailing * makes the rule match by prefix; the API path lies outside it and is
        // unaffected.
        Running.Service.Faults.FailWith("/pictures/*", 404);

        using var picture = await Running.Anonymous.GetAsync("/pictures/1001_640x360.jpg");
        using var api = await Running.Client.GetAsync(Page(1));

        Assert.Equal(404, (int)picture.StatusCode);
        Assert.Equal(200, (int)api.StatusCode);
    }

    [Fact]
    public async Task RemovedFault_NoLongerApplies()
    {
        // The returned rule is the handle for Remove, which answers true when it took the rule
        // out. Without times the rule would go on failing requests.
        var rule = Running.Service.Faults.FailWith(Videos, 500);
        using var failing = await Running.Client.GetAsync(Page(1));

        Assert.True(Running.Service.Faults.Remove(rule));
        using var healed = await Running.Client.GetAsync(Page(1));

        Assert.Equal(500, (int)failing.StatusCode);
        Assert.Equal(200, (int)healed.StatusCode);
    }
}
