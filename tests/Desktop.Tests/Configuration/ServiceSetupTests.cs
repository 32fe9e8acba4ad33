/*
 * Starts the embedded service on a real loopback port with a temporary library, and checks the
 * time between Start and Ready. Start returns a setup whose Connection can be used already, while
 * Ready completes once the service listens, or faults with the reason it could not. Disposing the
 * setup releases the port.
 */
using System.Net.Http.Headers;
using System.Net.Sockets;
using VideoLibrary.Desktop.Configuration;
using VideoLibrary.Engine.Logging;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.Desktop.Tests.Configuration;

/// <summary>The embedded service's address is known before it has read its library and started; its faults still reach the start.</summary>
public sealed class ServiceSetupTests : IDisposable
{
    private readonly string _dataDirectory = Directory.CreateTempSubdirectory("service-setup-").FullName;
    private readonly string _library = Directory.CreateTempSubdirectory("service-setup-library-").FullName;
    private readonly DebugLog _log = new();

    public void Dispose()
    {
        Directory.Delete(_dataDirectory, recursive: true);
        Directory.Delete(_library, recursive: true);
    }

    [Fact]
    public async Task Start_Embedded_ARequestSentAtOnceIsAnsweredOnceTheServiceRuns()
    {
        await SyntheticLibrary.CreateManifest(3).SaveAsync(Path.Combine(_library, LibraryManifest.FileName));
        var settings = Settings();

        var steps = new List<string>();

        // The step callback may run on another thread than the test's, hence the lock; the list is
        // read only after Ready has completed.
        await using var setup = ServiceSetup.Start(settings, _log, step => { lock (steps) steps.Add(step); });
        using var client = Client(setup.Connection);
        // Deliberately not awaited here: the request has to be on its way before the service is
        // ready.
        var answer = client.GetStringAsync("me/folders");
        await setup.Ready;

        Assert.True(setup.IsEmbedded);
        // Order matters: the port is bound before the library is read, which is what makes the
        // address known early.
        Assert.Equal(["service port bound", "service host configured", "service host built", "service library read", "service routes mapped", "service listening"], steps);
        Assert.Contains(SampleLibrary.MainFolderName, await answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Start_EmbeddedLibraryUnreadable_ReadyFaultsAndDisposeFreesThePort()
    {
        // A lone brace is JSON cut short, so reading the library fails after the port was bound.
        await File.WriteAllTextAsync(Path.Combine(_library, LibraryManifest.FileName), "{");
        // Disposed by hand, because the state after disposal is what the test examines.
        var setup = ServiceSetup.Start(Settings(), _log);
        int port = setup.Connection.BaseAddress.Port;

        await Assert.ThrowsAsync<InvalidDataException>(() => setup.Ready);
        await setup.DisposeAsync();

        using var tcp = new TcpClient();
        // A refused connection shows that nothing listens on the port any more.
        var refused = await Assert.ThrowsAsync<SocketException>(() => tcp.ConnectAsync(System.Net.IPAddress.Loopback, port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    /// <summary>
    /// The lookup returns null for each name, so variables set on the machine cannot redirect the
    /// test to another service.
    /// </summary>
    private ServiceSettings Settings() =>
        ServiceSettings.Load(_dataDirectory, CommandLineOptions.Parse(["--library", _library]), _ => null, _log);

    private static HttpClient Client(App.Platform.ServiceConnection connection)
    {
        var client = new HttpClient { BaseAddress = connection.BaseAddress };
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("bearer", connection.AccessToken);
        client.DefaultRequestHeaders.TryAddWithoutValidation("Accept", LocalVideoService.ApiAccept);
        return client;
    }
}
