using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Logging.Abstractions;
using VideoLibrary.LocalService.Api;
using VideoLibrary.LocalService.Faults;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService;

/// <summary>
/// The embedded video service, hosted in the calling process: a Kestrel server on 127.0.0.1 that
/// answers the REST subset the app uses and serves the library's pictures and video files.
/// </summary>
/// <example>
/// <code>
/// await using var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = library });
/// using var client = service.CreateApiClient();
/// var folders = await client.GetStringAsync("/me/folders?fields=name,uri");
/// </code>
/// </example>
public sealed class LocalVideoService : IAsyncDisposable
{
    /// <summary>The Accept header value the app sends with every API request.</summary>
    public const string ApiAccept = "application/vnd.vimeo.*+json;version=3.4";

    private readonly LocalServiceOptions _options;
    private readonly string _token;
    private WebApplication? _app;
    private MediaLibrary? _library;
    private Uri? _baseAddress;

    /// <summary>Prepares a service; nothing listens until <see cref="StartAsync"/>.</summary>
    public LocalVideoService(LocalServiceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535)
        {
            throw new ArgumentOutOfRangeException(nameof(options), "The port must be 0 (any free port) or a port number.");
        }

        if (options.Listener is not null && options.Port != 0)
        {
            throw new ArgumentException("A service given a listener listens on its port; give no other.", nameof(options));
        }

        if ((options.Library is null) == (options.LibraryLoading is null))
        {
            throw new ArgumentException("Give the service a library or a library being read, one of the two.", nameof(options));
        }

        if (options.Token is { } token && (token.Length == 0 || token.Any(char.IsWhiteSpace)))
        {
            throw new ArgumentException("The token must be non-empty and without spaces.", nameof(options));
        }

        _options = options;
        _library = options.Library;
        _token = options.Token ?? NewToken();
    }

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    /// <exception cref="InvalidOperationException">The service has not been started.</exception>
    public Uri BaseAddress => _baseAddress ?? throw new InvalidOperationException("The service has not been started.");

    /// <summary>The bearer token API requests must carry.</summary>
    public string Token => _token;

    /// <summary>The library being served; add videos to it while the service runs.</summary>
    /// <exception cref="InvalidOperationException">The service was given a library still being read, and has not started.</exception>
    public MediaLibrary Library => _library ?? throw new InvalidOperationException("The service's library is still being read.");

    /// <summary>The injected faults, changeable at run time.</summary>
    public FaultInjector Faults => _options.Faults;

    /// <summary>Every request received so far.</summary>
    public RequestLog Requests => _options.RequestLog;

    /// <summary>Makes a service and starts it.</summary>
    public static async Task<LocalVideoService> StartNewAsync(LocalServiceOptions options, CancellationToken cancellationToken = default)
    {
        var service = new LocalVideoService(options);
        try
        {
            await service.StartAsync(cancellationToken);
            return service;
        }
        catch
        {
            await service.DisposeAsync();
            throw;
        }
    }

    /// <summary>Binds the loopback port and starts answering.</summary>
    /// <returns>The base address, "http://127.0.0.1:PORT/".</returns>
    /// <exception cref="InvalidOperationException">The service was already started.</exception>
    public async Task<Uri> StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
        {
            throw new InvalidOperationException("The service is already started.");
        }

        // The bare host, with only what the service uses: Kestrel over plain loopback HTTP, routing, and
        // the middleware and endpoints below. No settings files or ASPNETCORE_* variables are read (the
        // embedding program's must not add listeners or change behaviour: everything this service does is
        // in its options), no log provider, no HTTPS or HTTP/3 set-up.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            Args = [],
            ApplicationName = typeof(LocalVideoService).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.WebHost.UseKestrelCore();
        if (_options.Listener is { } listener)
        {
            // Kestrel listens with the socket bound ahead; taken only when it does, so a start that fails
            // before leaves it with its owner, who closes it.
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener.Take());
        }

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            if (_options.Listener is { } bound)
            {
                kestrel.Listen(bound.EndPoint);
            }
            else
            {
                kestrel.Listen(IPAddress.Loopback, _options.Port);
            }
        });

        _options.StartStepDone?.Invoke("service host configured");
        var logger = _options.LoggerFactory?.CreateLogger("VideoLibrary.LocalService") ?? NullLogger.Instance;
        var app = builder.Build();
        _options.StartStepDone?.Invoke("service host built");
        MediaLibrary library;
        try
        {
            // Read beside the host's making; the routes need it.
            library = _library ?? await _options.LibraryLoading!.ConfigureAwait(false);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        _library = library;
        _options.StartStepDone?.Invoke("service library read");
        var state = new ServiceState(library, _token, _options.TimeProvider, _options.Faults, _options.RequestLog, logger);
        app.UseMiddleware<ServiceMiddleware>(state);
        ServiceEndpoints.Map(app, state);
        _options.StartStepDone?.Invoke("service routes mapped");

        _app = app;
        await app.StartAsync(cancellationToken);
        _options.StartStepDone?.Invoke("service listening");

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
            ?? throw new InvalidOperationException("Kestrel reported no address.");
        var port = new Uri(bound).Port;
        state.BaseAddress = "http://127.0.0.1:" + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _baseAddress = new Uri(state.BaseAddress + "/");
        logger.LogInformation("Local video service listening on {Address} with {Videos} videos in {Folders} folders", state.BaseAddress, library.VideoCount, library.Folders.Count);
        return _baseAddress;
    }

    /// <summary>
    /// An HttpClient aimed at the service that sends the token and Accept header the app sends;
    /// the caller disposes it.
    /// </summary>
    public HttpClient CreateApiClient()
    {
        var client = new HttpClient { BaseAddress = BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("bearer", _token);
        client.DefaultRequestHeaders.TryAddWithoutValidation("Accept", ApiAccept);
        return client;
    }

    /// <summary>Stops listening; requests in flight get a moment to finish.</summary>
    public async Task StopAsync(CancellationToken cancellationToken = default)
    {
        var app = _app;
        if (app is null)
        {
            return;
        }

        // Held requests would otherwise keep the shutdown waiting for its whole grace period.
        _options.Faults.ReleaseHeld();
        await app.StopAsync(cancellationToken);
    }

    /// <summary>Stops the service and frees its port.</summary>
    public async ValueTask DisposeAsync()
    {
        var app = _app;
        _app = null;
        if (app is null)
        {
            return;
        }

        _options.Faults.ReleaseHeld();
        using (var stopping = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
        {
            try
            {
                await app.StopAsync(stopping.Token);
            }
            catch (OperationCanceledException)
            {
                // Shutting down regardless: the remaining connections are cut by the dispose below.
            }
        }

        await app.DisposeAsync();
    }

    /// <summary>A new random token, as a service given none makes for itself.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));

    /// <summary>Leaves Ctrl+C and process signals to the program that embeds the service.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
