/*
 * Starts a LocalVideoService over a given library and hands tests two clients for it, one that
 * authenticates and one bare. StartAsync is the way in, because the private constructor needs a
 * service that already has its address. GetJsonAsync insists on success, while GetErrorAsync
 * returns whatever status came; disposal closes both clients before the service they talk to.
 */
using System.Text.Json;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>A service started on a free loopback port for one test (or one test class), with a client that sends the token.</summary>
internal sealed class RunningService : IAsyncDisposable
{
    public const string Token = "test-token-0123456789";

    private RunningService(LocalVideoService service)
    {
        Service = service;
        Client = service.CreateApiClient();
        Anonymous = new HttpClient { BaseAddress = service.BaseAddress };
    }

    public LocalVideoService Service { get; }

    /// <summary>Sends "Authorization: bearer Token" and the app's Accept header.</summary>
    public HttpClient Client { get; }

    /// <summary>Sends no headers of its own.</summary>
    public HttpClient Anonymous { get; }

    /// <summary>
    /// Without the trailing slash, callers can append a path such as "/media/11/" directly.
    /// </summary>
    public string BaseAddress => Service.BaseAddress.ToString().TrimEnd('/');

    public static async Task<RunningService> StartAsync(MediaLibrary library, TimeProvider? timeProvider = null)
    {
        var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = library,
            Token = Token,
            TimeProvider = timeProvider ?? new ManualTimeProvider(),
        });
        return new RunningService(service);
    }

    public async Task<JsonElement> GetJsonAsync(string pathAndQuery)
    {
        using var response = await Client.GetAsync(pathAndQuery);
        var text = await response.Content.ReadAsStringAsync();
        // The body is read before this check so that a failure can show what the service said.
        Assert.True(response.IsSuccessStatusCode, $"{pathAndQuery} answered {(int)response.StatusCode}: {text}");
        // Clone detaches the element from its JsonDocument, so it can outlive it.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    /// <summary>
    /// The caller picks the client, so a refusal can be tested with or without the token. The body
    /// must be JSON, or parsing throws.
    /// </summary>
    public async Task<(int Status, JsonElement Body)> GetErrorAsync(HttpClient client, string pathAndQuery)
    {
        using var response = await client.GetAsync(pathAndQuery);
        var text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonDocument.Parse(text).RootElement.Clone());
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        Anonymous.Dispose();
        await Service.DisposeAsync();
    }
}
