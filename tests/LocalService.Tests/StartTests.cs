using System.Net.Sockets;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// The service's start: its host made while its library is still being read, the steps it tells as it
/// goes, and a library that cannot be read failing the start as a bad library given whole does.
/// </summary>
public sealed class StartTests
{
    public static TheoryData<string> Requests => new()
    {
        "/me/folders",
        "/me/folders/1/videos?per_page=2&page=2&fields=uri,name,pictures,play",
        "/videos/2",
        "/me/folders/9/videos",
        "/pictures/1_295x166.jpg",
        "/no/such/route",
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task StartAsync_LibraryReadAfterTheHostIsBuilt_AnswersAsWithTheLibraryGiven(string request)
    {
        var reading = new TaskCompletionSource<MediaLibrary>(TaskCreationOptions.RunContinuationsAsynchronously);
        var steps = new List<string>();
        // The library arrives only once the host is built: the host's making cannot have needed it.
        await using var loading = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            LibraryLoading = reading.Task,
            Token = RunningService.Token,
            TimeProvider = new ManualTimeProvider(),
            StartStepDone = step =>
            {
                lock (steps) steps.Add(step);
                if (step == "service host built") reading.SetResult(TestLibraries.InMemory(5, 2));
            },
        }).WaitAsync(TimeSpan.FromSeconds(60)); // a host that waited for the library first would never start

        await using var given = await RunningService.StartAsync(TestLibraries.InMemory(5, 2));
        using var client = loading.CreateApiClient();

        var (loadingStatus, loadingBody) = await AnswerAsync(client, request, loading.BaseAddress);
        var (givenStatus, givenBody) = await AnswerAsync(given.Client, request, given.Service.BaseAddress);

        Assert.Equal(givenStatus, loadingStatus);
        Assert.Equal(givenBody, loadingBody);
        Assert.Same(await reading.Task, loading.Library);
        Assert.Equal(["service host configured", "service host built", "service library read", "service routes mapped", "service listening"], steps);
    }

    [Fact]
    public async Task StartAsync_LibraryReadFails_ThrowsItsErrorAndLeavesTheListenerWithItsOwner()
    {
        var listener = LoopbackListener.Bind();
        var options = new LocalServiceOptions
        {
            LibraryLoading = Task.FromException<MediaLibrary>(new InvalidDataException("The manifest is malformed.")),
            Listener = listener,
        };

        var error = await Assert.ThrowsAsync<InvalidDataException>(() => LocalVideoService.StartNewAsync(options));

        Assert.Equal("The manifest is malformed.", error.Message);
        // Not taken by the failed start: the owner's dispose closes it.
        listener.Dispose();
        using var tcp = new TcpClient();
        var refused = await Assert.ThrowsAsync<SocketException>(() => tcp.ConnectAsync(listener.EndPoint));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Service_NotExactlyOneLibrary_IsRefused(bool library, bool loading)
    {
        var options = new LocalServiceOptions
        {
            Library = library ? TestLibraries.InMemory(1, 1) : null,
            LibraryLoading = loading ? Task.FromResult(TestLibraries.InMemory(1, 1)) : null,
        };

        Assert.Throws<ArgumentException>(() => new LocalVideoService(options));
    }

    [Fact]
    public void Library_StillBeingRead_Throws()
    {
        var service = new LocalVideoService(new LocalServiceOptions { LibraryLoading = new TaskCompletionSource<MediaLibrary>().Task });

        Assert.Throws<InvalidOperationException>(() => service.Library);
    }

    /// <summary>The status and the body with the service's own address taken out (the two services listen on different ports).</summary>
    private static async Task<(int Status, string Body)> AnswerAsync(HttpClient client, string request, Uri baseAddress)
    {
        using var response = await client.GetAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, body.Replace(baseAddress.ToString().TrimEnd('/'), "http://service", StringComparison.Ordinal));
    }
}
