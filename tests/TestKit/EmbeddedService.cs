using VideoLibrary.App.Platform;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.TestKit;

/// <summary>The embedded video service on a free loopback port, as the tests start it, and the connection to it.</summary>
public static class EmbeddedService
{
    /// <summary>Starts the service over <paramref name="manifest"/>; a given clock dates its links and moves its delays.</summary>
    public static Task<LocalVideoService> StartAsync(LibraryManifest manifest, TimeProvider? clock = null) =>
        StartAsync(MediaLibrary.FromManifest(manifest), clock);

    /// <summary>Starts the service over <paramref name="library"/>; a given clock dates its links and moves its delays.</summary>
    public static Task<LocalVideoService> StartAsync(MediaLibrary library, TimeProvider? clock = null) =>
        LocalVideoService.StartNewAsync(clock is null
            ? new LocalServiceOptions { Library = library }
            : new LocalServiceOptions { Library = library, TimeProvider = clock });

    /// <summary>The connection a host registers to talk to <paramref name="service"/>.</summary>
    public static ServiceConnection Connection(LocalVideoService service, TimeSpan? timeout = null) => new()
    {
        BaseAddress = service.BaseAddress,
        AccessToken = service.Token,
        Timeout = timeout ?? ServiceConnection.DefaultTimeout,
    };
}
