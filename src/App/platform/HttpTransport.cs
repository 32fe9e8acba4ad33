using VideoLibrary.Engine.Scene;

namespace VideoLibrary.App.Platform;

/// <summary>
/// The app's one way onto HTTP, registered in the host's services: the client and its pool of
/// connections that the service client and the image downloader both send through, the largest answer
/// read, and the image downloads' time-out (the service requests' is the <see cref="ServiceConnection"/>'s,
/// which the user sets). Time-outs are per request, so the client's own is off. A test replaces the
/// network by giving a handler.
/// </summary>
public sealed class HttpTransport : IDisposable
{
    /// <summary>The largest answer body read, in bytes.</summary>
    public const int MaxResponseBytes = 16 * 1024 * 1024;

    /// <summary>How long one image download may take until its whole answer has arrived, unless given otherwise.</summary>
    public static readonly TimeSpan DefaultImageTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Sends through <paramref name="handler"/> (which the transport disposes), or through a pool of
    /// connections kept at most two minutes each, so a changed address is looked up again.
    /// </summary>
    public HttpTransport(HttpMessageHandler? handler = null, TimeSpan? imageTimeout = null)
    {
        ImageTimeout = imageTimeout ?? DefaultImageTimeout;
        Client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxResponseBytes,
        };
    }

    /// <summary>The client every request goes through.</summary>
    public HttpClient Client { get; }

    /// <summary>How long one image download may take until its whole answer has arrived.</summary>
    public TimeSpan ImageTimeout { get; }

    /// <summary>The transport registered with <paramref name="host"/>; a default one is registered when there is none.</summary>
    public static HttpTransport Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var transport = host.Services.Get<HttpTransport>();
        if (transport is not null) return transport;
        transport = new HttpTransport();
        host.Services.Register(transport);
        return transport;
    }

    /// <summary>Releases the connections (and a given handler).</summary>
    public void Dispose() => Client.Dispose();
}
