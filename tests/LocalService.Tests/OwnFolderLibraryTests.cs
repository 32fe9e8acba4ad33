/*
 * Builds libraries from folders of real videos and checks the result over HTTP and through the
 * manifest. MakeVideoAsync has ffmpeg write sample files under Source, OwnFolderLibrary.BuildAsync
 * turns that folder into a library with its derived files under Cache, and Dispose deletes both.
 * xUnit creates a new instance for each test, so a cache is shared only by builds within one test.
 */
using System.Diagnostics;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

public sealed class OwnFolderLibraryTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "local-service-own-" + Guid.NewGuid().ToString("N"));

    private string Source => Path.Combine(_root, "videos");

    private string Cache => Path.Combine(_root, "cache");

    public void Dispose()
    {
        // Build_MissingDirectory_Throws never creates the root itself, and Directory.Delete throws
        // on a path that does not exist.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [FfmpegFact]
    public async Task Build_DirectoryOfVideos_ServesEachWithThumbnailsAndSmallerRenditions()
    {
        Directory.CreateDirectory(Path.Combine(Source, "Holiday"));
        await MakeVideoAsync(Path.Combine(Source, "Holiday", "beach_walk.mp4"), 1280, 720, 3);
        await MakeVideoAsync(Path.Combine(Source, "clip.mov"), 640, 360, 2);
        // The exact list of two names asserted below proves both text files are left out;
        // broken.mp4 has a video's extension, so only its content can rule it out.
        await File.WriteAllTextAsync(Path.Combine(Source, "notes.txt"), "not a video");
        await File.WriteAllTextAsync(Path.Combine(Source, "broken.mp4"), "not a video either");

        var library = await OwnFolderLibrary.BuildAsync(Source, Cache);
        await using var running = await RunningService.StartAsync(library);

        var body = await running.GetJsonAsync("/me/folders/1/videos?fields=name,duration,tags.name,play.progressive.height,pictures.sizes.link&sort=alphabetical");
        var videos = body.GetProperty("data").EnumerateArray().ToArray();
        Assert.Equal(["beach walk", "clip"], videos.Select(v => v.GetProperty("name").GetString()));
        Assert.Equal([3, 2], videos.Select(v => v.GetProperty("duration").GetInt32()));
        // The subfolder's name becomes a tag in lower case, Holiday giving "holiday", beside the
        // tag "own".
        Assert.Equal(["holiday", "own"], videos[0].GetProperty("tags").EnumerateArray().Select(t => t.GetProperty("name").GetString()));
        // A 720-line source is offered at its own height and at 360; the 360-line clip gets no
        // larger rendition.
        Assert.Equal([720, 360], videos[0].GetProperty("play").GetProperty("progressive").EnumerateArray().Select(p => p.GetProperty("height").GetInt32()));
        Assert.Equal([360], videos[1].GetProperty("play").GetProperty("progressive").EnumerateArray().Select(p => p.GetProperty("height").GetInt32()));
        foreach (var link in videos[0].GetProperty("pictures").GetProperty("sizes").EnumerateArray().Select(s => s.GetProperty("link").GetString()))
        {
            using var picture = await running.Anonymous.GetAsync(link);
            Assert.Equal("image/jpeg", picture.Content.Headers.ContentType?.MediaType);
        }
    }

    [FfmpegFact]
    public async Task Build_SecondTime_ReusesTheCacheWithTheSameIds()
    {
        Directory.CreateDirectory(Source);
        await MakeVideoAsync(Path.Combine(Source, "one.mp4"), 640, 360, 2);

        var first = await OwnFolderLibrary.BuildAsync(Source, Cache);
        var thumbnail = Directory.EnumerateFiles(Cache, "thumb_640x360.jpg", SearchOption.AllDirectories).Single();
        var made = File.GetLastWriteTimeUtc(thumbnail);
        var second = await OwnFolderLibrary.BuildAsync(Source, Cache);

        Assert.Equal(first.ToManifest().Videos.Select(v => v.Id), second.ToManifest().Videos.Select(v => v.Id));
        // An unchanged write time shows that the second build kept the thumbnail instead of
        // writing it again.
        Assert.Equal(made, File.GetLastWriteTimeUtc(thumbnail));
    }

    [Fact]
    public async Task Build_MissingDirectory_Throws() =>
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => OwnFolderLibrary.BuildAsync(Path.Combine(_root, "nowhere"), Cache));

    private static async Task MakeVideoAsync(string path, int width, int height, int seconds)
    {
        // Each -t stands before its -i and so limits that input: a test picture at 12 frames a
        // second and a 440 Hz tone, both of the asked length.
        using var process = Process.Start(new ProcessStartInfo("ffmpeg")
        {
            ArgumentList =
            {
                "-nostdin", "-v", "error", "-y", "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "lavfi", "-i", $"testsrc2=s={width}x{height}:r=12",
                "-t", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", "lavfi", "-i", "sine=frequency=440",
                "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-shortest", path,
            },
            RedirectStandardError = true,
        })!;
        // Standard error is drained before the wait, since ffmpeg would block on a full pipe and
        // never exit.
        var errors = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, errors);
    }
}
