/*
 * Checks which routes of the service ask for a bearer token and how strictly the header is read.
 * The tests share one running service through the class fixture and send through its Anonymous
 * client, which adds no token, so each test decides what the Authorization header holds. API
 * routes must answer 401 without the right token, while pictures and media are served without one.
 */
using System.Net.Http.Headers;

namespace VideoLibrary.LocalService.Tests;

public sealed class AuthenticationTests(ServiceFixture fixture) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// null means no header is sent at all. The others are near misses: no token, one character too
    /// many or too few, another scheme, and the scheme joined to the token without a space.
    /// </summary>
    public static TheoryData<string?> RejectedHeaders => new()
    {
        null,
        "",
        "bearer",
        "bearer ",
        "bearer wrong-token",
        "bearer " + RunningService.Token + "x",
        "bearer " + RunningService.Token[..^1],
        "Basic " + RunningService.Token,
        "bearer" + RunningService.Token,
    };

    [Theory]
    [MemberData(nameof(RejectedHeaders))]
    public async Task ApiRequest_MissingOrWrongToken_Answers401WithErrorJson(string? authorization)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/me/folders?fields=name,uri");
        if (authorization is not null)
        {
            // Added without validation because several of these values are malformed and the typed
            // header could refuse them before they were sent.
            request.Headers.TryAddWithoutValidation("Authorization", authorization);
        }

        using var response = await fixture.Running.Anonymous.SendAsync(request);
        var body = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;

        Assert.Equal(401, (int)response.StatusCode);
        ErrorShape.AssertError(body, 8003);
        // The request asks for folders, so this shows that the refusal carries none of the
        // library's data.
        Assert.DoesNotContain("folder", body.ToString(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The scheme name is matched in any letter case, as HTTP defines it.
    /// </summary>
    [Theory]
    [InlineData("bearer")]
    [InlineData("Bearer")]
    [InlineData("BEARER")]
    public async Task ApiRequest_RightTokenAnySchemeCase_Answers200(string scheme)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/me/folders?fields=name,uri");
        request.Headers.Authorization = new AuthenticationHeaderValue(scheme, RunningService.Token);

        using var response = await fixture.Running.Anonymous.SendAsync(request);

        Assert.Equal(200, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("/me/folders")]
    [InlineData("/me/folders/11")]
    [InlineData("/me/folders/11/videos")]
    [InlineData("/videos/1001")]
    public async Task EveryApiRoute_NoToken_Answers401(string path)
    {
        var (status, body) = await fixture.Running.GetErrorAsync(fixture.Running.Anonymous, path);

        Assert.Equal(401, status);
        ErrorShape.AssertError(body);
    }

    [Theory]
    [InlineData("/pictures/1001_640x360.jpg")]
    [InlineData("/pictures/play-button.png")]
    [InlineData("/media/1001/720p.mp4")]
    [InlineData("/media/1001/hls/master.m3u8")]
    public async Task MediaRoute_NoToken_IsServed(string path)
    {
        using var response = await fixture.Running.Anonymous.GetAsync(path);

        Assert.Equal(200, (int)response.StatusCode);
    }
}
