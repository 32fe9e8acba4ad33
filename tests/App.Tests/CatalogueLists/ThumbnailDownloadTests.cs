/*
 * Runs HttpImageDownloader against a LocalVideoService started in the same process with a
 * synthetic library of three videos. xUnit creates a new instance for each test case and awaits
 * InitializeAsync before it and DisposeAsync after it, so no case sees another's requests. A
 * download finishes outside the frame loop, but its outcome is applied when the host steps;
 * StepUntil therefore alternates between waiting for the downloader and stepping a frame.
 */
using System.Globalization;
using VideoLibrary.App.Platform;
using VideoLibrary.App.Tests.Core.Support;
using VideoLibrary.Engine.Scene;
using VideoLibrary.LocalService;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.App.Tests.CatalogueLists;

/// <summary>Thumbnails from the embedded service on loopback, through the real HTTP downloader.</summary>
public sealed class ThumbnailDownloadTests : IAsyncLifetime
{
    private LocalVideoService _service = null!;

    private static int Id(int k) => SyntheticLibrary.FirstId + k;

    public async Task InitializeAsync() =>
        _service = await LocalVideoService.StartNewAsync(new LocalServiceOptions
        {
            Library = MediaLibrary.FromManifest(SyntheticLibrary.CreateManifest(3, folderName: "Catalogue")),
        });

    public async Task DisposeAsync() => await _service.DisposeAsync();

    /// <summary>
    /// Address puts the first video's id in place of {0}. The expected size is that of the decoded
    /// picture, 16 by 8, whatever the file name says.
    /// </summary>
    [Theory]
    [InlineData("pictures/{0}_640x360.jpg", 16, 8, 255)]
    [InlineData("pictures/play-button.png", 8, 8, 204)]
    public async Task Download_JpegOrPngFromTheService_CompletesWithTheDecodedTextureOnALaterFrame(string path, int width, int height, byte firstAlpha)
    {
        using var test = new CoreTestHost();
        using var downloader = new HttpImageDownloader(test.Host.MainThread);

        var download = downloader.Download(Address(path));
        Assert.False(download.IsDone);
        await StepUntil(test.Host, downloader, () => download.IsDone);

        Assert.Null(download.Error);
        var texture = download.Texture!;
        Assert.Equal((width, height), (texture.Width, texture.Height));
        // Four bytes per pixel: 16 by 8 gives 512 bytes, and index 3 is the alpha of the first
        // pixel.
        Assert.Equal(width * height * 4, texture.Pixels!.Length);
        // RGBA whatever the file holds: a JPEG gets opaque alpha, a PNG keeps its own.
        Assert.Equal(firstAlpha, texture.Pixels[3]);
    }

    /// <summary>
    /// The cases are an id the library does not hold, an address that answers with something other
    /// than a picture, a foreign scheme and an empty address. The last two are refused for the
    /// address itself, yet still report on a later frame.
    /// </summary>
    [Theory]
    [InlineData("pictures/999_640x360.jpg", "HTTP 404")]
    [InlineData("{0}", "not a JPEG or PNG")]
    [InlineData("ftp://127.0.0.1/x.jpg", "not an http or https address")]
    [InlineData("", "not an http or https address")]
    public async Task Download_NoImage_FailsWithAReasonOnALaterFrame(string path, string reason)
    {
        using var test = new CoreTestHost();
        using var downloader = new HttpImageDownloader(test.Host.MainThread);

        // Absolute and empty addresses go in as they are. Address would resolve an empty path to
        // the service's root, a valid http address, and the case would no longer test what it
        // names.
        var download = downloader.Download(path.Contains("://", StringComparison.Ordinal) || path.Length == 0 ? path : Address(path));
        Assert.False(download.IsDone);
        await StepUntil(test.Host, downloader, () => download.IsDone);

        Assert.Null(download.Texture);
        Assert.Contains(reason, download.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task VisualizeVideosByTag_RealThumbnail_ShowsItAndSizesTheEntryToItsProportions()
    {
        using var rig = new ListRig();
        using var downloader = new HttpImageDownloader(rig.Host.MainThread);
        // Registered before Build, because the list gets its downloader from the host's services.
        rig.Host.Services.Register<IImageDownloader>(downloader);
        rig.List.Add(new ServiceVideo { id = Id(0) }, ["nature"], Address("pictures/{0}_640x360.jpg"), 125);
        rig.List.Add(new ServiceVideo { id = Id(1) }, ["nature"], Address("pictures/999_640x360.jpg"), 61);

        rig.Build("nature");
        var entries = rig.Entries;
        // Both outcomes are awaited, the picture of the first entry and the logged error of the
        // second.
        await StepUntil(rig.Host, downloader, () => entries[0].Thumbnail is not null && rig.Errors.Any());
        // The height is set at the end of a frame, after layout, so one more frame runs before it
        // is read: 400 wide at 16:8 gives 200.
        rig.Step();

        Assert.Same(rig.List.Entries[0].texture, entries[0].Thumbnail);
        Assert.Equal("02:05", entries[0].Duration);
        Assert.True(entries[0].Tappable);
        Assert.Equal(200f, entries[0].Height, 0.01f);
        // A thumbnail the server does not have: a plain tile, and the entry still opens.
        Assert.False(entries[1].Loading);
        Assert.NotNull(entries[1].NoPicture);
        Assert.True(entries[1].Tappable);
        Assert.Contains("HTTP 404", Assert.Single(rig.Errors), StringComparison.Ordinal);
        // One request per entry: the 404 is not retried while the list stays up.
        Assert.Equal(2, _service.Requests.WithPathPrefix("/pictures/").Count);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; before each, waits for the downloads in flight to queue their outcome.</summary>
    private static async Task StepUntil(EngineHost host, HttpImageDownloader downloader, Func<bool> condition, int maxFrames = 60)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            // The time limit turns a download that never ends into a test failure instead of a
            // hang.
            await downloader.WhenIdle().WaitAsync(TimeSpan.FromSeconds(60));
            // Sixty frames of 0.05 s cover 3 s of scaled time, well past the quarter second
            // between two thumbnail requests.
            host.Step(0.05);
        }

        Assert.True(condition(), $"not reached within {maxFrames} frames");
    }

    private string Address(string path) =>
        new Uri(_service.BaseAddress, string.Format(CultureInfo.InvariantCulture, path, Id(0))).AbsoluteUri;
}
