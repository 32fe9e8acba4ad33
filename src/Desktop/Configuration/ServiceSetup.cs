using VideoLibrary.App.Platform;
using VideoLibrary.Engine.Logging;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Desktop.Configuration;

/// <summary>
/// Decides which video service the app talks to: the configured account, or, with no token and no
/// address configured, the embedded service started here on loopback with a random token that is
/// never printed.
/// </summary>
public sealed class ServiceSetup : IAsyncDisposable
{
    private readonly LocalVideoService? _embedded;

    private ServiceSetup(ServiceConnection connection, LocalVideoService? embedded)
    {
        Connection = connection;
        _embedded = embedded;
    }

    /// <summary>What the service client uses.</summary>
    public ServiceConnection Connection { get; }

    /// <summary>True when the app serves its own library.</summary>
    public bool IsEmbedded => _embedded is not null;

    /// <summary>Sets up the service for <paramref name="settings"/>.</summary>
    /// <exception cref="ServiceSettingsException">The token file or the own folder cannot be used.</exception>
    public static async Task<ServiceSetup> CreateAsync(ServiceSettings settings, DebugLog log, CancellationToken cancellationToken = default)
    {
        var timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        if (!settings.UseEmbeddedService)
        {
            var connection = new ServiceConnection
            {
                BaseAddress = settings.ApiBase ?? ServiceConnection.DefaultBaseAddress,
                AccessToken = settings.ResolveToken(),
                Timeout = timeout,
                FolderName = settings.Folder,
            };
            log.Info($"video service: {connection}");
            return new ServiceSetup(connection, null);
        }

        var library = await LoadLibraryAsync(settings, log, cancellationToken);
        var service = await LocalVideoService.StartNewAsync(new LocalServiceOptions { Library = library }, cancellationToken);
        log.Info($"embedded video service listening on {service.BaseAddress}");
        return new ServiceSetup(
            new ServiceConnection { BaseAddress = service.BaseAddress, AccessToken = service.Token, Timeout = timeout, FolderName = settings.Folder },
            service);
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_embedded is not null) await _embedded.DisposeAsync();
    }

    private static async Task<MediaLibrary> LoadLibraryAsync(ServiceSettings settings, DebugLog log, CancellationToken cancellationToken)
    {
        if (settings.OwnFolder is { } own)
        {
            log.Info($"building a library from the videos in {own}");
            return await OwnFolderLibrary.BuildAsync(own, cancellationToken: cancellationToken);
        }

        var directory = settings.SampleLibrary;
        if (directory is null && SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } content)
        {
            directory = SampleLibrary.Locate(content);
        }

        if (directory is not null && File.Exists(Path.Combine(directory, LibraryManifest.FileName)))
        {
            log.Info($"serving the sample library in {directory}");
            return await MediaLibrary.LoadAsync(directory, cancellationToken);
        }

        log.Warning("the sample library has not been generated (run ./run.sh, which makes it); serving placeholder media");
        var manifestPath = SampleLibrary.FindContentDirectory(AppContext.BaseDirectory) is { } source
            ? Path.Combine(source, LibraryManifest.FileName)
            : null;
        var manifest = manifestPath is not null ? await LibraryManifest.LoadAsync(manifestPath, cancellationToken) : SyntheticLibrary.CreateManifest(24);
        return MediaLibrary.FromManifest(manifest);
    }
}
