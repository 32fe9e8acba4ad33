/*
 * Checks the sample library at three stages: the manifest in the source tree, the way
 * SampleLibrary finds and loads a library, and the generated media on disk and over HTTP. Tests
 * marked Fact run without generated media; those marked SampleLibraryFact are skipped when
 * GeneratedSample.Directory is null, which is why they use it without a null check. Tests that
 * need HTTP start a RunningService of their own and dispose it when they end. One test changes a
 * process-wide environment variable and must put it back.
 */
using System.Net.Http.Headers;
using VideoLibrary.LocalService.Library;

namespace VideoLibrary.LocalService.Tests;

public sealed class SampleLibraryTests
{
    private static Task<LibraryManifest> SourceManifestAsync() =>
        LibraryManifest.LoadAsync(Path.Combine(GeneratedSample.ContentDirectory, LibraryManifest.FileName));

    [Fact]
    public async Task SourceManifest_DescribesTwoFoldersAnd24ShortVideos()
    {
        var manifest = await SourceManifestAsync();

        Assert.Equal(SampleLibrary.MainFolderName, manifest.Folders[0].Name);
        Assert.True(manifest.Folders.Count >= 2);
        Assert.Equal(24, manifest.Videos.Count);
        Assert.All(manifest.Videos, v =>
        {
            Assert.InRange(v.Duration, 5, 20);
            Assert.NotEmpty(v.Tags);
            // Exactly one file for each of the three heights; sorting first makes their order in
            // the manifest irrelevant.
            Assert.Equal([1080, 720, 360], v.Files.Select(f => f.Height).OrderDescending());
        });
        // No two videos share a creation time, so a sort by date has a single valid order.
        Assert.Equal(manifest.Videos.Count, manifest.Videos.Select(v => v.CreatedTime).Distinct().Count());
        Assert.True(manifest.Videos.SelectMany(v => v.Tags).Distinct().Count() >= 6);
        // Each folder must hold at least one video.
        Assert.All(manifest.Folders, f => Assert.Contains(manifest.Videos, v => v.Folder == f.Id));
    }

    [Fact]
    public async Task SourceManifest_WithPlaceholders_IsServedNewestFirst()
    {
        var manifest = await SourceManifestAsync();
        await using var running = await RunningService.StartAsync(MediaLibrary.FromManifest(manifest));

        var folders = await running.GetJsonAsync("/me/folders?fields=name,uri");
        // The id is whatever follows the last slash of the uri. The first folder listed is
        // expected to be the manifest's first, whose videos are counted below.
        var uri = folders.GetProperty("data")[0].GetProperty("uri").GetString()!;
        // A page of 100 has room for the whole folder, since the manifest holds 24 videos in all.
        var body = await running.GetJsonAsync($"/me/folders/{uri[(uri.LastIndexOf('/') + 1)..]}/videos?fields=created_time&per_page=100&page=1&sort=date&direction=desc");

        var dates = body.GetProperty("data").EnumerateArray().Select(v => DateTimeOffset.Parse(v.GetProperty("created_time").GetString()!, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        // The count is checked first because an empty or shortened list could still be in the
        // right order.
        Assert.Equal(manifest.Videos.Count(v => v.Folder == manifest.Folders[0].Id), dates.Length);
        Assert.Equal(dates.OrderDescending(), dates);
    }

    [Fact]
    public void Key_IsTheFirst16HexDigitsOfTheManifestAndScriptHash()
    {
        // The hash covers the manifest's bytes followed by the script's; joining them the other
        // way round would give another key.
        var bytes = File.ReadAllBytes(Path.Combine(GeneratedSample.ContentDirectory, "manifest.json"))
            .Concat(File.ReadAllBytes(Path.Combine(GeneratedSample.ContentDirectory, "generate.sh"))).ToArray();

        // Sixteen hex digits are the first 8 of SHA-256's 32 bytes, in lower case.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes))[..16], SampleLibrary.Key(GeneratedSample.ContentDirectory));
    }

    [Fact]
    public async Task LoadAsync_VariableNamesAFinishedLibrary_LoadsThatOne()
    {
        var directory = Path.Combine(Path.GetTempPath(), "local-service-named-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        // The variable belongs to the whole process, so its old value is kept for the finally
        // block. It is null when unset, and setting null removes the variable again.
        var previous = Environment.GetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR");
        try
        {
            await TestLibraries.Manifest(4, 0).SaveAsync(Path.Combine(directory, LibraryManifest.FileName));
            // The marker goes in after the manifest, so it never stands beside a missing one.
            await File.WriteAllTextAsync(Path.Combine(directory, SampleLibrary.CompleteMarker), "");
            Environment.SetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR", directory);

            var library = await SampleLibrary.LoadAsync(AppContext.BaseDirectory);

            Assert.Equal(Path.GetFullPath(directory), library.Directory);
            // Four videos, where the source manifest has 24, show that the named directory was
            // read and not the sample.
            Assert.Equal(4, library.VideoCount);
        }
        finally
        {
            Environment.SetEnvironmentVariable("VIDEO_LIBRARY_SAMPLE_DIR", previous);
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task LoadAsync_FromTheSourceTree_ServesTheSampleGeneratedOrNot()
    {
        var library = await SampleLibrary.LoadAsync(AppContext.BaseDirectory);

        Assert.Equal(24, library.VideoCount);
        // Without generated media the library still lists its videos but has no directory, so null
        // is expected then.
        Assert.Equal(GeneratedSample.Directory is null ? null : Path.GetFullPath(GeneratedSample.Directory), library.Directory);
    }

    [SampleLibraryFact]
    public async Task GeneratedLibrary_EveryLinkOfEveryVideo_IsServed()
    {
        await using var running = await RunningService.StartAsync(await MediaLibrary.LoadAsync(GeneratedSample.Directory!));

        foreach (var video in running.Service.Library.ToManifest().Videos)
        {
            var answer = await running.GetJsonAsync($"/videos/{video.Id}?fields=play,pictures.sizes.link");
            // Gathers the links of one video from four places: the progressive files, the HLS and
            // DASH manifests, and the picture sizes.
            var links = answer.GetProperty("play").GetProperty("progressive").EnumerateArray().Select(p => p.GetProperty("link").GetString()!)
                .Append(answer.GetProperty("play").GetProperty("hls").GetProperty("link").GetString()!)
                .Append(answer.GetProperty("play").GetProperty("dash").GetProperty("link").GetString()!)
                .Concat(answer.GetProperty("pictures").GetProperty("sizes").EnumerateArray().Select(s => s.GetProperty("link").GetString()!));
            foreach (var link in links)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, link);
                // Bytes 0 to 15 are 16 bytes, enough to prove that a link works without asking for
                // a whole video. Both 200 and 206 count as success below.
                request.Headers.Range = new RangeHeaderValue(0, 15);
                // The anonymous client is used because these links must work without the token.
                using var response = await running.Anonymous.SendAsync(request);
                Assert.True(response.IsSuccessStatusCode, $"{link} answered {(int)response.StatusCode}");
            }
        }
    }

    [SampleLibraryFact]
    public async Task GeneratedLibrary_Mp4s_AreSmallH264Files()
    {
        var library = await MediaLibrary.LoadAsync(GeneratedSample.Directory!);
        var files = System.IO.Directory.EnumerateFiles(Path.Combine(GeneratedSample.Directory!, "media"), "*p.mp4", SearchOption.AllDirectories).ToArray();

        // Three files per video, one for each of the heights 1080, 720 and 360.
        Assert.Equal(library.VideoCount * 3, files.Length);
        Assert.All(files, f =>
        {
            var bytes = File.ReadAllBytes(f);
            Assert.InRange(bytes.Length, 10_000, 3_000_000);
            // An MP4 file opens with a four-byte box size followed by the box type, so "ftyp" sits
            // at bytes 4 to 7.
            Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
            // The codec's four-character name is searched for in the raw bytes, which avoids
            // parsing the boxes.
            Assert.True(bytes.AsSpan().IndexOf("avc1"u8) >= 0, $"{f} holds no H.264 track");
            Assert.True(bytes.AsSpan().IndexOf("mp4a"u8) >= 0, $"{f} holds no AAC track");
        });
    }

    [SampleLibraryFact]
    public async Task GeneratedLibrary_HlsMaster_ListsThreeRenditionsThatResolve()
    {
        await using var running = await RunningService.StartAsync(await MediaLibrary.LoadAsync(GeneratedSample.Directory!));
        var id = running.Service.Library.ToManifest().Videos[0].Id;

        var master = await running.Anonymous.GetStringAsync($"/media/{id}/hls/master.m3u8");
        // In an HLS playlist, lines starting with "#" are tags or comments; what remains are the
        // addresses of the renditions.
        var variants = master.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => !l.StartsWith('#')).ToArray();

        Assert.Equal(3, variants.Length);
        foreach (var variant in variants)
        {
            var playlist = await running.Anonymous.GetStringAsync($"/media/{id}/hls/{variant}");
            var segment = playlist.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First(l => !l.StartsWith('#'));
            // Segment names are relative to their own playlist. A variant "720p/index.m3u8"
            // contributes "720p/"; one without a slash contributes nothing, because LastIndexOf
            // gives -1 and the slice ends at 0.
            using var response = await running.Anonymous.GetAsync($"/media/{id}/hls/{variant[..(variant.LastIndexOf('/') + 1)]}{segment}");
            Assert.Equal("video/mp2t", response.Content.Headers.ContentType?.MediaType);
        }
    }
}
