/*
 * Checks that the API client and the image downloader send their requests through the one
 * HttpTransport registered on the host. Canned answers stand in for the network and record the
 * request lines. The second test covers a host without a transport, where Of creates one and
 * registers it for later callers.
 */
using VideoLibrary.App.Platform;

namespace VideoLibrary.App.Tests.Platform;

public sealed class HttpTransportTests
{
    [Fact]
    public async Task Requests_ServiceClientAndImageDownloader_BothGoThroughTheHostsTransport()
    {
        using var test = new HeadlessHost("transport-tests-");
        // The picture request is answered with plain text, so the downloader's format error proves
        // that the canned body reached it.
        var canned = new CannedAnswers(target => (200, target.StartsWith("/me", StringComparison.Ordinal) ? """{"total":0}""" : "not an image"));
        test.Host.Services.Register(new HttpTransport(canned));
        test.Host.Services.Register(new ServiceConnection { BaseAddress = canned.BaseAddress, AccessToken = "canned" });
        var client = test.Component<ServiceApiClient>("Client");
        string? answered = null;
        client.RequestComplete += body => answered = body.Text;
        using var downloader = new HttpImageDownloader(test.Host.MainThread, HttpTransport.Of(test.Host));

        client.Get("/me/videos");
        var download = downloader.Download(new Uri(canned.BaseAddress, "pictures/1.jpg").AbsoluteUri);
        await client.WhenAnswered();
        await downloader.WhenIdle();
        // The step gives work queued for the main thread a frame to run in before the results are
        // read.
        test.Step();

        Assert.Equal("""{"total":0}""", answered);
        Assert.Contains("not a JPEG or PNG", download.Error, StringComparison.Ordinal);
        // The two requests overlap and may arrive in either order, so the lines are sorted before
        // comparing.
        Assert.Equal(["GET /me/videos HTTP/1.1", "GET /pictures/1.jpg HTTP/1.1"], canned.RequestLines.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Of_HostWithoutOne_RegistersOneAndKeepsIt()
    {
        using var test = new HeadlessHost("transport-tests-");

        var first = HttpTransport.Of(test.Host);

        Assert.Same(first, test.Host.Services.Get<HttpTransport>());
        Assert.Same(first, HttpTransport.Of(test.Host));
        Assert.Equal(HttpTransport.DefaultImageTimeout, first.ImageTimeout);
    }
}
