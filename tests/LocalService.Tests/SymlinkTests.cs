/*
 * Checks real symbolic links on disk against the service's file routes and against the folder
 * walk. xUnit makes a new instance for each test case, so InitializeAsync builds a separate
 * temporary tree and starts a separate service each time, and DisposeAsync takes both down. The
 * route tests then send HTTP requests to that service and compare the status and the body. The
 * folder walk test uses only the temporary root and calls OwnFolderLibrary directly.
 */
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

/// <summary>
/// Symbolic links inside a library on disk: whatever route names a file, the service answers only
/// when the file really lies inside the library; and an own folder with links is walked without
/// loops and without any file twice.
/// </summary>
public sealed class SymlinkTests : IAsyncLifetime
{
    /// <summary>
    /// Written into both files outside the library, so finding this text in a response body proves
    /// that a link was followed out.
    /// </summary>
    private const string Secret = "TOP-SECRET-CONTENT";
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's trees.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "local-service-links-" + Guid.NewGuid().ToString("N"));
    private RunningService? _running;

    private string Library => Path.Combine(_root, "lib");

    private string Media => Path.Combine(Library, "media", "1");

    private string Outside => Path.Combine(_root, "outside");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Media, "hls", "inner"));
        Directory.CreateDirectory(Outside);
        await File.WriteAllTextAsync(Path.Combine(Outside, "secret.txt"), Secret);
        await File.WriteAllTextAsync(Path.Combine(Outside, "secret.ts"), Secret);
        await File.WriteAllTextAsync(Path.Combine(Media, "hls", "master.m3u8"), "#EXTM3U\n");
        await File.WriteAllTextAsync(Path.Combine(Media, "hls", "inner", "segment.ts"), "SEGMENT");
        // An MP4 box header and nothing more: a four-byte big-endian length of 8, then the type
        // "ftyp".
        await File.WriteAllBytesAsync(Path.Combine(Media, "720p.mp4"), [0, 0, 0, 8, (byte)'f', (byte)'t', (byte)'y', (byte)'p']);

        // Links that stay inside the library, and links that lead out of it.
        File.CreateSymbolicLink(Path.Combine(Media, "hls", "same.ts"), Path.Combine(Media, "hls", "inner", "segment.ts"));
        File.CreateSymbolicLink(Path.Combine(Media, "hls", "leak.ts"), Path.Combine(Outside, "secret.ts"));
        // A relative target is resolved from the link's own directory: four steps up from
        // lib/media/1/hls is the temporary root, so this reaches outside/secret.ts.
        File.CreateSymbolicLink(Path.Combine(Media, "hls", "relative.ts"), "../../../../outside/secret.ts");
        Directory.CreateSymbolicLink(Path.Combine(Media, "hls", "out"), Outside);
        // Points at hls itself, so hls/loop/loop and so on never ends.
        Directory.CreateSymbolicLink(Path.Combine(Media, "hls", "loop"), ".");
        File.CreateSymbolicLink(Path.Combine(Media, "360p.mp4"), Path.Combine(Outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(Media, "thumb_640x360.jpg"), Path.Combine(Outside, "secret.txt"));

        // Manifest(0, 0) supplies folders but no videos. The single video gets id 1 to match
        // media/1, and its heights 720 and 360 match the names 720p.mp4 and 360p.mp4.
        var manifest = TestLibraries.Manifest(0, 0) with
        {
            Videos =
            [
                TestLibraries.Video(1, TestLibraries.MainFolder, 0) with
                {
                    Files = [new() { Quality = "hd", Width = 1280, Height = 720 }, new() { Quality = "sd", Width = 640, Height = 360 }],
                },
            ],
        };
        // The manifest must be on disk before LoadAsync reads the library folder.
        await manifest.SaveAsync(Path.Combine(Library, LibraryManifest.FileName));
        _running = await RunningService.StartAsync(await MediaLibrary.LoadAsync(Library));
    }

    public async Task DisposeAsync()
    {
        // The service stops first, so it is no longer running over the tree when that is deleted.
        await _running!.DisposeAsync();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The loop case expects 404 although its target resolves to a file inside the library: a
    /// linked file such as same.ts is served, a path through a linked directory is not. The last
    /// two cases both reach for the thumbnail link, once directly and once as an overlay source.
    /// </summary>
    [Theory]
    [InlineData("/media/1/720p.mp4", 200)]
    [InlineData("/media/1/hls/master.m3u8", 200)]
    [InlineData("/media/1/hls/inner/segment.ts", 200)]
    [InlineData("/media/1/hls/same.ts", 200)]
    [InlineData("/media/1/hls/leak.ts", 404)]
    [InlineData("/media/1/hls/relative.ts", 404)]
    [InlineData("/media/1/hls/out/secret.ts", 404)]
    [InlineData("/media/1/hls/out/secret.txt", 404)]
    [InlineData("/media/1/hls/loop/master.m3u8", 404)]
    [InlineData("/media/1/360p.mp4", 404)]
    [InlineData("/pictures/1_640x360.jpg", 404)]
    [InlineData("/filter/overlay?src0=http%3A%2F%2F127.0.0.1%2Fpictures%2F1_640x360.jpg&src1=x", 404)]
    public async Task Route_FileThroughALink_ServedOnlyWhenItsRealPlaceIsInsideTheLibrary(string target, int status)
    {
        using var response = await _running!.Anonymous.GetAsync(target);
        var text = await response.Content.ReadAsStringAsync();

        Assert.Equal(status, (int)response.StatusCode);
        // Checked apart from the status, because a 404 whose body carried the content would still
        // be a leak.
        Assert.DoesNotContain(Secret, text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails if the service decides once, at loading or on the first request, where a link leads
    /// and then keeps that decision.
    /// </summary>
    [Fact]
    public async Task Route_LinkSwappedToPointOutAfterLoading_IsRefusedFromThenOn()
    {
        var segment = Path.Combine(Media, "hls", "same.ts");
        // The 200 shows that the path is servable before the swap, so the later 404 can only come
        // from the new target.
        using (var before = await _running!.Anonymous.GetAsync("/media/1/hls/same.ts")) Assert.Equal(200, (int)before.StatusCode);

        // Removes only the link, not inner/segment.ts, and frees the name for the new link.
        File.Delete(segment);
        File.CreateSymbolicLink(segment, Path.Combine(Outside, "secret.ts"));

        using var after = await _running.Anonymous.GetAsync("/media/1/hls/same.ts");
        Assert.Equal(404, (int)after.StatusCode);
        Assert.DoesNotContain(Secret, await after.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Fact]
    public void FindVideoFiles_LoopsAndLinks_EveryRealFileOnceAndTheWalkEnds()
    {
        var own = Path.Combine(_root, "own");
        Directory.CreateDirectory(Path.Combine(own, "trips"));
        var elsewhere = Path.Combine(_root, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        for (int i = 0; i < 6; i++) File.WriteAllText(Path.Combine(own, $"clip{i}.mp4"), "");
        File.WriteAllText(Path.Combine(own, "trips", "beach.mov"), "");
        File.WriteAllText(Path.Combine(own, "notes.txt"), "");
        File.WriteAllText(Path.Combine(elsewhere, "linked.mkv"), "");
        // Two cycles: loop leads back to own, and trips/up leads from the subfolder to its parent.
        Directory.CreateSymbolicLink(Path.Combine(own, "loop"), ".");
        Directory.CreateSymbolicLink(Path.Combine(own, "trips", "up"), "..");
        // Two links to one directory, so linked.mkv is reachable twice but may be listed once,
        // under more.
        Directory.CreateSymbolicLink(Path.Combine(own, "more"), elsewhere);
        Directory.CreateSymbolicLink(Path.Combine(own, "trips", "again"), elsewhere);
        File.CreateSymbolicLink(Path.Combine(own, "trips", "same-clip.mp4"), Path.Combine(own, "clip0.mp4"));
        // The target is never created, so this name has a video extension but no file behind it.
        File.CreateSymbolicLink(Path.Combine(own, "dangling.mp4"), Path.Combine(_root, "gone.mp4"));

        // Relative paths show which route was reported: linked.mkv must appear under more, not at
        // its real place in elsewhere.
        var found = OwnFolderLibrary.FindVideoFiles(own).Select(f => Path.GetRelativePath(own, f)).ToArray();

        // Order counts here as well as content. Eight real videos remain: six clips, linked.mkv
        // and beach.mov. Left out are notes.txt, the second route to linked.mkv, the link to
        // clip0.mp4 and the dangling link.
        Assert.Equal(
            ["clip0.mp4", "clip1.mp4", "clip2.mp4", "clip3.mp4", "clip4.mp4", "clip5.mp4", Path.Combine("more", "linked.mkv"), Path.Combine("trips", "beach.mov")],
            found);
    }
}
