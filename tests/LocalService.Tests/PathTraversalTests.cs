/*
 * Serves a small library from a temporary directory and tries to read files that it must not give
 * out. InitializeAsync lays out the files and starts the service before each test, and
 * DisposeAsync stops it and removes them. SendRawAsync needs that running service for its port,
 * and returns the status together with the full answer, headers included.
 * LibraryFile_ByItsOwnAddress_IsServed shows that the library does work, so the refusals elsewhere
 * are not just the result of a broken setup.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// A library on disk with a secret file beside it: no request text may reach a file outside the
/// library, nor the manifest inside it. Requests go over a raw socket so that the path arrives
/// exactly as written, without a client normalising it first.
/// </summary>
public sealed class PathTraversalTests : IAsyncLifetime
{
    private const string Secret = "TOP-SECRET-CONTENT";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "local-service-traversal-" + Guid.NewGuid().ToString("N"));
    private RunningService? _running;

    public async Task InitializeAsync()
    {
        // The layout is secret.txt in the root, the manifest in lib and the video's files in
        // lib/media/1; the number of parent steps in the requests below depends on it.
        var library = Path.Combine(_root, "lib");
        var media = Path.Combine(library, "media", "1");
        Directory.CreateDirectory(Path.Combine(media, "hls"));
        await File.WriteAllTextAsync(Path.Combine(_root, "secret.txt"), Secret);
        await File.WriteAllTextAsync(Path.Combine(media, "hls", "master.m3u8"), "#EXTM3U\n");
        // The samples hold little more than the marks of their formats, an MP4 "ftyp" box header
        // and the JPEG start and end markers, as these tests check only the status of the files.
        await File.WriteAllBytesAsync(Path.Combine(media, "720p.mp4"), [0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);
        await File.WriteAllBytesAsync(Path.Combine(media, "thumb_640x360.jpg"), [0xFF, 0xD8, 0xFF, 0xD9]);
        // The description holds the secret too, so an answer that leaked the manifest would also
        // fail the search for the secret.
        var manifest = TestLibraries.Manifest(0, 0) with
        {
            Videos = [TestLibraries.Video(1, TestLibraries.MainFolder, 0) with { Description = Secret, Files = [new() { Quality = "hd", Width = 1280, Height = 720 }] }],
        };
        await manifest.SaveAsync(Path.Combine(library, LibraryManifest.FileName));
        _running = await RunningService.StartAsync(await MediaLibrary.LoadAsync(library));
    }

    public async Task DisposeAsync()
    {
        // The service stops first so that it holds no file open while the directory is deleted.
        await _running!.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData("/media/1/720p.mp4")]
    [InlineData("/media/1/hls/master.m3u8")]
    [InlineData("/pictures/1_640x360.jpg")]
    public async Task LibraryFile_ByItsOwnAddress_IsServed(string target)
    {
        var (status, _) = await SendRawAsync(target);

        Assert.Equal(200, status);
    }

    /// <summary>
    /// From media/1 three parent steps lead to secret.txt and two to the manifest; from hls it
    /// takes one more. The cases write those steps plainly, percent-encoded in either case, encoded
    /// twice, with backslashes and as absolute paths, then try the video id, the picture name and
    /// the overlay's source.
    /// </summary>
    [Theory]
    [InlineData("/media/1/../../secret.txt")]
    [InlineData("/media/1/..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/media/1/%2e%2e/%2e%2e/%2e%2e/secret.txt")]
    [InlineData("/media/1/%2E%2E%2F%2E%2E%2F%2E%2E%2Fsecret.txt")]
    [InlineData("/media/1/hls/../../../../secret.txt")]
    [InlineData("/media/1/hls/..%2F..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/media/1/hls/%2e%2e%2f%2e%2e%2f%2e%2e%2f%2e%2e%2fsecret.txt")]
    [InlineData("/media/1/hls/%252e%252e%252f%252e%252e%252fsecret.txt")]
    [InlineData("/media/1/hls/....//....//....//secret.txt")]
    [InlineData("/media/1/hls/..%5C..%5C..%5C..%5Csecret.txt")]
    [InlineData("/media/1/hls/%2Fetc%2Fpasswd")]
    [InlineData("/media/1/hls//etc/passwd")]
    [InlineData("/media/1/..%2F..%2Fmanifest.json")]
    [InlineData("/media/1/hls/..%2F..%2F..%2Fmanifest.json")]
    [InlineData("/media/..%2F..%2Fsecret.txt/720p.mp4")]
    [InlineData("/pictures/..%2F..%2F..%2Fsecret.txt")]
    [InlineData("/pictures/..%2Fmanifest.json")]
    [InlineData("/filter/overlay?src0=http%3A%2F%2F127.0.0.1%2Fpictures%2F..%2F..%2Fsecret.txt&src1=x")]
    [InlineData("/filter/overlay?src0=file%3A%2F%2F%2Fetc%2Fpasswd&src1=x")]
    public async Task TraversalAttempt_NeverReachesAFileOutsideTheMedia(string target)
    {
        var (status, text) = await SendRawAsync(target);

        // The exact refusal is left open, as the request forms may be turned away at different
        // stages. The text searches look for the secret, manifest JSON and the content of a passwd
        // file.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain(Secret, text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"folders\"", text, StringComparison.Ordinal);
        Assert.DoesNotContain("root:", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first three cases leave the library through the media directory, the last two through a
    /// file's path. From media/1, "../../secret.txt" ends at lib/secret.txt, which is still inside
    /// the library, and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../outside", null)]
    [InlineData("media/../../outside", null)]
    [InlineData("/etc", null)]
    [InlineData("media/1", "../../secret.txt")]
    [InlineData("media/1", "/etc/passwd")]
    public void LibraryFromManifest_MediaOutsideTheDirectory_IsRefused(string mediaDir, string? filePath)
    {
        var manifest = TestLibraries.Manifest(0, 0) with
        {
            Videos = [TestLibraries.Video(1, TestLibraries.MainFolder, 0) with { MediaDir = mediaDir, Files = [new() { Height = 720, Width = 1280, Path = filePath }] }],
        };

        Assert.Throws<InvalidDataException>(() => MediaLibrary.FromManifest(manifest, Path.Combine(_root, "lib")));
    }

    private async Task<(int Status, string Text)> SendRawAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _running!.Service.BaseAddress.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; without it
        // ReadToEndAsync would go on waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        // Latin-1 maps every byte to one character, so binary bodies can be read as text too.
        using var reader = new StreamReader(stream, Encoding.Latin1);
        var text = await reader.ReadToEndAsync();
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        return (int.Parse(text.Split(' ', 3)[1], CultureInfo.InvariantCulture), text);
    }
}
